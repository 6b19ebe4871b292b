using System.Numerics;
using Quillmark.Engine;

namespace BaseSystem;

/// <summary>
/// Maps device pixels to the application's space: the base screen fitted into the device screen without
/// distortion and centred, the rest as margins on two opposite sides. Fixed from its first run.
/// </summary>
public sealed class RenderManager : MonoBehaviour
{
    static RenderManager? s_instance;
    static Vector2 mOffset;

    public static RenderManager? instance => s_instance is { IsDestroyed: false } ? s_instance : null;
    public static float renderingScale { get; private set; } = 1f;
    public static Vector2 offset => mOffset;
    public static Rect renderingRect { get; private set; }

    public static RenderManager Create()
    {
        if (instance != null) return instance;
        var go = new GameObject(nameof(RenderManager));
        s_instance = go.AddComponent<RenderManager>();
        DontDestroyOnLoad(go);
        mOffset = Vector2.Zero;
        return s_instance;
    }

    protected override void Start() => ComputeParameters();

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>Computes the scale, margins and rectangle from the current screen values.</summary>
    internal static void ComputeParameters()
    {
        var screen = SystemManager.ScreenSize;
        var inv = SystemManager.AdjustInvScale;
        float baseAspect = SystemManager.BaseAspect;
        // A tie counts as a wide screen here; the margin is then only what the rounding left.
        if (SystemManager.ScreenAspect >= baseAspect)
        {
            mOffset = new Vector2(MathF.Abs(screen.X - screen.Y * baseAspect) * 0.5f * inv.Y, 0f);
            renderingScale = inv.Y;
        }
        else
        {
            mOffset = new Vector2(0f, MathF.Abs(screen.Y - screen.X / baseAspect) * 0.5f * inv.X);
            renderingScale = inv.X;
        }
        var b = SystemManager.BaseScreenSize;
        renderingRect = Rect.MinMax(-mOffset.X, -mOffset.Y, b.X + mOffset.X, b.Y + mOffset.Y);
    }

    public static Vector3 ScreenToAppPosition(Vector3 screenPosition) =>
        new(screenPosition.X * renderingScale - mOffset.X, screenPosition.Y * renderingScale - mOffset.Y, 0f);

    public static Vector3 AppToScreenPosition(Vector3 appPosi) =>
        new((appPosi.X + mOffset.X) / renderingScale, (appPosi.Y + mOffset.Y) / renderingScale, 0f);

    public static Vector2 AppToScreenPosition(Vector2 appPosi) =>
        new((appPosi.X + mOffset.X) / renderingScale, (appPosi.Y + mOffset.Y) / renderingScale);

    /// <summary>From a platform position (origin bottom-left, y up) to application space (y down).</summary>
    public static Vector3 NativeScreenToAppPosition(Vector3 nativePosition) =>
        ScreenToAppPosition(new Vector3(nativePosition.X, SystemManager.ScreenSize.Y - nativePosition.Y, nativePosition.Z));

    public static Rect MakeScreenRect(float rx, float ry, float rw, float rh)
    {
        var a = AppToScreenPosition(new Vector2(rx, ry));
        var b = AppToScreenPosition(new Vector2(rx + rw, ry + rh));
        return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }
}
