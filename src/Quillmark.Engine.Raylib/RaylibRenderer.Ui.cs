using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    struct Glyph
    {
        public int codepoint;
        public float x, y, size, advance;
        public bool bold, hasColor;
        public Color color;
    }

    /// <summary>A label laid out in pixels from its rectangle's top-left; rebuilt when its inputs change.</summary>
    sealed class TextLayout
    {
        public string? text;
        public float fontSize, width, height, scale, lineSpacing;
        public int generation;
        public bool bold, rich;
        public TextAnchor alignment;
        public Glyph[] glyphs = new Glyph[32];
        public int count;
    }

    Shader m_sdf, m_blur, m_rounded;
    int m_roundedBoxLoc, m_roundedRadiusLoc;
    int m_blurTexelLoc, m_blurDirLoc, m_blurRadiusLoc;
    RenderTexture2D m_grab, m_blurA, m_blurB;
    int m_rtWidth, m_rtHeight;
    readonly List<Canvas> m_canvasList = new();
    readonly List<Graphic> m_graphicList = new();
    GuiPainter m_guiPainter = null!;
    bool m_sdfMode;
    uint m_shapesTexture;

    void InitUi()
    {
        m_sdf = RL.LoadShaderFromMemory(null, Shaders.SdfFragment);
        m_blur = RL.LoadShaderFromMemory(null, Shaders.BlurFragment);
        m_blurTexelLoc = RL.GetShaderLocation(m_blur, "texel");
        m_blurDirLoc = RL.GetShaderLocation(m_blur, "direction");
        m_blurRadiusLoc = RL.GetShaderLocation(m_blur, "radius");
        m_rounded = RL.LoadShaderFromMemory(null, Shaders.RoundedFragment);
        m_roundedBoxLoc = RL.GetShaderLocation(m_rounded, "box");
        m_roundedRadiusLoc = RL.GetShaderLocation(m_rounded, "radius");
        m_guiPainter = new GuiPainter(this);
        m_shapesTexture = RL.GetShapesTexture().Id;
    }

    void DisposeUi()
    {
        RL.UnloadShader(m_sdf);
        RL.UnloadShader(m_blur);
        RL.UnloadShader(m_rounded);
        UnloadTargets();
    }

    void UnloadTargets()
    {
        if (m_rtWidth == 0) return;
        RL.UnloadRenderTexture(m_grab);
        RL.UnloadRenderTexture(m_blurA);
        RL.UnloadRenderTexture(m_blurB);
        m_rtWidth = m_rtHeight = 0;
    }

    // ---- canvases ----

    void DrawCanvases(RenderMode mode, Camera? cam)
    {
        m_canvasList.Clear();
        var all = Canvas.allCanvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.isActiveAndEnabled) continue;
            if (c.transform.parent != null && c.transform.parent.GetComponentInParent<Canvas>() != null) continue;
            bool asCamera = c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera != null && c.worldCamera.isActiveAndEnabled;
            if (mode == RenderMode.ScreenSpaceCamera ? !asCamera || c.worldCamera != cam : asCamera) continue;
            if (mode == RenderMode.ScreenSpaceOverlay && c.renderMode == RenderMode.WorldSpace) continue;
            // Stable insertion by sort order: equal orders draw in the order they were enabled.
            int at = m_canvasList.Count;
            while (at > 0 && m_canvasList[at - 1].sortingOrder > c.sortingOrder) at--;
            m_canvasList.Insert(at, c);
        }
        for (int i = 0; i < m_canvasList.Count; i++) DrawCanvas(m_canvasList[i]);
    }

    void DrawCanvas(Canvas canvas)
    {
        m_graphicList.Clear();
        canvas.gameObject.GetComponentsInChildren(m_graphicList);
        float k = canvas.scaleFactor;
        int h = Screen.height;
        for (int i = 0; i < m_graphicList.Count; i++)
        {
            var g = m_graphicList[i];
            if (!g.isActiveAndEnabled) continue;
            float alpha = UIGeometry.GroupAlpha(g);
            if (alpha <= 0.001f) continue;
            var tint = Color.white;
            var button = g.GetComponent<Button>();
            if (button != null && (button.targetGraphic == null || button.targetGraphic == g)) tint = button.currentTint;
            else
            {
                var owner = g.GetComponentInParent<Button>();
                if (owner != null && owner.targetGraphic == g) tint = owner.currentTint;
            }
            var r = UIGeometry.ScreenRect(g.rectTransform);
            var rect = new Rectangle(r.x, h - r.y - r.height, r.width, r.height);
            var color = g.color * tint;
            color = color.WithAlpha(color.a * alpha);
            if (g is Image img) DrawImage(img, rect, color, k);
            else if (g is Text text && text.text.Length > 0) DrawText(text, rect, color, alpha, k);
        }
    }

    void DrawImage(Image img, Rectangle rect, Color color, float k)
    {
        if (UIShaders.IsFrosted(img.material))
        {
            DrawFrosted(rect, img.material!.GetFloat("_Blur") * k, color, img.cornerRadius * k);
            return;
        }
        if (color.a <= 0.001f) return;
        var c = GlSpace.Colour(color);
        float fill = Mathf.Clamp01(img.fillAmount);
        bool filled = img.type == ImageType.Filled;
        if (filled && fill <= 0f) return;

        // Turned pictures (confetti, spinners) draw about their pivot; fills and rounded panels stay upright.
        float turn = ScreenTurn(img.rectTransform);
        if (turn != 0f && !filled && img.cornerRadius <= 0f)
        {
            var pv = img.rectTransform.pivot;
            var origin = new Vector2(rect.Width * pv.X, rect.Height * (1f - pv.Y));
            var at = new Rectangle(rect.X + origin.X, rect.Y + origin.Y, rect.Width, rect.Height);
            if (img.sprite != null)
            {
                var sp = img.sprite;
                var tx = Upload(sp.texture);
                UseSdf(false);
                RL.DrawTexturePro(tx, new Rectangle(sp.rect.x, sp.texture.height - sp.rect.y - sp.rect.height, sp.rect.width, sp.rect.height), at, origin, turn, c);
            }
            else
            {
                UseSdf(false);
                RL.DrawRectanglePro(at, origin, turn, c);
            }
            return;
        }

        if (img.sprite != null)
        {
            var sprite = img.sprite;
            var tex = Upload(sprite.texture);
            var src = new Rectangle(sprite.rect.x, sprite.texture.height - sprite.rect.y - sprite.rect.height, sprite.rect.width, sprite.rect.height);
            var dst = rect;
            if (img.preserveAspect && src.Height > 0 && dst.Height > 0)
            {
                float a = src.Width / src.Height;
                if (dst.Width / dst.Height > a) { float w = dst.Height * a; dst.X += (dst.Width - w) / 2; dst.Width = w; }
                else { float hh = dst.Width / a; dst.Y += (dst.Height - hh) / 2; dst.Height = hh; }
            }
            if (filled && img.fillMethod == FillMethod.Horizontal) { src.Width *= fill; dst.Width *= fill; }
            else if (filled && img.fillMethod == FillMethod.Vertical)
            {
                float cut = 1f - fill;
                src.Y += src.Height * cut; src.Height *= fill;
                dst.Y += dst.Height * cut; dst.Height *= fill;
            }
            else if (filled && fill < 1f)
            {
                // Radial fill of a picture: clip by a sector drawn over it is not possible with raylib shapes;
                // show the picture and cover the unfilled part with nothing — fade it by the amount instead.
                c.A = (byte)(c.A * fill);
            }
            UseSdf(false);
            RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
            return;
        }

        UseSdf(false);
        if (filled && img.fillMethod == FillMethod.Radial360 && fill < 1f)
        {
            Flush2D();
            WindowView.BeginScissor((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            float radius = MathF.Sqrt(rect.Width * rect.Width + rect.Height * rect.Height) / 2f;
            // Clockwise from the top, as a countdown ring drains.
            RL.DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, 64, c);
            Flush2D();
            RL.EndScissorMode();
            return;
        }
        if (filled && img.fillMethod == FillMethod.Horizontal) rect.Width *= fill;
        else if (filled && img.fillMethod == FillMethod.Vertical) { float cut = rect.Height * (1f - fill); rect.Y += cut; rect.Height -= cut; }
        if (img.cornerRadius > 0f)
        {
            float shortest = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
            RL.DrawRectangleRounded(rect, MathF.Min(1f, img.cornerRadius * k * 2f / shortest), 10, c);
        }
        else RL.DrawRectangleRec(rect, c);
    }

    /// <summary>Degrees clockwise on the screen: the z turns of the rectangle and its parents below the canvas.</summary>
    static float ScreenTurn(RectTransform rt)
    {
        float deg = 0f;
        for (Transform? t = rt; t != null; t = t.parent)
        {
            if (t.GetComponent<Canvas>() != null) break;
            var q = t.localRotation;
            if (q.X == 0f && q.Y == 0f && q.Z == 0f) continue;
            deg += EulerMath.ToEuler(q).Z;
        }
        // Engine z turns are counter-clockwise seen from the front; raylib's screen turns are clockwise.
        return -deg;
    }

    void UseSdf(bool sdf)
    {
        if (sdf == m_sdfMode) return;
        if (sdf) RL.BeginShaderMode(m_sdf); else RL.EndShaderMode();
        m_sdfMode = sdf;
    }

    // ---- frosted glass ----

    void EnsureTargets()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        if (w == m_rtWidth && h == m_rtHeight) return;
        UnloadTargets();
        m_grab = RL.LoadRenderTexture(w, h);
        m_blurA = RL.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        m_blurB = RL.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        RL.SetTextureFilter(m_grab.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(m_blurA.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(m_blurB.Texture, TextureFilter.Bilinear);
        m_rtWidth = w;
        m_rtHeight = h;
    }

    /// <summary>Blurs what the frame holds so far and lays the blurred picture into the rectangle.</summary>
    void DrawFrosted(Rectangle rect, float radius, Color color, float cornerRadius)
    {
        if (color.a <= 0.001f) return;
        EnsureTargets();
        UseSdf(false);
        Flush2D();
        int w = m_rtWidth, h = m_rtHeight;
        // Copy the frame so far (resolving multisampling) into a texture.
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBit = 0x4000;
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, m_grab.Id);
        var (ox, oy) = WindowView.FramebufferOrigin;
        NativeRlgl.rlBlitFramebuffer(ox, oy, ox + w, oy + h, 0, 0, w, h, (int)ColourBit);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);

        int bw = m_blurA.Texture.Width, bh = m_blurA.Texture.Height;
        float halfRadius = MathF.Min(64f, MathF.Max(0f, radius));
        var texel = new Vector2(1f / bw, 1f / bh);
        RL.SetShaderValue(m_blur, m_blurTexelLoc, texel, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(m_blur, m_blurRadiusLoc, halfRadius, ShaderUniformDataType.Float);
        var source = m_grab.Texture;
        var srcRect = new Rectangle(0, 0, w, -h);
        int passes = halfRadius > 3f ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            RL.BeginTextureMode(m_blurA);
            RL.BeginShaderMode(m_blur);
            RL.SetShaderValue(m_blur, m_blurDirLoc, new Vector2(1, 0), ShaderUniformDataType.Vec2);
            RL.DrawTexturePro(source, srcRect, new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndShaderMode();
            RL.EndTextureMode();
            RL.BeginTextureMode(m_blurB);
            RL.BeginShaderMode(m_blur);
            RL.SetShaderValue(m_blur, m_blurDirLoc, new Vector2(0, 1), ShaderUniformDataType.Vec2);
            RL.DrawTexturePro(m_blurA.Texture, new Rectangle(0, 0, bw, -bh), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, Raylib_cs.Color.White);
            RL.EndShaderMode();
            RL.EndTextureMode();
            // Back on the window, raylib resets to the whole window; draw into the view again.
            WindowView.Apply();
            source = m_blurB.Texture;
            srcRect = new Rectangle(0, 0, bw, -bh);
        }

        float sx = bw / (float)w, sy = bh / (float)h;
        var src = new Rectangle(rect.X * sx, (h - rect.Y - rect.Height) * sy, rect.Width * sx, -rect.Height * sy);
        var c = GlSpace.Colour(color);
        if (cornerRadius > 0f)
        {
            var box = new Vector4(rect.X, h - rect.Y - rect.Height, rect.X + rect.Width, h - rect.Y);
            RL.SetShaderValue(m_rounded, m_roundedBoxLoc, box, ShaderUniformDataType.Vec4);
            RL.SetShaderValue(m_rounded, m_roundedRadiusLoc, cornerRadius, ShaderUniformDataType.Float);
            RL.BeginShaderMode(m_rounded);
            RL.DrawTexturePro(source, src, rect, Vector2.Zero, 0f, c);
            RL.EndShaderMode();
        }
        else RL.DrawTexturePro(source, src, rect, Vector2.Zero, 0f, c);
        Rlgl.DrawRenderBatchActive();
    }

    // ---- text ----

    void DrawText(Text text, Rectangle rect, Color color, float alpha, float k)
    {
        var layout = Layout(text, rect.Width, rect.Height, k * Text.sizeScale);
        if (layout.count == 0) return;
        var f = Fonts;
        const bool sdf = false;
        float ow = text.outlineWidth * k;
        bool outline = ow > 0.05f && text.outlineColor.a > 0f;
        var outlineColour = GlSpace.Colour(text.outlineColor.WithAlpha(text.outlineColor.a * alpha));
        UseSdf(sdf);
        for (int pass = outline ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < layout.count; i++)
            {
                ref var gl = ref layout.glyphs[i];
                if (gl.codepoint == ' ' || gl.codepoint == '\u3000') continue;
                var font = gl.bold ? f.Bold : f.Regular;
                // Whole pixels keep the glyphs crisp.
                var pos = new Vector2(MathF.Round(rect.X + gl.x), MathF.Round(rect.Y + gl.y));
                if (pass == 0)
                {
                    for (int d = 0; d < 8; d++)
                    {
                        float a = d * MathF.PI / 4f;
                        RL.DrawTextCodepoint(font, gl.codepoint, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, gl.size, outlineColour);
                    }
                }
                else
                {
                    var c = gl.hasColor ? gl.color.WithAlpha(gl.color.a * alpha) : color;
                    RL.DrawTextCodepoint(font, gl.codepoint, pos, gl.size, GlSpace.Colour(c));
                }
            }
        }
    }

    /// <summary>Draws one line of plain text at a top-left pixel position (debug GUI).</summary>
    internal void DrawPlain(string text, Vector2 topLeft, float size, Color color)
    {
        var f = Fonts;
        UseSdf(false);
        float scale = size / f.Regular.BaseSize;
        float x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            RL.DrawTextCodepoint(f.Regular, rune.Value, new Vector2(x, topLeft.Y), size, GlSpace.Colour(color));
            x += f.Advance(false, rune.Value) * scale;
        }
    }

    internal float MeasurePlain(string text, float size)
    {
        float scale = size / Fonts.Regular.BaseSize, x = 0f;
        foreach (var rune in text.EnumerateRunes()) x += Fonts.Advance(false, rune.Value) * scale;
        return x;
    }

    readonly List<int> m_sizeStack = new();
    readonly List<Color> m_colorStack = new();

    TextLayout Layout(Text text, float width, float height, float k)
    {
        if (text.renderCache is not TextLayout l)
        {
            l = new TextLayout();
            text.renderCache = l;
        }
        if (ReferenceEquals(l.text, text.text) && l.fontSize == text.fontSize && l.bold == text.bold && l.rich == text.richText
            && l.width == width && l.height == height && l.scale == k && l.alignment == text.alignment && l.lineSpacing == text.lineSpacing
            && l.generation == Fonts.Generation)
            return l;
        l.text = text.text; l.fontSize = text.fontSize; l.bold = text.bold; l.rich = text.richText;
        l.width = width; l.height = height; l.scale = k; l.alignment = text.alignment; l.lineSpacing = text.lineSpacing;
        l.generation = Fonts.Generation;
        l.count = 0;

        float baseSize = text.fontSize * k;
        var s = text.text;
        int boldDepth = text.bold ? 1 : 0;
        m_sizeStack.Clear();
        m_colorStack.Clear();
        for (int i = 0; i < s.Length;)
        {
            if (text.richText && s[i] == '<' && TryTag(s, i, ref boldDepth, k, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            int cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
            i += cp > 0xFFFF ? 2 : 1;
            if (cp == '\r') continue;
            float size = m_sizeStack.Count > 0 ? m_sizeStack[^1] * k : baseSize;
            bool bold = boldDepth > 0;
            if (l.count == l.glyphs.Length) Array.Resize(ref l.glyphs, l.count * 2);
            l.glyphs[l.count++] = new Glyph
            {
                codepoint = cp, size = size, bold = bold,
                advance = cp == '\n' ? 0f : Fonts.Advance(bold, cp) * size / Fonts.Regular.BaseSize,
                hasColor = m_colorStack.Count > 0, color = m_colorStack.Count > 0 ? m_colorStack[^1] : default,
            };
        }
        BreakLines(l, baseSize);
        return l;
    }

    bool TryTag(string s, int at, ref int boldDepth, float k, out int end)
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
            _ = k;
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

    void BreakLines(TextLayout l, float baseSize)
    {
        float width = l.width;
        float lineFactor = 1.25f * MathF.Max(0.1f, l.lineSpacing);
        int lineStart = 0;
        float y = 0f;
        Span<float> lineTops = stackalloc float[0];
        _ = lineTops;
        // First pass: decide where lines end, writing each glyph's x and its line's y.
        int i = 0;
        var lines = m_lines;
        lines.Clear();
        while (lineStart < l.count || lines.Count == 0)
        {
            float x = 0f, tallest = 0f;
            int lastSpace = -1, end = lineStart;
            for (i = lineStart; i < l.count; i++)
            {
                ref var g = ref l.glyphs[i];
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
                l.glyphs[j].x = lineWidth;
                lineWidth += l.glyphs[j].advance;
                tallest = MathF.Max(tallest, l.glyphs[j].size);
            }
            if (tallest <= 0f) tallest = baseSize;
            lines.Add((lineStart, end, lineWidth, y));
            y += tallest * lineFactor;
            // Skip the newline or the space the line broke at.
            lineStart = i < l.count ? i + 1 : l.count;
            if (lineStart <= end && end < l.count && (l.glyphs[end].codepoint == '\n' || l.glyphs[end].codepoint == ' ')) lineStart = end + 1;
            if (i >= l.count) break;
        }
        float total = y - (lines.Count > 0 ? 0.25f * baseSize * l.lineSpacing : 0f);
        float ax = l.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float ay = l.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float top = (l.height - total) * ay;
        foreach (var (start, end, w, ly) in lines)
        {
            float left = (l.width - w) * ax;
            for (int j = start; j < end; j++)
            {
                l.glyphs[j].x += left;
                l.glyphs[j].y = top + ly;
            }
            // Glyphs past a line's end (the break's newline or space) are not drawn.
            for (int j = end; j < l.count && j < (start == end ? end : end + 1); j++) l.glyphs[j].codepoint = l.glyphs[j].codepoint == '\n' ? ' ' : l.glyphs[j].codepoint;
        }
    }

    readonly List<(int start, int end, float width, float y)> m_lines = new();

    sealed class GuiPainter(RaylibRenderer renderer) : IGuiPainter
    {
        public void DrawBox(Rect r, Color color)
        {
            renderer.UseSdf(false);
            RL.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width, r.height), 0.18f, 6, GlSpace.Colour(color));
        }

        public void DrawLabel(Rect r, string text, int fontSize, TextAnchor alignment, Color color)
        {
            float size = fontSize > 0 ? fontSize : 16f;
            float w = renderer.MeasurePlain(text, size);
            float ax = alignment is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? 0f
                : alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? 1f : 0.5f;
            float ay = alignment is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? 0f
                : alignment is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? 1f : 0.5f;
            renderer.DrawPlain(text, new Vector2(r.x + (r.width - w) * ax, r.y + (r.height - size) * ay), size, color);
        }
    }
}

/// <summary>rlgl calls whose managed binding does not match raylib 5.5's signature.</summary>
internal static partial class NativeRlgl
{
    [System.Runtime.InteropServices.LibraryImport(Raylib_cs.Raylib.NativeLibName)]
    internal static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
