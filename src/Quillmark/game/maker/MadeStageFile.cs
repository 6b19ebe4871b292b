using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// A stage a player made: one JSON file in the data directory's stages folder. <see cref="stage"/> and
/// <see cref="waves"/> are the shipped stage and wave files' own schema; <see cref="maker"/> is what the maker
/// needs to open it again (the wave groups), and a file without it still plays.
/// </summary>
public sealed class MadeStageFile
{
    /// <summary>The file's layout; a later game writes a higher number.</summary>
    public int format { get; set; } = MadeStages.FORMAT;
    /// <summary>The version of the game that wrote it.</summary>
    public string gameVersion { get; set; } = CommonDefines.GAME_VERSION;
    public string name { get; set; } = "";
    public string author { get; set; } = "";
    public StageData? stage { get; set; }
    public WaveObjectData[]? waves { get; set; }
    public MakerData? maker { get; set; }
}

/// <summary>What the maker edits beyond the stage itself: the arena it started from and each wave's groups.</summary>
public sealed class MakerData
{
    /// <summary>The shipped stage (0 to 5) whose arena this one is built on.</summary>
    public int baseStage { get; set; }
    public MakerWave[]? waves { get; set; } = [];
}

public sealed class MakerWave
{
    public MakerGroup[]? groups { get; set; } = [];
}

/// <summary>Zombies of one kind coming out of one gate, one after another.</summary>
public sealed class MakerGroup
{
    public bool big { get; set; }
    public int count { get; set; } = 4;
    /// <summary>Index into the stage's gates.</summary>
    public int gate { get; set; }
    /// <summary>Seconds between one zombie and the next reaching the gate.</summary>
    public float spacing { get; set; } = 1f;
}

/// <summary>A made stage that was read: the file, where it came from and what identifies it for its records.</summary>
public sealed record MadeStage(string Path, MadeStageFile File, string Id)
{
    public StageData Stage => File.stage!;
    public WaveObjectData[] Waves => File.waves!;
    public string Name => File.name;
}

/// <summary>One file of the stages folder as the list shows it: its stage, or the one line why it cannot be played.</summary>
public sealed record MadeStageEntry(string Path, string FileName, MadeStage? Stage, string? Problem, ContentProblem? Fault = null)
{
    /// <summary>Why the file cannot be played, as a player reads it; the checker's own line is <see cref="Problem"/>.</summary>
    public string? PlainProblem => Fault is { } f ? ProblemWords.Plain(f) : Problem;
}

/// <summary>Reads, checks, lists and writes made stages. A file from outside is untrusted: everything is bounded.</summary>
public static class MadeStages
{
    public const int FORMAT = 1;
    public static readonly string FOLDER = DataDirectory.Stages.Name;
    public const string EXTENSION = ".json";

    // Bounds: the content rules' own (waves, zombies a wave, pieces, money), and what only a shared file needs:
    // its size, its zombies in all, its names, and how many files the list reads.
    public const long MAX_FILE_BYTES = 512 * 1024;
    /// <summary>
    /// The list names this many files at most (by name), a guard against a folder of thousands: the rest are
    /// counted and the list says so. A file is read only when its page is shown.
    /// </summary>
    public const int MAX_FILES_LISTED = 1000;
    public const int MAX_NAME_LENGTH = 40;
    public const int MAX_WAVES = ContentCheck.MAX_WAVES;
    public const int MAX_ZOMBIES_PER_WAVE = ContentCheck.MAX_ENEMIES_PER_WAVE;
    public const int MAX_ZOMBIES = 1000;
    public const int MAX_GROUPS_PER_WAVE = 12;
    public const int MAX_START_MONEY = ContentCheck.MAX_START_MONEY;

    public static string Folder => DataDirectory.Current.StagesFolder;

    /// <summary>Reads a file; null with <paramref name="error"/> set to one line naming the file and the fault.</summary>
    public static MadeStage? Read(string path, out string? error) => Read(path, out error, out _);

    /// <summary>As <see cref="Read(string, out string?)"/>, with the first problem itself for the plain words.</summary>
    public static MadeStage? Read(string path, out string? error, out ContentProblem? fault)
    {
        string shown = System.IO.Path.GetFileName(path);
        if (ReadText(path, out var why) is not { } text)
        {
            fault = new ContentProblem(shown, "(file)", why ?? "cannot be read");
            error = fault.Value.ToString();
            return null;
        }
        var problems = new List<ContentProblem>();
        var file = Parse(shown, text, problems);
        if (file == null || problems.Count > 0)
        {
            fault = problems.Count > 0 ? problems[0] : new ContentProblem(shown, "(file)", "cannot be read");
            error = fault.Value.ToString();
            return null;
        }
        error = null;
        fault = null;
        return new MadeStage(path, file, Id(text));
    }

    /// <summary>
    /// A stage file's text: a regular file only (a device or a pipe is refused, never read), and no more than a
    /// stage file may hold, counted as the bytes arrive; null with the one-line reason.
    /// </summary>
    public static string? ReadText(string path, out string? why)
    {
        var text = SafeFile.TryReadText(path, MAX_FILE_BYTES, out why);
        if (text == null)
            why = why switch
            {
                "no such file" => "missing",
                { } w when w.StartsWith("too large", StringComparison.Ordinal) => $"more than a stage file may hold ({MAX_FILE_BYTES} bytes)",
                _ => why ?? "cannot be read",
            };
        return text;
    }

    /// <summary>Reads and checks a made stage's text; the faults go to <paramref name="problems"/> (none: it plays).</summary>
    public static MadeStageFile? Parse(string file, string text, List<ContentProblem> problems)
    {
        if (text.Length > MAX_FILE_BYTES) { problems.Add(new(file, "(file)", $"more than a stage file may hold ({MAX_FILE_BYTES} bytes)")); return null; }
        int format = PeekFormat(file, text, problems, out string? version);
        if (format < 0) return null;
        if (format > FORMAT)
        {
            // The tree reader refuses a member given twice, which the typed reader would let pass.
            try { text = Prune(text); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException)
            {
                problems.Add(new(file, "(file)", $"cannot be read as a newer made stage: {e.Message}"));
                return null;
            }
        }
        var before = problems.Count;
        var made = ContentCheck.Deserialize<MadeStageFile>(file, text, problems);
        if (made == null || problems.Count > before)
        {
            if (format > FORMAT && problems.Count > before)
                problems[before] = problems[before] with { Message = $"made with a newer game ({version}, format {format}; this one reads format {FORMAT}): {problems[before].Message}" };
            return null;
        }
        Check(file, made, problems);
        return made;
    }

    /// <summary>The file's format number; -1 (with a problem) when it has none this game can read.</summary>
    static int PeekFormat(string file, string text, List<ContentProblem> problems, out string? version)
    {
        version = null;
        using var doc = ContentJson.Open(text, ContentJson.Lenient, out var fault);
        if (doc == null)
        {
            problems.Add(new(file, "(file)", $"malformed JSON at line {fault.Line}: {fault.Reason}"));
            return -1;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) { problems.Add(new(file, "(file)", "is not a made stage (expected an object { .. })")); return -1; }
        if (doc.RootElement.TryGetProperty("gameVersion", out var v) && v.ValueKind == JsonValueKind.String) version = "Quillmark " + v.GetString();
        if (!doc.RootElement.TryGetProperty("format", out var f)) { problems.Add(new(file, "format", "missing: this is not a made stage")); return -1; }
        if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int n)) { problems.Add(new(file, "format", "expected a whole number")); return -1; }
        if (n < 1) { problems.Add(new(file, "format", $"{n} is not a made-stage format")); return -1; }
        return n;
    }

    /// <summary>
    /// A newer file may carry members this game does not know: they are dropped, so what it does know is read.
    /// </summary>
    static string Prune(string text)
    {
        var node = JsonNode.Parse(text, documentOptions: ContentJson.Lenient);
        if (node is JsonObject root) PruneObject(root, typeof(MadeStageFile));
        return node?.ToJsonString() ?? text;
    }

    static void PruneObject(JsonObject obj, Type type)
    {
        foreach (var key in obj.Select(p => p.Key).ToList())
        {
            var member = ContentCheck.MemberOf(type, key);
            if (member == null) { obj.Remove(key); continue; }
            var t = Nullable.GetUnderlyingType(member) ?? member;
            if (obj[key] is JsonObject child && !t.IsPrimitive && t != typeof(string)) PruneObject(child, t);
            else if (obj[key] is JsonArray list && t.IsArray)
                foreach (var item in list) if (item is JsonObject o) PruneObject(o, t.GetElementType()!);
        }
    }

    /// <summary>The made-stage rules over the content checker's own: bounds, names and the waves against the stage.</summary>
    public static void Check(string file, MadeStageFile made, List<ContentProblem> problems)
    {
        void Add(string member, string message) => problems.Add(new(file, member, message));
        Text(made.name, "name", Add, required: true);
        Text(made.author, "author", Add, required: false);
        made.gameVersion ??= "";
        if (made.stage == null) { Add("stage", "missing"); return; }
        var s = made.stage;
        Prefixed("stage.", problems, p => ContentCheck.CheckStage(file, s, p));
        if (made.waves == null) { Add("waves", "missing"); return; }
        if (made.waves.Length == 0) { Add("waves", "no waves: a stage needs at least one"); return; }
        if (made.waves.Length > MAX_WAVES) { Add("waves", $"{made.waves.Length} waves is more than {MAX_WAVES}"); return; }
        if (s.m_waveNum != made.waves.Length) Add("stage.m_waveNum", $"{s.m_waveNum} but the file holds {made.waves.Length} waves");
        if ((s.veils?.Length ?? 0) == 0) Add("stage.veils", "no gate: the zombies need one to come in by");
        int total = 0;
        for (int i = 0; i < made.waves.Length; i++)
        {
            var w = made.waves[i];
            if (w == null) { Add($"waves[{i}]", "is null"); continue; }
            int n = w.m_enemyDatas?.Length ?? 0;
            if (n > MAX_ZOMBIES_PER_WAVE) { Add($"waves[{i}].m_enemyDatas", $"{n} zombies is more than a wave may hold ({MAX_ZOMBIES_PER_WAVE})"); continue; }
            total += n;
            Prefixed($"waves[{i}].", problems, p => ContentCheck.CheckWave(file, w, s, p));
        }
        if (total > MAX_ZOMBIES) Add("waves", $"{total} zombies in all is more than a stage may hold ({MAX_ZOMBIES})");
        if (made.maker is { } m)
        {
            if (m.baseStage < 0 || m.baseStage >= CommonDefines.STAGE_COUNT) Add("maker.baseStage", $"{m.baseStage} is not a stage (0 to {CommonDefines.STAGE_COUNT - 1})");
            m.waves ??= [];
            if (m.waves.Length > MAX_WAVES) Add("maker.waves", $"{m.waves.Length} waves is more than {MAX_WAVES}");
            for (int i = 0; i < m.waves.Length && i < MAX_WAVES; i++)
            {
                // The maker edits these as they stand: a hole would stop it opening.
                if (m.waves[i] == null) { Add($"maker.waves[{i}]", "is null, not a wave"); continue; }
                var groups = m.waves[i]!.groups ?? [];
                if (groups.Length > MAX_GROUPS_PER_WAVE) Add($"maker.waves[{i}].groups", $"{groups.Length} groups is more than {MAX_GROUPS_PER_WAVE}");
                foreach (var g in groups)
                    if (g == null || g.count < 0 || g.count > MAX_ZOMBIES_PER_WAVE || !float.IsFinite(g.spacing)) { Add($"maker.waves[{i}].groups", "a group is out of bounds"); break; }
            }
        }
    }

    static void Prefixed(string prefix, List<ContentProblem> problems, Action<List<ContentProblem>> check)
    {
        var found = new List<ContentProblem>();
        check(found);
        foreach (var p in found) problems.Add(p with { Member = p.Member == "(file)" ? p.Member : prefix + p.Member });
    }

    static void Text(string? text, string member, Action<string, string> add, bool required)
    {
        if (text == null) { add(member, "is null"); return; }
        if (required && text.Trim().Length == 0) add(member, "is empty: a stage needs a name");
        else if (text.Length > MAX_NAME_LENGTH) add(member, $"{text.Length} characters is more than {MAX_NAME_LENGTH}");
        else if (text.Any(char.IsControl)) add(member, "holds a control character");
    }

    /// <summary>What identifies a stage's records: its content, so a copy under another name keeps them and an edit starts afresh.</summary>
    public static string Id(string text)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>Where a deleted stage goes: a folder beside the stages, so a delete can be taken back by hand.</summary>
    public const string DELETED_FOLDER = "deleted";

    /// <summary>
    /// Moves a stage file into stages/deleted/ (under a name of its own there); null on success, else one line.
    /// Only a regular file is moved: a link is never followed.
    /// </summary>
    public static string? MoveToDeleted(string path)
    {
        string shown = System.IO.Path.GetFileName(path);
        if (SafeFile.Kind(path, followLinks: false) != FileKind.Regular || new FileInfo(path).LinkTarget != null) return $"{shown}: not a regular file; left as it is";
        if (SafeFile.TryRead(path, MAX_FILE_BYTES * 4, out var error) is not { } bytes) return $"{shown}: cannot be read: {error}";
        string folder = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, DELETED_FOLDER);
        string to = MakerSession.UniquePath(folder, shown);
        if (!SafeFile.TryWrite(to, bytes, out error, makeFolder: true)) return $"{shown}: cannot be kept in {DELETED_FOLDER}: {error}";
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{shown}: cannot be removed: {e.Message}"; }
        return null;
    }

    /// <summary>
    /// Gives a stage a new name in its own file (the file keeps its name). The content, and so the id, changes:
    /// its best clear and play count move to the new id. Null on success, else one line.
    /// </summary>
    public static string? Rename(MadeStage stage, string name)
    {
        var problems = new List<ContentProblem>();
        Text(name, "name", (m, msg) => problems.Add(new(System.IO.Path.GetFileName(stage.Path), m, msg)), required: true);
        if (problems.Count > 0) return ProblemWords.Plain(problems[0]);
        var copy = ContentCheck.Deserialize<MadeStageFile>("(rename)", Serialize(stage.File), new List<ContentProblem>());
        if (copy == null) return $"{System.IO.Path.GetFileName(stage.Path)}: cannot be renamed";
        copy.name = name;
        var error = Write(stage.Path, copy);
        if (error != null) return error;
        string newId = Id(Serialize(copy));
        if (Read(stage.Path, out _) is { } written) newId = written.Id;
        MadeStageRecords.Carry(stage.Id, newId);
        return null;
    }

    /// <summary>A copy of a stage beside it, named "… (copy)"; null on success with its path.</summary>
    public static string? Duplicate(MadeStage stage, string folder, out string? path)
    {
        path = null;
        var copy = ContentCheck.Deserialize<MadeStageFile>("(copy)", Serialize(stage.File), new List<ContentProblem>());
        if (copy == null) return $"{System.IO.Path.GetFileName(stage.Path)}: cannot be copied";
        string suffix = " (" + ScreenKit.T("MAKER_COPY_SUFFIX", "copy") + ")";
        copy.name = (copy.name.Length + suffix.Length > MAX_NAME_LENGTH ? copy.name[..Math.Max(1, MAX_NAME_LENGTH - suffix.Length)] : copy.name) + suffix;
        path = MakerSession.UniquePath(folder, FileNameFor(copy.name));
        var error = Write(path, copy);
        if (error != null) path = null;
        return error;
    }

    /// <summary>The files of the stages folder, by name; each one read, or its one-line problem.</summary>
    public static List<MadeStageEntry> List(string? folder = null) => [.. Paths(folder, out _).Select(Entry)];

    /// <summary>
    /// The stage files in the folder by name, at most <see cref="MAX_FILES_LISTED"/>; <paramref name="leftOut"/>
    /// counts the rest. Nothing is read.
    /// </summary>
    public static List<string> Paths(string? folder, out int leftOut)
    {
        folder ??= Folder;
        leftOut = 0;
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + EXTENSION) : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Made stages: the folder {LogText.Quote(folder)} cannot be listed: {e.Message}");
            return [];
        }
        Array.Sort(files, StringComparer.Ordinal);
        leftOut = Math.Max(0, files.Length - MAX_FILES_LISTED);
        return [.. files.Take(MAX_FILES_LISTED)];
    }

    /// <summary>One file of the list, read and checked.</summary>
    public static MadeStageEntry Entry(string path)
    {
        var stage = Read(path, out var error, out var fault);
        // The checker's own words go to the log; the list shows the plain ones.
        if (error != null) Log.Warning("Made stage not playable: " + error);
        return new MadeStageEntry(path, System.IO.Path.GetFileName(path), stage, error, fault);
    }

    /// <summary>A file name for a stage's name: letters and digits kept, the rest to '-'; never empty, never a path.</summary>
    public static string FileNameFor(string name)
    {
        var sb = new StringBuilder();
        foreach (char c in name.Trim())
        {
            if (sb.Length >= MAX_NAME_LENGTH) break;
            sb.Append(char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        }
        string s = sb.ToString().Trim('-');
        return (s.Length == 0 ? "stage" : s) + EXTENSION;
    }

    /// <summary>The file's text as written: indented, so a player can read and diff it.</summary>
    public static string Serialize(MadeStageFile file) => ContentCheck.Write(file);

    /// <summary>Writes a file into the stages folder (atomically, beside the target); null on success, else the one-line reason.</summary>
    public static string? Write(string path, MadeStageFile file)
    {
        var bytes = Encoding.UTF8.GetBytes(Serialize(file));
        return SafeFile.TryWrite(path, bytes, out var error, makeFolder: true) ? null : $"{System.IO.Path.GetFileName(path)}: cannot be written: {error}";
    }

    /// <summary>Formats a number as the files write it.</summary>
    internal static string Inv(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
