using System.Collections.Concurrent;
using Quillmark.Engine;
using System.Globalization;

namespace Quillmark;

/// <summary>
/// Verified by play: after a save, the stage is played headless by the balance check's player, idle and with the
/// stage plans (one to four rows of soldiers a wave, the mixed plan), each in a process of its own at hundreds of
/// times real time, beside the game (never waited for). The verdict is kept beside the records, by the stage's
/// content id, with the game version that found it; "My stages" shows it as a badge.
/// </summary>
public static class MadeStageVerifier
{
    /// <summary>Plays a stage file with one plan and says how it ended: "result", "gameOver", or null (neither).</summary>
    public delegate string? PlanRunner(string stageFile, string plan);

    /// <summary>Set by the window host that can start the game headless; none in tests and headless runs.</summary>
    public static PlanRunner? Runner { get; set; }

    public const string IDLE = "lines:0", MIXED = "stage";
    public static readonly string[] PLANS = [IDLE, "lines:1", "lines:2", "lines:3", "lines:4", MIXED];

    static readonly ConcurrentDictionary<string, Task> s_running = new(StringComparer.Ordinal);
    static readonly object s_write = new();

    public static bool IsRunning(string id) => s_running.TryGetValue(id, out var t) && !t.IsCompleted;

    /// <summary>How many stages found in the folder (copied in by hand) are played at once; the rest wait their turn.</summary>
    public const int FOUND_AT_ONCE = 2;
    static readonly SemaphoreSlim s_found = new(FOUND_AT_ONCE, FOUND_AT_ONCE);

    /// <summary>Whether a stage has no verdict found by this game version (none at all, or an older game's).</summary>
    public static bool Unverified(string id) => Of(id) is not { } v || v.version != CommonDefines.GAME_VERSION;

    /// <summary>
    /// Starts verifying a stage in the background (once per content id at a time). A stage just saved or pasted
    /// starts at once; one <paramref name="found"/> in the folder waits for a turn among <see cref="FOUND_AT_ONCE"/>,
    /// so a folder of copied files never starts a crowd of runs.
    /// </summary>
    public static void Start(string path, string id, bool found = false)
    {
        if (Runner is not { } run || id.Length == 0 || IsRunning(id)) return;
        string verdictsPath = VerdictsPath;
        s_running[id] = Task.Run(async () =>
        {
            if (found) await s_found.WaitAsync().ConfigureAwait(false);
            try { Play(run, path, id, verdictsPath); }
            finally { if (found) s_found.Release(); }
        });
    }

    static void Play(PlanRunner run, string path, string id, string verdictsPath)
    {
        var outcomes = new ConcurrentDictionary<string, string?>(StringComparer.Ordinal);
        Parallel.ForEach(PLANS, new ParallelOptions { MaxDegreeOfParallelism = 3 }, plan =>
        {
            try { outcomes[plan] = run(path, plan); }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { outcomes[plan] = null; }
        });
        var verdict = Verdict(outcomes);
        lock (s_write) Write(verdictsPath, id, CommonDefines.GAME_VERSION + ";" + verdict);
    }

    /// <summary>
    /// The verdict of the runs: "wins-idle" (cleared with no stroke), "cleared:N" (lost when idle, cleared with N
    /// rows of soldiers a wave, the fewest that did), "cleared:mixed", or "uncleared".
    /// </summary>
    public static string Verdict(IReadOnlyDictionary<string, string?> outcomes)
    {
        if (outcomes.GetValueOrDefault(IDLE) == "result") return "wins-idle";
        for (int rows = 1; rows <= 4; rows++)
            if (outcomes.GetValueOrDefault("lines:" + rows.ToString(CultureInfo.InvariantCulture)) == "result") return "cleared:" + rows.ToString(CultureInfo.InvariantCulture);
        return outcomes.GetValueOrDefault(MIXED) == "result" ? "cleared:mixed" : "uncleared";
    }

    /// <summary>The verdict in words, and whether it is a good stage's (lost when idle, cleared by play).</summary>
    public static (string text, bool good) Describe(string verdict) => verdict switch
    {
        "wins-idle" => (ScreenKit.T("VERDICT_WINS_IDLE", "wins itself when idle"), false),
        "uncleared" => (ScreenKit.T("VERDICT_UNCLEARED", "cannot be cleared by the test player"), false),
        "cleared:mixed" => (ScreenKit.T("VERDICT_MIXED", "lost when idle; cleared with the mixed plan"), true),
        "cleared:1" => (ScreenKit.T("VERDICT_ONE_ROW", "lost when idle; cleared with one row of soldiers a wave"), true),
        _ when verdict.StartsWith("cleared:", StringComparison.Ordinal) =>
            (ScreenKit.Format(ScreenKit.T("VERDICT_ROWS", "lost when idle; cleared with {0} rows of soldiers a wave"), verdict["cleared:".Length..]), true),
        _ => ("", false),
    };

    /// <summary>The kept verdict of a stage: the version that found it and the verdict; null when it has none.</summary>
    public static (string version, string verdict)? Of(string id, string? path = null)
    {
        var text = SafeFile.Kind(path ?? VerdictsPath, followLinks: true) == FileKind.Missing ? null : SafeFile.TryReadText(path ?? VerdictsPath, MadeStages.MAX_FILE_BYTES, out _);
        foreach (var line in (text ?? "").Split('\n'))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || line[..eq] != id) continue;
            var value = line[(eq + 1)..].TrimEnd('\r');
            int semi = value.IndexOf(';', StringComparison.Ordinal);
            if (semi > 0) return (value[..semi], value[(semi + 1)..]);
        }
        return null;
    }

    public static string VerdictsPath => Path.Combine(Path.GetDirectoryName(MadeStagePlay.RecordsPath)!, "verdicts.txt");

    static void Write(string path, string id, string value)
    {
        var lines = new List<string>();
        if (SafeFile.Kind(path, followLinks: true) != FileKind.Missing && SafeFile.TryReadText(path, MadeStages.MAX_FILE_BYTES, out _) is { } text)
            lines.AddRange(text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.StartsWith(id + "=", StringComparison.Ordinal)));
        lines.Add(id + "=" + value);
        // The newest few hundred verdicts are enough for any list.
        if (lines.Count > MadeStages.MAX_FILES_LISTED * 2) lines.RemoveRange(0, lines.Count - MadeStages.MAX_FILES_LISTED * 2);
        if (!SafeFile.TryWrite(path, System.Text.Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"), out var error, makeFolder: true))
            Log.Warning($"Made stages: the verdict cannot be kept: {error}");
    }
}
