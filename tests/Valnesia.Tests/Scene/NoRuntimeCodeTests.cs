using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Reflection.Emit;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Scene;

/// <summary>
/// Playing makes no code at run time: the handlers bound from the scene files are delegates, not
/// reflection calls, which compile a calling stub (a dynamic method) once called twice. A build
/// for players is precompiled whole, and such stubs are what stopped it under Wine.
/// </summary>
public class NoRuntimeCodeTests
{
    /// <summary>The dynamic methods compiled while it listens, each with the system's id of the thread that compiled it, from the runtime's own events.</summary>
    private sealed class DynamicMethodListener : EventListener
    {
        public readonly ConcurrentQueue<(long Thread, string Name)> Made = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The runtime's provider; 0x10 is its compiling keyword.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) || e.PayloadNames is null) return;
            int flags = e.PayloadNames.IndexOf("MethodFlags"), name = e.PayloadNames.IndexOf("MethodName");
            if (flags < 0 || name < 0) return;
            // Bit 0 of the flags marks a dynamic method.
            if ((Convert.ToUInt32(e.Payload![flags]) & 1) != 0) Made.Enqueue((e.OSThreadId, e.Payload[name]?.ToString() ?? ""));
        }

        /// <summary>
        /// The events come on the listener's own thread, a little later: waits for the marker's,
        /// which is heard after everything its thread compiled before it; the thread it was made on.
        /// </summary>
        public long AwaitMarker(string marker)
        {
            // Generous: the events are late only when the machine is busy, and a pass does not wait.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until)
            {
                foreach (var (thread, name) in Made)
                    if (name == marker) return thread;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"the runtime's compiling events never arrived (no {marker})");
        }
    }

    /// <summary>A dynamic method of that name, compiled on this thread by being called.</summary>
    private static void MakeMarker(string name)
    {
        var m = new DynamicMethod(name, typeof(int), Type.EmptyTypes);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, 29);
        il.Emit(OpCodes.Ret);
        Assert.Equal(29, ((Func<int>)m.CreateDelegate(typeof(Func<int>)))());
    }

    /// <summary>The runtime's own stubs (calls into native code, a multicast delegate's call), which a published build makes too.</summary>
    private static bool IsRuntimeStub(string name) => name.StartsWith("IL_STUB", StringComparison.Ordinal);

    [Theory]
    [InlineData("stage1_clear_next.play")]
    [InlineData("stage2_keys.play")]
    [InlineData("stage3_clear.play")]
    public void A_play_through_compiles_no_code(string file)
    {
        using var listener = new DynamicMethodListener();
        var script = File.ReadAllText(Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts", file));
        var folder = Directory.CreateTempSubdirectory("valnesia-nocode-").FullName;
        // The listener hears the whole process, and the other tests run beside this one (some call
        // the stages' own members through reflection): what counts is what the play's own thread
        // compiled, between a marker made on it before the game is built and one made after it has
        // played. The headless game plays on that thread; only its sound files are read on helpers.
        var start = $"valnesia_start_{Guid.NewGuid():N}";
        var end = $"valnesia_end_{Guid.NewGuid():N}";
        try
        {
            Bounded.Within(2 * PlayScriptTests.ScriptSeconds, $"the play script {file}, twice", () =>
            {
                MakeMarker(start);
                // Twice: a reflection call compiles its stub on its second call.
                for (int run = 0; run < 2; run++)
                {
                    var output = new StringWriter();
                    Assert.True(new PlayScriptRunner(new HeadlessGame(folder), output).Run(script, file) == 0, output.ToString());
                }
                MakeMarker(end);
            });
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        long player = listener.AwaitMarker(start);
        Assert.Equal(player, listener.AwaitMarker(end));
        var heard = listener.Made.ToArray();
        int from = Array.FindIndex(heard, m => m.Name == start), to = Array.FindIndex(heard, m => m.Name == end);
        var made = heard[(from + 1)..to].Where(m => m.Thread == player && !IsRuntimeStub(m.Name)).Select(m => m.Name).Distinct().ToList();
        Assert.True(made.Count == 0, $"compiled at run time: {string.Join(", ", made)}");
    }
}
