namespace Quillmark.Engine;

/// <summary>One file or folder the game keeps in its data directory, and who writes it.</summary>
/// <param name="Name">The name in the data directory (a folder's own name, without a separator).</param>
/// <param name="IsFolder">A folder: everything under it is the game's.</param>
/// <param name="Owner">Who reads and writes it, for messages and the tests' table.</param>
public sealed record DataEntry(string Name, bool IsFolder, string Owner)
{
    /// <summary>
    /// Whether a name at the top of the data directory is this file or one of its companions: the file itself,
    /// its numbered ".damaged" copies and the like (names that begin with it), or a temporary file of a write
    /// beside it (".NAME.*").
    /// </summary>
    public bool Matches(string topName) =>
        IsFolder ? topName == Name
        : topName.StartsWith(Name, StringComparison.Ordinal) || topName.StartsWith("." + Name + ".", StringComparison.Ordinal);
}

/// <summary>
/// The data directory's one owner: every file and folder the game keeps there is named here, each owner takes
/// its paths from here, and the output options ask here whether a path is the game's. A new kind of file is
/// added to <see cref="Entries"/> and is protected from then on.
/// </summary>
public sealed class DataDirectory(string root)
{
    public static readonly DataEntry Save = new("where.bytes", false, "the save (progress and settings) and its .damaged copies");
    public static readonly DataEntry Window = new("window.json", false, "the window's size, position and fullscreen");
    public static readonly DataEntry Events = new("events.jsonl", false, "the game-started events");
    public static readonly DataEntry OldEvents = new("events.old.jsonl", false, "the previous game-started events");
    public static readonly DataEntry Lock = new("quillmark.lock", false, "the lock held by the running game");
    public static readonly DataEntry Logs = new("logs", true, "one log per run, crash reports");
    public static readonly DataEntry Replays = new("replays", true, "the input of each window run");
    public static readonly DataEntry Stages = new("stages", true, "made stages and, in records/, their best clears");
    public static readonly DataEntry TheatreScratch = new("theatre", true, "the theatre's scratch copy while a recording plays");
    public static readonly DataEntry Bests = new("bests", true, "the recording of each stage's best clear, raced from the ready screen");

    /// <summary>Everything the game keeps in its data directory.</summary>
    public static readonly IReadOnlyList<DataEntry> Entries = [Save, Window, Events, OldEvents, Lock, Logs, Replays, Stages, TheatreScratch, Bests];

    /// <summary>The made stages' records folder inside <see cref="Stages"/>, and its file.</summary>
    public const string RECORDS_FOLDER = "records", RECORDS_FILE = "records.txt";

    /// <summary>The data directory of the engine running now (the host's), or the default one.</summary>
    public static DataDirectory Current => new(Application.persistentDataPath);

    public string Root { get; } = root;

    /// <summary>The path of an entry in this data directory.</summary>
    public string PathOf(DataEntry entry) => System.IO.Path.Combine(Root, entry.Name);

    public string SavePath => PathOf(Save);
    public string WindowPath => PathOf(Window);
    public string EventsPath => PathOf(Events);
    public string OldEventsPath => PathOf(OldEvents);
    public string LockPath => PathOf(Lock);
    public string LogsFolder => PathOf(Logs);
    public string ReplaysFolder => PathOf(Replays);
    public string StagesFolder => PathOf(Stages);
    public string RecordsPath => System.IO.Path.Combine(StagesFolder, RECORDS_FOLDER, RECORDS_FILE);
    public string TheatreScratchFolder => PathOf(TheatreScratch);
    public string BestsFolder => PathOf(Bests);

    /// <summary>
    /// The entry a path is (or lies inside), or null when it is not the game's. Folder links on the way are
    /// resolved on both sides, so another spelling of the data directory is caught; a link as the path's last
    /// part is judged by its own name, since the game's writes replace a link there rather than follow it.
    /// </summary>
    public DataEntry? OwnerOf(string path)
    {
        if (string.IsNullOrEmpty(Root) || string.IsNullOrEmpty(path)) return null;
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        string name = System.IO.Path.GetFileName(full);
        var real = string.IsNullOrEmpty(dir) ? full : System.IO.Path.Combine(SafeFile.RealPath(dir), name);
        var data = SafeFile.RealPath(Root);
        if (!SafeFile.IsInside(real, data) || real.Length <= System.IO.Path.TrimEndingDirectorySeparator(data).Length) return null;
        var rel = System.IO.Path.GetRelativePath(data, real);
        var parts = rel.Split(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar);
        foreach (var e in Entries)
            if (e.IsFolder ? parts[0] == e.Name : parts.Length == 1 && e.Matches(parts[0])) return e;
        return null;
    }

    /// <summary>Whether a path is one of the files or folders the game keeps here.</summary>
    public bool Owns(string path) => OwnerOf(path) != null;

    /// <summary>
    /// Takes the lock that says a game is using this data directory: one copy at a time writes progress here.
    /// The system lets it go when the process ends, however it ends (a kill, a crash). Null with
    /// <paramref name="heldElsewhere"/> set when another process holds it; null and false when no lock can be
    /// made at all (a read-only folder, where nothing is written anyway), and the game goes on.
    /// </summary>
    public IDisposable? TryLock(out bool heldElsewhere, out string? problem)
    {
        heldElsewhere = false;
        problem = null;
        var path = LockPath;
        try
        {
            Directory.CreateDirectory(Root);
            // Only a plain file of our own: a planted link or a pipe is not opened.
            if (new FileInfo(path).LinkTarget != null || SafeFile.Kind(path, followLinks: false) is FileKind.Directory or FileKind.Other)
            {
                problem = $"the lock file {path} is not a regular file";
                return null;
            }
            // FileShare.None is an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33 || e.Message.Contains("being used by another process", StringComparison.Ordinal))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }
}
