using System.Text.Json;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// The one-time panels that hang off saved progress: the all-endings notice and the review request.
/// </summary>
public class ProgressRulesTests
{
    private static readonly Ends Catalogue = new();

    /// <summary>Saved progress with every ending seen except <paramref name="unseen"/>, plus the given extra ints.</summary>
    private static string Prefs(IEnumerable<Ends.EndType> unseen, params (string Key, int Value)[] extra)
    {
        var ints = new Dictionary<string, int>();
        foreach (var type in Enum.GetValues<Ends.EndType>().Except(unseen))
            ints[Progress.PrefEnd + Catalogue.Get(type).Title] = 1;
        foreach (var (k, v) in extra) ints[k] = v;
        return JsonSerializer.Serialize(new { ints });
    }

    private static int Saved(TestGame t, string key) => new PreferenceStore(t.Folder, new MemoryLog()).GetInt(key, -1);

    /// <summary>Dies at once in stage 1 and runs, tapping the messages away, until the game-over view is up and free, plus a little.</summary>
    private static void DieInStage1(HeadlessGame g, bool retry = false)
    {
        var output = new StringWriter();
        int code = new PlayScriptRunner(g, output).Run(retry ? "retry\ntap OnClickQueen\nchoose 今すぐ死ぬ\n" : "stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\n");
        Assert.True(code == 0, output.ToString());
        var screen = g.StageScreen;
        for (int i = 0; i < 30 * 60; i++)
        {
            if (screen.EndScreens.allEndingsNotice.ActiveSelf) break;
            if (screen.EndScreens.gameOverGroup.Alpha >= 1 && !screen.topLevelAlphaFilter.ActiveSelf && !g.Window.Element.ActiveSelf) break;
            if (g.Window.IsWaitingForMessageTap) g.Driver.Tap(g.Window.novelBtnFilter);
            else g.Driver.Frame();
        }
        Assert.True(screen.EndScreens.gameOverView.Element.ActiveSelf, "the game-over view never came");
        Assert.Equal(1f, screen.EndScreens.gameOverGroup.Alpha);
        g.Driver.RunFor(1f);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void The_all_endings_notice_comes_once_per_save_and_is_recorded_as_shown(int? savedNotice, bool shown)
    {
        var extra = savedNotice is int v ? new[] { (Progress.PrefAllEndingsNoticeShown, v) } : Array.Empty<(string, int)>();
        // Seeing "limited life" leaves only the true end unseen.
        using var t = new TestGame(f => TestGame.WritePrefs(f, Prefs(new[] { Ends.EndType.LimitedLife, Ends.EndType.TrueEnd }, extra)));
        var screen = t.Game.StageScreen;
        int playedBefore = t.Game.Recorder.Played.Count(p => p.Clip == t.Sound.ItemGetSe.Name);
        DieInStage1(t.Game);

        Assert.Equal(shown, screen.EndScreens.allEndingsNotice.ActiveSelf);
        Assert.Equal(shown ? 1 : savedNotice ?? -1, Saved(t, Progress.PrefAllEndingsNoticeShown));
        int itemGetSounds = t.Game.Recorder.Played.Count(p => p.Clip == t.Sound.ItemGetSe.Name) - playedBefore;
        Assert.Equal(shown ? 1 : 0, itemGetSounds);
        if (!shown) return;

        // It waits for its tap, then never comes again: not for the same ending, not in a later launch.
        Assert.True(t.Game.World.Input.Reaches(screen.EndScreens.allEndingsNotice));
        t.Game.Driver.Tap(screen.EndScreens.allEndingsNotice);
        Assert.False(screen.EndScreens.allEndingsNotice.ActiveSelf);
        t.Game.Driver.RunFor(0.5f);
        DieInStage1(t.Game, retry: true);
        Assert.False(screen.EndScreens.allEndingsNotice.ActiveSelf);
        Assert.Equal(1, Saved(t, Progress.PrefAllEndingsNoticeShown));

        var later = new HeadlessGame(t.Folder).Start();
        DieInStage1(later);
        Assert.True(later.App.Progress.EndStatuses[Ends.EndType.LimitedLife]);
        Assert.False(later.StageScreen.EndScreens.allEndingsNotice.ActiveSelf);
    }

    /// <summary>The notice tells that the last stage has just opened, so it comes with the ending that opens it and no other.</summary>
    [Theory]
    [InlineData(new[] { Ends.EndType.LimitedLife, Ends.EndType.Robber, Ends.EndType.TrueEnd }, false)] // two still to find
    // Thirty-nine seen, but one of them is the true ending's: the stage stays locked, so there is nothing to tell.
    [InlineData(new[] { Ends.EndType.LimitedLife, Ends.EndType.Robber }, false)]
    // The stage was open already (seeing this ending again opens nothing).
    [InlineData(new[] { Ends.EndType.TrueEnd }, false)]
    [InlineData(new[] { Ends.EndType.LimitedLife }, true)]
    public void The_notice_comes_with_the_ending_that_opens_the_last_stage(Ends.EndType[] unseen, bool notice)
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, Prefs(unseen)));
        DieInStage1(t.Game);
        Assert.True(t.App.Progress.IsSeen(Ends.EndType.LimitedLife));
        Assert.Equal(notice, t.Game.StageScreen.EndScreens.allEndingsNotice.ActiveSelf);
        Assert.Equal(notice ? 1 : -1, Saved(t, Progress.PrefAllEndingsNoticeShown));
        Assert.Equal(!unseen.Contains(Ends.EndType.Robber), t.App.Progress.IsStageOpen(Progress.LastStage));
    }

    // The sixth stage's script is not built yet: its placeholder is entered from the stage select
    // and the stage-clear flow it will end with is run from there.
    [Theory]
    [InlineData(5, 6, true)]   // the first clear of stage 6
    [InlineData(6, 6, false)]  // stage 6 cleared before
    [InlineData(9, 6, false)]
    [InlineData(5, 5, false)]  // another stage, even with the same progress
    [InlineData(6, 7, false)]
    public void The_review_request_comes_only_with_the_first_clear_of_stage_6(int cleared, int stage, bool review)
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\":{\"ClearedStageNumber\":" + cleared + "}}"),
            new DebugFlags(SkipOpening: true));
        t.EnterStage(stage);
        var screen = t.Game.StageScreen;
        t.PlayUntil(() => !screen.CurrentStage!.IsNovel);
        Assert.Equal(stage, screen.StageNumber);

        screen.StageClear();
        Assert.Equal(Math.Max(cleared, stage), Saved(t, Progress.PrefClearedStageNumber));
        t.Game.Driver.RunFor(2.9f);
        Assert.False(screen.EndScreens.reviewPanelRoot.ActiveSelf); // never over the entrance
        t.Game.Driver.RunFor(0.3f);
        Assert.False(screen.topLevelAlphaFilter.ActiveSelf);
        Assert.Equal(review, screen.EndScreens.reviewPanelRoot.ActiveSelf);
        if (!review) return;

        // "Later" puts it away; the next clear of the same stage does not ask again.
        var later = Assert.Single(screen.EndScreens.reviewPanelRoot.Descendants(), e => e.Button?.BoundHandlers.Contains("OnClickReviewAtode") == true);
        Assert.True(t.Game.World.Input.Reaches(later));
        t.Game.Driver.Tap(later);
        Assert.False(screen.EndScreens.reviewPanelRoot.ActiveSelf);
        screen.StageClear();
        t.Game.Driver.RunFor(3.2f);
        Assert.False(screen.EndScreens.reviewPanelRoot.ActiveSelf);
    }
}
