using System.Diagnostics;
using Xunit;

namespace Valnesia.Tests.Game;

public class BoundedTests
{
    /// <summary>
    /// A game that stops ending its frames (here: a step that spins until told to stop, as a routine
    /// looping without a wait does) fails a script run on its own, soon, instead of holding the test.
    /// </summary>
    [Fact]
    public void A_play_script_run_on_a_game_stuck_inside_a_frame_fails_on_its_own()
    {
        var dir = Directory.CreateTempSubdirectory("valnesia-stuck-").FullName;
        var release = new ManualResetEventSlim();
        bool stuck = false;
        try
        {
            var game = new HeadlessGame(dir, wrapStep: step => dt =>
            {
                step(dt);
                if (!Volatile.Read(ref stuck)) return;
                while (!release.IsSet) Thread.SpinWait(100);
            });
            var clock = Stopwatch.StartNew();
            var error = Assert.Throws<Xunit.Sdk.XunitException>(() => Bounded.Within(2, "the stuck script", () =>
            {
                var runner = new PlayScriptRunner(game, TextWriter.Null);
                runner.Begin();
                Volatile.Write(ref stuck, true);
                runner.Step("stage 1");
                return 0;
            }));
            Assert.InRange(clock.Elapsed.TotalSeconds, 1.9, 15);
            Assert.Contains("the stuck script did not end within 2 s", error.Message);
        }
        finally
        {
            release.Set();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void What_fails_inside_is_rethrown_as_it_was_and_a_result_comes_back()
    {
        Assert.Equal(42, Bounded.Within(5, "a sum", () => 40 + 2));
        var error = Assert.Throws<InvalidDataException>(() => Bounded.Within(5, "a failure", () => throw new InvalidDataException("the well is dry")));
        Assert.Equal("the well is dry", error.Message);
    }
}
