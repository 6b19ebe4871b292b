/*
 * Steps a headless engine to check two behaviours. In the first, a CameraBrain beside the real
 * Camera copies position and field of view from whichever VirtualCamera's object is active. In the
 * second, the nested Menu counts GUI.Button clicks while the test feeds mouse input, steps a frame
 * and runs the GUI pass by hand.
 */
using System.Numerics;
using Xunit;

namespace Quillmark.Engine.Tests.Rendering;

public sealed class CameraRigTests : EngineTestBase
{
    [Fact]
    public void The_active_virtual_camera_drives_the_real_camera()
    {
        var real = new GameObject("Main Camera");
        var cam = real.AddComponent<Camera>();
        real.AddComponent<CameraBrain>();
        var main = new GameObject("CM Main");
        main.AddComponent<VirtualCamera>().fieldOfView = 40f;
        main.transform.position = new Vector3(0, 10, -10);
        var sub = new GameObject("CM Sub");
        sub.AddComponent<VirtualCamera>().fieldOfView = 70f;
        sub.transform.position = new Vector3(5, 2, 0);
        sub.SetActive(false);
        // The brain acts during a step, so the real camera is compared after stepping and not
        // straight after the switch.
        Step();
        Assert.Equal(new Vector3(0, 10, -10), real.transform.position);
        Assert.Equal(40f, cam.fieldOfView);

        // Switching is activating one rig object and deactivating the other.
        main.SetActive(false);
        sub.SetActive(true);
        Step();
        Assert.Equal(new Vector3(5, 2, 0), real.transform.position);
        Assert.Equal(70f, cam.fieldOfView);
    }

    [Fact]
    public void Debug_gui_buttons_click_on_release_over_them()
    {
        var menu = new GameObject("Menu").AddComponent<Menu>();
        Step();
        // GUI rectangles count from the top-left; the mouse from the bottom-left (window 720 × 1280).
        Host.Input.MoveMouse(new Vector2(100, 1280 - 40));
        Host.Input.SetMouseButton(0, true);
        Step();
        GUI.RunPass(Runtime, null);
        Host.Input.SetMouseButton(0, false);
        Step();
        GUI.RunPass(Runtime, null);
        // A second pass with no step between still sees the same release. The count of 1 below
        // shows that one release gives one click, however often the GUI runs in a frame.
        GUI.RunPass(Runtime, null);
        Assert.Equal(1, menu.clicks);
    }

    sealed class Menu : Behaviour
    {
        public int clicks;
        readonly GUIStyle m_style = new(GUI.skin.button) { fontSize = 40 };
        protected override void OnGUI()
        {
            if (GUI.Button(new Rect(0, 0, 300, 80), "Stage_000", m_style)) clicks++;
        }
    }
}
