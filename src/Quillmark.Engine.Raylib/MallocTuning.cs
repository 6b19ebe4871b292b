using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// glibc raises its threshold for giving large blocks their own mapping each time such a block is freed (up to
/// 32 MB), so after the font atlases are freed the software GL's textures and buffers of a few megabytes stay in
/// the heap once freed. A fixed threshold keeps them mapped, and handed back to the system when freed: about
/// 14 MB less at the busiest moment under llvmpipe. Elsewhere (no glibc) nothing is done.
/// </summary>
internal static unsafe class MallocTuning
{
    const int M_MMAP_THRESHOLD = -3;
    const int THRESHOLD = 128 * 1024;
    static int s_done;

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_done, 1) != 0) return;
        if (!NativeLibrary.TryLoad("libc.so.6", Assembly.GetExecutingAssembly(), null, out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt))
            ((delegate* unmanaged<int, int, int>)mallopt)(M_MMAP_THRESHOLD, THRESHOLD);
    }
}
