namespace Quillmark.Engine;

/// <summary>Which lifecycle callbacks a behaviour type overrides, worked out once per type.</summary>
[Flags]
internal enum Callbacks
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32, OnDisable = 64, OnDestroy = 128,
    OnGUI = 256,
}

/// <summary>
/// A component with the per-frame lifecycle: Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate,
/// OnDisable, OnDestroy. Frame tasks are started from here and stop with it.
/// </summary>
public abstract partial class Behaviour : Component
{
    bool m_enabled = true;
    internal bool m_awoken, m_started, m_startQueued, m_enabledCalled, m_destroying;
    internal Callbacks m_callbacks;
    internal List<FrameTask>? m_tasks;

    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            EngineRuntime.CurrentOrNull?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => m_enabled && !m_destroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>The application is ending: the window closed or Quit was called.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwake() => Guard(Callbacks.Awake, this, static b => b.Awake());
    internal void InvokeOnEnable() => Guard(Callbacks.OnEnable, this, static b => b.OnEnable());
    internal void InvokeStart() => Guard(Callbacks.Start, this, static b => b.Start());
    internal void InvokeFixedUpdate() => Guard(Callbacks.FixedUpdate, this, static b => b.FixedUpdate());
    internal void InvokeUpdate() => Guard(Callbacks.Update, this, static b => b.Update());
    internal void InvokeLateUpdate() => Guard(Callbacks.LateUpdate, this, static b => b.LateUpdate());
    internal void InvokeOnDisable() => Guard(Callbacks.OnDisable, this, static b => b.OnDisable());
    internal void InvokeOnDestroy() => Guard(Callbacks.OnDestroy, this, static b => b.OnDestroy());
    internal void InvokeFocus(bool focus)
    {
        try { OnApplicationFocus(focus); }
        catch (Exception e) { LogException(nameof(OnApplicationFocus), e); }
    }
    internal void InvokeQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception e) { LogException(nameof(OnApplicationQuit), e); }
    }

    static void Guard(Callbacks which, Behaviour b, Action<Behaviour> call)
    {
        if ((b.m_callbacks & which) == 0) return;
        try { call(b); }
        catch (Exception e) { b.LogException(which.ToString(), e); }
    }

    /// <summary>One line naming the object, so a faulty behaviour never stops the game.</summary>
    internal void LogException(string where, Exception e) =>
        Log.Error($"{where} of {GetType().Name} on '{(HasObject ? gameObject.name : "?")}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // ---- frame tasks ----

    /// <summary>Starts a frame task owned by this behaviour; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator<Wait?> routine)
    {
        var runtime = EngineRuntime.Current;
        var task = new FrameTask(routine, this);
        // A task started while its owner goes would outlive it.
        if (!gameObject.activeInHierarchy || m_destroyed || m_destroying || gameObject.IsDestroyed)
        {
            Log.Warning($"Task not started: '{gameObject.name}' is {(m_destroying || gameObject.IsDestroyed ? "being destroyed" : "inactive")}.");
            task.Finish();
            return task;
        }
        (m_tasks ??= new()).Add(task);
        runtime.tasks.Start(task);
        return task;
    }

    public void StopAllTasks()
    {
        if (m_tasks == null) return;
        for (int i = m_tasks.Count - 1; i >= 0; i--) m_tasks[i].Stop();
        m_tasks.Clear();
    }

    internal void ForgetTask(FrameTask t) => m_tasks?.Remove(t);
}

/// <summary>The usual base for game components.</summary>
public abstract class MonoBehaviour : Behaviour
{
}
