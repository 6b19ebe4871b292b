/*
 * Builds small canvases in a headless host and checks ray casts, button clicks, anchored
 * rectangles and the order in which texts are drawn. Tests put panels on canvases through
 * MakeCanvas and Panel, then read the results through HitsAt, button state or GetScreenRect. Step,
 * from the base class, runs the frame in which queued input reaches the button, so input is set
 * first, then Step, then the assertion. Positions are screen pixels with y counted up from the
 * bottom, and (360, 640) is the middle of a 720 × 1280 canvas.
 */
using System.Numerics;
using Xunit;

namespace Quillmark.Engine.Tests.UI;

public sealed class UiTests : EngineTestBase
{
    static Canvas MakeCanvas(string name, int order, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        c.renderMode = mode;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>
    /// With no size given, the panel is 400 × 400 about its parent's centre: on a 720 × 1280 canvas
    /// at scale 1 it covers x 160..560 and y 440..840.
    /// </summary>
    static Image Panel(Transform parent, string name, int layer = 5, Vector2? size = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.sizeDelta = size ?? new Vector2(400, 400);
        rt.gameObject.layer = layer;
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Refilled by each HitsAt, so a test can read the layer and world position of the same hits
    /// whose names it has just compared.
    /// </summary>
    readonly List<RaycastResult> m_hits = new();

    List<string> HitsAt(Vector2 p)
    {
        EventSystem.current.RaycastAll(new PointerEventData { position = p }, m_hits);
        return m_hits.Select(h => h.gameObject.name).ToList();
    }

    [Fact]
    public void Ray_cast_lists_every_element_under_the_point_front_to_back()
    {
        var camObj = new GameObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        var game = MakeCanvas("Game", 0);
        var system = MakeCanvas("System", 100);
        var drawing = MakeCanvas("Drawing", 50, RenderMode.ScreenSpaceCamera);
        drawing.worldCamera = cam;
        drawing.planeDistance = 1f;
        Panel(drawing.transform, "DrawArea", layer: 8);
        Panel(game.transform, "Back");
        Panel(game.transform, "Front");
        Panel(system.transform, "Fade");
        var noHit = Panel(game.transform, "Decoration");
        // Three ways to stay out of the hits: the graphic's own flag, an inactive object, and a
        // group that lets rays through.
        noHit.raycastTarget = false;
        var hidden = Panel(game.transform, "Hidden");
        hidden.gameObject.SetActive(false);
        var groupObj = Panel(game.transform, "Ghost");
        groupObj.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Step();

        var centre = new Vector2(360, 640);
        // Overlay canvases come first, the higher sortingOrder in front, and within one canvas the
        // later sibling leads. DrawArea is last although its order of 50 beats Game's 0, because
        // its canvas belongs to a camera.
        Assert.Equal(["Fade", "Front", "Back", "DrawArea"], HitsAt(centre));

        // The stroke's rule: the first hit on the drawing layer, whatever lies over it.
        var draw = m_hits.First(h => h.gameObject.layer == 8);
        Assert.Equal("DrawArea", draw.gameObject.name);
        // On a camera canvas the hit lies on its plane, one metre in front of the camera.
        Assert.True(Vector3.Distance(draw.worldPosition, cam.transform.position + cam.transform.forward) < 1e-4f);

        // Outside the panels, which start at x 160 and y 440.
        Assert.Empty(HitsAt(new Vector2(10, 10)));
    }

    // The walk of a canvas's graphics is kept between ray casts: every change to the tree shows in the next one.
    [Fact]
    public void Ray_casts_see_every_change_to_the_tree_since_the_last()
    {
        var game = MakeCanvas("Game", 0);
        var back = Panel(game.transform, "Back");
        var front = Panel(game.transform, "Front");
        Step();
        var centre = new Vector2(360, 640);
        Assert.Equal(["Front", "Back"], HitsAt(centre));

        // No Step runs between this change and the cast, so the change itself must make the kept
        // walk stale; waiting for the next frame would be too late.
        back.transform.SetAsLastSibling();
        Assert.Equal(["Back", "Front"], HitsAt(centre));

        var late = Panel(game.transform, "Late");
        Assert.Equal(["Late", "Back", "Front"], HitsAt(centre));

        late.gameObject.SetActive(false);
        Assert.Equal(["Back", "Front"], HitsAt(centre));
        // Active again first, so that only the disabled component can keep Late out.
        late.gameObject.SetActive(true);
        late.enabled = false;
        Assert.Equal(["Back", "Front"], HitsAt(centre));

        // Order -1 puts this canvas behind Game, so Back drops from first to last just by changing
        // parent.
        var elsewhere = MakeCanvas("Elsewhere", -1);
        back.transform.SetParent(elsewhere.transform, false);
        Assert.Equal(["Front", "Back"], HitsAt(centre));

        // A graphic added to an object already under the canvas, and one taken away.
        front.gameObject.AddComponent<CanvasGroup>();
        var lid = RectTransform.Create("Lid", front.transform);
        lid.sizeDelta = new Vector2(400, 400);
        // Lid has a rectangle but no graphic yet, so it is not hit.
        Assert.Equal(["Front", "Back"], HitsAt(centre));
        lid.gameObject.AddComponent<Image>();
        Assert.Equal(["Lid", "Front", "Back"], HitsAt(centre));
        // Destroys the Image component, not its object: Lid, a child of that object, must still be
        // hit.
        GameObject.Destroy(front);
        Step();
        Assert.Equal(["Lid", "Back"], HitsAt(centre));
    }

    [Fact]
    public void A_button_clicks_when_pressed_and_released_over_it_only()
    {
        var canvas = MakeCanvas("Game", 0);
        var image = Panel(canvas.transform, "Ok", size: new Vector2(200, 100));
        var button = image.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var over = new Vector2(360, 640);
        var off = new Vector2(50, 50);

        // Move, press and release each get their own Step, so hover, press and click can be
        // checked one at a time.
        Host.Input.MoveMouse(over);
        Step();
        Assert.True(button.isHovered);
        Host.Input.SetMouseButton(0, true);
        Step();
        Assert.True(button.isPressed);
        Assert.Equal(0, clicks);
        Host.Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(1, clicks);

        // Pressed over it, released elsewhere: no click.
        Host.Input.SetMouseButton(0, true);
        Step();
        Host.Input.MoveMouse(off);
        // Moved and released before the same Step, so the release is handled with the pointer
        // already off the button.
        Host.Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(1, clicks);
        Assert.False(button.isHovered);

        // A non-interactable group above it blocks the click.
        canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Host.Input.MoveMouse(over);
        Host.Input.SetMouseButton(0, true);
        Step();
        Host.Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Every size is 9:16, so width and height give the same factor: k = w / 720, for example 360 /
    /// 720 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(360, 640, 0.5f)]
    [InlineData(1080, 1920, 1.5f)]
    public void Anchors_and_the_scaler_place_rectangles_at_every_window_size(int w, int h, float k)
    {
        Host.Platform.ScreenWidth = w;
        Host.Platform.ScreenHeight = h;
        var canvas = MakeCanvas("Game", 0);
        Assert.Equal(k, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(720, 1280), canvas.size);

        // Top-right corner, 20 and 30 units in.
        var badge = RectTransform.Create("Badge", canvas.transform);
        badge.anchorMin = badge.anchorMax = badge.pivot = Vector2.One;
        badge.anchoredPosition = new Vector2(-20, -30);
        badge.sizeDelta = new Vector2(200, 100);
        var r = badge.GetScreenRect();
        // The pivot is the top-right corner, so the left edge is 20 + 200 units in from the right:
        // 500 units, or 250 pixels at k = 0.5. The bottom edge is likewise 30 + 100 below the top.
        Assert.Equal((720 - 220) * k, r.x, 3);
        Assert.Equal((1280 - 130) * k, r.y, 3);
        Assert.Equal(200 * k, r.width, 3);

        // Stretched with a 20-unit inset, and a child centred in it.
        var frame = RectTransform.Create("Frame", canvas.transform);
        frame.Stretch();
        // On stretched anchors sizeDelta is added to the parent's size: 720 - 40 = 680 wide, 20
        // off each side.
        frame.sizeDelta = new Vector2(-40, -40);
        var child = RectTransform.Create("Child", frame);
        child.sizeDelta = new Vector2(100, 50);
        var fr = frame.GetScreenRect();
        Assert.Equal(20 * k, fr.x, 3);
        Assert.Equal((1280 - 40) * k, fr.height, 3);
        Assert.Equal(new Vector2(w / 2f, h / 2f), child.GetScreenRect().center);
    }
}

/// <summary>
/// Checks that the recorder lists texts back to front by canvas order, not by creation order:
/// System is made first but drawn last.
/// </summary>
public sealed class RecordingRendererTests : EngineTestBase
{
    [Fact]
    public void The_headless_renderer_records_visible_texts_in_drawing_order()
    {
        var rec = RecordingRenderer.Attach(Host);
        Canvas Make(string name, int order)
        {
            var c = GameObject.CreateWith<RectTransform>(name).AddComponent<Canvas>();
            c.sortingOrder = order;
            return c;
        }
        Text Label(Canvas c, string s)
        {
            var t = RectTransform.Create(s, c.transform).gameObject.AddComponent<Text>();
            t.text = s;
            return t;
        }
        var system = Make("System", 100);
        var game = Make("Game", 0);
        Label(system, "Fade");
        Label(game, "WAVE 1");
        var faded = Label(game, "Hidden by its group");
        // The object stays active; zero alpha on its group alone must keep the text out of the
        // list.
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        Step();
        Assert.Equal(["WAVE 1", "Fade"], rec.VisibleTexts);
        Assert.Equal(1, rec.Frames);
    }
}
