/*
 * Plays touches and mouse input frame by frame into the arena from StrokeTestBase and checks how a
 * stroke is captured, drawn, ended and cancelled. Each test calls Build first, then feeds input
 * and steps frames, so that DrawDriver passes control to DrawManager. Results are read from the
 * current stroke or last shape, the line objects under Draw, the recorded events and the gimmicks
 * under Temp. Tests that inspect a live stroke leave the finger or button down.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests.Stroke;

public class StrokeCaptureTests : StrokeTestBase
{
    /// <summary>
    /// Only builds a rightward path. The inherited Drag plays a path as touches, hence the nested
    /// Drag(Drag(...)) calls.
    /// </summary>
    static List<Vector2> Drag(Vector2 from, float dx, float step = 5f) => StrokePaths.Polyline(step, from, from + new Vector2(dx, 0));

    [Theory]
    [InlineData(720, 1280, 30f, 2)]
    [InlineData(720, 1280, 50f, 3)]
    // The same drags on the glass of a 540 × 960 window are three quarters as many pixels.
    [InlineData(540, 960, 22.5f, 2)]
    [InlineData(540, 960, 37.5f, 3)]
    public void A_sample_is_stored_per_forty_pixels_of_a_1280_high_screen(int width, int height, float length, int samples)
    {
        Restart(width, height);
        Build();
        var start = new Vector2(width * 0.3f, height * 0.4f);
        Drag(Drag(start, length, step: length / 6f));
        // A 50-pixel drag moves in steps of 8.33, so it stores its start, the point at 41.67 and
        // the lift: three samples. A 30-pixel drag has only its start and lift. At 960 high the
        // spacing is 30 pixels, and 37.5 gives the same three.
        Assert.Equal(samples, Draw.lastShape.sampleCount);
        Assert.Equal(samples < 3 ? "Other" : "HLine", Assert.Single(EventsOf(GameEvents.STROKE)));
        // Leaves time for the finished line to disappear before its objects are counted.
        Step(30);
        Assert.Equal(0, LineCount);
    }

    [Fact]
    public void A_stroke_that_starts_off_the_drawing_layer_begins_at_its_first_hit()
    {
        Build();
        // The drawing layer covers the screen; cut a band off its top to have somewhere off it.
        const float BAND = 150f;
        var area = (RectTransform)GameObject.Find("DrawLineArea")!.transform;
        // Shrinking the height by 150 while moving the centre down 75 lowers the top edge and
        // leaves the bottom where it was.
        area.sizeDelta = new Vector2(0f, -BAND);
        area.anchoredPosition = new Vector2(0f, -BAND / 2f);
        var path = StrokePaths.Polyline(10, new(300, 1260), new(300, 1000));
        Drag(path, lift: false);
        var stroke = Draw.currentStroke!;
        var first = stroke.points[0].m_localPos;
        Assert.True(first.Y < 1280 - BAND, $"first sample at {first}");
        // The path descends in steps of 10, so the first point below the edge at 1130 is 1120. The
        // bound allows one step and half a pixel.
        Assert.True(first.Y > 1280 - BAND - 10.5f);
        // The line's points lie on the canvas plane, 1 m in front of the camera.
        var line = Draw.GetComponentInChildren<LineRenderer>()!;
        // The dot product measures depth along the view direction, so a point away from the screen
        // centre still gives 1.
        Assert.Equal(1f, Vector3.Dot(line.GetPosition(0) - Cam.transform.position, Cam.transform.forward), 3);
    }

    [Fact]
    public void A_finger_held_still_grows_the_line_but_stores_no_samples()
    {
        Build();
        var p = new Vector2(360, 600);
        Input.AddTouch(0, TouchPhase.Began, p);
        Step();
        for (int i = 0; i < 10; i++)
        {
            Input.AddTouch(0, TouchPhase.Stationary, p);
            Step();
        }
        var line = Draw.transform.GetChild(0).GetComponent<LineRenderer>()!;
        // One point from the touch-down frame and one from each of the ten stationary frames.
        Assert.Equal(11, line.positionCount);
        Assert.Single(Draw.currentStroke!.points);
    }

    [Fact]
    public void Lifting_ten_pixels_past_the_last_sample_still_stores_that_position()
    {
        Build();
        Drag(Drag(new(200, 600), 90f, step: 10f));
        // Samples fall at 0, 40 and 80 pixels, and the lift at 90 adds the fourth although it is
        // only 10 further on.
        Assert.Equal(4, Draw.lastShape.sampleCount);
        Assert.Equal(90f, Draw.lastShape.width, 3);
    }

    [Fact]
    public void A_second_finger_starts_no_stroke_until_a_finger_touches_down_first()
    {
        Build();
        Input.AddTouch(0, TouchPhase.Began, new(200, 600));
        Step();
        Input.AddTouch(0, TouchPhase.Moved, new(260, 600));
        Input.AddTouch(1, TouchPhase.Began, new(500, 400));
        Step();
        Assert.Equal(1, LineCount);
        // The first finger lifts; the second, now the only one, is still down and moving.
        Input.AddTouch(0, TouchPhase.Ended, new(260, 600));
        Input.AddTouch(1, TouchPhase.Moved, new(520, 400));
        Step();
        for (int i = 0; i < 5; i++)
        {
            Input.AddTouch(1, TouchPhase.Moved, new(540 + 20 * i, 400));
            Step();
        }
        // Zero lines means that the first finger's line has gone and that the second finger's
        // moves have opened none.
        Assert.Equal(0, LineCount);
        Input.AddTouch(1, TouchPhase.Ended, new(640, 400));
        // The first step delivers the lift and the second is a frame with no touch at all, so the
        // next touch-down starts from a clean state.
        Step();
        Step();
        Input.AddTouch(0, TouchPhase.Began, new(200, 500));
        Step();
        Assert.Equal(1, LineCount);
    }

    [Fact]
    public void Drawing_disabled_mid_stroke_ends_it_and_builds_nothing()
    {
        Build();
        var path = Drag(new(150, 500), 400f, step: 10f);
        Drag(path.Take(20).ToList(), lift: false);
        Assert.Equal(1, LineCount);
        // DrawDriver stops calling CheckDrawLine from here on, so the open stroke has to end
        // without that call.
        Game.isDrawEnabled = false;
        Drag(path.Skip(20).ToList());
        Step(30);
        Assert.Equal(0, LineCount);
        Assert.Empty(EventsOf(GameEvents.STROKE));
        Assert.Equal(0, Temp.childCount);
    }

    [Fact]
    public void The_line_is_a_bright_strip_a_few_pixels_wide()
    {
        Build();
        Drag(Drag(new(150, 500), 200f), lift: false);
        var line = Draw.transform.GetChild(0).GetComponent<LineRenderer>()!;
        // Width on screen: the strip's world width at 1 m through the camera's pixels per metre there.
        float pixelsPerMetre = 1280f / (2f * MathF.Tan(ArenaView.CAMERA_FOV * 0.5f * Mathf.Deg2Rad));
        Assert.InRange(line.startWidth * pixelsPerMetre, 4f, 10f);
        var c = line.material.color;
        // The three channels must total more than 2.2 out of 3, which only a colour near white
        // reaches.
        Assert.True(c.r + c.g + c.b > 2.2f && c.a == 1f, "bright and opaque");
        // A second line renderer is nested under the first and must follow it point for point.
        Assert.Equal(line.positionCount, Draw.transform.GetChild(0).GetChild(0).GetComponent<LineRenderer>()!.positionCount);
    }

    [Theory]
    [InlineData("right click")]
    [InlineData("Esc")]
    public void A_stroke_taken_back_fades_and_builds_and_charges_nothing(string how)
    {
        Build(money: 5000);
        // Has to come after Build, which turns touch support on.
        Input.touchSupported = false;
        var path = Drag(new(150, 500), 400f, step: 10f);
        Input.MoveMouse(path[0]);
        Input.SetMouseButton(0, true);
        Step();
        foreach (var p in path.Skip(1)) { Input.MoveMouse(p); Step(); }
        Assert.NotNull(Draw.currentStroke);
        if (how == "Esc") Assert.True(Draw.CancelStroke());
        else Input.Click(1);
        Step(3);
        Assert.Null(Draw.currentStroke);
        var line = Draw.transform.GetChild(0).GetComponent<LineRenderer>()!;
        // Three frames after the cancel the line must be partly transparent: already fading, but
        // not yet gone.
        Assert.InRange(line.startColor.a, 0.01f, 0.95f);
        // The button stays down through the fade, so this also shows that a held button does not
        // start a new stroke.
        Step(30);
        Input.SetMouseButton(0, false);
        Step(30);
        Assert.Equal(0, LineCount);
        // Exactly one event is expected, so the later button release must not report the stroke a
        // second time.
        Assert.Equal(["Cancelled"], EventsOf(GameEvents.STROKE));
        Assert.Equal(0, Temp.childCount);
        Assert.Equal(5000, Game.money);
        Assert.False(Draw.CancelStroke(), "nothing left to take back");
    }
}
