/*
 * Drives the boot menu and the logo fade without a window. Boot restarts the host at a chosen
 * screen size and then starts and registers the game; the tests step frames and run GUI passes by
 * hand. Menu layout is checked twice, from the MenuRect arithmetic and from what a recording
 * painter receives, while Click feeds mouse input through the same rectangles. The fade test sets
 * the frame length itself, so the frame on which the fade ends can be worked out.
 */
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
        QuillmarkGame.Start();
        QuillmarkGame.Register();
    }

    /// <summary>
    /// The expected sizes follow baseSize * height / 1024: 32 * 1920 / 1024 is 60, and 32 * 1280 /
    /// 1024 is 40.
    /// </summary>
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
        // A sixteenth is left free on each side: 1080 / 16 is 67.5, cut to 67, and 1920 / 16 is
        // 120. The remaining 1680 of height is shared by three entries of 560, so the last ends at
        // 1800.
        Assert.Equal(new Rect(67, 120, 945, 560), BootScene.MenuRect(0, 3, 1080, 1920));
        Assert.Equal(new Rect(67, 680, 945, 560), BootScene.MenuRect(1, 3, 1080, 1920));
        Assert.Equal(new Rect(67, 1240, 945, 560), BootScene.MenuRect(2, 3, 1080, 1920));

        Boot(1080, 1920);
        var boot = new GameObject("BootScene").AddComponent<BootScene>();
        boot.m_menuTable = [new("A", "Game"), new("B", "Stage_000"), new("C", "Stage_001")];
        Step();
        var painter = new GuiRecorder();
        GUI.RunPass(Host.Runtime, painter);
        Assert.Equal([new Rect(67, 120, 945, 560), new Rect(67, 680, 945, 560), new Rect(67, 1240, 945, 560)], painter.boxes);
        Assert.Equal(["A", "B", "C"], painter.labels.Select(l => l.text));
        Assert.All(painter.labels, l => Assert.Equal(60, l.fontSize));
    }

    /// <summary>
    /// Keeps box rectangles, label texts and font sizes in drawing order; label positions,
    /// alignment and colours are dropped, so no test here can assert on them.
    /// </summary>
    sealed class GuiRecorder : IGuiPainter
    {
        public readonly List<Rect> boxes = new();
        public readonly List<(string text, int fontSize)> labels = new();
        public void DrawBox(Rect topLeftRect, Color color) => boxes.Add(topLeftRect);
        public void DrawLabel(Rect topLeftRect, string text, int fontSize, TextAnchor alignment, Color color) => labels.Add((text, fontSize));
    }

    // One click as the mouse gives it: down over the entry in one GUI pass, up in the next.
    void Click(int index, int count)
    {
        var r = BootScene.MenuRect(index, count, Screen.width, Screen.height);
        // MenuRect counts y from the top and the mouse from the bottom, hence the flip. For entry
        // 2 of 7 on 720 by 1280 the centre is 480 from the top, so the mouse goes to y 800.
        Input.MoveMouse(new System.Numerics.Vector2(r.center.X, Screen.height - r.center.Y));
        Input.SetMouseButton(0, true);
        Step();
        GUI.RunPass(Host.Runtime, null);
        Input.SetMouseButton(0, false);
        Step();
        GUI.RunPass(Host.Runtime, null);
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
        // Subscribed after the boot scene has loaded, so the list holds only loads that follow the
        // click.
        SceneManager.sceneLoaded += (s, _) => loads.Add(s.name);
        Click(2, boot.m_menuTable.Length);
        Assert.True(boot.changedScene);
        // A second press before the load lands starts nothing.
        boot.Select(0);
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
        // The alpha of 0.5 differs from both fade ends, so the checks below can tell a written
        // value from one left alone.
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
        // Leaving the using block ran Awake, which clears the alpha of the listed images.
        Assert.Equal(0f, image.color.a);

        var task = logo.StartTask(logo.CoFadeImages(from, to, span));
        // The start alpha is already set when StartTask returns, before any frame is stepped.
        Assert.Equal(from, image.color.a);
        float t = 0f;
        int frames = 0;
        // The cap on frames turns a fade that never finishes into a failed assertion instead of a
        // hang.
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
        // With dt 0.1 and span 0.25 the fade ends on the fourth frame: 0.3 had accumulated before
        // it, and 0.2 was not yet enough. The slack of 1e-4 absorbs rounding when sixtieths are
        // summed to a span they should meet exactly.
        Assert.True(accumulated > span - 1e-4f);
        Assert.True(accumulated - dt <= span + 1e-4f);
    }
}
