using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// A test that opens the real window: reported as skipped, never as passed, where no display is named. A display
/// that is named but cannot be opened fails the test with the reason.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Quillmark.Engine.Raylib.RaylibHost.DisplayNamed)
            Skip = "no display: run the tests under xvfb-run -a";
    }
}
