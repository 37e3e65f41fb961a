using Valnesia.Desktop.Platform;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class DesktopPlatformTests
{
    [Fact]
    public void Work_run_behind_the_game_runs_on_another_thread_and_a_failure_in_it_is_one_log_line()
    {
        var log = new MemoryLog();
        var platform = new DesktopPlatform(_ => { }, log);
        using var ran = new ManualResetEventSlim();
        using var failed = new ManualResetEventSlim();
        int caller = Environment.CurrentManagedThreadId, worker = caller;
        platform.RunBehind(() => { worker = Environment.CurrentManagedThreadId; ran.Set(); });
        platform.RunBehind(() => { try { throw new IOException("the disk is full"); } finally { failed.Set(); } });
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(caller, worker);
        Assert.True(failed.Wait(TimeSpan.FromSeconds(10)));
        // The line is written just after the work gives up.
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal("ERROR background work failed: the disk is full", Assert.Single(log.Lines));
    }
}
