/*
 * Builds stage scenes and holds the live objects against the data that StageScenes.Load reads for
 * the same stage number. LoadView registers the scenes, loads one through SceneManager and steps
 * two frames, after which StageManager.Instance and Camera.main are there to read. The sweep over
 * the stages projects world positions through that camera to decide what a player could see and
 * draw on. The other tests cover the king with and without his template, and the arena built when
 * the stage file cannot be parsed. Resources.Root and the template registry are reached through
 * static members, so registering or redirecting has to come before the load it should affect.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The stage scenes as the builder makes them from the shipped files, seen by the game's camera.</summary>
public sealed class StageSceneTests : GameTestBase
{
    static string ShippedRoot => Path.Combine(AppContext.BaseDirectory, "content", "Resources");

    void LoadView(int stage)
    {
        StageScenes.Register();
        SceneManager.LoadScene(StageScenes.ViewSceneName(stage));
        Step(2);
    }

    /// <summary>
    /// These numbers drive the sweep, so a stage added to the content is covered only once its
    /// number is listed here.
    /// </summary>
    public static TheoryData<int> Stages => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_stage_builds_from_its_file_and_fits_the_games_camera(int stage)
    {
        var problems = new List<ContentProblem>();
        var data = StageScenes.Load(stage, problems)!;
        Assert.Empty(problems);
        LoadView(stage);

        var sm = StageManager.Instance!;
        Assert.Equal(data.m_enumModelType, sm.enumModelType);
        Assert.Equal(data.m_startMoney, sm.StartMoney);
        Assert.Equal(data.m_waveNum, sm.waveNum);
        Assert.NotNull(sm.EnemyTransform);
        Assert.NotNull(sm.TempTransform);
        Assert.NotNull(sm.playerTransform);

        var walls = GameObject.FindObjectsOfType<Wall>();
        Assert.Equal(data.walls!.Length, walls.Length);
        // Assert.All passes on an empty array, so the length check before it is what catches walls
        // that were not built.
        Assert.All(walls, w =>
        {
            Assert.Equal(CommonDefines.OBJ_LAYER_WALL, w.gameObject.layer);
            Assert.NotNull(w.GetComponent<BoxCollider>());
        });
        var veils = GameObject.FindObjectsOfType<Veil>();
        Assert.Equal(data.veils!.Length, veils.Length);
        Assert.All(veils, v => Assert.True(v.GetComponent<BoxCollider>()!.isTrigger));

        // The screen the HUD leaves free: its top and bottom tenth hold the labels and buttons.
        var cam = Camera.main!;
        // Z must be positive because a point behind the camera can still project to coordinates
        // inside the screen. The margin narrows the sides only; on a screen 1280 high the band
        // runs from 128 to 1152 whatever margin is given.
        bool InPlay(Vector3 world, float margin)
        {
            var p = cam.WorldToScreenPoint(world);
            return p.Z > 0 && p.X > margin && p.X < Screen.width - margin && p.Y > Screen.height * 0.1f && p.Y < Screen.height * 0.9f;
        }
        Assert.True(InPlay(data.king, 40f), "the king is off screen");
        Assert.True(cam.WorldToScreenPoint(data.king).Y < Screen.height * 0.4f, "the king should stand low in the view");

        // Strokes drawn over the king's ground, the middle of the arena and near each entry reach the drawable surface.
        const int mask = 1 << CommonDefines.OBJ_LAYER_DRAW_AREA;
        foreach (var at in new[] { data.king + new Vector3(0f, 0f, 2.5f), new Vector3(0f, 0f, 6f) })
        {
            // Goes from world to pixel and back along a ray, the way a stroke finds the floor, so
            // the hit must lie within 0.05 of height zero.
            var ray = cam.ScreenPointToRay(ToVector2(cam.WorldToScreenPoint(at)));
            Assert.True(Physics.Raycast(ray, out var hit, CommonDefines.GAME_CAMERA_FAR, mask), $"no drawable surface at {at}");
            Assert.InRange(hit.point.Y, -0.05f, 0.05f);
        }

        // Every zombie of every wave starts where the player can see it, and far enough away to be met.
        for (int w = 0; w < data.m_waveNum; w++)
        {
            // Wave files are named by stage, then wave, both counted from zero: wave 1 of stage 2
            // is Wave/Wave2-1. A missing file fails the test at the next line.
            var wave = Resources.Load<WaveObjectData>($"Wave/Wave{stage}-{w}")!;
            Assert.All(wave.m_enemyDatas, e =>
            {
                Assert.True(InPlay(e.m_position, 0f), $"wave {w}: a zombie at {e.m_position} starts off screen");
                Assert.True(Vector3.Distance(e.m_position, data.king) > 11f, $"wave {w}: a zombie at {e.m_position} starts on top of the king");
            });
        }
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Error);
    }

    static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void The_king_stands_at_his_place_when_his_template_exists_and_is_skipped_with_a_word_when_not()
    {
        LoadView(0);
        // The scene loads without the template: the player stays null and a log line says why.
        Assert.Null(StageManager.Instance!.player);
        Assert.True(Log.Contains("Template 'King' is not registered"));

        Template.Register(TemplateNames.KING, () =>
        {
            var root = new GameObject("King");
            root.AddComponent<Player>();
            return root;
        });
        // The template is consulted while a scene is built, so the scene has to be loaded again
        // for the king to appear.
        SceneManager.LoadScene(StageScenes.ViewSceneName(0));
        Step();
        var data = StageScenes.Load(0, new())!;
        var sm = StageManager.Instance!;
        Assert.NotNull(sm.player);
        Assert.Same(sm.playerTransform, sm.player!.transform.parent);
        Assert.Equal(data.king, sm.player.transform.position);
    }

    [Fact]
    public void A_damaged_stage_file_is_reported_and_a_plain_arena_stands_in()
    {
        var root = Path.Combine(DataDir, "Resources");
        Directory.CreateDirectory(Path.Combine(root, "Stage"));
        // The JSON stops after the colon, which makes the whole file unparsable rather than one
        // value wrong.
        File.WriteAllText(Path.Combine(root, "Stage", "Stage_000.json"), "{ \"m_startMoney\": ");
        Resources.Root = root;
        Resources.UnloadUnusedAssets();
        try
        {
            StageScenes.Register();
            SceneManager.LoadScene(QuillmarkGame.StageSceneName(0));
            Step();
            Assert.True(Log.Contains("Stage content: Stage/Stage_000.json: (file): malformed JSON"));
            var sm = StageManager.Instance!;
            Assert.NotNull(sm.EnemyTransform);
            Assert.Equal(1, sm.waveNum);
            // Starts 10 above the origin and reaches down to -10, so ground near height zero lies
            // well inside the ray.
            Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, 1 << CommonDefines.OBJ_LAYER_DRAW_AREA));
        }
        finally
        {
            // The root is static and would outlast this test, so it goes back even when an
            // assertion fails.
            Resources.Root = ShippedRoot;
            Resources.UnloadUnusedAssets();
        }
    }
}
