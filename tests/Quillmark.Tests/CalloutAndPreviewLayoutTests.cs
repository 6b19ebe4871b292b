using System.Numerics;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;
using Xunit;
using Xunit.Abstractions;

namespace Quillmark.Tests;

/// <summary>
/// The big-zombie callout at every text size in both languages (its words fit its card at the full size asked
/// for, the card stays in the view, beside the zombie and off him, its close button on the card), and the
/// stroke preview drawn above everything else on the game's canvas.
/// </summary>
public sealed class CalloutAndPreviewLayoutTests(ITestOutputHelper output) : TextFitTestBase
{
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    public void The_callout_reads_whole_at_every_text_size_and_keeps_its_close_button_on_the_card(SystemLanguage language)
    {
        var metrics = StartWithFonts(language);
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        Step(5);
        var callout = GameObject.FindObjectOfType<BigZombieCallout>()!;
        float last = 0f;
        foreach (int size in GameSettings.TEXT_SIZES)
        {
            GameSettings.SetTextSize(size);
            callout.Layout();
            var text = callout.m_text!;
            var box = text.rectTransform.sizeDelta;
            var layout = TextLayout.For(text, box.X, box.Y, Text.sizeScale, 1f, metrics!);
            Assert.True(layout.Fits, $"{size}%: \"{text.text}\" overflows {box}");
            float laid = layout.Glyphs[0].size;
            output.WriteLine($"{language} {size}%: card {callout.m_panel!.sizeDelta}, {layout.Lines.Count} lines at {laid:F1}");
            // It grows with the setting, all the way: never laid out smaller to squeeze in.
            Assert.Equal(text.fontSize * Text.sizeScale, laid, 0.01f);
            Assert.True(laid > last);
            last = laid;
            var card = callout.m_panel!.sizeDelta / 2f;
            var close = callout.m_close!;
            var (c, h) = (close.anchoredPosition, close.sizeDelta / 2f);
            Assert.True(c.X + h.X <= card.X && c.Y + h.Y <= card.Y && c.X - h.X >= -card.X, $"{size}%: the close button leaves the card");
            // The words stop short of the button.
            var t = text.rectTransform;
            Assert.True(t.anchoredPosition.X + t.sizeDelta.X / 2f <= c.X - h.X, $"{size}%: the text runs under the close button");
        }
    }

    /// <summary>Zombies all over the arena, near each edge and in the middle, at each text size's card.</summary>
    [Fact]
    public void The_callout_stays_in_the_view_beside_the_zombie_and_off_him()
    {
        var view = new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        var places = new List<string>();
        foreach (float scale in new[] { 1f, 1.25f, 1.5f })
        {
            var card = BigZombieCallout.SizeFor(scale);
            // Feet and head points as the arena's camera shows a big zombie: about 150 units tall near the king, 90 far off.
            foreach (var (x, y, tall) in new[] { (40f, 300f, 150f), (680f, 300f, 150f), (360f, 700f, 110f), (700f, 900f, 90f), (20f, 950f, 90f), (360f, 980f, 90f), (540f, 150f, 160f), (360f, 60f, 160f) })
            {
                var zombie = BigZombieCallout.ZombieBox(new Vector2(x, y), new Vector2(x, y + tall));
                var at = BigZombieCallout.Place(zombie, view, card);
                var rim = card / 2f + new Vector2(6f, 6f);
                string where = $"{scale:P0} zombie at ({x}, {y}): card at {at}";
                Assert.True(at.X - rim.X >= 0f && at.X + rim.X <= view.X, where + " leaves the view's side");
                Assert.True(at.Y - rim.Y >= 0f && at.Y + card.Y / 2f <= view.Y - BigZombieCallout.TOP_RESERVE + 0.01f, where + " leaves the view or runs under the HUD");
                bool clear = at.X + card.X / 2f <= zombie.x || at.X - card.X / 2f >= zombie.xMax || at.Y + card.Y / 2f <= zombie.y || at.Y - card.Y / 2f >= zombie.yMax;
                Assert.True(clear, where + " covers him");
                // Beside him: the card's near edge within a short reach of his box.
                float gapX = MathF.Max(0f, MathF.Max(zombie.x - (at.X + card.X / 2f), (at.X - card.X / 2f) - zombie.xMax));
                float gapY = MathF.Max(0f, MathF.Max(zombie.y - (at.Y + card.Y / 2f), (at.Y - card.Y / 2f) - zombie.yMax));
                Assert.True(gapX + gapY <= 60f, where + $" is {gapX + gapY} units from him");
                places.Add(where);
            }
        }
        foreach (var p in places) output.WriteLine(p);
    }

    [Fact]
    public void The_stroke_preview_draws_over_the_arena_the_hud_and_the_callout()
    {
        QuillmarkGame.Register();
        BaseSystem.InitializeSystem.RuntimeInitializeApplication();
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        Step(5);
        var canvas = GameObject.Find("GameCanvas")!.transform;
        int Index(string name) => Enumerable.Range(0, canvas.childCount).First(i => canvas.GetChild(i).name == name);
        int preview = Index("StrokePreview");
        // The canvas draws its children in order: after the preview come only the dropped stroke's word.
        for (int i = preview + 1; i < canvas.childCount; i++) Assert.Equal(DroppedHint.NAME, canvas.GetChild(i).name);
        Assert.True(preview > Index("BigZombieCallout"));
        // The characters under it do not show through its words.
        Assert.True(StrokePreview.PANEL_COLOR.a >= 0.95f);
    }
}
