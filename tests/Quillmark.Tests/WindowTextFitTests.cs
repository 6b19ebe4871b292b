using Quillmark.Engine;
using Quillmark.Engine.Raylib;
using Xunit;
using Xunit.Abstractions;

namespace Quillmark.Tests;

/// <summary>
/// Every text of the game's windows (the ready screen, HUD, wave banner, how to play, stage clear, game over,
/// settings, pause), laid out with the bundled fonts against its own box at every text size in both languages,
/// in the desktop's words and the touch screen's: it must fit, and never be laid out below its authored size.
/// </summary>
public sealed class WindowTextFitTests(ITestOutputHelper output) : GameTestBase, IDisposable
{
    static readonly Lazy<IGlyphMetrics?> s_metrics = new(() => FontService.MeasureOnly(System.IO.Path.Combine(AppContext.BaseDirectory, "content")));

    public new void Dispose()
    {
        Resources.UnloadUnusedAssets();
        base.Dispose();
    }

    [Theory]
    [InlineData(SystemLanguage.English, true)]
    [InlineData(SystemLanguage.Japanese, true)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.Japanese, false)]
    public void Every_window_text_fits_its_box_at_every_text_size(SystemLanguage language, bool desktop)
    {
        var metrics = s_metrics.Value;
        Assert.True(metrics != null, "the bundled font is missing");
        Platform.SystemLanguage = language;
        if (desktop) Platform.Platform = RuntimePlatform.LinuxPlayer;
        QuillmarkGame.Register();
        BaseSystem.InitializeSystem.RuntimeInitializeApplication();
        var faults = new List<string>();
        var seen = new HashSet<string>();
        foreach (int size in new[] { 100, 125, 150 })
        {
            GameSettings.SetTextSize(size);
            foreach (var scene in new[] { QuillmarkGame.GAME_SCENE }.Concat(ScreenPreview.Names.Select(n => "Preview_" + n)))
            {
                SceneManager.LoadScene(scene);
                Step(45);
                foreach (var text in GameObject.FindObjectsOfType<Text>())
                {
                    if (!text.isActiveAndEnabled || text.text.Length == 0) continue;
                    var box = text.rectTransform.sizeDelta;
                    if (box.X <= 0 || box.Y <= 0) continue;
                    seen.Add(scene + "/" + NameOf(text.transform));
                    var layout = TextLayout.For(text, box.X, box.Y, Text.sizeScale, 1f, metrics!);
                    if (!layout.Fits) faults.Add($"{size}% {scene}: {NameOf(text.transform)} \"{text.text}\" in {box.X}x{box.Y} at {text.fontSize}");
                    // A text on a card (a row of how to play or the settings) stays on its card.
                    else if (text.transform.parent?.Find("Card") is RectTransform card && !Inside(text.rectTransform, card))
                        faults.Add($"{size}% {scene}: {NameOf(text.transform)} \"{text.text}\" runs off its card");
                }
            }
        }
        foreach (var f in faults.Distinct()) output.WriteLine(f);
        output.WriteLine($"{seen.Count} texts laid out");
        // Every window was there to be read: each has texts of its own.
        foreach (var scene in ScreenPreview.Names) Assert.Contains(seen, t => t.StartsWith("Preview_" + scene + "/", StringComparison.Ordinal));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    static bool Inside(RectTransform t, RectTransform card)
    {
        var (p, h) = (t.anchoredPosition, t.sizeDelta / 2f);
        var (c, ch) = (card.anchoredPosition, card.sizeDelta / 2f);
        const float slack = 2f;
        return p.Y - h.Y >= c.Y - ch.Y - slack && p.Y + h.Y <= c.Y + ch.Y + slack;
    }

    static string NameOf(Transform t) => t.parent == null ? t.name : NameOf(t.parent) + "/" + t.name;
}
