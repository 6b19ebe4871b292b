/*
 * Draws the game's canvases and the debug GUI with raylib, in pixels of the view with y down.
 * DrawCanvases picks and sorts the canvases for one render mode, and DrawCanvas then walks each
 * one's graphics, bringing the masks, the tint and the drawing frame up to date before handing
 * over to DrawImage or DrawText. Frame leaves the current rectangle in m_frameLocal, which InFrame
 * and the outline drawing read, so they must follow the Frame call they belong to. Masks stay open
 * from one graphic to the next and are closed at the end of the canvas. Frosted images copy and
 * blur what has been drawn so far, so their place in the drawing order decides what shows through
 * them.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    Shader m_sdf, m_blur, m_rounded;
    int m_roundedBoxLoc, m_roundedRadiusLoc;
    int m_blurTexelLoc, m_blurDirLoc, m_blurRadiusLoc;
    /// <summary>
    /// m_grab holds the view at full size, while m_blurA and m_blurB are half as wide and high and
    /// take turns as source and target of the blur.
    /// </summary>
    RenderTexture2D m_grab, m_blurA, m_blurB;
    /// <summary>
    /// Size of the view the three targets were made for. Zero means that none are loaded, which
    /// UnloadTargets relies on.
    /// </summary>
    int m_rtWidth, m_rtHeight;
    readonly List<Canvas> m_canvasList = new();
    readonly List<Graphic> m_graphicList = new();
    GuiPainter m_guiPainter = null!;
    FontMetrics m_metrics = null!;
    /// <summary>
    /// Whether m_sdf is the active shader as far as UseSdf knows. Code that begins another shader
    /// calls UseSdf(false) first, so that this flag stays true to the GL state.
    /// </summary>
    bool m_sdfMode;

    /// <summary>
    /// Passing null for the vertex shader takes raylib's default one. Uniform locations are looked
    /// up once here and reused for each frosted image. Fonts must already be set, because
    /// FontMetrics captures it.
    /// </summary>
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
        m_metrics = new FontMetrics(Fonts);
    }

    void DisposeUi()
    {
        RL.UnloadShader(m_sdf);
        RL.UnloadShader(m_blur);
        RL.UnloadShader(m_rounded);
        UnloadTargets();
    }

    /// <summary>
    /// Does nothing when no targets are loaded, so it serves both disposal and the first call from
    /// EnsureTargets, and can be called twice.
    /// </summary>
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
            // Only outermost canvases are listed. A nested canvas's graphics are found through its
            // ancestor's GetComponentsInChildren, so listing it too would draw them twice.
            if (c.transform.parent != null && c.transform.parent.GetComponentInParent<Canvas>() != null) continue;
            // A camera canvas whose camera is missing or disabled does not count as one, so it
            // falls through to the overlay pass instead of vanishing.
            bool asCamera = c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera != null && c.worldCamera.isActiveAndEnabled;
            // The camera pass takes only the canvases of the given camera; another mode takes only
            // those that no live camera claims.
            if (mode == RenderMode.ScreenSpaceCamera ? !asCamera || c.worldCamera != cam : asCamera) continue;
            if (mode == RenderMode.ScreenSpaceOverlay && c.renderMode == RenderMode.WorldSpace) continue;
            // Stable insertion by sort order: equal orders draw in the order they were enabled.
            int at = m_canvasList.Count;
            while (at > 0 && m_canvasList[at - 1].sortingOrder > c.sortingOrder) at--;
            m_canvasList.Insert(at, c);
        }
        for (int i = 0; i < m_canvasList.Count; i++) DrawCanvas(m_canvasList[i]);
    }

    /// <summary>
    /// The masks in force now, outermost first. The list outlives each graphic, so neighbours under
    /// the same masks cause no GL work.
    /// </summary>
    readonly List<Mask> m_openMasks = new();
    readonly List<Mask> m_wantedMasks = new();
    /// <summary>
    /// One clip rectangle for each entry of m_openMasks, already intersected with those outside it.
    /// The two lists must grow and shrink together.
    /// </summary>
    readonly List<Rect> m_scissors = new();
    readonly List<Vector2> m_outline = new();

    void DrawCanvas(Canvas canvas)
    {
        m_graphicList.Clear();
        canvas.gameObject.GetComponentsInChildren(m_graphicList);
        float k = canvas.scaleFactor;
        // Turned pieces may show their backs; culling is GL state, so the batch is drawn before it changes.
        Flush2D();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < m_graphicList.Count; i++)
        {
            var g = m_graphicList[i];
            if (!g.isActiveAndEnabled) continue;
            // Masks are settled before the graphic is tested further, because m_clippedAway
            // depends on the masks of this very graphic.
            UIGeometry.GetMasks(g, m_wantedMasks);
            OpenMasks(k);
            if (m_openMasks.Count > 0 && m_clippedAway) continue;
            float alpha = UIGeometry.GroupAlpha(g);
            if (alpha <= 0.001f) continue;
            var own = g.GetComponent<Mask>();
            // A mask with showMaskGraphic off still clips its children, since OpenMasks draws its
            // shape separately. Only its visible picture is skipped.
            if (own != null && own.isActiveAndEnabled && !own.showMaskGraphic) continue;
            var tint = Color.white;
            var button = g.GetComponent<Button>();
            // A button tints one graphic: its targetGraphic, or the graphic on its own object when
            // no target is set. The other branch covers a target that sits below the button in the
            // hierarchy.
            if (button != null && (button.targetGraphic == null || button.targetGraphic == g)) tint = button.currentTint;
            else
            {
                var owner = g.GetComponentInParent<Button>();
                if (owner != null && owner.targetGraphic == g) tint = owner.currentTint;
            }
            var color = g.color * tint;
            // The group's alpha is folded into the colour here, but DrawText also gets it
            // separately for colours that do not come from this one.
            color = color.WithAlpha(color.a * alpha);
            bool plain = Frame(g.rectTransform, k, out var rect);
            if (g is Image img) DrawImage(img, rect, color, k, plain);
            else if (g is Text text && text.text.Length > 0) DrawText(text, rect, color, alpha, k, plain);
            if (!plain) Rlgl.PopMatrix();
        }
        // An empty wanted list makes OpenMasks close whatever is still open, so that the next
        // canvas starts unclipped. This must come before the last flush and the return of culling.
        m_wantedMasks.Clear();
        OpenMasks(k);
        Flush2D();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Set by OpenMasks when the innermost clip is under half a pixel wide or high. It keeps its
    /// value while the masks stay the same, so further graphics under them are skipped too.
    /// </summary>
    bool m_clippedAway;
    RectTransform m_frameRect = null!;
    Rect m_frameLocal;
    float m_frameK;

    /// <summary>
    /// Sets up drawing a rectangle in its own frame: pixels from its top-left corner, y down. A rectangle that is
    /// neither scaled nor turned draws straight in window pixels (true); any other gets its matrix pushed (false,
    /// pop it after).
    /// </summary>
    bool Frame(RectTransform rt, float k, out Rectangle rect)
    {
        var r = rt.rect;
        m_frameRect = rt;
        m_frameLocal = r;
        m_frameK = k;
        // Chains three steps: drawing pixels to local units, local to screen, and the screen's y
        // up to y down. With k = 2 and a local rectangle from (-50, -20) to (50, 20), pixel (0, 0)
        // becomes local (-50, 20) and pixel (200, 80) becomes (50, -20).
        var toScreen = new Matrix3x2(1f / k, 0f, 0f, -1f / k, r.x, r.yMax) * UIGeometry.ScreenMatrix(rt)
            * new Matrix3x2(1f, 0f, 0f, -1f, 0f, Screen.height);
        // With unit scale and no turn only the translation is left, and that is where the top-left
        // corner lies on the window.
        if (MathF.Abs(toScreen.M11 - 1f) < 1e-4f && MathF.Abs(toScreen.M22 - 1f) < 1e-4f && MathF.Abs(toScreen.M12) < 1e-5f && MathF.Abs(toScreen.M21) < 1e-5f)
        {
            rect = new Rectangle(toScreen.M31, toScreen.M32, r.width * k, r.height * k);
            return true;
        }
        rect = new Rectangle(0f, 0f, r.width * k, r.height * k);
        // System.Numerics keeps the translation in the last row and raylib's matrix in the last
        // column, hence the transpose when it is multiplied in.
        var m = new Matrix4x4(toScreen.M11, toScreen.M12, 0f, 0f, toScreen.M21, toScreen.M22, 0f, 0f, 0f, 0f, 1f, 0f, toScreen.M31, toScreen.M32, 0f, 1f);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        return false;
    }

    /// <summary>A point of the framed rectangle's local space (y up, canvas units) in the drawing rectangle.</summary>
    Vector2 InFrame(Vector2 p, Rectangle dst) => new(
        dst.X + (p.X - m_frameLocal.x) / MathF.Max(1e-6f, m_frameLocal.width) * dst.Width,
        dst.Y + (m_frameLocal.yMax - p.Y) / MathF.Max(1e-6f, m_frameLocal.height) * dst.Height);

    // ---- masks ----

    /// <summary>Closes the open masks that the next element is not under and opens the ones it is.</summary>
    void OpenMasks(float k)
    {
        // Counts the outer masks that both lists share. With A, B, C open and A, D wanted, keep is
        // 1: C and then B are closed, and D is opened at depth 2.
        int keep = 0;
        while (keep < m_openMasks.Count && keep < m_wantedMasks.Count && m_openMasks[keep] == m_wantedMasks[keep]) keep++;
        if (keep == m_openMasks.Count && keep == m_wantedMasks.Count) return;
        // What is queued so far belongs under the old masks, so it has to reach GL before the clip
        // state changes.
        Flush2D();
        UseSdf(false);
        while (m_openMasks.Count > keep)
        {
            // Masks close innermost first. The shape is drawn again at the mask's own depth, and
            // drawing then goes on at the depth of the mask around it, where 0 means no mask.
            int depth = m_openMasks.Count;
            if (NativeGl.Available)
            {
                NativeGl.ClipLower(depth);
                DrawMaskShape(m_openMasks[^1], k, false);
                NativeGl.ClipUse(depth - 1);
            }
            m_openMasks.RemoveAt(m_openMasks.Count - 1);
            m_scissors.RemoveAt(m_scissors.Count - 1);
        }
        for (int i = keep; i < m_wantedMasks.Count; i++)
        {
            var mask = m_wantedMasks[i];
            m_openMasks.Add(mask);
            int depth = m_openMasks.Count;
            var bounds = mask.screenBounds;
            // A nested mask can only narrow the clip, so its bounds are cut by the rectangle of
            // the mask around it.
            m_scissors.Add(depth > 1 ? UIGeometry.Intersect(m_scissors[^1], bounds) : bounds);
            if (!NativeGl.Available) continue;
            NativeGl.ClipBegin(depth);
            DrawMaskShape(mask, k, false);
            var img = mask.image;
            // A partly filled mask is first opened with its whole shape, then the part its fill
            // leaves out is drawn again to lower it, so children show only in the filled part.
            if (img != null && img.type == ImageType.Filled && img.fillAmount < 1f)
            {
                NativeGl.ClipLower(depth);
                DrawMaskShape(mask, k, true);
            }
            NativeGl.ClipUse(depth);
        }
        var clip = m_scissors.Count > 0 ? m_scissors[^1] : default;
        m_clippedAway = m_openMasks.Count > 0 && (clip.width < 0.5f || clip.height < 0.5f);
        if (NativeGl.Available) return;
        // Without a stencil, the masks' bounds clip through the scissor.
        if (m_openMasks.Count == 0) RL.EndScissorMode();
        else WindowView.BeginScissor((int)clip.x, (int)(Screen.height - clip.yMax), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
    }

    /// <summary>The mask's image shape (rounded corners included), or the part of it its fill leaves out.</summary>
    void DrawMaskShape(Mask mask, float k, bool unfilled)
    {
        bool plain = Frame(mask.rectTransform, k, out var rect);
        var img = mask.image;
        var white = Raylib_cs.Color.White;
        if (unfilled)
        {
            UIGeometry.ClipOutline(img, m_frameLocal, m_outline, unfilled: true);
            DrawOutline(rect, white);
        }
        else if (img != null && img.cornerRadius > 0f) DrawRounded(rect, img.cornerRadius * k, white);
        else RL.DrawRectangleRec(rect, white);
        Flush2D();
        if (!plain) Rlgl.PopMatrix();
    }

    /// <summary>Fills <see cref="m_outline"/> (a rectangle, or a fan from its first point) in the framed rectangle.</summary>
    void DrawOutline(Rectangle dst, Raylib_cs.Color c, Texture2D? tex = null, Rectangle src = default)
    {
        // The outline becomes n - 2 triangles that share the first point: four points give 0-1-2
        // and 0-2-3. Fewer than three points enclose nothing and draw nothing.
        int n = m_outline.Count;
        if (n < 3) return;
        // As raylib's own shapes do: the texture, then quads (each triangle a quad with its last corner twice).
        // Plain shapes sample the renderer's white texture (raylib's shapes texture is the font atlas).
        Rlgl.SetTexture(tex?.Id ?? m_white.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // A rectangle or a fan from the centre: triangles from the first point either way.
        for (int i = 1; i + 1 < n; i++)
        {
            // Makes sure the batch has room for the next four vertices, so that a quad is never
            // split between two batches.
            Rlgl.CheckRenderBatchLimit(4);
            Corner(m_outline[0], dst, tex, src);
            Corner(m_outline[i], dst, tex, src);
            Corner(m_outline[i + 1], dst, tex, src);
            Corner(m_outline[i + 1], dst, tex, src);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Places one outline point, given in local units, and finds its texture coordinate from its
    /// relative place in dst. A point halfway across dst reads halfway across src, so a clipped fan
    /// shows the picture unstretched.
    /// </summary>
    void Corner(Vector2 local, Rectangle dst, Texture2D? tex, Rectangle src)
    {
        var p = InFrame(local, dst);
        if (tex is { } t)
        {
            float u = (src.X + (p.X - dst.X) / MathF.Max(1e-6f, dst.Width) * src.Width) / t.Width;
            float v = (src.Y + (p.Y - dst.Y) / MathF.Max(1e-6f, dst.Height) * src.Height) / t.Height;
            Rlgl.TexCoord2f(u, v);
        }
        else Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    void DrawRounded(Rectangle rect, float radius, Raylib_cs.Color c)
    {
        // raylib wants roundness as a share of half the shorter side, not a radius. A 200 × 40 box
        // with radius 10 gives 20 / 40 = 0.5, and radius 30 is capped at 1, which makes fully
        // round ends. The floor of 1 avoids dividing by zero on an empty rectangle.
        float shortest = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
        RL.DrawRectangleRounded(rect, MathF.Min(1f, radius * 2f / shortest), 10, c);
    }

    // ---- images ----

    void DrawImage(Image img, Rectangle rect, Color color, float k, bool plain)
    {
        if (UIShaders.IsFrosted(img.material))
        {
            // The blur samples the window as it stands, so it lies on the screen's own axes.
            var b = UIGeometry.ScreenRect(img.rectTransform);
            if (!plain) { Flush2D(); Rlgl.PopMatrix(); }
            DrawFrosted(new Rectangle(b.x, Screen.height - b.yMax, b.width, b.height), img.material!.GetFloat("_Blur") * k, color, img.cornerRadius * k);
            // DrawCanvas pops a matrix after each graphic that is not plain. The one popped above
            // is replaced here so that the stack stays level.
            if (!plain) Rlgl.PushMatrix();
            return;
        }
        if (color.a <= 0.001f) return;
        var c = GlSpace.Colour(color);
        float fill = Mathf.Clamp01(img.fillAmount);
        bool filled = img.type == ImageType.Filled;
        if (filled && fill <= 0f) return;
        // A full radial fill hides nothing, so it takes the ordinary path, where the corner radius
        // also applies.
        bool radial = filled && img.fillMethod == FillMethod.Radial360 && fill < 1f;

        if (img.sprite != null)
        {
            var sprite = img.sprite;
            var tex = Upload(sprite.texture);
            // Sprite rectangles count y from the texture's bottom and raylib counts it from the
            // top: a 64 pixel high sprite at y = 0 in a 256 pixel high texture starts at 192.
            var src = new Rectangle(sprite.rect.x, sprite.texture.height - sprite.rect.y - sprite.rect.height, sprite.rect.width, sprite.rect.height);
            var dst = rect;
            if (img.preserveAspect && src.Height > 0 && dst.Height > 0)
            {
                // Shrinks the longer side to the sprite's proportions and centres the result. A
                // square sprite in a 200 × 100 box becomes 100 × 100, moved 50 to the right.
                float a = src.Width / src.Height;
                if (dst.Width / dst.Height > a) { float w = dst.Height * a; dst.X += (dst.Width - w) / 2; dst.Width = w; }
                else { float hh = dst.Width / a; dst.Y += (dst.Height - hh) / 2; dst.Height = hh; }
            }
            UseSdf(false);
            if (radial)
            {
                // A radial fill clips the picture to its sweep: the picture is laid on the fan itself.
                UIGeometry.ClipOutline(img, m_frameLocal, m_outline);
                DrawOutline(dst, c, tex, src);
                return;
            }
            if (filled && fill < 1f)
            {
                // Cut the picture and its place alike, so the shown part keeps its pixels.
                var part = UIGeometry.FilledRect(img, m_frameLocal, fill);
                // The top-left and bottom-right corners of the filled part, mapped into dst rather
                // than rect, so the fill follows the picture even after its proportions have
                // shrunk it.
                var a0 = InFrame(new Vector2(part.xMin, part.yMax), dst);
                var a1 = InFrame(new Vector2(part.xMax, part.yMin), dst);
                var cut = new Rectangle(a0.X, a0.Y, a1.X - a0.X, a1.Y - a0.Y);
                src = new Rectangle(src.X + (cut.X - dst.X) / dst.Width * src.Width, src.Y + (cut.Y - dst.Y) / dst.Height * src.Height,
                    cut.Width / dst.Width * src.Width, cut.Height / dst.Height * src.Height);
                dst = cut;
            }
            RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
            return;
        }

        UseSdf(false);
        if (radial)
        {
            UIGeometry.ClipOutline(img, m_frameLocal, m_outline);
            DrawOutline(rect, c);
            return;
        }
        if (filled && fill < 1f)
        {
            var part = UIGeometry.FilledRect(img, m_frameLocal, fill);
            var a0 = InFrame(new Vector2(part.xMin, part.yMax), rect);
            var a1 = InFrame(new Vector2(part.xMax, part.yMin), rect);
            // The cut rectangle replaces the full one before the corners are rounded, so on a
            // nearly empty bar DrawRounded caps the radius by the sliver that is left.
            rect = new Rectangle(a0.X, a0.Y, a1.X - a0.X, a1.Y - a0.Y);
        }
        if (img.cornerRadius > 0f) DrawRounded(rect, img.cornerRadius * k, c);
        else RL.DrawRectangleRec(rect, c);
    }

    /// <summary>
    /// Starting or ending a shader makes raylib draw its pending batch, so the switch happens only
    /// on a real change and runs of similar elements stay batched.
    /// </summary>
    void UseSdf(bool sdf)
    {
        if (sdf == m_sdfMode) return;
        if (sdf) RL.BeginShaderMode(m_sdf); else RL.EndShaderMode();
        m_sdfMode = sdf;
    }

    // ---- frosted glass ----

    void EnsureTargets()
    {
        // The targets follow the view's size and are remade only when it changes. The floor of 1
        // keeps a collapsed window, or half of a one pixel side, from asking for an empty texture.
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
        Rlgl.BindFramebuffer(ReadFramebuffer, WindowTarget.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, m_grab.Id);
        // The view may sit inside the window with bars around it, so the copy starts at the view's
        // own corner and m_grab holds the view alone.
        var (ox, oy) = WindowView.FramebufferOrigin;
        NativeRlgl.rlBlitFramebuffer(ox, oy, ox + w, oy + h, 0, 0, w, h, (int)ColourBit);
        WindowTarget.Bind();

        int bw = m_blurA.Texture.Width, bh = m_blurA.Texture.Height;
        // The blur radius is held between 0 and 64 before it reaches the shader. Above 3 the blur
        // runs twice, the second time over the first result.
        float halfRadius = MathF.Min(64f, MathF.Max(0f, radius));
        var texel = new Vector2(1f / bw, 1f / bh);
        RL.SetShaderValue(m_blur, m_blurTexelLoc, texel, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(m_blur, m_blurRadiusLoc, halfRadius, ShaderUniformDataType.Float);
        var source = m_grab.Texture;
        // Render textures are stored bottom row first. The negative height turns the picture
        // upright as it is drawn, here and in the later steps.
        var srcRect = new Rectangle(0, 0, w, -h);
        int passes = halfRadius > 3f ? 2 : 1;
        // Each pass blurs along x into m_blurA, then along y into m_blurB. Two one-way blurs need
        // far fewer samples than one over the whole square, and a target is never read while it is
        // written.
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
            // Back on the window (raylib binds the window itself, and resets to its whole size): the view again.
            WindowTarget.Bind();
            WindowView.Apply();
            source = m_blurB.Texture;
            srcRect = new Rectangle(0, 0, bw, -bh);
        }

        float sx = bw / (float)w, sy = bh / (float)h;
        // Finds the part of the half-size picture that lies behind the rectangle, with y counted
        // from the bottom. In an 800 × 600 view, a 200 × 100 rectangle at (100, 50) reads from
        // (50, 225), 100 wide and 50 high.
        var src = new Rectangle(rect.X * sx, (h - rect.Y - rect.Height) * sy, rect.Width * sx, -rect.Height * sy);
        var c = GlSpace.Colour(color);
        if (cornerRadius > 0f)
        {
            // Left, bottom, right and top of the rectangle in view pixels, with y counted from the
            // bottom: the same example gives 100, 450, 300, 550.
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

    void DrawText(Text text, Rectangle rect, Color color, float alpha, float k, bool plain)
    {
        // The layout works in drawing pixels, so it gets the rectangle's scaled size together with
        // k. Glyph positions come back relative to the rectangle's top-left corner.
        var layout = TextLayout.For(text, rect.Width, rect.Height, k * Text.sizeScale, k, m_metrics);
        if (layout.Count == 0) return;
        var f = Fonts;
        const bool sdf = false;
        float ow = text.outlineWidth * k;
        bool outline = ow > 0.05f && text.outlineColor.a > 0f;
        // The outline has its own colour, which has not met the group's alpha yet. Without this
        // factor the outline would stay solid while the text fades.
        var outlineColour = GlSpace.Colour(text.outlineColor.WithAlpha(text.outlineColor.a * alpha));
        UseSdf(sdf);
        // Pass 0 lays down the outlines of the whole text and pass 1 the letters, so that no
        // outline covers part of a neighbouring letter. Without an outline only pass 1 runs.
        for (int pass = outline ? 0 : 1; pass < 2; pass++)
        {
            var glyphs = layout.Glyphs;
            for (int i = 0; i < layout.Count; i++)
            {
                ref var gl = ref glyphs[i];
                if (gl.codepoint == ' ' || gl.codepoint == '\u3000') continue;
                var font = gl.bold ? f.Bold : f.Regular;
                // Whole pixels keep upright glyphs crisp.
                var pos = plain ? new Vector2(MathF.Round(rect.X + gl.x), MathF.Round(rect.Y + gl.y)) : new Vector2(rect.X + gl.x, rect.Y + gl.y);
                if (pass == 0)
                {
                    // The outline is eight copies of the glyph on a circle of radius ow, 45
                    // degrees apart. With ow = 2 the second copy is moved by about (1.41, 1.41).
                    for (int d = 0; d < 8; d++)
                    {
                        float a = d * MathF.PI / 4f;
                        RL.DrawTextCodepoint(font, gl.codepoint, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, gl.size, outlineColour);
                    }
                }
                else
                {
                    // A glyph with its own colour replaces the graphic's colour, so the group's
                    // alpha has to be applied to it here; color already carries it.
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
        // Advances are measured at the font's base size and scaled to the wanted one: at base size
        // 32 and size 16, an advance of 20 moves x by 10.
        float scale = size / f.Regular.BaseSize;
        float x = topLeft.X;
        foreach (var rune in text.EnumerateRunes())
        {
            RL.DrawTextCodepoint(f.Regular, rune.Value, new Vector2(x, topLeft.Y), size, GlSpace.Colour(color));
            x += f.Advance(false, rune.Value) * scale;
        }
    }

    /// <summary>
    /// Adds up the same scaled advances that DrawPlain steps by. Keep the two in agreement, because
    /// DrawLabel aligns text by this width.
    /// </summary>
    internal float MeasurePlain(string text, float size)
    {
        float scale = size / Fonts.Regular.BaseSize, x = 0f;
        foreach (var rune in text.EnumerateRunes()) x += Fonts.Advance(false, rune.Value) * scale;
        return x;
    }

    /// <summary>The window's fonts as the text layout measures them.</summary>
    sealed class FontMetrics(FontService fonts) : IGlyphMetrics
    {
        public float Advance(bool bold, int codepoint) => fonts.Advance(bold, codepoint);
        public float BaseSize => fonts.Regular.BaseSize;
        public int Generation => fonts.Generation;
    }

    /// <summary>
    /// Draws the debug GUI through the outer renderer, sharing its shader state and fonts. Its
    /// rectangles are already in pixels with y down, so unlike canvas elements they need no Frame
    /// call.
    /// </summary>
    sealed class GuiPainter(RaylibRenderer renderer) : IGuiPainter
    {
        public void DrawBox(Rect r, Color color)
        {
            renderer.UseSdf(false);
            // A roundness of 0.18 gives corners of 9 % of the shorter side, so a box 50 pixels
            // high gets a radius of 4.5.
            RL.DrawRectangleRounded(new Rectangle(r.x, r.y, r.width, r.height), 0.18f, 6, GlSpace.Colour(color));
        }

        public void DrawLabel(Rect r, string text, int fontSize, TextAnchor alignment, Color color)
        {
            float size = fontSize > 0 ? fontSize : 16f;
            float w = renderer.MeasurePlain(text, size);
            // The share of the free space that goes before the text: none, all or half. Text 80
            // wide, centred in a box 200 wide, starts 60 in; text wider than the box sticks out
            // evenly on both sides.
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
    /// <summary>
    /// The values pass straight to glBlitFramebuffer, which takes two corners for each rectangle.
    /// Despite the parameter names, callers give the far corner, such as ox + w, and not a width or
    /// height.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport(Raylib_cs.Raylib.NativeLibName)]
    internal static partial void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
