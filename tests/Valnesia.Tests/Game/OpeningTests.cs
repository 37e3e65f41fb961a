/*
 * Starts headless games on a temporary folder and checks when the opening plays, what skipping or
 * watching it saves, and what state it leaves for the title. Launching twice on the same folder
 * stands for quitting and starting again, since the saved data lives there. WatchToTheEnd taps
 * through the opening and returns the lines it saw, while the music clip's name tells which part
 * of the game is running.
 */
using Valnesia.Engine.Storage;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The opening: played at the first start, saved as seen, skipped with Esc, replayed from its button.</summary>
public sealed class OpeningTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("valnesia-opening-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so the folder is then
        // left behind.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// PlaysOpening is set before Start, because a headless game otherwise goes to the title
    /// without the opening.
    /// </summary>
    private HeadlessGame Launch() => new HeadlessGame(_folder) { PlaysOpening = true }.Start();

    private static string Music(HeadlessGame g) => g.Sound.Music.Clip!.Name;

    /// <summary>Taps every message of the opening away until it has faded out.</summary>
    private static List<string> WatchToTheEnd(HeadlessGame g)
    {
        var lines = new List<string>();
        // Lines shown before this call are not in the list; a caller that has already waited for
        // the first message misses that one.
        g.Window.MessageShown += (text, _) => lines.Add(text);
        Assert.True(g.Driver.RunUntil(() =>
        {
            // The condition does the tapping as well. It taps through the input directly and
            // leaves the stepping of frames to RunUntil. The end is the window going inactive,
            // which comes after the fade.
            if (g.Window.IsWaitingForMessageTap) g.World.Input.Tap(g.Window.novelBtnFilter.WorldCenter);
            return !g.Window.Element.ActiveInHierarchy;
        }, 120), "the opening did not end");
        return lines;
    }

    [Fact]
    public void The_first_start_plays_the_opening_once_and_later_starts_play_the_title_music()
    {
        var first = Launch();
        Assert.True(first.Driver.RunUntil(() => first.Window.IsWaitingForMessageTap, 5));
        Assert.True(first.Opening.IsPlaying);
        Assert.Equal("BattleBgm", Music(first));
        // Starting the opening is not enough to count as seen; the mark comes only when it ends or
        // is skipped.
        Assert.False(first.App.Progress.OpeningSeen);

        var lines = WatchToTheEnd(first);
        Assert.Contains(lines, l => l.Contains("魔王"));
        Assert.Contains(lines, l => l.Contains("死にかけていました"));
        Assert.True(first.App.Progress.OpeningSeen);
        // A second store on the same folder reads what was written to disk, not what the running
        // game remembers.
        Assert.True(new PreferenceStore(_folder, first.Log).HasKey(Progress.PrefOpeningSeen));
        Assert.Equal("TitleBgm", Music(first));
        Assert.False(first.Opening.boy.ActiveSelf);
        Assert.False(first.Opening.demonKing.ActiveSelf);
        // The window faded out with the opening and is used again for stage messages, which would
        // be invisible if its alpha stayed at zero.
        Assert.Equal(1f, first.Window.Element.FadeGroup!.Alpha);

        var second = Launch();
        second.Driver.RunFor(2);
        Assert.False(second.Window.Element.ActiveInHierarchy);
        Assert.Equal("TitleBgm", Music(second));
        Assert.DoesNotContain("BattleBgm", second.Recorder.Played.Select(p => p.Clip));
    }

    [Theory]
    [InlineData(0)] // on the first line
    [InlineData(4)] // with the demon king on screen
    [InlineData(9)] // with the boy on screen
    public void Esc_skips_the_opening_wherever_it_is_and_it_counts_as_seen(int linesFirst)
    {
        var g = Launch();
        for (int i = 0; i < linesFirst; i++)
        {
            Assert.True(g.Driver.RunUntil(() => g.Window.IsWaitingForMessageTap, 10));
            g.World.Input.Tap(g.Window.novelBtnFilter.WorldCenter);
            g.Driver.Frame();
        }
        // Lets the next line get under way, so that the skip lands in the middle of it.
        g.Driver.RunFor(0.2f);
        Assert.True(g.Session.Keys.Press(GameKey.Back));
        g.Driver.Frame();
        g.Driver.Frame();
        Assert.False(g.Opening.IsPlaying);
        Assert.False(g.Window.MsgPanel.ActiveSelf);
        Assert.True(g.App.Progress.OpeningSeen);
        // The skip ends the opening at once, but the window still has to fade, so it is checked
        // only after this wait.
        g.Driver.RunFor(1.1f);
        Assert.False(g.Window.Element.ActiveInHierarchy);
        Assert.False(g.Opening.boy.ActiveSelf);
        Assert.False(g.Opening.demonKing.ActiveSelf);
        // The boy must end in the same place whether or not he had come on screen when the skip
        // came.
        Assert.Equal(new System.Numerics.Vector2(-158, 105), g.Opening.boy.AnchoredPosition);
        Assert.Equal("TitleBgm", Music(g));
        // The title is usable again: the start button answers.
        Assert.True(g.World.Input.Reaches(g.Title.titleScreen.Element.FindBoundButton(nameof(TitleScreenMgr.OnClickStartBtn))!));
    }

    [Fact]
    public void The_opening_button_replays_the_whole_opening_after_it_was_seen()
    {
        var first = Launch();
        // Marks the opening as seen, so in the second game only the button can start it.
        WatchToTheEnd(first);
        var g = Launch();
        g.Driver.RunFor(1);
        var button = g.Title.titleScreen.Element.FindBoundButton(nameof(TitleScreenMgr.OnClickOpeningBtn))!;
        g.Driver.Tap(button);
        Assert.True(g.Driver.RunUntil(() => g.Window.IsWaitingForMessageTap, 5));
        Assert.Equal("BattleBgm", Music(g));
        var lines = WatchToTheEnd(g);
        Assert.Contains(lines, l => l.Contains("パンの耳"));
        Assert.Equal("TitleBgm", Music(g));
    }

    [Fact]
    public void Headless_runs_not_asking_for_the_opening_start_as_before_and_do_not_mark_it_seen()
    {
        var g = new HeadlessGame(_folder).Start();
        g.Driver.RunFor(2);
        Assert.False(g.Window.Element.ActiveInHierarchy);
        Assert.Equal(0, g.Window.MessageShownCount);
        Assert.False(g.App.Progress.OpeningSeen);
        // With the opening neither played nor seen, the title has the battle music; TitleBgm
        // belongs to a save that has seen it.
        Assert.Equal("BattleBgm", Music(g));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_saved_data_is_erased_the_opening_comes_back_only_where_it_plays(bool playsOpening)
    {
        var g = new HeadlessGame(_folder) { PlaysOpening = playsOpening }.Start();
        // Watching it first makes sure there is a seen mark for the deletion to erase.
        if (playsOpening) WatchToTheEnd(g);
        g.App.DeleteSaveData();
        g.Driver.RunFor(2);
        Assert.Equal(playsOpening, g.Opening.IsPlaying);
        Assert.False(g.App.Progress.OpeningSeen);
        Assert.False(new PreferenceStore(_folder, g.Log).HasKey(Progress.PrefOpeningSeen));
    }
}
