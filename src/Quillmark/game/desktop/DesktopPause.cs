using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The desktop's pause and its keys. Losing the window's focus stops time and sound and lays a "paused" veil
/// over the view (the save store writes its file on the same focus loss); only a click or a key press lifts
/// it, and that press reaches nothing else. Esc stands in for the buttons a player would otherwise reach for:
/// the manual's open and close, the veil where the manual is out of reach in play, and nothing while a result
/// or game-over window waits for its own buttons. Esc never quits.
/// </summary>
public sealed class DesktopPause : MonoBehaviour
{
    public const int VEIL_ORDER = 200;
    // The windows' buttons, by the names their builders give them.
    public const string MANUAL_BUTTON = "ManualButton", CLOSE_BUTTON = "CloseButton";
    static readonly string[] s_endButtons = ["NextButton", "TitleButton", "ContinueButton"];

    static DesktopPause? s_instance;
    public static DesktopPause? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    GameObject? m_veil;
    bool m_paused;
    bool m_waitRelease;

    public bool isPaused => m_paused;

    public static GameObject Create()
    {
        if (Instance != null) return Instance.gameObject;
        var go = new GameObject(nameof(DesktopPause));
        s_instance = go.AddComponent<DesktopPause>();
        DontDestroyOnLoad(go);
        return go;
    }

    protected override void OnDestroy()
    {
        if (s_instance != this) return;
        s_instance = null;
        Holds.Current.Release(Hold.DesktopPause);
        Holds.Current.Release(Hold.PauseLift);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) Pause();
    }

    /// <summary>Stops time and sound under the veil; a second call while paused changes nothing.</summary>
    public void Pause()
    {
        if (m_paused) return;
        m_paused = true;
        Holds.Current.Take(Hold.DesktopPause);
        AudioController.Instance?.PausePlayingSources();
        m_veil = BuildVeil();
    }

    void Resume()
    {
        m_paused = false;
        if (m_veil is { IsDestroyed: false }) Destroy(m_veil);
        m_veil = null;
        // Only the pause's own hold goes: what else stops time (an open manual) still does, and what has let go meanwhile stays gone.
        // The press that lifted the veil keeps the game deaf until it is let go.
        Holds.Current.Take(Hold.PauseLift);
        Holds.Current.Release(Hold.DesktopPause);
        AudioController.Instance?.ResumePausedSources();
        m_waitRelease = true;
    }

    protected override void Update()
    {
        if (m_paused)
        {
            if (Application.isFocused && Input.anyKeyDown) Resume();
            return;
        }
        if (m_waitRelease)
        {
            // The press that lifted the veil is the veil's: the game hears nothing until it is let go.
            if (AnyHeld()) return;
            m_waitRelease = false;
            Holds.Current.Release(Hold.PauseLift);
        }
        if (Input.GetKeyDown(Key.Escape)) OnEscape();
    }

    static bool AnyHeld()
    {
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButton(b)) return true;
        if (Input.touchCount > 0) return true;
        foreach (var k in s_keys)
            if (Input.GetKey(k)) return true;
        return false;
    }

    static readonly Key[] s_keys = Enum.GetValues<Key>();

    /// <summary>Esc, as the visible buttons would do it.</summary>
    public void OnEscape()
    {
        // Esc while drawing takes the stroke back and does nothing else.
        if (DrawManager.Instance?.CancelStroke() == true) return;
        if (SettingsWindow.Instance is { } settings)
        {
            settings.Close();
            return;
        }
        if (MadeStageListWindow.Instance is { } stages)
        {
            stages.Escape();
            return;
        }
        if (GameObject.Find(nameof(ResultWindow)) != null || GameObject.Find(nameof(GameOverWindow)) != null) return;
        foreach (var name in s_endButtons)
            if (GameObject.Find(name) != null) return;
        var manual = GameObject.Find(nameof(ManualWindow));
        if (manual != null)
        {
            FindButton(manual.transform, CLOSE_BUTTON)?.Press();
            return;
        }
        var button = GameObject.Find(MANUAL_BUTTON)?.GetComponent<Button>();
        if (button == null) return;
        if (button.interactable) button.Press();
        else if (GameManager.Instance is { m_currentSequence: GameManager.Sequence.Game }) Pause();
    }

    static Button? FindButton(Transform root, string name)
    {
        if (root.gameObject.name == name) return root.GetComponent<Button>();
        for (int i = 0; i < root.childCount; i++)
            if (FindButton(root.GetChild(i), name) is { } b) return b;
        return null;
    }

    static GameObject BuildVeil()
    {
        var root = RectTransform.Create("PauseVeil");
        ScreenKit.OwnCanvas(root.gameObject, VEIL_ORDER);
        root.gameObject.AddComponent<GraphicRaycaster>();
        var (tint, glass) = ScreenKit.Glass(root);
        ScreenKit.SetBlur(glass, 12f);
        tint.color = ScreenKit.InkDeep.WithAlpha(0.55f);

        var card = ScreenKit.Node("Card", root, new Vector2(0, 40), new Vector2(520, 420));
        ScreenKit.Panel("Panel", card, Vector2.Zero, new Vector2(520, 420), ScreenKit.Ink, ScreenKit.Gold, 44);
        // The pause sign: two bars in a gold ring.
        ScreenKit.Box("Ring", card, new Vector2(0, 100), new Vector2(150, 150), ScreenKit.Gold, 75);
        ScreenKit.Box("RingInner", card, new Vector2(0, 100), new Vector2(126, 126), ScreenKit.InkSoft, 63);
        ScreenKit.Box("BarLeft", card, new Vector2(-20, 100), new Vector2(24, 70), ScreenKit.Paper, 6);
        ScreenKit.Box("BarRight", card, new Vector2(20, 100), new Vector2(24, 70), ScreenKit.Paper, 6);
        var title = ScreenKit.Label("Title", card, new Vector2(0, -30), new Vector2(480, 90), ScreenKit.T("PAUSE_TITLE", "Paused"), 72, ScreenKit.Gold, bold: true);
        title.outlineColor = ScreenKit.InkDeep;
        title.outlineWidth = 3f;
        ScreenKit.Label("Hint", card, new Vector2(0, -130), new Vector2(480, 80), ScreenKit.T("PAUSE_HINT", "Click or press any key to play on"), 32, ScreenKit.Paper);
        DontDestroyOnLoad(root.gameObject);
        return root.gameObject;
    }
}
