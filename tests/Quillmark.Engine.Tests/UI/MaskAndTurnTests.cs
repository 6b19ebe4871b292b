/*
 * Checks UI geometry and masking in screen pixels on a canvas built by the constructor for each
 * test. UIGeometry gives the rectangle and hit test of turned or scaled pieces, while a
 * RecordingRenderer shows what filled and nested masks leave visible after a Step. Presses go
 * through the host's mouse input, so clipping is checked for clicks as well as for drawing.
 */
using System.Numerics;
using Xunit;

namespace Quillmark.Engine.Tests.UI;

public sealed class MaskAndTurnTests : EngineTestBase
{
    // 720 × 1280 window, scaler at 1: canvas units are pixels, the centre at (360, 640).
    readonly Canvas m_canvas;

    public MaskAndTurnTests()
    {
        var go = GameObject.CreateWith<RectTransform>("Canvas");
        m_canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
    }

    /// <summary>
    /// Makes a piece that draws, placed by its offset from the parent's anchor. The text pieces and
    /// the halo below use RectTransform.Create directly and so carry no Image.
    /// </summary>
    static RectTransform Box(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        rt.gameObject.AddComponent<Image>();
        return rt;
    }

    static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>
    /// Expected sizes are the shadow of the piece on the screen: 60° about x leaves 100 × cos 60° =
    /// 50 of the height, the same turn about y halves the width of 200, and 90° about z swaps the
    /// two.
    /// </summary>
    public static TheoryData<string, float, float, float> Turns => new()
    {
        // A 200 × 100 piece: about x it flattens vertically, about y horizontally, about z it stands on end.
        { "x", 60f, 200f, 50f },
        { "y", 60f, 100f, 100f },
        { "z", 90f, 100f, 200f },
        { "x", 90f, 200f, 0f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_piece_turned_about_any_axis_covers_what_it_shows(string axis, float degrees, float width, float height)
    {
        var piece = Box("Piece", m_canvas.transform, Vector2.Zero, new Vector2(200, 100));
        piece.localRotation = Turn(axis == "x" ? Vector3.UnitX : axis == "y" ? Vector3.UnitY : Vector3.UnitZ, degrees);
        var r = UIGeometry.ScreenRect(piece);
        Assert.Equal(width, r.width, 2);
        Assert.Equal(height, r.height, 2);
        Assert.Equal(new Vector2(360, 640), r.center);
        // Edge-on, nothing is left to press.
        Assert.Equal(height > 0f, UIGeometry.Contains(piece, new Vector2(360, 640)));
    }

    [Fact]
    public void A_parent_turns_and_scales_its_children_about_its_own_pivot()
    {
        var halo = RectTransform.Create("Halo", m_canvas.transform);
        halo.anchoredPosition = new Vector2(0, 200);
        var ray = Box("Ray", halo, new Vector2(100, 0), new Vector2(40, 10));
        halo.localRotation = Turn(Vector3.UnitZ, 90f);
        // Counter-clockwise: the ray to the right swings to the top, and stands on end.
        var r = UIGeometry.ScreenRect(ray);
        Assert.Equal(360f, r.center.X, 2);
        // The halo's pivot is at (360, 840), and the ray's offset of 100 to the right becomes 100
        // upward, giving 940.
        Assert.Equal(940f, r.center.Y, 2);
        Assert.Equal(10f, r.width, 2);

        halo.localRotation = Quaternion.Identity;
        halo.localScale = new Vector3(0.5f, 0.5f, 1f);
        r = UIGeometry.ScreenRect(ray);
        // Scale shortens the offset as well as the size: 100 becomes 50, so the centre is at 410,
        // and the width of 40 becomes 20.
        Assert.Equal(410f, r.center.X, 2);
        Assert.Equal(20f, r.width, 2);
    }

    [Fact]
    public void A_filled_mask_clips_drawing_and_presses_to_its_fill_and_nested_masks_intersect()
    {
        var rec = RecordingRenderer.Attach(Host);
        // A 400 × 400 window filled from the bottom: x 160..560, y 440..840.
        var window = Box("Window", m_canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var maskImage = window.GetComponent<Image>()!;
        maskImage.type = ImageType.Filled;
        maskImage.fillMethod = FillMethod.Vertical;
        // A quarter of the 400 pixel height is open, y 440 to 540. Low, at y 490, falls inside it;
        // High and the button, at y 790, fall outside.
        maskImage.fillAmount = 0.25f;
        window.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var low = RectTransform.Create("Low", window);
        low.anchoredPosition = new Vector2(0, -150);
        low.gameObject.AddComponent<Text>().text = "low";
        var high = RectTransform.Create("High", window);
        high.anchoredPosition = new Vector2(0, 150);
        high.gameObject.AddComponent<Text>().text = "high";
        var button = Box("Button", window, new Vector2(0, 150), new Vector2(100, 60)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // An inner mask reaching past the window's right edge.
        var inner = Box("Inner", window, new Vector2(200, -150), new Vector2(200, 100));
        inner.gameObject.AddComponent<Mask>();
        var deep = Box("Deep", inner, Vector2.Zero, new Vector2(300, 300));
        Step();

        Assert.Null(rec.FindDraw("Window"));
        Assert.Equal(Rect.MinMax(160, 440, 560, 540), rec.FindDraw("Low")!.Value.clip);
        Assert.Equal(["low"], rec.VisibleTexts);
        Assert.Null(rec.FindDraw("Button"));
        // The inner mask spans x 460 to 660 and the window ends at 560, so what both let through
        // is x 460 to 560. Deep is larger than that on every side and is cut to it.
        Assert.Equal(Rect.MinMax(460, 440, 560, 540), rec.FindDraw("Deep")!.Value.shown);

        // Press and release are stepped separately so that the UI sees them in different frames
        // and can make a click of them.
        void Tap(Vector2 p)
        {
            Host.Input.MoveMouse(p);
            Host.Input.SetMouseButton(0, true);
            Step();
            Host.Input.SetMouseButton(0, false);
            Step();
        }
        Tap(new Vector2(360, 790));
        Assert.Equal(0, clicks);

        maskImage.fillAmount = 1f;
        Step();
        Assert.Equal(["low", "high"], rec.VisibleTexts);
        // The same point as before now reaches the button, so it was the mask's fill that stopped
        // the first tap.
        Tap(new Vector2(360, 790));
        Assert.Equal(1, clicks);

        // Switched off, the mask clips nothing.
        maskImage.fillAmount = 0f;
        // A fill of 0 would leave nothing visible under a working mask, so High being drawn with
        // no clip shows that the disabled mask is passed over.
        window.GetComponent<Mask>()!.enabled = false;
        Step();
        Assert.Null(rec.FindDraw("High")!.Value.clip);
    }

    /// <summary>
    /// Columns are origin, clockwise, fill, offset from the dial's centre, and whether that point
    /// is let through. Origin 0 starts at the bottom and 2 at the top. At a fill of 0.9 the gap is
    /// 36° wide, and (5, -50) lies about 6° before the start, inside it.
    /// </summary>
    public static TheoryData<int, bool, float, Vector2, bool> RadialPoints => new()
    {
        // From the bottom, clockwise: a quarter covers the lower-left; from the top it covers the upper-right.
        { 0, true, 0.25f, new Vector2(-50, -20), true },
        { 0, true, 0.25f, new Vector2(50, -20), false },
        { 2, true, 0.25f, new Vector2(20, 50), true },
        { 2, true, 0.25f, new Vector2(-20, 50), false },
        { 2, false, 0.25f, new Vector2(-20, 50), true },
        // Nine tenths leave out the tenth just before the start: right of the bottom.
        { 0, true, 0.9f, new Vector2(-5, -50), true },
        { 0, true, 0.9f, new Vector2(5, -50), false },
    };

    [Theory]
    [MemberData(nameof(RadialPoints))]
    public void A_radial_mask_lets_through_the_sweep_only(int origin, bool clockwise, float fill, Vector2 offset, bool inside)
    {
        var dial = Box("Dial", m_canvas.transform, Vector2.Zero, new Vector2(120, 120));
        var image = dial.GetComponent<Image>()!;
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = fill;
        var mask = dial.gameObject.AddComponent<Mask>();
        // Offsets are added to the screen centre because Contains takes screen points; no step is
        // needed before asking.
        Assert.Equal(inside, mask.Contains(new Vector2(360, 640) + offset));
        // The fan's bounds follow the sweep: a quarter keeps a quarter of the square.
        if (fill == 0.25f) Assert.Equal(60f * 60f, mask.screenBounds.width * mask.screenBounds.height, 1);
    }
}
