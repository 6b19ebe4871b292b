namespace Quillmark.Engine;

/// <summary>How the window draws shadows.</summary>
public enum ShadowMode
{
    /// <summary>Soft shadows from the light's depth map, on every surface.</summary>
    Map,
    /// <summary>Casters flattened onto the ground: one cheap pass, no depth texture.</summary>
    Flat,
    Off,
}

/// <summary>Drawing quality of the window, for slow (software) GL and the benchmarks.</summary>
public static class QualitySettings
{
    public const ShadowMode DEFAULT_SHADOWS = ShadowMode.Map;
    public const int DEFAULT_ANTI_ALIASING = 4;

    public static ShadowMode shadows = DEFAULT_SHADOWS;

    /// <summary>Multisampling of the window (0 or 4 samples); read when the window opens.</summary>
    public static int antiAliasing = DEFAULT_ANTI_ALIASING;

    internal static void ResetForTests()
    {
        shadows = DEFAULT_SHADOWS;
        antiAliasing = DEFAULT_ANTI_ALIASING;
    }
}
