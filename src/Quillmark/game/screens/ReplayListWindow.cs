using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The title's list of recordings: the newest first, each with its name (the stage, or the name a saved copy
/// was given), date, outcome and length; a press plays one in the theatre. The list opens with the names and
/// dates alone; a worker reads each file's header (and checks a small file whole) while the frames go on, and a
/// row fills in when its file has been read. A file that cannot be played says why in its row.
/// </summary>
public sealed class ReplayListWindow : MonoBehaviour
{
    public const int ORDER = 40;
    public const int ROWS = 5;

    static ReplayListWindow? s_instance;
    /// <summary>
    /// Treats a destroyed window as none, so Open can build a new one even if OnDestroy has not yet
    /// cleared the field.
    /// </summary>
    public static ReplayListWindow? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    TheatreSeam.Recording[] m_list = [];
    PagedList? m_page;
    readonly ConcurrentQueue<(int Index, TheatreSeam.Recording Read)> m_arrived = new();
    volatile bool m_closed;
    Task? m_reader;
    Holds? m_holds;

    public PagedList? Page => m_page;
    /// <summary>The rows as they stand (read or not yet).</summary>
    public IReadOnlyList<TheatreSeam.Recording> Rows => m_list;
    /// <summary>True once every file has been read.</summary>
    public bool AllRead => m_reader is { IsCompleted: true } && m_arrived.IsEmpty;

    /// <summary>Opens the list unless it is open (from the title's Replays button), holding <paramref name="holds"/>.</summary>
    public static void Open(Holds holds)
    {
        if (Instance != null || TheatreSeam.Theatre is not { } theatre) return;
        AudioController.Press();
        Build(holds, theatre.List(), theatre);
    }

    protected override void Awake() => s_instance = this;

    protected override void Update()
    {
        // Rows read by the worker since the last frame: only the page shown is drawn again.
        bool shown = false;
        var (first, length) = m_page?.Shown ?? (0, 0);
        while (m_arrived.TryDequeue(out var a))
        {
            m_list[a.Index] = a.Read;
            if (a.Index >= first && a.Index < first + length) shown = true;
        }
        if (shown) m_page?.Show();
    }

    protected override void OnDestroy()
    {
        m_closed = true;
        if (s_instance == this) s_instance = null;
        m_holds?.Release(Hold.Replays);
    }

    public void Close()
    {
        AudioController.Press();
        Destroy(gameObject);
    }

    void Play(int index)
    {
        if (index < 0 || index >= m_list.Length || TheatreSeam.Theatre is not { } theatre || m_page == null) return;
        AudioController.Press();
        var r = m_list[index];
        string? why = r.Problem ?? theatre.Watch(r.Path);
        if (why != null) m_page.Message.text = why;
    }

    void OpenFolder()
    {
        AudioController.Press();
        if (TheatreSeam.Theatre?.OpenFolder() == false && m_page != null) m_page.Message.text = ScreenKit.T("THEATRE_NO_FOLDER", "No file manager to open it with here.");
    }

    /// <summary>
    /// Builds the window over <paramref name="list"/>; rows not yet read are read by <paramref name="reader"/>
    /// on a worker (headers first, newest first, then small files whole).
    /// </summary>
    public static GameObject Build(Holds holds, IReadOnlyList<TheatreSeam.Recording> list, TheatreSeam.ITheatre? reader = null)
    {
        ReplayListWindow? window = null;
        var page = new PagedList("ReplayListWindow", ORDER, ScreenKit.T("THEATRE_REPLAYS", "Replays"), ROWS,
            (i, slot) => window!.Row(i, slot), rows => Empty(rows));
        window = page.Root.gameObject.AddComponent<ReplayListWindow>();
        window.m_page = page;
        window.m_list = [.. list];
        // While the list is up it owns the screen: the ready screen's tap and strokes wait for it.
        window.m_holds = holds;
        holds.Take(Hold.Replays);
        page.FootButton("FolderButton", -150, 260, ScreenKit.Slate, ScreenKit.T("THEATRE_OPEN_FOLDER", "Open folder"), window.OpenFolder, 30);
        page.FootButton("CloseButton", 150, 260, ScreenKit.Accent, ScreenKit.T("MANUAL_CLOSE", "Close"), window.Close, 36);
        page.Refresh(window.m_list.Length);
        if (reader != null && window.m_list.Any(r => !r.Read)) window.StartReading(reader);
        return page.Root.gameObject;
    }

    void StartReading(TheatreSeam.ITheatre theatre)
    {
        var rows = m_list.ToArray();
        m_reader = Task.Run(() =>
        {
            for (int i = 0; i < rows.Length && !m_closed; i++)
            {
                if (rows[i].Read) continue;
                rows[i] = Safe(() => theatre.Describe(rows[i]), rows[i]);
                m_arrived.Enqueue((i, rows[i]));
            }
            for (int i = 0; i < rows.Length && !m_closed; i++)
            {
                var checkedWhole = Safe(() => theatre.Check(rows[i]), rows[i]);
                if (checkedWhole != rows[i]) m_arrived.Enqueue((i, checkedWhole));
            }
        });
    }

    // A reader's fault is that file's problem, never the list's end.
    static TheatreSeam.Recording Safe(Func<TheatreSeam.Recording> read, TheatreSeam.Recording row)
    {
        try { return read(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return row with { Read = true, Outcome = "", Problem = "cannot be read: " + e.GetType().Name };
        }
    }

    static void Empty(RectTransform rows) =>
        ScreenKit.Label("Empty", rows, new Vector2(0, 120), new Vector2(560, 140), ScreenKit.T("THEATRE_LIST_EMPTY", "No recordings yet.<br>Every game you play is recorded."), 32, ScreenKit.Slate);

    /// <summary>What a row's title reads: the name a copy was saved under, else the stage, else the file's name.</summary>
    public static string Title(TheatreSeam.Recording r) =>
        r.Named ? r.Name : r.Stage is int s ? GameSceneBuilder.StageTitle(s) : r.Name;

    /// <summary>The line under the title: the date, the stage of a named copy, the length, or the whole reason it cannot play.</summary>
    public static string Detail(TheatreSeam.Recording r)
    {
        string sep = ScreenKit.T("THEATRE_SEPARATOR", " · ");
        if (r.Problem is { } problem)
            // The row names the file already: the reason is given from the place on.
            return problem.StartsWith(r.Path + ": ", StringComparison.Ordinal) ? problem[(r.Path.Length + 2)..] : problem;
        // One form read alike in both languages: the game carries no culture data to format dates by.
        string when = r.When.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        if (!r.Read) return when + sep + ScreenKit.T("THEATRE_READING", "Reading…");
        string stage = r.Named && r.Stage is int s ? GameSceneBuilder.StageTitle(s) + sep : "";
        return stage + when + sep + StageRecords.Clock(r.Seconds);
    }

    void Row(int index, RectTransform rt)
    {
        var r = m_list[index];
        float w = PagedList.ROW_WIDTH, h = PagedList.ROW_HEIGHT;
        bool playable = r.Read && r.Problem == null;
        bool broken = r.Problem != null;
        var card = ScreenKit.Box("Card", rt, Vector2.Zero, new Vector2(w, h), broken ? new Color(1f, 0.93f, 0.90f) : Color.white, 22);
        card.raycastTarget = true;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        button.onClick.AddListener(() => Play(index));
        var badge = ScreenKit.Box("Badge", rt, new Vector2(-w / 2 + 56, 0), new Vector2(84, 84), playable ? ScreenKit.Ink : ScreenKit.Slate, 20);
        badge.raycastTarget = false;
        // A play mark on the badge.
        var mark = ScreenKit.Box("Play", rt, new Vector2(-w / 2 + 60, 0), new Vector2(30, 30), playable ? ScreenKit.Gold : ScreenKit.Paper, 4);
        mark.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        // A file that cannot be read has no outcome to show: its reason takes the width the badge would.
        float textWidth = broken ? w - 140 : 360;
        float textX = -w / 2 + 110 + textWidth / 2;
        var name = ScreenKit.Label("Name", rt, new Vector2(textX, 30), new Vector2(textWidth, 44), Title(r), 30, ScreenKit.Ink, bold: true);
        name.alignment = TextAnchor.MiddleLeft;
        name.richText = false;
        var sub = ScreenKit.Label("Detail", rt, new Vector2(textX, broken ? -22 : -24), new Vector2(textWidth, broken ? 66 : 34), Detail(r), broken ? 19 : 22, broken ? ScreenKit.Accent : ScreenKit.Slate);
        sub.alignment = TextAnchor.MiddleLeft;
        sub.richText = false;
        if (broken || !r.Read) return;
        var (text, color) = r.Outcome switch
        {
            "result" => (ScreenKit.T("THEATRE_OUTCOME_RESULT", "Cleared"), ScreenKit.Leaf),
            "gameOver" => (ScreenKit.T("THEATRE_OUTCOME_GAMEOVER", "King fell"), ScreenKit.Accent),
            _ => (ScreenKit.T("THEATRE_OUTCOME_NONE", "Left midway"), ScreenKit.Slate),
        };
        var pill = ScreenKit.Box("Outcome", rt, new Vector2(w / 2 - 84, 0), new Vector2(140, 48), color, 24);
        pill.raycastTarget = false;
        ScreenKit.Label("OutcomeText", rt, new Vector2(w / 2 - 84, 1), new Vector2(136, 44), text, 22, ScreenKit.Paper, bold: true);
    }
}
