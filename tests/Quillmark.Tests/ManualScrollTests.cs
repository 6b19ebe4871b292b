using System.Numerics;
using Quillmark.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Quillmark.Tests;

/// <summary>
/// How to play at a larger text size: its rows outgrow the window and scroll in their view, by the wheel over it,
/// a drag begun in it and the arrow keys; the close button stays where it is.
/// </summary>
public sealed class ManualScrollTests(ITestOutputHelper output) : GameTestBase
{
    ManualScroll? Open(int size, SystemLanguage language = SystemLanguage.English)
    {
        Platform.SystemLanguage = language;
        Platform.Platform = RuntimePlatform.LinuxPlayer;
        QuillmarkGame.Register();
        BaseSystem.InitializeSystem.RuntimeInitializeApplication();
        GameSettings.SetTextSize(size);
        SceneManager.LoadScene("Preview_Manual");
        Step(45);
        Assert.True(GameManager.Instance?.manualWindow?.isOpen);
        return GameObject.FindObjectsOfType<ManualScroll>().SingleOrDefault();
    }

    static Rect ScreenOf(string name) => UIGeometry.ScreenRect((RectTransform)GameObject.Find(name)!.transform);

    static Vector2 Centre(Rect r) => new(r.x + r.width / 2f, r.y + r.height / 2f);

    [Fact]
    public void At_100_percent_the_rows_share_the_window_as_ever()
    {
        Assert.Null(Open(100));
        Assert.NotNull(GameObject.Find("RowBomb"));
        Assert.Null(GameObject.Find("ScrollTrack"));
    }

    [Theory]
    [InlineData(125, SystemLanguage.English)]
    [InlineData(150, SystemLanguage.English)]
    [InlineData(125, SystemLanguage.Japanese)]
    [InlineData(150, SystemLanguage.Japanese)]
    public void The_rows_scroll_by_wheel_drag_and_keys_and_the_close_button_stays_reachable(int size, SystemLanguage language)
    {
        var scroll = Open(size, language);
        Assert.NotNull(scroll);
        var view = scroll!.GetComponent<Mask>()!.screenBounds;
        Assert.True(scroll.maxOffset > 0f);
        output.WriteLine($"{size}% {language}: view {scroll.m_view!.sizeDelta.Y:0}, content {scroll.m_contentHeight:0}");
        Assert.Equal(0f, scroll.offset);
        Assert.Equal(0f, scroll.m_fadeTop!.alpha);
        Assert.Equal(1f, scroll.m_fadeBottom!.alpha);

        // Under the desktop pause the wheel leaves the rows.
        DesktopPause.Create();
        DesktopPause.Instance!.Pause();
        Input.MoveMouse(Centre(view));
        Input.Scroll(new Vector2(0, -1));
        Step();
        Assert.Equal(0f, scroll.offset);
        // The key that lifts the pause does not step the rows either.
        Input.SetKey(Key.Down, true);
        Step();
        Input.SetKey(Key.Down, false);
        Step(3);
        Assert.False(DesktopPause.Instance.isPaused);
        Assert.Equal(0f, scroll.offset);

        // The wheel over the view moves the rows a notch at a time; over the close button it does nothing.
        Input.MoveMouse(Centre(ScreenOf("CloseButton")));
        Input.Scroll(new Vector2(0, -1));
        Step();
        Assert.Equal(0f, scroll.offset);
        Input.MoveMouse(Centre(view));
        Input.Scroll(new Vector2(0, -1));
        Step();
        Assert.Equal(ManualScroll.STEP, scroll.offset, 3);
        Input.Scroll(new Vector2(0, -40));
        Step();
        Assert.Equal(scroll.maxOffset, scroll.offset, 3);
        Assert.Equal(1f, scroll.m_fadeTop.alpha);
        Assert.Equal(0f, scroll.m_fadeBottom.alpha);
        // At the end the last note is whole in the view, and the bar's thumb at the foot of its track.
        var rules = ScreenOf("CoinRules");
        Assert.True(rules.y >= view.y - 1f && rules.y + rules.height <= view.y + view.height + 1f, $"{rules} outside {view}");
        var (thumb, track) = (ScreenOf("ScrollThumb"), ScreenOf("ScrollTrack"));
        Assert.Equal(track.y, thumb.y, 0);

        // A drag begun in the view carries the rows with the pointer: down shows the rows above.
        float max = scroll.offset;
        var start = Centre(view);
        Input.MoveMouse(start);
        Input.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= 5; i++)
        {
            Input.MoveMouse(start - new Vector2(0, 20 * i));
            Step();
        }
        Input.SetMouseButton(0, false);
        Step();
        float perPixel = view.height / scroll.m_view.sizeDelta.Y;
        Assert.Equal(max - 100f / perPixel, scroll.offset, 1);
        // A drag begun outside the view leaves it.
        float held = scroll.offset;
        Input.MoveMouse(Centre(ScreenOf("CloseButton")) + new Vector2(200, 0));
        Input.SetMouseButton(0, true);
        Step();
        Input.MoveMouse(Centre(ScreenOf("CloseButton")) + new Vector2(200, 300));
        Step();
        Input.SetMouseButton(0, false);
        Step();
        Assert.Equal(held, scroll.offset);

        // The arrow keys step it too (as far as the top).
        Input.TapKey(Key.Up);
        Step();
        Assert.Equal(MathF.Max(0f, held - ManualScroll.STEP), scroll.offset, 3);

        // The close button is outside the view, whole, and closes the window.
        var close = ScreenOf("CloseButton");
        Assert.True(close.y + close.height <= view.y + 0.5f);
        Input.MoveMouse(Centre(close));
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Assert.True(Host.StepUntil(() => GameManager.Instance?.manualWindow == null, 40));
    }
}
