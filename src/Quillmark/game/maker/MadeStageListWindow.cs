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
    public const string CLOSE_BUTTON = "MyStagesCloseButton", PASTE_BUTTON = "MyStagesPasteButton", OPEN_FOLDER_BUTTON = "MyStagesOpenFolder";

    static MadeStageListWindow? s_instance;
    public static MadeStageListWindow? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    List<MadeStageEntry> m_entries = new();
    Dictionary<string, StageRecords.Record> m_records = new();
    RectTransform? m_rows;
    Text? m_page, m_message;
    int m_pageIndex;
    Holds? m_holds;
    FrameTask? m_coLeave;

    public IReadOnlyList<MadeStageEntry> Entries => m_entries;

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
        var where = ScreenKit.Label("Where", body, new Vector2(-80, 385), new Vector2(460, 40),
            ScreenKit.Format(ScreenKit.T("MAKER_LIST_WHERE", "Stage files go in {0}"), ShortPath(MadeStages.Folder)), 20, ScreenKit.InkSoft);
        where.richText = false;
        var open = ScreenKit.Button(OPEN_FOLDER_BUTTON, body, new Vector2(235, 385), new Vector2(150, 48), ScreenKit.InkSoft, ScreenKit.T("MAKER_OPEN_FOLDER", "Open folder"), 18);
        open.onClick.AddListener(window.OpenFolder);

        window.m_rows = ScreenKit.Node("Rows", body, new Vector2(0, 20), new Vector2(620, 700));
        window.m_entries = MadeStages.List();
        window.m_records = MadeStageRecords.LoadAll();

        var prev = ScreenKit.Button("PagePrev", body, new Vector2(-230, -380), new Vector2(90, 70), ScreenKit.InkSoft, "<", 40);
        prev.onClick.AddListener(() => window.Turn(-1));
        var next = ScreenKit.Button("PageNext", body, new Vector2(230, -380), new Vector2(90, 70), ScreenKit.InkSoft, ">", 40);
        next.onClick.AddListener(() => window.Turn(1));
        window.m_page = ScreenKit.Label("Page", body, new Vector2(0, -380), new Vector2(300, 50), "", 30, ScreenKit.Ink, bold: true);

        var close = ScreenKit.Button(CLOSE_BUTTON, body, new Vector2(155, -475), new Vector2(280, 90), ScreenKit.Accent, ScreenKit.T("SETTINGS_CLOSE", "Close"), 40);
        close.onClick.AddListener(window.Close);
        var paste = ScreenKit.Button(PASTE_BUTTON, body, new Vector2(-155, -475), new Vector2(280, 90), ScreenKit.Leaf, ScreenKit.T("MAKER_PASTE_CODE", "Paste code"), 32);
        paste.onClick.AddListener(window.PasteCode);
        window.m_message = ScreenKit.Label("Message", body, new Vector2(0, -425), new Vector2(620, 34), "", 20, ScreenKit.Accent, bold: true);
        window.ShowPage();
    }

    /// <summary>
    /// "Paste code": the clipboard's stage code becomes a file in the stages folder, after the checks a copied
    /// file gets; the list shows it at once, or the line says why it was not taken.
    /// </summary>
    public void PasteCode()
    {
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        var error = MadeStageCode.Save(Application.clipboardText, MadeStages.Folder, out var path);
        if (error != null)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            Log.Warning("Stage code not taken: " + error);
            Say(ScreenKit.Format(ScreenKit.T("MAKER_CODE_BAD", "The code cannot be used: {0}"), error), ScreenKit.Accent);
            return;
        }
        m_entries = MadeStages.List();
        int at = m_entries.FindIndex(e => e.Path == path);
        if (at >= 0)
        {
            m_pageIndex = at / ROWS_PER_PAGE;
            if (m_entries[at].Stage is { } pasted && MadeStageVerifier.Of(pasted.Id) == null) MadeStageVerifier.Start(pasted.Path, pasted.Id);
        }
        ShowPage();
        Say(ScreenKit.Format(ScreenKit.T("MAKER_CODE_SAVED", "Saved as {0}"), System.IO.Path.GetFileName(path)), ScreenKit.Leaf);
    }

    void Say(string text, Color colour)
    {
        if (m_message == null) return;
        m_message.text = text;
        m_message.color = colour;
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
        AudioController.Press();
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
        Text label;
        if (entry.Stage is { } named)
        {
            // A click on the name renames the stage: typed in place, Enter keeps it, Esc leaves it.
            bool renaming = m_renaming == entry.Path;
            var field = ScreenKit.Button("Rename" + n, row, new Vector2(-128, 28), new Vector2(320, 50), renaming ? ScreenKit.Gold : Color.white,
                renaming ? m_edit.Shown : name, 26);
            field.onClick.AddListener(() => StartRename(entry.Path, named.Name));
            label = field.transform.Find("Label")!.GetComponent<Text>()!;
            label.color = ScreenKit.Ink;
            label.outlineWidth = 0f;
        }
        else label = ScreenKit.Label("Name", row, new Vector2(-128, 28), new Vector2(320, 50), name, 28, ScreenKit.Ink, bold: true);
        label.alignment = TextAnchor.MiddleLeft;
        label.richText = false;
        string line;
        if (entry.Stage is { } s)
        {
            string who = s.File.author.Trim().Length > 0 ? ScreenKit.Format(ScreenKit.T("MAKER_BY", "by {0}"), s.File.author.Trim()) + " · " : "";
            line = who + MakerTitle.WaveCount(s.Waves.Length);
            if (m_records.TryGetValue(s.Id, out var r))
                line += " · " + ScreenKit.Format(ScreenKit.T("MAKER_BEST", "best {0}"), Clock(r.Milliseconds)) + " · " + r.Coins.ToString(CultureInfo.InvariantCulture) + "/3";
            int plays = MadeStageRecords.Plays(s.Id);
            if (plays > 0) line += " · " + (plays == 1 ? ScreenKit.T("MAKER_PLAYED_ONCE", "played once") : ScreenKit.Format(ScreenKit.T("MAKER_PLAYED", "played {0} times"), plays));
        }
        // The row names the file already: the problem in plain words.
        else line = entry.PlainProblem ?? "";
        if (entry.Stage is { } verified) Badge(row, verified.Id);
        var detail = ok
            ? ScreenKit.Label("Detail", row, new Vector2(-128, -14), new Vector2(320, 30), line, 18, ScreenKit.InkSoft)
            : ScreenKit.Label("Detail", row, new Vector2(-128, -24), new Vector2(320, 60), line, 18, ScreenKit.Accent);
        detail.alignment = TextAnchor.MiddleLeft;
        detail.richText = false;
        // Delete asks once more: the first press turns the button to "Delete?", the second moves the file aside.
        bool asking = m_confirm == entry.Path;
        var delete = ScreenKit.Button("Delete" + n, row, new Vector2(230, -32), new Vector2(130, 44), asking ? ScreenKit.Accent : ScreenKit.Slate,
            asking ? ScreenKit.T("MAKER_DELETE_SURE", "Delete?") : ScreenKit.T("MAKER_DELETE", "Delete"), 20);
        delete.onClick.AddListener(() => Delete(entry));
        if (entry.Stage is not { } stage) return;
        var play = ScreenKit.Button("Play" + n, row, new Vector2(100, 24), new Vector2(116, 58), ScreenKit.Accent, ScreenKit.T("MAKER_PLAY", "Play"), 26);
        play.onClick.AddListener(() => PlayStage(stage));
        var edit = ScreenKit.Button("Edit" + n, row, new Vector2(100, -32), new Vector2(116, 44), ScreenKit.InkSoft, ScreenKit.T("MAKER_EDIT", "Edit"), 20);
        edit.onClick.AddListener(() => StageMakerScene.OpenFile(stage));
        var twin = ScreenKit.Button("Duplicate" + n, row, new Vector2(230, 24), new Vector2(130, 58), ScreenKit.Leaf, ScreenKit.T("MAKER_DUPLICATE", "Duplicate"), 20);
        twin.onClick.AddListener(() => Duplicate(stage));
    }

    /// <summary>The verdict of play under the row's line: green for a good stage, amber else, a mark while it is checked.</summary>
    static void Badge(Transform row, string id)
    {
        string text;
        Color colour;
        if (MadeStageVerifier.IsRunning(id)) { text = ScreenKit.T("VERDICT_CHECKING", "checking by play…"); colour = ScreenKit.Slate; }
        else if (MadeStageVerifier.Of(id) is { } v && MadeStageVerifier.Describe(v.verdict) is { text.Length: > 0 } d)
        {
            text = d.text;
            colour = d.good ? ScreenKit.Leaf : new Color(0.85f, 0.55f, 0.15f);
        }
        else return;
        ScreenKit.Box("VerdictBack", row, new Vector2(-128, -44), new Vector2(320, 24), colour, 12);
        var label = ScreenKit.Label("Verdict", row, new Vector2(-128, -44), new Vector2(310, 24), text, 15, ScreenKit.Paper, bold: true);
        label.richText = false;
    }

    float m_poll;

    protected override void LateUpdate()
    {
        // A verdict found meanwhile shows when it lands.
        m_poll += Time.unscaledDeltaTime;
        if (m_poll < 0.5f) return;
        m_poll = 0f;
        bool checking = m_entries.Any(e => e.Stage is { } st && (MadeStageVerifier.IsRunning(st.Id) || m_checking.Contains(st.Id)));
        if (!checking) return;
        m_checking.RemoveWhere(id => !MadeStageVerifier.IsRunning(id));
        foreach (var e in m_entries) if (e.Stage is { } st && MadeStageVerifier.IsRunning(st.Id)) m_checking.Add(st.Id);
        if (m_renaming == null) ShowPage();
    }

    readonly HashSet<string> m_checking = new(StringComparer.Ordinal);

    string? m_confirm, m_renaming;
    readonly TextEdit m_edit = new();

    void StartRename(string path, string name)
    {
        AudioController.Press();
        if (m_renaming == path) { EndRename(keep: true); return; }
        m_renaming = path;
        m_edit.Start(name, MadeStages.MAX_NAME_LENGTH, digitsOnly: false);
        ShowPage();
    }

    protected override void Update()
    {
        if (m_renaming == null) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) { EndRename(keep: true); return; }
        if (Input.GetKeyDown(Key.Escape)) { EndRename(keep: false); return; }
        bool changed = false, control = false;
        foreach (var stroke in Input.keyStrokes)
        {
            control |= stroke.Control;
            TextEdit.Op? op = stroke.Key switch
            {
                Key.A when stroke.Control => TextEdit.Op.SelectAll,
                Key.Left => TextEdit.Op.Left, Key.Right => TextEdit.Op.Right, Key.Home => TextEdit.Op.Home, Key.End => TextEdit.Op.End,
                Key.Backspace => TextEdit.Op.Backspace, Key.Delete => TextEdit.Op.Delete,
                _ => null,
            };
            if (op is { } o) changed |= m_edit.Press(o);
        }
        if (!control)
            foreach (char c in Input.typed) changed |= m_edit.Insert(c);
        if (changed) ShowPage();
    }

    /// <summary>The typed name goes into the file (its file name stays); its best clear and plays follow it.</summary>
    void EndRename(bool keep)
    {
        var path = m_renaming;
        m_renaming = null;
        string name = m_edit.Text.Trim();
        var entry = m_entries.FirstOrDefault(e => e.Path == path);
        if (!keep || entry?.Stage is not { } stage || name.Length == 0 || name == stage.Name) { ShowPage(); return; }
        var error = MadeStages.Rename(stage, name);
        if (error != null) Say(error, ScreenKit.Accent);
        m_records = MadeStageRecords.LoadAll();
        Reload(path);
    }

    void Delete(MadeStageEntry entry)
    {
        AudioController.Press();
        if (m_confirm != entry.Path) { m_confirm = entry.Path; ShowPage(); return; }
        m_confirm = null;
        var error = MadeStages.MoveToDeleted(entry.Path);
        if (error != null) Say(error, ScreenKit.Accent);
        else Say(ScreenKit.Format(ScreenKit.T("MAKER_DELETED", "{0} moved to stages/deleted"), entry.FileName), ScreenKit.InkSoft);
        Reload();
    }

    void Duplicate(MadeStage stage)
    {
        AudioController.Press();
        var error = MadeStages.Duplicate(stage, MadeStages.Folder, out var path);
        if (error != null) { Say(error, ScreenKit.Accent); return; }
        Say(ScreenKit.Format(ScreenKit.T("MAKER_CODE_SAVED", "Saved as {0}"), System.IO.Path.GetFileName(path)), ScreenKit.Leaf);
        Reload(path);
    }

    void Reload(string? show = null)
    {
        m_entries = MadeStages.List();
        int at = show == null ? -1 : m_entries.FindIndex(e => e.Path == show);
        if (at >= 0) m_pageIndex = at / ROWS_PER_PAGE;
        m_pageIndex = Math.Clamp(m_pageIndex, 0, Pages - 1);
        ShowPage();
    }

    /// <summary>"Open folder": the stages folder in the desktop's file manager.</summary>
    public void OpenFolder()
    {
        AudioController.Press();
        var folder = MadeStages.Folder;
        try
        {
            Directory.CreateDirectory(folder);
            // The folder is the game's own; it goes as one argument, never through a shell.
            var psi = OperatingSystem.IsWindows() ? new System.Diagnostics.ProcessStartInfo("explorer.exe")
                : OperatingSystem.IsMacOS() ? new System.Diagnostics.ProcessStartInfo("open") : new System.Diagnostics.ProcessStartInfo("xdg-open");
            psi.ArgumentList.Add(folder);
            psi.UseShellExecute = false;
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Made stages: the folder cannot be opened: {e.Message}");
            Say(ScreenKit.Format(ScreenKit.T("MAKER_FOLDER_CANNOT", "The folder cannot be opened here: {0}"), ShortPath(folder)), ScreenKit.Accent);
        }
    }

    static string Clock(int ms) => string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", ms / 60000, ms / 1000 % 60);

    /// <summary>Plays a stage of the list: the title comes up with its name.</summary>
    public void PlayStage(MadeStage stage)
    {
        if (m_coLeave != null) return;
        AudioController.Press();
        MadeStageRecords.CountPlay(stage.Id);
        MadeStagePlay.Play(stage, fromMaker: false);
        if (TheatreSeam.TakeOverMadeStage(stage, fromMaker: false)) return;
        m_coLeave = StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }
}
