using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    const int ShadowSlot = 10;
    // Software GL rasterises the depth pass on the CPU: a smaller map there costs half as much to fill.
    readonly int ShadowMapSize = QualitySettings.softwareGl ? 1024 : 1536;

    uint m_shadowFbo, m_shadowDepth;
    bool m_shadowMapReady, m_shadowMapTried;
    int m_lightVpLoc, m_shadowMapLoc, m_shadowTexelLoc, m_shadowStrengthLoc, m_useShadowLoc;
    readonly Dictionary<Engine.Mesh, float> m_radius = new();

    void InitShadowMap()
    {
        m_lightVpLoc = RL.GetShaderLocation(m_lit, "lightVP");
        m_shadowMapLoc = RL.GetShaderLocation(m_lit, "shadowMap");
        m_shadowTexelLoc = RL.GetShaderLocation(m_lit, "shadowTexel");
        m_shadowStrengthLoc = RL.GetShaderLocation(m_lit, "shadowStrength");
        m_useShadowLoc = RL.GetShaderLocation(m_lit, "useShadow");
    }

    /// <summary>
    /// The depth target is made when a frame first asks for the shadow map: a game played without it (low
    /// quality) never holds its 9 MB, which software GL keeps in main memory.
    /// </summary>
    void EnsureShadowMap()
    {
        if (m_shadowMapTried) return;
        m_shadowMapTried = true;
        m_shadowFbo = Rlgl.LoadFramebuffer();
        if (m_shadowFbo == 0) return;
        Rlgl.EnableFramebuffer(m_shadowFbo);
        m_shadowDepth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        const int depthAttachment = 100, texture2D = 100;
        Rlgl.FramebufferAttach(m_shadowFbo, m_shadowDepth, (FramebufferAttachType)depthAttachment, (FramebufferAttachTextureType)texture2D, 0);
        m_shadowMapReady = Rlgl.FramebufferComplete(m_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!m_shadowMapReady) Log.Warning("No shadow map on this GL: shadows fall flat on the ground instead.");
    }

    void DisposeShadowMap()
    {
        if (m_shadowDepth != 0) Rlgl.UnloadTexture(m_shadowDepth);
        if (m_shadowFbo != 0) Rlgl.UnloadFramebuffer(m_shadowFbo);
    }

    float Radius(Engine.Mesh mesh)
    {
        if (m_radius.TryGetValue(mesh, out float r)) return r;
        var (min, max) = MeshBounds(mesh);
        r = MathF.Max(min.Length(), max.Length());
        m_radius[mesh] = r;
        return r;
    }

    /// <summary>
    /// Draws the casters' depth as the light sees them, over a box that holds every visible mesh, and returns
    /// the light's view-projection for the lit shader.
    /// </summary>
    Matrix4x4 RenderShadowMap(Camera cam, Vector3 lightDir)
    {
        // Bounds of the scene in GL space.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var all = MeshRenderer.all;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.mesh == null || !r.gameObject.activeInHierarchy || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var s = r.transform.lossyScale;
            float rad = Radius(r.mesh) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var p = GlSpace.Point(r.transform.position);
            lo = Vector3.Min(lo, p - new Vector3(rad));
            hi = Vector3.Max(hi, p + new Vector3(rad));
        }
        if (lo.X > hi.X) return Matrix4x4.Identity;
        // The arena, not the sky: a camera far plane of 200 m must not spread the map over the horizon.
        var centre = (lo + hi) * 0.5f;
        var l = GlSpace.Point(lightDir);
        float reach = (hi - lo).Length() * 0.5f + 1f;
        var eye = centre - l * (reach + 2f);
        var up = MathF.Abs(l.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(eye, centre, up);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
            var v = Vector3.Transform(corner, view);
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
        }

        Flush2D();
        Rlgl.EnableFramebuffer(m_shadowFbo);
        Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(minX - 0.1f, maxX + 0.1f, minY - 0.1f, maxY + 0.1f, -maxZ - 0.5f, -minZ + 0.5f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, centre, up));
        var lightVp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var b in m_activeShadows) Draw(b, m_shadowMaterial);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        return lightVp;
    }

    void BindShadowMap(Matrix4x4 lightVp, float strength, bool use)
    {
        RL.SetShaderValue(m_lit, m_useShadowLoc, use ? 1 : 0, ShaderUniformDataType.Int);
        if (!use) return;
        RL.SetShaderValueMatrix(m_lit, m_lightVpLoc, lightVp);
        RL.SetShaderValue(m_lit, m_shadowTexelLoc, 1f / ShadowMapSize, ShaderUniformDataType.Float);
        RL.SetShaderValue(m_lit, m_shadowStrengthLoc, strength, ShaderUniformDataType.Float);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(m_shadowDepth);
        RL.SetShaderValue(m_lit, m_shadowMapLoc, ShadowSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }
}
