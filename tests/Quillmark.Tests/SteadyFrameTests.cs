using BaseSystem;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class SteadyFrameTests : GameTestBase
{
    [Theory]
    [InlineData("Game")]
    [InlineData("Boot")]
    public void A_steady_frame_of_the_running_services_and_scene_allocates_nothing(string scene)
    {
        InitializeSystem.RuntimeInitializeApplication();
        QuillmarkGame.Register();
        SceneManager.LoadScene(scene);
        var recorder = RecordingRenderer.Attach(Host);
        // Let the scene settle (fade in, first layouts), then hold the mouse still over it.
        Input.MoveMouse(new System.Numerics.Vector2(360, 640));
        // The Game scene creates its first wave and then the tap-to-start screen: wait until that has happened.
        Step(150);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(recorder.Frames > 0);
        Assert.Equal(0, after - before);
    }
}
