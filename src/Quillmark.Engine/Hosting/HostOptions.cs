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
    /// Milliseconds of extra work in every frame, during which input is not read (window host): to try the game
    /// as a busy machine runs it.
    /// </summary>
    public int FrameLoadMilliseconds { get; set; }
    /// <summary>Frames to save as PNG (window host).</summary>
    public List<(int Frame, string File)> Screenshots { get; } = new();
}
