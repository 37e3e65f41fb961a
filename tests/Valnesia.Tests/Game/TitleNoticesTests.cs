using Valnesia.Engine.Headless;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>What the title shows around its buttons: the other-games button only when a page is set, and the notice that progress is not saved.</summary>
public class TitleNoticesTests
{
    private static float[] ColumnY(TitleScreenMgr title) =>
        new[] { title.startBtn, title.openingBtn, title.endsBtn, title.otherGamesBtn }
            .Where(b => b.ActiveSelf).Select(b => b.AnchoredPosition.Y).ToArray();

    [Theory]
    [InlineData("", 3)]
    [InlineData("https://example.org/games", 4)]
    public void The_other_games_button_is_there_only_with_an_address_and_the_column_stays_evenly_spaced(string url, int buttons)
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-title-").FullName;
        try
        {
            var game = new HeadlessGame(folder, new DebugFlags(SkipOpening: true), build: new BuildSettings(OtherGamesUrl: url)).Start();
            var title = game.Title;
            Assert.Equal(buttons == 4, title.otherGamesBtn.ActiveSelf);
            var ys = ColumnY(title);
            Assert.Equal(buttons, ys.Length);
            var steps = ys.Zip(ys.Skip(1), (a, b) => a - b).ToArray();
            Assert.All(steps, s => Assert.Equal(steps[0], s, 3));
            Assert.True(steps[0] > title.startBtn.Height, "the buttons overlap");
            // The column keeps its middle, so three buttons sit where four did, centred.
            Assert.Equal(-157.5f, (ys[0] + ys[^1]) / 2, 3);

            // Back at the title from a stage, the column is laid out the same again.
            game.Title.ToTopFromStage();
            Assert.Equal(ys, ColumnY(title));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void BlockSaving(string folder) => Directory.CreateDirectory(Path.Combine(folder, "prefs.json"));
    private static void AllowSaving(string folder) => Directory.Delete(Path.Combine(folder, "prefs.json"));

    [Fact]
    public void A_save_that_fails_is_told_on_the_title_until_a_save_works_again()
    {
        using var t = new TestGame(BlockSaving, new DebugFlags(SkipOpening: true));
        var d = t.Game.Driver;
        var notice = t.App.Element.Find("SaveNotice")!.GetComponent<SaveNotice>()!;
        d.RunFor(0.5f);
        Assert.True(notice.IsShown);
        Assert.Contains("保存できません", notice.label.Content);
        Assert.Contains(t.Folder, notice.label.Content);
        // The log names the player's file, never a temporary one of ours.
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains(".tmp-"));
        Assert.Contains(t.Log.Lines, l => l.Contains($"could not save {Path.Combine(t.Folder, "prefs.json")}: a folder is in the way of the file"));

        // The game goes on with the progress in memory.
        t.App.Progress.SaveClearedStage(2);
        Assert.Equal(2, t.App.Progress.ClearedStageNumber);
        d.RunFor(0.2f);
        Assert.True(notice.IsShown);
        var onTitle = notice.banner.AnchoredPosition;
        Assert.NotEqual(notice.stagePlace.AnchoredPosition, onTitle);

        // The opening played from the title fills the bottom with its messages: the notice goes up.
        t.Game.Title.OnClickOpeningBtn();
        d.RunFor(0.5f);
        Assert.True(t.Game.Window.Element.ActiveInHierarchy);
        Assert.Equal(notice.stagePlace.AnchoredPosition, notice.banner.AnchoredPosition);

        AllowSaving(t.Folder);
        t.Game.Sound.SwitchOn(true);
        d.RunFor(0.2f);
        Assert.False(notice.IsShown);
        Assert.Contains("\"ClearedStageNumber\": 2", File.ReadAllText(Path.Combine(t.Folder, "prefs.json")));
    }

    [Fact]
    public void In_a_stage_the_notice_shows_once_for_a_few_seconds()
    {
        using var t = new TestGame(BlockSaving, new DebugFlags(SkipOpening: true));
        var d = t.Game.Driver;
        var notice = t.App.Element.Find("SaveNotice")!.GetComponent<SaveNotice>()!;
        t.EnterStage(1);
        Assert.False(t.Game.Title.IsTitleShown);
        Assert.True(notice.IsShown);
        // Up under the inventory, where the message window does not cover it.
        Assert.Equal(notice.stagePlace.AnchoredPosition, notice.banner.AnchoredPosition);
        d.RunFor(SaveNotice.SecondsInStage + 0.5f);
        Assert.False(notice.IsShown);
        // Still failing: not shown over the play again.
        t.App.Progress.SaveClearedStage(1);
        d.RunFor(1f);
        Assert.False(notice.IsShown);
        // Back on the title it is there as long as saving fails.
        t.Game.Title.ToTopFromStage();
        d.RunFor(0.2f);
        Assert.True(notice.IsShown);
    }
}
