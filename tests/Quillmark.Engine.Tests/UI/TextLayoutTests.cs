using Xunit;

namespace Quillmark.Engine.Tests.UI;

/// <summary>Rich text laid out with made-up metrics: every glyph 10 wide at size 10, bold ones 12.</summary>
public sealed class TextLayoutTests : EngineTestBase
{
    sealed class Metrics : IGlyphMetrics
    {
        public float Advance(bool bold, int codepoint) => bold ? 12f : 10f;
        public float BaseSize => 10f;
        public int Generation { get; set; }
    }

    static TextLayout Lay(string text, float width, float scale = 1f, TextAnchor alignment = TextAnchor.UpperLeft, bool rich = true, float fontSize = 10f, Metrics? metrics = null, float height = 100f, float? minScale = null)
    {
        var l = new TextLayout();
        l.Update(text, fontSize, bold: false, rich, alignment, lineSpacing: 1f, width, height, scale, minScale ?? scale, metrics ?? new Metrics());
        return l;
    }

    static string[] LineTexts(TextLayout l) =>
        [.. l.Lines.Select(line => string.Concat(Enumerable.Range(line.start, line.end - line.start).Select(i => char.ConvertFromUtf32(l.Glyphs[i].codepoint))))];

    // text, width in pixels (0: no breaking), the lines it makes
    public static TheoryData<string, float, string[]> Breaks => new()
    {
        { "one two three", 0f, ["one two three"] },
        // A full line breaks at its last space, and the space is neither line's.
        { "one two three", 80f, ["one two", "three"] },
        { "one two three", 55f, ["one", "two", "three"] },
        // A word longer than the line is cut where the line is full.
        { "abcdefgh", 35f, ["abc", "def", "gh"] },
        // Japanese has no spaces: any two glyphs may part.
        { "ゾンビが来る前に守れ", 40f, ["ゾンビが", "来る前に", "守れ"] },
        // A newline always breaks; a carriage return is dropped; two newlines leave an empty line.
        { "a\nb", 0f, ["a", "b"] },
        { "a\r\nb", 0f, ["a", "b"] },
        { "a\n\nb", 0f, ["a", "", "b"] },
        { "次の\nウェーブ", 100f, ["次の", "ウェーブ"] },
        // Tags take no room: the same breaks as the plain words.
        { "<b></b>one <color=red>two</color> three", 80f, ["one two", "three"] },
        // An unknown or malformed tag is text.
        { "<u>x", 0f, ["<u>x"] },
        { "<size=big>x</size>", 0f, ["<size=big>x"] },
        { "", 50f, [""] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_at_newlines_then_at_the_last_space_of_a_full_line_else_between_glyphs(string text, float width, string[] lines)
    {
        Assert.Equal(lines, LineTexts(Lay(text, width)));
    }

    [Fact]
    public void Tags_set_bold_colour_and_size_and_nest()
    {
        var l = Lay("<b>a</b>b<color=#ff0000>c<color=yellow>d</color>e</color><size=20>F</size>g<i>h</i>", 0f, scale: 2f);
        var g = l.Glyphs;
        Assert.Equal("abcdeFgh", string.Concat(Enumerable.Range(0, l.Count).Select(i => (char)g[i].codepoint)));
        Assert.True(g[0].bold);
        Assert.False(g[1].bold);
        Assert.Equal(24f, g[0].advance); // bold, twice the size
        Assert.Equal(Color.red, g[2].color);
        Assert.Equal(Color.yellow, g[3].color);
        Assert.Equal(Color.red, g[4].color); // the inner colour ends, the outer goes on
        Assert.False(g[1].hasColor || g[6].hasColor);
        Assert.Equal(40f, g[5].size); // size 20 at twice the scale
        Assert.Equal(20f, g[6].size);
        // Each glyph starts where the last ended.
        for (int i = 1; i < l.Count; i++) Assert.Equal(g[i - 1].x + g[i - 1].advance, g[i].x, 3);
        // Plain text ignores the tags' meaning and draws them.
        Assert.Equal(["<b>x</b>"], LineTexts(Lay("<b>x</b>", 0f, rich: false)));
    }

    // scale (the canvas's pixels a unit times the player's text size), the label's alignment, where the
    // second line starts (x, y), in a 100 × 100 rectangle
    [Theory]
    [InlineData(1f, TextAnchor.UpperLeft, 0f, 12.5f)]
    [InlineData(2f, TextAnchor.UpperLeft, 0f, 25f)]
    [InlineData(1f, TextAnchor.UpperRight, 80f, 12.5f)]
    // Two lines of 1.25 × 10, less the last line's gap: 22.5 tall, centred.
    [InlineData(1f, TextAnchor.MiddleCenter, 40f, 38.75f + 12.5f)]
    [InlineData(1f, TextAnchor.LowerCenter, 40f, 77.5f + 12.5f)]
    public void Text_sizes_scale_the_glyphs_and_lines_and_alignment_places_each_line(float scale, TextAnchor alignment, float x, float y)
    {
        var l = Lay("abc\nde", 100f, scale, alignment);
        var second = l.Glyphs[l.Lines[1].start];
        Assert.Equal(10f * scale, second.size);
        Assert.Equal(x, second.x, 3);
        Assert.Equal(y, second.y, 3);
    }

    [Fact]
    public void A_larger_text_size_grows_a_label_only_as_far_as_its_rectangle_has_room()
    {
        // Twice the size it would take two lines 45 high in a rectangle 20 high: it shrinks until one line fits.
        var l = Lay("one two three", 200f, scale: 2f, height: 20f, minScale: 1f);
        Assert.Single(l.Lines);
        Assert.InRange(l.Glyphs[0].size, 10f, 15.43f);
        // Room enough: the full size; never below the authored size, even where it still overflows.
        Assert.Equal(20f, Lay("one", 200f, scale: 2f, height: 40f, minScale: 1f).Glyphs[0].size);
        Assert.Equal(10f, Lay("one two three", 20f, scale: 2f, height: 5f, minScale: 1f).Glyphs[0].size);
    }

    [Fact]
    public void A_label_keeps_its_layout_until_an_input_or_the_fonts_change()
    {
        var metrics = new Metrics();
        var text = new GameObject("Label").AddComponent<Text>();
        text.text = "one two three";
        text.fontSize = 10f;
        var first = TextLayout.For(text, 80f, 100f, 1f, 1f, metrics);
        Assert.Equal(2, first.Lines.Count);
        Assert.Same(first, TextLayout.For(text, 80f, 100f, 1f, 1f, metrics));
        Assert.Single(TextLayout.For(text, 500f, 100f, 1f, 1f, metrics).Lines);
        text.fontSize = 20f;
        Assert.Equal(["one", "two", "thre", "e"], LineTexts(TextLayout.For(text, 80f, 100f, 1f, 1f, metrics)));
        // Fonts made again at another size: the same inputs are laid out anew.
        text.fontSize = 10f;
        Assert.Equal(2, TextLayout.For(text, 80f, 100f, 1f, 1f, metrics).Lines.Count);
        first.Glyphs[0].x = -99f;
        Assert.Equal(-99f, TextLayout.For(text, 80f, 100f, 1f, 1f, metrics).Glyphs[0].x);
        metrics.Generation++;
        Assert.Equal(5f, TextLayout.For(text, 80f, 100f, 1f, 1f, metrics).Glyphs[0].x); // "one two" centred in 80
    }
}
