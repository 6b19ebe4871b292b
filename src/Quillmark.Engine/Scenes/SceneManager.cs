namespace Quillmark.Engine;

/// <summary>Scenes by name: registration, single and additive loads, unloads, enumeration.</summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Builder);
    static readonly List<Entry> s_registered = new();

    static EngineRuntime R => EngineRuntime.Current;

    /// <summary>Registers a scene builder; registering a name again replaces its builder and keeps its index.</summary>
    public static void Register(string name, Action<Scene> builder)
    {
        int i = s_registered.FindIndex(e => e.Name == name);
        if (i >= 0) s_registered[i] = new Entry(name, builder);
        else s_registered.Add(new Entry(name, builder));
    }

    public static bool IsRegistered(string name) => s_registered.Exists(e => e.Name == name);

    public static int sceneCountInBuildSettings => s_registered.Count;

    public static string GetSceneNameByBuildIndex(int index) =>
        index >= 0 && index < s_registered.Count ? s_registered[index].Name : "";

    public static int GetBuildIndex(string name) => s_registered.FindIndex(e => e.Name == name);

    /// <summary>Loaded scenes, in load order (the engine's holding scenes are not counted).</summary>
    public static int sceneCount => R.m_loadedScenes.Count;
    public static Scene GetSceneAt(int index) => R.m_loadedScenes[index];
    /// <summary>A loaded scene of that name, else one still loading (valid, not loaded), else null.</summary>
    public static Scene? GetSceneByName(string name) =>
        R.m_loadedScenes.Find(s => s.name == name) ?? R.m_loadingScenes.Find(s => s.name == name);
    public static Scene GetActiveScene() => R.m_activeScene ?? R.m_bootScene;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Loads now (within this call); for hosts and tests. Game code uses <see cref="LoadSceneAsync"/>.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = s_registered.Find(e => e.Name == name);
        if (entry == null)
        {
            Log.Error($"Scene '{name}' is not registered.");
            return null;
        }
        return R.DoLoadScene(entry.Name, GetBuildIndex(name), entry.Builder, mode);
    }

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        var entry = s_registered.Find(e => e.Name == name);
        if (entry == null)
        {
            Log.Error($"Scene '{name}' is not registered.");
            op.MarkDone();
            return op;
        }
        int index = GetBuildIndex(name);
        // The scene exists from now on, so callers can tell it is on its way and not ask for it twice.
        var scene = R.BeginLoading(entry.Name, index);
        op.m_complete = () => R.DoLoadScene(entry.Name, index, entry.Builder, mode, scene);
        R.QueueOperation(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene == null || !scene.isLoaded)
        {
            Log.Warning($"Scene '{name}' is not loaded.");
            var none = new AsyncOperation();
            none.MarkDone();
            return none;
        }
        return UnloadSceneAsync(scene);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation { m_complete = () => R.DoUnloadScene(scene) };
        R.QueueOperation(op);
        return op;
    }

    /// <summary>Keeps a root object (and its children) across single scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        if (root.IsInert || root.IsDestroyed) return;
        root.scene?.m_roots.RemoveRef(root);
        root.MoveToScene(R.m_persistentScene);
        R.m_persistentScene.m_roots.Add(root);
    }

    internal static void RaiseLoaded(Scene s, LoadSceneMode m) => sceneLoaded?.Invoke(s, m);
    internal static void RaiseUnloaded(Scene s) => sceneUnloaded?.Invoke(s);

    /// <summary>Forgets registrations and listeners (tests).</summary>
    public static void ResetRegistry()
    {
        s_registered.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}
