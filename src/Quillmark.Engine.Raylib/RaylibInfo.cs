/*
 * Names native graphics, windowing and sound libraries in one constant string.
 */
namespace Quillmark.Engine.Raylib;

internal static class RaylibInfo
{
    public const string Libraries = "libGL, libX11, libXrandr, libXi, libXcursor, libXinerama, libasound";
}
