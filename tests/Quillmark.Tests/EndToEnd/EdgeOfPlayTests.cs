using Quillmark.App;
using Xunit;

namespace Quillmark.Tests.EndToEnd;

/// <summary>
/// Where a player loses, pauses or opens a window: each case is a replay kept in Fixtures/replays, played on
/// the headless host (and the pause cases in the window too), read back through the report's events.
/// </summary>
[Collection(nameof(EdgeOfPlayTests))]
public sealed class EdgeOfPlayTests : IDisposable
{
    readonly EndToEndRun m_run = new();

    public void Dispose() => m_run.Dispose();

    internal static ReplayFile Fixture(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "replays", name + ".json");
        return ReplayFile.Load(path, out var error) ?? throw new Xunit.Sdk.XunitException($"{name}: {error}");
    }

    static int Frame(RunResult r, string type) => Assert.Single(r.Of(type)).Frame;

    /// <summary>
    /// Bombs finish the first wave after the king has fallen: the wave waits for the continue, strokes under the
    /// fallen king and in the grace are dropped (and say so), and drawing comes back only when the grace is over.
    /// </summary>
    [GameFact]
    public void A_wave_emptied_under_a_fallen_king_waits_for_the_continue_and_its_grace()
    {
        var r = m_run.Play(Fixture("fall-earlier-wave"), 1600, stage: 0);
        int down = Frame(r, GameEvents.KING_DOWN);
        int cont = Frame(r, GameEvents.CONTINUE);
        Assert.True(cont > Frame(r, GameEvents.GAME_OVER));
        // Nothing moved on between the fall and the continue.
        Assert.DoesNotContain(r.Of(GameEvents.PHASE), p => p.Frame > down && p.Frame < cont);
        Assert.DoesNotContain(r.Of(GameEvents.BANNER), b => b.Frame < cont && b.Frame > down);
        Assert.DoesNotContain(r.Of(GameEvents.GIMMICK), g => g.Frame > down && g.Frame < cont + 120);
        var dropped = r.Of(GameEvents.DROPPED).ToList();
        Assert.Contains(dropped, d => d.Value == GameManager.DRAW_OFF_KING_DOWN && d.Frame >= down && d.Frame < cont);
        Assert.Contains(dropped, d => d.Value == GameManager.DRAW_OFF_GRACE && d.Frame > cont && d.Frame < cont + 120);
        // After the continue the emptied wave ends and the next one comes; a stroke after the grace builds.
        Assert.Contains(r.Of(GameEvents.BANNER), b => b.Frame > cont);
        Assert.Contains(r.Of(GameEvents.GIMMICK), g => g.Frame > cont + 120);
        Assert.Equal(0, r.Exceptions);
    }

    /// <summary>The last wave's zombies die after the king has fallen: no result opens over the game over, and its title button saves nothing.</summary>
    [GameFact]
    public void The_last_wave_emptied_under_a_fallen_king_clears_nothing()
    {
        var r = m_run.Play(Fixture("fall-last-wave"), 2100, stage: 0);
        Frame(r, GameEvents.KING_DOWN);
        Frame(r, GameEvents.GAME_OVER);
        Assert.Empty(r.Of(GameEvents.RESULT));
        Assert.Empty(r.Of(GameEvents.SAVE));
        // The title button reloaded the stage from its start.
        Assert.Equal(2, r.Of(GameEvents.SCENE).Count(s => s.Value == QuillmarkGame.GAME_SCENE));
        Assert.Equal(0, r.Stage);
    }

    /// <summary>
    /// The fallen king's screen: the manual button does not open the manual (Esc pauses instead) and a stroke
    /// drawn before the game-over window is dropped, not built.
    /// </summary>
    [GameFact]
    public void During_the_fall_the_manual_stays_shut_and_strokes_are_dropped()
    {
        var r = m_run.Play(Fixture("fall-manual"), 1400, stage: 0);
        int down = Frame(r, GameEvents.KING_DOWN);
        Assert.Empty(r.Of(GameEvents.GIMMICK));
        Assert.Contains(r.Of(GameEvents.DROPPED), d => d.Value == GameManager.DRAW_OFF_KING_DOWN && d.Frame > down);
        // The game over comes two seconds of game time after the fall, plus the twenty frames Esc paused.
        Assert.Equal(down + 121 + 20, Frame(r, GameEvents.GAME_OVER));
    }

    /// <summary>A pause taken while the manual closes lets time go on once both are over: the undefended king falls.</summary>
    [GameFact]
    public void A_pause_taken_while_the_manual_closes_gives_time_back()
    {
        var r = m_run.Play(Fixture("pause-while-manual-closes"), 2500, stage: 0);
        Assert.Single(r.Of(GameEvents.KING_DOWN));
        Assert.Single(r.Of(GameEvents.GAME_OVER));
    }

    /// <summary>How to play from the ready screen: a tap on the open manual starts nothing; after its close the next tap starts the stage.</summary>
    [GameFact]
    public void The_manual_opened_on_the_ready_screen_closes_back_to_it()
    {
        var r = m_run.Play(Fixture("manual-on-ready-screen"), 260, stage: 0);
        Assert.Equal(200, Assert.Single(r.Of(GameEvents.PHASE), p => p.Value == "Game").Frame);
    }

    /// <summary>
    /// `--stage 0` over a save that would lead to stage 4: the option chooses where play begins, and the result's
    /// next button goes on to stage 1 as normal play would, not back to the option's stage.
    /// </summary>
    [GameFact]
    public void The_stage_option_chooses_the_first_stage_and_next_moves_on()
    {
        Directory.CreateDirectory(m_run.DataDir);
        var file = TarnLib.SaveFileCodec.Encode($"{TarnLib.LocalSaveData.DATA_VERSION_KEY}={TarnLib.LocalSaveData.DATA_VERSION_VALUE}\nLastClearStage=3", TarnLib.LocalSaveData.DEFAULT_ENCRYPT_KEY, "0123456789abcdef");
        File.WriteAllBytes(m_run.DataDir + TarnLib.LocalSaveData.SAVEDATA_FILE_NAME, file);
        var r = m_run.Play(Fixture("stage-option-then-next"), 1600, stage: 0);
        Frame(r, GameEvents.RESULT);
        Assert.Equal("LastClearStage=0", Assert.Single(r.Of(GameEvents.SAVE)).Value);
        Assert.Equal(1, r.Stage);
    }

    /// <summary>A continue may be taken again and again: each one revives the king and adds the stage's start money once more.</summary>
    [GameFact]
    public void Every_continue_adds_the_start_money_again()
    {
        var r = m_run.Play(Fixture("continue-twice"), 1800, stage: 2);
        var continues = r.Of(GameEvents.CONTINUE).Select(c => int.Parse(c.Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(2, continues.Count);
        Assert.Equal(2, r.Of(GameEvents.KING_DOWN).Count());
        // Nothing was spent: the money after the second is the start money three times.
        Assert.Equal(continues[0] / 2 * 3, continues[1]);
        Assert.Equal(1, r.KingHp);
    }

}

/// <summary>The pause cases of <see cref="EdgeOfPlayTests"/> in the window, beside the same replays on the headless host.</summary>
[Collection(nameof(EdgeOfPlayWindowTests))]
public sealed class EdgeOfPlayWindowTests
{
    [GameFact(window: true)]
    public void The_pause_cases_play_the_same_in_the_window()
    {
        // Each case in a window on a display of its own, both at once; each run ends at the event its case is about.
        var cases = new[] { ("pause-while-manual-closes", 1400, GameEvents.KING_DOWN), ("fall-manual", 1300, GameEvents.GAME_OVER) };
        Task.WaitAll(cases.Select(c => Task.Run(() =>
        {
            var (name, frames, until) = c;
            using var run = new EndToEndRun();
            using var display = new Testing.TestDisplay();
            var replay = EdgeOfPlayTests.Fixture(name);
            var headless = Task.Run(() => run.Play(replay, frames, stage: 0, extra: $"--size {EndToEndRun.SMALL_WINDOW} --stop-at {until}", dataDir: run.BesideDataDir));
            // No pixels are judged here: the cheap drawing in the smallest window is enough.
            var window = run.Play(replay, frames, stage: 0, extra: $"--size {EndToEndRun.SMALL_WINDOW} --quality low --stop-at {until}", window: display);
            Assert.Equal(headless.Result.Json, window.Json);
            Assert.Single(window.Of(GameEvents.KING_DOWN));
            Assert.Single(window.Of(until));
        })).ToArray());
    }
}
