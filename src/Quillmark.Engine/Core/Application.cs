namespace Quillmark.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }

public enum SystemLanguage { English, Japanese, Chinese, Korean, French, German, Spanish, Italian, Portuguese, Russian, Unknown }

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>What a host tells the engine about the device it runs on.</summary>
public interface IPlatform
{
    string PersistentDataPath { get; }
    RuntimePlatform Platform { get; }
    SystemLanguage SystemLanguage { get; }
    /// <summary>Screen (window) size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool SupportsVibration { get; }
    void Vibrate();
    /// <summary>The host ends its loop after the current frame.</summary>
    void RequestQuit();
    /// <summary>Applies the target frame rate (the window host's pacing); headless ignores it.</summary>
    void SetTargetFrameRate(int fps);
    /// <summary>The system clipboard's text (empty when it holds none); a platform without one keeps its own.</summary>
    string ClipboardText { get => ""; set { } }
}

/// <summary>Application services: frame rate, data directory, platform identity, language, quit.</summary>
public static class Application
{
    static IPlatform? Platform => EngineRuntime.CurrentOrNull?.platform;
    static int s_targetFrameRate = -1;

    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set { s_targetFrameRate = value; Platform?.SetTargetFrameRate(value); }
    }

    public static string persistentDataPath => Platform?.PersistentDataPath ?? DefaultDataDirectory();
    public static RuntimePlatform platform => Platform?.Platform ?? RuntimePlatform.Headless;
    public static SystemLanguage systemLanguage => Platform?.SystemLanguage ?? SystemLanguage.English;
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isFocused => EngineRuntime.CurrentOrNull?.isFocused ?? true;
    public static bool isQuitting => EngineRuntime.CurrentOrNull?.isQuitting ?? false;
    public static string version => "1.0.0";

    /// <summary>Raised once when the application ends (quit call or window close), before objects go.</summary>
    public static event Action? quitting;

    public static void Quit() => Platform?.RequestQuit();

    /// <summary>Text to and from the system clipboard ("Copy code", "Paste code").</summary>
    public static string clipboardText
    {
        get => Platform?.ClipboardText ?? "";
        set { if (Platform is { } p) p.ClipboardText = value; }
    }

    internal static void RaiseQuitting() => quitting?.Invoke();
    internal static void ResetForTests() { quitting = null; s_targetFrameRate = -1; }

    /// <summary>$XDG_DATA_HOME/Quillmark, else ~/.local/share/Quillmark (or the OS's own on others).</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Quillmark");
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Quillmark");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quillmark");
    }

    /// <summary>
    /// The system language, for hosts. The game runs without ICU (invariant globalization), so the culture says
    /// nothing: on Windows the user's UI language is asked for; elsewhere the locale variables are read in POSIX
    /// order (LC_ALL, then LC_MESSAGES, then LANG; the first that is set decides, and C or POSIX is English).
    /// </summary>
    public static SystemLanguage DetectSystemLanguage() =>
        OperatingSystem.IsWindows() ? FromWindowsLanguageId(WindowsLanguage.UserUiLanguage())
        : FromLocale(Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG"));

    /// <summary>The language of the first locale variable that is set (ja_JP.UTF-8, en_GB, C...).</summary>
    public static SystemLanguage FromLocale(params string?[] variables)
    {
        string lang = variables.FirstOrDefault(v => !string.IsNullOrEmpty(v)) ?? "";
        lang = lang.ToUpperInvariant();
        if (lang.StartsWith("JA", StringComparison.Ordinal)) return SystemLanguage.Japanese;
        if (lang.StartsWith("EN", StringComparison.Ordinal)) return SystemLanguage.English;
        if (lang.StartsWith("ZH", StringComparison.Ordinal)) return SystemLanguage.Chinese;
        if (lang.StartsWith("KO", StringComparison.Ordinal)) return SystemLanguage.Korean;
        if (lang.StartsWith("FR", StringComparison.Ordinal)) return SystemLanguage.French;
        if (lang.StartsWith("DE", StringComparison.Ordinal)) return SystemLanguage.German;
        if (lang.StartsWith("ES", StringComparison.Ordinal)) return SystemLanguage.Spanish;
        return SystemLanguage.English;
    }

    /// <summary>The language of a Windows language id (its low ten bits are the primary language).</summary>
    public static SystemLanguage FromWindowsLanguageId(int langId) => (langId & 0x3ff) switch
    {
        0x11 => SystemLanguage.Japanese,
        0x04 => SystemLanguage.Chinese,
        0x12 => SystemLanguage.Korean,
        0x0c => SystemLanguage.French,
        0x07 => SystemLanguage.German,
        0x0a => SystemLanguage.Spanish,
        _ => SystemLanguage.English,
    };
}

/// <summary>Screen geometry in pixels, as the host reports it.</summary>
public static class Screen
{
    static IPlatform? Platform => EngineRuntime.CurrentOrNull?.platform;
    public static int width => Platform?.ScreenWidth ?? 720;
    public static int height => Platform?.ScreenHeight ?? 1280;
    /// <summary>The whole screen on the desktop.</summary>
    public static Rect safeArea => EngineRuntime.CurrentOrNull?.safeAreaOverride ?? new Rect(0, 0, width, height);
}

/// <summary>The device's vibration: one short pulse, and whether there is anything to pulse.</summary>
public static class Handheld
{
    /// <summary>One short pulse; nothing where the device cannot vibrate.</summary>
    public static void Vibrate()
    {
        var p = EngineRuntime.CurrentOrNull?.platform;
        if (p != null && p.SupportsVibration) p.Vibrate();
    }
}

/// <summary>What the device can do.</summary>
public static class SystemInfo
{
    public static bool supportsVibration => EngineRuntime.CurrentOrNull?.platform.SupportsVibration ?? false;
}

static partial class WindowsLanguage
{
    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    public static int UserUiLanguage() => OperatingSystem.IsWindows() ? GetUserDefaultUILanguage() : 0;
}
