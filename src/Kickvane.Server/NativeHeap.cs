using System.Runtime.InteropServices;

namespace Kickvane.Server;

/// <summary>
/// The C heap of a server process. SQLite takes and frees a few pages from it for every sort and every temporary
/// table a query uses. With the C library's defaults, each free that leaves more than 128 KB unused at the top of
/// a thread's heap hands those pages back to the kernel, which must then stop every core running the process to
/// flush its address cache, and fault the pages in again on the next request: about one such call per home
/// request, and a third of the processor time home took. The process keeps its freed memory instead, up to
/// the threshold below, and serves larger blocks from the heap too rather than mapping and unmapping each one.
/// </summary>
internal static class NativeHeap
{
    // mallopt parameters of the GNU C library.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    // The most memory a thread's heap keeps unused before it gives the rest back; the largest block served from
    // the heap rather than mapped on its own (the library's own upper limit on 64-bit systems).
    private const int KeptFree = 64 << 20;
    private const int LargestFromHeap = 32 << 20;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>Tunes the heap of this process; false where it is not the GNU C library's (nothing changes then).</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            // Setting either one stops the library from moving the mapping threshold by itself, so both are set.
            return MallOpt(MmapThreshold, LargestFromHeap) == 1 && MallOpt(TrimThreshold, KeptFree) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
