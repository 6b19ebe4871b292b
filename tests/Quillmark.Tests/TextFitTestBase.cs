using Quillmark.Engine;
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Tests;

/// <summary>Game tests that lay texts out with the bundled fonts, read on the CPU without a window.</summary>
public abstract class TextFitTestBase : GameTestBase, IDisposable
{
    static readonly Lazy<IGlyphMetrics?> s_metrics = new(() => FontService.MeasureOnly(Path.Combine(AppContext.BaseDirectory, "content")));

    /// <summary>Starts the game in <paramref name="language"/> (on the desktop, or a touch screen) and returns the fonts' metrics.</summary>
    protected IGlyphMetrics StartWithFonts(SystemLanguage language, bool desktop = true)
    {
        var metrics = s_metrics.Value;
        Assert.True(metrics != null, "the bundled font is missing");
        Platform.SystemLanguage = language;
        if (desktop) Platform.Platform = RuntimePlatform.LinuxPlayer;
        QuillmarkGame.Register();
        BaseSystem.InitializeSystem.RuntimeInitializeApplication();
        return metrics!;
    }

    /// <summary>
    /// Why a text does not fit its box, or null. It must fit; a button's word also stays on its own lines and clear
    /// of the pill's round ends, except on a field (a button named from <paramref name="field"/>) that may take two.
    /// </summary>
    protected static string? Misfit(Text text, IGlyphMetrics metrics, string field)
    {
        var box = text.rectTransform.sizeDelta;
        var layout = TextLayout.For(text, box.X, box.Y, Text.sizeScale, 1f, metrics);
        string what = $"\"{text.text}\" in {box.X}x{box.Y} at {text.fontSize}";
        if (!layout.Fits) return what;
        if (text.transform.parent?.GetComponent<Button>() == null || text.name != "Label" || text.transform.parent.name.StartsWith(field, StringComparison.Ordinal)) return null;
        int lines = text.text.Count(c => c == '\n') + 1;
        float widest = layout.Lines.Max(l => l.width);
        return layout.Lines.Count > lines || widest > box.X - box.Y * 0.3f ? $"{what}: {layout.Lines.Count} lines, {widest:0} wide" : null;
    }

    /// <summary>What a test class leaves behind besides the engine (a seam it set).</summary>
    protected virtual void CleanUp() { }

    public new void Dispose()
    {
        CleanUp();
        Resources.UnloadUnusedAssets();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
