/*
 * Sets up and tears down the engine around each test, resetting its static state before the host
 * is built; tests share that state, so they must not run in parallel.
 */
using Quillmark.Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Quillmark.Engine.Tests;

/// <summary>Each test gets a fresh headless engine at 60 frames per second.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineStatics.ResetForTests();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }
    protected EngineRuntime Runtime => Host.Runtime;

    protected void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
