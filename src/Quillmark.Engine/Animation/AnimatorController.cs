namespace Quillmark.Engine;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public sealed class AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
{
    public string name { get; } = name;
    public AnimatorControllerParameterType type { get; } = type;
    public int nameHash { get; } = Animator.StringToHash(name);
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a trigger or bool set (If) or clear (IfNot), or a number compared to a threshold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
{
    // The parameter's hash, taken with its text: the animator asks every frame, and a controller is shared by every
    // animator that plays it (a cache grown on first use would be grown mid-play, by whichever asked first).
    readonly string m_parameter = parameter;
    readonly int m_hash = Animator.StringToHash(parameter);

    public string parameter
    {
        get => m_parameter;
        init { m_parameter = value; m_hash = Animator.StringToHash(value); }
    }

    internal int parameterHash => m_hash;
}

public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public readonly List<AnimatorCondition> conditions = new();
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float duration = 0.1f;
    /// <summary>
    /// When false, at least one condition is needed, or the transition does not start.
    /// </summary>
    public bool hasExitTime;
    /// <summary>Normalized time of the source state at which an exit-time transition may go.</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;

    /// <summary>
    /// Conditions add up: calling this twice demands both. Returns the transition for chaining.
    /// </summary>
    public AnimatorStateTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        motion = clip;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public int nameHash { get; }
    public AnimationClip? motion { get; set; }
    public float speed = 1f;
    public readonly List<AnimatorStateTransition> transitions = new();
    /// <summary>
    /// Hash of "Layer.State", filled in by Animator and valid while m_pathLayer is the layer asked
    /// about; a state used in two layers is rehashed on each switch.
    /// </summary>
    internal int m_fullPathHash;
    internal AnimatorControllerLayer? m_pathLayer;

    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.1f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorControllerLayer(string name)
{
    public string name { get; } = name;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState(stateName, clip);
        states.Add(s);
        // The first state added becomes the default unless one was set before.
        defaultState ??= s;
        return s;
    }

    /// <summary>
    /// Appended at the end, and the Animator takes the first that passes, so add the more urgent
    /// ones first.
    /// </summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.1f)
    {
        var t = new AnimatorStateTransition { destinationState = destination, duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>
    /// Gives the first state with the hash, or null; with two states of the same name, the later
    /// one is not reached.
    /// </summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in states)
            if (s.nameHash == hash) return s;
        return null;
    }
}

/// <summary>Parameters, layers, states and transitions; shared by every animator that uses it.</summary>
public sealed class AnimatorController(string name = "Controller")
{
    public string name { get; } = name;
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(parameterName, type);
        parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        var l = new AnimatorControllerLayer(layerName);
        layers.Add(l);
        return l;
    }
}
