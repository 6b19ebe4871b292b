/*
 * Drives the parts of an object from a controller, one playing state per layer, with a second one
 * while two states are cross-faded. AnimationSystem keeps the enabled animators in a list and
 * calls Step on each once a frame; Step starts transitions, moves the clocks, fires the events
 * they passed, and ends in ApplyPose, which samples the clips and writes to the transforms.
 * Assigning the controller runs Rebind, which must come first: it fills the layers and the
 * parameter tables that setters, conditions and queries share. Event handlers run in the middle of
 * a step and may disable or destroy the animator, hence the repeated checks.
 */
using System.Numerics;
using System.Reflection;

namespace Quillmark.Engine;

/// <summary>What a layer is playing: its state's hashes and how far through it is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, bool loop)
    {
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
    }

    public int shortNameHash { get; }
    public int fullPathHash { get; }
    /// <summary>Time in the state over the clip's length; the integer part counts loops.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    /// <summary>
    /// Matches either the bare state name or the layer-qualified one: for a state Run on a layer
    /// Base, both "Run" and "Base.Run" give true.
    /// </summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's parts: parameters pick states through transitions,
/// clips pose the parts, and clip events call methods on the components of this object.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// One layer's playback. A non-null next means a fade is under way; current then stays the
    /// outgoing state until FinishTransition.
    /// </summary>
    sealed class LayerRun
    {
        public AnimatorControllerLayer layer = null!;
        public AnimatorState? current, next;
        /// <summary>
        /// Times are in seconds, not normalized. The fade runs from 0 to fadeDuration at the
        /// animator's speed, unaffected by the states' own speeds.
        /// </summary>
        public float currentTime, nextTime, fade, fadeDuration;
    }

    readonly struct Binding(Transform target, AnimatedProperty property, Vector3 rest)
    {
        public readonly Transform target = target;
        public readonly AnimatedProperty property = property;
        public readonly Vector3 rest = rest;
    }

    AnimatorController? m_controller;
    /// <summary>
    /// Keyed by StringToHash of the name. A key exists here just for parameters the controller
    /// declares, which is how Set tells an unknown name. Triggers share m_bools with plain
    /// booleans.
    /// </summary>
    readonly Dictionary<int, float> m_floats = new();
    readonly Dictionary<int, int> m_ints = new();
    readonly Dictionary<int, bool> m_bools = new();
    readonly List<LayerRun> m_layers = new();
    /// <summary>
    /// A null value is a remembered miss: the path is not searched again until Rebind clears the
    /// table.
    /// </summary>
    readonly Dictionary<AnimationTrack, Transform?> m_targets = new();
    // Each clip's parts in track order, so a frame's pose reads an array, not a lookup per track.
    readonly Dictionary<AnimationClip, ClipTargets> m_clipTargets = new();
    // Most animators play one clip for many frames: the last one asked for is kept at hand.
    AnimationClip? m_lastClip;
    ClipTargets? m_lastTargets;

    /// <summary>
    /// Parallel arrays, with index k standing for the clip's k-th track; TargetsOf replaces them
    /// together.
    /// </summary>
    sealed class ClipTargets
    {
        public AnimationTrack[] tracks = [];
        public Transform?[] targets = [];
        // A turn's last angles and the rotation they gave: the same angles onto the same rotation would write
        // nothing, so they skip the sines (idle limbs and finished clips hold still for many frames).
        public Vector3[] lastAngles = [];
        public Quaternion[] lastTurn = [];
        /// <summary>
        /// False until the first write, because the zeros in a fresh lastAngles could equal a real
        /// pose and wrongly skip it.
        /// </summary>
        public bool[] turned = [];
        // Each track's keys found last frame, the first guess this frame.
        public int[] keys = [];
    }
    /// <summary>
    /// Problems already reported, so a call repeated each frame logs once. Rebind leaves it alone.
    /// </summary>
    readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

    /// <summary>
    /// Scales the frame time for clips and fades. At 0 they freeze, but Step still tests
    /// transitions and writes the pose.
    /// </summary>
    public float speed = 1f;
    /// <summary>Advance by unscaled time (plays while the game is paused).</summary>
    public bool unscaledTime;

    public AnimatorController? runtimeAnimatorController
    {
        get => m_controller;
        // Even assigning the same controller restarts the layers and resets the parameters.
        set { m_controller = value; Rebind(); }
    }

    // Per-layer state queries, boolean and trigger parameters are the animators' named face: kept though the game
    // reads only some of them (layerCount, SetBool, ResetTrigger go unused).
    public int layerCount => m_layers.Count;

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and platforms, unlike string.GetHashCode.
        unchecked
        {
            // The multiplication is meant to wrap around 32 bits, so it must stay unchecked. Whole
            // UTF-16 units are mixed in, and case matters.
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>Back to every layer's default state and the parameters' defaults; parts are found again.</summary>
    public void Rebind()
    {
        m_layers.Clear();
        m_targets.Clear();
        m_clipTargets.Clear();
        (m_lastClip, m_lastTargets) = (null, null);
        m_floats.Clear(); m_ints.Clear(); m_bools.Clear();
        // Without a controller the tables stay empty: getters return defaults, setters warn, and
        // Step has no layers to advance.
        if (m_controller == null) return;
        foreach (var p in m_controller.parameters)
        {
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: m_floats[p.nameHash] = p.defaultFloat; break;
                case AnimatorControllerParameterType.Int: m_ints[p.nameHash] = p.defaultInt; break;
                // Covers booleans and triggers alike; IsTrigger later tells them apart by the
                // declared type.
                default: m_bools[p.nameHash] = p.defaultBool; break;
            }
        }
        foreach (var l in m_controller.layers)
            m_layers.Add(new LayerRun { layer = l, current = l.defaultState });
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => Set(m_floats, name, value);
    public void SetInteger(string name, int value) => Set(m_ints, name, value);
    public void SetBool(string name, bool value) => Set(m_bools, name, value);
    /// <summary>
    /// The flag stays up until a transition that tests it begins, or until ResetTrigger, so a
    /// trigger set early is not lost between frames.
    /// </summary>
    public void SetTrigger(string name) => Set(m_bools, name, true);
    public void ResetTrigger(string name) => Set(m_bools, name, false);
    /// <summary>
    /// An undeclared name reads as 0, without the warning that the setters give.
    /// </summary>
    public float GetFloat(string name) => m_floats.GetValueOrDefault(StringToHash(name));
    public int GetInteger(string name) => m_ints.GetValueOrDefault(StringToHash(name));
    public bool GetBool(string name) => m_bools.GetValueOrDefault(StringToHash(name));

    /// <summary>
    /// Writes to declared parameters of the matching type. SetFloat on an integer parameter finds
    /// no key in m_floats, so it warns once and changes nothing.
    /// </summary>
    void Set<T>(Dictionary<int, T> table, string name, T value)
    {
        int h = StringToHash(name);
        if (!table.ContainsKey(h))
        {
            if (m_warned.Add(name)) Log.Warning($"Animator on '{gameObject.name}': no parameter \"{name}\" of that type.");
            return;
        }
        table[h] = value;
    }

    // ---- queries ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        // The cast folds both range checks into one: -1 becomes 4294967295 and fails like an index
        // past the end.
        if ((uint)layerIndex >= (uint)m_layers.Count) return default;
        var l = m_layers[layerIndex];
        // During a fade this is still the outgoing state.
        return Info(l, l.current, l.currentTime);
    }

    /// <summary>The state the layer is fading into; empty hashes when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        if ((uint)layerIndex >= (uint)m_layers.Count) return default;
        var l = m_layers[layerIndex];
        return l.next == null ? default : Info(l, l.next, l.nextTime);
    }

    public bool IsInTransition(int layerIndex) => (uint)layerIndex < (uint)m_layers.Count && m_layers[layerIndex].next != null;

    static AnimatorStateInfo Info(LayerRun l, AnimatorState? s, float time)
    {
        if (s == null) return default;
        // A state without a clip counts as one second long, so its normalized time equals its
        // seconds. A clip's length is at least 0.0001, which keeps the division below valid.
        float len = s.motion?.length ?? 1f;
        // The full path's hash is worked out once per state and layer: state queries run every frame.
        if (s.m_pathLayer != l.layer)
        {
            // The stored hash belongs to the layer noted beside it; if another layer asks about
            // the same state, it is worked out anew.
            s.m_fullPathHash = StringToHash(l.layer.name + "." + s.name);
            s.m_pathLayer = l.layer;
        }
        return new AnimatorStateInfo(s.nameHash, s.m_fullPathHash, time / len, len, s.motion?.isLooping ?? false);
    }

    /// <summary>Jumps a layer to a state at once.</summary>
    public void Play(string stateName, int layerIndex = 0, float normalizedTime = 0f)
    {
        if ((uint)layerIndex >= (uint)m_layers.Count) return;
        var l = m_layers[layerIndex];
        var s = l.layer.FindState(StringToHash(stateName));
        // An unknown name leaves the running state and any fade untouched.
        if (s == null) { Log.Warning($"Animator on '{gameObject.name}': no state \"{stateName}\"."); return; }
        l.current = s;
        // Cancels a fade in progress. The old fade values may stay, since ApplyPose ignores them
        // without a next state and Begin resets them.
        l.next = null;
        // Converts a fraction to seconds: 0.5 of a 2 s clip starts at 1 s. Events before that
        // point are not fired, as FireEvents looks onward from this time.
        l.currentTime = normalizedTime * (s.motion?.length ?? 1f);
    }

    protected override void OnEnable() => AnimationSystem.Current.Add(this);
    /// <summary>
    /// Looks up the system without creating one; AnimationSystem.Current would add a new system
    /// merely to remove this animator from it.
    /// </summary>
    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.GetSystem<AnimationSystem>()?.Remove(this);

    // ---- stepping ----

    /// <summary>Advances every layer by the frame's time: transitions, clip time, events, then the pose.</summary>
    internal void Step(float dt)
    {
        dt *= speed;
        for (int i = 0; i < m_layers.Count; i++)
        {
            var l = m_layers[i];
            if (l.current == null) continue;
            // A running fade is not interrupted; new transitions are tested once it has finished.
            if (l.next == null) TryStartTransition(l);
            // Kept from before the advance, because FireEvents needs both ends of the time span.
            // It is read after TryStartTransition, since an instant transition has already swapped
            // the state and its time.
            float prev = l.currentTime;
            l.currentTime += dt * l.current.speed;
            FireEvents(l.current, prev, l.currentTime);
            // A handler may have destroyed or disabled this animator; then the remaining layers
            // and the pose are skipped.
            if (m_destroyed || !isActiveAndEnabled) return;
            if (l.next != null)
            {
                float nprev = l.nextTime;
                // The incoming clip plays during the fade too, at its own speed and with its own
                // events.
                l.nextTime += dt * l.next.speed;
                FireEvents(l.next, nprev, l.nextTime);
                if (m_destroyed || !isActiveAndEnabled) return;
                l.fade += dt;
                if (l.fade >= l.fadeDuration) FinishTransition(l);
            }
        }
        ApplyPose();
    }

    void FinishTransition(LayerRun l)
    {
        l.current = l.next;
        // The incoming clock is carried over, so the clip continues without a jump and events it
        // has passed do not fire again.
        l.currentTime = l.nextTime;
        l.next = null;
        l.fade = l.fadeDuration = 0f;
    }

    void TryStartTransition(LayerRun l)
    {
        // Any-state transitions are tested before the state's own. In both lists order is
        // priority: the first that passes begins and the search ends.
        var any = l.layer.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without the self test, a condition that stays true would restart the current state
            // again and again.
            if (t.destinationState == null || (!t.canTransitionToSelf && t.destinationState == l.current)) continue;
            if (Passes(t, l)) { Begin(l, t); return; }
        }
        var own = l.current!.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.destinationState == null) continue;
            if (Passes(t, l)) { Begin(l, t); return; }
        }
    }

    /// <summary>
    /// Exit time and conditions must both hold. A transition with neither does not pass.
    /// </summary>
    bool Passes(AnimatorStateTransition t, LayerRun l)
    {
        if (t.hasExitTime)
        {
            float len = l.current?.motion?.length ?? 1f;
            float n = l.currentTime / len;
            bool loop = l.current?.motion?.isLooping ?? false;
            // A looping clip is judged by its place in the present loop: n = 2.75 gives 0.75. A
            // non-looping one keeps growing past 1, so an exit time of 1 passes at its end.
            float within = loop ? n - MathF.Floor(n) : n;
            // The fraction of a loop stays below 1, so an exit time of 1 needs the extra clause.
            // At n = 1.02 the fraction is 0.02, yet one full loop is done and the transition may
            // go.
            if (within < t.exitTime && !(loop && n >= 1f && t.exitTime >= 1f)) return false;
        }
        else if (t.conditions.Count == 0) return false;
        var conditions = t.conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int h = c.parameterHash;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => m_bools.GetValueOrDefault(h),
                AnimatorConditionMode.IfNot => !m_bools.GetValueOrDefault(h),
                AnimatorConditionMode.Greater => Number(h) > c.threshold,
                AnimatorConditionMode.Less => Number(h) < c.threshold,
                AnimatorConditionMode.Equals => MathF.Abs(Number(h) - c.threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(Number(h) - c.threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Integers win over floats of the same hash, and a name found in neither table counts as 0.
    /// </summary>
    float Number(int h) => m_ints.TryGetValue(h, out int i) ? i : m_floats.GetValueOrDefault(h);

    void Begin(LayerRun l, AnimatorStateTransition t)
    {
        // A transition consumes the triggers it tested.
        foreach (var c in t.conditions)
        {
            // A test that the flag is down has nothing to consume.
            if (c.mode != AnimatorConditionMode.If) continue;
            int h = StringToHash(c.parameter);
            // Plain booleans keep their value; a trigger left up would start the next transition
            // that tests it.
            if (IsTrigger(h)) m_bools[h] = false;
        }
        l.next = t.destinationState;
        l.nextTime = 0f;
        l.fade = 0f;
        l.fadeDuration = t.duration;
        // With no fade the new state becomes current here, so the rest of this Step already
        // advances and poses it.
        if (t.duration <= 0f) FinishTransition(l);
    }

    /// <summary>
    /// Needed because m_bools does not record which kind of parameter a flag is.
    /// </summary>
    bool IsTrigger(int h)
    {
        if (m_controller == null) return false;
        foreach (var p in m_controller.parameters)
            if (p.nameHash == h) return p.type == AnimatorControllerParameterType.Trigger;
        return false;
    }

    void FireEvents(AnimatorState s, float from, float to)
    {
        var clip = s.motion;
        // A stopped or backward clock passes no events.
        if (clip == null || clip.events.Count == 0 || to <= from) return;
        float len = clip.length;
        // Events fire when the clip time passes them: each loop again when looping, once otherwise.
        for (int e = 0; e < clip.events.Count; e++)
        {
            var ev = clip.events[e];
            if (clip.isLooping)
            {
                // A state starts at exactly 0: an event there fires on entry, not only from the second loop.
                float start = from == 0f ? -1e-6f : from;
                // Counts the event's passes up to each end; the difference is how often it fires.
                // With length 1, an event at 0.25 and a step from 0.9 to 2.3, floor(0.65) = 0 and
                // floor(2.05) = 2, so it fires twice, for 1.25 and 2.25.
                float k0 = MathF.Floor((start - ev.time) / len), k1 = MathF.Floor((to - ev.time) / len);
                for (float k = k0; k < k1; k++) Dispatch(ev);
            }
            else if (from < ev.time && to >= ev.time || from == 0f && ev.time == 0f)
            {
                // The span excludes its start and includes its end, so an event exactly at the end
                // of one step is not repeated by the next. One at 0 needs the second clause, as 0
                // < 0 fails.
                Dispatch(ev);
            }
            if (m_destroyed) return;
        }
    }

    static readonly object[] s_noArgs = [];
    readonly List<Component> m_receivers = new();

    void Dispatch(AnimationEvent ev)
    {
        m_receivers.Clear();
        gameObject.GetComponents(m_receivers);
        bool any = false;
        foreach (var c in m_receivers)
        {
            // Tested just before each call, so a handler can switch off a component later in the
            // list. Components that are not behaviours have no such switch and take part.
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            var m = ComponentMethods.EventReceiver(c.GetType(), ev.functionName);
            if (m == null) continue;
            // Set before the call, so a receiver that throws still counts as found.
            any = true;
            try
            {
                var ps = m.GetParameters();
                // The type of the first parameter decides which of the event's values is passed.
                object[] args = ps.Length == 0 ? s_noArgs : [ArgumentFor(ps[0].ParameterType, ev)];
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps the handler's exception, so the inner one is logged. Catching
                // it here lets the other receivers and the pose go on.
                Log.Error($"Animation event {ev.functionName} on '{gameObject.name}': {e.InnerException?.GetType().Name}: {e.InnerException?.Message}\n{e.InnerException?.StackTrace}");
            }
            if (m_destroyed) return;
        }
        // The prefix keeps an event from sharing a warning entry with a parameter of the same
        // name.
        if (!any && m_warned.Add("event:" + ev.functionName))
            Log.Warning($"Animation event '{ev.functionName}' on '{gameObject.name}' has no receiver.");
    }

    /// <summary>
    /// Types must match exactly; a parameter of another type is handed the event itself.
    /// </summary>
    static object ArgumentFor(Type t, AnimationEvent ev) =>
        t == typeof(string) ? ev.stringParameter : t == typeof(int) ? ev.intParameter : t == typeof(float) ? ev.floatParameter : ev;

    void ApplyPose()
    {
        // Layers write in order, so where two move the same property of a part, the later one has
        // the last word.
        for (int i = 0; i < m_layers.Count; i++)
        {
            var l = m_layers[i];
            var a = l.current?.motion;
            // A layer whose current state has no clip writes nothing, so an incoming clip shows
            // once the fade is over.
            if (a == null) continue;
            var b = l.next?.motion;
            // Weight of the incoming clip: 0.1 s into a 0.25 s fade gives 0.4.
            float w = l.next == null || l.fadeDuration <= 0f ? 0f : Mathf.Clamp01(l.fade / l.fadeDuration);
            float ta = ClipTime(a, l.currentTime);
            float tb = b == null ? 0f : ClipTime(b, l.nextTime);
            var parts = TargetsOf(a);
            var tracks = a.tracks;
            for (int k = 0; k < tracks.Count; k++)
            {
                var track = tracks[k];
                var target = parts.targets[k];
                if (target == null) continue;
                // A part destroyed since it was cached is searched for by path again, and the slot
                // updated with the result, which may be null.
                if (target.IsDestroyed) parts.targets[k] = target = Target(track);
                if (target == null) continue;
                var v = track.Sample(ta, ref parts.keys[k]);
                if (b != null && w > 0f)
                {
                    var other = Find(b, track);
                    // Blends component by component, angles included: 0 and 90 at weight 0.4 give
                    // 36. A track the incoming clip lacks keeps its full value.
                    if (other != null) v = Vector3.Lerp(v, other.Sample(tb), w);
                }
                if (track.property == AnimatedProperty.LocalEulerAngles)
                {
                    // The part's present rotation is compared as well, so a turn made by other
                    // code is overwritten even when the clip's angles have not changed.
                    if (parts.turned[k] && Transform.Same(parts.lastAngles[k], v) && Transform.Same(parts.lastTurn[k], target.localRotation)) continue;
                    target.localRotation = EulerMath.FromEuler(v);
                    parts.lastAngles[k] = v;
                    // Read back rather than reusing the computed value, so the next comparison is
                    // against what the transform really reports.
                    parts.lastTurn[k] = target.localRotation;
                    parts.turned[k] = true;
                }
                else Apply(target, track.property, v);
            }
            if (b == null || w <= 0f) continue;
            // Parts that only the incoming clip moves ease in from where they stand.
            foreach (var track in b.tracks)
            {
                // Tracks present in both clips were blended above.
                if (Find(a, track) != null) continue;
                var target = Target(track);
                if (target == null) continue;
                // Each frame starts from what the last one left, so the weights compound: going
                // from 0 to 10, weight 0.5 gives 5 and then 0.75 gives 8.75.
                Apply(target, track.property, Vector3.Lerp(Read(target, track.property), track.Sample(tb), w));
            }
        }
    }

    static AnimationTrack? Find(AnimationClip clip, AnimationTrack like)
    {
        foreach (var t in clip.tracks)
            if (t.property == like.property && t.path == like.path) return t;
        return null;
    }

    /// <summary>
    /// Looping time wraps: 5 s in a 2 s clip is 1 s, and -0.5 s is 1.5 s. Otherwise it stops at the
    /// end and holds the last pose.
    /// </summary>
    static float ClipTime(AnimationClip c, float t) => c.isLooping ? t - MathF.Floor(t / c.length) * c.length : MathF.Min(t, c.length);

    /// <summary>The clip's parts by track index, found again when its track list changed.</summary>
    ClipTargets TargetsOf(AnimationClip clip)
    {
        ClipTargets? c;
        if (ReferenceEquals(clip, m_lastClip)) c = m_lastTargets!;
        else
        {
            if (!m_clipTargets.TryGetValue(clip, out c)) m_clipTargets[clip] = c = new ClipTargets();
            (m_lastClip, m_lastTargets) = (clip, c);
        }
        var tracks = clip.tracks;
        bool same = c.tracks.Length == tracks.Count;
        // The track list is public and can change at any time, so each entry is compared by
        // reference; a swapped track with an equal count is noticed too.
        for (int i = 0; same && i < tracks.Count; i++) same = ReferenceEquals(c.tracks[i], tracks[i]);
        if (same) return c;
        c.tracks = tracks.ToArray();
        c.targets = new Transform?[c.tracks.Length];
        c.lastAngles = new Vector3[c.tracks.Length];
        c.lastTurn = new Quaternion[c.tracks.Length];
        c.turned = new bool[c.tracks.Length];
        // Zero is a fine first guess, because Sample checks a guess before using it.
        c.keys = new int[c.tracks.Length];
        for (int i = 0; i < c.tracks.Length; i++) c.targets[i] = Target(c.tracks[i]);
        return c;
    }

    Transform? Target(AnimationTrack track)
    {
        if (!m_targets.TryGetValue(track, out var t) || (t != null && t.IsDestroyed))
        {
            t = track.path.Length == 0 ? transform : FindPath(transform, track.path);
            m_targets[track] = t;
        }
        return t;
    }

    static Transform? FindPath(Transform root, string path)
    {
        var t = root;
        // Descends one name at a time: "Body/Arm_L" finds Body, then Arm_L under it. A missing
        // step makes the whole path null.
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }

    static void Apply(Transform t, AnimatedProperty p, Vector3 v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPosition: t.localPosition = v; break;
            case AnimatedProperty.LocalEulerAngles: t.localRotation = EulerMath.FromEuler(v); break;
            default: t.localScale = v; break;
        }
    }

    /// <summary>
    /// The counterpart of Apply: rotation comes back as Euler angles, so it can be blended with a
    /// track's values.
    /// </summary>
    static Vector3 Read(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => t.localPosition,
        AnimatedProperty.LocalEulerAngles => t.localEulerAngles,
        _ => t.localScale,
    };
}

/// <summary>Steps every enabled animator after Update and the frame tasks, before LateUpdate.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    readonly List<Animator?> m_animators = new();
    /// <summary>
    /// Set when Remove has left null slots for OnAfterUpdate to sweep out.
    /// </summary>
    bool m_holes;

    public int Order => 100;
    public int Count => m_animators.Count;

    public static AnimationSystem Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            return rt.GetSystem<AnimationSystem>() ?? rt.AddSystem(new AnimationSystem());
        }
    }

    internal void Add(Animator a) => m_animators.Add(a);

    internal void Remove(Animator a)
    {
        int i = m_animators.IndexOf(a);
        if (i < 0) return;
        // The slot is emptied, not removed, because an event handler can disable an animator while
        // OnAfterUpdate walks the list; shifting the entries would make it skip one.
        m_animators[i] = null;
        m_holes = true;
    }

    public void OnAfterUpdate()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        // Fixed before the loop, so animators enabled by a handler during this pass wait for the
        // next frame.
        int n = m_animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = m_animators[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            // One animator's exception is logged and does not keep the others from stepping.
            try { a.Step(a.unscaledTime ? udt : dt); }
            catch (Exception e) { a.LogException("Animator", e); }
        }
        if (m_holes)
        {
            // Runs after the walk, when shifting the entries can no longer disturb it.
            m_animators.RemoveAll(static a => a == null);
            m_holes = false;
        }
    }
}
