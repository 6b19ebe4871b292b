using BaseSystem;
using Boot;
using Logo;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class StartupSceneTests : GameTestBase
{
    void Boot(int w, int h)
    {
        Restart(w, h);
        InitializeSystem.RuntimeInitializeApplication();
        QuillmarkGame.Register();
    }

    [Theory]
    [InlineData(1920, 32, 60)]
    [InlineData(1280, 32, 40)]
    [InlineData(1024, 32, 32)]
    public void Menu_sizes_scale_with_the_screen_height(int height, int baseSize, int expected)
    {
        Boot(1080, height);
        Assert.Equal(expected, BootScene.Resize(baseSize));
    }

    [Fact]
    public void Three_entries_on_1080_by_1920_fill_the_central_fourteen_sixteenths()
    {
        Assert.Equal(new Rect(67, 120, 945, 560), BootScene.MenuRect(0, 3, 1080, 1920));
        Assert.Equal(new Rect(67, 680, 945, 560), BootScene.MenuRect(1, 3, 1080, 1920));
        Assert.Equal(new Rect(67, 1240, 945, 560), BootScene.MenuRect(2, 3, 1080, 1920));

        Boot(1080, 1920);
        var boot = new GameObject("BootScene").AddComponent<BootScene>();
        boot.m_menuTable = [new("A", "Game"), new("B", "Stage_000"), new("C", "Stage_001")];
        Step(2);
        // Screen rectangles have their origin at the bottom-left.
        float[] bottoms = [1920 - 120 - 560, 1920 - 680 - 560, 1920 - 1240 - 560];
        for (int i = 0; i < 3; i++)
        {
            var r = ((RectTransform)boot.GetButton(i)!.transform).GetScreenRect();
            Assert.Equal(new Rect(67, bottoms[i], 945, 560), r);
            Assert.Equal(60f, boot.GetButton(i)!.GetComponentInChildren<Text>()!.fontSize);
        }
    }

    [Fact]
    public void The_boot_scene_lists_the_game_and_every_stage_and_only_the_first_press_loads()
    {
        Boot(720, 1280);
        SceneManager.LoadScene(QuillmarkGame.BOOT_SCENE);
        Step();
        var boot = GameObject.FindObjectOfType<BootScene>()!;
        Assert.Equal(["Game", "Stage_000", "Stage_001", "Stage_002", "Stage_003", "Stage_004", "Stage_005"], boot.m_menuTable.Select(m => m.sceneName));
        Assert.Equal("Stage 1", boot.m_menuTable[1].titleName);

        var loads = new List<string>();
        SceneManager.sceneLoaded += (s, _) => loads.Add(s.name);
        boot.GetButton(2)!.Press();
        boot.GetButton(0)!.Press();
        Step(3);
        Assert.Equal(["Stage_001"], loads);
        Assert.Equal("Stage_001", SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f, 1f / 60f)]
    [InlineData(1f, 0f, 1f, 1f / 60f)]
    [InlineData(1f, 0f, 0.25f, 0.1f)]
    public void A_logo_fade_lands_exactly_on_its_end_alpha_once_the_time_passes_the_span(float from, float to, float span, float dt)
    {
        Boot(720, 1280);
        Host.FixedDelta = dt;
        var rt = RectTransform.Create("Img");
        var image = rt.gameObject.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        LogoScene logo;
        // As in a scene build: Awake runs once the authored values are in place.
        using (Host.Runtime.DeferAwake())
        {
            logo = new GameObject("Logo").AddComponent<LogoScene>();
            logo.m_images = [image];
            // Only the fade under test runs, not the whole logo sequence.
            logo.enabled = false;
        }
        Assert.Equal(0f, image.color.a);

        var task = logo.StartTask(logo.CoFadeImages(from, to, span));
        Assert.Equal(from, image.color.a);
        float t = 0f;
        int frames = 0;
        while (task.IsRunning && frames < 1000)
        {
            Step();
            frames++;
            t += dt;
            if (task.IsRunning) Assert.InRange(image.color.a, MathF.Min(from, to), MathF.Max(from, to));
        }
        Assert.Equal(to, image.color.a);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, to), image.color);
        // It ends on the first frame at which the time accumulated over the frames before exceeds the span.
        float accumulated = t - dt;
        Assert.True(accumulated > span - 1e-4f);
        Assert.True(accumulated - dt <= span + 1e-4f);
    }
}
