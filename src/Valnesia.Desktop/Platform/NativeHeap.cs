using System.Runtime.InteropServices;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// The C library's allocator on Linux keeps the memory of freed large blocks for reuse, raising
/// the size it maps on its own after each one, and gives every thread that allocates an arena of
/// its own. A game that makes a dozen large pictures at once on every core would then hold their
/// memory long after they are uploaded. Large blocks are made to be mapped and returned on their
/// own, and the arenas kept few. Elsewhere (or with another C library) nothing changes.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3, ArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt", CallingConvention = CallingConvention.Cdecl)]
    private static extern int Mallopt(int parameter, int value);

    /// <summary>Called first thing, before other threads allocate.</summary>
    public static void PreferReturningMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Mallopt(MmapThreshold, 256 * 1024);
            Mallopt(ArenaMax, 2);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
