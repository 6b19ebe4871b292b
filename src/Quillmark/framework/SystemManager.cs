using System.Numerics;
using Quillmark.Engine;
using TarnLib;

namespace BaseSystem;

/// <summary>
/// Builds the persistent system services in their fixed order under one group object "BaseSystem" (the
/// framework's own, and among them those the game registers), and each frame follows the screen size and keeps
/// a small managed-heap profile.
/// </summary>
public sealed partial class SystemManager : MonoBehaviour
{
    public const int SYSTEM_CANVAS_SORT_ORDER = 100;
    const float GC_PROFILE_WINDOW = 3.0f;

    static SystemManager? s_instance;
    static Canvas? s_systemCanvas;

    GameObject? mSystemGroupObject;
    bool m_created;

    public static SystemManager? instance => s_instance is { IsDestroyed: false } ? s_instance : null;
    public static SystemManager? Instance => instance;
    public static Canvas? systemCanvas => s_systemCanvas is { IsDestroyed: false } ? s_systemCanvas : null;

    public static long gcMinUseMemorySize { get; private set; }
    public static long gcMaxUseMemorySize { get; private set; }
    public static float gcCheckTime { get; private set; }

    public static Vector2 NativeScreenSize { get; private set; }
    public static Rect rawSafeAreaRect { get; private set; }
    public static Rect rawScreenAreaRect { get; private set; }

    /// <summary>Optional per-frame hook for debug displays.</summary>
    public Action? DoUpdate { get; set; }

    /// <summary>Where among the framework's services one of the game's own is made.</summary>
    public enum ServiceSlot
    {
        /// <summary>Right after the save store: settings that the framework's services read when they are made.</summary>
        AfterStore,
        /// <summary>After the framework's own services.</summary>
        AfterFramework,
    }

    static readonly List<(ServiceSlot Slot, Func<GameObject?> Create)> s_gameServices = new();

    /// <summary>
    /// Adds one of the game's own services to those made at start-up, after those of its slot registered before
    /// it; the same maker registered again is kept once. The maker returns the object to put in the system group,
    /// or null when it has none. Register before <see cref="Create"/>.
    /// </summary>
    public static void RegisterService(ServiceSlot slot, Func<GameObject?> create)
    {
        if (!s_gameServices.Contains((slot, create))) s_gameServices.Add((slot, create));
    }

    /// <summary>Forgets the game's services (tests).</summary>
    internal static void ForgetServicesForTests() => s_gameServices.Clear();

    void CreateGameServices(ServiceSlot slot)
    {
        foreach (var (at, create) in s_gameServices)
            if (at == slot) AddToSystemGroup(create());
    }

    public static SystemManager Create()
    {
        if (instance != null) return instance;
        var go = new GameObject(nameof(SystemManager));
        var manager = go.AddComponent<SystemManager>();
        manager.CreateServices();
        // Assigned only now: nothing made during creation may go through Instance.
        s_instance = manager;
        return manager;
    }

    void CreateServices()
    {
        if (m_created) return;
        m_created = true;
        DontDestroyOnLoad(gameObject);
        Application.targetFrameRate = 60;

        mSystemGroupObject = new GameObject("BaseSystem");
        DontDestroyOnLoad(mSystemGroupObject);
        AddToSystemGroup(gameObject);

        ResetGcMemoryProfile();
        DoUpdate = null;

        NativeScreenSize = new Vector2(Screen.width, Screen.height);
        rawSafeAreaRect = Screen.safeArea;
        rawScreenAreaRect = new Rect(0, 0, Screen.width, Screen.height);
        BaseScreenSize = new Vector2(AppEnv.BaseWidth, AppEnv.BaseHeight);
        UpdateScreenSize();

        AddToSystemGroup(LocalSaveData.Create().gameObject);
        CreateGameServices(ServiceSlot.AfterStore);
        AddToSystemGroup(InputManager.Create().gameObject);
        AddToSystemGroup(RenderManager.Create().gameObject);
        CreateSystemCanvas();
        AddToSystemGroup(FadeManager.Create().gameObject);
        AddToSystemGroup(LocalizeTextManager.Create());
        CreateGameServices(ServiceSlot.AfterFramework);
    }

    public void AddToSystemGroup(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || mSystemGroupObject == null || mSystemGroupObject.IsDestroyed) return;
        obj.transform.SetParent(mSystemGroupObject.transform, false);
    }

    public void ResetGcMemoryProfile()
    {
        gcCheckTime = 0f;
        gcMinUseMemorySize = 9999999999;
        gcMaxUseMemorySize = 0;
    }

    public void CreateSystemCanvas()
    {
        var rt = RectTransform.Create("SystemCanvas");
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SYSTEM_CANVAS_SORT_ORDER;
        var scaler = rt.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(720, 1280);
        // UI elements on this canvas receive and block touches.
        rt.gameObject.AddComponent<GraphicRaycaster>();
        s_systemCanvas = canvas;
        AddToSystemGroup(rt.gameObject);
    }

    protected override void Update()
    {
        gcCheckTime += Time.deltaTime;
        if (gcCheckTime > GC_PROFILE_WINDOW) ResetGcMemoryProfile();
        long heap = GC.GetTotalMemory(false);
        if (heap > gcMaxUseMemorySize) gcMaxUseMemorySize = heap;
        if (heap < gcMinUseMemorySize) gcMinUseMemorySize = heap;

        UpdateScreenSize();
        DoUpdate?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        s_systemCanvas = null;
    }
}
