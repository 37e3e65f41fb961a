using System.Runtime.ExceptionServices;

namespace Valnesia.Tests.Game;

/// <summary>
/// Runs a piece of a test on a thread of its own and fails it when it has not ended in time. A game
/// caught in a loop that never lets a frame end (a routine that spins without waiting) would hold the
/// test's own thread for ever; this way the test fails on its own and says where it was stuck. The
/// stuck thread is a background thread: it cannot be stopped, but it does not keep the run from ending.
/// </summary>
public static class Bounded
{
    public static void Within(double seconds, string what, Action work) => Within(seconds, what, () => { work(); return 0; });

    public static T Within<T>(double seconds, string what, Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        // The game's routines nest deeply in a long play: a roomy stack, like a test thread's.
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception ex) { failure = ExceptionDispatchInfo.Capture(ex); }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = what };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(seconds)))
            throw new Xunit.Sdk.XunitException($"{what} did not end within {seconds} s: the game is stuck in a loop that never ends a frame");
        failure?.Throw();
        return result;
    }
}
