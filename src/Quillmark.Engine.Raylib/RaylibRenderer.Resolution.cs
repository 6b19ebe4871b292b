using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Picks the 3D view's resolution on a software GL; the host tells it what each frame cost.</summary>
    public DynamicResolution Resolution { get; } = new();

    // The scaled-down 3D view, copied out of the window's corner to be drawn back over the whole view.
    RenderTexture2D m_scene;
    int m_sceneWidth, m_sceneHeight;

    /// <summary>The scale the first camera draws at this frame.</summary>
    float SceneScale(Camera cam)
    {
        float scale = Resolution.Held ?? (QualitySettings.dynamicResolution && QualitySettings.softwareGl ? Resolution.Scale : 1f);
        if (scale >= 1f) return 1f;
        var pr = cam.pixelRect;
        // Only a camera that fills the view: a camera in a corner of it is small already.
        if (pr.x > 0.5f || pr.y > 0.5f || pr.width < Screen.width - 1 || pr.height < Screen.height - 1) return 1f;
        return scale;
    }

    /// <summary>
    /// The camera drew its 3D view into the view's bottom-left <paramref name="width"/> × <paramref name="height"/>
    /// pixels: lays them over the whole view, filtered, and forgets their depth (it no longer matches the picture).
    /// </summary>
    void ScaleUp(int width, int height)
    {
        int vw = Math.Max(1, Screen.width), vh = Math.Max(1, Screen.height);
        if (vw != m_sceneWidth || vh != m_sceneHeight)
        {
            if (m_sceneWidth > 0) RL.UnloadRenderTexture(m_scene);
            m_scene = RL.LoadRenderTexture(vw, vh);
            RL.SetTextureFilter(m_scene.Texture, TextureFilter.Bilinear);
            m_sceneWidth = vw;
            m_sceneHeight = vh;
        }
        Flush2D();
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColourBit = 0x4000;
        var (ox, oy) = WindowView.FramebufferOrigin;
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, m_scene.Id);
        NativeRlgl.rlBlitFramebuffer(ox, oy, ox + width, oy + height, 0, 0, width, height, (int)ColourBit);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        WindowView.Apply();
        // Transparent meshes left the alpha below one: copy the colour as it is, blend nothing.
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(m_scene.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, vw, vh), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Flush2D();
        Rlgl.EnableColorBlend();
        NativeGl.ClearDepth();
    }

    void DisposeScene()
    {
        if (m_sceneWidth > 0) RL.UnloadRenderTexture(m_scene);
        m_sceneWidth = 0;
    }
}
