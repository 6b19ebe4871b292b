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
    }

    /// <summary>Child path below the animated object ("Body/Arm_L"); empty for the object itself.</summary>
    public string path { get; }
    public AnimatedProperty property { get; }
    public float[] times { get; }
    public Vector3[] values { get; }

    public Vector3 Sample(float t)
    {
        var ts = times;
        if (t <= ts[0]) return values[0];
        int last = ts.Length - 1;
        if (t >= ts[last]) return values[last];
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (ts[mid] <= t) lo = mid; else hi = mid;
        }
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
