/*
 * Checks the geometry helpers as pure functions and the screen and render values on a started
 * game. The geometry tests need no engine host, while the screen tests inherit one from
 * GameTestBase and go through BootAt, which sets the size, starts the game and steps one frame.
 * Expected numbers come from a base picture of 1184 by 792 with aspect 1.49. Screen values follow
 * a size change on the next frame, but render parameters keep the values from the start.
 */
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;
using Xunit;
using BMath = BaseSystem.Math;

namespace Quillmark.Tests;

public class GeometryTests
{
    /// <summary>
    /// With half set, sector 0 is centred on the +x axis, so (10, -1), about 6 degrees off it,
    /// still gives 0. Without it, sector 0 begins at the axis, so the tiny negative y of (10,
    /// -0.001) falls into the last of eight sectors, 7. Zero divisions give -1.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 0, true, 0)]
    [InlineData(4, 0, 10, true, 1)]
    [InlineData(4, -10, 0, true, 2)]
    [InlineData(4, 0, -10, true, 3)]
    [InlineData(4, 10, -1, true, 0)]
    [InlineData(4, 10, 10, false, 0)]
    [InlineData(8, 10, 0, false, 0)]
    [InlineData(8, 10, -0.001f, false, 7)]
    [InlineData(0, 10, 0, false, -1)]
    public void CalcAngleType_gives_the_sector_of_the_direction(int div, float x, float y, bool half, int expected) =>
        Assert.Equal(expected, BMath.CalcAngleType(div, Vector2.Zero, new Vector2(x, y), half));

    /// <summary>
    /// Both ends belong to the range, so 0 to 9 has a period of 10: 12 becomes 2, and -21 becomes 9
    /// after three periods are added.
    /// </summary>
    [Theory]
    [InlineData(12, 0, 9, 2)]
    [InlineData(-1, 0, 9, 9)]
    [InlineData(-21, 0, 9, 9)]
    [InlineData(5, 0, 9, 5)]
    public void Repeat_wraps_integers_with_the_inclusive_period(int v, int min, int max, int expected) =>
        Assert.Equal(expected, BMath.Repeat(v, min, max));

    /// <summary>
    /// The float period is max minus min, here 360, so 800 becomes 80. A value equal to max stays
    /// 360 and does not turn into 0.
    /// </summary>
    [Theory]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(360f, 0f, 360f, 360f)]
    [InlineData(-90f, 0f, 360f, 270f)]
    [InlineData(800f, 0f, 360f, 80f)]
    public void Repeat_wraps_floats_and_keeps_the_ends(float v, float min, float max, float expected) =>
        Assert.Equal(expected, BMath.Repeat(v, min, max), 4);

    [Fact]
    public void Repeat_of_vectors_corrects_each_component_once()
    {
        // One period of 10 is taken off or added per component, so 25 gives 15 and -25 gives -15,
        // both still outside the range.
        var r = BMath.Repeat(new Vector2(25, -25), Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(new Vector2(15, -15), r);
    }

    [Fact]
    public void Random100_clamps_the_rate()
    {
        // The fixed seed makes the draws repeatable, so finding a false among 50 draws at 50
        // percent does not depend on luck.
        GameRandom.InitState(1);
        for (int i = 0; i < 200; i++) Assert.True(BMath.Random100(150));
        Assert.Contains(false, Enumerable.Range(0, 50).Select(_ => BMath.Random100(50)));
    }

    /// <summary>
    /// The segment runs from x = 0 to x = 10, and the rate is clamped to it. The point (-4, 3) is
    /// therefore measured to the start: the root of 16 + 9 is 5, at rate 0.
    /// </summary>
    [Theory]
    [InlineData(15, 0, 0, 5, 1)]
    [InlineData(5, 3, 0, 3, 0.5f)]
    [InlineData(-4, 3, 0, 5, 0)]
    public void Point_to_segment_distance_and_rate(float px, float py, float pz, float distance, float rate)
    {
        float d = BMath.CalcNearDistancePointToLine(new Vector3(px, py, pz), Vector3.Zero, new Vector3(10, 0, 0), out float r);
        Assert.Equal(distance, d, 4);
        Assert.Equal(rate, r, 4);
    }

    [Fact]
    public void Segment_to_segment_distance_for_crossing_parallel_and_degenerate_segments()
    {
        // Crossing at a height difference of 2.
        float d = BMath.CalcNearDistanceLineToLine(new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 2, -1), new Vector3(0, 2, 1), out float r1, out float r2);
        Assert.Equal(2f, d, 4);
        Assert.Equal(0.5f, r1, 4);
        Assert.Equal(0.5f, r2, 4);
        // Parallel, 3 apart.
        d = BMath.CalcNearDistanceLineToLine(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(2, 3, 0), new Vector3(6, 3, 0), out r1, out r2);
        Assert.Equal(3f, d, 4);
        Assert.Equal(0f, r1);
        // The rate on the second line is not clamped here: 2 + 4 * -0.5 = 0 is the x opposite the
        // first segment's start.
        Assert.Equal(-0.5f, r2, 4);
        // A second segment of no length: the start points.
        d = BMath.CalcNearDistanceLineToLine(Vector3.Zero, new Vector3(10, 0, 0), new Vector3(0, 4, 0), new Vector3(0, 4, 0), out r1, out r2);
        Assert.Equal(4f, d, 4);
    }
}

public class ScreenTests : GameTestBase
{
    /// <summary>
    /// The base constructor has already made a 720 by 1280 host, so another size needs a new host
    /// before the game starts.
    /// </summary>
    void BootAt(int w, int h)
    {
        Restart(w, h);
        QuillmarkGame.Start();
        Step();
    }

    /// <summary>
    /// The scales are width / 1184 and height / 792, and the single value is the larger: 1920 by
    /// 1080 gives 1.6216 and 1.3636, hence 1.6216. Aspects are compared after rounding to two
    /// decimals, as 1490 by 1000 shows. Only the screen wider than 1.49 gets bars left and right.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.56f, AppEnv.LetterBoxDirection.TopBottom, 0.9122f, 2.4242f, 2.4242f)]
    [InlineData(720, 1280, 0.56f, AppEnv.LetterBoxDirection.TopBottom, 0.6081f, 1.6162f, 1.6162f)]
    [InlineData(1920, 1080, 1.78f, AppEnv.LetterBoxDirection.LeftRight, 1.6216f, 1.3636f, 1.6216f)]
    [InlineData(1184, 792, 1.49f, AppEnv.LetterBoxDirection.TopBottom, 1f, 1f, 1f)]
    [InlineData(1490, 1000, 1.49f, AppEnv.LetterBoxDirection.TopBottom, 1.2584f, 1.2626f, 1.2626f)]
    public void Screen_values_follow_the_worked_table(int w, int h, float aspect, AppEnv.LetterBoxDirection box, float sx, float sy, float value)
    {
        BootAt(w, h);
        Assert.Equal(1.49f, SystemManager.BaseAspect);
        Assert.Equal(aspect, SystemManager.ScreenAspect);
        Assert.Equal(box, AppEnv.letterBoxDirection);
        Assert.Equal(sx, SystemManager.AdjustScale.X, 3);
        Assert.Equal(sy, SystemManager.AdjustScale.Y, 3);
        Assert.Equal(value, SystemManager.AdjustScaleValue, 3);
        Assert.Equal(1f / SystemManager.AdjustScaleValue, SystemManager.AdjustScaleInvValue, 5);
        Assert.Equal(new Vector2(w, h) * 0.5f, SystemManager.ScreenHalfSize);
    }

    /// <summary>
    /// The result is 1 for too wide (2400 / 1080 = 2.22), 2 for too narrow (0.56) and 0 for the
    /// ratios between, here 1.33 and 1.78.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1)]
    [InlineData(1920, 1080, 0)]
    [InlineData(1024, 768, 0)]
    [InlineData(1080, 1920, 2)]
    public void Aspect_ratio_permission(int w, int h, int expected)
    {
        BootAt(w, h);
        Assert.Equal(expected, SystemManager.CheckOverPermissionAspectRatio());
    }

    [Fact]
    public void Rotation_switches_the_screen_values_next_frame_but_not_the_render_parameters()
    {
        BootAt(1080, 1920);
        float scale = RenderManager.renderingScale;
        Platform.ScreenWidth = 1920;
        Platform.ScreenHeight = 1080;
        Step();
        Assert.Equal(AppEnv.LetterBoxDirection.LeftRight, AppEnv.letterBoxDirection);
        Assert.Equal(1.78f, SystemManager.ScreenAspect);
        Assert.Equal(1920f / 1184f, SystemManager.AdjustScaleValue, 4);
        Assert.Equal(scale, RenderManager.renderingScale);
    }

    [Fact]
    public void Portrait_render_parameters_letterbox_top_and_bottom()
    {
        BootAt(1080, 1920);
        Assert.Equal(1184f / 1080f, RenderManager.renderingScale, 4);
        Assert.Equal(0f, RenderManager.offset.X);
        // At aspect 1.49 a width of 1080 leaves a picture 724.83 pixels high. Each bar is (1920 -
        // 724.83) / 2 = 597.58 pixels, which times 1184 / 1080 gives 655.13.
        Assert.Equal(655.13f, RenderManager.offset.Y, 1);
        var rr = RenderManager.renderingRect;
        Assert.Equal(0f, rr.xMin);
        Assert.Equal(-655.13f, rr.yMin, 1);
        Assert.Equal(1184f, rr.xMax, 3);
        Assert.Equal(1447.13f, rr.yMax, 1);
        var centre = RenderManager.ScreenToAppPosition(new Vector3(540, 960, 0));
        Assert.Equal(592f, centre.X, 2);
        Assert.Equal(397.3f, centre.Y, 1);

        var p = new Vector3(123, 456, 7);
        var back = RenderManager.AppToScreenPosition(RenderManager.ScreenToAppPosition(p));
        Assert.Equal(123f, back.X, 3);
        Assert.Equal(456f, back.Y, 3);
        // The depth of 7 is dropped on the round trip; only x and y survive.
        Assert.Equal(0f, back.Z);
        var native = RenderManager.NativeScreenToAppPosition(new Vector3(540, 1920 - 960, 0));
        Assert.Equal(centre, native);
        var rect = RenderManager.MakeScreenRect(0, 0, 1184, 100);
        Assert.Equal(1080f, rect.width, 2);
    }

    [Fact]
    public void Landscape_render_parameters_letterbox_left_and_right()
    {
        BootAt(1920, 1080);
        Assert.Equal(792f / 1080f, RenderManager.renderingScale, 4);
        // The picture is 1080 * 1.49 = 1609.2 pixels wide, so each bar is 155.4 pixels, times 792
        // / 1080 = 113.96.
        Assert.Equal(113.96f, RenderManager.offset.X, 1);
        Assert.Equal(0f, RenderManager.offset.Y);
    }

    [Fact]
    public void Safe_area_panel_covers_the_whole_screen_without_notches_and_refits_on_rotation()
    {
        BootAt(720, 1280);
        var rt = RectTransform.Create("Panel");
        rt.anchorMin = new Vector2(0.3f, 0.3f);
        rt.gameObject.AddComponent<SafeAreaPadding>();
        Step();
        Assert.Equal(Vector2.Zero, rt.anchorMin);
        Assert.Equal(Vector2.One, rt.anchorMax);

        // An anchor changed by hand stays as it is over a frame, which shows that the padding
        // refits on a change of orientation and not on each step.
        rt.anchorMin = new Vector2(0.3f, 0.3f);
        Step();
        Assert.Equal(new Vector2(0.3f, 0.3f), rt.anchorMin);
        Input.deviceOrientation = DeviceOrientation.LandscapeLeft;
        Step();
        Assert.Equal(Vector2.Zero, rt.anchorMin);
    }
}
