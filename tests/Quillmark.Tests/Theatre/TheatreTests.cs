using BaseSystem;
using Quillmark.App;
using Quillmark.Engine;
using TarnLib;
using Xunit;

namespace Quillmark.Tests.Theatre;

/// <summary>Records of each stage's best clear, and their coins.</summary>
public sealed class StageRecordTests : GameTestBase
{
    /// <summary>
    /// The coins build on each other: no clear gives 0 even with an untouched king, and after a
    /// continue the untouched king adds nothing, so the last row stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, 0)]
    [InlineData(true, 0, true, 3)]
    [InlineData(true, 0, false, 2)]
    [InlineData(true, 1, false, 1)]
    [InlineData(true, 2, true, 1)]
    public void Coins_are_a_clear_then_no_continue_then_an_untouched_king(bool cleared, int continues, bool untouched, int coins) =>
        Assert.Equal(coins, StageRecords.Coins(cleared, continues, untouched));

    [Fact]
    public void A_record_is_kept_only_when_it_beats_the_best_and_never_while_a_recording_plays()
    {
        QuillmarkGame.Start();
        var two = new StageRecords.Record(true, 2, 7, 10, 500, 60000, 0);
        Assert.True(StageRecords.Submit("0", two));
        Assert.False(StageRecords.Submit("0", two with { Money = 400 }));
        Assert.True(StageRecords.Submit("0", two with { Money = 600 }));
        Assert.True(StageRecords.Submit("0", two with { Coins = 3, KingHp = 10, Money = 0 }));
        Assert.False(StageRecords.Submit("0", two with { Coins = 1, KingHp = 10, Money = 9999, Milliseconds = 1 }));
        TheatreSeam.IsWatching = true;
        // Watching says what a clear would be, and keeps nothing.
        try { Assert.True(StageRecords.Submit("1", two)); }
        finally { TheatreSeam.IsWatching = false; }
        Assert.Equal(3, StageRecords.LoadCoins(0));
        Assert.Equal(0, StageRecords.LoadCoins(1));
        // What is stored reads back as it was.
        Assert.Equal(two with { Coins = 3, KingHp = 10, Money = 0 }, StageRecords.Load("0"));
    }

    /// <summary>A record made with assists says which, and reads back with them; one from before assists has none.</summary>
    [Fact]
    public void A_record_keeps_the_assists_it_was_made_with()
    {
        QuillmarkGame.Start();
        var plain = new StageRecords.Record(true, 3, 10, 10, 1600, 35000, 0);
        Assert.Equal("1;3;10;10;1600;35000;0", StageRecords.Format(plain));
        Assert.Equal(plain, StageRecords.Parse("1;3;10;10;1600;35000;0"));
        Assert.Equal("", StageRecords.DescribeAssists(plain.Assists));
        foreach (var a in new Assists[] { new(true, false), new(false, true), new(false, false, 75), new(true, true, 50) })
        {
            var r = plain with { Assists = a };
            Assert.Equal(r, StageRecords.Parse(StageRecords.Format(r)));
            Assert.StartsWith("With assists: ", StageRecords.DescribeAssists(a));
        }
        Assert.Equal("With assists: shapes · 50% speed", StageRecords.DescribeAssists(new Assists(true, false, 50)));

        // An assist on at any moment of the play is the play's, even when it is off again at the clear.
        StageRecords.BeginPlay(10);
        GameSettings.SetGameSpeed(50);
        GameSettings.SetGameSpeed(100);
        Assert.Equal(new Assists(false, false, 50), StageRecords.Scored(10, 0, 10f).Assists);
    }

    [Fact]
    public void A_damaged_record_is_dropped_with_one_line_and_the_rest_of_the_save_stays()
    {
        QuillmarkGame.Start();
        var store = LocalSaveData.instance!;
        store.SetInt(GameSaveData.SAVE_NAME_LAST_CLEAR_STAGE, 3);
        string[] bad = ["", "1;9;1;1;1;1;1", "1;2;11;10;0;0;0", "2;1;1;1;1;1;1", "1;x;1;1;1;1;1", "1;1;1;1;-5;1;1", "1;1;1;1;1;1",
            "1;1;1;1;1;1;1;", "1;1;1;1;1;1;1;X", "1;1;1;1;1;1;1;F60", "1;1;1;1;1;1;1;F100", "1;1;1;1;1;1;1;CF", "1;1;1;1;1;1;1;1;1"];
        foreach (var text in bad)
        {
            Log.Clear();
            store.SetString(StageRecords.KEY_PREFIX + "4", text);
            Assert.Null(StageRecords.Load("4"));
            Assert.Single(Log.Entries, e => e.Message.Contains("record of stage 4", StringComparison.Ordinal));
            Assert.False(store.HasKey(StageRecords.KEY_PREFIX + "4"));
        }
        Assert.Equal(3, GameSaveData.LoadLastClearStage(-1));
        // A save from before records has none, and loses nothing.
        Assert.Null(StageRecords.Load("0"));
    }
}

/// <summary>The theatre's jump: a recording played again in the same process lands where a fresh process lands.</summary>
public sealed class TheatreReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case, each stage of a theory
    /// included, has its own folder.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("qm-theatre").FullName;

    public void Dispose()
    {
        // A play boots the game as the window does: what it set process-wide goes with the test.
        GameBoot.ForgetStatics();
        EngineStatics.ResetForTests();
        // A file still held open must not fail a test that has already passed, so an IOException
        // only leaves the folder behind.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a new object on each call. The strokes run from 0.2 to 0.8 across with a slight
    /// wobble in y, and at two frames a point each ends long before the next event begins.
    /// </summary>
    static ReplayFile StageOneClear() => new()
    {
        Header = new ReplayHeader { Seed = 5, Stage = 0, Scene = QuillmarkGame.GAME_SCENE },
        Space = ReplaySpace.Arena,
        Events =
        [
            new ReplayEvent { Frame = 150, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 },
            new ReplayEvent { Frame = 220, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.6), (0.4, 0.605), (0.6, 0.598), (0.8, 0.6)] },
            new ReplayEvent { Frame = 300, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.68), (0.4, 0.684), (0.6, 0.677), (0.8, 0.68)] },
            // The second wave comes at about frame 580.
            new ReplayEvent { Frame = 600, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.6), (0.4, 0.605), (0.6, 0.598), (0.8, 0.6)] },
            new ReplayEvent { Frame = 680, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.68), (0.4, 0.684), (0.6, 0.677), (0.8, 0.68)] },
        ],
    };

    [Fact]
    public void A_recording_played_twice_in_one_process_and_once_in_another_ends_alike()
    {
        var file = StageOneClear();
        // Starts at -1, a value no clear can give, so a callback that never ran would fail the
        // assertion.
        int shown = -1;
        var first = HeadlessReplay.Play(file, Path.Combine(m_dir, "a"), frames: 1500, atEnd: () => shown = GameManager.Instance!.resultWindow!.coins);
        // Cleared untouched, no continue: three coins, kept in the save for the next start.
        Assert.Equal(3, shown);
        // An empty recording on the same directory starts the game again, so the coins are read
        // from what the first play saved and not from its memory.
        HeadlessReplay.Play(new ReplayFile(), Path.Combine(m_dir, "a"), frames: 10, atEnd: () => shown = StageRecords.LoadCoins(0));
        Assert.Equal(3, shown);
        // Directory b holds no save, so this play starts as the first did, and any difference must
        // come from state left in the process.
        var second = HeadlessReplay.Play(file, Path.Combine(m_dir, "b"), frames: 1500);
        // Without a result event, two runs that both stalled early would also match.
        Assert.True(BalancePlans.Events(first.Report).Any(e => e.Type == GameEvents.RESULT), first.Report.GetProperty("events").GetRawText());
        Assert.Equal(first.StateHash, second.StateHash);
        Assert.Equal(first.Report.GetProperty("events").GetRawText(), second.Report.GetProperty("events").GetRawText());

        var path = Path.Combine(m_dir, "r.json");
        file.Save(path);
        var report = Path.Combine(m_dir, "report.json");
        // The third play runs through the command line in a process of its own, with the same 1500
        // frames and an unused data directory, so no static state can reach it.
        var run = AppCommandLineTests.RunApp($"--headless --frames 1500 --data-dir {Path.Combine(m_dir, "c")} --replay {path} --report {report}");
        Assert.True(run.code == 0, run.stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(first.StateHash, doc.RootElement.GetProperty("stateHash").GetString());
    }

    /// <summary>A stage the maker made on the first arena: two waves, the second of ten, as a recording carries it.</summary>
    internal static string MadeStageText(string name = "Carried stage")
    {
        // The shipped file itself, not through the process-wide resource root: window classes call this beside
        // in-process classes that point the root at fixtures of their own.
        string file = ContentCheck.StageFile(0);
        var read = new List<ContentProblem>();
        var data = ContentCheck.ReadStage(file, File.ReadAllText(Path.Combine(Resources.DefaultRoot, file)), read);
        Assert.True(data != null, string.Join("; ", read));
        var s = MakerSession.New(0, data!, name);
        s.AddWave();
        s.EditGroup(1, 0, g => g.count = 10);
        var stage = s.ForPlay(out var problem);
        Assert.True(stage != null, problem);
        return RecordedStage.Text(stage);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    // A made stage, carried by the recording.
    [InlineData(-1)]
    public void A_jump_to_any_frame_of_any_stage_s_recording_lands_where_straight_play_does(int stage)
    {
        // Every shape once, in the first wave: soldiers, fences, hydrants, gas and a bomb in the crowd.
        var file = new ReplayFile
        {
            Header = stage >= 0
                ? new ReplayHeader { Seed = 7, Stage = stage, Scene = QuillmarkGame.GAME_SCENE }
                : new ReplayHeader { Seed = 7, Scene = QuillmarkGame.GAME_SCENE, MadeStage = MadeStageText() },
            Space = ReplaySpace.Arena,
            Events =
            [
                new ReplayEvent { Frame = 150, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 },
                .. BalancePlans.Everything.Select((s, i) => new ReplayEvent
                {
                    Frame = 200 + (int)(s.Delay * 60), Action = ReplayAction.Stroke, FramesPerPoint = s.Shape is ReplayStrokes.Shape.Circle or ReplayStrokes.Shape.Spiral ? 1 : 2,
                    Points = ReplayStrokes.Make(s.Shape, s.X, s.Y, s.Size, 0.5625, new Random(i)),
                }),
            ],
        };
        // Straight play, with the state taken on the way; then jumps back (a fresh engine run silently to the
        // frame, as the theatre does) to each of those frames, out of order, after longer and shorter plays.
        int[] frames = [260, 520, 780, 1000];
        var straight = HeadlessReplay.Play(file, Path.Combine(m_dir, "w"), frames: 1000, hashAt: frames);
        Assert.True(BalancePlans.Events(straight.Report).Count(e => e.Type == GameEvents.GIMMICK) > 10, "the strokes built");
        Assert.Equal(frames.Length, straight.Hashes.Values.Distinct().Count());
        foreach (int target in new[] { 780, 260, 1000, 520 })
        {
            var jumped = HeadlessReplay.Play(file, Path.Combine(m_dir, "j" + target), frames: target);
            Assert.True(straight.Hashes[target] == jumped.StateHash, $"frame {target}");
        }
        var again = HeadlessReplay.Play(file, Path.Combine(m_dir, "a"), frames: 1000);
        Assert.Equal(straight.Report.GetProperty("events").GetRawText(), again.Report.GetProperty("events").GetRawText());
    }

    [Fact]
    public void A_made_stage_s_recording_plays_its_stage_with_an_empty_data_directory_here_and_in_another_process()
    {
        var file = new ReplayFile
        {
            Header = new ReplayHeader { Seed = 11, Scene = QuillmarkGame.GAME_SCENE, MadeStage = MadeStageText() },
            Space = ReplaySpace.Arena,
            Events =
            [
                new ReplayEvent { Frame = 150, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 },
                new ReplayEvent { Frame = 210, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.62), (0.4, 0.62), (0.6, 0.62), (0.8, 0.62)] },
            ],
        };
        string? playing = null;
        var empty = HeadlessReplay.Play(file, Path.Combine(m_dir, "empty"), frames: 700, atEnd: () => playing = MadeStagePlay.Current?.Name);
        Assert.Equal("Carried stage", playing);
        Assert.Contains(BalancePlans.Events(empty.Report), e => e.Type == "scene" && e.Value == MadeStagePlay.SCENE);

        // A data directory with other made stages, and another stage left chosen by the last run: the same run.
        var other = Path.Combine(m_dir, "other");
        Directory.CreateDirectory(Path.Combine(other, MadeStages.FOLDER));
        File.WriteAllText(Path.Combine(other, MadeStages.FOLDER, "x.json"), MadeStageText("Another"));
        MadeStagePlay.Play(RecordedStage.Read(MadeStageText("Another"), "madeStage", out _)!, fromMaker: false);
        var crowded = HeadlessReplay.Play(file, other, frames: 700);
        Assert.Equal(empty.StateHash, crowded.StateHash);

        // --replay in a process of its own, on an empty data directory, without --stage-file.
        var path = Path.Combine(m_dir, "made.json");
        file.Save(path);
        var report = Path.Combine(m_dir, "report.json");
        var run = AppCommandLineTests.RunApp($"--headless --frames 700 --data-dir {Path.Combine(m_dir, "fresh")} --replay {path} --report {report}");
        Assert.True(run.code == 0, run.stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(empty.StateHash, doc.RootElement.GetProperty("stateHash").GetString());

        // A recording whose carried stage cannot be played is refused in one line.
        var bad = Path.Combine(m_dir, "bad.json");
        (file with { Header = file.Header! with { MadeStage = "{\"format\": 1}" } }).Save(bad);
        var refused = AppCommandLineTests.RunApp($"--headless --data-dir {Path.Combine(m_dir, "fresh")} --replay {bad}");
        Assert.Equal(2, refused.code);
        Assert.Contains("header.madeStage", refused.stderr);
        Assert.Single(refused.stderr.Trim().Split('\n'));
    }

    [Fact]
    public void The_list_shows_every_recording_newest_first_and_says_why_a_bad_one_cannot_play()
    {
        var dir = Path.Combine(m_dir, "replays");
        Directory.CreateDirectory(dir);
        var ok = StageOneClear() with { Header = StageOneClear().Header! with { Outcome = "result", Deltas = [.. Enumerable.Repeat(1f / 60f, 600)] } };
        ok.Save(Path.Combine(dir, "replay-1.json"));
        File.SetLastWriteTime(Path.Combine(dir, "replay-1.json"), DateTime.Now.AddMinutes(-5));
        ok.Save(Path.Combine(dir, "my best.json"));
        File.WriteAllText(Path.Combine(dir, "broken.json"), "{ \"space\": ");
        File.SetLastWriteTime(Path.Combine(dir, "broken.json"), DateTime.Now.AddMinutes(-9));
        (ok with { Header = ok.Header! with { Version = "0.0" } }).Save(Path.Combine(dir, "old.json"));
        File.SetLastWriteTime(Path.Combine(dir, "old.json"), DateTime.Now.AddMinutes(-7));

        var list = App.Theatre.ReadAll(dir);
        Assert.Equal(["my best", "replay-1", "old", "broken"], list.Select(r => r.Name));
        Assert.Equal("result", list[0].Outcome);
        Assert.Equal(10f, list[0].Seconds, 2);
        Assert.Equal(0, list[0].Stage);
        Assert.Null(list[0].Problem);
        Assert.Contains("version", list[2].Problem);
        Assert.NotNull(list[3].Problem);
    }

    [Fact]
    public void A_recording_plays_with_the_assists_it_began_with_whatever_the_save_says()
    {
        Assists[] cases = [new(true, false), new(false, true), new(false, false, 75), new(true, true, 50), Assists.None];
        for (int i = 0; i < cases.Length; i++)
        {
            var a = cases[i];
            var file = new ReplayFile { Header = new ReplayHeader { Seed = 1, Stage = 0, Scene = QuillmarkGame.GAME_SCENE, Forgiving = a.Forgiving, FairContinue = a.FairContinue, GameSpeed = a.GameSpeed } };
            var path = Path.Combine(m_dir, $"f{i}.json");
            file.Save(path);
            Assert.Equal(a, ReplayFile.Load(path, out _)!.Header!.Assists);
            (Assists assists, float scale) seen = default;
            HeadlessReplay.Play(file, Path.Combine(m_dir, "f"), frames: 5, atEnd: () => seen = (GameSettings.assists, Time.timeScale));
            Assert.Equal(a, seen.assists);
            // The game's pace is the clock's: the time scale follows the speed the run began with.
            Assert.Equal(a.GameSpeed / 100f, seen.scale);
        }
    }

    /// <summary>
    /// Separators, dots and reserved characters are dropped, outer spaces trimmed and inner ones
    /// kept. A name starting with "replay-" gains "my " in front, and one made only of reserved
    /// characters comes back empty, which a caller must expect.
    /// </summary>
    [Theory]
    [InlineData("my run", "my run")]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("  spaced  out ", "spaced  out")]
    [InlineData("replay-20261225", "my replay-20261225")]
    [InlineData("/\\:*?\"<>|", "")]
    [InlineData("王様の勝利", "王様の勝利")]
    public void A_copy_s_name_is_never_a_path(string given, string kept) => Assert.Equal(kept, App.Theatre.CleanName(given));
}

/// <summary>What watching copies of the player's files into its scratch folder: only what the list needs, safely.</summary>
public sealed class TheatreScratchTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("qm-scratch").FullName;

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Watching_copies_stage_files_only_as_regular_files_within_bounds_and_follows_no_pipe_or_device()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = new DataDirectory(Path.Combine(m_dir, "data"));
        var stages = Directory.CreateDirectory(data.StagesFolder).FullName;
        File.WriteAllText(Path.Combine(stages, "a-good.json"), "{ \"format\": 1 }");
        File.CreateSymbolicLink(Path.Combine(stages, "zero.json"), "/dev/zero");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(stages, "pipe.json"))) await mk.WaitForExitAsync();
        File.WriteAllText(Path.Combine(stages, "huge.json"), new string(' ', (int)MadeStages.MAX_FILE_BYTES + 1));
        File.WriteAllText(Path.Combine(stages, "notes.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(stages, DataDirectory.RECORDS_FOLDER));
        File.WriteAllText(data.RecordsPath, "x=1");

        var scratch = new DataDirectory(data.TheatreScratchFolder);
        var copy = Task.Run(() => App.Theatre.CopyStages(data.Root, scratch.Root));
        Assert.True(await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(20))) == copy, "the copy hung or ran on");
        await copy;
        var copied = Directory.GetFileSystemEntries(scratch.StagesFolder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["a-good.json", "huge.json", "pipe.json", "zero.json"], copied);
        Assert.Equal("{ \"format\": 1 }", File.ReadAllText(Path.Combine(scratch.StagesFolder, "a-good.json")));
        foreach (var stand in new[] { "huge.json", "pipe.json", "zero.json" })
        {
            var f = Path.Combine(scratch.StagesFolder, stand);
            Assert.Equal(FileKind.Regular, SafeFile.Kind(f, followLinks: false));
            Assert.Null(new FileInfo(f).LinkTarget);
            Assert.Equal(0, new FileInfo(f).Length);
        }
        // The scratch folder is the data directory's own, not a guessable name in a shared temporary folder.
        Assert.True(data.Owns(scratch.Root));
    }
}
