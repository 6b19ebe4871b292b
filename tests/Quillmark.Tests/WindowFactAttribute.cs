using Xunit;

// Classes without a collection share the default one and run one after another: they drive the engine and
// the game in this process, whose state is process-wide. Classes that only start processes name a collection
// of their own and run beside it; those that open windows share the display's.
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

/// <summary>
/// Tests that open the real window: one at a time, since windows on one display take the focus, the pointer
/// and the keyboard from each other; the display is held for the whole collection, against the engine's tests too.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class DisplayCollection : ICollectionFixture<Quillmark.Testing.DisplayLock>
{
    public const string NAME = "display";
}
