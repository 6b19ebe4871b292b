/*
 * Derives the scales and aspects between the base screen and the device screen. CreateServices
 * sets BaseScreenSize and then calls UpdateScreenSize, which Update repeats each frame.
 * RenderManager and TouchInfo read the results, so they depend on that first call.
 */
using System.Numerics;
using Quillmark.Engine;

namespace BaseSystem;

/// <summary>Screen size adaptation: the device screen against the 1184 × 792 base screen.</summary>
public sealed partial class SystemManager
{
    public const float PERMISSION_H_DIV_V_ASPECT_RATIO = 1.7827778f;
    public const float PERMISSION_V_DIV_H_ASPECT_RATIO = 0.755f;

    public static bool isLongScreenDevice;
    public static Vector2 longScreenBaseSize;

    public static Vector2 BaseScreenSize { get; set; }
    public static Vector2 BaseScreenHalfSize { get; private set; }
    public static float BaseAspect { get; set; }
    public static Vector2 ScreenSize { get; private set; }
    public static Vector2 ScreenHalfSize { get; private set; }
    public static float ScreenAspect { get; private set; }
    public static Vector2 AdjustScale { get; private set; }
    public static Vector2 AdjustInvScale { get; private set; }
    public static float AdjustScaleValue { get; private set; }
    public static float AdjustScaleInvValue { get; private set; }

    /// <summary>Two decimals, halves to the even neighbour.</summary>
    internal static float RoundTwoDecimals(float ratio) => MathF.Round(ratio * 100f, MidpointRounding.ToEven) / 100f;

    /// <summary>
    /// BaseScreenSize must be set, with both sides above zero, before this runs. The other values
    /// are recomputed from it and the current screen, so a BaseAspect set from outside lasts only
    /// until the next call.
    /// </summary>
    public static void UpdateScreenSize()
    {
        BaseScreenHalfSize = BaseScreenSize * 0.5f;
        BaseAspect = RoundTwoDecimals(BaseScreenSize.X / BaseScreenSize.Y);
        ScreenSize = new Vector2(Screen.width, Screen.height);
        ScreenHalfSize = ScreenSize * 0.5f;
        ScreenAspect = RoundTwoDecimals(ScreenSize.X / ScreenSize.Y);
        AdjustScale = ScreenSize / BaseScreenSize;
        AdjustInvScale = new Vector2(1f / AdjustScale.X, 1f / AdjustScale.Y);
        // Both aspects are rounded, so nearly equal shapes compare as equal: 1184 / 792 = 1.4949
        // becomes 1.49. Such a tie lands in this branch.
        if (BaseAspect >= ScreenAspect)
        {
            AppEnv.letterBoxDirection = AppEnv.LetterBoxDirection.TopBottom;
            AdjustScaleValue = AdjustScale.Y;
        }
        else
        {
            AppEnv.letterBoxDirection = AppEnv.LetterBoxDirection.LeftRight;
            AdjustScaleValue = AdjustScale.X;
        }
        AdjustScaleInvValue = 1f / AdjustScaleValue;
        isLongScreenDevice = false;
        longScreenBaseSize = BaseScreenSize;
    }

    /// <summary>1 when the screen is too wide, 2 when too tall, 0 within the permitted range.</summary>
    public static int CheckOverPermissionAspectRatio()
    {
        float w = Screen.width, h = Screen.height;
        // Uses the unrounded ratio, and the limits themselves are permitted. Together the two
        // checks allow a width of about 1.32 to 1.78 times the height: 1920 × 1080 gives 0, 2000 ×
        // 1000 gives 1 and 1000 × 1000 gives 2.
        if (w / h > PERMISSION_H_DIV_V_ASPECT_RATIO) return 1;
        if (h / w > PERMISSION_V_DIV_H_ASPECT_RATIO) return 2;
        return 0;
    }
}
