using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// What an unhandled exception leaves behind: a text report beside the run logs with the exception, the last
/// log lines and a copy of the run's input recording, so the run can be played again. Written locally only.
/// </summary>
internal static class CrashReport
{
    /// <summary>
    /// Applied to the reports and to the replay copies separately, each with its own file pattern.
    /// </summary>
    public const int KEEP = 10;
    const int LOG_LINES = 60;

    /// <summary>Writes the report; returns its path, or null when even that failed (the player is told so).</summary>
    public static string? Write(string logDirectory, Exception error, string? runLog, string? replay, DateTime now)
    {
        try
        {
            Directory.CreateDirectory(logDirectory);
            // Shared by the report and the replay copy, so the two can be matched by name. The
            // fixed-width, year-first form sorts by time, and the milliseconds keep crashes within
            // one second apart.
            string stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(logDirectory, $"crash-{stamp}.txt");
            var sb = new StringBuilder();
            sb.AppendLine(CultureInfo.InvariantCulture, $"{GameInfo.Title} {CommonDefines.GAME_VERSION} stopped on an unexpected error at {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}.");
            sb.AppendLine(CultureInfo.InvariantCulture, $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
            if (runLog != null) sb.AppendLine(CultureInfo.InvariantCulture, $"Run log: {runLog}");
            string? replayCopy = CopyReplay(replay, logDirectory, stamp);
            sb.AppendLine(replayCopy != null ? "Replay: " + replayCopy + " (play it again with --replay)" : "Replay: none was recorded for this run.");
            sb.AppendLine();
            sb.AppendLine("Exception:");
            sb.AppendLine(error.ToString());
            sb.AppendLine();
            var entries = Log.Entries;
            // With 200 entries this starts at 140 and prints 60; with 12 it starts at 0 and prints
            // all 12.
            int from = Math.Max(0, entries.Count - LOG_LINES);
            sb.AppendLine(CultureInfo.InvariantCulture, $"Last log lines ({entries.Count - from}):");
            for (int i = from; i < entries.Count; i++)
            {
                var e = entries[i];
                sb.Append("  [").Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append("] ");
                // Only levels other than Info are named, which makes warnings and errors stand
                // out.
                sb.AppendLine(e.Level == LogLevel.Info ? e.Message : e.Level + ": " + e.Message);
            }
            // TryWrite reports failure by its result; throwing turns that into the null returned
            // below and skips the pruning, so a failed write costs no older report.
            if (!SafeFile.TryWrite(path, Encoding.UTF8.GetBytes(sb.ToString()), out var why)) throw new IOException(why);
            RunLog.Prune(logDirectory, "crash-*.txt", KEEP);
            RunLog.Prune(logDirectory, "crash-*-replay.json", KEEP);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static string? CopyReplay(string? replay, string dir, string stamp)
    {
        if (replay == null || !File.Exists(replay)) return null;
        var copy = Path.Combine(dir, $"crash-{stamp}-replay.json");
        // The game's own recording, read and written as every file is: bounded, never through a planted link.
        var bytes = SafeFile.TryRead(replay, ReplayFile.MaxFileBytes, out _);
        return bytes != null && SafeFile.TryWrite(copy, bytes, out _) ? copy : replay;
    }

    /// <summary>The one line the player reads.</summary>
    public static string Message(string? path) => path != null
        ? $"{GameInfo.Title} stopped on an unexpected error. A report is in {path} (nothing was sent anywhere)."
        : $"{GameInfo.Title} stopped on an unexpected error, and no report could be written.";
}
