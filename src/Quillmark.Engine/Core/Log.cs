/*
 * Info, Warning and Error all go through Write, which stamps the line with the current frame
 * number, queues it under a lock and then echoes it to the sink. Readers take the same lock, so
 * they see the queue between writes, not during one.
 */
namespace Quillmark.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>The engine log. Keeps the recent lines so tests (and the debug overlay) can read them.</summary>
public static class Log
{
    const int Capacity = 2000;
    static readonly Queue<LogEntry> s_entries = new();
    static readonly object s_lock = new();

    /// <summary>Where lines go besides the buffer; stderr by default, null for silence.</summary>
    public static TextWriter? Sink { get; set; } = Console.Error;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, Time.frameCount);
        lock (s_lock)
        {
            if (s_entries.Count >= Capacity) s_entries.Dequeue();
            s_entries.Enqueue(entry);
        }
        Sink?.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }

    public static IReadOnlyList<LogEntry> Entries
    {
        // A copy, so the caller can enumerate it while more lines are logged.
        get { lock (s_lock) return s_entries.ToArray(); }
    }

    /// <summary>
    /// Case-sensitive; lines already dropped or cleared are not found.
    /// </summary>
    public static bool Contains(string fragment)
    {
        lock (s_lock)
        {
            foreach (var e in s_entries)
                if (e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static void Clear()
    {
        lock (s_lock) s_entries.Clear();
    }
}
