using System.Text;
using BaseSystem;
using Quillmark.App;
using Quillmark.Engine;
using TarnLib;

namespace Quillmark.Fuzz;

/// <summary>
/// One reader of outside input per target. A target returns when the reader accepted or refused the input
/// cleanly; anything else (an exception, a refusal without a clear one-line message) is thrown as a finding.
/// </summary>
internal static class Targets
{
    public static readonly Dictionary<string, Action<byte[]>> All = new(StringComparer.Ordinal)
    {
        ["save"] = Save,
        ["text"] = Text,
        ["wave"] = Wave,
        ["stage"] = Stage,
        ["made"] = Made,
        ["replay"] = Replay,
        ["cmdline"] = CommandLineArgs,
        ["window"] = Window,
        ["records"] = Records,
        ["head"] = Head,
    };

    sealed class Finding(string message) : Exception(message);

    static void ClearMessage(string? message, string what)
    {
        if (string.IsNullOrWhiteSpace(message)) throw new Finding($"{what}: refused without a message");
        if (message.Contains('\n', StringComparison.Ordinal)) throw new Finding($"{what}: the message is not one line: {message}");
        if (message.Length > 400) throw new Finding($"{what}: the message is too long ({message.Length})");
    }

    /// <summary>The save file as read from disk; and any text saved and read again comes back the same.</summary>
    static void Save(byte[] data)
    {
        string? text = SaveFileCodec.Decode(data, LocalSaveData.DEFAULT_ENCRYPT_KEY, out string reason);
        if (text == null) ClearMessage(reason, "save");
        // The table reader on the raw bytes as text: accepted, or refused as damage in one line.
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!LocalSaveData.TryParseTable(Encoding.UTF8.GetString(data), table, out reason)) ClearMessage(reason, "save");
        string plain = Encoding.UTF8.GetString(data);
        var file = SaveFileCodec.Encode(plain, LocalSaveData.DEFAULT_ENCRYPT_KEY, "0123456789abcdef");
        var back = SaveFileCodec.Decode(file, LocalSaveData.DEFAULT_ENCRYPT_KEY, out reason);
        if (back != plain.Trim('\0')) throw new Finding($"save: a written file read back differently ({reason})");
    }

    /// <summary>A text table: every line with a comma gives an entry, and nothing throws.</summary>
    static void Text(byte[] data)
    {
        var into = new Dictionary<string, string>(StringComparer.Ordinal);
        string text = Encoding.UTF8.GetString(data);
        LocalizeTextManager.Parse(text, into);
        int lines = text.Split('\n').Count(l => l.Contains(',', StringComparison.Ordinal));
        if (into.Count > lines) throw new Finding("text: more entries than lines with a comma");
    }

    static string? s_waveRoot;

    /// <summary>A wave file read through the resource loader, as the stage manager reads it.</summary>
    static void Wave(byte[] data)
    {
        if (s_waveRoot == null)
        {
            s_waveRoot = Path.Combine(Path.GetTempPath(), "quillmark-fuzz-wave-" + Environment.ProcessId);
            Directory.CreateDirectory(Path.Combine(s_waveRoot, "Wave"));
            Resources.Root = s_waveRoot;
            Log.Sink = null;
        }
        File.WriteAllBytes(Path.Combine(s_waveRoot, "Wave", "Wave0-0.json"), data);
        Resources.UnloadUnusedAssets();
        Log.Clear();
        var wave = Resources.Load<WaveObjectData>("Wave/Wave0-0");
        if (wave == null)
        {
            var entries = Log.Entries;
            if (entries.Count == 0) throw new Finding("wave: refused without a log line");
            ClearMessage(entries[^1].Message.Split('\n')[0], "wave");
            return;
        }
        if (wave.m_enemyDatas == null || wave.m_eventData == null) throw new Finding("wave: accepted with a null member");
        // Then the content rules, as the stage manager applies them: what is left is playable.
        var problems = new List<ContentProblem>();
        ContentCheck.CheckWave("Wave/Wave0-0.json", wave, null, problems, leaveOut: true);
        foreach (var p in problems) ClearMessage(p.ToString(), "wave");
        if (wave.m_enemyDatas.Length > ContentCheck.MAX_ENEMIES_PER_WAVE) throw new Finding("wave: more enemies kept than the bound");
        foreach (var e in wave.m_enemyDatas)
            if (e == null || !float.IsFinite(e.m_position.X + e.m_position.Y + e.m_position.Z) || !(e.m_scale.X > 0f && e.m_scale.Y > 0f && e.m_scale.Z > 0f))
                throw new Finding("wave: an enemy the game cannot play was kept");
    }

    /// <summary>The window's placement file: refused with one line, or a size within the window's bounds.</summary>
    static void Window(byte[] data)
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmark-fuzz-window-" + Environment.ProcessId + ".json");
        File.WriteAllBytes(path, data);
        var p = Quillmark.Engine.Raylib.WindowPlacement.Load(path, out var problem);
        if (p == null)
        {
            if (problem != null) ClearMessage(problem, "window");
            return;
        }
        var fitted = p.FitTo(0, 0, 1280, 1024);
        if (fitted.Width < Quillmark.Engine.Raylib.WindowPlacement.MIN_WIDTH || fitted.Height < Quillmark.Engine.Raylib.WindowPlacement.MIN_HEIGHT
            || fitted.Width > 1280 || fitted.Height > 1024)
            throw new Finding($"window: fitted to {fitted.Width}x{fitted.Height} on a 1280x1024 monitor");
    }

    /// <summary>
    /// A stage file through the content check's reader; and, read as a wave file of that stage, through its wave
    /// reader. Every problem is one line naming the file and the member.
    /// </summary>
    static void Stage(byte[] data)
    {
        string json = Encoding.UTF8.GetString(data);
        var problems = new List<ContentProblem>();
        var stage = ContentCheck.ReadStage("Stage/Stage_000.json", json, problems);
        _ = ContentCheck.ReadWave("Wave/Wave0-0.json", json, stage, problems);
        foreach (var p in problems) ClearMessage(p.ToString(), "stage");
        if (stage == null && problems.Count == 0) throw new Finding("stage: refused without a problem");
        if (stage != null && (stage.m_waveNum is < 1 or > ContentCheck.MAX_WAVES || stage.floor!.Length > ContentCheck.MAX_FLOOR_PIECES
            || stage.props!.Length > ContentCheck.MAX_PROPS || !float.IsFinite(stage.king.X + stage.king.Y + stage.king.Z)))
            throw new Finding("stage: accepted out of its bounds");
    }

    /// <summary>
    /// A made stage's file: refused with one-line problems, or accepted within its bounds, written back and read
    /// again the same, and opened in the maker.
    /// </summary>
    static void Made(byte[] data)
    {
        string json = Encoding.UTF8.GetString(data);
        var problems = new List<ContentProblem>();
        var made = MadeStages.Parse("made.json", json, problems);
        foreach (var p in problems) ClearMessage(p.ToString(), "made");
        if (made == null)
        {
            if (problems.Count == 0) throw new Finding("made: refused without a problem");
            return;
        }
        if (problems.Count > 0) return;
        if (made.waves!.Length > MadeStages.MAX_WAVES || made.waves.Sum(w => w.m_enemyDatas.Length) > MadeStages.MAX_ZOMBIES)
            throw new Finding("made: accepted past its bounds");
        string again = MadeStages.Serialize(made);
        var back = MadeStages.Parse("made.json", again, problems);
        if (back == null || problems.Count > 0 || MadeStages.Serialize(back) != again) throw new Finding($"made: written and read back differently ({(problems.Count > 0 ? problems[0] : "")})");
        _ = MakerSession.Open(new MadeStage("made.json", back, MadeStages.Id(again))).Problems();
    }

    static string? s_recordsDir;

    /// <summary>
    /// The made stages' records file, read and then written with a new clear: no record read before is lost,
    /// every line that could not be read stays in the file, and a damaged file leaves a copy.
    /// </summary>
    static void Records(byte[] data)
    {
        if (s_recordsDir == null)
        {
            s_recordsDir = Path.Combine(Path.GetTempPath(), "quillmark-fuzz-records-" + Environment.ProcessId);
            Log.Sink = null;
        }
        if (Directory.Exists(s_recordsDir)) Directory.Delete(s_recordsDir, true);
        Directory.CreateDirectory(s_recordsDir);
        var path = Path.Combine(s_recordsDir, "records.txt");
        File.WriteAllBytes(path, data);
        var before = MadeStageRecords.LoadAll(path);
        var clear = new StageRecords.Record(true, 3, 5, 5, 100, 1, 0);
        bool beaten = before.TryGetValue("fuzzfuzz", out var best) && !StageRecords.Better(clear, best);
        if (!MadeStageRecords.Submit("fuzzfuzz", clear, path))
        {
            if (!beaten) throw new Finding("records: a best clear was not kept");
            return;
        }
        var after = MadeStageRecords.LoadAll(path);
        foreach (var (id, r) in before)
            if (id != "fuzzfuzz" && (!after.TryGetValue(id, out var kept) || kept != r)) throw new Finding($"records: the record of {id} was lost");
        if (data.Length > MadeStages.MAX_FILE_BYTES) return;
        var written = File.ReadAllText(path).Split('\n');
        foreach (var raw in Encoding.UTF8.GetString(data.AsSpan(data.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0)).Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith(MadeStageRecords.UNREAD_MARK, StringComparison.Ordinal)) continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq is > 0 and <= 32 && StageRecords.Parse(line[(eq + 1)..]) != null) continue;
            if (!written.Contains(MadeStageRecords.UNREAD_MARK + line)) throw new Finding($"records: an unread line was dropped: {line}");
        }
        if (!File.Exists(path + ".damaged") && written.Any(l => l.StartsWith(MadeStageRecords.UNREAD_MARK, StringComparison.Ordinal)) &&
            !Encoding.UTF8.GetString(data).Contains(MadeStageRecords.UNREAD_MARK, StringComparison.Ordinal))
            throw new Finding("records: damage was found and no copy kept");
    }

    /// <summary>A replay file: refused with one line, or read and written back to the same replay.</summary>
    static void Replay(byte[] data)
    {
        var replay = ReplayFile.Parse(data, out var error);
        if (replay == null)
        {
            ClearMessage(error, "replay");
            return;
        }
        var again = ReplayFile.Parse(replay.ToJson(), out error);
        if (again == null || !again.Equals(replay)) throw new Finding($"replay: written and read back differently ({error})");
        _ = new ReplayPlayer(replay).EndFrame;
    }

    /// <summary>
    /// A recording's head, as the Replays list reads it: refused in one line, or read; and where the whole file
    /// reads, the head agrees with its header.
    /// </summary>
    static void Head(byte[] data)
    {
        var head = ReplayHead.Read(new MemoryStream(data), out var error);
        if (head == null) { ClearMessage(error, "head"); return; }
        var whole = ReplayFile.Parse(data, out _);
        if (whole?.Header is { } h && (h.Stage != head.Stage || h.Outcome != head.Outcome || h.Deltas.Count != head.Frames || h.Version != head.Version))
            throw new Finding("head: the head and the whole file disagree");
    }

    /// <summary>The command line, one argument per line of the input.</summary>
    static void CommandLineArgs(byte[] data)
    {
        var args = Encoding.UTF8.GetString(data).Split('\n');
        var cl = Quillmark.App.CommandLine.Parse(args, out var error);
        if (cl == null) ClearMessage(error, "cmdline");
    }
}
