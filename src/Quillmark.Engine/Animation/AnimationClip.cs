using System.Numerics;

namespace Quillmark.Engine;

public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>One animated property of one part of the model, as keys over time (linear between keys).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("A track needs as many values as key times, at least one.");
        this.path = path;
        this.property = property;
        this.times = times;
        this.values = values;
        m_ordered = true;
        for (int i = 0; i < times.Length; i++)
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1])) m_ordered = false;
    }

    // Finite keys in order: exactly one pair of keys holds any time between the ends, so a guess that holds is
    // the pair the search would find.
    readonly bool m_ordered;

    /// <summary>Child path below the animated object ("Body/Arm_L"); empty for the object itself.</summary>
    public string path { get; }
    public AnimatedProperty property { get; }
    public float[] times { get; }
    public Vector3[] values { get; }

    public Vector3 Sample(float t)
    {
        int guess = -1;
        return Sample(t, ref guess);
    }

    /// <summary>
    /// The value at <paramref name="t"/>, trying first the keys found last time and the next pair (a clip moves
    /// on a little each frame); <paramref name="guess"/> is left at the pair found.
    /// </summary>
    internal Vector3 Sample(float t, ref int guess)
    {
        var ts = times;
        if (t <= ts[0]) return values[0];
        int last = ts.Length - 1;
        if (t >= ts[last]) return values[last];
        int lo = 0, hi = last, g = guess;
        if (m_ordered && (uint)g < (uint)last && ts[g] <= t && t < ts[g + 1]) (lo, hi) = (g, g + 1);
        else if (m_ordered && (uint)(g + 1) < (uint)last && ts[g + 1] <= t && t < ts[g + 2]) (lo, hi) = (g + 1, g + 2);
        else
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (ts[mid] <= t) lo = mid; else hi = mid;
            }
        guess = lo;
        float span = ts[hi] - ts[lo];
        float k = span <= 0f ? 0f : (t - ts[lo]) / span;
        return Vector3.Lerp(values[lo], values[hi], k);
    }
}

/// <summary>Calls a method by name on the components of the animated object when its clip passes a time.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public int intParameter;
    public float floatParameter;
}

/// <summary>A pose over time: tracks of parts, looping or not, and events.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = true)
    {
        this.name = name;
        this.length = MathF.Max(1e-4f, length);
        isLooping = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool isLooping { get; set; }
    public List<AnimationTrack> tracks { get; } = new();
    public List<AnimationEvent> events { get; } = new();

    public AnimationClip AddTrack(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        tracks.Add(new AnimationTrack(path, property, times, values));
        return this;
    }

    /// <summary>Bakes a procedural curve (a function of the clip time) into evenly spaced keys.</summary>
    public AnimationClip AddTrack(string path, AnimatedProperty property, Func<float, Vector3> curve, int keys = 24)
    {
        keys = Math.Max(2, keys);
        var times = new float[keys];
        var values = new Vector3[keys];
        for (int i = 0; i < keys; i++)
        {
            times[i] = length * i / (keys - 1);
            values[i] = curve(times[i]);
        }
        return AddTrack(path, property, times, values);
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        events.Add(new AnimationEvent { time = time, functionName = functionName });
        return this;
    }
}
