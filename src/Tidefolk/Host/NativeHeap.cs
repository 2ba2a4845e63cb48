using System.Runtime.InteropServices;

namespace Tidefolk.Host;

/// <summary>
/// The C library's allocator on Linux (glibc): blocks of 128 KB and more are mapped on their own and given back to the
/// system when freed. By default that threshold climbs to the largest block freed so far (up to 32 MB), and from then
/// on such blocks come from the heaps and stay there when freed: the picture packer's and the GL driver's passing
/// buffers (on every painting thread) left 10 MB behind headless and more in the window.
/// </summary>
internal static partial class NativeHeap
{
    const int M_MMAP_THRESHOLD = -3, Threshold = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Fixes the threshold (call once, first thing); does nothing off Linux or without glibc's mallopt.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(M_MMAP_THRESHOLD, Threshold); }
        catch (EntryPointNotFoundException) { } // a C library without mallopt
        catch (DllNotFoundException) { }
    }
}
