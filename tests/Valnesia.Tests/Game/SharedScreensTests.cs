using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The shared screens as a player sees them: what the stage select, the gallery, the item card and the notices show.</summary>
public class SharedScreensTests
{
    /// <summary>
    /// Writes the save before the game starts, since progress is read at start-up. The variable
    /// name ints becomes the JSON key, so renaming it would break the save. WithProgress(0, 12)
    /// stores 1 for the first twelve endings in enum order, and 1 is the value that counts as seen.
    /// </summary>
    private static TestGame WithProgress(int cleared, int seenEndings = 0)
    {
        var ints = new Dictionary<string, int> { ["ClearedStageNumber"] = cleared, ["OpMita"] = 1 };
        foreach (var type in Enum.GetValues<Ends.EndType>().Take(seenEndings))
            ints["End-" + new Ends().Get(type).Title] = 1;
        return new TestGame(f => TestGame.WritePrefs(f, System.Text.Json.JsonSerializer.Serialize(new { ints })));
    }

    private static bool Marked(Button b) => b.Element.Find(TitleScreenMgr.ClearedMark)!.ActiveSelf;

    /// <summary>
    /// The stage after the last cleared one is open but unmarked: with 3 cleared, 1 to 3 are marked
    /// and 1 to 4 can be tapped. Stage numbers start at 1, button indexes at 0.
    /// </summary>
    [Theory]
    [InlineData(0, "", "1")]
    [InlineData(3, "1,2,3", "1,2,3,4")]
    [InlineData(12, "1,2,3,4,5,6,7,8,9,10,11,12", "1,2,3,4,5,6,7,8,9,10,11,12,13")]
    public void Cleared_stages_are_marked_apart_from_open_ones(int cleared, string marked, string open)
    {
        using var t = WithProgress(cleared);
        var buttons = t.Game.Title.StageButtons;
        Assert.Equal(marked, string.Join(",", Enumerable.Range(1, 14).Where(n => Marked(buttons[n - 1]))));
        Assert.Equal(open, string.Join(",", Enumerable.Range(1, 14).Where(n => buttons[n - 1].Interactable)));
    }

    [Fact]
    public void The_transition_after_a_clear_shows_the_stage_it_opened_as_open_and_the_cleared_one_marked()
    {
        using var t = WithProgress(0);
        var g = t.Game;
        t.RunScript("stage 1\ntap OnClickQueen\nchoose 手を取る\nexpect clear\n");
        g.Driver.Tap(g.StageScreen.EndScreens.stageClearView.Element.FindBoundButton(nameof(StageScreenMgr.OnClickNextStageBtn))!);
        // The stage select is on screen while the stage's name slides over it.
        Assert.True(g.Title.alphaFilter.ActiveSelf);
        Assert.True(g.Title.selectStageScreen.Element.ActiveInHierarchy);
        var buttons = g.Title.StageButtons;
        Assert.True(buttons[1].Interactable);
        Assert.Equal(1f, buttons[1].Element.FadeGroup!.Alpha);
        Assert.True(Marked(buttons[0]));
        Assert.False(Marked(buttons[1]));
        Assert.False(buttons[2].Interactable);
    }

    [Theory]
    [InlineData(0, "0 / 40")]
    [InlineData(12, "12 / 40")]
    [InlineData(40, "40 / 40")]
    public void The_gallery_counts_the_endings_found(int seen, string shown)
    {
        using var t = WithProgress(0, seen);
        var title = t.Game.Title;
        t.Game.Driver.Tap(title.titleScreen.Element.Find("EndsBtn")!);
        Assert.True(title.IsGalleryOpen);
        Assert.Equal(shown, title.endsFoundLabel!.Content);
    }

    [Fact]
    public void The_gallery_scrolls_with_the_arrows_the_page_keys_and_home_and_end()
    {
        using var t = WithProgress(0);
        var g = t.Game;
        var keys = g.Session.Keys;
        Assert.False(keys.Press(GameKey.ScrollDown)); // no gallery open: the key stands for nothing
        g.Driver.Tap(g.Title.titleScreen.Element.Find("EndsBtn")!);
        g.Driver.Frame();
        var list = g.Title.EndsScroll!;
        // A page is the view's height less one row, so one row stays in sight from page to page.
        float row = list.rowHeight, page = list.Element.Height - row;
        // The steps below go as deep as row + page. The list must be longer than that, or the end
        // would cut an offset short.
        Assert.True(list.MaxOffset > 2 * page);
        // Each offset is where the list stands after that key, starting from where the previous
        // one left it, so the order matters. At either end the key is still taken but the offset
        // stays: ScrollUp at 0 and ScrollDown at MaxOffset.
        var steps = new (GameKey key, float offset)[]
        {
            // ↑ and ↓ arrive as the focus keys: over the open gallery they scroll it.
            (GameKey.FocusDown, row), (GameKey.FocusDown, 2 * row), (GameKey.FocusUp, row),
            (GameKey.ScrollPageDown, row + page), (GameKey.ScrollPageUp, row), (GameKey.FocusUp, 0), (GameKey.ScrollUp, 0),
            (GameKey.ScrollEnd, list.MaxOffset), (GameKey.ScrollDown, list.MaxOffset), (GameKey.ScrollHome, 0),
        };
        foreach (var (key, offset) in steps)
        {
            Assert.True(keys.Press(key));
            Assert.Equal(offset, list.Offset, 3);
        }
    }

    [Fact]
    public void Escape_on_the_stage_select_goes_back_to_the_title_as_its_back_button_does()
    {
        using var t = WithProgress(0);
        var g = t.Game;
        var title = g.Title;
        // On the title, the stage select waits off to the side: Escape does not reach its back button.
        Assert.Null(g.Session.Keys.Target(GameKey.Back)?.BoundHandlers.FirstOrDefault(h => h == nameof(TitleScreenMgr.OnClickTopBtn)));
        g.Driver.Tap(title.titleScreen.Element.Find("StartBtn")!);
        g.Driver.RunFor(0.6f);
        Assert.Equal(0, title.selectStageScreen.Element.AnchoredPosition.X, 1);
        Assert.True(g.Session.Keys.Press(GameKey.Back));
        g.Driver.RunFor(0.6f);
        Assert.Equal(0, title.titleScreen.Element.AnchoredPosition.X, 1);
        // The screen not in view rests one screen width to the right, where the stage select must
        // return.
        Assert.Equal(title.titleScreen.Element.Width, title.selectStageScreen.Element.AnchoredPosition.X, 1);
    }

    [Fact]
    public void The_item_card_names_its_item_on_the_ribbon()
    {
        using var t = WithProgress(1);
        var g = t.Game;
        t.RunScript("stage 2\n");
        t.Choose("毎日一万");
        var name = g.StageScreen.itemGetPanel.Find(Inventory.CardNameLabel)!.Text!;
        t.PlayUntil(() => g.Window.IsWaitingForItemCardTap, 60);
        // Arriving is read while the card still waits for its tap, when an item is on its way in.
        Assert.Equal(g.StageScreen.Inventory.Arriving!.itemName, name.Content);
        Assert.Equal("ゴールドスライム", name.Content);
        // Counts each letter as a square of the font size, which suits full-width Japanese: eight
        // letters need eight times the font size.
        Assert.True(name.FontSize * name.Content.Length <= name.Element.Width);
    }

    [Fact]
    public void Every_notice_after_a_share_or_an_erase_fits_its_pill()
    {
        using var t = WithProgress(3);
        var label = t.Game.App.notice!.label;
        string[] texts =
        [
            ScreenNotice.SharedText, ScreenNotice.SharedWithPictureText, ScreenNotice.ShareFailedText, ScreenNotice.ErasedText,
            ScreenNotice.AfterShare(new ShareOutcome(TextCopied: false, PictureCopied: true)),
        ];
        foreach (var text in texts)
        {
            var lines = text.Split('\n');
            Assert.All(lines, line => Assert.True(label.FontSize * line.Length <= label.Element.Width, $"\"{line}\" is wider than the notice"));
            Assert.True(label.FontSize * 1.25f * lines.Length <= label.Element.Height, $"\"{text}\" is taller than the notice");
        }
    }

    [Fact]
    public void Sharing_and_erasing_the_saved_data_each_say_what_they_did()
    {
        using var t = WithProgress(3);
        var g = t.Game;
        g.App.Share();
        Assert.Equal(ScreenNotice.SharedText, g.App.notice!.Showing);
        // One second beyond the display time leaves room for the notice to go away.
        g.Driver.RunFor(ScreenNotice.ShowSeconds + 1f);
        Assert.Equal("", g.App.notice!.Showing);

        g.App.DeleteSaveData();
        g.Driver.Frame();
        // Erasing restarts the game, so the test waits until it is started again. The notice must
        // show after that restart, and g.App is asked anew each time rather than kept in a
        // variable.
        Assert.True(g.Driver.RunUntil(() => g.App.IsStarted, 5));
        g.Driver.RunFor(0.3f);
        Assert.Equal(0, g.App.Progress.ClearedStageNumber);
        Assert.Equal(ScreenNotice.ErasedText, g.App.notice!.Showing);
    }
}
