using Xunit;

namespace Valnesia.Tests.Game;

public class StageLifecycleTests
{
    /// <summary>
    /// Returns with the opening narration still up, so tests that need a free stage first play
    /// until IsNovel drops. The caller disposes the game.
    /// </summary>
    private static TestGame InStage1()
    {
        var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        t.EnterStage(1);
        return t;
    }

    [Fact]
    public void A_stage_hidden_in_the_middle_of_a_sequence_leaves_no_window_and_no_busy_flag()
    {
        using var t = InStage1();
        var stage = t.Game.StageScreen.CurrentStage!;
        Assert.True(stage.IsNovel); // the opening narration is up
        Assert.True(t.Game.Window.Element.ActiveSelf);
        // Hiding cuts the narration off in mid-routine, so its own ending never runs; window and
        // flag must be cleared by the hiding.
        stage.Element.Hide();
        Assert.False(stage.IsNovel);
        Assert.False(t.Game.Window.Element.ActiveSelf);
    }

    [Fact]
    public void A_clear_is_saved_when_the_clear_view_comes_up_not_when_its_entrance_ends()
    {
        using var t = InStage1();
        var screen = t.Game.StageScreen;
        var window = t.Game.Window;
        t.PlayUntil(() => !t.Game.StageScreen.CurrentStage!.IsNovel);
        t.Game.Driver.Tap(t.Game.StageScreen.CurrentStageElement!.Find("View0/Queen")!);
        t.PlayUntil(() => window.IsTakingAnswer);
        t.Game.Driver.Tap(window.options.Children[0]); // 手を取る
        t.PlayUntil(() => screen.EndScreens.stageClearView.Element.ActiveSelf);
        t.Game.Driver.Frame();
        Assert.Equal(1, t.Game.Session.Services.Prefs.GetInt("ClearedStageNumber"));
        Assert.True(screen.topLevelAlphaFilter.ActiveSelf); // the entrance is still running
        t.Game.Driver.RunFor(3.2f);
        Assert.False(screen.topLevelAlphaFilter.ActiveSelf);
        Assert.False(screen.EndScreens.reviewPanelRoot.ActiveSelf);
        t.AssertRulesHold(); // and the clear is on disk as in the game
    }

    [Fact]
    public void Back_at_the_title_the_stage_label_rests_one_screen_to_the_right_and_the_header_in_place()
    {
        using var t = InStage1();
        var title = t.Game.Title;
        var screen = t.Game.StageScreen;
        t.PlayUntil(() => !screen.CurrentStage!.IsNovel);
        t.Game.Driver.Tap(screen.hideInNovel.Find("MenuBtn")!);
        t.Game.Driver.RunFor(0.6f);
        t.Game.Driver.Tap(screen.menuPanel.Find("TopBtn")!);
        // Checked right after the tap with no further time run: the label must be back at its
        // starting place at once, ready for the next slide.
        Assert.Equal(title.selectStageScreen.Element.Width, title.showStageNumberLabel.Element.AnchoredPosition.X);
        Assert.Equal(System.Numerics.Vector2.Zero, title.stageSelectHeader.AnchoredPosition);
        Assert.Equal(320 - 55, title.stageSelectHeader.WorldCenter.Y, 1);
    }
}
