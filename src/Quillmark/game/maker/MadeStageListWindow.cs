using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// "My stages": every file in the data directory's stages folder, read when the window opens, so a file copied
/// there shows up. A stage plays or opens in the maker; a file that cannot be played shows its one-line problem.
/// </summary>
public sealed class MadeStageListWindow : MonoBehaviour
{
    public const int SORT_ORDER = 42;
    public const int ROWS_PER_PAGE = 5;
    public const string CLOSE_BUTTON = "MyStagesCloseButton";

    static MadeStageListWindow? s_instance;
    public static MadeStageListWindow? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    List<MadeStageEntry> m_entries = new();
    Dictionary<string, StageRecords.Record> m_records = new();
    RectTransform? m_rows;
    Text? m_page;
    int m_pageIndex;
    Holds? m_holds;
    FrameTask? m_coLeave;

    public IReadOnlyList<MadeStageEntry> Entries => m_entries;

    public static void Open() => Open(Holds.Current);

    public static void Open(Holds holds)
    {
        if (Instance != null) return;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        Build(holds);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        m_holds?.Release(Hold.MyStages);
    }

    public void Close()
    {
        if (m_coLeave != null) return;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        m_holds?.Release(Hold.MyStages);
        if (s_instance == this) s_instance = null;
        Destroy(gameObject);
    }

    static void Build(Holds holds)
    {
        var root = RectTransform.Create("MyStagesWindow");
        ScreenKit.OwnCanvas(root.gameObject, SORT_ORDER);
        root.gameObject.AddComponent<GraphicRaycaster>();
        var window = root.gameObject.AddComponent<MadeStageListWindow>();
        s_instance = window;
        window.m_holds = holds;
        holds.Take(Hold.MyStages);
        var (tint, glass) = ScreenKit.Glass(root);
        tint.color = new Color(1f, 1f, 1f, 0.2f);
        ScreenKit.SetBlur(glass, 16f);

        var body = ScreenKit.Node("Body", root, Vector2.Zero, new Vector2(660, 1080));
        ScreenKit.Panel("Panel", body, Vector2.Zero, new Vector2(660, 1080), ScreenKit.Paper, ScreenKit.Ink, 40);
        ScreenKit.Box("Header", body, new Vector2(0, 470), new Vector2(660, 140), ScreenKit.Ink, 40);
        ScreenKit.Box("HeaderFoot", body, new Vector2(0, 420), new Vector2(660, 40), ScreenKit.Ink);
        var title = ScreenKit.Label("Title", body, new Vector2(0, 480), new Vector2(600, 80), ScreenKit.T("MAKER_MY_STAGES", "My stages"), 56, ScreenKit.Gold, bold: true);
        title.outlineColor = ScreenKit.InkDeep;
        title.outlineWidth = 2f;
        ScreenKit.Label("Where", body, new Vector2(0, 385), new Vector2(620, 40),
            ScreenKit.Format(ScreenKit.T("MAKER_LIST_WHERE", "Stage files go in {0}"), ShortPath(MadeStages.Folder)), 22, ScreenKit.InkSoft);

        window.m_rows = ScreenKit.Node("Rows", body, new Vector2(0, 20), new Vector2(620, 700));
        window.m_entries = MadeStages.List();
        window.m_records = MadeStageRecords.LoadAll();

        var prev = ScreenKit.Button("PagePrev", body, new Vector2(-230, -380), new Vector2(90, 70), ScreenKit.InkSoft, "<", 40);
        prev.onClick.AddListener(() => window.Turn(-1));
        var next = ScreenKit.Button("PageNext", body, new Vector2(230, -380), new Vector2(90, 70), ScreenKit.InkSoft, ">", 40);
        next.onClick.AddListener(() => window.Turn(1));
        window.m_page = ScreenKit.Label("Page", body, new Vector2(0, -380), new Vector2(300, 50), "", 30, ScreenKit.Ink, bold: true);

        var close = ScreenKit.Button(CLOSE_BUTTON, body, new Vector2(0, -475), new Vector2(300, 90), ScreenKit.Accent, ScreenKit.T("SETTINGS_CLOSE", "Close"), 40);
        close.onClick.AddListener(window.Close);
        window.ShowPage();
    }

    static string ShortPath(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && path.StartsWith(home, StringComparison.Ordinal)) path = "~" + path[home.Length..];
        return path.Length > 48 ? "…" + path[^47..] : path;
    }

    int Pages => Math.Max(1, (m_entries.Count + ROWS_PER_PAGE - 1) / ROWS_PER_PAGE);

    void Turn(int d)
    {
        int to = Math.Clamp(m_pageIndex + d, 0, Pages - 1);
        if (to == m_pageIndex) return;
        m_pageIndex = to;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        ShowPage();
    }

    void ShowPage()
    {
        if (m_rows == null) return;
        for (int i = m_rows.childCount - 1; i >= 0; i--) GameObject.DestroyImmediate(m_rows.GetChild(i).gameObject);
        if (m_page != null) m_page.text = m_entries.Count == 0 ? "" : $"{m_pageIndex + 1} / {Pages}";
        if (m_entries.Count == 0)
        {
            ScreenKit.Label("Empty", m_rows, new Vector2(0, 120), new Vector2(600, 200),
                ScreenKit.T("MAKER_LIST_EMPTY", "No stages yet.<br>Make one, or copy a friend's stage file into the folder above."), 32, ScreenKit.Ink);
            var make = ScreenKit.Button("ListMakeButton", m_rows, new Vector2(0, -60), new Vector2(320, 90), ScreenKit.Accent, ScreenKit.T("MAKER_MAKE", "Make a stage"), 36);
            make.onClick.AddListener(() => StageMakerScene.OpenNew());
            return;
        }
        for (int i = 0; i < ROWS_PER_PAGE; i++)
        {
            int n = m_pageIndex * ROWS_PER_PAGE + i;
            if (n >= m_entries.Count) break;
            Row(n, m_entries[n], new Vector2(0, 280 - i * 140));
        }
    }

    void Row(int n, MadeStageEntry entry, Vector2 at)
    {
        var row = ScreenKit.Node("Row" + n, m_rows!, at, new Vector2(600, 124));
        bool ok = entry.Stage != null;
        ScreenKit.Box("Card", row, Vector2.Zero, new Vector2(600, 124), ok ? Color.white : new Color(1f, 0.93f, 0.90f), 24);
        ScreenKit.Box("Edge", row, new Vector2(-294, 0), new Vector2(12, 104), ok ? ScreenKit.Leaf : ScreenKit.Accent, 6);
        string name = entry.Stage?.Name ?? entry.FileName;
        var label = ScreenKit.Label("Name", row, new Vector2(-90, 26), new Vector2(380, 50), name, 32, ScreenKit.Ink, bold: true);
        label.alignment = TextAnchor.MiddleLeft;
        string line;
        if (entry.Stage is { } s)
        {
            string who = s.File.author.Trim().Length > 0 ? ScreenKit.Format(ScreenKit.T("MAKER_BY", "by {0}"), s.File.author.Trim()) + " · " : "";
            line = who + MakerTitle.WaveCount(s.Waves.Length);
            if (m_records.TryGetValue(s.Id, out var r))
                line += " · " + ScreenKit.Format(ScreenKit.T("MAKER_BEST", "best {0}"), Clock(r.Milliseconds)) + " · " + r.Coins.ToString(CultureInfo.InvariantCulture) + "/3";
                if (r.Assists.Any) line += " · " + ScreenKit.T("RECORD_ASSISTED", "with assists");
        }
        // The row names the file already: the problem reads from its member on.
        else line = entry.Problem is { } problem && problem.StartsWith(entry.FileName + ": ", StringComparison.Ordinal) ? problem[(entry.FileName.Length + 2)..] : entry.Problem ?? "";
        var detail = ScreenKit.Label("Detail", row, new Vector2(-60, -26), new Vector2(440, 60), line, ok ? 24 : 20, ok ? ScreenKit.InkSoft : ScreenKit.Accent);
        detail.alignment = TextAnchor.MiddleLeft;
        if (entry.Stage is not { } stage) return;
        var play = ScreenKit.Button("Play" + n, row, new Vector2(220, 22), new Vector2(130, 64), ScreenKit.Accent, ScreenKit.T("MAKER_PLAY", "Play"), 30);
        play.onClick.AddListener(() => PlayStage(stage));
        var edit = ScreenKit.Button("Edit" + n, row, new Vector2(220, -36), new Vector2(130, 48), ScreenKit.InkSoft, ScreenKit.T("MAKER_EDIT", "Edit"), 24);
        edit.onClick.AddListener(() => StageMakerScene.OpenFile(stage));
    }

    static string Clock(int ms) => string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", ms / 60000, ms / 1000 % 60);

    /// <summary>Plays a stage of the list: the title comes up with its name.</summary>
    public void PlayStage(MadeStage stage)
    {
        if (m_coLeave != null) return;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        MadeStagePlay.Play(stage, fromMaker: false);
        if (TheatreSeam.TakeOverMadeStage(stage, fromMaker: false)) return;
        m_coLeave = StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }
}
