using Xunit;

// Classes without a collection share the default one and run one after another: they drive the engine and
// the game in this process, whose state is process-wide. Classes that only start processes name a collection
// of their own and run beside it; so do those that open windows, each on a display of its own (TestDisplay).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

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
