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

    /// <summary>
    /// Whether a software GL renderer (Mesa's llvmpipe and the like, which rasterise on the CPU) turns the low
    /// quality on by itself when the window opens. The game sets it unless a quality is asked for by name; tests
    /// and benchmarks choose their own.
    /// </summary>
    public static bool lowOnSoftwareGl;

    /// <summary>Set by the window when its GL renderer rasterises on the CPU: lighter meshes and shadow maps pay there.</summary>
    public static bool softwareGl;

    /// <summary>Whether the low quality was taken before the window opened, on a guess that its GL is software.</summary>
    public static bool softwareGlGuessed { get; private set; }

    /// <summary>Takes the low quality before the window opens (the last run's renderer drew on the CPU).</summary>
    public static void GuessSoftwareGl()
    {
        shadows = ShadowMode.Off;
        antiAliasing = 0;
        softwareGlGuessed = true;
    }

    internal static void ResetForTests()
    {
        shadows = DEFAULT_SHADOWS;
        antiAliasing = DEFAULT_ANTI_ALIASING;
        lowOnSoftwareGl = softwareGl = softwareGlGuessed = false;
    }
}
