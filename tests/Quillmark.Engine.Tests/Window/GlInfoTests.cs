/*
 * Passes renderer descriptions, as drivers word them, to GlInfo.IsSoftware and compares the
 * verdict; it works on strings alone, so no window is opened.
 */
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Engine.Tests.Window;

/// <summary>A software renderer starts the game at low quality: the names drivers give must be told apart.</summary>
public class GlInfoTests
{
    /// <summary>
    /// Single words can mislead: the AMD row contains LLVM and the Intel row Mesa, as the llvmpipe
    /// row does, yet both are hardware. A description with no library found counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits) (Mesa/X.org), OpenGL 4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("softpipe (Mesa/X.org), OpenGL 3.3 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("Google SwiftShader (Google Inc.), OpenGL ES 3.0 SwiftShader 4.1.0.7", true)]
    [InlineData("Microsoft Basic Render Driver (Microsoft Corporation), OpenGL 3.3", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2) (Intel), OpenGL 4.6 (Core Profile) Mesa 23.2.1", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2 (NVIDIA Corporation), OpenGL 4.6.0 NVIDIA 535.54.03", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49) (AMD), OpenGL 4.6 (Core Profile) Mesa 23.0.4", false)]
    [InlineData("unknown (no GL library found)", false)]
    public void Software_renderers_are_told_from_hardware_ones_by_name(string description, bool software) =>
        Assert.Equal(software, GlInfo.IsSoftware(description));
}
