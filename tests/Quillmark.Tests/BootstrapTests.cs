/*
 * Checks how the game boots, on a headless host that the tests advance frame by frame. The service
 * tests compare the children of one persistent group with ServiceOrder after a repeated create, a
 * framework-only start, a double registration and scene loads. The logo tests call Start and
 * Register, load the first scene and measure in frames how long it takes to reach the Game scene,
 * with and without a skip.
 */
using BaseSystem;
using Logo;
using Quillmark.Engine;
using TarnLib;
using Xunit;

namespace Quillmark.Tests;

public class BootstrapTests : GameTestBase
{
    /// <summary>
    /// The tests compare this as a sequence, so order counts as well as names. The first seven are
    /// what the framework makes alone; the last three come with the game.
    /// </summary>
    static readonly string[] ServiceOrder =
        ["SystemManager", "LocalSaveData", "InputManager", "RenderManager", "SystemCanvas", "FadeManager", "LocalizeTextManager", "GameSaveData", "AudioController", "DesktopPause"];

    /// <summary>
    /// The persistent group is looked for in the last scene the runtime lists. Destroyed roots are
    /// left out so that they cannot spoil the count of one.
    /// </summary>
    static GameObject[] PersistentRoots(HeadlessHost host) =>
        host.Runtime.AllScenes().Last().GetRootGameObjects().Where(r => !r.IsDestroyed).ToArray();

    [Fact]
    public void Start_up_builds_one_persistent_group_with_the_services_in_order()
    {
        QuillmarkGame.Start();
        var first = SystemManager.Instance;
        SystemManager.Create();
        Assert.Same(first, SystemManager.Instance);

        var roots = PersistentRoots(Host);
        var group = Assert.Single(roots);
        Assert.Equal("BaseSystem", group.name);
        Assert.Equal(ServiceOrder, group.transform.children.Select(c => c.gameObject.name));

        Assert.Equal(60, Platform.TargetFrameRate);
        Assert.NotNull(LocalSaveData.instance);
        Assert.NotNull(InputManager.instance);
        Assert.NotNull(RenderManager.instance);
        Assert.NotNull(FadeManager.instance);
        Assert.NotNull(LocalizeTextManager.Instance);
        Assert.NotNull(GameSaveData.Instance);
        Assert.Equal(100, SystemManager.systemCanvas!.sortingOrder);
        Assert.NotNull(SystemManager.systemCanvas.GetComponent<GraphicRaycaster>());
        Assert.Same(SystemManager.systemCanvas.transform, FadeManager.instance!.fadeImage!.transform.parent);
        Assert.True(File.Exists(SavePath));

        // A missing object changes nothing.
        SystemManager.Instance!.AddToSystemGroup(null);
        Assert.Equal(ServiceOrder.Length, group.transform.childCount);
    }

    [Fact]
    public void The_framework_alone_makes_its_own_services_and_a_service_registered_twice_is_made_once()
    {
        InitializeSystem.RuntimeInitializeApplication();
        Assert.Equal(ServiceOrder[..7], Assert.Single(PersistentRoots(Host)).transform.children.Select(c => c.gameObject.name));

        Restart();
        QuillmarkGame.RegisterServices();
        // Start follows an explicit RegisterServices, and each name must still appear just once in
        // the group.
        QuillmarkGame.Start();
        Assert.Equal(ServiceOrder, Assert.Single(PersistentRoots(Host)).transform.children.Select(c => c.gameObject.name));
    }

    [Fact]
    public void The_services_survive_scene_loads()
    {
        QuillmarkGame.Start();
        QuillmarkGame.Register();
        SceneManager.LoadScene("Game");
        Step();
        SceneManager.LoadScene("Boot");
        Step();
        var group = Assert.Single(PersistentRoots(Host));
        Assert.Equal(ServiceOrder, group.transform.children.Select(c => c.gameObject.name));
    }

    [Fact]
    public void The_memory_profile_starts_with_min_equal_max_after_a_reset()
    {
        QuillmarkGame.Start();
        SystemManager.Instance!.ResetGcMemoryProfile();
        // One frame after the reset gives both bounds the same reading; further frames could move
        // them apart.
        Step();
        Assert.Equal(SystemManager.gcMinUseMemorySize, SystemManager.gcMaxUseMemorySize);
        Assert.True(SystemManager.gcMaxUseMemorySize > 0);
    }

    [Fact]
    public void The_application_starts_through_the_logo_into_the_game_scene()
    {
        QuillmarkGame.Start();
        QuillmarkGame.Register();
        SceneManager.LoadScene(QuillmarkGame.FirstScene);
        Step();
        var logo = GameObject.FindObjectOfType<LogoScene>();
        Assert.NotNull(logo);
        Assert.All(logo.m_images, g => Assert.Equal(0f, g.color.a));
        Assert.Contains(logo.m_images, g => g is Text { text: "Quillmark" });

        // The extra 0.1 seconds, six frames at 60 a second, lets the fade reach full alpha before
        // it is compared exactly.
        Host.StepSeconds(LogoScene.FADE_TIME + 0.1f);
        Assert.All(logo.m_images, g => Assert.Equal(1f, g.color.a));

        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene().name == "Game", 60 * 7));
        float seconds = Time.frameCount / 60f;
        // Frames count from the start, so the time covers fade in, wait and fade out. The 0.2
        // seconds on top, 12 frames, leave room for the scene changes.
        Assert.InRange(seconds, LogoScene.FADE_TIME * 2 + LogoScene.WAIT_TIME, LogoScene.FADE_TIME * 2 + LogoScene.WAIT_TIME + 0.2f);
        Assert.Null(GameObject.FindObjectOfType<LogoScene>());
    }

    /// <summary>A click or a key cuts the logo short: a quick fade, then the game, seconds before its time.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_or_a_key_skips_the_logo(bool click)
    {
        QuillmarkGame.Start();
        QuillmarkGame.Register();
        SceneManager.LoadScene(QuillmarkGame.FirstScene);
        Host.StepSeconds(1.5f);
        var logo = GameObject.FindObjectOfType<LogoScene>()!;
        if (click) Input.SetMouseButton(0, true);
        else Input.SetKey(Engine.Key.Space, true);
        // The input is held for one frame and released after it, so one short press has to be
        // enough to set skipped.
        Step();
        if (click) Input.SetMouseButton(0, false);
        else Input.SetKey(Engine.Key.Space, false);
        Assert.True(logo.skipped);
        Assert.True(Host.StepUntil(() => SceneManager.GetActiveScene().name == "Game", 60));
        // The 1.5 seconds run before the press are part of the frame count, so only the quick fade
        // and 0.2 seconds of slack may follow them.
        Assert.InRange(Time.frameCount / 60f, 1.5f, 1.5f + LogoScene.SKIP_FADE_TIME + 0.2f);
    }
}
