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
    /// <summary>Names of the dynamic methods compiled while it listens, from the runtime's own events.</summary>
    private sealed class DynamicMethodListener : EventListener
    {
        public readonly ConcurrentQueue<string> Names = new();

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
            if ((Convert.ToUInt32(e.Payload![flags]) & 1) != 0) Names.Enqueue(e.Payload[name]?.ToString() ?? "");
        }
    }

    private static void MakeMarker(string name)
    {
        var m = new DynamicMethod(name, typeof(int), Type.EmptyTypes);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, 29);
        il.Emit(OpCodes.Ret);
        Assert.Equal(29, ((Func<int>)m.CreateDelegate(typeof(Func<int>)))());
    }

    [Theory]
    [InlineData("stage1_clear_next.play")]
    [InlineData("stage2_keys.play")]
    [InlineData("stage3_clear.play")]
    public void A_play_through_compiles_no_code_for_the_game_types(string file)
    {
        var gameTypes = typeof(Valnesia.Engine.Scene.Element).Assembly.GetTypes().Concat(typeof(HeadlessGame).Assembly.GetTypes())
            .Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        using var listener = new DynamicMethodListener();
        var script = File.ReadAllText(Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts", file));
        var folder = Directory.CreateTempSubdirectory("valnesia-nocode-").FullName;
        try
        {
            // Twice: a reflection call compiles its stub on its second call.
            for (int run = 0; run < 2; run++)
            {
                var output = new StringWriter();
                Assert.True(new PlayScriptRunner(new HeadlessGame(folder), output).Run(script, file) == 0, output.ToString());
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
        // The events come on the listener's own thread, a little later: a marker made now, seen
        // arriving, shows that the listener hears dynamic methods and that those before it are in.
        var marker = $"valnesia_marker_{Guid.NewGuid():N}";
        MakeMarker(marker);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!listener.Names.Contains(marker) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(listener.Names.Contains(marker), "the runtime's compiling events never arrived");
        // A reflection stub is named after the method's type: InvokeStub_Type.Method.
        var made = listener.Names.Where(n => n.StartsWith("InvokeStub_", StringComparison.Ordinal)
            && gameTypes.Contains(n["InvokeStub_".Length..].Split('.')[0])).Distinct().ToList();
        Assert.True(made.Count == 0, $"compiled at run time: {string.Join(", ", made)}");
    }
}
