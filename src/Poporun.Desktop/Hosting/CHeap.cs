using System.Runtime.InteropServices;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// Keeps the C heap from holding on to freed textures. With a software GL driver every texture
/// lives in this process's malloc heap, and glibc, once a large block has been freed, raises
/// its threshold for handing large blocks out as separate mappings; later textures then come
/// from the heap proper, which is rarely given back. The texture cache releases pictures
/// unused for half a minute and makes them again, so over hours the resident memory would
/// creep up. A fixed threshold keeps large blocks as mappings that go back to the system the
/// moment they are freed.
/// </summary>
internal static partial class CHeap
{
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Blocks of this size and larger (a 192 × 192 texture and up) are mapped on their own.</summary>
    private const int MmapThresholdBytes = 128 * 1024;

    public static void KeepLargeBlocksSeparate(Engine.Log log)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (mallopt(M_MMAP_THRESHOLD, MmapThresholdBytes) == 0) log.Warning("memory: the C library refused a fixed mmap threshold");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
