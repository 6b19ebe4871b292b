/*
 * Runs the game from scripted input and judges it by the events it reports and the files it
 * leaves. A test builds a ReplayFile or an Arena script, hands it to m_run.Play with a frame
 * budget and extra command-line options, then looks at the scenes, results and enemies in the
 * report. Runs within a test share m_run's data folder, so a stage saved by one can be played by
 * the next. Stage files are read back through MadeStages or checked by starting the app with
 * RunApp.
 */
using Quillmark.App;
using Quillmark.Tests.EndToEnd;
using Xunit;
using static Quillmark.Tests.EndToEnd.EndToEndRun;

namespace Quillmark.Tests;

/// <summary>A stage made in the maker with scripted input, saved, checked and played from "My stages" and the command line.</summary>
public sealed class MakerEndToEndTests : IDisposable
{
    readonly EndToEndRun m_run = new();

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// X and Y are canvas units, so this fits a replay whose Space is Canvas; the arena scripts use
    /// fractions from 0 to 1, as Row does.
    /// </summary>
    static ReplayEvent Canvas(int frame, double x, double y) => new() { Frame = frame, Action = ReplayAction.Tap, X = x, Y = y };

    [GameFact]
    public void A_stage_made_with_the_pointer_saves_passes_the_check_and_plays_from_my_stages_and_the_command_line()
    {
        // The wide gaps, 140 to 400 and 430 to 720, fall where the script leaves one screen for
        // another. A press that comes before its button is there would miss, so keep them when
        // adding steps.
        var make = new ReplayFile
        {
            Space = ReplaySpace.Canvas,
            Events =
            [
                // A second gate on the right edge (a tap a little outside the ground), a wall, a second wave with a big group from it.
                Press(30, StageMaker.TOOL_BUTTONS[0]),
                Canvas(40, 520, 420),
                Press(50, StageMaker.TOOL_BUTTONS[1]),
                Canvas(60, 300, 520),
                Press(70, StageMaker.TAB_BUTTONS[1]),
                Press(80, "MakerWaveAdd"),
                Press(90, "MakerGroupAdd"),
                Press(100, "Kind"),
                Press(110, StageMaker.SAVE_BUTTON),
                Press(140, StageMaker.BACK_BUTTON),
                Press(400, MakerTitle.MY_STAGES_BUTTON),
                Press(430, "Play0"),
                Canvas(720, 360, 700),
            ],
        };
        // The last tap is at frame 720, which leaves 380 frames for the made stage to reach the
        // Game phase with enemies out.
        var r = m_run.Play(make, 1100, extra: "--scene StageMaker");
        Assert.Equal(0, r.Exceptions);
        var scenes = r.Of("scene").Select(e => e.Value).ToList();
        Assert.Contains(MadeStagePlay.SCENE, scenes);
        Assert.Equal("Game", r.Phase);
        Assert.True(r.Enemies > 0, r.Json);

        // Single also proves that one press of save left exactly one stage file.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(m_run.DataDir, MadeStages.FOLDER), "*.json"));
        var stage = MadeStages.Read(file, out var error);
        Assert.True(stage != null, error);
        Assert.Equal(2, stage.Stage.veils!.Length);
        Assert.Equal(2, stage.Waves.Length);
        Assert.Contains(stage.Waves[1].m_enemyDatas, e => e.m_template == TemplateNames.BIG_ZOMBIE);
        var check = AppCommandLineTests.RunApp($"--check-content --stage-file {file}");
        Assert.True(check.code == 0, check.stdout + check.stderr);
        // The campaign's save holds no trace of the made stage.
        var save = Path.Combine(m_run.DataDir, "where.bytes");
        // Holds when there is no campaign save at all, or when there is one that doesn't mention
        // the made stage.
        Assert.False(File.Exists(save) && File.ReadAllText(save).Contains("Stage_Made", StringComparison.Ordinal));

        var played = m_run.Play(Arena(Tap(150)), 400, extra: $"--stage-file {file}");
        Assert.Contains(MadeStagePlay.SCENE, played.Of("scene").Select(e => e.Value));
        // Six is the size of the group a new stage starts with; the script changed the second wave
        // and left the first as it was.
        Assert.Equal(6, played.Enemies);
    }

    /// <summary>
    /// Five points at one height, from 0.2 to 0.8 of the width, draw a level row; at two frames a
    /// point the stroke takes about ten frames.
    /// </summary>
    static ReplayEvent Row(int frame) => new()
    {
        Frame = frame, Action = ReplayAction.Stroke, FramesPerPoint = 2,
        Points = [(0.2, 0.62), (0.35, 0.62), (0.5, 0.62), (0.65, 0.62), (0.8, 0.62)],
    };

    [GameFact]
    public void A_made_stage_cleared_keeps_its_own_record_and_leaves_the_campaigns_save_alone()
    {
        // A stage the maker made: two waves from one gate, a row of soldiers for each (the second as it starts).
        var s = MakerSession.New(0, StageMakerScene.BaseData(0), "Two rows");
        s.AddWave();
        s.EditGroup(1, 0, g => g.count = 10);
        var folder = Path.Combine(m_run.DataDir, MadeStages.FOLDER);
        Assert.Null(s.Save(folder));
        // The first row meets the opening wave and the second, at frame 720, the wave of ten. Both
        // must be beaten before frame 1300, or NextButton has no result to leave.
        var r = m_run.Play(Arena(Tap(150), Row(210), Row(720), Press(1300, "NextButton")), 1450, extra: $"--stage-file {s.Path}");
        Assert.Single(r.Of(GameEvents.RESULT));
        Assert.Empty(r.Of(GameEvents.SAVE));
        // Next leads back to the campaign's title, at its own first stage.
        Assert.Equal("Stage_000", r.Of("scene").Last().Value);
        var records = File.ReadAllLines(Path.Combine(folder, "records", "records.txt"));
        var made = MadeStages.Read(s.Path!, out _)!;
        // A record line starts with the stage's Id, so the file is read back to learn it.
        Assert.StartsWith(made.Id + "=1;", Assert.Single(records));
    }

    [GameFact]
    public void Test_play_comes_back_to_the_maker_where_it_was_left()
    {
        // Save is never pressed here, so the two waves seen at the end must have come through the
        // test play in the session itself.
        var replay = new ReplayFile
        {
            Space = ReplaySpace.Canvas,
            Events =
            [
                Press(30, StageMaker.TAB_BUTTONS[1]),
                Press(40, "MakerWaveAdd"),
                Press(60, StageMaker.TEST_BUTTON),
                Press(320, MakerTitle.LEAVE_BUTTON),
            ],
        };
        var r = m_run.Play(replay, 450, extra: "--scene StageMaker");
        var scenes = r.Of("scene").Select(e => e.Value).ToList();
        // IndexOf gives -1 when the scene was never entered, and the assertion then prints the
        // scenes that were.
        int made = scenes.IndexOf(MadeStagePlay.SCENE);
        Assert.True(made >= 0, string.Join(", ", scenes));
        Assert.Equal(StageMakerScene.SCENE, scenes[^1]);
        // Where it was left: the waves tab, its second wave, both waves kept.
        Assert.Contains((StageMakerScene.SCENE + ":waves:2/2"), r.Of("maker").Select(e => e.Value));
        Assert.Equal(0, r.Exceptions);
    }

    [GameFact]
    public void A_damaged_stage_file_on_the_command_line_is_one_line_and_exit_2()
    {
        var bad = Path.Combine(m_run.Dir, "bad.json");
        File.WriteAllText(bad, "{ \"format\": 1, \"name\": \"x\", \"waves\": [ ");
        // The five-frame budget ends the run even if the damaged file were accepted, so a failure
        // shows as a wrong exit code and not as a hang.
        var r = AppCommandLineTests.RunApp($"--headless --frames 5 --stage-file {bad} --data-dir {m_run.DataDir}");
        Assert.Equal(2, r.code);
        // Trim drops the closing line break, which would otherwise count as a second, empty line.
        Assert.Single(r.stderr.Trim().Split('\n'));
        Assert.Contains("bad.json", r.stderr);
        var missing = AppCommandLineTests.RunApp($"--headless --frames 5 --stage-file {Path.Combine(m_run.Dir, "none.json")} --data-dir {m_run.DataDir}");
        Assert.Equal(2, missing.code);
        Assert.Contains("missing", missing.stderr);
    }
}
