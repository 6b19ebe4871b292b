using System.Numerics;
using Quillmark.App;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class RaceBestTests : FlowTestBase
{
    sealed class StubTheatre : TheatreSeam.ITheatre
    {
        public bool CanWatchLastRun => false;
        public void WatchLastRun() { }
        public IReadOnlyList<TheatreSeam.Recording> List() => [];
        public string? Watch(string path) => "no";
        public bool OpenFolder() => false;
    }

    // A recorded run as the recorder writes it: a stroke before play began (on the ready screen), then two strokes.
    static ReplayFile Recording(int start, int frames)
    {
        var events = new List<ReplayEvent>();
        void Stroke(int from, int to, float y)
        {
            events.Add(new ReplayEvent { Frame = from, Action = ReplayAction.Down, X = 150, Y = y });
            for (int f = from + 1; f < to; f++) events.Add(new ReplayEvent { Frame = f, Action = ReplayAction.Move, X = 150 + (f - from) * 40, Y = y + (f % 2) * 6 });
            events.Add(new ReplayEvent { Frame = to, Action = ReplayAction.Up, X = 150 + (to - from) * 40, Y = y });
        }
        Stroke(start - 6, start - 2, 900);
        Stroke(start + 30, start + 40, 600);
        Stroke(start + 70, start + 80, 700);
        return new ReplayFile
        {
            Header = new ReplayHeader { Deltas = Enumerable.Repeat(1f / 60f, frames).ToArray() },
            Space = ReplaySpace.Canvas,
            Events = events.ToArray(),
        };
    }

    [Fact]
    public void A_new_best_keeps_its_recording_and_a_race_shows_its_strokes_at_their_frames_and_its_splits()
    {
        Boot();
        RegisterStage(0, 2, startMoney: 5000);
        WriteWave(0, 0, 0f);
        WriteWave(0, 1, -1f, 1f);
        GameManager.FixedStageOverride = 0;
        TheatreSeam.Theatre = new StubTheatre();
        int playStart = -1;
        var listener = GameEvents.Listener;
        GameEvents.Listener = (t, v) =>
        {
            if (t == GameEvents.PHASE && v == "Game" && playStart < 0) playStart = Math.Max(0, Time.frameCount - 1);
            listener?.Invoke(t, v);
        };
        var data = new DataDirectory(DataDir);
        RaceBest.Keeper = new BestRuns(data, () => Recording(playStart, Time.frameCount));

        // The first clear: no best to race yet, and the option says so.
        StartGame();
        Step(2);
        var label = GameObject.Find("RaceButton")!.GetComponentInChildren<Text>()!;
        Assert.Equal("No best to race yet", label.text);
        Click("RaceButton");
        Assert.False(RaceBest.Wanted);
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Assert.Equal("Clear it first to race", label.text);
        Step();
        Tap(new Vector2(360, 640));
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
        ClearWaves();
        Assert.Null(RaceView.Instance);
        Assert.Empty(EventsOf(RaceBest.SPLIT_EVENT));
        Assert.True(File.Exists(Path.Combine(data.BestsFolder, "stage-0.json")));
        Assert.True(RaceBest.CanRace(0));

        // The race: the option turned on, play begins, and each ghost comes at its recorded frame.
        playStart = -1;
        StartGame();
        Step(2);
        label = GameObject.Find("RaceButton")!.GetComponentInChildren<Text>()!;
        Assert.Equal("Race your best: Off", label.text);
        Click("RaceButton");
        Assert.True(RaceBest.Wanted);
        Assert.Equal("Race your best: On", label.text);
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Step();
        Tap(new Vector2(360, 640));
        Assert.NotNull(RaceBest.Racing);
        Assert.Equal(2, RaceBest.Racing!.Strokes.Count);
        Assert.Equal(30, RaceBest.Racing.Strokes[0].First);
        var seen = new Dictionary<int, (int[] Shown, int Segments)>();
        while (RaceBest.PlayFrame < 130 && Game.m_currentSequence == GameManager.Sequence.Game)
        {
            Step();
            var view = RaceView.Instance!;
            seen[RaceBest.PlayFrame] = (view.Shown.ToArray(), view.SegmentsOf(0));
        }
        Assert.Empty(seen[29].Shown);
        Assert.Equal([0], seen[30].Shown);
        Assert.Equal(0, seen[30].Segments);
        Assert.Equal(5, seen[35].Segments);       // grown as it was drawn
        Assert.Equal(10, seen[45].Segments);      // whole, fading
        Assert.Contains(0, seen[40 + RaceView.FADE_FRAMES].Shown);
        Assert.DoesNotContain(0, seen[41 + RaceView.FADE_FRAMES].Shown);
        Assert.Contains(1, seen[70].Shown);
        Assert.DoesNotContain(1, seen[69].Shown);

        ClearWaves();
        // A split at each wave's end, against the best's, in the events a run report lists.
        var splits = EventsOf(RaceBest.SPLIT_EVENT).ToList();
        Assert.Equal(2, splits.Count);
        Assert.All(splits.Select((s, i) => (s, i)), p => Assert.Matches($"^{p.i + 1};-?[0-9.]+;-?[0-9]+$", p.s));
        // Behind the first run's time: more frames went by before each wave fell.
        Assert.StartsWith("1;-", splits[0]);
        Assert.Matches("^Wave 2 · [0-9.]+ s behind · \\+0$", RaceView.LastSplit);
    }

    void ClearWaves()
    {
        for (int wave = 0; wave < 2; wave++)
        {
            Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Game && Stage.EnemyTransform!.childCount > 0, 300));
            ClearEnemies();
        }
        Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Ready, 200));
    }

    [Theory]
    [InlineData("race 1\nframes 10\nstart 2\nsplit 1.5 300\n", null)]
    [InlineData("race 2\nframes 10\nstart 2\n", "not a race note this game wrote")]
    [InlineData("race 1\nframes 10\n", "its frames are missing")]
    [InlineData("race 1\nframes 10\nstart 20\n", "its frames are missing")]
    [InlineData("race 1\nframes 10\nstart 2\nsplit NaN 3\n", "line 4 does not read")]
    [InlineData("race 1\nframes 10\nstart 2\nsplit 1 3 4\n", "line 4 does not read")]
    [InlineData("race 1\nframes -1\nstart 0\n", "line 2 does not read")]
    [InlineData("race 1\nframes 10\nstart 2\nstopped 5 3\n", "line 4 does not read")]
    [InlineData("race 1\nframes 10\nstart 2\nsplit 1.5 300\nstopped 1 4\n", null)]
    public void A_race_note_reads_only_as_written(string note, string? problem)
    {
        Assert.Equal(problem, BestRuns.ParseNote(note, out _, out _, out var splits, out _));
        if (problem == null) Assert.Equal([new RaceBest.Split(1.5f, 300)], splits);
    }

    [Fact]
    public void A_damaged_or_mismatched_best_is_not_raced_and_says_why()
    {
        var data = new DataDirectory(DataDir);
        var keeper = new BestRuns(data, () => Recording(40, 200));
        keeper.Keep("made-a/b", 40, [new RaceBest.Split(3f, 100)], []);
        // Any id makes a plain file name.
        Assert.True(File.Exists(Path.Combine(data.BestsFolder, "made-a~002fb.json")));
        Assert.True(data.Owns(Path.Combine(data.BestsFolder, "made-a~002fb.json")));
        var ghost = keeper.Load("made-a/b", out var why);
        Assert.Null(why);
        Assert.Equal([30, 70], ghost!.Strokes.Select(s => s.First));
        Assert.Equal(new Vector2(150, 600), ghost.Strokes[0].Points[0]);

        new BestRuns(data, () => Recording(40, 150)).Keep("other", 40, [], []);
        File.Copy(Path.Combine(data.BestsFolder, "other.json"), Path.Combine(data.BestsFolder, "made-a~002fb.json"), overwrite: true);
        Assert.Null(keeper.Load("made-a/b", out why));
        Assert.Contains("not the recording its note describes", why);
        File.WriteAllText(Path.Combine(data.BestsFolder, "other.json"), "{ nope");
        Assert.Null(keeper.Load("other", out why));
        Assert.NotNull(why);
        Assert.Null(keeper.Load("never", out why));
        Assert.NotNull(why);
    }

    [Fact]
    public void Frames_in_which_time_stood_still_in_the_best_are_left_out_of_its_ghosts_frames()
    {
        var data = new DataDirectory(DataDir);
        // The manual open for 15 frames before the first stroke, and 5 more that end inside the second.
        new BestRuns(data, () => Recording(40, 200)).Keep("stage-1", 40, [], [(10, 25), (72, 77)]);
        var ghost = new BestRuns(data, () => null).Load("stage-1", out var why)!;
        Assert.Null(why);
        Assert.Equal([15, 55], ghost.Strokes.Select(s => s.First));
        Assert.Equal([55, 56, 57, 57, 57, 57, 57, 57, 58, 59, 60], ghost.Strokes[1].Frames);
    }

    [Fact]
    public void A_made_stage_races_by_its_own_id_and_a_part_of_one_not_at_all()
    {
        Assert.Equal("stage-2", RaceBest.StageKey(2));
        try
        {
            var file = MadeStages.Parse("mine.json", Quillmark.Tests.Theatre.TheatreReplayTests.MadeStageText("Mine"), new List<ContentProblem>())!;
            MadeStagePlay.Play(new MadeStage("mine.json", file, "abc12"), fromMaker: false);
            Assert.Equal("made-abc12", RaceBest.StageKey(2));
            MadeStagePlay.Play(new MadeStage("mine.json", file, ""), fromMaker: true);
            Assert.Null(RaceBest.StageKey(2));
            RaceBest.Keeper = new BestRuns(new DataDirectory(DataDir), () => Recording(0, 10));
            Assert.False(RaceBest.CanRace(2));
        }
        finally
        {
            MadeStagePlay.Stop();
        }
    }
}
