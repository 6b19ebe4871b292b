/*
 * Draws a frame in two passes: Render clears the screen, Draw3D draws the meshes seen by the main
 * camera, and DrawOverlays paints the canvases on top. The engine's z axis points the other way
 * from raylib's, so light directions and triangle winding are flipped here and GlSpace converts
 * the rest. Meshes go to the GPU on first use and stay cached until Dispose, while one material
 * and a few lists are reused from frame to frame. The raylib window must be open before
 * construction and still open at Dispose, and the host begins and ends the frame around Render.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// A first renderer: lit meshes from every camera, then overlay canvases (images and text).
/// One directional light, no shadows or instancing yet.
/// </summary>
public sealed unsafe class SimpleRenderer : IRenderer
{
    /// <summary>
    /// The attribute names and mvp, matNormal and colDiffuse are raylib's default names, which it
    /// binds by itself; renamed, they would no longer be filled. The normal goes in with w = 0, so
    /// translation does not affect it.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus: a face pointing up under light going
    /// straight down gets the full diffuse of 1. Ambient blends from the first colour for faces
    /// looking down to the second for faces looking up.
    /// </summary>
    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = mix(vec3(0.32, 0.30, 0.34), vec3(0.55, 0.60, 0.68), sky);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse * 0.75);
            finalColor = vec4(pow(lit, vec3(1.0 / 1.1)), colDiffuse.a);
        }
        """;

    readonly Shader m_shader;
    readonly int m_lightDirLoc, m_lightColorLoc;
    /// <summary>
    /// One material for all meshes; Draw3D overwrites its albedo colour before each draw.
    /// </summary>
    Raylib_cs.Material m_material;
    /// <summary>
    /// Maps an engine mesh to its GPU copy, which is made once and then reused as it was at upload.
    /// </summary>
    readonly Dictionary<Engine.Mesh, Raylib_cs.Mesh> m_meshes = new();
    /// <summary>
    /// Find hands out this very list for MeshRenderer, so its result holds only until the next such
    /// call.
    /// </summary>
    readonly List<MeshRenderer> m_renderers = new();
    readonly List<Canvas> m_canvases = new();
    readonly List<Graphic> m_graphics = new();

    public SimpleRenderer()
    {
        m_shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        m_lightDirLoc = RL.GetShaderLocation(m_shader, "lightDir");
        m_lightColorLoc = RL.GetShaderLocation(m_shader, "lightColor");
        m_material = RL.LoadMaterialDefault();
        m_material.Shader = m_shader;
    }

    /// <summary>Text drawing for overlay labels; the window host may swap in a bundled font.</summary>
    public Font Font { get; set; } = RL.GetFontDefault();

    /// <summary>
    /// Without a main camera the screen gets a dark backdrop and the overlays are still drawn.
    /// </summary>
    public void Render(EngineRuntime runtime)
    {
        var cam = Camera.main;
        RL.ClearBackground(GlSpace.Colour(cam?.backgroundColor ?? new Color(0.1f, 0.1f, 0.12f)));
        if (cam != null) Draw3D(runtime, cam);
        DrawOverlays(runtime);
    }

    void Draw3D(EngineRuntime runtime, Camera cam)
    {
        var t = cam.transform;
        var rlCam = new Camera3D
        {
            Position = GlSpace.Point(t.position),
            Target = GlSpace.Point(t.position + t.forward),
            Up = GlSpace.Point(t.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };

        // Used when no active directional light exists. It is already in raylib's space, so unlike
        // a scene light's direction its z is not negated.
        Vector3 lightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        var lightColor = new Vector3(1f, 0.97f, 0.9f);
        foreach (var light in Find<Light>(runtime))
        {
            // The first active directional light wins; the break below ignores the others.
            if (!light.isActiveAndEnabled || light.type != LightType.Directional) continue;
            var f = light.transform.forward;
            lightDir = Vector3.Normalize(new Vector3(f.X, f.Y, -f.Z));
            lightColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
            break;
        }
        RL.SetShaderValue(m_shader, m_lightDirLoc, lightDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(m_shader, m_lightColorLoc, lightColor, ShaderUniformDataType.Vec3);

        // Must precede BeginMode3D, which builds the projection from these planes.
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        RL.BeginMode3D(rlCam);
        foreach (var r in Find<MeshRenderer>(runtime))
        {
            if (!r.isActiveAndEnabled || r.mesh == null) continue;
            // One mask bit per layer: layer 3 is drawn only if bit 8 is set.
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = Upload(r.mesh);
            // Changing the shared map is fine between meshes, because DrawMesh issues its draw at
            // once with the colour it finds.
            m_material.Maps[(int)MaterialMapIndex.Albedo].Color = GlSpace.Colour(r.material.color);
            RL.DrawMesh(mesh, m_material, GlSpace.ToRaylib(r.transform.localToWorldMatrix));
        }
        RL.EndMode3D();
    }

    /// <summary>
    /// Returns the cached copy or builds one. Indices are stored as 16 bits, so a mesh must keep to
    /// 65,536 vertices.
    /// </summary>
    Raylib_cs.Mesh Upload(Engine.Mesh src)
    {
        if (m_meshes.TryGetValue(src, out var cached)) return cached;
        var m = new Raylib_cs.Mesh { VertexCount = src.vertices.Length, TriangleCount = src.triangles.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        var verts = m.VerticesAs<float>();
        var norms = m.NormalsAs<float>();
        for (int i = 0; i < src.vertices.Length; i++)
        {
            verts[i * 3] = src.vertices[i].X; verts[i * 3 + 1] = src.vertices[i].Y; verts[i * 3 + 2] = src.vertices[i].Z;
            // A vertex without a normal is lit as if it faced up.
            var n = i < src.normals.Length ? src.normals[i] : Vector3.UnitY;
            norms[i * 3] = n.X; norms[i * 3 + 1] = n.Y; norms[i * 3 + 2] = n.Z;
        }
        // The z mirror turns every triangle over: swap two corners so front faces stay front.
        var idx = m.IndicesAs<ushort>();
        // An incomplete last triangle is dropped, in step with the division in TriangleCount: 7
        // indices give 2 triangles. A triangle 0, 1, 2 is stored as 0, 2, 1.
        for (int i = 0; i + 2 < src.triangles.Length; i += 3)
        {
            idx[i] = (ushort)src.triangles[i];
            idx[i + 1] = (ushort)src.triangles[i + 2];
            idx[i + 2] = (ushort)src.triangles[i + 1];
        }
        // Writes the GPU buffer ids into m, so the struct may be cached only after this; an
        // earlier copy would lack them.
        RL.UploadMesh(ref m, false);
        m_meshes[src] = m;
        return m;
    }

    void DrawOverlays(EngineRuntime runtime)
    {
        m_canvases.Clear();
        foreach (var c in Canvas.allCanvases)
            if (c.isActiveAndEnabled && c.renderMode == RenderMode.ScreenSpaceOverlay) m_canvases.Add(c);
        // List.Sort is not stable, so canvases with equal sortingOrder have no guaranteed order
        // between them.
        m_canvases.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        int h = RL.GetScreenHeight();
        foreach (var canvas in m_canvases)
        {
            m_graphics.Clear();
            canvas.gameObject.GetComponentsInChildren(m_graphics);
            float k = canvas.scaleFactor;
            foreach (var g in m_graphics)
            {
                if (!g.isActiveAndEnabled) continue;
                float alpha = GroupAlpha(g);
                var r = g.rectTransform.GetScreenRect();
                // Screen rects count y up from the bottom, raylib down from the top: on a screen
                // 720 high, y 100 with height 50 becomes 570.
                var rect = new Rectangle(r.x, h - r.y - r.height, r.width, r.height);
                if (g is Image img)
                {
                    // A filled image shrinks from the right: 0.25 of a 200 wide rect leaves the
                    // left 50.
                    var fill = img.type == ImageType.Filled ? Mathf.Clamp01(img.fillAmount) : 1f;
                    rect.Width *= fill;
                    var col = GlSpace.Colour(img.color.WithAlpha(img.color.a * alpha));
                    // raylib takes roundness as a share of half the shorter side: radius 24 at
                    // scale 1 on 420 by 340 gives 48 / 340, about 0.14. The inner Max avoids
                    // dividing by zero on an empty rect, the outer Min caps it at fully round.
                    if (img.cornerRadius > 0f)
                        RL.DrawRectangleRounded(rect, Math.Min(1f, img.cornerRadius * k * 2f / Math.Max(1f, Math.Min(rect.Width, rect.Height))), 8, col);
                    else RL.DrawRectangleRec(rect, col);
                }
                else if (g is Text text && text.text.Length > 0)
                {
                    float size = text.fontSize * k;
                    var measure = RL.MeasureTextEx(Font, text.text, size, size / 10f);
                    // Alignment hands out the leftover space: 80 of text in a 200 wide rect,
                    // centred, starts 60 in. Measuring and drawing must use the same size and
                    // spacing.
                    float x = rect.X + (rect.Width - measure.X) * AlignX(text.alignment);
                    float y = rect.Y + (rect.Height - measure.Y) * AlignY(text.alignment);
                    RL.DrawTextEx(Font, text.text, new Vector2(x, y), size, size / 10f, GlSpace.Colour(text.color.WithAlpha(text.color.a * alpha)));
                }
            }
        }
    }

    /// <summary>
    /// Multiplies the alpha of every CanvasGroup from the component's own object up to the root, so
    /// two nested groups at 0.5 give 0.25, and none gives 1.
    /// </summary>
    static float GroupAlpha(Component c)
    {
        float a = 1f;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.alpha;
        }
        return a;
    }

    static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };

    /// <summary>
    /// 0 is the top here, since raylib's y grows downwards.
    /// </summary>
    static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };

    /// <summary>
    /// Collects from active roots in all scenes; callers still check isActiveAndEnabled on each
    /// result. The cast goes through object because the compiler cannot see that T is MeshRenderer
    /// in that branch.
    /// </summary>
    List<T> Find<T>(EngineRuntime runtime) where T : Component
    {
        var result = typeof(T) == typeof(MeshRenderer) ? (List<T>)(object)m_renderers : new List<T>();
        result.Clear();
        foreach (var s in runtime.AllScenes())
            foreach (var root in s.GetRootGameObjects())
                if (root.activeInHierarchy) root.GetComponentsInChildren(result);
        return result;
    }

    public void Dispose()
    {
        foreach (var m in m_meshes.Values) RL.UnloadMesh(m);
        m_meshes.Clear();
        RL.UnloadShader(m_shader);
    }
}
