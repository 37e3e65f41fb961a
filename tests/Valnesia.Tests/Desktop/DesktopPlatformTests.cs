/*
 * Checks how the desktop platform runs work behind the game, what it reports after a share, and
 * how heavy work is held back until the first frames are up. The platform is built from a delegate
 * that takes the clipboard text, returning null or the reason for a refusal, and from a log kept
 * in memory that the tests read back. An AfterFirstFrame passes its Ready either to the platform
 * or to the sound rendering, and drawing a frame or calling Open lets the waiting work go. Work on
 * other threads is awaited with time limits, so a failure ends the test instead of hanging it.
 */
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
        var platform = new DesktopPlatform(_ => null, log);
        using var ran = new ManualResetEventSlim();
        using var failed = new ManualResetEventSlim();
        // The worker starts out as the caller's id, so the two differ only if the work ran and
        // wrote another. It writes before it sets the event, which makes the value ready to read
        // after the wait.
        int caller = Environment.CurrentManagedThreadId, worker = caller;
        platform.RunBehind(() => { worker = Environment.CurrentManagedThreadId; ran.Set(); });
        // The finally block sets the event while the exception is still on its way out of the
        // delegate. The event proves only that the work reached its throw, not that the platform
        // has logged it.
        platform.RunBehind(() => { try { throw new IOException("the disk is full"); } finally { failed.Set(); } });
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(caller, worker);
        Assert.True(failed.Wait(TimeSpan.FromSeconds(10)));
        // The line is written just after the work gives up.
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal("ERROR background work failed: the disk is full", Assert.Single(log.Lines));
    }
}

public class DesktopShareTests
{
    /// <summary>
    /// The refusal decides everything: null means the text was copied and gives an INFO line, a
    /// message means it was not and is repeated in an ERROR line. The picture counts as not copied
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(null, true, "INFO the share text is on the clipboard; the picture is not (it is /data/sukusyo.png)")]
    [InlineData("No X11 window to own the selection", false, "ERROR the share text did not reach the clipboard: No X11 window to own the selection")]
    public void A_share_says_whether_the_text_reached_the_clipboard_and_never_claims_the_picture(string? refusal, bool copied, string line)
    {
        var log = new MemoryLog();
        string? offered = null;
        var platform = new DesktopPlatform(text => { offered = text; return refusal; }, log);

        var outcome = platform.Share("紹介文", "https://example.invalid/game", "/data/sukusyo.png");

        // Text and address are joined by a line break. The picture's path is not offered to the
        // clipboard; it appears in the log line of a successful share.
        Assert.Equal("紹介文\nhttps://example.invalid/game", offered);
        Assert.Equal(new Valnesia.ShareOutcome(TextCopied: copied, PictureCopied: false), outcome);
        Assert.Equal(line, Assert.Single(log.Lines));
        Assert.Equal(copied ? Valnesia.ScreenNotice.SharedText : Valnesia.ScreenNotice.ShareFailedText, Valnesia.ScreenNotice.AfterShare(outcome));
    }
}

public class AfterFirstFrameTests
{
    [Fact]
    public void Work_behind_the_game_waits_for_the_first_frames_and_then_all_of_it_runs()
    {
        // The wait must stay well above the 300 ms probes below, or the work could start during
        // the second one and fail the test.
        var firstFrame = new AfterFirstFrame(wait: TimeSpan.FromSeconds(1));
        var platform = new DesktopPlatform(_ => null, new MemoryLog(), behind: firstFrame.Ready);
        using var first = new ManualResetEventSlim();
        using var second = new ManualResetEventSlim();
        platform.RunBehind(first.Set);
        platform.RunBehind(second.Set);
        Assert.False(first.Wait(TimeSpan.FromMilliseconds(300)));
        firstFrame.FrameDrawn();
        Assert.False(first.Wait(TimeSpan.FromMilliseconds(300)));
        // No more frames need come: a title standing still draws hardly any.
        Assert.True(first.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(second.Wait(TimeSpan.FromSeconds(10)));
        // Work asked for once the frame is up runs at once.
        using var late = new ManualResetEventSlim();
        platform.RunBehind(late.Set);
        Assert.True(late.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Only_the_title_music_is_rendered_before_the_first_frame()
    {
        using var cacheDir = new Valnesia.Tests.Storage.TempFolder();
        // The cache starts empty, so each sound has to be rendered here and leaves a file that can
        // be counted.
        var cache = new Valnesia.Engine.Storage.ContentCache(cacheDir.Path, "v");
        var assets = Valnesia.GameAssets.Load(Valnesia.Desktop.AssetPaths.Find(startDirectory: AppContext.BaseDirectory)!, deferAudio: true, new Valnesia.Engine.Audio.Synth.RenderedSounds(cache));
        var firstFrame = new AfterFirstFrame();
        var all = assets.RenderSoundsInBackground(firstFrame.Ready);
        Assert.True(SpinWait.SpinUntil(() => assets.Bgm["TitleBgm"].IsRendered, TimeSpan.FromSeconds(30)));
        // The title music is done but the whole task is not, since no frame has been drawn. The
        // 300 ms also give any other sound time to show itself as a second file before the count.
        Assert.False(all.Wait(TimeSpan.FromMilliseconds(300)));
        string sounds = Path.Combine(cacheDir.Path, "sounds");
        Assert.Single(Directory.GetFiles(sounds));
        // Open releases the rest without a frame, after which the folder must hold one file for
        // each piece of music and each effect.
        firstFrame.Open();
        await all.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(assets.Bgm.Count + assets.Se.Count, Directory.GetFiles(sounds).Length);
    }
}
