using System.Numerics;

namespace Quillmark.Engine;

public enum CameraClearFlags { SolidColor, Skybox, Depth, Nothing }

/// <summary>A perspective camera looking along its transform's +z.</summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_all = new();
    internal static void ClearRegistry() => s_all.Clear();

    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(0.45f, 0.62f, 0.8f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Draw order among cameras: lower first.</summary>
    public float depth;
    /// <summary>Normalized viewport rectangle (0..1), origin bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>Layers this camera draws.</summary>
    public int cullingMask = -1;

    /// <summary>The enabled camera with the lowest depth, as game code expects of the main camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_all)
                if (c.isActiveAndEnabled && (best == null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    public static IReadOnlyList<Camera> allCameras => s_all;

    protected override void OnEnable() => s_all.Add(this);
    protected override void OnDisable() => s_all.Remove(this);

    /// <summary>Pixel rectangle of the viewport on the screen (origin bottom-left).</summary>
    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);

    public float aspect => pixelRect.height <= 0 ? 1f : pixelRect.width / pixelRect.height;

    /// <summary>View matrix (world to camera, camera looking along +z).</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>The ray from the camera through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var pr = pixelRect;
        float nx = (screen.X - pr.x) / pr.width * 2f - 1f;
        float ny = (screen.Y - pr.y) / pr.height * 2f - 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position + dir * 0f, dir);
    }

    /// <summary>Screen pixel (origin bottom-left) and depth along the view axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var pr = pixelRect;
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3(pr.x + (nx + 1f) * 0.5f * pr.width, pr.y + (ny + 1f) * 0.5f * pr.height, local.Z);
    }

    /// <summary>World point at a screen pixel and a distance along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        float nx = (screen.X - pr.x) / pr.width * 2f - 1f;
        float ny = (screen.Y - pr.y) / pr.height * 2f - 1f;
        float tan = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(nx * tan * aspect * screen.Z, ny * tan * screen.Z, screen.Z);
        return transform.TransformPoint(local);
    }
}
