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
    public const string CLOSE_BUTTON = "MyStagesCloseButton", PASTE_BUTTON = "MyStagesPasteButton", OPEN_FOLDER_BUTTON = "MyStagesOpenFolder";

    static MadeStageListWindow? s_instance;
    /// <summary>
    /// Treats a window that is already destroyed as absent, so a stale reference cannot keep Open
    /// from building a new one.
    /// </summary>
    public static MadeStageListWindow? Instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    List<string> m_paths = new();
    readonly Dictionary<string, MadeStageEntry> m_read = new(StringComparer.Ordinal);
    Dictionary<string, StageRecords.Record> m_records = new();
    PagedList? m_list;
    string m_folder = "";
    int m_leftOut;
    string? m_confirm;
    Holds? m_holds;
    FrameTask? m_coLeave;

    /// <summary>The entries read so far (those on the pages shown).</summary>
    public IReadOnlyCollection<MadeStageEntry> Entries => m_read.Values;
    /// <summary>Every file the list names, by name; a page reads its own when it shows.</summary>
    public IReadOnlyList<string> Paths => m_paths;
    public PagedList? List => m_list;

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
        window.m_folder = folder;
        window.m_records = MadeStageRecords.LoadAll();
        list.Note.rectTransform.anchoredPosition = new Vector2(-80, 382);
        // Two lines for a deep folder's path beside "Open folder".
        list.Note.rectTransform.sizeDelta = new Vector2(460, 46);
        list.Note.fontSize = 17;
        var open = ScreenKit.Button(OPEN_FOLDER_BUTTON, list.Body, new Vector2(235, 385), new Vector2(150, 48), ScreenKit.InkSoft, ScreenKit.T("MAKER_OPEN_FOLDER", "Open folder"), 18);
        open.onClick.AddListener(window.OpenFolder);
        list.FootButton(PASTE_BUTTON, -155, 280, ScreenKit.Leaf, ScreenKit.T("MAKER_PASTE_CODE", "Paste code"), window.PasteCode, 32);
        list.FootButton(CLOSE_BUTTON, 155, 280, ScreenKit.Accent, ScreenKit.T("SETTINGS_CLOSE", "Close"), window.Close, 40);
        window.Reload();
        return window;
    }

    /// <summary>Lists the folder again (a file pasted, copied or moved aside), showing the page of <paramref name="show"/>.</summary>
    void Reload(string? show = null)
    {
        if (m_list == null) return;
        m_paths = MadeStages.Paths(m_folder, out m_leftOut);
        m_read.Clear();
        m_list.Note.text = m_leftOut > 0
            ? ScreenKit.Format(ScreenKit.T("MAKER_LIST_LEFT_OUT", "{0} more files are not listed: only the first {1} by name are"), m_leftOut, MadeStages.MAX_FILES_LISTED)
            : ScreenKit.Format(ScreenKit.T("MAKER_LIST_WHERE", "Stage files go in {0}"), ShortPath(m_folder));
        m_list.Refresh(m_paths.Count);
        if (show != null) m_list.ShowEntry(m_paths.IndexOf(show));
    }

    void Say(string text, Color colour)
    {
        if (m_list == null) return;
        m_list.Message.text = text;
        m_list.Message.color = colour;
    }

    /// <summary>
    /// "Paste code": the clipboard's stage code becomes a file in the stages folder, after the checks a copied
    /// file gets; the list shows it at once, or the line says why it was not taken.
    /// </summary>
    public void PasteCode()
    {
        AudioController.Press();
        var error = MadeStageCode.Save(Application.clipboardText, m_folder, out var path);
        if (error != null)
        {
            AudioController.Instance?.PlayOneShot(AudioController.SoundType.Buzzer, 0.6f, 1f);
            Log.Warning("Stage code not taken: " + error);
            Say(ScreenKit.Format(ScreenKit.T("MAKER_CODE_BAD", "The code cannot be used: {0}"), error), ScreenKit.Accent);
            return;
        }
        Reload(path);
        if (path != null && MadeStages.Read(path, out _) is { } pasted && MadeStageVerifier.Unverified(pasted.Id)) MadeStageVerifier.Start(pasted.Path, pasted.Id);
        Say(ScreenKit.Format(ScreenKit.T("MAKER_CODE_SAVED", "Saved as {0}"), System.IO.Path.GetFileName(path)), ScreenKit.Leaf);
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
        // Two short lines fit the longest verdict in either language.
        ScreenKit.Box("VerdictBack", row, new Vector2(TEXT_X, -44), new Vector2(TEXT_W, 34), colour, 12);
        var label = ScreenKit.Label("Verdict", row, new Vector2(TEXT_X, -44), new Vector2(TEXT_W - 16, 34), text, 13, ScreenKit.Paper, bold: true);
        label.richText = false;
    }

    float m_poll;
    readonly HashSet<string> m_checking = new(StringComparer.Ordinal);

    protected override void LateUpdate()
    {
        // A verdict found meanwhile shows when it lands.
        m_poll += Time.unscaledDeltaTime;
        if (m_poll < 0.5f) return;
        m_poll = 0f;
        bool changed = m_checking.RemoveWhere(id => !MadeStageVerifier.IsRunning(id)) > 0;
        foreach (var e in m_read.Values)
            if (e.Stage is { } st && MadeStageVerifier.IsRunning(st.Id)) changed |= m_checking.Add(st.Id);
        if (changed && m_renaming == null) m_list?.Show();
    }

    string? m_renaming;
    readonly TextEdit m_edit = new();

    void StartRename(string path, string name)
    {
        AudioController.Press();
        if (m_renaming == path) { EndRename(keep: true); return; }
        m_renaming = path;
        m_edit.Start(name, MadeStages.MAX_NAME_LENGTH, digitsOnly: false);
        m_list?.Show();
    }

    public bool Renaming => m_renaming != null;
    int m_renameEscFrame = -1;

    /// <summary>
    /// Esc, as the desktop hands it on: it ends a rename and only that (the list stays open), else closes the list.
    /// The list's own Update may have ended the rename on this very press before the desktop's Esc got here.
    /// </summary>
    public void Escape()
    {
        if (m_renaming != null) { m_renameEscFrame = Time.frameCount; EndRename(keep: false); return; }
        if (m_renameEscFrame == Time.frameCount) return;
        Close();
    }

    protected override void Update()
    {
        if (m_renaming == null) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) { EndRename(keep: true); return; }
        if (Input.GetKeyDown(Key.Escape)) { m_renameEscFrame = Time.frameCount; EndRename(keep: false); return; }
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
        if (changed) m_list?.Show();
    }

    /// <summary>The typed name goes into the file (its file name stays); its best clear and plays follow it.</summary>
    void EndRename(bool keep)
    {
        var path = m_renaming;
        m_renaming = null;
        string name = m_edit.Text.Trim();
        var entry = path != null && m_read.TryGetValue(path, out var e) ? e : null;
        if (!keep || entry?.Stage is not { } stage || name.Length == 0 || name == stage.Name) { m_list?.Show(); return; }
        var error = MadeStages.Rename(stage, name);
        if (error != null) Say(error, ScreenKit.Accent);
        m_records = MadeStageRecords.LoadAll();
        Reload(path);
    }

    void Delete(MadeStageEntry entry)
    {
        AudioController.Press();
        // Delete asks once more: the first press turns the button to "Delete?", the second moves the file aside.
        if (m_confirm != entry.Path) { m_confirm = entry.Path; m_list?.Show(); return; }
        m_confirm = null;
        var error = MadeStages.MoveToDeleted(entry.Path);
        if (error != null) Say(error, ScreenKit.Accent);
        else Say(ScreenKit.Format(ScreenKit.T("MAKER_DELETED", "{0} moved to stages/deleted"), entry.FileName), ScreenKit.InkSoft);
        Reload();
    }

    void Duplicate(MadeStage stage)
    {
        AudioController.Press();
        var error = MadeStages.Duplicate(stage, m_folder, out var path);
        if (error != null) { Say(error, ScreenKit.Accent); return; }
        Say(ScreenKit.Format(ScreenKit.T("MAKER_CODE_SAVED", "Saved as {0}"), System.IO.Path.GetFileName(path)), ScreenKit.Leaf);
        Reload(path);
    }

    /// <summary>"Open folder": the stages folder in the desktop's file manager.</summary>
    public void OpenFolder()
    {
        AudioController.Press();
        var folder = m_folder;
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

    static void Empty(RectTransform rows)
    {
        ScreenKit.Label("Empty", rows, new Vector2(0, 120), new Vector2(600, 200),
            ScreenKit.T("MAKER_LIST_EMPTY", "No stages yet.<br>Make one, or copy a friend's stage file into the folder above."), 32, ScreenKit.Ink);
        var make = ScreenKit.Button("ListMakeButton", rows, new Vector2(0, -60), new Vector2(380, 90), ScreenKit.Accent, ScreenKit.T("MAKER_MAKE", "Make a stage"), 36);
        make.onClick.AddListener(() => StageMakerScene.OpenNew());
    }

    static string ShortPath(string path)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0 && path.StartsWith(home, StringComparison.Ordinal)) path = "~" + path[home.Length..];
        return path.Length > 44 ? "…" + path[^43..] : path;
    }

    /// <summary>Entry <paramref name="n"/>, read the first time its page shows.</summary>
    public MadeStageEntry EntryAt(int n)
    {
        var path = m_paths[n];
        if (m_read.TryGetValue(path, out var entry)) return entry;
        m_read[path] = entry = MadeStages.Entry(path);
        // A file copied in by hand, or verified by an older game, is played now, in its turn, beside the list.
        if (entry.Stage is { } stage && MadeStageVerifier.Runner != null && MadeStageVerifier.Unverified(stage.Id))
            MadeStageVerifier.Start(stage.Path, stage.Id, found: true);
        return entry;
    }

    // The row's text column, left of the buttons; a damaged file's row has only Delete, so its reason runs wider.
    const float TEXT_X = -111f, TEXT_W = 354f, WIDE_X = -66f, WIDE_W = 444f;

    /// <summary>How wide a text runs, in half-width letters (a full-width letter counts two).</summary>
    static int Width(string text) => text.Sum(c => c >= '\u2E80' ? 2 : 1);

    /// <summary>The text, cut to about <paramref name="most"/> half-width letters with "…" when longer.</summary>
    static string Cut(string text, int most)
    {
        if (Width(text) <= most) return text;
        int w = 0, i = 0;
        while (i < text.Length && w + (text[i] >= '\u2E80' ? 2 : 1) <= most - 1) w += text[i++] >= '\u2E80' ? 2 : 1;
        if (i > 0 && char.IsHighSurrogate(text[i - 1])) i--;
        return text[..i].TrimEnd() + "…";
    }

    void Row(int n, RectTransform row)
    {
        var entry = EntryAt(n);
        bool ok = entry.Stage != null;
        float w = PagedList.ROW_WIDTH, h = PagedList.ROW_HEIGHT;
        ScreenKit.Box("Card", row, Vector2.Zero, new Vector2(w, h), ok ? Color.white : new Color(1f, 0.93f, 0.90f), 24);
        ScreenKit.Box("Edge", row, new Vector2(-w / 2 + 6, 0), new Vector2(12, h - 20), ok ? ScreenKit.Leaf : ScreenKit.Accent, 6);
        Text label;
        if (entry.Stage is { } named)
        {
            // A click on the name renames the stage: typed in place, Enter keeps it, Esc leaves it. A long name
            // takes two smaller lines.
            bool renaming = m_renaming == entry.Path;
            string shown = renaming ? m_edit.Shown : named.Name;
            var field = ScreenKit.Button("Rename" + n, row, new Vector2(TEXT_X, 37), new Vector2(TEXT_W, 44), renaming ? ScreenKit.Gold : Color.white,
                shown, Width(renaming ? m_edit.Text : named.Name) <= 22 ? 24 : 17);
            field.onClick.AddListener(() => StartRename(entry.Path, named.Name));
            label = field.transform.Find("Label")!.GetComponent<Text>()!;
            label.color = ScreenKit.Ink;
            label.outlineWidth = 0f;
        }
        else label = ScreenKit.Label("Name", row, new Vector2(WIDE_X, 37), new Vector2(WIDE_W, 44), Cut(entry.FileName, 36), 22, ScreenKit.Ink, bold: true);
        label.alignment = TextAnchor.MiddleLeft;
        label.richText = false;
        string line;
        if (entry.Stage is { } s)
        {
            // The maker's name is cut short here; the maker shows it whole.
            string who = s.File.author.Trim().Length > 0 ? ScreenKit.Format(ScreenKit.T("MAKER_BY", "by {0}"), Cut(s.File.author.Trim(), 20)) + " · " : "";
            line = who + MakerTitle.WaveCount(s.Waves.Length);
            if (m_records.TryGetValue(s.Id, out var r))
                line += " · " + ScreenKit.Format(ScreenKit.T("MAKER_BEST", "best {0}"), Clock(r.Milliseconds)) + " · " + r.Coins.ToString(CultureInfo.InvariantCulture) + "/3";
            if (m_records.TryGetValue(s.Id, out var ra) && ra.Assists.Any) line += " · " + ScreenKit.T("RECORD_ASSISTED", "with assists");
            int plays = MadeStageRecords.Plays(s.Id);
            if (plays > 0) line += " · " + (plays == 1 ? ScreenKit.T("MAKER_PLAYED_ONCE", "played once") : ScreenKit.Format(ScreenKit.T("MAKER_PLAYED", "played {0} times"), plays));
        }
        // The row names the file already: the problem in plain words, whole, wrapped over the card's width.
        else line = entry.PlainProblem ?? "";
        if (entry.Stage is { } verified) Badge(row, verified.Id);
        var detail = ok
            ? ScreenKit.Label("Detail", row, new Vector2(TEXT_X, -5), new Vector2(TEXT_W, 38), line, 15, ScreenKit.InkSoft)
            : ScreenKit.Label("Detail", row, new Vector2(WIDE_X, -26), new Vector2(WIDE_W, 64), line, 17, ScreenKit.Accent);
        detail.alignment = TextAnchor.MiddleLeft;
        detail.richText = false;
        bool asking = m_confirm == entry.Path;
        var delete = ScreenKit.Button("Delete" + n, row, ok ? new Vector2(240, -32) : new Vector2(240, 0), new Vector2(110, 44), asking ? ScreenKit.Accent : ScreenKit.Slate,
            asking ? ScreenKit.T("MAKER_DELETE_SURE", "Delete?") : ScreenKit.T("MAKER_DELETE", "Delete"), asking ? 16 : 18);
        delete.onClick.AddListener(() => Delete(entry));
        if (entry.Stage is not { } stage) return;
        var play = ScreenKit.Button("Play" + n, row, new Vector2(127, 24), new Vector2(110, 58), ScreenKit.Accent, ScreenKit.T("MAKER_PLAY", "Play"), 26);
        play.onClick.AddListener(() => PlayStage(stage));
        var edit = ScreenKit.Button("Edit" + n, row, new Vector2(127, -32), new Vector2(110, 44), ScreenKit.InkSoft, ScreenKit.T("MAKER_EDIT", "Edit"), 18);
        edit.onClick.AddListener(() => StageMakerScene.OpenFile(stage));
        var twin = ScreenKit.Button("Duplicate" + n, row, new Vector2(240, 24), new Vector2(110, 58), ScreenKit.Leaf, ScreenKit.T("MAKER_DUPLICATE", "Duplicate"), 18);
        twin.onClick.AddListener(() => Duplicate(stage));
    }

    /// <summary>
    /// Minutes and two-digit seconds, with fractions cut off, not rounded: 83456 ms gives 1 and 83
    /// % 60 = 23, so "1:23". There is no hour part; an hour reads "60:00".
    /// </summary>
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
