using System.Numerics;
using BaseSystem;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// The holds table, owner by owner: each owner is brought about the way play brings it (a press, a fall, a focus
/// loss), and what the game then does (time, the play clock, strokes, the arena, the manual button, input) is what
/// the table says that owner stops, on top of what play already held; its going gives all of it back.
/// </summary>
public class HoldsTests : FlowTestBase
{
    void Fall() => Stage.player!.Damage(1000, Stage.player.transform.position + new Vector3(0f, 0f, 1f));

    void Drag(float y)
    {
        Input.MoveMouse(new Vector2(160, y));
        Input.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= 8; i++)
        {
            Input.MoveMouse(new Vector2(160 + 50 * i, y));
            Step();
        }
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>What the game does now, read from outside: the stops it shows.</summary>
    Stops Observe()
    {
        var s = Stops.None;
        if (Time.timeScale == 0f) s |= Stops.Time;
        if (Game.isPouse) s |= Stops.PlayClock;
        if (!Game.isDrawEnabled) s |= Stops.Strokes;
        if (!Game.canOpenManual) s |= Stops.HudButtons;
        if (InputManager.blocked) s |= Stops.Input;
        if (!Game.isDrawEnabled && !InputManager.blocked)
        {
            // A stroke over the open arena under a hold is dropped and says so; under a window it is no stroke at all.
            int dropped = EventsOf(GameEvents.DROPPED).Count();
            Drag(900);
            if (EventsOf(GameEvents.DROPPED).Count() == dropped) s |= Stops.Arena;
            Assert.True(Host.StepUntil(() => !DrawManager.Instance!.isShowingDropped, 60));
        }
        else if (InputManager.blocked) s |= Stops.Arena;
        return s;
    }

    const Stops ALL_BUT_INPUT = Stops.Time | Stops.PlayClock | Stops.Strokes | Stops.Arena | Stops.HudButtons;

    // Each owner, what it stops; the case brings it about as play does and, where play lets it go, lets it go.
    [Theory]
    [InlineData("manual", ALL_BUT_INPUT)]
    [InlineData("settings", Stops.Time | Stops.Strokes | Stops.Arena)]
    [InlineData("desktopPause", Stops.Time | Stops.Arena | Stops.Input)]
    // The banner, and between the waves the play clock stands.
    [InlineData("banner", Stops.Strokes | Stops.PlayClock)]
    [InlineData("kingDown", Stops.Strokes | Stops.HudButtons)]
    [InlineData("gameOver", Stops.Strokes | Stops.Arena | Stops.HudButtons)]
    [InlineData("grace", Stops.Strokes | Stops.HudButtons)]
    [InlineData("myStages", Stops.Strokes | Stops.Arena)]
    // A recording watched over the live game: the live game hears no press until the player leaves.
    [InlineData("theatre", Stops.Input | Stops.Arena)]
    // The last wave cleared: the result holds the screen, and the play clock stands from the wave's end.
    [InlineData("result", Stops.Strokes | Stops.Arena | Stops.HudButtons | Stops.PlayClock)]
    public void Each_owner_stops_what_the_table_says_and_gives_it_all_back(string owner, Stops stops)
    {
        Boot();
        RegisterStage(0, 2);
        WriteWave(0, 0, -3f, 3f);
        WriteWave(0, 1, 0f);
        Play();
        Step(2);
        Assert.Equal(Stops.None, Observe());
        Hold[] expected;
        Action? release = null;
        switch (owner)
        {
            case "manual":
                Click(DesktopPause.MANUAL_BUTTON);
                Assert.True(Host.StepUntil(() => Game.manualWindow?.isOpen == true, 60));
                expected = [Hold.Manual];
                release = () => { Click(DesktopPause.CLOSE_BUTTON); Assert.True(Host.StepUntil(() => Game.manualWindow == null, 60)); };
                break;
            case "settings":
                SettingsWindow.Open(Game.holds);
                Step(20);
                expected = [Hold.Settings];
                release = () => { SettingsWindow.Instance!.Close(); Step(20); };
                break;
            case "desktopPause":
                DesktopPause.Create();
                Step();
                DesktopPause.Instance!.Pause();
                Step();
                expected = [Hold.DesktopPause];
                release = () =>
                {
                    Input.SetKey(Key.Space, true);
                    Step();
                    // The key that lifted the veil is the veil's until it is let go.
                    Assert.Equal(Stops.Input, Game.holds.stopped);
                    Input.SetKey(Key.Space, false);
                    Step(2);
                };
                break;
            case "banner":
                ClearEnemies();
                Assert.True(Host.StepUntil(() => GameObject.FindObjectOfType<WaveWindow>() != null, 10));
                // Between the waves the play clock stands too.
                expected = [Hold.Banner, Hold.BetweenWaves];
                release = () => Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Game, 300));
                break;
            case "kingDown":
                Fall();
                Step();
                expected = [Hold.KingDown];
                break;
            case "gameOver":
                Fall();
                Assert.True(Host.StepUntil(() => Game.m_gameoverWindow != null, 200));
                expected = [Hold.KingDown, Hold.GameOver];
                break;
            case "grace":
                Fall();
                Assert.True(Host.StepUntil(() => GameObject.Find("ContinueButton") != null, 200));
                Step(40);
                Click("ContinueButton");
                Assert.True(Host.StepUntil(() => Game.isInGrace, 5));
                expected = [Hold.Grace];
                release = () => Assert.True(Host.StepUntil(() => !Game.isInGrace, 200));
                break;
            case "myStages":
                MadeStageListWindow.Open(Game.holds);
                Step(2);
                expected = [Hold.MyStages];
                release = () => { MadeStageListWindow.Instance!.Close(); Step(2); };
                break;
            case "theatre":
                TheatreSeam.HoldLive();
                Step();
                expected = [Hold.Theatre];
                release = () => { TheatreSeam.ReleaseLive(); Step(); };
                break;
            case "result":
                ClearEnemies();
                Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Game && Stage.EnemyTransform!.childCount > 0, 300));
                ClearEnemies();
                Assert.True(Host.StepUntil(() => Game.resultWindow != null, 300));
                Step(30);
                expected = [Hold.Result, Hold.BetweenWaves];
                break;
            default: throw new ArgumentException(owner);
        }
        foreach (var h in expected) Assert.True(Game.holds.IsHeld(h), $"{owner}: {h} is not held");
        Assert.Equal(stops, Game.holds.stopped);
        Assert.Equal(stops, Observe());
        if (release == null) return;
        release();
        Assert.Equal(Stops.None, Game.holds.stopped);
        Assert.Equal(Stops.None, Observe());
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Under the banner two strokes a quarter of a second apart are both dropped, both say so, and the word at the
    /// pointer says why and when drawing comes back; in the grace it counts down the seconds left.
    /// </summary>
    [Fact]
    public void Every_dropped_stroke_is_shown_and_told_with_why_and_when_at_the_pointer()
    {
        Boot();
        RegisterStage(0, 2);
        WriteWave(0, 0, -3f, 3f);
        WriteWave(0, 1, 0f);
        Play();
        ClearEnemies();
        Assert.True(Host.StepUntil(() => GameObject.FindObjectOfType<WaveWindow>() != null, 10));
        var hint = DrawManager.Instance!.m_droppedHint!;
        Drag(900);
        Drag(700);
        Assert.Equal([GameManager.DRAW_OFF_BANNER, GameManager.DRAW_OFF_BANNER], EventsOf(GameEvents.DROPPED));
        Assert.True(hint.isShowing);
        Assert.Equal(("Wave coming", "Draw when it starts"), (hint.whyText, hint.whenText));
        // Placed above where the second stroke was let go (pointer positions are y up).
        var at = ((RectTransform)hint.transform).anchoredPosition;
        Assert.InRange(at.Y, 700 + 50, 700 + 200);
        Host.StepSeconds(DroppedHint.SHOW_TIME + DroppedHint.FADE_TIME + 0.1f);
        Assert.False(hint.isShowing);

        Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Game, 300));
        Fall();
        Assert.True(Host.StepUntil(() => GameObject.Find("ContinueButton") != null, 200));
        Step(40);
        Click("ContinueButton");
        Assert.True(Host.StepUntil(() => Game.isInGrace, 5));
        Drag(900);
        Assert.Equal(GameManager.DRAW_OFF_GRACE, EventsOf(GameEvents.DROPPED).Last());
        Assert.Equal("The king is getting up", hint.whyText);
        Assert.Matches(@"^Draw again in 1\.[5-9] s$", hint.whenText);
    }

    /// <summary>The cog pressed at any moment of the ready screen opens the settings and never starts play.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(15)]
    [InlineData(27)]
    [InlineData(45)]
    public void The_settings_cog_on_the_ready_screen_opens_the_settings_and_does_not_start_the_game(int frames)
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, -3f, 3f);
        StartGame();
        Step(frames);
        Click(SettingsWindow.OPEN_BUTTON);
        Step(2);
        Assert.NotNull(SettingsWindow.Instance);
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        SettingsWindow.Instance!.Close();
        Step(20);
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Tap(new Vector2(360, 640));
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
    }

    /// <summary>Owners of time let go in any order; time runs only once the last has gone, and none puts back another's value.</summary>
    [Theory]
    [InlineData("manual,pause,-manual,-pause")]
    [InlineData("manual,pause,-pause,-manual")]
    [InlineData("settings,pause,-settings,-pause")]
    [InlineData("pause,manual,-pause,-manual")]
    public void Time_stands_still_while_any_owner_holds_it(string steps)
    {
        Boot();
        Step();
        var holds = Holds.Current;
        foreach (var step in steps.Split(','))
        {
            bool on = step[0] != '-';
            var hold = step.TrimStart('-') switch { "manual" => Hold.Manual, "settings" => Hold.Settings, _ => Hold.DesktopPause };
            holds.Set(hold, on);
            Assert.Equal(GameClock.isStopped ? 0f : 1f, Time.timeScale);
        }
        Assert.Equal(1f, Time.timeScale);
        // A hold taken twice is one hold: a single letting go frees it.
        holds.Take(Hold.Manual);
        holds.Take(Hold.Manual);
        holds.Release(Hold.Manual);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(GameClock.stoppedBy);
    }

    sealed class NoRecordings : TheatreSeam.ITheatre
    {
        public bool CanWatchLastRun => false;
        public void WatchLastRun() { }
        public IReadOnlyList<TheatreSeam.Recording> List() => [];
        public string? Watch(string path) => "no";
        public bool OpenFolder() => false;
    }

    // The ready screen and the lists it opens (Replays, My stages) hold and read the holds they are built with, show the stage
    // they are told and start play through the start they are given; the running game's own holds stay untouched.
    [Fact]
    public void The_ready_screen_and_its_replays_list_use_what_they_are_built_with()
    {
        Boot();
        TheatreSeam.Theatre = new NoRecordings();
        var holds = new Holds();
        int started = 0;
        var screen = WindowBuilder.BuildTapToStart(new(holds, 4, () => started++));
        Step(2);
        Assert.Equal(GameSceneBuilder.StageTitle(4), GameObject.Find("Stage")!.GetComponent<Text>()!.text);
        var overlay = screen.GetComponent<CanvasGroup>()!;

        // Only the manual on its own holds hides the overlay.
        Holds.Current.Take(Hold.Manual);
        Step();
        Assert.Equal(1f, overlay.alpha);
        Holds.Current.Release(Hold.Manual);
        holds.Take(Hold.Manual);
        Step();
        Assert.Equal(0f, overlay.alpha);
        holds.Release(Hold.Manual);
        Step();

        Click("ReplaysButton");
        Assert.NotNull(ReplayListWindow.Instance);
        Assert.True(holds.IsHeld(Hold.Replays));
        Assert.False(Holds.Current.IsHeld(Hold.Replays));
        // While the list is up a tap over it starts nothing.
        Tap(new Vector2(360, 640));
        Assert.Equal(0, started);
        Click("CloseButton");
        Step();
        Assert.Null(ReplayListWindow.Instance);
        Assert.False(holds.IsHeld(Hold.Replays));
        Click(MakerTitle.MY_STAGES_BUTTON);
        Assert.True(holds.IsHeld(Hold.MyStages));
        Assert.False(Holds.Current.IsHeld(Hold.MyStages));
        Click(MadeStageListWindow.CLOSE_BUTTON);
        Step();
        Assert.False(holds.IsHeld(Hold.MyStages));

        Tap(new Vector2(360, 640));
        Assert.Equal(1, started);
        Step();
        Assert.True(screen.IsDestroyed);
    }
}
