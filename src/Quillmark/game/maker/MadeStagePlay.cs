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

    public static void Play(MadeStage stage, bool fromMaker)
    {
        Current = stage;
        FromMaker = fromMaker;
    }

    /// <summary>Back to the campaign.</summary>
    public static void Stop()
    {
        Current = null;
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
/// the record as the campaign's are written). A damaged line is skipped; the campaign's save never hears of
/// made stages. Nothing is kept while a recording plays.
/// </summary>
public static class MadeStageRecords
{
    public static Dictionary<string, StageRecords.Record> LoadAll(string? path = null)
    {
        path ??= MadeStagePlay.RecordsPath;
        var all = new Dictionary<string, StageRecords.Record>(StringComparer.Ordinal);
        if (SafeFile.Kind(path, followLinks: true) == FileKind.Missing) return all;
        if (SafeFile.TryReadText(path, MadeStages.MAX_FILE_BYTES, out var error) is not { } text)
        {
            Log.Warning($"Made stages: the records cannot be read: {error}");
            return all;
        }
        foreach (var line in text.Split('\n'))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq is <= 0 or > 32 || StageRecords.Parse(line[(eq + 1)..].TrimEnd('\r')) is not { } r) continue;
            all[line[..eq]] = r;
        }
        return all;
    }

    /// <summary>The play under way cleared a made stage: scored as the campaign's are, kept when it is the best.</summary>
    public static (int Coins, bool NewBest) Clear(string id, int kingHp, int money, float seconds)
    {
        var record = StageRecords.Scored(kingHp, money, seconds);
        return (record.Coins, !TheatreSeam.IsWatching && Submit(id, record));
    }

    /// <summary>Keeps a clear when it beats the stage's stored best; returns whether it was kept.</summary>
    public static bool Submit(string id, StageRecords.Record clear, string? path = null)
    {
        path ??= MadeStagePlay.RecordsPath;
        var all = LoadAll(path);
        if (all.TryGetValue(id, out var best) && !StageRecords.Better(clear, best)) return false;
        all[id] = clear;
        var sb = new System.Text.StringBuilder();
        foreach (var (k, r) in all) sb.Append(k).Append('=').Append(StageRecords.Format(r)).Append('\n');
        if (SafeFile.TryWrite(path, System.Text.Encoding.UTF8.GetBytes(sb.ToString()), out var error, makeFolder: true)) return true;
        Log.Warning($"Made stages: the record cannot be written: {error}");
        return false;
    }
}
