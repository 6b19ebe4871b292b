using Xunit;

namespace Quillmark.Testing;

/// <summary>
/// A test that opens the real window: reported as skipped, never as passed, where no display is named. A display
/// that is named but cannot be opened fails the test with the reason.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Quillmark.Engine.Raylib.RaylibHost.DisplayNamed) Skip = NO_DISPLAY;
    }

    public const string NO_DISPLAY = "no display: run the tests under xvfb-run -a";

    /// <summary>Set to why the test needs Linux: elsewhere it is skipped with that reason.</summary>
    public string? LinuxOnly
    {
        get => null;
        init { if (value != null && !OperatingSystem.IsLinux()) Skip = "Linux only: " + value; }
    }
}

/// <summary>A test that needs Linux (its devices, pipes or signals): skipped elsewhere with the reason, never passed.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute(string reason)
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only: " + reason;
    }
}

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Quillmark.Engine.Raylib.RaylibHost.DisplayNamed) Skip = WindowFactAttribute.NO_DISPLAY;
    }
}
