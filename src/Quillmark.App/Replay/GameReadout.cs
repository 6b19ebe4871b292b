using System.Numerics;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// Where things are on the screen, in canvas units (720 wide, origin top-left, y down): the conversions the
/// replay and the report share.
/// </summary>
public static class GameReadout
{
    /// <summary>Pixels per canvas unit: the canvases scale by the screen's width.</summary>
    static float Scale => MathF.Max(1f, Screen.width) / CommonDefines.GAME_CANVAS_WIDTH;

    /// <summary>Screen pixels (origin bottom-left, y up) of a canvas point.</summary>
    public static Vector2 CanvasToScreen(double x, double y) =>
        new((float)(x * Scale), (float)(Screen.height - y * Scale));

    public static Vector2 ScreenToCanvas(Vector2 pixels) =>
        new(pixels.X / Scale, (Screen.height - pixels.Y) / Scale);

    /// <summary>
    /// The stage's drawable surface as the main camera shows it: its collider bounds projected and clipped to
    /// the screen, in canvas units (x, y of the top-left corner, width, height). Null without a stage or camera.
    /// </summary>
    public static Rect? DrawArea()
    {
        var cam = Camera.main;
        if (cam == null || EngineRuntime.CurrentOrNull == null) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool any = false;
        // A replay asks for every point of every stroke: the walk passes over the objects of other layers without
        // looking at their components.
        s_drawColliders.Clear();
        GameObject.FindObjectsOfType(CommonDefines.OBJ_LAYER_DRAW_AREA, s_drawColliders);
        foreach (var c in s_drawColliders)
        {
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            var b = c.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? b.min.X : b.max.X,
                    (i & 2) == 0 ? b.min.Y : b.max.Y,
                    (i & 4) == 0 ? b.min.Z : b.max.Z);
                var s = cam.WorldToScreenPoint(corner);
                if (s.Z <= 0f) continue; // behind the camera
                minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
                any = true;
            }
        }
        if (!any) return null;
        minX = Math.Clamp(minX, 0f, Screen.width); maxX = Math.Clamp(maxX, 0f, Screen.width);
        minY = Math.Clamp(minY, 0f, Screen.height); maxY = Math.Clamp(maxY, 0f, Screen.height);
        var topLeft = ScreenToCanvas(new Vector2(minX, maxY));
        var bottomRight = ScreenToCanvas(new Vector2(maxX, minY));
        return new Rect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    static readonly List<Collider> s_drawColliders = new();

    /// <summary>The king's screen position in canvas units, or null when there is no king or camera.</summary>
    public static Vector2? King()
    {
        var king = StageManager.Instance?.player;
        var cam = Camera.main;
        if (king == null || king.IsDestroyed || cam == null) return null;
        var s = cam.WorldToScreenPoint(king.transform.position);
        if (s.Z <= 0f) return null;
        return ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    /// <summary>The screen centre (pixels) of an active, pressable button of that object name, or null.</summary>
    public static Vector2? ButtonCentre(string name)
    {
        if (EngineRuntime.CurrentOrNull == null) return null;
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (b.IsDestroyed || !b.isActiveAndEnabled || !b.interactable || b.gameObject.name != name) continue;
            if (b.transform is not RectTransform rt) continue;
            var r = UIGeometry.ScreenRect(rt);
            return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        }
        return null;
    }
}
