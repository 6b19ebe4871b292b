namespace Quillmark.Engine;

/// <summary>How wide a font's glyphs are, for <see cref="TextLayout"/>: the window's fonts, or a table in tests.</summary>
public interface IGlyphMetrics
{
    /// <summary>The horizontal advance of a code point at <see cref="BaseSize"/>.</summary>
    float Advance(bool bold, int codepoint);

    /// <summary>The size the advances are measured at.</summary>
    float BaseSize { get; }

    /// <summary>Changes whenever the advances may have (a font reloaded at another size): a layout made before is stale.</summary>
    int Generation { get; }
}

/// <summary>One glyph of a laid-out label, in pixels from its rectangle's top-left.</summary>
public struct LaidGlyph
{
    public int codepoint;
    public float x, y, size, advance;
    public bool bold, hasColor;
    public Color color;
}

/// <summary>
/// A label's text laid out in pixels, the renderer's cache on the label: rich-text tags (<c>b</c>, <c>i</c>,
/// <c>color</c>, <c>size</c>; an unknown or malformed tag is drawn as text), lines broken at newlines and, where
/// a line is full, at its last space, or between any two glyphs when it has none (Japanese), and each line placed
/// by the label's alignment. Rebuilt only when one of its inputs changes.
/// </summary>
public sealed class TextLayout
{
    /// <summary>A line's height over its tallest glyph, before the label's line spacing.</summary>
    public const float LINE_FACTOR = 1.25f;

    string? m_text;
    float m_fontSize, m_width, m_height, m_scale, m_minScale, m_lineSpacing;
    int m_generation = int.MinValue;
    bool m_bold, m_rich;
    TextAnchor m_alignment;

    LaidGlyph[] m_glyphs = new LaidGlyph[32];
    readonly List<int> m_sizeStack = new();
    readonly List<Color> m_colorStack = new();
    readonly List<(int start, int end, float width, float y)> m_lines = new();

    /// <summary>The glyphs laid out; the first <see cref="Count"/> are used. Spaces and line breaks are among them, not drawn.</summary>
    public LaidGlyph[] Glyphs => m_glyphs;
    public int Count { get; private set; }
    /// <summary>Whether the last layout stayed inside its rectangle (at the smallest scale allowed, if it had to shrink).</summary>
    public bool Fits { get; private set; } = true;
    /// <summary>The lines: the glyphs from start to end (not counting the break), their width and their top, in pixels.</summary>
    public IReadOnlyList<(int start, int end, float width, float y)> Lines => m_lines;

    /// <summary>The layout of <paramref name="text"/> kept on the label, made or brought up to date.</summary>
    public static TextLayout For(Text text, float width, float height, float scale, float minScale, IGlyphMetrics metrics)
    {
        if (text.renderCache is not TextLayout l)
        {
            l = new TextLayout();
            text.renderCache = l;
        }
        l.Update(text.text, text.fontSize, text.bold, text.richText, text.alignment, text.lineSpacing, width, height, scale, minScale, metrics);
        return l;
    }

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="fontSize"/> canvas units times <paramref name="scale"/>
    /// pixels a unit, in a rectangle of <paramref name="width"/> × <paramref name="height"/> pixels (a width or
    /// height of 0 is no limit); where the text overflows the rectangle at that scale it is laid out smaller, never
    /// below <paramref name="minScale"/> (the player's larger text grows a label only as far as it has room). Does
    /// nothing when every input is as last time.
    /// </summary>
    public void Update(string text, float fontSize, bool bold, bool rich, TextAnchor alignment, float lineSpacing, float width, float height, float scale, float minScale, IGlyphMetrics metrics)
    {
        if (ReferenceEquals(m_text, text) && m_fontSize == fontSize && m_bold == bold && m_rich == rich
            && m_width == width && m_height == height && m_scale == scale && m_minScale == minScale && m_alignment == alignment
            && m_lineSpacing == lineSpacing && m_generation == metrics.Generation)
            return;
        m_text = text; m_fontSize = fontSize; m_bold = bold; m_rich = rich;
        m_width = width; m_height = height; m_scale = scale; m_minScale = minScale; m_alignment = alignment; m_lineSpacing = lineSpacing;
        m_generation = metrics.Generation;
        float k = scale;
        bool fits;
        while (!(fits = Fill(text, fontSize, bold, rich, k, metrics)) && k > minScale * 1.001f) k = MathF.Max(minScale, k * 0.94f);
        Fits = fits;
    }

    /// <summary>Lays the glyphs out at one scale; false when they overflow the rectangle.</summary>
    bool Fill(string text, float fontSize, bool bold, bool rich, float scale, IGlyphMetrics metrics)
    {
        Count = 0;

        float baseSize = fontSize * scale;
        var s = text;
        int boldDepth = bold ? 1 : 0;
        m_sizeStack.Clear();
        m_colorStack.Clear();
        for (int i = 0; i < s.Length;)
        {
            if (rich && s[i] == '<' && TryTag(s, i, ref boldDepth, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
            i += cp > 0xFFFF ? 2 : 1;
            if (cp == '\r') continue;
            float size = m_sizeStack.Count > 0 ? m_sizeStack[^1] * scale : baseSize;
            bool isBold = boldDepth > 0;
            if (Count == m_glyphs.Length) Array.Resize(ref m_glyphs, Count * 2);
            m_glyphs[Count++] = new LaidGlyph
            {
                codepoint = cp, size = size, bold = isBold,
                advance = cp == '\n' ? 0f : metrics.Advance(isBold, cp) * size / metrics.BaseSize,
                hasColor = m_colorStack.Count > 0, color = m_colorStack.Count > 0 ? m_colorStack[^1] : default,
            };
        }
        return BreakLines(baseSize);
    }

    bool TryTag(string s, int at, ref int boldDepth, out int end)
    {
        end = s.IndexOf('>', at);
        if (end < 0) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        end++;
        if (tag.SequenceEqual("b")) { boldDepth++; return true; }
        if (tag.SequenceEqual("/b")) { if (boldDepth > 0) boldDepth--; return true; }
        if (tag.SequenceEqual("i") || tag.SequenceEqual("/i")) return true;
        if (tag.SequenceEqual("/color")) { if (m_colorStack.Count > 0) m_colorStack.RemoveAt(m_colorStack.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (m_sizeStack.Count > 0) m_sizeStack.RemoveAt(m_sizeStack.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"').ToString();
            if (!Color.TryParseHtml(v, out var c) && !NamedColour(v, out c)) return false;
            m_colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int size)) return false;
            m_sizeStack.Add(Math.Max(1, size));
            return true;
        }
        return false;
    }

    static bool NamedColour(string name, out Color c)
    {
        c = name switch
        {
            "red" => Color.red, "green" => Color.green, "blue" => Color.blue, "white" => Color.white, "black" => Color.black,
            "yellow" => Color.yellow, "grey" or "gray" => Color.gray, "orange" => new Color(1f, 0.65f, 0f), "cyan" => new Color(0, 1, 1),
            _ => Color.clear,
        };
        return c.a > 0f || name == "clear";
    }

    bool BreakLines(float baseSize)
    {
        bool fits = true;
        float width = m_width;
        float lineFactor = LINE_FACTOR * MathF.Max(0.1f, m_lineSpacing);
        int lineStart = 0;
        float y = 0f;
        // First pass: decide where lines end, writing each glyph's x and its line's y.
        int i = 0;
        var lines = m_lines;
        lines.Clear();
        while (lineStart < Count || lines.Count == 0)
        {
            float x = 0f, tallest = 0f;
            int lastSpace = -1, end = lineStart;
            for (i = lineStart; i < Count; i++)
            {
                ref var g = ref m_glyphs[i];
                if (g.codepoint == '\n') { end = i; break; }
                if (width > 0f && x + g.advance > width + 0.5f && i > lineStart)
                {
                    if (lastSpace > lineStart) { end = lastSpace; i = lastSpace; }
                    else { end = i; i--; }
                    break;
                }
                if (g.codepoint == ' ') lastSpace = i;
                x += g.advance;
                end = i + 1;
            }
            float lineWidth = 0f;
            for (int j = lineStart; j < end; j++)
            {
                m_glyphs[j].x = lineWidth;
                lineWidth += m_glyphs[j].advance;
                tallest = MathF.Max(tallest, m_glyphs[j].size);
            }
            if (tallest <= 0f) tallest = baseSize;
            if (width > 0f && lineWidth > width + 0.5f) fits = false;
            lines.Add((lineStart, end, lineWidth, y));
            y += tallest * lineFactor;
            // Skip the newline or the space the line broke at.
            lineStart = i < Count ? i + 1 : Count;
            if (lineStart <= end && end < Count && (m_glyphs[end].codepoint == '\n' || m_glyphs[end].codepoint == ' ')) lineStart = end + 1;
            if (i >= Count) break;
        }
        float total = y - (lines.Count > 0 ? 0.25f * baseSize * m_lineSpacing : 0f);
        float ax = m_alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float ay = m_alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        if (m_height > 0f && total > m_height + 0.5f) fits = false;
        float top = (m_height - total) * ay;
        foreach (var (start, end, w, ly) in lines)
        {
            float left = (m_width - w) * ax;
            for (int j = start; j < end; j++)
            {
                m_glyphs[j].x += left;
                m_glyphs[j].y = top + ly;
            }
            // Glyphs past a line's end (the break's newline or space) are not drawn.
            for (int j = end; j < Count && j < (start == end ? end : end + 1); j++) m_glyphs[j].codepoint = m_glyphs[j].codepoint == '\n' ? ' ' : m_glyphs[j].codepoint;
        }
        return fits;
    }
}
