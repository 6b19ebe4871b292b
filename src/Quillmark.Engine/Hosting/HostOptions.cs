namespace Quillmark.Engine;

/// <summary>What the command line tells a host.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames; 0 runs until quit.</summary>
    public int Frames { get; set; }
    /// <summary>Frame delta of the headless host, in seconds.</summary>
    public float FixedDelta { get; set; } = 1f / 60f;
    /// <summary>Screen or window size in pixels; null for the host's default.</summary>
    public (int Width, int Height)? Size { get; set; }
    public string DataDirectory { get; set; } = Application.DefaultDataDirectory();
    public SystemLanguage Language { get; set; } = Application.DetectSystemLanguage();
    /// <summary>Borderless fullscreen (true), a window (false), or as the last run left it (null). Window host only.</summary>
    public bool? Fullscreen { get; set; }
    /// <summary>
    /// The frame time the window host hands the engine for a frame index, instead of the wall clock: a replay
    /// plays its recorded (or fixed) frame times so the window reaches the same outcome as the headless host.
    /// Null, or a null answer, keeps the wall clock. Pacing stays real-time either way.
    /// </summary>
    public Func<int, float?>? FrameDelta { get; set; }
    /// <summary>Frames to save as PNG (window host).</summary>
    public List<(int Frame, string File)> Screenshots { get; } = new();
}
