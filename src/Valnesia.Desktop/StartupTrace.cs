using System.Collections.Concurrent;

namespace Valnesia.Desktop;

/// <summary>
/// Moments of the start, in milliseconds since the process began, for the benchmark's
/// break-down of start-up. Marking costs a clock read; nothing is kept unless asked for.
/// </summary>
public static class StartupTrace
{
    private static readonly ConcurrentQueue<(string Phase, long Ms, long Mb)> Marks = new();

    public static bool Enabled { get; set; }

    public static void Mark(string phase)
    {
        if (Enabled) Marks.Enqueue((phase, BenchMode.ProcessMillis(), Environment.WorkingSet >> 20));
    }

    /// <summary>One "bench phase NAME MS" line per mark, in the order they happened.</summary>
    public static void Print()
    {
        foreach (var (phase, ms, mb) in Marks.OrderBy(m => m.Ms)) Console.WriteLine($"bench phase {phase} {ms} ms {mb} MB");
    }
}
