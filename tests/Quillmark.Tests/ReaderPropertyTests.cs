/*
 * Feeds generated and damaged input to the readers of replays, saves, text tables, command lines
 * and wave files, and kept fixtures to several of them and to the stage readers. The common
 * pattern is that a null result must come with a message that passes OneClearLine, while an
 * exception fails the property by itself. Replay input is built up in layers, from points to
 * events to whole files, and the damage test then spoils the written bytes. LoadWave is the
 * exception to free running: it swaps the process-wide resource root and log, so its samples must
 * run one at a time.
 */
using System.Text;
using BaseSystem;
using CsCheck;
using Quillmark.App;
using Quillmark.Engine;
using TarnLib;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// The readers of outside input on generated inputs: each one accepts or refuses in one clear line, and never
/// throws. (The long coverage-guided runs live in bench/Quillmark.Fuzz; inputs that once broke a reader are
/// kept under Fixtures/fuzz and checked here.)
/// </summary>
public sealed class ReaderPropertyTests
{
    const int Iterations = 3000;

    /// <summary>
    /// The length cap catches a message that pastes a long input whole, and the line-break check
    /// one that echoes an input's own line breaks unescaped.
    /// </summary>
    static void OneClearLine(string? message)
    {
        Assert.False(string.IsNullOrWhiteSpace(message));
        Assert.DoesNotContain('\n', message);
        Assert.True(message!.Length < 400, message);
    }

    /// <summary>
    /// Reaches past the 720 by 1280 canvas on all sides, because a replay may hold a tap that lies
    /// outside it.
    /// </summary>
    static readonly Gen<(double, double)> CanvasPoint = Gen.Select(Gen.Double[-50, 800], Gen.Double[-50, 1400]);
    static readonly Gen<(double, double)> ArenaPoint = Gen.Select(Gen.Double[0, 1], Gen.Double[0, 1]);

    /// <summary>
    /// Draws all the fields whatever the kind, then keeps those the action uses; kinds without an
    /// arm of their own take the single point. An fpp of 0 becomes null, so the optional
    /// FramesPerPoint and Hold are tried both absent and present.
    /// </summary>
    static Gen<ReplayEvent> Event(Gen<(double, double)> point) =>
        Gen.Select(Gen.Int[0, 100_000], Gen.Int[0, 7], point, point.List[1, 30], Gen.Int[0, 20], Gen.String[Gen.Char.AlphaNumeric, 1, 12], Gen.OneOf("Space", "escape", "A", "F12", "F11", "Alpha3"))
            .Select((frame, kind, p, points, fpp, name, key) => (ReplayAction)kind switch
            {
                ReplayAction.Stroke => new ReplayEvent { Frame = frame, Action = ReplayAction.Stroke, Points = points, FramesPerPoint = fpp == 0 ? null : fpp },
                ReplayAction.Press => new ReplayEvent { Frame = frame, Action = ReplayAction.Press, Button = name },
                ReplayAction.Key => new ReplayEvent { Frame = frame, Action = ReplayAction.Key, Key = key, Hold = fpp == 0 ? null : fpp * 3 },
                ReplayAction.Focus => new ReplayEvent { Frame = frame, Action = ReplayAction.Focus, Focused = fpp % 2 == 0 },
                var a => new ReplayEvent { Frame = frame, Action = a, X = p.Item1, Y = p.Item2 },
            });

    /// <summary>
    /// A false draw gives null, so replays without a header are covered too. Version and hash are
    /// arbitrary strings, which puts the JSON escaping to the test.
    /// </summary>
    static readonly Gen<ReplayHeader?> Header =
        Gen.Select(Gen.Bool, Gen.String, Gen.Int, Gen.Int[0, 5], Gen.Float[0f, 1f].List[0, 20])
            .Select((has, text, seed, stage, deltas) => has ? new ReplayHeader { Version = text, ContentHash = text, Seed = seed, Stage = stage, Deltas = deltas } : null);

    /// <summary>
    /// The space is drawn first, through SelectMany, because the range of the points depends on it.
    /// </summary>
    static readonly Gen<ReplayFile> Replays =
        Gen.Bool.SelectMany(arena => Gen.Select(Header, Event(arena ? ArenaPoint : CanvasPoint).List[0, 20])
            .Select((h, evs) => new ReplayFile { Header = h, Space = arena ? ReplaySpace.Arena : ReplaySpace.Canvas, Events = evs }));

    [Fact]
    public void Any_replay_written_reads_back_the_same()
    {
        Replays.Sample(r =>
        {
            var back = ReplayFile.Parse(r.ToJson(), out var error);
            // Compares the objects and also the text written again, so a field that Equals
            // overlooked would still show up in the JSON.
            return error == null && r.Equals(back) && back!.ToJson() == r.ToJson();
        }, iter: Iterations);
    }

    [Fact]
    public void A_damaged_replay_is_read_or_refused_in_one_line()
    {
        var damaged = Gen.Select(Replays, Gen.Int[0, 4], Gen.Int, Gen.Byte).Select((r, how, where, value) =>
        {
            var bytes = Encoding.UTF8.GetBytes(r.ToJson());
            // The draw may be negative, and the unsigned remainder still lands inside the array:
            // with 100 bytes, -1 becomes 4294967295 and gives index 95.
            int i = (int)((uint)where % (uint)bytes.Length);
            switch (how)
            {
                case 0: return bytes[..i];                                     // cut short
                case 1: bytes[i] = value; return bytes;                        // one byte changed
                case 2: return [.. bytes[..i], value, .. bytes[i..]];          // one byte more
                // Drops seven bytes, or fewer near the end: with 100 bytes and i at 97, Min gives
                // 100 and the last three go.
                case 3: return [.. bytes[..i], .. bytes[System.Math.Min(bytes.Length, i + 7)..]]; // a few gone
                // A lone 0 becomes -1e999, a number beyond the range of a double, while 10 becomes
                // 1-1e999, which is no JSON at all.
                default: return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("0", "-1e999", StringComparison.Ordinal));
            }
        });
        damaged.Sample(bytes =>
        {
            var r = ReplayFile.Parse(bytes, out var error);
            // Damage can leave a readable replay, for instance with one letter of a name changed.
            // What was accepted must then survive being written and read again.
            if (r == null) OneClearLine(error);
            else Assert.Equal(r, ReplayFile.Parse(r.ToJson(), out _));
        }, iter: Iterations);
    }

    [Fact]
    public void A_save_file_decodes_or_gives_a_reason_and_any_text_saved_reads_back()
    {
        Gen.Byte.Array[0, 200].Sample(bytes =>
        {
            if (SaveFileCodec.Decode(bytes, LocalSaveData.DEFAULT_ENCRYPT_KEY, out var reason) == null) OneClearLine(reason);
        }, iter: Iterations);
        Gen.String.Sample(text =>
        {
            var file = SaveFileCodec.Encode(text, LocalSaveData.DEFAULT_ENCRYPT_KEY, "0123456789abcdef");
            // Generated text may hold lone surrogates, which UTF-8 replaces, and the codec does
            // not keep NULs at the ends. The expected text goes through both losses before it is
            // compared.
            return SaveFileCodec.Decode(file, LocalSaveData.DEFAULT_ENCRYPT_KEY, out _) == Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)).Trim('\0');
        }, iter: Iterations);
        // A valid file with one byte changed is refused or read; it never throws.
        var good = SaveFileCodec.Encode("DVK=1\nLastClearStage=2", LocalSaveData.DEFAULT_ENCRYPT_KEY, "0123456789abcdef");
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte).Sample((i, b) =>
        {
            // Each sample changes its own copy, so the damage never adds up and the valid bytes
            // stay as they were.
            var copy = (byte[])good.Clone();
            copy[i] = b;
            if (SaveFileCodec.Decode(copy, LocalSaveData.DEFAULT_ENCRYPT_KEY, out var reason) == null) OneClearLine(reason);
        }, iter: Iterations);
    }

    [Fact]
    public void A_text_table_gives_one_entry_per_line_with_a_comma()
    {
        // The bracketed text is a set of single characters, so "<br>" yields loose letters and
        // signs. It has no line feed, which would split one generated line in two, but it does
        // have carriage returns, quotes and extra commas.
        var line = Gen.Select(Gen.String[Gen.Char["abcXYZ_09 ,\"\r<br>"], 0, 12], Gen.String[Gen.Char["abc ,\"\r<br>日本"], 0, 20]).Select((k, v) => k + v);
        line.List[0, 20].Sample(lines =>
        {
            var into = new Dictionary<string, string>(StringComparer.Ordinal);
            LocalizeTextManager.Parse(string.Join('\n', lines), into);
            // A key is what stands before the first comma, so "a,b,c" gives "a" and ",x" gives an
            // empty key. Repeated keys count once, as they do in the dictionary.
            var keys = lines.Where(l => l.Contains(',', StringComparison.Ordinal)).Select(l => l[..l.IndexOf(',', StringComparison.Ordinal)]).ToHashSet(StringComparer.Ordinal);
            Assert.Equal(keys.Order(StringComparer.Ordinal), into.Keys.Order(StringComparer.Ordinal));
        }, iter: Iterations);
    }

    [Fact]
    public void Any_command_line_parses_or_names_its_fault_in_one_line()
    {
        // Mixes real options, plausible and broken values, and arbitrary text, so an option often
        // meets a wrong value or none. The value with a line break in it would split a message
        // that repeated it raw.
        var token = Gen.OneOf(
            Gen.OneOf("--headless", "--frames", "--fixed-dt", "--size", "--scene", "--data-dir", "--screenshot", "--seed", "--lang", "--stage", "--replay", "--report", "--help"),
            Gen.OneOf("0", "-1", "5", "6", "1e9", "0.02", "NaN", "720x1280", "0x0", "60:", ":a", "ja", "", "\0", "a\nb"),
            Gen.String);
        token.Array[0, 12].Sample(args =>
        {
            if (Quillmark.App.CommandLine.Parse(args, out var error) == null) OneClearLine(error);
        }, iter: Iterations);
    }

    /// <summary>Loads bytes as a wave file through the resource loader; on refusal checks its one log line.</summary>
    static WaveObjectData? LoadWave(byte[] bytes)
    {
        var root = Directory.CreateTempSubdirectory("qm-wave").FullName;
        var oldRoot = Resources.Root;
        var oldSink = Log.Sink;
        try
        {
            Resources.Root = root;
            Log.Sink = null;
            Directory.CreateDirectory(Path.Combine(root, "Wave"));
            File.WriteAllBytes(Path.Combine(root, "Wave", "Wave0-0.json"), bytes);
            // The path is the same for every call, so without this the loader could hand back a
            // wave cached from earlier bytes. Clearing the log next lets Single below count the
            // entries of this load alone.
            Resources.UnloadUnusedAssets();
            Log.Clear();
            var wave = Resources.Load<WaveObjectData>("Wave/Wave0-0");
            if (wave == null) OneClearLine(Assert.Single(Log.Entries).Message);
            return wave;
        }
        finally
        {
            // Runs even when an assertion fails, so later tests get their own root and sink back
            // and no wave from the deleted folder.
            Resources.Root = oldRoot;
            Log.Sink = oldSink;
            Resources.UnloadUnusedAssets();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_wave_file_loads_or_is_refused_with_a_log_line()
    {
        const string valid = """{ "m_eventData": { "isFootstep": true, "eventType": "EVENT_TYPE_ANGRY1", "statusType": "STATUS_TYPE_MONEY", "value": 2, "msg": "x" }, "m_enemyDatas": [ { "m_template": "Zombie", "m_position": { "X": 1, "Y": 0, "Z": 12 }, "m_rotationY": 180, "m_guid": "a" } ] }""";
        // Proves the unspoiled text loads; otherwise the samples below could all be refused for a
        // reason unrelated to their damage.
        Assert.NotNull(LoadWave(Encoding.UTF8.GetBytes(valid)));
        Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Int[0, 8], Gen.Char).Sample((i, cut, c) =>
        {
            // Puts c in at i and leaves out cut characters: 0 inserts, 1 replaces, and 8 makes the
            // text seven shorter. Min keeps the cut inside the text near its end.
            string text = valid[..i] + c + valid[System.Math.Min(valid.Length, i + cut)..];
            // The result is left unused because a changed letter may still make a valid wave;
            // LoadWave itself checks the log line of a refusal.
            LoadWave(Encoding.UTF8.GetBytes(text));
        }, iter: 1000, threads: 1); // the loader reads one root: one thread
    }

    /// <summary>Inputs that once broke a reader, named by the reader they broke.</summary>
    [Fact]
    public void Inputs_that_once_broke_a_reader_are_refused_cleanly()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fixtures", "fuzz");
        var files = Directory.GetFiles(dir);
        // With an empty folder the loop would pass without having tested anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            string name = Path.GetFileName(file);
            // The file name's prefix picks the reader, and an unknown prefix fails at the end, so
            // a new kind of fixture needs a branch here.
            if (name.StartsWith("replay-", StringComparison.Ordinal))
            {
                Assert.Null(ReplayFile.Parse(bytes, out var error));
                OneClearLine(error);
            }
            else if (name.StartsWith("cmdline-", StringComparison.Ordinal))
            {
                // One argument per line of the fixture. Unlike the other kinds, a command line may
                // also be accepted here, and then nothing more is asked of it.
                if (Quillmark.App.CommandLine.Parse(Encoding.UTF8.GetString(bytes).Split('\n'), out var error) == null) OneClearLine(error);
            }
            else if (name.StartsWith("wave-", StringComparison.Ordinal)) Assert.Null(LoadWave(bytes));
            else if (name.StartsWith("stage-", StringComparison.Ordinal))
            {
                var problems = new List<ContentProblem>();
                Assert.Null(ContentCheck.ReadStage("Stage/Stage_000.json", Encoding.UTF8.GetString(bytes), problems));
                Assert.NotEmpty(problems);
                foreach (var p in problems) OneClearLine(p.ToString());
            }
            else if (name.StartsWith("made-", StringComparison.Ordinal))
            {
                var problems = new List<ContentProblem>();
                Assert.Null(MadeStages.Parse("made.json", Encoding.UTF8.GetString(bytes), problems));
                Assert.NotEmpty(problems);
                foreach (var p in problems) OneClearLine(p.ToString());
            }
            else Assert.Fail($"{name}: no reader for this fixture");
        }
    }
}
