using Quillmark.App;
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
public sealed class WindowTextFitTests(ITestOutputHelper output) : TextFitTestBase
{
    [Theory]
    [InlineData(SystemLanguage.English, true)]
    [InlineData(SystemLanguage.Japanese, true)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.Japanese, false)]
    public void Every_window_text_fits_its_box_at_every_text_size(SystemLanguage language, bool desktop)
    {
        var metrics = StartWithFonts(language, desktop);
        var faults = new List<string>();
        var seen = new HashSet<string>();
        foreach (int size in new[] { 100, 125, 150 })
        {
            GameSettings.SetTextSize(size);
            foreach (var scene in new[] { QuillmarkGame.GAME_SCENE }.Concat(ScreenPreview.Names.Select(n => "Preview_" + n)))
            {
                SceneManager.LoadScene(scene);
                Step(45);
                CheckTexts(scene, size, metrics!, faults, seen);
            }
        }
        foreach (var f in faults.Distinct()) output.WriteLine(f);
        output.WriteLine($"{seen.Count} texts laid out");
        // Every window was there to be read: each has texts of its own.
        foreach (var scene in ScreenPreview.Names) Assert.Contains(seen, t => t.StartsWith("Preview_" + scene + "/", StringComparison.Ordinal));
        // The bomb's description, the longest row text, was among those held to its full size.
        Assert.Contains(seen, t => t.StartsWith("Preview_Manual/", StringComparison.Ordinal) && t.EndsWith("/RowBomb/Desc", StringComparison.Ordinal));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// The title's list windows, Replays and My stages, with rows of every kind (a named copy, the recorder's own
    /// name, a damaged file's whole reason; a made stage, one with a long name, a broken file), at every size.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    public void The_list_windows_texts_fit_their_boxes_at_every_text_size(SystemLanguage language)
    {
        var metrics = StartWithFonts(language);
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        Step(5);
        var folder = Path.Combine(DataDir, "stages");
        var made = MakerSession.New(0, StageMakerScene.BaseData(0), "Good");
        Assert.Null(made.Save(folder));
        var longName = MakerSession.New(4, StageMakerScene.BaseData(4), "A very long name for a graveyard of mine");
        Assert.Null(longName.Save(folder));
        File.WriteAllText(Path.Combine(folder, "zz-broken.json"), """{"stage": 2, "floor": [ }""");
        var now = DateTime.Now;
        TheatreSeam.Recording[] recordings =
        [
            new("/r/lost run.json", "lost run on the graveyard, third try", 4, now, "gameOver", 156f, null),
            new("/r/replay-20270103-191800-000.json", "replay-20270103-191800-000", 5, now.AddDays(-3), "result", 1234f, null),
            new("/r/damaged.json", "damaged", 2, now.AddMinutes(-5), "", 20f, "events[0].button: missing; it names a button object, and the rest of the file could not be read"),
        ];
        var faults = new List<string>();
        var seen = new HashSet<string>();
        foreach (int size in GameSettings.TEXT_SIZES)
        {
            GameSettings.SetTextSize(size);
            var replays = ReplayListWindow.Build(Holds.Current, recordings).GetComponent<ReplayListWindow>()!;
            Step(30);
            CheckTexts("Replays", size, metrics!, faults, seen);
            replays.Close();
            Step(30);
            var stages = MadeStageListWindow.Build(Holds.Current, folder);
            Step(30);
            CheckTexts("MyStages", size, metrics!, faults, seen);
            stages.Close();
            Step(30);
        }
        foreach (var f in faults.Distinct()) output.WriteLine(f);
        output.WriteLine($"{seen.Count} texts laid out");
        Assert.Contains(seen, t => t.StartsWith("Replays/", StringComparison.Ordinal) && t.Contains("Row2", StringComparison.Ordinal));
        Assert.Contains(seen, t => t.StartsWith("MyStages/", StringComparison.Ordinal) && t.Contains("Row2", StringComparison.Ordinal));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    // Every text shown now: it fits its box without going below its authored size, and a text on a card stays on it.
    static void CheckTexts(string where, int size, IGlyphMetrics metrics, List<string> faults, HashSet<string> seen)
    {
        foreach (var text in GameObject.FindObjectsOfType<Text>())
        {
            if (!text.isActiveAndEnabled || text.text.Length == 0) continue;
            var box = text.rectTransform.sizeDelta;
            if (box.X <= 0 || box.Y <= 0) continue;
            seen.Add(where + "/" + NameOf(text.transform));
            var layout = TextLayout.For(text, box.X, box.Y, Text.sizeScale, 1f, metrics);
            if (!layout.Fits) faults.Add($"{size}% {where}: {NameOf(text.transform)} \"{text.text}\" in {box.X}x{box.Y} at {text.fontSize}");
            // How to play's rows and notes have the room to scroll in: every text on them is laid out at the full size asked for.
            else if (where == "Preview_Manual" && (text.transform.parent?.name.StartsWith("Row", StringComparison.Ordinal) == true || NameOf(text.transform).Contains("/RowsContent/", StringComparison.Ordinal))
                && layout.Count > 0 && layout.Glyphs[0].size < text.fontSize * Text.sizeScale * 0.999f)
                faults.Add($"{size}% {where}: {NameOf(text.transform)} \"{text.text}\" laid out at {layout.Glyphs[0].size:0.#}, not the {text.fontSize * Text.sizeScale:0.#} asked for");
            // A text on a card (a row of how to play or the settings) stays on its card.
            else if (text.transform.parent?.Find("Card") is RectTransform card && !Inside(text.rectTransform, card))
                faults.Add($"{size}% {where}: {NameOf(text.transform)} \"{text.text}\" runs off its card");
        }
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
