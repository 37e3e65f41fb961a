namespace Valnesia.Desktop.Platform;

/// <summary>
/// Between screens the game hands back what the screen it left was using: the pictures the new
/// screen does not draw, the sounds nothing is playing, the collector's garbage and the C heap's
/// free pages. The game asks for it from its side (<see cref="Request"/>, any thread); the window
/// does it in the next frame, once its first pass has noted what the new screen draws and before
/// the new screen's pictures are made, inside the screen's transition, where its few
/// milliseconds are not seen.
/// Without it the leftovers of every stage played would pile up until the collector and the
/// heap happened to give them back.
/// </summary>
public sealed class MemoryTidy
{
    private int _requested;

    /// <summary>A new screen is showing: tidy in the next frame.</summary>
    public void Request() => Volatile.Write(ref _requested, 1);

    /// <summary>Whether a tidy was asked for since the last one; the request is used up.</summary>
    public bool TakeRequest() => Interlocked.Exchange(ref _requested, 0) == 1;

    /// <summary>A full, compacting collection that returns the freed memory, then the heap's free pages.</summary>
    public static void ReturnGarbage()
    {
        CollectGarbage();
        NativeHeap.ReturnFreePages();
    }

    /// <summary>A full, compacting collection that gives the memory it frees back to the system.</summary>
    public static void CollectGarbage() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
