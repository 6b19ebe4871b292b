using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// One log file per run in the data directory's "logs" folder, the newest <see cref="KEEP"/> kept: what ran
/// (version, options, machine) and every line the engine logs, written through at once so a crash keeps them.
/// Lines still reach stderr as before. Nothing leaves the machine.
/// </summary>
internal sealed class RunLog : IDisposable
{
    public const int KEEP = 10;
    public static readonly string FOLDER = DataDirectory.Logs.Name;
    const string PREFIX = "quillmark-";

    /// <summary>A failure injected once the file is made, before its first line (tests: a full disk).</summary>
    internal static Action<Stream>? s_faultAfterOpen;

    readonly TextWriter? m_previous;
    readonly StreamWriter? m_file;

    public string? FilePath { get; }
    public string Directory { get; }

    RunLog(string directory, string? path, StreamWriter? file, TextWriter? previous)
    {
        Directory = directory;
        FilePath = path;
        m_file = file;
        m_previous = previous;
    }

    /// <summary>Opens this run's file; without a writable data directory the run goes on, logging to stderr only.</summary>
    public static RunLog Start(string dataDirectory, IReadOnlyList<string> args, DateTime now)
    {
        var dir = new DataDirectory(dataDirectory).LogsFolder;
        var previous = Log.Sink;
        string? made = null;
        FileStream? stream = null;
        try
        {
            System.IO.Directory.CreateDirectory(dir);
            string stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, PREFIX + stamp + ".log");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{PREFIX}{stamp}-{n}.log");
            stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            made = path;
            s_faultAfterOpen?.Invoke(stream);
            var file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            var log = new RunLog(dir, path, file, previous);
            file.WriteLine($"{GameInfo.Title} {CommonDefines.GAME_VERSION}, started {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
            file.WriteLine($"Options: {(args.Count == 0 ? "(none)" : string.Join(' ', args.Select(Printable)))}");
            file.WriteLine($"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
            Log.Sink = new Tee(previous, file);
            Prune(dir, PREFIX + "*.log", KEEP);
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk takes the file as it opens and refuses its first line: no empty log is left behind.
            if (made != null)
            {
                try { stream?.Dispose(); } catch (IOException) { }
                try { File.Delete(made); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            }
            previous?.WriteLine($"[Warning] No log file for this run: {e.Message}");
            return new RunLog(dir, null, null, previous);
        }
    }

    /// <summary>
    /// The GL renderer the newest earlier window run named in its log ("GL renderer: ..."), or null. Only the
    /// head of a regular, non-empty file is read: a pipe or device put in the folder must not hold the start up.
    /// </summary>
    public static string? LastGlRenderer(string dataDirectory, string? except)
    {
        const string Marker = "GL renderer: ";
        var dir = new DataDirectory(dataDirectory).LogsFolder;
        string[] files;
        try { files = System.IO.Directory.GetFiles(dir, PREFIX + "*.log"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        Array.Sort(files, StringComparer.Ordinal);
        var head = new char[16 * 1024];
        for (int i = files.Length - 1; i >= 0; i--)
        {
            if (files[i] == except) continue;
            try
            {
                var info = new FileInfo(files[i]);
                // Only a plain file of the game's own: a link, a pipe or a device put here is passed over unopened.
                if (info.LinkTarget != null || SafeFile.Kind(files[i], followLinks: false) != FileKind.Regular || info.Length == 0) continue;
                using var reader = new StreamReader(new FileStream(files[i], FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                int n = reader.ReadBlock(head, 0, head.Length);
                var text = new ReadOnlySpan<char>(head, 0, n);
                int at = text.IndexOf(Marker, StringComparison.Ordinal);
                if (at < 0) continue;
                var rest = text[(at + Marker.Length)..];
                int end = rest.IndexOfAny('\r', '\n');
                return end < 0 ? null : rest[..end].ToString();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>The names carry the time, so their order is the order of runs; the oldest go.</summary>
    public static void Prune(string dir, string pattern, int keep)
    {
        string[] files;
        try { files = System.IO.Directory.GetFiles(dir, pattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Arguments as typed, with control characters made visible so a line stays one line, each cut short.</summary>
    static string Printable(string s) =>
        new string(s.Take(MAX_ARG_CHARS).Select(c => char.IsControl(c) ? '?' : c).ToArray()) + (s.Length > MAX_ARG_CHARS ? "…" : "");

    const int MAX_ARG_CHARS = 300;

    public void Dispose()
    {
        if (m_file == null) return;
        if (Log.Sink is Tee) Log.Sink = m_previous;
        try
        {
            m_file.WriteLine($"Ended {DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}.");
            m_file.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Every line to the old sink and, with the time, to the file; a failing disk never stops the game.</summary>
    sealed class Tee(TextWriter? previous, StreamWriter file) : TextWriter
    {
        bool m_broken;
        public override Encoding Encoding => Encoding.UTF8;

        public override void WriteLine(string? value)
        {
            previous?.WriteLine(value);
            if (m_broken) return;
            try { file.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {value}"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { m_broken = true; }
        }

        public override void Write(char value) => previous?.Write(value);
    }
}
