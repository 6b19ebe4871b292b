using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The title's list of recordings: the newest first, each with its stage, date, outcome and length; a press
/// plays one in the theatre. A file that cannot be played says why in its row.
/// </summary>
public sealed class ReplayListWindow : MonoBehaviour
{
    public const int ORDER = 40;
    public const int ROWS = 6;

    static ReplayListWindow? s_instance;
    public static ReplayListWindow? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public Text? m_message;
    IReadOnlyList<TheatreSeam.Recording> m_list = [];

    /// <summary>Opens the list unless it is open (from the title's Replays button).</summary>
    public static void Open()
    {
        if (Instance != null || TheatreSeam.Theatre is not { } theatre) return;
        AudioController.Press();
        Build(theatre.List());
    }

    protected override void Awake() => s_instance = this;

    // While the list is up it owns the screen: the ready screen's tap and strokes wait for it.
    protected override void OnEnable() => Holds.Current.Take(Hold.Replays);

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        Holds.Current.Release(Hold.Replays);
    }

    public void Close()
    {
        AudioController.Press();
        Destroy(gameObject);
    }

    void Play(int index)
    {
        if (index < 0 || index >= m_list.Count || TheatreSeam.Theatre is not { } theatre) return;
        AudioController.Press();
        var r = m_list[index];
        string? why = r.Problem ?? theatre.Watch(r.Path);
        if (why != null && m_message != null) m_message.text = Clip(why, 80);
    }

    void OpenFolder()
    {
        AudioController.Press();
        if (TheatreSeam.Theatre?.OpenFolder() == false && m_message != null) m_message.text = ScreenKit.T("THEATRE_NO_FOLDER", "No file manager to open it with here.");
    }

    static string Clip(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    public static GameObject Build(IReadOnlyList<TheatreSeam.Recording> list)
    {
        var root = RectTransform.Create("ReplayListWindow");
        ScreenKit.OwnCanvas(root.gameObject, ORDER);
        var window = root.gameObject.AddComponent<ReplayListWindow>();
        window.m_list = list;
        var (tint, glass) = ScreenKit.Glass(root);
        tint.color = new Color(0.05f, 0.07f, 0.16f, 0.45f);
        ScreenKit.SetBlur(glass, 12f);

        var body = ScreenKit.Node("Body", root, new Vector2(0, 0), new Vector2(640, 1040));
        ScreenKit.Panel("Panel", body, Vector2.Zero, new Vector2(640, 1040), ScreenKit.Paper, ScreenKit.Ink, 40);
        ScreenKit.Box("Header", body, new Vector2(0, 452), new Vector2(640, 136), ScreenKit.Ink, 40);
        ScreenKit.Box("HeaderFoot", body, new Vector2(0, 400), new Vector2(640, 32), ScreenKit.Ink);
        var title = ScreenKit.Label("Title", body, new Vector2(0, 452), new Vector2(600, 90), ScreenKit.T("THEATRE_REPLAYS", "Replays"), 56, ScreenKit.Gold, bold: true);
        title.outlineColor = ScreenKit.InkDeep;
        title.outlineWidth = 2f;

        if (list.Count == 0)
            ScreenKit.Label("Empty", body, new Vector2(0, 120), new Vector2(560, 140), ScreenKit.T("THEATRE_LIST_EMPTY", "No recordings yet.<br>Every game you play is recorded."), 32, ScreenKit.Slate);
        float y = 300f;
        for (int i = 0; i < Math.Min(ROWS, list.Count); i++)
        {
            Row(body, window, i, list[i], y);
            y -= 118f;
        }
        window.m_message = ScreenKit.Label("Message", body, new Vector2(0, -372), new Vector2(580, 40), "", 24, ScreenKit.Accent);
        var folder = ScreenKit.Button("FolderButton", body, new Vector2(-150, -446), new Vector2(260, 88), ScreenKit.Slate, ScreenKit.T("THEATRE_OPEN_FOLDER", "Open folder"), 30);
        folder.onClick.AddListener(window.OpenFolder);
        var close = ScreenKit.Button("CloseButton", body, new Vector2(150, -446), new Vector2(260, 88), ScreenKit.Accent, ScreenKit.T("MANUAL_CLOSE", "Close"), 36);
        close.onClick.AddListener(window.Close);
        return root.gameObject;
    }

    static void Row(Transform body, ReplayListWindow window, int index, TheatreSeam.Recording r, float y)
    {
        var rt = ScreenKit.Node("Row" + index.ToString(CultureInfo.InvariantCulture), body, new Vector2(0, y), new Vector2(580, 104));
        var card = ScreenKit.Box("Card", rt, Vector2.Zero, new Vector2(580, 104), Color.white, 22);
        card.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        button.onClick.AddListener(() => window.Play(index));
        bool playable = r.Problem == null;
        var badge = ScreenKit.Box("Badge", rt, new Vector2(-238, 0), new Vector2(84, 84), playable ? ScreenKit.Ink : ScreenKit.Slate, 20);
        badge.raycastTarget = false;
        // A play mark on the badge.
        var mark = ScreenKit.Box("Play", rt, new Vector2(-234, 0), new Vector2(30, 30), playable ? ScreenKit.Gold : ScreenKit.Paper, 4);
        mark.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        string stage = r.Stage is int s ? GameSceneBuilder.StageTitle(s) : r.Name;
        var name = ScreenKit.Label("Name", rt, new Vector2(10, 20), new Vector2(380, 44), stage, 30, ScreenKit.Ink, bold: true);
        name.alignment = TextAnchor.MiddleLeft;
        // One form read alike in both languages: the game carries no culture data to format dates by.
        string when = r.When.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        string detail = playable ? when + ScreenKit.T("THEATRE_SEPARATOR", " · ") + StageRecords.Clock(r.Seconds) : Clip(r.Problem!, 48);
        var sub = ScreenKit.Label("Detail", rt, new Vector2(10, -22), new Vector2(380, 34), detail, 22, playable ? ScreenKit.Slate : ScreenKit.Accent);
        sub.alignment = TextAnchor.MiddleLeft;
        var (text, color) = r.Outcome switch
        {
            "result" => (ScreenKit.T("THEATRE_OUTCOME_RESULT", "Cleared"), ScreenKit.Leaf),
            "gameOver" => (ScreenKit.T("THEATRE_OUTCOME_GAMEOVER", "King fell"), ScreenKit.Accent),
            _ => (ScreenKit.T("THEATRE_OUTCOME_NONE", "Left midway"), ScreenKit.Slate),
        };
        var pill = ScreenKit.Box("Outcome", rt, new Vector2(206, 0), new Vector2(140, 48), color, 24);
        pill.raycastTarget = false;
        ScreenKit.Label("OutcomeText", rt, new Vector2(206, 1), new Vector2(136, 44), text, 22, ScreenKit.Paper, bold: true);
    }
}
