using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests.Stroke;

/// <summary>The first stage's real arena under the real HUD: every part of the floor takes strokes.</summary>
public sealed class WholeArenaTests : FlowTestBase
{
    void PlayFirstStage()
    {
        var stages = Path.Combine(ResourceRoot, "Stage");
        Directory.CreateDirectory(stages);
        File.Copy(Path.Combine(Resources.DefaultRoot, "Stage", "Stage_000.json"), Path.Combine(stages, "Stage_000.json"));
        // One far zombie a wave, so the waves stay open while strokes are drawn.
        WriteWave(0, 0, 5f);
        WriteWave(0, 1, 5f);
        Boot();
        Play();
        Game.money = 100_000;
    }

    void Drag(List<Vector2> path)
    {
        Input.MoveMouse(path[0]);
        Input.SetMouseButton(0, true);
        Step();
        foreach (var p in path.Skip(1)) { Input.MoveMouse(p); Step(); }
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// Over the gate's arch (canvas y 200 to 220) there is no ground: a line there, or a gas circle centred there,
    /// builds nothing and says why at the pointer, and costs nothing.
    /// </summary>
    [Fact]
    public void A_stroke_over_the_gate_arch_builds_nothing_and_says_why()
    {
        PlayFirstStage();
        var hint = DrawManager.Instance!.m_droppedHint!;
        int money = Game.money;
        // Screen y is up: canvas y 210 from the top.
        float y = 1280 - 210;
        var line = StrokePaths.Polyline(10, new(250, y + 2), new(470, y - 2));
        Drag(line);
        Step(5);
        Assert.Contains(EventsOf(GameEvents.STROKE).Last(), new[] { "HLine", "Obliqua" });
        Assert.Empty(EventsOf(GameEvents.GIMMICK));
        Assert.True(hint.isShowing);
        Assert.Equal(DroppedHint.OFF_GROUND, hint.reason);
        Assert.Equal(money, Game.money);

        Host.StepSeconds(2f);
        Assert.False(hint.isShowing);
        Drag(StrokePaths.Arc(new Vector2(360, y), 95, 95, -90, 400));
        Step(5);
        Assert.Equal("Circle", EventsOf(GameEvents.STROKE).Last());
        Assert.Empty(EventsOf(GameEvents.GIMMICK));
        Assert.True(hint.isShowing);
        Assert.Equal(DroppedHint.OFF_GROUND, hint.reason);
        Assert.Equal(money, Game.money);
    }

    /// <summary>
    /// The fall flings the king a little way; from the game-over window on he lies there, however long it waits
    /// and whatever presses round him, and a continue stands him on his spot again.
    /// </summary>
    [Fact]
    public void After_the_fall_the_king_lies_where_the_fling_left_him()
    {
        PlayFirstStage();
        var king = Stage.player!;
        var spot = king.transform.position;
        king.Damage(1000, spot + new Vector3(0.3f, 0f, 0.6f));
        Assert.True(Host.StepUntil(() => Game.m_gameoverWindow != null, 200));
        var lying = king.transform.position;
        var turned = king.transform.rotation;
        Assert.InRange(Vector3.Distance(new Vector3(lying.X, 0f, lying.Z), new Vector3(spot.X, 0f, spot.Z)), 0.2f, 4f);
        // Zombies crowd onto him while the window waits.
        for (int i = 0; i < 6; i++)
            Instantiate(TemplateNames.ZOMBIE, lying + new Vector3(MathF.Cos(i) * 0.6f, 0.5f, MathF.Sin(i) * 0.6f));
        Host.StepSeconds(10f);
        Assert.True(Vector3.Distance(lying, king.transform.position) < 0.01f, $"moved from {lying} to {king.transform.position}");
        Assert.True(Quaternion.Dot(turned, king.transform.rotation) > 0.9999f, "he turned while lying");
        Step(40);
        Click("ContinueButton");
        Step(3);
        Assert.True(Vector3.Distance(spot, king.transform.position) < 0.01f);
    }

    void Instantiate(string template, Vector3 at)
    {
        var go = GameObject.Instantiate(Template.Find(template)!, Stage.EnemyTransform);
        go.transform.position = at;
    }

    [Fact]
    public void Strokes_reach_the_far_gates_under_the_hud_and_buttons_keep_their_presses()
    {
        PlayFirstStage();
        var hud = (RectTransform)GameObject.Find("MoneyPlate")!.transform;
        var plate = UIGeometry.ScreenRect(hud);

        // Gas on the zombies as they come out of the far gate: the circle round it reaches into the HUD's top band.
        var s = Camera.main!.WorldToScreenPoint(new Vector3(0f, 0f, 19f));
        var gate = new Vector2(s.X, s.Y);
        var circle = StrokePaths.Arc(gate, 175, 175, -90, 400);
        Assert.True(circle.Max(p => p.Y) > plate.y, "the circle passes under the HUD");
        Drag(circle);
        Assert.True(Host.StepUntil(() => EventsOf(GameEvents.GIMMICK).Any(), 60), "gas at the gate");
        Assert.Equal("Circle", EventsOf(GameEvents.STROKE).Last());
        Assert.Equal(nameof(DrawManager.GimmickType.TearGas), EventsOf(GameEvents.GIMMICK).Last());

        // A stroke up through the money plate keeps its samples there.
        var x = plate.x + plate.width / 2f;
        Drag(StrokePaths.Polyline(6, new(x, 700), new(x, plate.y + plate.height / 2f)));
        var shape = DrawManager.Instance!.lastShape;
        Assert.InRange(shape.height, plate.y + plate.height / 2f - 700 - 1f, 10_000f);

        // A press that starts on a button is the button's, even dragged out over the arena.
        int strokes = EventsOf(GameEvents.STROKE).Count();
        var button = UIGeometry.ScreenRect((RectTransform)GameObject.Find("ManualButton")!.transform);
        var on = new Vector2(button.x + button.width / 2f, button.y + button.height / 2f);
        Drag(StrokePaths.Polyline(6, on, on + new Vector2(0, -400)));
        Step(5);
        Assert.Equal(strokes, EventsOf(GameEvents.STROKE).Count());
        Assert.Null(DrawManager.Instance.currentStroke);
        Click("ManualButton");
        Assert.True(Host.StepUntil(() => GameObject.Find(nameof(ManualWindow)) != null, 30), "the manual opens");
    }
}
