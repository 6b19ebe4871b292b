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
    // Set by the shadow pass for the lit pass: the depth bias in map units and the normal offset in metres.
    float m_shadowBias = 0.002f, m_shadowOffset = 0.02f;
    /// <summary>World metres of slack between a caster and its shadow's start.</summary>
    const float ShadowBiasMetres = 0.012f;
    readonly Dictionary<Engine.Mesh, (float radius, int version)> m_radius = new();

    /// <summary>
    /// The depth target and the lit shader that reads it are made when a frame first asks for the shadow map: a
    /// game played without it (low quality) never holds its 9 MB, which software GL keeps in main memory.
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
        WindowTarget.Bind();
        if (m_shadowMapReady) m_litMapped = new LitProgram(shadowMap: true);
        if (!m_shadowMapReady) Log.Warning("No shadow map on this GL: shadows fall flat on the ground instead.");
    }

    void DisposeShadowMap()
    {
        if (m_shadowDepth != 0) Rlgl.UnloadTexture(m_shadowDepth);
        if (m_shadowFbo != 0) Rlgl.UnloadFramebuffer(m_shadowFbo);
    }

    float Radius(Engine.Mesh mesh)
    {
        if (m_radius.TryGetValue(mesh, out var known) && known.version == mesh.version) return known.radius;
        var (min, max) = MeshBounds(mesh);
        float r = MathF.Max(min.Length(), max.Length());
        m_radius[mesh] = (r, mesh.version);
        return r;
    }

    /// <summary>
    /// Draws the casters' depth as the light sees them and returns the light's view-projection for the lit
    /// shader. The map is fitted to the casters the camera can see (the arena), not to the floor, the hills
    /// and the trees beyond the view: the same texels then cover a few metres instead of the whole backdrop.
    /// </summary>
    Matrix4x4 RenderShadowMap(Camera cam, Vector3 lightDir)
    {
        // Bounds, in GL space, of the shadow casters in (or just beside) the camera's view.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var all = MeshRenderer.all;
        // In view: within the camera's frustum widened by 15 % each side (one matrix for every renderer).
        var toCamera = cam.worldToCameraMatrix;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * 1.3f, tanX = tanY * cam.aspect;
        // Not the far scenery: only as deep as a little past where the view's centre meets the ground.
        var camPos = cam.transform.position;
        var forward = cam.transform.forward;
        float depthCap = forward.Y < -0.05f ? camPos.Y / -forward.Y * 1.7f : float.MaxValue;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.mesh == null || !r.castShadows || !r.enabled || !r.gameObject.activeInHierarchy || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var world = r.transform.position;
            var local = Vector3.Transform(world, toCamera);
            if (local.Z <= 0f || local.Z > depthCap || MathF.Abs(local.X) > local.Z * tanX + 1f || MathF.Abs(local.Y) > local.Z * tanY + 1f) continue;
            var s = r.transform.lossyScale;
            float rad = Radius(r.mesh) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            // A caster bigger than the arena (a floor slab) would spread the map again: it only receives.
            if (rad > 12f) continue;
            // The mesh's own box in the world (a long wall is long, not a ball as wide as it is long).
            var (mmin, mmax) = MeshBounds(r.mesh);
            var toWorld = r.transform.localToWorldMatrix;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? mmin.X : mmax.X, (c & 2) == 0 ? mmin.Y : mmax.Y, (c & 4) == 0 ? mmin.Z : mmax.Z);
                var p = GlSpace.Point(Vector3.Transform(corner, toWorld));
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        if (lo.X > hi.X) return Matrix4x4.Identity;
        // Down to the ground, so shadows that fall beside the casters still land in the map.
        lo.Y = MathF.Min(lo.Y, -0.2f);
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
        // The ground under a tall caster's shadow lies beyond the box along the light: room for it behind.
        float near = -maxZ - 0.5f, far = -minZ + 8f;
        Rlgl.Ortho(minX - 0.1f, maxX + 0.1f, minY - 0.1f, maxY + 0.1f, near, far);
        float texel = MathF.Max(maxX - minX + 0.2f, maxY - minY + 0.2f) / ShadowMapSize;
        // Acne and peter-panning both come from a bias far bigger than a texel: push the lookup out along the
        // surface normal by about a texel and keep the depth bias to a centimetre.
        m_shadowOffset = texel * 1.5f;
        m_shadowBias = ShadowBiasMetres / (far - near);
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
        WindowTarget.Bind();
        return lightVp;
    }

    void BindShadowMap(Matrix4x4 lightVp, float strength)
    {
        var lit = m_litMapped!;
        RL.SetShaderValueMatrix(lit.shader, lit.lightVp, lightVp);
        RL.SetShaderValue(lit.shader, lit.shadowTexel, 1f / ShadowMapSize, ShaderUniformDataType.Float);
        RL.SetShaderValue(lit.shader, lit.shadowStrength, strength, ShaderUniformDataType.Float);
        RL.SetShaderValue(lit.shader, lit.shadowBias, m_shadowBias, ShaderUniformDataType.Float);
        RL.SetShaderValue(lit.shader, lit.shadowOffset, m_shadowOffset, ShaderUniformDataType.Float);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(m_shadowDepth);
        RL.SetShaderValue(lit.shader, lit.shadowMap, ShadowSlot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(0);
    }

    static void UnbindShadowMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }
}
