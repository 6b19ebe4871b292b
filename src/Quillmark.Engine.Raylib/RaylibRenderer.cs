/*
 * Draws a frame through raylib, with Render as the entry point: it sorts the active cameras, runs
 * Draw3D and the camera canvases for each, then draws the overlay canvases and the GUI. Draw3D
 * first lets CollectBatches group visible renderers and shadow casters into reusable batches, then
 * draws those as instances, followed by lines, sprites and particles. Meshes and textures reach
 * the GPU on first use through the Upload methods, which compare version numbers to notice
 * changes. The passes share m_lit and m_material, so these must be set before a batch is drawn.
 * Lines, sprites and particles are queued by rlgl, so the queue is flushed before the matrices,
 * depth or blend state they rely on change.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// Draws the engine's frame: each camera's lit meshes (copies of one mesh and material in one instanced draw),
/// their planar shadows, lines, sprites and particles; then camera canvases, overlay canvases in sort order,
/// and the debug GUI.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Kept in a dictionary and reused from frame to frame: setting count to zero empties it while
    /// the array keeps its capacity. Entries of transforms at or past count are left over from
    /// earlier use and must not be drawn.
    /// </summary>
    sealed class Batch
    {
        public Engine.Mesh mesh = null!;
        public Color color;
        public Engine.Texture? texture;
        public Color emission;
        public Matrix4x4[] transforms = new Matrix4x4[16];
        public int count;
        public bool transparent, unlit;
        /// <summary>How far the far side of its nearest copy is from the camera, and its place in the frame's list.</summary>
        public float reach;
        /// <summary>
        /// Breaks ties in s_drawOrder, because List.Sort does not keep equal elements in their old
        /// order.
        /// </summary>
        public int order;

        public void Add(in Matrix4x4 m)
        {
            // Doubling keeps growth rare: the 17th copy takes the array from 16 to 32 places.
            if (count == transforms.Length) Array.Resize(ref transforms, count * 2);
            transforms[count++] = m;
        }
    }

    /// <summary>
    /// Compared by value, so renderers with different material objects still share one draw when
    /// all these fields are equal. A material property that changes the look of a mesh must be part
    /// of this key, or differing copies would merge.
    /// </summary>
    readonly record struct BatchKey(Engine.Mesh mesh, Color color, Engine.Texture? texture, Color emission, bool unlit);

    /// <summary>One build of the lit shader and where its uniforms are.</summary>
    sealed class LitProgram
    {
        public readonly Shader shader;
        public readonly int lightDir, lightColor, emission, unlit;
        /// <summary>
        /// Looked up just for the build with a shadow map. In the plain build they stay 0, which
        /// can be a real uniform's location, so they must not be used there.
        /// </summary>
        public readonly int lightVp, shadowMap, shadowTexel, shadowStrength, shadowBias, shadowOffset;

        public LitProgram(bool shadowMap)
        {
            shader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(shadowMap));
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
            // DrawMeshInstanced takes the per-instance matrix from the location in the MatrixModel
            // slot, so this slot holds a vertex attribute rather than a uniform.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(shader, "colDiffuse");
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = RL.GetShaderLocation(shader, "texture0");
            lightDir = RL.GetShaderLocation(shader, "lightDir");
            lightColor = RL.GetShaderLocation(shader, "lightColor");
            emission = RL.GetShaderLocation(shader, "emission");
            unlit = RL.GetShaderLocation(shader, "unlit");
            if (!shadowMap) return;
            lightVp = RL.GetShaderLocation(shader, "lightVP");
            this.shadowMap = RL.GetShaderLocation(shader, "shadowMap");
            shadowTexel = RL.GetShaderLocation(shader, "shadowTexel");
            shadowStrength = RL.GetShaderLocation(shader, "shadowStrength");
            shadowBias = RL.GetShaderLocation(shader, "shadowBias");
            shadowOffset = RL.GetShaderLocation(shader, "shadowNormalOffset");
        }
    }

    // The plain build draws every frame without a shadow map; the mapped one is made with the map.
    readonly LitProgram m_litPlain;
    /// <summary>
    /// Null until a shadow map is wanted; Draw3D picks it only when the map has been rendered for
    /// the current camera.
    /// </summary>
    LitProgram? m_litMapped;
    /// <summary>The build the current pass draws with.</summary>
    LitProgram m_lit;
    Raylib_cs.Material m_material, m_shadowMaterial;
    readonly Shader m_shadow;
    /// <summary>
    /// The version is the one last uploaded; Upload compares it with the source's to decide whether
    /// the GPU copy is stale.
    /// </summary>
    readonly Dictionary<Engine.Mesh, (Raylib_cs.Mesh gpu, int version)> m_meshes = new();
    readonly Dictionary<Engine.Texture, (Texture2D gpu, int version)> m_textures = new();
    readonly Dictionary<BatchKey, Batch> m_batches = new();
    /// <summary>
    /// The batches holding at least one copy for the camera being drawn. A batch with count 0 is
    /// not in the list, which is how CollectBatches knows when to add it.
    /// </summary>
    readonly List<Batch> m_active = new();
    /// <summary>
    /// Keyed by mesh alone: colour and texture do not matter to a shadow, so copies with different
    /// materials share one draw.
    /// </summary>
    readonly Dictionary<Engine.Mesh, Batch> m_shadowBatches = new();
    readonly List<Batch> m_activeShadows = new();
    readonly List<Camera> m_cameras = new();
    readonly Texture2D m_white, m_softDot;
    readonly Stopwatch m_watch = new();

    public FontService Fonts { get; }

    readonly bool m_ownsFonts;

    /// <param name="ownsFonts">Unload the fonts with the renderer (while the window is still open).</param>
    public RaylibRenderer(FontService fonts, bool ownsFonts = false)
    {
        // Loads shaders and textures at once, so the window and its GL context must already exist.
        Fonts = fonts;
        m_ownsFonts = ownsFonts;
        m_lit = m_litPlain = new LitProgram(shadowMap: false);
        m_material = RL.LoadMaterialDefault();
        m_material.Shader = m_lit.shader;
        m_shadow = RL.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
        m_shadow.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(m_shadow, "mvp");
        m_shadow.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(m_shadow, "instanceTransform");
        m_shadow.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(m_shadow, "colDiffuse");
        m_shadowMaterial = RL.LoadMaterialDefault();
        m_shadowMaterial.Shader = m_shadow;

        var white = RL.GenImageColor(2, 2, Raylib_cs.Color.White);
        m_white = RL.LoadTextureFromImage(white);
        // The texture has its own copy on the GPU, so the image in main memory can go straight
        // away.
        RL.UnloadImage(white);
        var dot = RL.GenImageGradientRadial(64, 64, 0.35f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        m_softDot = RL.LoadTextureFromImage(dot);
        RL.UnloadImage(dot);
        RL.SetTextureFilter(m_softDot, TextureFilter.Bilinear);

        InitUi();
        GlDrawCounter.Install();
    }

    public void Render(EngineRuntime runtime)
    {
        m_watch.Restart();
        // Keep the font atlas near the window's text sizes; reload only on a large change.
        int want = FontService.PixelSizeFor(Screen.height);
        // The gap between the two limits stops small window changes from rebuilding the atlas: at
        // 40 pixels it reloads for a wanted size above 52 or below 28.
        if (Fonts.IsBundled && (want > Fonts.PixelSize * 1.3f || want < Fonts.PixelSize * 0.7f)) Fonts.Reload(want);
        // The counter runs on across frames, so the frame's own draws are the difference taken at
        // the end.
        long drawsBefore = GlDrawCounter.Draws;
        RenderStats.meshInstances = 0;
        RenderStats.batches = 0;
        m_cameras.Clear();
        for (int cIndex = 0; cIndex < Camera.allCameras.Count; cIndex++)
        {
            var c = Camera.allCameras[cIndex];
            if (c.isActiveAndEnabled) m_cameras.Add(c);
        }
        // Lowest depth first, so cameras with a higher depth paint over the earlier ones.
        m_cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));

        // The first camera's background fills the whole window, whatever its clearFlags or
        // pixelRect; with no camera a dark default is used.
        var bg = m_cameras.Count > 0 ? m_cameras[0].backgroundColor : new Color(0.08f, 0.09f, 0.11f);
        RL.ClearBackground(GlSpace.Colour(bg));
        for (int i = 0; i < m_cameras.Count; i++)
        {
            var cam = m_cameras[i];
            if (i > 0 && cam.clearFlags == CameraClearFlags.SolidColor)
            {
                var pr = cam.pixelRect;
                // pixelRect counts y from the bottom of the window and the rectangle from the top:
                // in a window 720 high, a rect at y 0 with height 180 starts at 720 - 0 - 180 =
                // 540.
                RL.DrawRectangleRec(new Rectangle(pr.x, Screen.height - pr.y - pr.height, pr.width, pr.height), GlSpace.Colour(cam.backgroundColor));
            }
            Draw3D(cam);
            // Drawn before the next camera starts, so a later camera can cover this one's
            // canvases.
            DrawCanvases(RenderMode.ScreenSpaceCamera, cam);
        }
        DrawCanvases(RenderMode.ScreenSpaceOverlay, null);
        GUI.RunPass(runtime, m_guiPainter);
        // Submits what is still queued, so that the draw count and the time below include it.
        Flush2D();
        // -1 tells readers that draws could not be counted, as distinct from a frame with none.
        RenderStats.drawCalls = GlDrawCounter.Installed ? (int)(GlDrawCounter.Draws - drawsBefore) : -1;
        RenderStats.frameMilliseconds = (float)m_watch.Elapsed.TotalMilliseconds;
    }

    // ---- 3D ----

    void Draw3D(Camera cam)
    {
        // Queued 2D geometry must go out now; later it would be drawn with this camera's matrices
        // and viewport.
        Flush2D();
        var light = MainLight();
        // These values light the scene when no active directional light exists.
        Vector3 lightDir = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
        var lightColor = new Vector3(1f, 0.97f, 0.9f);
        float shadowStrength = 0.45f, shadowHeight = 0f;
        if (light != null)
        {
            lightDir = Vector3.Normalize(light.transform.forward);
            lightColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            shadowStrength = light.shadowStrength;
            shadowHeight = light.shadowPlaneHeight;
        }
        var mode = QualitySettings.shadows;
        // The mode must be settled before CollectBatches, which stores plain or flattened caster
        // matrices according to it. Zero strength skips the casters altogether, and a map that is
        // not ready falls back to flat shadows.
        if (shadowStrength <= 0f) mode = ShadowMode.Off;
        if (mode == ShadowMode.Map) EnsureShadowMap();
        if (mode == ShadowMode.Map && !m_shadowMapReady) mode = ShadowMode.Flat;
        CollectBatches(cam, lightDir, shadowHeight, mode);
        // With no casters there is nothing to put in the map, so the plain shader is used even in
        // Map mode.
        bool mapped = mode == ShadowMode.Map && m_activeShadows.Count > 0;
        var lightVp = mapped ? RenderShadowMap(cam, lightDir) : Matrix4x4.Identity;

        var t = cam.transform;
        var pr = cam.pixelRect;
        WindowView.Viewport((int)pr.x, (int)pr.y, (int)pr.width, (int)pr.height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection, which the matching PopMatrix at the end brings back.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Half the height of the near plane, from the vertical field of view: 60 degrees and a
        // near plane at 0.3 give 0.3 × tan 30° ≈ 0.173. The width follows from the aspect.
        double top = cam.nearClipPlane * Math.Tan(cam.fieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * cam.aspect;
        Rlgl.Frustum(-right, right, -top, top, cam.nearClipPlane, cam.farClipPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = GlSpace.Point(t.position);
        // Point converts positions; subtracting the converted origin turns the up vector back into
        // a pure direction.
        var view = Raymath.MatrixLookAt(eye, GlSpace.Point(t.position + t.forward), GlSpace.Point(t.up) - GlSpace.Point(Vector3.Zero));
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();

        m_lit = mapped ? m_litMapped! : m_litPlain;
        m_material.Shader = m_lit.shader;
        var glLight = GlSpace.Point(lightDir);
        RL.SetShaderValue(m_lit.shader, m_lit.lightDir, glLight, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(m_lit.shader, m_lit.lightColor, lightColor, ShaderUniformDataType.Vec3);
        // DrawBatch relies on this uniform being 0 between batches, and raises it just for unlit
        // ones.
        SetUnlit(0f);
        if (mapped) BindShadowMap(lightVp, Mathf.Clamp01(shadowStrength));

        // Opaque meshes.
        Rlgl.EnableBackfaceCulling();
        foreach (var b in m_active)
            if (!b.transparent) DrawBatch(b);

        // Without a shadow map: flattened copies on the ground plane, each pixel darkened once.
        if (mode == ShadowMode.Flat && m_activeShadows.Count > 0)
        {
            // Flattening can turn a triangle either way up, so culling would leave holes in the
            // shadow.
            Rlgl.DisableBackfaceCulling();
            // The factor 0.55 softens flat shadows: a strength of 0.45 gives 0.2475, an alpha of
            // 63 out of 255.
            m_shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(20, 18, 30, (int)(255 * Mathf.Clamp01(shadowStrength * 0.55f)));
            // Overlapping shadows (and the two sides of one body) darken the ground once.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            NativeGl.BeginOncePerPixel();
            foreach (var b in m_activeShadows) Draw(b, m_shadowMaterial);
            NativeGl.EndOncePerPixel();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        // Transparent meshes, then lines, sprites and particles, without writing depth.
        Rlgl.DisableDepthMask();
        foreach (var b in m_active)
            if (b.transparent) DrawBatch(b);
        // Kept bound until here because transparent meshes are drawn with the same lit shader as
        // opaque ones.
        if (mapped) UnbindShadowMap();
        Rlgl.DisableBackfaceCulling();
        DrawLines(cam);
        DrawSprites(cam);
        DrawParticles(cam);
        // Lines, sprites and particles may still be queued; they must be drawn before depth
        // writing returns and the camera's matrices are dropped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        WindowView.Apply();
    }

    void SetUnlit(float v) => RL.SetShaderValue(m_lit.shader, m_lit.unlit, v, ShaderUniformDataType.Float);

    /// <summary>
    /// The first active directional light in Light.all wins; others are ignored. Null makes Draw3D
    /// use its defaults.
    /// </summary>
    static Light? MainLight()
    {
        for (int lIndex = 0; lIndex < Light.all.Count; lIndex++)
        {
            var l = Light.all[lIndex];
            if (l.isActiveAndEnabled && l.type == LightType.Directional) return l;
        }
        return null;
    }

    void CollectBatches(Camera cam, Vector3 lightDir, float shadowHeight, ShadowMode shadows)
    {
        // Counts must be zeroed while the lists still hold last time's batches. A batch left with
        // a count would never be listed again, since it is added only when its count is 0.
        foreach (var b in m_active) b.count = 0;
        m_active.Clear();
        foreach (var b in m_activeShadows) b.count = 0;
        m_activeShadows.Clear();
        // Keeps the divisor away from zero and limits how far a low light stretches a shadow, to
        // about 6.7 times the caster's height. In the matrix below, a light of (0.6, -0.8, 0)
        // moves a point 2 above the plane by 0.75 × 2 = 1.5 along x. The extra 0.004 lifts the
        // result off the ground so that the two do not fight for the same depth.
        float ly = MathF.Min(lightDir.Y, -0.15f);
        // Shadows lie just over the highest flat surface near the light's ground plane (a raised path, a mat),
        // so no floor piece covers them.
        shadowHeight = GroundTop(shadowHeight);
        // Projects a point along the light onto the plane y = h (row vectors: p' = p × S).
        var flatten = new Matrix4x4(
            1, 0, 0, 0,
            -lightDir.X / ly, 0, -lightDir.Z / ly, 0,
            0, 0, 1, 0,
            lightDir.X / ly * shadowHeight, shadowHeight + 0.004f, lightDir.Z / ly * shadowHeight, 1);

        var eye = cam.transform.position;
        var toCamera = cam.worldToCameraMatrix;
        var view = ViewVolume.Of(cam);
        var all = MeshRenderer.all;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var mesh = r.mesh;
            if (mesh == null || mesh.triangles.Length == 0 || !r.gameObject.activeInHierarchy) continue;
            // 65536 vertices still fit, as the last index is 65535. Add returns true just the
            // first time, so the error is logged once per mesh instead of once per frame.
            if (mesh.vertices.Length > ushort.MaxValue + 1)
            {
                // raylib's meshes index with 16 bits.
                if (m_tooBig.Add(mesh)) Log.Error($"Mesh '{mesh.name}' has {mesh.vertices.Length} vertices, more than 65536: not drawn; split it.");
                continue;
            }
            // The mask has one bit per layer: a renderer on layer 3 is drawn when bit 8 is set.
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mat = r.material;
            // Shaders are chosen by name: "Unlit/..." ignores the light; every other name is lit.
            bool unlit = mat.shader.StartsWith("Unlit", StringComparison.Ordinal);
            var key = new BatchKey(mesh, mat.color, mat.mainTexture, mat.emission, unlit);
            var world = r.transform.localToWorldMatrix;
            // The largest axis scale makes the ball big enough for unevenly scaled meshes. It is
            // centred on the mesh's origin, not on the middle of its bounds.
            float radius = Radius(mesh) * MaxScale(world);
            // Outside the view: no vertices to transform and clip, and a batch with no copy left is no draw. Its
            // shadow may still fall in view.
            if (InView(toCamera, world.Translation, radius, view))
            {
                if (!m_batches.TryGetValue(key, out var batch))
                {
                    batch = new Batch { mesh = mesh, color = mat.color, texture = mat.mainTexture, emission = mat.emission, unlit = unlit };
                    m_batches[key] = batch;
                }
                // First copy for this camera. The colour is part of the key, so one look at its
                // alpha settles transparency for the whole batch.
                if (batch.count == 0)
                {
                    batch.transparent = mat.color.a < 0.999f;
                    batch.reach = float.MaxValue;
                    batch.order = m_active.Count;
                    m_active.Add(batch);
                }
                batch.Add(GlSpace.ToRaylib(world));
                // Measured to the far side so that large things count as distant: a prop 10 away
                // with radius 1 gets 11, while a floor 5 away with radius 30 gets 35 and is drawn
                // after it.
                float reach = Vector3.Distance(world.Translation, eye) + radius;
                if (reach < batch.reach) batch.reach = reach;
            }

            // Reached by renderers outside the view too. The limit differs from the one for
            // transparency: at alpha 0.7 a mesh is drawn as transparent and still casts a shadow.
            if (shadows == ShadowMode.Off || !r.castShadows || mat.color.a < 0.5f) continue;
            // Flat things (the floor, decals) cast nothing.
            var (min, max) = MeshBounds(mesh);
            var scale = r.transform.lossyScale;
            // Height along the mesh's own axis, ignoring rotation: a mesh 1 high at scale 0.05
            // counts as flat.
            if ((max.Y - min.Y) * scale.Y < FlatHeight) continue;
            // Parts smaller than a few centimetres (eyes, buttons) leave no shadow worth drawing.
            if (MathF.Max((max.X - min.X) * scale.X, (max.Z - min.Z) * scale.Z) < 0.1f) continue;
            if (!m_shadowBatches.TryGetValue(mesh, out var sb))
            {
                sb = new Batch { mesh = mesh };
                m_shadowBatches[mesh] = sb;
            }
            if (sb.count == 0) m_activeShadows.Add(sb);
            // Vectors are rows here, so world comes first and the flattening acts on world
            // positions. Map mode needs the true shape, as the light's view does the projecting.
            sb.Add(GlSpace.ToRaylib(shadows == ShadowMode.Map ? world : world * flatten));
        }
        // Opaque meshes nearest first: a software rasteriser skips the shading of pixels already covered (the
        // floor, drawn last, is mostly hidden), which halved its work in the busiest wave. Transparent meshes keep
        // the order they came in. Equal depths are rare between meshes, so the picture stays the same.
        m_active.Sort(s_drawOrder);
    }

    static readonly Comparison<Batch> s_drawOrder = static (a, b) =>
        a.transparent != b.transparent ? a.transparent.CompareTo(b.transparent)
        : a.transparent || a.reach == b.reach ? a.order.CompareTo(b.order)
        : a.reach.CompareTo(b.reach);

    /// <summary>The camera's view as planes through its eye: the slopes of its sides, and its near and far planes.</summary>
    readonly record struct ViewVolume(float tanX, float tanY, float secX, float secY, float near, float far)
    {
        public static ViewVolume Of(Camera cam)
        {
            // The field of view is vertical, so the horizontal slope is the vertical one times the
            // aspect.
            float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad), tanX = tanY * cam.aspect;
            return new ViewVolume(tanX, tanY, MathF.Sqrt(1f + tanX * tanX), MathF.Sqrt(1f + tanY * tanY), cam.nearClipPlane, cam.farClipPlane);
        }
    }

    /// <summary>Whether a ball about a world point can show in the view (camera space: +z ahead).</summary>
    static bool InView(in Matrix4x4 toCamera, Vector3 centre, float radius, in ViewVolume v)
    {
        // With a slope of 1 (sec 1.414), a ball of radius 1 at x 5, z 4 gives 5 - 4 = 1, at most
        // 1.414, so it is kept; at x 6 it gives 2 and is dropped. Planes are tested one by one, so
        // a ball just outside a corner may pass, which costs a needless draw but loses nothing
        // visible.
        var p = Vector3.Transform(centre, toCamera);
        if (p.Z < v.near - radius || p.Z > v.far + radius) return false;
        // Distance outside a side plane: (|x| - z·tan) / sec.
        return MathF.Abs(p.X) - p.Z * v.tanX <= radius * v.secX && MathF.Abs(p.Y) - p.Z * v.tanY <= radius * v.secY;
    }

    /// <summary>The largest scale along a world matrix's axes.</summary>
    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>Meshes flatter than this are ground (floors, paths, mats): they take shadows and cast none.</summary>
    const float FlatHeight = 0.06f;

    /// <summary>
    /// Raises the shadow plane to the top of the highest flat mesh lying less than FlatHeight above
    /// ground. With ground 0, a mat topping out at 0.03 lifts it to 0.03, while a thin shelf at 1
    /// is ignored. The limit is taken from ground rather than from top, so stacked pieces cannot
    /// carry the plane upwards step by step.
    /// </summary>
    float GroundTop(float ground)
    {
        float top = ground;
        var all = MeshRenderer.all;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.mesh == null || !r.gameObject.activeInHierarchy) continue;
            var (min, max) = MeshBounds(r.mesh);
            float sy = r.transform.lossyScale.Y;
            if ((max.Y - min.Y) * sy >= FlatHeight) continue;
            float y = r.transform.position.Y + max.Y * sy;
            if (y > top && y < ground + FlatHeight) top = y;
        }
        return top;
    }

    /// <summary>
    /// Holds min, max and the mesh version they were measured at; a changed version makes
    /// MeshBounds measure again.
    /// </summary>
    readonly Dictionary<Engine.Mesh, (Vector3, Vector3, int)> m_bounds = new();
    readonly HashSet<Engine.Mesh> m_tooBig = new();

    (Vector3 min, Vector3 max) MeshBounds(Engine.Mesh mesh)
    {
        if (m_bounds.TryGetValue(mesh, out var b) && b.Item3 == mesh.version) return (b.Item1, b.Item2);
        var (min, max) = mesh.Bounds();
        m_bounds[mesh] = (min, max, mesh.version);
        return (min, max);
    }

    /// <summary>
    /// Expects m_lit to be the shader in m_material, as Draw3D arranges, because the uniforms are
    /// set on the one and the mesh is drawn with the other.
    /// </summary>
    void DrawBatch(Batch b)
    {
        m_material.Maps[(int)MaterialMapIndex.Albedo].Color = GlSpace.Colour(b.color);
        m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = b.texture != null ? Upload(b.texture) : m_white;
        RL.SetShaderValue(m_lit.shader, m_lit.emission, new Vector3(b.emission.r, b.emission.g, b.emission.b), ShaderUniformDataType.Vec3);
        if (b.unlit) SetUnlit(1f);
        Draw(b);
        if (b.unlit) SetUnlit(0f);
    }

    void Draw(Batch b) => Draw(b, m_material);

    /// <summary>
    /// Shared by the lit and flat shadow passes, so shadow copies count in the statistics as well.
    /// </summary>
    void Draw(Batch b, Raylib_cs.Material material)
    {
        var gpu = Upload(b.mesh);
        RL.DrawMeshInstanced(gpu, material, b.transforms, b.count);
        RenderStats.batches++;
        RenderStats.meshInstances += b.count;
    }

    Raylib_cs.Mesh Upload(Engine.Mesh src)
    {
        if (m_meshes.TryGetValue(src, out var cached))
        {
            if (cached.version == src.version) return cached.gpu;
            // A new version may have another vertex count, so the old buffers are freed and the
            // mesh is built afresh.
            RL.UnloadMesh(cached.gpu);
        }
        int vc = src.vertices.Length;
        var m = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = src.triangles.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var verts = m.VerticesAs<float>();
        var norms = m.NormalsAs<float>();
        var uvs = m.TexCoordsAs<float>();
        for (int i = 0; i < vc; i++)
        {
            var v = src.vertices[i];
            verts[i * 3] = v.X; verts[i * 3 + 1] = v.Y; verts[i * 3 + 2] = v.Z;
            // Missing normals point up and missing texture coordinates are zero, so short arrays
            // are accepted.
            var n = i < src.normals.Length ? src.normals[i] : Vector3.UnitY;
            norms[i * 3] = n.X; norms[i * 3 + 1] = n.Y; norms[i * 3 + 2] = n.Z;
            var uv = i < src.uv.Length ? src.uv[i] : Vector2.Zero;
            // Engine v runs from the bottom and texture rows from the top: 0.25 becomes 0.75.
            uvs[i * 2] = uv.X; uvs[i * 2 + 1] = 1f - uv.Y;
        }
        // Colours are used only when there is exactly one per vertex; otherwise the mesh goes up
        // without them.
        if (src.colors != null && src.colors.Length == vc)
        {
            m.AllocColors();
            var cols = m.ColorsAs<byte>();
            for (int i = 0; i < vc; i++)
            {
                var c = GlSpace.Colour(src.colors[i]);
                cols[i * 4] = c.R; cols[i * 4 + 1] = c.G; cols[i * 4 + 2] = c.B; cols[i * 4 + 3] = c.A;
            }
        }
        // The z mirror turns every triangle over: swap two corners so front faces stay front.
        var idx = m.IndicesAs<ushort>();
        // Corners (0, 1, 2) are stored as (0, 2, 1). One or two leftover indices at the end are
        // dropped, in step with the whole-number division in TriangleCount.
        for (int i = 0; i + 2 < src.triangles.Length; i += 3)
        {
            idx[i] = (ushort)src.triangles[i];
            idx[i + 1] = (ushort)src.triangles[i + 2];
            idx[i + 2] = (ushort)src.triangles[i + 1];
        }
        RL.UploadMesh(ref m, false);
        // Stored after UploadMesh, which writes the GPU buffer ids into the struct; a copy taken
        // earlier would lack them.
        m_meshes[src] = (m, src.version);
        return m;
    }

    internal Texture2D Upload(Engine.Texture src)
    {
        if (m_textures.TryGetValue(src, out var cached))
        {
            if (cached.version == src.version) return cached.gpu;
            // Writes into the existing GPU texture, which keeps its id and the size of the first
            // upload, so the new pixels must have that same width and height.
            fixed (byte* p = src.pixels) RL.UpdateTexture(cached.gpu, p);
            m_textures[src] = (cached.gpu, src.version);
            return cached.gpu;
        }
        Texture2D tex;
        fixed (byte* p = src.pixels)
        {
            // The image merely points at the pinned managed pixels and is read during the load, so
            // it must not be passed to UnloadImage.
            var image = new Raylib_cs.Image { Data = p, Width = src.width, Height = src.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        m_textures[src] = (tex, src.version);
        return tex;
    }

    // ---- lines, sprites, particles (immediate geometry in GL space) ----

    static void Vertex(Vector3 enginePoint)
    {
        var p = GlSpace.Point(enginePoint);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Colour(Color c)
    {
        var k = GlSpace.Colour(c);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
    }

    /// <summary>
    /// Builds a ribbon that faces the camera: each point is widened both ways, across the line and
    /// across the view ray, and joined to the previous pair by two triangles. Backface culling is
    /// off by now, so their winding does not matter.
    /// </summary>
    void DrawLines(Camera cam)
    {
        var eye = cam.transform.position;
        var lines = LineRenderer.all;
        if (lines.Count == 0) return;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int n = line.positionCount;
            if (n < 2 || (cam.cullingMask & (1 << line.gameObject.layer)) == 0) continue;
            Rlgl.Begin(DrawMode.Triangles);
            var prevL = Vector3.Zero;
            var prevR = Vector3.Zero;
            var prevC = Color.white;
            for (int i = 0; i < n; i++)
            {
                var p = line.WorldPosition(i);
                // The direction runs between the neighbours, which smooths bends; at the ends the
                // clamped index makes it the first or last segment.
                var a = line.WorldPosition(Math.Max(0, i - 1));
                var b = line.WorldPosition(Math.Min(n - 1, i + 1));
                var dir = b - a;
                if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
                var side = Vector3.Cross(dir, p - eye);
                // The cross product vanishes when the line points straight at the eye, and
                // normalising it would give NaN.
                side = side.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(side);
                // Progress by point index, not by length: point 2 of 5 gives 0.5. The check for
                // two points above keeps the divisor from being zero.
                float k = i / (float)(n - 1);
                float w = Mathf.Lerp(line.startWidth, line.endWidth, k) * 0.5f;
                var l = p + side * w;
                var r = p - side * w;
                var c = Color.Lerp(line.startColor, line.endColor, k) * line.material.color;
                if (i > 0)
                {
                    // Flushes early if six more vertices would not fit, so that a segment is not
                    // cut in two.
                    Rlgl.CheckRenderBatchLimit(6);
                    Colour(prevC); Vertex(prevL);
                    Colour(c); Vertex(l);
                    Colour(prevC); Vertex(prevR);
                    Colour(prevC); Vertex(prevR);
                    Colour(c); Vertex(l);
                    Colour(c); Vertex(r);
                }
                prevL = l; prevR = r; prevC = c;
            }
            Rlgl.End();
        }
    }

    readonly List<SpriteRenderer> m_sprites = new();

    void DrawSprites(Camera cam)
    {
        m_sprites.Clear();
        for (int sIndex = 0; sIndex < SpriteRenderer.all.Count; sIndex++)
        {
            var s = SpriteRenderer.all[sIndex];
            if (s.sprite != null && s.gameObject.activeInHierarchy && (cam.cullingMask & (1 << s.gameObject.layer)) != 0) m_sprites.Add(s);
        }
        if (m_sprites.Count == 0) return;
        // Sorting layer first, then order within the layer. Sprites write no depth, so this order
        // decides which one covers another.
        m_sprites.Sort(static (a, b) =>
        {
            int la = SortingLayer.GetLayerValueFromName(a.sortingLayerName), lb = SortingLayer.GetLayerValueFromName(b.sortingLayerName);
            return la != lb ? la.CompareTo(lb) : a.sortingOrder.CompareTo(b.sortingOrder);
        });
        foreach (var s in m_sprites)
        {
            var sprite = s.sprite!;
            var tex = Upload(sprite.texture);
            Rlgl.SetTexture(tex.Id);
            var size = s.size;
            var t = s.transform;
            float hx = size.X / 2, hy = size.Y / 2;
            float u0 = sprite.rect.x / sprite.texture.width, u1 = sprite.rect.xMax / sprite.texture.width;
            // Sprite rectangles count from the bottom; texture rows from the top.
            float v0 = 1f - sprite.rect.yMax / sprite.texture.height, v1 = 1f - sprite.rect.y / sprite.texture.height;
            if (s.flipX) (u0, u1) = (u1, u0);
            if (s.flipY) (v0, v1) = (v1, v0);
            Rlgl.Begin(DrawMode.Quads);
            Colour(s.color);
            Rlgl.TexCoord2f(u0, v1); Vertex(t.TransformPoint(new Vector3(-hx, -hy, 0)));
            Rlgl.TexCoord2f(u1, v1); Vertex(t.TransformPoint(new Vector3(hx, -hy, 0)));
            Rlgl.TexCoord2f(u1, v0); Vertex(t.TransformPoint(new Vector3(hx, hy, 0)));
            Rlgl.TexCoord2f(u0, v0); Vertex(t.TransformPoint(new Vector3(-hx, hy, 0)));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    void DrawParticles(Camera cam)
    {
        var systems = EngineRuntime.CurrentOrNull?.GetSystem<ParticleSimulation>()?.Systems;
        if (systems == null || systems.Count == 0) return;
        // All particles share the camera's own axes, so their quads lie parallel to the screen
        // rather than turning towards the eye one by one.
        var right = cam.transform.right;
        var up = cam.transform.up;
        for (int psIndex = 0; psIndex < systems.Count; psIndex++)
        {
            var ps = systems[psIndex];
            if (ps.particleCount == 0 || !ps.isActiveAndEnabled || (cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
            bool additive = ps.material.shader.Contains("Additive", StringComparison.OrdinalIgnoreCase);
            // Queued geometry takes the blend mode in force when it is flushed, so earlier quads
            // must go out first; the same holds when alpha blending returns below.
            if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
            var tex = ps.material.mainTexture != null ? Upload(ps.material.mainTexture) : m_softDot;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < ps.particleCount; i++)
            {
                ps.GetParticle(i, out var p, out float size, out var c, out _);
                // size is the full side of the quad, so half of it goes each way from the centre.
                var r = right * (size * 0.5f);
                var u = up * (size * 0.5f);
                Rlgl.CheckRenderBatchLimit(4);
                Colour(c);
                Rlgl.TexCoord2f(0, 1); Vertex(p - r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(p + r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(p + r + u);
                Rlgl.TexCoord2f(0, 0); Vertex(p - r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (additive) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        }
    }

    void Flush2D() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Must run while the GL context exists, since nearly everything here frees GPU objects. The
    /// fonts are released only when the constructor was told that the renderer owns them; otherwise
    /// the caller keeps that duty.
    /// </summary>
    public void Dispose()
    {
        GlDrawCounter.Uninstall();
        foreach (var (m, _) in m_meshes.Values) RL.UnloadMesh(m);
        m_meshes.Clear();
        foreach (var (t, _) in m_textures.Values) RL.UnloadTexture(t);
        m_textures.Clear();
        RL.UnloadTexture(m_white);
        RL.UnloadTexture(m_softDot);
        DisposeUi();
        DisposeShadowMap();
        RL.UnloadShader(m_litPlain.shader);
        if (m_litMapped != null) RL.UnloadShader(m_litMapped.shader);
        RL.UnloadShader(m_shadow);
        if (m_ownsFonts) Fonts.Dispose();
    }
}
