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
        QuillmarkGame.Start();
        QuillmarkGame.Register();
        SceneManager.LoadScene(scene);
        var recorder = RecordingRenderer.Attach(Host);
        // Let the scene settle (fade in, first layouts), then hold the mouse still over it.
        Input.MoveMouse(new System.Numerics.Vector2(360, 640));
        // The measured second holds the first portal effect ending and going back to its pool.
        Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(recorder.Frames > 0);
        Assert.Equal(0, after - before);
    }
}
