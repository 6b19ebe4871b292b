namespace Quillmark.Engine;

/// <summary>
/// A routine that runs across frames, owned by a behaviour. Yield it from another task to wait for its end.
/// It stops when it finishes, when <see cref="Stop"/> is called, or when its owner is destroyed or deactivated.
/// </summary>
public sealed class FrameTask : Wait
{
    internal readonly IEnumerator<Wait?> m_routine;
    internal readonly Behaviour? m_owner;
    internal Wait? m_wait;
    internal float m_wakeTime;
    internal int m_stepFrame;
    internal bool m_running;
    bool m_done;

    internal FrameTask(IEnumerator<Wait?> routine, Behaviour? owner)
    {
        m_routine = routine;
        m_owner = owner;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => !m_done;
    public bool IsDone => m_done;
    public Behaviour? owner => m_owner;

    /// <summary>Stops the task; its finally blocks run. Safe to call more than once or from inside it.</summary>
    public void Stop()
    {
        if (m_done) return;
        Finish();
    }

    internal void Finish()
    {
        if (m_done) return;
        m_done = true;
        m_wait = null;
        m_owner?.ForgetTask(this);
        if (!m_running)
        {
            try { m_routine.Dispose(); }
            catch (Exception e) { Log.Error($"Stopping a task of '{OwnerName}': {e.Message}"); }
        }
    }

    internal string OwnerName => m_owner is { HasObject: true } o ? o.gameObject.name : "?";
}

/// <summary>Runs frame tasks: at once up to the first wait, then once per frame after Update.</summary>
internal sealed class TaskScheduler
{
    const float TimeEpsilon = 1e-5f;
    readonly List<FrameTask> m_tasks = new();
    readonly EngineRuntime m_runtime;

    public TaskScheduler(EngineRuntime runtime) => m_runtime = runtime;

    public int Count => m_tasks.Count;

    public void Start(FrameTask task)
    {
        Step(task);
        if (!task.IsDone) m_tasks.Add(task);
    }

    /// <summary>Step 5 of the frame: resume every task whose wait is over.</summary>
    public void ResumeAll()
    {
        int frame = m_runtime.clock.frameCount;
        // Tasks started during this pass are appended and skipped by their step frame.
        for (int i = 0; i < m_tasks.Count; i++)
        {
            var t = m_tasks[i];
            if (t.IsDone || t.m_stepFrame == frame) continue;
            if (IsReady(t)) Step(t);
        }
        // A task waiting on one that ended later in this pass resumes in this frame too, wherever it stands in the list.
        for (int pass = 0; pass < 64; pass++)
        {
            bool resumed = false;
            for (int i = 0; i < m_tasks.Count; i++)
            {
                var t = m_tasks[i];
                if (t.IsDone || t.m_stepFrame == frame || t.m_wait is not FrameTask { IsDone: true }) continue;
                Step(t);
                resumed = true;
            }
            if (!resumed) break;
        }
        m_tasks.RemoveAll(static t => t.IsDone);
    }

    bool IsReady(FrameTask t)
    {
        var c = m_runtime.clock;
        switch (t.m_wait)
        {
            case null:
            case WaitForFrame:
                return true;
            case WaitForSeconds:
                return c.time + TimeEpsilon >= t.m_wakeTime;
            case WaitForSecondsRealtime:
                return c.unscaledTime + TimeEpsilon >= t.m_wakeTime;
            case WaitUntil u:
                return Eval(t, u.condition, true);
            case WaitWhile w:
                return !Eval(t, w.condition, false);
            case FrameTask child:
                return child.IsDone;
            case AsyncOperation op:
                return op.isDone;
            default:
                return true;
        }
    }

    static bool Eval(FrameTask t, Func<bool> cond, bool onError)
    {
        try { return cond(); }
        catch (Exception e)
        {
            Log.Error($"A wait condition of a task of '{t.OwnerName}' failed: {e.Message}");
            return onError;
        }
    }

    void Step(FrameTask t)
    {
        var c = m_runtime.clock;
        t.m_stepFrame = c.frameCount;
        bool more;
        t.m_running = true;
        try { more = t.m_routine.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"Task of {t.owner?.GetType().Name} on '{t.OwnerName}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            more = false;
        }
        finally { t.m_running = false; }

        if (t.IsDone)
        {
            // Stopped from inside itself: finish the disposal that was deferred.
            try { t.m_routine.Dispose(); } catch (Exception e) { Log.Error(e.Message); }
            return;
        }
        if (!more) { t.Finish(); return; }

        var w = t.m_routine.Current;
        t.m_wait = w;
        t.m_wakeTime = w switch
        {
            WaitForSeconds s => c.time + s.seconds,
            WaitForSecondsRealtime r => c.unscaledTime + r.seconds,
            _ => 0f,
        };
    }

    public void Clear()
    {
        foreach (var t in m_tasks.ToArray()) t.Stop();
        m_tasks.Clear();
    }
}
