namespace Quillmark.Engine;

/// <summary>
/// The running engine: objects, behaviours, tasks, scenes and the one frame function that every host calls.
/// Single-threaded: everything here runs on the main thread.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    static EngineRuntime? s_current;

    public static EngineRuntime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running; create an EngineRuntime (or a host) first.");
    public static EngineRuntime? CurrentOrNull => s_current;

    public readonly Clock clock = new();
    internal readonly IPlatform platform;
    internal readonly TaskScheduler tasks;
    internal bool isFocused = true;
    internal bool isQuitting;
    internal Rect? safeAreaOverride;
    bool m_disposed;

    long m_nextId;
    readonly List<Behaviour> m_all = new();
    readonly List<Behaviour> m_fixed = new(), m_update = new(), m_late = new();
    readonly List<Behaviour> m_startQueue = new();
    /// <summary>
    /// Parallel to m_startQueue: entry i is the frame on which behaviour i was queued, so both
    /// lists must grow and shrink together.
    /// </summary>
    readonly List<int> m_startQueueFrames = new();
    /// <summary>
    /// Set by the destroy methods so that Compact scans the lists only when something has gone.
    /// </summary>
    bool m_compact;

    // Room up front, so that the first destroys of a scene's life cost no growth.
    readonly List<GameObject> m_destroyQueue = new(64);
    readonly List<Component> m_componentDestroyQueue = new(16);
    /// <summary>
    /// The time is an absolute clock.time at which the object is due, not the delay that was asked
    /// for.
    /// </summary>
    readonly List<(GameObject obj, float time)> m_delayedDestroys = new(64);

    internal readonly List<Scene> m_loadedScenes = new();
    internal Scene? m_activeScene;
    internal readonly Scene m_persistentScene = new("DontDestroyOnLoad", -1) { isLoaded = true };
    internal readonly Scene m_bootScene = new("Boot (initial)", -1) { isLoaded = true };
    /// <summary>
    /// The scene whose builder is running now; it takes new objects ahead of the active scene.
    /// </summary>
    Scene? m_buildingScene;
    readonly List<AsyncOperation> m_pendingOps = new();

    readonly List<IEngineSystem> m_systems = new();
    IEngineSystem[] m_systemArray = [];

    int m_deferDepth;
    readonly List<Behaviour> m_deferred = new();
    int m_inertDepth;

    public EngineRuntime(IPlatform platform)
    {
        if (s_current != null && !s_current.m_disposed)
            throw new InvalidOperationException("An engine runtime is already running; dispose it first.");
        this.platform = platform;
        tasks = new TaskScheduler(this);
        s_current = this;
    }

    /// <summary>
    /// Objects and components draw from this one rising counter, starting at 1, so a lower id means
    /// made earlier. InsertById relies on that.
    /// </summary>
    internal long NextId() => ++m_nextId;
    internal readonly List<Scene> m_loadingScenes = new();

    /// <summary>Where new objects go. Never a scene that is being unloaded: objects made by its teardown would be lost there.</summary>
    internal Scene? sceneForNewObjects
    {
        get
        {
            // Tries the scene being built, then the active one, then the first loaded scene that
            // is not unloading, and last the initial scene, so the result is never null.
            var s = m_buildingScene ?? m_activeScene;
            if (s != null && !s.m_unloading) return s;
            foreach (var other in m_loadedScenes)
                if (!other.m_unloading) return other;
            return m_bootScene;
        }
    }

    /// <summary>
    /// The scene stays in m_loadingScenes until DoLoadScene is given it as the prepared scene.
    /// </summary>
    internal Scene BeginLoading(string name, int buildIndex)
    {
        var scene = new Scene(name, buildIndex) { isLoading = true };
        m_loadingScenes.Add(scene);
        return scene;
    }
    internal bool IsBuildingInert => m_inertDepth > 0;

    readonly List<Behaviour> m_snapshot = new();
    /// <summary>A copy of the live behaviours, reused between calls (for passes that may create or destroy objects).</summary>
    internal List<Behaviour> BehavioursSnapshot()
    {
        // The one list is refilled on each call, so a caller must finish with it before anything
        // else asks for a snapshot. It can still hold behaviours destroyed since the last Compact.
        m_snapshot.Clear();
        m_snapshot.AddRange(m_all);
        return m_snapshot;
    }
    public int TaskCount => tasks.Count;

    // ---- systems ----

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        m_systems.Add(system);
        // List.Sort is not stable, so systems with equal Order have no guaranteed order among
        // themselves.
        m_systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        // Passes walk the array they started with: a system added inside another's hook joins from the next pass,
        // and no hook runs twice because the list shifted under it.
        m_systemArray = m_systems.ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in m_systems)
            if (s is T t) return t;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame: time, fixed steps, input, Start and Update, tasks, LateUpdate, destroys, loads.</summary>
    public void Frame(float realDelta)
    {
        var c = clock;
        c.Advance(realDelta);

        // 2. fixed steps
        float step = c.fixedDeltaTime;
        // Runs as many whole steps as the accumulated time holds and carries the rest over: with a
        // step of 0.02 and 0.05 accumulated, two steps run and 0.01 remains. The small tolerance
        // lets a step run when float rounding has left the sum just short of it.
        while (c.fixedAccumulator >= step - 1e-6f)
        {
            c.fixedAccumulator -= step;
            c.fixedTime += step;
            // Before each step, so a behaviour that is due gets its Start ahead of its first
            // FixedUpdate.
            RunStarts();
            c.inFixedStep = true;
            try
            {
                for (int i = 0; i < m_fixed.Count; i++)
                {
                    var b = m_fixed[i];
                    if (b.isActiveAndEnabled) b.InvokeFixedUpdate();
                }
                var fixedSystems = m_systemArray;
            for (int i = 0; i < fixedSystems.Length; i++) SafeSystem(fixedSystems[i], static s => s.OnFixedStep());
            }
            finally { c.inFixedStep = false; }
        }
        // The tolerance above can leave a tiny negative remainder, which is dropped here rather
        // than carried into the next frame.
        if (c.fixedAccumulator < 0f) c.fixedAccumulator = 0f;

        // 3. input
        {
            var systems = m_systemArray;
            for (int i = 0; i < systems.Length; i++) SafeSystem(systems[i], static s => s.OnInput());
        }

        // 4. Start, Update
        RunStarts();
        for (int i = 0; i < m_update.Count; i++)
        {
            var b = m_update[i];
            if (b.isActiveAndEnabled) b.InvokeUpdate();
        }

        // 5. tasks
        tasks.ResumeAll();
        {
            var systems = m_systemArray;
            for (int i = 0; i < systems.Length; i++) SafeSystem(systems[i], static s => s.OnAfterUpdate());
        }

        // 6. LateUpdate, destroys, loads
        for (int i = 0; i < m_late.Count; i++)
        {
            var b = m_late[i];
            if (b.isActiveAndEnabled) b.InvokeLateUpdate();
        }
        {
            var systems = m_systemArray;
            for (int i = 0; i < systems.Length; i++) SafeSystem(systems[i], static s => s.OnAfterLateUpdate());
        }
        // Destroys come before loads, so objects already queued are gone when a scene is replaced.
        // Compact comes last and so also prunes what the loads tore down.
        ProcessDestroys();
        ProcessOperations();
        Compact();
    }

    static void SafeSystem(IEngineSystem s, Action<IEngineSystem> call)
    {
        // An exception is logged and ends only this system's hook; the other systems and the rest
        // of the frame still run.
        try { call(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // The queue holds every behaviour waiting for its Start, pooled copies switched off among them: it is walked
    // only when one may have become due since the last walk (something queued, switched on or enabled, or one
    // queued that frame waiting for the next), not every step.
    int m_startEpoch, m_startWalkedEpoch = -1, m_startWalkedFrame = -1;
    /// <summary>
    /// Set when a walk passed over a behaviour queued on that same frame. A later frame then walks
    /// again even though the epoch has not moved.
    /// </summary>
    bool m_startWaitsForFrame;

    /// <summary>A queued behaviour may have become able to start.</summary>
    void StartMayBeDue() => m_startEpoch++;

    void RunStarts()
    {
        if (m_startQueue.Count == 0) return;
        int frame = clock.frameCount;
        if (m_startWalkedEpoch == m_startEpoch && !(m_startWaitsForFrame && frame > m_startWalkedFrame)) return;
        m_startWalkedEpoch = m_startEpoch;
        m_startWalkedFrame = frame;
        m_startWaitsForFrame = false;
        for (int i = 0; i < m_startQueue.Count; i++)
        {
            var b = m_startQueue[i];
            if (b == null) continue;
            if (b.m_destroyed) { m_startQueue[i] = null!; continue; }
            // Due only when queued on an earlier frame, and only while it can run.
            if (m_startQueueFrames[i] >= frame) { m_startWaitsForFrame = true; continue; }
            if (!b.isActiveAndEnabled) continue;
            m_startQueue[i] = null!;
            b.m_startQueued = false;
            b.m_started = true;
            b.InvokeStart();
            if (!b.m_destroyed) AddToLists(b);
        }
        int w = 0;
        for (int i = 0; i < m_startQueue.Count; i++)
        {
            if (m_startQueue[i] == null) continue;
            // Most stay where they are: a write to itself still pays the array's type check.
            if (w != i)
            {
                m_startQueue[w] = m_startQueue[i];
                m_startQueueFrames[w] = m_startQueueFrames[i];
            }
            w++;
        }
        m_startQueue.RemoveRange(w, m_startQueue.Count - w);
        m_startQueueFrames.RemoveRange(w, m_startQueueFrames.Count - w);
    }

    void AddToLists(Behaviour b)
    {
        if ((b.m_callbacks & Callbacks.FixedUpdate) != 0) InsertById(m_fixed, b);
        if ((b.m_callbacks & Callbacks.Update) != 0) InsertById(m_update, b);
        if ((b.m_callbacks & Callbacks.LateUpdate) != 0) InsertById(m_late, b);
    }

    // Creation order: behaviours that start late still update in the order they were made.
    static void InsertById(List<Behaviour> list, Behaviour b)
    {
        if (list.Count == 0 || list[^1].m_id < b.m_id) { list.Add(b); return; }
        // Binary search for the first entry whose id is not lower. Inserting id 7 into 3, 5, 9
        // tries 5, then 9, and ends at index 2, between 5 and 9.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].m_id < b.m_id) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }

    void Compact()
    {
        if (!m_compact) return;
        m_compact = false;
        m_all.RemoveAll(static b => b.m_destroyed);
        m_fixed.RemoveAll(static b => b.m_destroyed);
        m_update.RemoveAll(static b => b.m_destroyed);
        m_late.RemoveAll(static b => b.m_destroyed);
    }

    // ---- behaviour lifecycle ----

    internal void RegisterBehaviour(Behaviour b)
    {
        b.m_callbacks = ComponentMethods.CallbacksOf(b.GetType());
        m_all.Add(b);
        // Inside a DeferAwake scope the behaviour is already counted in m_all, but its Awake waits
        // for EndScope.
        if (m_deferDepth > 0)
        {
            m_deferred.Add(b);
            return;
        }
        Activate(b);
    }

    /// <summary>
    /// Keeps active and enabled changes from waking a behaviour ahead of the flush. During the
    /// flush the depth is already 0, so this is false and such a change may wake it directly; the
    /// flags in Activate stop a second Awake.
    /// </summary>
    bool IsDeferred(Behaviour b) => m_deferDepth > 0 && m_deferred.Contains(b);

    /// <summary>
    /// May be called repeatedly: the flags let Awake run once, OnEnable once per enabling, and
    /// Start be queued once. An inactive object leaves here untouched and is taken up again by
    /// OnActiveChanged.
    /// </summary>
    void Activate(Behaviour b)
    {
        if (b.m_destroyed || !b.gameObject.activeInHierarchy) return;
        if (!b.m_awoken)
        {
            // Set before the call, so an Awake that toggles its own object does not run itself
            // again.
            b.m_awoken = true;
            b.InvokeAwake();
            // Awake may have destroyed or switched off its own object, and then OnEnable must not
            // follow.
            if (b.m_destroyed || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.m_enabledCalled)
        {
            b.m_enabledCalled = true;
            b.InvokeOnEnable();
        }
        // A behaviour disabled while waiting keeps its place in the queue, so enabling it again
        // does not add a second entry.
        if (b.enabled && !b.m_started && !b.m_startQueued && !b.m_destroyed)
        {
            b.m_startQueued = true;
            m_startQueue.Add(b);
            m_startQueueFrames.Add(clock.frameCount);
            StartMayBeDue();
        }
    }

    void Deactivate(Behaviour b)
    {
        // OnDisable runs only to match an earlier OnEnable, so a behaviour that was never enabled
        // hears nothing.
        if (b.m_enabledCalled)
        {
            b.m_enabledCalled = false;
            b.InvokeOnDisable();
        }
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (active) StartMayBeDue();
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.m_destroyed) continue;
            if (IsDeferred(b)) continue;
            if (active) Activate(b);
            else
            {
                Deactivate(b);
                // Switching the object off stops its tasks. Disabling just the behaviour goes
                // through OnBehaviourEnabledChanged, which makes no such call.
                b.StopAllTasks();
            }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        StartMayBeDue();
        // A behaviour that has not awoken is left alone: Activate reads enabled itself when its
        // object becomes active.
        if (b.m_destroyed || !b.m_awoken || !b.gameObject.activeInHierarchy || IsDeferred(b)) return;
        if (b.enabled) Activate(b);
        else Deactivate(b);
    }

    internal void RaiseLayerChanged(GameObject go) => LayerChanged?.Invoke(go);

    /// <summary>Raised when an object's layer changes (the physics layer listens).</summary>
    public event Action<GameObject>? LayerChanged;

    /// <summary>Awake and OnEnable of behaviours added inside the scope run when the outermost scope ends.</summary>
    public DeferScope DeferAwake()
    {
        m_deferDepth++;
        return new DeferScope(this, inert: false);
    }

    /// <summary>Objects made inside the scope are inert prototypes: in no scene, never updated.</summary>
    public DeferScope BuildInert()
    {
        m_inertDepth++;
        return new DeferScope(this, inert: true);
    }

    internal void EndScope(bool inert)
    {
        if (inert) { m_inertDepth--; return; }
        if (--m_deferDepth > 0) return;
        // Newly deferred behaviours may be added while flushing (an Awake that builds more); take them in turn.
        for (int i = 0; i < m_deferred.Count; i++)
        {
            var b = m_deferred[i];
            // Emptied before the call, because an Awake that opens and closes its own scope
            // flushes this same list from inside and must not meet this entry again.
            m_deferred[i] = null!;
            if (b != null) Activate(b);
        }
        m_deferred.Clear();
    }

    public readonly struct DeferScope(EngineRuntime runtime, bool inert) : IDisposable
    {
        /// <summary>
        /// Each scope must be disposed exactly once, since disposing lowers a shared depth count.
        /// </summary>
        public void Dispose() => runtime.EndScope(inert);
    }

    // ---- destruction ----

    internal void QueueDestroy(GameObject obj, float delay)
    {
        if (obj.m_inert) return;
        if (delay > 0f)
        {
            // At time 3 a delay of 0.5 is due at 3.5. The pending flag stays clear, so the object
            // can still be destroyed sooner; ProcessDestroys then drops this entry.
            m_delayedDestroys.Add((obj, clock.time + delay));
            return;
        }
        if (obj.m_destroyPending) return;
        obj.m_destroyPending = true;
        m_destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.m_destroyPending) return;
        c.m_destroyPending = true;
        m_componentDestroyQueue.Add(c);
    }

    void ProcessDestroys()
    {
        if (m_delayedDestroys.Count > 0)
        {
            // Walked backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = m_delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, t) = m_delayedDestroys[i];
                if (obj.m_destroyed) { m_delayedDestroys.RemoveAt(i); continue; }
                // The tolerance absorbs float rounding: an object due at 2.0 goes when the clock
                // reads 1.999995. It joins the queue walked further down, so it goes in this same
                // pass.
                if (clock.time + 1e-5f >= t)
                {
                    m_delayedDestroys.RemoveAt(i);
                    QueueDestroy(obj, 0f);
                }
            }
        }
        // OnDestroy may queue more; they go in this same pass.
        for (int i = 0; i < m_componentDestroyQueue.Count; i++) DestroyComponentNow(m_componentDestroyQueue[i]);
        m_componentDestroyQueue.Clear();
        for (int i = 0; i < m_destroyQueue.Count; i++)
        {
            var o = m_destroyQueue[i];
            if (o.m_destroyed) continue;
            // A pooled copy that its pool takes back is not destroyed, so OnDestroy is not run
            // here; if Release refuses it, it is destroyed like any other object.
            if (o.m_poolTemplate != null && TemplatePool.Release(o)) continue;
            DestroyNow(o);
        }
        m_destroyQueue.Clear();
    }

    void DestroyComponentNow(Component c)
    {
        if (c.m_destroyed || !c.HasObject) return;
        var go = c.gameObject;
        if (c is Behaviour b)
        {
            Deactivate(b);
            b.StopAllTasks();
            b.m_destroying = true;
            if (b.m_awoken) b.InvokeOnDestroy();
            b.StopAllTasks();
            m_compact = true;
        }
        try { c.OnDetached(); }
        catch (Exception e) { Log.Error($"OnDetached of {c.GetType().Name} on '{go.name}': {e.Message}"); }
        c.m_destroyed = true;
        go.m_components.Remove(c);
        go.m_componentsVersion++;
        Transform.s_treeVersion++;
        go.transform.TouchUp();
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.m_destroyed) return;
        // OnDestroy callbacks may look around while the subtree is half gone.
        go.transform.TouchUp();
        // Disable the whole subtree first, then destroy it, then cut it loose.
        DisableTree(go);
        DestroyTree(go);
        var t = go.transform;
        Transform.s_treeVersion++;
        if (t.parent is { } parent)
        {
            parent.m_children.RemoveRef(t);
            parent.TouchUp();
        }
        else go.m_scene?.m_roots.RemoveRef(go);
        m_compact = true;
    }

    void DisableTree(GameObject go)
    {
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.m_destroyed)
            {
                Deactivate(b);
                b.StopAllTasks();
            }
        }
        var children = go.transform.m_children;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].gameObject);
    }

    void DestroyTree(GameObject go)
    {
        if (go.m_destroyed) return;
        // Flagged before any callback, so destroying the object again from OnDestroy does nothing
        // and adding a component to it throws.
        go.m_destroyed = true;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_destroyed) continue;
            if (c is Behaviour b)
            {
                b.m_destroying = true;
                if (b.m_awoken) b.InvokeOnDestroy();
                b.StopAllTasks();
            }
        }
        // A separate pass, so each OnDestroy on this object runs while its sibling components are
        // still attached and can be found.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_destroyed) continue;
            try { c.OnDetached(); }
            catch (Exception e) { Log.Error($"OnDetached of {c.GetType().Name} on '{go.name}': {e.Message}"); }
            c.m_destroyed = true;
        }
        var children = go.transform.m_children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].gameObject);
    }

    // ---- scenes and loads ----

    internal void QueueOperation(AsyncOperation op)
    {
        op.m_requestFrame = clock.frameCount;
        m_pendingOps.Add(op);
    }

    void ProcessOperations()
    {
        if (m_pendingOps.Count == 0) return;
        int frame = clock.frameCount;
        int count = m_pendingOps.Count;
        // The count is fixed at the start, so loads queued by a completing one wait. With A, B and
        // C, finishing A leaves B and C, and lowering both i and count makes B next.
        for (int i = 0; i < count && i < m_pendingOps.Count; i++)
        {
            var op = m_pendingOps[i];
            // A load never completes in the frame that asked for it; the next frame is the
            // earliest.
            if (op.m_requestFrame >= frame) continue;
            if (!op.allowSceneActivation)
            {
                // A held load stays queued at 0.9 and is looked at again each frame until
                // activation is allowed.
                op.progress = 0.9f;
                continue;
            }
            m_pendingOps.RemoveAt(i);
            i--;
            count--;
            try { op.m_complete?.Invoke(); }
            catch (Exception e) { Log.Error($"A load failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            // Reached after a failure too, so a load that threw is still reported as done.
            op.MarkDone();
        }
    }

    internal Scene DoLoadScene(string name, int buildIndex, Action<Scene> builder, LoadSceneMode mode, Scene? prepared = null)
    {
        if (prepared != null) m_loadingScenes.Remove(prepared);
        if (mode == LoadSceneMode.Single)
        {
            // All are marked before any is torn down, so an object made by one scene's OnDestroy
            // does not land in another scene about to go.
            foreach (var s in m_loadedScenes) s.m_unloading = true;
            foreach (var s in m_loadedScenes.ToArray()) DoUnloadScene(s);
            m_activeScene = null;
            // What the teardown made lands in the initial scene; it goes with the old world. Passes are bounded
            // so an OnDestroy that always makes another object cannot hang the load.
            for (int pass = 0; pass < 8 && m_bootScene.m_roots.Count > 0; pass++)
                foreach (var root in m_bootScene.m_roots.ToArray()) DestroyNow(root);
        }
        var scene = prepared ?? new Scene(name, buildIndex);
        scene.isLoading = false;
        scene.isLoaded = true;
        m_loadedScenes.Add(scene);
        // A Single load has just cleared the active scene, so the new one takes over; an additive
        // load becomes active only if there was none.
        m_activeScene ??= scene;
        // Kept so that a load made from inside another scene's builder hands new objects back to
        // the outer scene afterwards.
        var previous = m_buildingScene;
        m_buildingScene = scene;
        try
        {
            using (DeferAwake())
            {
                // Caught inside the scope, so what was built before the failure is kept, still
                // gets its Awake, and the scene counts as loaded.
                try { builder(scene); }
                catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
        finally { m_buildingScene = previous; }
        SceneManager.RaiseLoaded(scene, mode);
        return scene;
    }

    internal void DoUnloadScene(Scene scene)
    {
        if (!scene.isLoaded || !m_loadedScenes.Contains(scene)) return;
        scene.m_unloading = true;
        if (m_activeScene == scene) m_activeScene = null;
        // Works on a copy, because DestroyNow removes each root from the list.
        foreach (var root in scene.m_roots.ToArray()) DestroyNow(root);
        scene.isLoaded = false;
        scene.m_unloading = false;
        m_loadedScenes.Remove(scene);
        // The first scene still loaded takes over as active, or none if this was the last.
        if (m_activeScene == scene || m_activeScene == null) m_activeScene = m_loadedScenes.Count > 0 ? m_loadedScenes[0] : null;
        SceneManager.RaiseUnloaded(scene);
    }

    /// <summary>Every scene that holds objects: the loaded ones, the persistent one and the initial one.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        // This order decides which object FindObject returns when several share a name: initial
        // scene, loaded scenes, then the persistent one.
        yield return m_bootScene;
        foreach (var s in m_loadedScenes) yield return s;
        yield return m_persistentScene;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.m_roots)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        // An inactive object hides its whole subtree, since nothing below it can be active in the
        // hierarchy.
        if (!go.activeInHierarchy || go.IsDestroyed) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.m_children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    // Each kind of layer walk (a type and a layer) by number, for the marks it leaves on subtrees it found empty.
    readonly Dictionary<(Type, int), int> m_walkKinds = new();

    /// <summary>
    /// Every live component of type T on objects of that layer in active subtrees, in hierarchy order. A subtree
    /// found empty for this kind of walk is marked so, and passed over while nothing in it changed: a replay asks
    /// for the drawing area at every point of every stroke, and most of the tree (every part of every zombie)
    /// holds none of it.
    /// </summary>
    internal void FindAll<T>(int layer, List<T> results) where T : class
    {
        var key = (typeof(T), layer);
        if (!m_walkKinds.TryGetValue(key, out int kind)) m_walkKinds[key] = kind = m_walkKinds.Count + 1;
        WalkLayer(m_bootScene, layer, kind, results);
        for (int i = 0; i < m_loadedScenes.Count; i++) WalkLayer(m_loadedScenes[i], layer, kind, results);
        WalkLayer(m_persistentScene, layer, kind, results);
    }

    static void WalkLayer<T>(Scene s, int layer, int kind, List<T> into) where T : class
    {
        var roots = s.m_roots;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) roots[i].GetComponentsInChildren(layer, kind, into);
    }

    internal T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var root in s.m_roots)
                if (!root.IsDestroyed) root.GetComponentsInChildren(list);
        return list.ToArray();
    }

    // ---- application events ----

    /// <summary>The host reports focus changes; behaviours hear OnApplicationFocus.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        // A copy, because a callback may create behaviours and so change m_all during the walk.
        foreach (var b in m_all.ToArray())
            if (!b.m_destroyed && b.isActiveAndEnabled) b.InvokeFocus(focused);
    }

    /// <summary>The application ends: quitting listeners and OnApplicationQuit run once.</summary>
    public void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Log.Error($"A quitting listener failed: {e.Message}"); }
        // Reaches any behaviour that has had its Awake, even one now disabled or inactive, unlike
        // the focus event.
        foreach (var b in m_all.ToArray())
            if (!b.m_destroyed && b.m_awoken) b.InvokeQuit();
    }

    /// <summary>Destroys every object (OnDestroy runs) and stops being the current runtime.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        // Systems shut down while the objects still exist; the objects are destroyed after that.
        foreach (var s in m_systems) SafeSystem(s, static x => x.OnShutdown());
        foreach (var s in AllScenes().ToArray())
            foreach (var root in s.m_roots.ToArray()) DestroyNow(root);
        tasks.Clear();
        m_disposed = true;
        // Cleared last, so OnDestroy callbacks can still use Current during the teardown.
        if (s_current == this) s_current = null;
    }
}
