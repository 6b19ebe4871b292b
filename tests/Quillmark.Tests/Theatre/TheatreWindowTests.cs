using Quillmark.App;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Tests.Theatre;

/// <summary>
/// The theatre driven as the window drives it, on the headless host: a stage is played and recorded, watched from
/// its result, paused, sped up, jumped back and forth, and left; every engine the window would make afresh is made
/// here the same way (no quit, a new runtime, the setup it was given).
/// </summary>
public sealed class TheatreWindowTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("qm-theatre-w").FullName;
    HeadlessHost m_host = null!;
    RaylibHost.IFrameSource m_source = null!;
    RaylibHost.IPlayback? m_playback;

    public void Dispose()
    {
        TheatreSeam.Reset();
        try { m_host.Runtime.Dispose(); } catch (InvalidOperationException) { }
        GameBoot.ForgetStatics();
        EngineStatics.ResetForTests();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    // The exact state of frames, as the live run first reached them: any later engine at such a frame must match.
    readonly Dictionary<int, string> m_states = new();
    bool m_newRecording;

    HeadlessHost NewHost(string dir)
    {
        var h = new HeadlessHost(1f / 60f, new HeadlessPlatform { PersistentDataPath = dir });
        h.AfterFrame += f =>
        {
            // Every tenth frame is enough to say where runs part, and keeps the test quick.
            if (f % 10 != 0) return;
            var now = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(RunReport.StateText(exact: true))));
            if (m_states.TryGetValue(f, out var first) && first != now) throw new InvalidOperationException($"frame {f} differs from the live run's");
            m_states[f] = now;
        };
        return h;
    }

    /// <summary>One present of the window: a pending restart is made, then the frames the theatre asks for run.</summary>
    int Present()
    {
        bool live = RaylibHost.Playback == null && !TheatreSeam.IsWatching;
        if (RaylibHost.TakeRestart() is { } r)
        {
            // A new recording begins (a made stage): its frames are counted afresh.
            if (m_newRecording) m_states.Clear();
            m_newRecording = false;
            m_host.Runtime.Dispose();
            m_host = NewHost(r.DataDirectory.Length > 0 ? r.DataDirectory : Path.Combine(m_dir, "data"));
            r.Setup(m_host.Runtime);
        }
        // As the window does: whoever is the frame source and the playback now.
        m_source = RaylibHost.FrameSource ?? m_source;
        m_playback = RaylibHost.Playback;
        bool jump = false;
        int frames = m_playback?.FramesBeforePresent(out jump) ?? 1;
        int ran = 0;
        for (; ran < frames; ran++)
        {
            float delta = 1f / 60f;
            bool focused = true, key = false;
            m_source.BeforeFrame(m_host.Runtime.clock.frameCount, ref delta, ref focused, ref key);
            m_host.FixedDelta = delta;
            m_host.Runtime.SetFocus(focused);
            m_host.Step();
        }
        m_playback?.Ran(ran);
        if (live)
        {
            m_liveState = RunReport.StateHash();
            m_liveFrames = m_host.Runtime.clock.frameCount;
        }
        return ran;
    }

    static void Stroke(ScriptedInput player, HeadlessHost host, float y)
    {
        var a = GameReadout.DrawArea()!.Value;
        Vector(player, a.x + 0.2 * a.width, a.y + y * a.height, true);
        for (int i = 1; i <= 6; i++)
        {
            host.Step(2);
            Vector(player, a.x + (0.2 + 0.1 * i) * a.width, a.y + y * a.height, true);
        }
        host.Step(2);
        Vector(player, a.x + 0.8 * a.width, a.y + y * a.height, false);
        host.Step(2);
    }

    static void Vector(ScriptedInput player, double x, double y, bool down)
    {
        player.MoveMouse(GameReadout.CanvasToScreen(x, y));
        player.SetMouseButton(0, down);
    }

    [Fact]
    public void A_run_is_watched_from_its_result_paused_sped_up_jumped_and_left_back_to_its_result()
    {
        var data = Path.Combine(m_dir, "data");
        var cl = CommandLine.Parse(["--data-dir", data, "--scene", "Game", "--stage", "0", "--seed", "5"], out var error)!;
        Assert.Null(error);
        var run = RunSetup.Prepare(cl, out error)!;
        run.FirstScene = QuillmarkGame.GAME_SCENE;
        GameBoot.ForgetStatics();
        m_host = NewHost(data);
        var player = new ScriptedInput();
        run.Attach(m_host.Runtime, new ScriptedInput(), player, m_host.Runtime.GetSystem<InputSystem>());
        var theatre = new App.Theatre(cl, run, player, () => { });
        TheatreSeam.Theatre = theatre;
        m_source = run;
        var log = new List<string>();
        GameEvents.Listener = (t, v) => log.Add($"{Time.frameCount}:{t}:{v}");
        // The live run's report, as the window keeps it: what is watched, and the way back, are not the run's.
        using var report = new RunReport { Ignore = () => theatre.IsPlaying };
        GameBoot.Boot(run.Seed, run.Stage, QuillmarkGame.GAME_SCENE);

        // The player: a tap to start, two rows of soldiers a wave.
        for (int i = 0; i < 200; i++) Present();
        player.MoveMouse(GameReadout.CanvasToScreen(360, 640));
        player.Click(0);
        for (int i = 0; i < 60; i++) Present();
        Stroke(player, m_host, 0.6f);
        Stroke(player, m_host, 0.68f);
        for (int i = 0; i < 600 && GameManager.Instance!.m_currentSequence != GameManager.Sequence.NextWave; i++) Present();
        for (int i = 0; i < 300 && GameManager.Instance!.m_currentSequence != GameManager.Sequence.Game; i++) Present();
        for (int i = 0; i < 20; i++) Present();
        Stroke(player, m_host, 0.6f);
        Stroke(player, m_host, 0.68f);
        for (int i = 0; i < 1500 && GameManager.Instance!.resultWindow == null; i++) Present();
        Assert.True(GameManager.Instance!.resultWindow != null, string.Join(" ", log));
        for (int i = 0; i < 60; i++) Present();
        Assert.True(theatre.CanWatchLastRun);

        // Watch, clicked as the player clicks it: the click is the live run's last input before watching.
        var liveHolds = Holds.Current;
        player.MoveMouse(GameReadout.ButtonCentre("WatchButton")!.Value);
        player.Click(0);
        for (int i = 0; i < 10 && !TheatreSeam.IsWatching; i++) Present();
        Assert.True(TheatreSeam.IsWatching);
        // The live game holds still under the theatre; the watched one hears its recording.
        Assert.True(liveHolds.IsHeld(Hold.Theatre));
        string live = m_liveState;
        int liveFrames = m_liveFrames;
        Present();
        Assert.False(Holds.Current.IsHeld(Hold.Theatre));
        // Played from the start of the stage at 1×: one frame a present.
        Assert.Equal(1, Present());
        var (frame, first, total) = theatre.Position;
        Assert.Equal(liveFrames, total);
        theatre.SetSpeed(4);
        Assert.Equal(4, Present());
        theatre.TogglePause();
        Assert.Equal(0, Present());
        theatre.TogglePause();

        // Forward to the end: the watched game stands where the live one stood.
        theatre.Seek(total);
        while (theatre.Jumping) Present();
        Assert.Equal(total, theatre.Position.Frame);
        Assert.True(theatre.Paused);
        Assert.NotNull(GameManager.Instance!.resultWindow);
        string watched = RunReport.StateHash();
        Assert.Equal(live, watched);
        // Back to a moment mid-run, and on to the end again: the same state.
        theatre.Seek(first + 300);
        Present();
        while (theatre.Jumping) Present();
        Assert.Equal(first + 300, theatre.Position.Frame);
        Assert.Null(GameManager.Instance!.resultWindow);
        theatre.Seek(total);
        while (theatre.Jumping) Present();
        Assert.Equal(watched, RunReport.StateHash());

        // Leaving replays the run from the save it began with, to its last frame: the player is back on the result.
        theatre.Leave();
        Assert.False(TheatreSeam.IsWatching);
        Assert.False(liveHolds.IsHeld(Hold.Theatre));
        while (!theatre.CanWatchLastRun) Present();
        Assert.Equal(liveFrames, m_host.Runtime.clock.frameCount);
        Assert.Equal(live, RunReport.StateHash());
        Assert.NotNull(GameManager.Instance!.resultWindow);
        Assert.Equal(3, GameManager.Instance!.resultWindow!.coins);
        // And plays on: live frames are recorded again.
        Present();
        Assert.Equal(liveFrames + 1, run.RecordedSoFar()!.Header!.Deltas.Count);
        for (int i = 0; i < 120; i++) Present();

        // The live run's recording replays to the live run's state and report, whatever was watched between.
        string end = RunReport.StateHash();
        var liveEvents = report.Events.Select(e => $"{e.Frame}:{e.Type}:{e.Value}").ToList();
        Assert.Single(liveEvents, e => e.Contains(":result:", StringComparison.Ordinal));
        var recording = run.RecordedSoFar()!;
        m_host.Runtime.Dispose();
        TheatreSeam.Reset();
        var replayed = HeadlessReplay.Play(recording, Path.Combine(m_dir, "again"), frames: recording.Header!.Deltas.Count);
        Assert.Equal(end, replayed.StateHash);
        var replayedEvents = replayed.Report.GetProperty("events").EnumerateArray()
            .Select(e => $"{e.GetProperty("frame").GetInt32()}:{e.GetProperty("type").GetString()}:{e.GetProperty("value").GetString()}").ToList();
        Assert.Equal(liveEvents, replayedEvents);
    }

    // The state and frame count of the live run as the last present left them, before watching began.
    string m_liveState = "";
    int m_liveFrames;

    [Fact]
    public void A_made_stage_test_played_from_the_maker_is_watched_played_again_from_its_end_and_left_exactly()
    {
        var data = Path.Combine(m_dir, "data");
        var cl = CommandLine.Parse(["--data-dir", data, "--scene", StageMakerScene.SCENE, "--seed", "5"], out var error)!;
        Assert.Null(error);
        var run = RunSetup.Prepare(cl, out error)!;
        run.FirstScene = StageMakerScene.SCENE;
        GameBoot.ForgetStatics();
        m_host = NewHost(data);
        var player = new ScriptedInput();
        run.Attach(m_host.Runtime, new ScriptedInput(), player, m_host.Runtime.GetSystem<InputSystem>());
        var theatre = new App.Theatre(cl, run, player, () => { });
        TheatreSeam.Theatre = theatre;
        m_source = run;
        GameBoot.Boot(run.Seed, run.Stage, StageMakerScene.SCENE);
        StageMakerScene.Session!.AddWave();
        for (int i = 0; i < 30; i++) Present();

        // Test play: the stage starts in a fresh engine, the maker's part of the run is kept as a recording of its own.
        m_newRecording = true;
        StageMaker.Instance!.TestPlay();
        Present();
        Assert.True(MadeStagePlay.Current != null && MadeStagePlay.FromMaker);
        Assert.Single(Directory.GetFiles(Path.Combine(data, InputRecorder.FOLDER)));
        for (int i = 0; i < 200; i++) Present();
        player.MoveMouse(GameReadout.CanvasToScreen(360, 640));
        player.Click(0);
        for (int i = 0; i < 60; i++) Present();
        Stroke(player, m_host, 0.62f);
        for (int i = 0; i < 300; i++) Present();
        string live = RunReport.StateHash();
        int liveFrames = m_host.Runtime.clock.frameCount;
        var soFar = run.RecordedSoFar()!;
        // It carries the stage and the maker's stage as the test play began (two waves).
        Assert.True(soFar.Header!.FromMaker);
        Assert.Equal(2, RecordedStage.Read(soFar.Header.Maker, "maker", out _)!.File.maker!.waves!.Length);
        Assert.NotNull(RecordedStage.Read(soFar.Header.MadeStage, "madeStage", out _));

        theatre.WatchLastRun();
        Present();
        // The watched engine plays the carried stage, its maker holding the carried one.
        Assert.True(MadeStagePlay.Current != null && MadeStagePlay.FromMaker);
        Assert.Equal(2, StageMakerScene.Session!.File.maker!.waves!.Length);
        var (_, first, total) = theatre.Position;
        Assert.Equal(liveFrames, total);
        theatre.Seek(total);
        while (theatre.Jumping) Present();
        Assert.Equal(live, RunReport.StateHash());
        // Play at the end starts again from the beginning, and plays.
        theatre.TogglePause();
        Present();
        while (theatre.Jumping) Present();
        Assert.False(theatre.Paused);
        int at = theatre.Position.Frame;
        Assert.InRange(at, first, first + 2);
        Assert.Equal(1, Present());
        Assert.Equal(at + 1, theatre.Position.Frame);

        theatre.Leave();
        while (!theatre.CanWatchLastRun) Present();
        Assert.Equal(live, RunReport.StateHash());

        // Watched from the list and left: a new game of the campaign, whose recording carries no made stage.
        var listed = Path.Combine(m_dir, "listed.json");
        soFar.Save(listed);
        Assert.Null(theatre.Watch(listed));
        for (int i = 0; i < 5; i++) Present();
        theatre.Leave();
        for (int i = 0; i < 5; i++) Present();
        Assert.Null(MadeStagePlay.Current);
        Assert.Equal("", run.RecordedSoFar()!.Header!.MadeStage);

        // The stage's recording alone, on an empty data directory: the live run's state.
        m_host.Runtime.Dispose();
        TheatreSeam.Reset();
        var alone = HeadlessReplay.Play(soFar, Path.Combine(m_dir, "empty"), frames: liveFrames);
        Assert.Equal(live, alone.StateHash);
    }
}
