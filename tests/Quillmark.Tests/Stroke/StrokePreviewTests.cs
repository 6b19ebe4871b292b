/*
 * Drives strokes through scripted touches and checks what the preview reports while the finger is
 * still down: shape, count, price and affordability. Paths come from StrokePaths, and each touch
 * added to Input is consumed by a following Step, so every frame the finger stays down needs its
 * own AddTouch. The last test measures allocation instead, after warming the game up with a
 * complete stroke.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;
using static Quillmark.DrawManager;

namespace Quillmark.Tests.Stroke;

public class StrokePreviewTests : StrokeTestBase
{
    /// <summary>
    /// Looked up by name on each access, so it only resolves once Build has made the scene; before
    /// that the null-forgiving operators would throw.
    /// </summary>
    static StrokePreview Preview => GameObject.Find("StrokePreview")!.GetComponent<StrokePreview>()!;
    static string Text(string label) => Preview.transform.Find(label)!.GetComponent<Text>()!.text;

    [Fact]
    public void While_drawing_the_preview_shows_what_lifting_now_would_build_and_its_price()
    {
        Build(money: 1000);
        var circle = StrokePaths.Arc(ScreenOf(new(0, 0, 4)), 200, 200, 90, 400);
        // The 400 degree sweep at radius 200 gives 175 steps, so 176 points and a quarter of 44;
        // its last point is about 98 degrees round, still an open curve.
        int quarter = circle.Count / 4;
        Drag(circle.Take(quarter).ToList(), lift: false);
        Input.AddTouch(0, TouchPhase.Stationary, circle[quarter - 1]);
        Step();
        Assert.Equal(LineType.Curve, Preview.shownType);
        // The whole row at the hydrant's price, and what 1000 buys of it.
        int n = Preview.shownCount;
        // At 200 apiece even the lowest count, 6, costs 1200, so 1000 is short for the whole range
        // and buys 1000 / 200 = 5.
        Assert.InRange(n, 6, 12);
        Assert.Equal(200 * n, Preview.shownPrice);
        Assert.True(Preview.isShort);
        Assert.Equal(5, Preview.affordableCount);
        Assert.Equal($"{n} × Fire hydrants", Text("Name"));
        Assert.Equal($"5 of {n}  ·  {200 * n:N0}", Text("Price"));
        Assert.True(Preview.isVisible);
        // Copied out as value tuples, so the later comparison is against a snapshot and not the
        // live points.
        var before = Draw.currentStroke!.points.Select(p => (p.m_localPos, p.m_baseAngle, p.m_befoAngle)).ToList();

        foreach (var p in circle.Skip(quarter))
        {
            Input.AddTouch(0, TouchPhase.Moved, p);
            Step();
        }
        Assert.Equal(LineType.Circle, Preview.shownType);
        Assert.Equal(400, Preview.shownPrice);
        Assert.Equal(1, Preview.shownCount);
        Assert.False(Preview.isShort);
        Assert.Equal("Tear gas", Text("Name"));
        Game.money = 300;
        // The finger has to be reported again for this frame; the stroke is unchanged, so only the
        // drop to 300, below the price of 400, can alter the result.
        Input.AddTouch(0, TouchPhase.Stationary, circle[^1]);
        Step();
        Assert.True(Preview.isShort, "the price shows red when the money does not cover it");
        Assert.Equal(0, Preview.affordableCount);
        var panel = (RectTransform)Preview.transform;
        Assert.InRange(Vector2.Distance(panel.anchoredPosition, circle[^1]), 80f, 200f);
        // The stroke's own samples were never touched by the preview's copy.
        var now = Draw.currentStroke!.points.Take(before.Count).Select(p => (p.m_localPos, p.m_baseAngle, p.m_befoAngle)).ToList();
        Assert.Equal(before, now);

        Input.AddTouch(0, TouchPhase.Ended, circle[^1]);
        Step(15);
        Assert.False(Preview.isVisible);
        Assert.Equal(LineType.Circle, Draw.lastShape.type);
    }

    [Fact]
    public void A_stroke_too_short_to_build_anything_shows_no_preview()
    {
        Build();
        Drag(StrokePaths.Polyline(5, new(300, 600), new(325, 600)), lift: false);
        // The stroke must exist, or the hidden preview would prove nothing; its 25 pixels are less
        // than the 40 StrokePaths.Sample spaces samples by.
        Assert.NotNull(Draw.currentStroke);
        Assert.False(Preview.isVisible);
        Assert.Equal(LineType.Other, Preview.shownType);
    }

    [Fact]
    public void Frames_with_no_stroke_and_a_finger_held_on_a_stroke_allocate_nothing()
    {
        Build();
        // One stroke first, so the preview's pool and caches exist.
        var path = StrokePaths.Polyline(6, new(150, 500), new(500, 560));
        Drag(path);
        Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Drag(path, lift: false);
        // Five resting frames run before the count starts, so one-off costs of the new stroke stay
        // out of the measured thirty.
        for (int i = 0; i < 5; i++) { Input.AddTouch(0, TouchPhase.Stationary, path[^1]); Step(); }
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) { Input.AddTouch(0, TouchPhase.Stationary, path[^1]); Step(); }
        long held = GC.GetAllocatedBytesForCurrentThread() - before;
        // Only the line's vertex buffer may grow while the finger rests.
        Assert.True(held < 4096, $"{held} bytes while a finger rests");
    }
}
