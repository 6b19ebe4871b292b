using System.Numerics;
using Quillmark.Engine;
using Xunit;
using static Quillmark.DrawManager;

namespace Quillmark.Tests.Stroke;

public class StrokePreviewTests : StrokeTestBase
{
    static StrokePreview Preview => GameObject.Find("StrokePreview")!.GetComponent<StrokePreview>()!;

    [Fact]
    public void While_drawing_the_preview_shows_what_lifting_now_would_build_and_its_price()
    {
        Build(money: 250);
        var circle = StrokePaths.Arc(ScreenOf(new(0, 0, 4)), 200, 200, 90, 400);
        int quarter = circle.Count / 4;
        Drag(circle.Take(quarter).ToList(), lift: false);
        Input.AddTouch(0, TouchPhase.Stationary, circle[quarter - 1]);
        Step();
        Assert.Equal(LineType.Curve, Preview.shownType);
        Assert.Equal(200, Preview.shownPrice);
        Assert.False(Preview.isShort);
        Assert.True(Preview.isVisible);
        var before = Draw.currentStroke!.points.Select(p => (p.m_localPos, p.m_baseAngle, p.m_befoAngle)).ToList();

        foreach (var p in circle.Skip(quarter))
        {
            Input.AddTouch(0, TouchPhase.Moved, p);
            Step();
        }
        Assert.Equal(LineType.Circle, Preview.shownType);
        Assert.Equal(400, Preview.shownPrice);
        Assert.True(Preview.isShort, "the price shows red when the money does not cover it");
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
        Assert.NotNull(Draw.currentStroke);
        Assert.False(Preview.isVisible);
        Assert.Equal(LineType.Other, Preview.shownType);
    }
}
