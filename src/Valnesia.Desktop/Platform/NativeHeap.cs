using System.Runtime.InteropServices;

namespace Valnesia.Desktop.Platform;

/// <summary>
/// The C library's allocator on Linux keeps the memory of freed large blocks for reuse, raising
/// the size it maps on its own after each one, and gives every thread that allocates an arena of
/// its own. A game that makes a dozen large pictures at once on every core would then hold their
/// memory long after they are uploaded. Large blocks are made to be mapped and returned on their
/// own, and the arenas kept few; between screens the free pages inside the heap are handed back
/// too (<see cref="ReturnFreePages"/>). Elsewhere (or with another C library) nothing changes.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThreshold = -3, ArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt", CallingConvention = CallingConvention.Cdecl)]
    private static extern int Mallopt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim", CallingConvention = CallingConvention.Cdecl)]
    private static extern int MallocTrim(nuint keep);

    /// <summary>
    /// Gives the system back the whole free pages inside the heap. Small blocks freed by a screen
    /// the game has left (the graphics driver's, the sound library's) otherwise stay resident
    /// between the blocks still in use. Takes about a millisecond.
    /// </summary>
    public static void ReturnFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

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
