/*
 * Plays the real game without a display and then reads the stage screen's state. One test runs a
 * whole script to an ending or a clear, in a temporary folder of its own that is deleted even when
 * an assertion fails. The other enters stage 1 by script, then taps the menu's buttons through the
 * driver and checks each phase of the slide. The tests share no state, so they can run in either
 * order.
 */
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>What the end views take away from the stage screen, and the menu's slide.</summary>
public class EndViewAndMenuTests
{
    [Theory]
    // An ending with the game-over label stops the music; a clear too; the quiet true ending keeps it.
    [InlineData("given cleared 0\nstage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife", false)]
    [InlineData("given cleared 0\nstage 1\ntap OnClickQueen\nchoose 手を取る\nexpect clear", false)]
    [InlineData("given cleared 13\ngiven seen all except TrueEnd\nstage 14\ntap OnClickBook\nchoose 人族\nexpect end TrueEnd", true)]
    public void An_end_view_hides_the_stage_controls_and_stops_the_music_unless_it_is_quiet(string script, bool musicGoesOn)
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-endview-").FullName;
        try
        {
            // The script's given lines are read before the game starts.
            var game = new HeadlessGame(folder);
            var output = new StringWriter();
            // Run gives 0 when every script line held; otherwise the runner's collected output
            // becomes the failure message.
            Assert.True(new PlayScriptRunner(game, output).Run(script) == 0, output.ToString());
            var screen = game.StageScreen;
            Assert.False(screen.hideInNovel.ActiveSelf);
            Assert.False(screen.IsMenuOpen);
            Assert.Equal(musicGoesOn, game.Sound.Music.IsPlaying);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_menu_slides_up_from_below_the_screen_with_the_stage_darkened_and_nothing_tappable_on_the_way()
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        t.RunScript("stage 1");
        var screen = t.Game.StageScreen;
        var d = t.Game.Driver;
        float below = -screen.stageScreen.Height;
        // The second round shows that closing leaves the menu fit to open again, with the panel
        // back at exactly its starting height.
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal(below, screen.menuPanel.AnchoredPosition.Y);
            d.Tap(screen.hideInNovel.FindBoundButton(nameof(StageScreenMgr.OnClickHumbergerMenuBtn))!);
            Assert.True(screen.IsMenuOpen);
            Assert.True(screen.blackFilter.ActiveSelf);
            Assert.True(screen.topLevelAlphaFilter.ActiveSelf, "taps are let through while the menu slides");
            // Read straight after the tap, so it is a point on the way: above the start, yet below
            // where the panel comes to rest.
            float midway = screen.menuPanel.AnchoredPosition.Y;
            Assert.True(midway > below, "the menu does not move");
            // The filter going inactive marks the end of the slide. The close button can be tapped
            // only after that, since the filter holds taps back.
            Assert.True(d.RunUntil(() => !screen.topLevelAlphaFilter.ActiveSelf, 2));
            Assert.True(screen.menuPanel.AnchoredPosition.Y > midway);
            d.Tap(screen.menuPanel.FindBoundButton(nameof(StageScreenMgr.OnClickCloseHumbergerMenuBtn))!);
            Assert.False(screen.IsMenuOpen);
            Assert.False(screen.blackFilter.ActiveSelf);
        }
    }
}
