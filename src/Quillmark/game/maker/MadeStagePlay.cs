using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The made stage the Game scene plays instead of the campaign's, when one is chosen ("My stages", the maker's
/// test play or the command line's stage file). Its arena is the "Stage_Made" scene, its waves come from the
/// file, and nothing of the campaign's progress is read or written while it plays.
/// </summary>
public static class MadeStagePlay
{
    public const string SCENE = "Stage_Made";

    /// <summary>The stage being played; null plays the campaign.</summary>
    public static MadeStage? Current { get; private set; }

    /// <summary>Set when the maker started the play: leaving goes back to the maker, not the title.</summary>
    public static bool FromMaker { get; private set; }

    /// <summary>The base arena's index: what the stage looks like to the parts that ask a stage number (the king's pose).</summary>
    public static int BaseStage => Math.Clamp(Current?.File.maker?.baseStage ?? 0, 0, CommonDefines.STAGE_COUNT - 1);

    /// <summary>The wave (from 0) a test play began at: the banners count from it, and such a play keeps no record.</summary>
    public static int FirstWave { get; private set; }

    /// <summary>
    /// A test play from a later wave handed to a fresh engine (the theatre's restart) carries only the waves it
    /// plays: the offset is handed here beside it, with the text it belongs to, and taken back once.
    /// </summary>
    static (string text, int firstWave)? s_handed;

    public static void Play(MadeStage stage, bool fromMaker, int firstWave = 0)
    {
        if (firstWave == 0 && fromMaker && s_handed is { } h && h.text == MadeStages.Serialize(stage.File))
        {
            s_handed = null;
            FirstWave = h.firstWave;
            FromMaker = true;
            // Part of a stage: no record is kept for it.
            Current = new MadeStage(stage.Path, stage.File, "");
            return;
        }
        firstWave = Math.Clamp(firstWave, 0, Math.Max(0, stage.Waves.Length - 1));
        FirstWave = firstWave;
        FromMaker = fromMaker;
        if (firstWave == 0) { Current = stage; return; }
        // The waves from the chosen one on, as a stage of their own; its empty id keeps no record.
        var copy = ContentCheck.Deserialize<MadeStageFile>("(test play)", MadeStages.Serialize(stage.File), new List<ContentProblem>());
        if (copy?.stage == null || copy.waves == null) { Current = stage; FirstWave = 0; return; }
        copy.waves = copy.waves[firstWave..];
        copy.stage.m_waveNum = copy.waves.Length;
        Current = new MadeStage(stage.Path, copy, "");
        s_handed = (MadeStages.Serialize(copy), firstWave);
    }

    /// <summary>Back to the campaign.</summary>
    public static void Stop()
    {
        Current = null;
        FirstWave = 0;
        FromMaker = false;
    }

    public static void Register() => SceneManager.Register(SCENE, _ => Build());

    static void Build()
    {
        var stage = Current?.Stage;
        if (stage == null)
        {
            Log.Error("No made stage is chosen; a plain arena stands in for it.");
            stage = StageScenes.Fallback();
        }
        StageScenes.Build(stage, SCENE);
    }

    /// <summary>The scene of the stage the Game scene loads: the made one while one plays.</summary>
    public static string SceneFor(int stageNo) => Current != null ? SCENE : LoadManager.GetStageSceneName(stageNo);

    /// <summary>A fresh copy of a wave of the made stage, so a play never changes the file as read.</summary>
    public static WaveObjectData? Wave(int index)
    {
        if (Current == null || index < 0 || index >= Current.Waves.Length) return null;
        var w = Current.Waves[index];
        return new WaveObjectData
        {
            m_eventData = w.m_eventData ?? new EventData(),
            m_enemyDatas = (w.m_enemyDatas ?? []).Where(e => e != null)
                .Select(e => new EnemyData { m_template = e.m_template, m_position = e.m_position, m_scale = e.m_scale, m_rotationY = e.m_rotationY, m_guid = e.m_guid })
                .ToArray(),
        };
    }

    /// <summary>The title's and the result's name of the stage.</summary>
    public static string Title => Current?.Name ?? "";

    /// <summary>Where the made stage's clears are kept: their own file, never the campaign's save.</summary>
    public static string RecordsPath => DataDirectory.Current.RecordsPath;
}

/// <summary>
/// The best clear of each made stage, by its content id, in a small text file of their own ("id=record" lines,
/// the record as the campaign's are written); the campaign's save never hears of made stages. Nothing is kept
/// while a recording plays. Damage is never lost: before a write replaces a file with lines it cannot read, a
/// numbered ".damaged" copy is kept with one log line, and those lines stay in the file, marked so they are
/// copied only once; a file too large to be records is kept as a copy before a fresh one starts.
/// </summary>
public static class MadeStageRecords
{
    /// <summary>Marks a line this game could not read, kept as it was after the mark.</summary>
    public const string UNREAD_MARK = "# unread: ";
    /// <summary>Damaged copies kept beside the records, newest last.</summary>
    public const int KEEP_DAMAGED = 5;

    /// <summary>What a records file holds: the records read, the lines kept unread, and whether any is newly found.</summary>
    sealed record Contents(Dictionary<string, StageRecords.Record> Records, List<string> Unread, int NewlyUnread);

    public static Dictionary<string, StageRecords.Record> LoadAll(string? path = null)
    {
        path ??= MadeStagePlay.RecordsPath;
        if (SafeFile.Kind(path, followLinks: true) == FileKind.Missing) return new(StringComparer.Ordinal);
        if (SafeFile.TryReadText(path, MadeStages.MAX_FILE_BYTES, out var error) is not { } text)
        {
            Log.Warning($"Made stages: the records cannot be read: {error}");
            return new(StringComparer.Ordinal);
        }
        return Parse(text).Records;
    }

    static Contents Parse(string text)
    {
        var all = new Dictionary<string, StageRecords.Record>(StringComparer.Ordinal);
        var unread = new List<string>();
        int fresh = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line.StartsWith(UNREAD_MARK, StringComparison.Ordinal)) { unread.Add(line); continue; }
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq is > 0 and <= 32 && StageRecords.Parse(line[(eq + 1)..]) is { } r) all[line[..eq]] = r;
            else { unread.Add(UNREAD_MARK + line); fresh++; }
        }
        return new(all, unread, fresh);
    }

    // Play counts go in a small file of their own beside the records ("id=N" lines): the records file stays as it was.
    const string PLAYS = "";
    public static string PlaysPath => Path.Combine(Path.GetDirectoryName(MadeStagePlay.RecordsPath)!, "plays.txt");

    public static int Plays(string id, string? path = null) =>
        id.Length > 0 && ReadLines(path ?? PlaysPath).TryGetValue(PLAYS + id, out var n)
        && int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int plays) ? plays : 0;

    /// <summary>One more play of a made stage, kept beside its records (not while a recording plays).</summary>
    public static void CountPlay(string id, string? path = null) => AddPlays(id, 1, path);

    static void AddPlays(string id, int more, string? path = null)
    {
        if (id.Length == 0 || more <= 0 || TheatreSeam.IsWatching) return;
        path ??= PlaysPath;
        var lines = ReadLines(path);
        int now = Plays(id, path);
        lines[PLAYS + id] = ((long)now + more > int.MaxValue ? int.MaxValue : now + more).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var sb = new System.Text.StringBuilder();
        foreach (var (k, v) in lines) sb.Append(k).Append('=').Append(v).Append('\n');
        if (!SafeFile.TryWrite(path, System.Text.Encoding.UTF8.GetBytes(sb.ToString()), out var error, makeFolder: true))
            Log.Warning($"Made stages: the play count cannot be written: {error}");
    }

    /// <summary>A renamed stage keeps its best clear and its plays under its new id.</summary>
    public static void Carry(string from, string to)
    {
        if (from == to || from.Length == 0 || to.Length == 0) return;
        if (LoadAll().TryGetValue(from, out var best)) Submit(to, best);
        AddPlays(to, Plays(from));
    }

    static Dictionary<string, string> ReadLines(string path)
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        if (SafeFile.Kind(path, followLinks: true) == FileKind.Missing) return all;
        if (SafeFile.TryReadText(path, MadeStages.MAX_FILE_BYTES, out _) is not { } text) return all;
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && eq <= 40 && all.Count < MadeStages.MAX_FILES_LISTED * 4) all[line[..eq]] = line[(eq + 1)..].TrimEnd('\r');
        }
        return all;
    }

    /// <summary>The play under way cleared a made stage: scored as the campaign's are, kept when it is the best.</summary>
    public static (int Coins, bool NewBest) Clear(string id, int kingHp, int money, float seconds)
    {
        var record = StageRecords.Scored(kingHp, money, seconds);
        return (record.Coins, !TheatreSeam.IsWatching && id.Length > 0 && Submit(id, record));
    }

    /// <summary>Keeps a clear when it beats the stage's stored best; returns whether it was kept.</summary>
    public static bool Submit(string id, StageRecords.Record clear, string? path = null)
    {
        path ??= MadeStagePlay.RecordsPath;
        string name = Path.GetFileName(path);
        Contents contents;
        switch (SafeFile.Kind(path, followLinks: true))
        {
            case FileKind.Missing:
                contents = new(new(StringComparer.Ordinal), [], 0);
                break;
            case FileKind.Regular:
                if (SafeFile.TryReadText(path, MadeStages.MAX_FILE_BYTES, out var error) is { } text)
                    contents = Parse(text);
                else if (error != null && error.StartsWith("too large", StringComparison.Ordinal))
                {
                    // Not records as this game writes them: kept whole before a fresh file starts.
                    if (!KeepCopy(path, $"is {error}")) return false;
                    contents = new(new(StringComparer.Ordinal), [], 0);
                }
                else
                {
                    Log.Warning($"Made stages: the records cannot be read ({error}); the clear is not kept, so nothing there is replaced.");
                    return false;
                }
                break;
            default:
                Log.Warning($"Made stages: the records {name} is not a regular file; the clear is not kept and it is left alone.");
                return false;
        }
        var all = contents.Records;
        if (all.TryGetValue(id, out var best) && !StageRecords.Better(clear, best)) return false;
        if (contents.NewlyUnread > 0 && !KeepCopy(path, $"has {contents.NewlyUnread} line{(contents.NewlyUnread == 1 ? "" : "s")} this game cannot read (kept in it, marked \"{UNREAD_MARK.Trim()}\")"))
            return false;
        all[id] = clear;
        var sb = new System.Text.StringBuilder();
        foreach (var (k, r) in all) sb.Append(k).Append('=').Append(StageRecords.Format(r)).Append('\n');
        foreach (var line in contents.Unread) sb.Append(line).Append('\n');
        if (SafeFile.TryWrite(path, System.Text.Encoding.UTF8.GetBytes(sb.ToString()), out var writeError, makeFolder: true)) return true;
        Log.Warning($"Made stages: the record cannot be written: {writeError}");
        return false;
    }

    /// <summary>One line, and a numbered copy of the file as it was; false (and nothing written) when no copy could be kept.</summary>
    static bool KeepCopy(string path, string why)
    {
        var copy = SafeFile.KeepDamagedCopy(path, KEEP_DAMAGED);
        if (copy == null)
        {
            Log.Error($"Made stages: the records {Path.GetFileName(path)} {why}, and no copy could be kept; the clear is not kept, so nothing there is replaced.");
            return false;
        }
        Log.Error($"Made stages: the records {Path.GetFileName(path)} {why}; a copy is kept as {Path.GetFileName(copy)}.");
        return true;
    }
}
