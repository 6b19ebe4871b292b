using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// "My stages": every file in the data directory's stages folder, listed when the window opens (so a file copied
/// there shows up) and read when its page shows. A stage plays or opens in the maker; a file that cannot be played
/// shows its problem.
/// </summary>
public sealed class MadeStageListWindow : MonoBehaviour
{
    public const int SORT_ORDER = 42;
    public const int ROWS_PER_PAGE = 5;
    public const string CLOSE_BUTTON = "MyStagesCloseButton";

    static MadeStageListWindow? s_instance;
    public static MadeStageListWindow? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    List<string> m_paths = new();
    readonly Dictionary<string, MadeStageEntry> m_read = new(StringComparer.Ordinal);
    Dictionary<string, StageRecords.Record> m_records = new();
    PagedList? m_list;
    int m_leftOut;
    Holds? m_holds;
    FrameTask? m_coLeave;

    /// <summary>The entries read so far (those on the pages shown).</summary>
    public IReadOnlyCollection<MadeStageEntry> Entries => m_read.Values;
    /// <summary>Every file the list names, by name; a page reads its own when it shows.</summary>
    public IReadOnlyList<string> Paths => m_paths;
    public PagedList? List => m_list;

    public static void Open() => Open(Holds.Current);

    public static void Open(Holds holds)
    {
        if (Instance != null) return;
        AudioController.Press();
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
        AudioController.Press();
        m_holds?.Release(Hold.MyStages);
        if (s_instance == this) s_instance = null;
        Destroy(gameObject);
    }

    /// <summary>Opens the list on <paramref name="folder"/> (the data directory's stages folder unless given).</summary>
    public static MadeStageListWindow Build(Holds holds, string? folder = null)
    {
        MadeStageListWindow? window = null;
        var list = new PagedList("MyStagesWindow", SORT_ORDER, ScreenKit.T("MAKER_MY_STAGES", "My stages"), ROWS_PER_PAGE,
            (n, slot) => window!.Row(n, slot), rows => Empty(rows));
        window = list.Root.gameObject.AddComponent<MadeStageListWindow>();
        window.m_list = list;
        s_instance = window;
        window.m_holds = holds;
        holds.Take(Hold.MyStages);
        folder ??= MadeStages.Folder;
        window.m_paths = MadeStages.Paths(folder, out window.m_leftOut);
        window.m_records = MadeStageRecords.LoadAll();
        list.Note.text = window.m_leftOut > 0
            ? ScreenKit.Format(ScreenKit.T("MAKER_LIST_LEFT_OUT", "{0} more files are not listed: only the first {1} by name are"), window.m_leftOut, MadeStages.MAX_FILES_LISTED)
            : ScreenKit.Format(ScreenKit.T("MAKER_LIST_WHERE", "Stage files go in {0}"), ShortPath(folder));
        list.FootButton(CLOSE_BUTTON, 0, 300, ScreenKit.Accent, ScreenKit.T("SETTINGS_CLOSE", "Close"), window.Close, 40);
        list.Refresh(window.m_paths.Count);
        return window;
    }

    static void Empty(RectTransform rows)
    {
        ScreenKit.Label("Empty", rows, new Vector2(0, 120), new Vector2(600, 200),
            ScreenKit.T("MAKER_LIST_EMPTY", "No stages yet.<br>Make one, or copy a friend's stage file into the folder above."), 32, ScreenKit.Ink);
        var make = ScreenKit.Button("ListMakeButton", rows, new Vector2(0, -60), new Vector2(320, 90), ScreenKit.Accent, ScreenKit.T("MAKER_MAKE", "Make a stage"), 36);
        make.onClick.AddListener(() => StageMakerScene.OpenNew());
    }

    static string ShortPath(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && path.StartsWith(home, StringComparison.Ordinal)) path = "~" + path[home.Length..];
        return path.Length > 48 ? "…" + path[^47..] : path;
    }

    /// <summary>Entry <paramref name="n"/>, read the first time its page shows.</summary>
    public MadeStageEntry EntryAt(int n)
    {
        var path = m_paths[n];
        if (!m_read.TryGetValue(path, out var entry)) m_read[path] = entry = MadeStages.Entry(path);
        return entry;
    }

    void Row(int n, RectTransform row)
    {
        var entry = EntryAt(n);
        bool ok = entry.Stage != null;
        float w = PagedList.ROW_WIDTH, h = PagedList.ROW_HEIGHT;
        ScreenKit.Box("Card", row, Vector2.Zero, new Vector2(w, h), ok ? Color.white : new Color(1f, 0.93f, 0.90f), 24);
        ScreenKit.Box("Edge", row, new Vector2(-w / 2 + 6, 0), new Vector2(12, h - 20), ok ? ScreenKit.Leaf : ScreenKit.Accent, 6);
        string name = entry.Stage?.Name ?? entry.FileName;
        var label = ScreenKit.Label("Name", row, new Vector2(-90, 30), new Vector2(380, 46), name, 32, ScreenKit.Ink, bold: true);
        label.alignment = TextAnchor.MiddleLeft;
        label.richText = false;
        string line;
        if (entry.Stage is { } s)
        {
            string who = s.File.author.Trim().Length > 0 ? ScreenKit.Format(ScreenKit.T("MAKER_BY", "by {0}"), s.File.author.Trim()) + " · " : "";
            line = who + MakerTitle.WaveCount(s.Waves.Length);
            if (m_records.TryGetValue(s.Id, out var r))
                line += " · " + ScreenKit.Format(ScreenKit.T("MAKER_BEST", "best {0}"), Clock(r.Milliseconds)) + " · " + r.Coins.ToString(CultureInfo.InvariantCulture) + "/3";
        }
        // The row names the file already: the problem reads from its member on, whole, wrapped over the card.
        else line = entry.Problem is { } problem && problem.StartsWith(entry.FileName + ": ", StringComparison.Ordinal) ? problem[(entry.FileName.Length + 2)..] : entry.Problem ?? "";
        var detail = ScreenKit.Label("Detail", row, ok ? new Vector2(-60, -26) : new Vector2(0, -20), ok ? new Vector2(440, 60) : new Vector2(w - 40, 70), line, ok ? 24 : 20, ok ? ScreenKit.InkSoft : ScreenKit.Accent);
        detail.alignment = TextAnchor.MiddleLeft;
        detail.richText = false;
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
        AudioController.Press();
        MadeStagePlay.Play(stage, fromMaker: false);
        if (TheatreSeam.TakeOverMadeStage(stage, fromMaker: false)) return;
        m_coLeave = StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }
}
