using System.Collections.Concurrent;
using System.Diagnostics;

namespace Valnesia.Desktop;

/// <summary>
/// Moments of the start, in milliseconds since the process began, for the benchmark's
/// break-down of start-up. Marking costs a clock read and a read of the process's resident
/// size; what the clock reads means is worked out once, when the marks are printed, so that
/// the start being measured does not also pay for the local time zone and the process's
/// own record. Nothing is kept unless asked for.
/// </summary>
public static class StartupTrace
{
    private static readonly ConcurrentQueue<(string Phase, long Timestamp, long Mb)> Marks = new();

    public static bool Enabled { get; set; }

    public static void Mark(string phase)
    {
        if (Enabled) Marks.Enqueue((phase, Stopwatch.GetTimestamp(), ResidentMb()));
    }

    /// <summary>One "bench phase NAME MS" line per mark, in the order they happened.</summary>
    public static void Print()
    {
        long now = Stopwatch.GetTimestamp(), sinceStart = BenchMode.ProcessMillis();
        foreach (var (phase, timestamp, mb) in Marks.OrderBy(m => m.Timestamp))
            Console.WriteLine($"bench phase {phase} {sinceStart - (long)Stopwatch.GetElapsedTime(timestamp, now).TotalMilliseconds} ms {mb} MB");
    }

    /// <summary>
    /// "bench jit methods=N ms=M": the methods compiled while the program ran so far, and the
    /// time all its threads spent compiling them (what the published build's precompiled code
    /// did not cover).
    /// </summary>
    public static void PrintCompiled() =>
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench jit methods={System.Runtime.JitInfo.GetCompiledMethodCount()} ms={System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0}"));

    /// <summary>The resident size in MiB as the kernel counts it now, or -1 where it cannot be read.</summary>
    private static long ResidentMb()
    {
        try
        {
            var statm = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(statm[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize >> 20;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }
}
