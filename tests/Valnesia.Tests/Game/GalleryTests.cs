using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// The endings gallery as a collector uses it: where it opens, what a found ending's row opens, how
/// that view is closed, what a full collection shows, and the stage select's marks for the stages
/// that close on an ending instead of a clear.
/// </summary>
public class GalleryTests
{
    private static TestGame WithProgress(int cleared, IEnumerable<Ends.EndType> seen)
    {
        var ints = new Dictionary<string, int> { ["ClearedStageNumber"] = cleared, ["OpMita"] = 1 };
        foreach (var type in seen) ints["End-" + new Ends().Get(type).Title] = 1;
        return new TestGame(f => TestGame.WritePrefs(f, System.Text.Json.JsonSerializer.Serialize(new { ints })));
    }

    private static IEnumerable<Ends.EndType> AllBut(params Ends.EndType[] unseen) => Enum.GetValues<Ends.EndType>().Except(unseen);

    private static void OpenGallery(TestGame t)
    {
        t.Game.Driver.Tap(t.Game.Title.titleScreen.Element.Find("EndsBtn")!);
        t.Game.Driver.Frame();
        Assert.True(t.Game.Title.IsGalleryOpen);
    }

    private static void CloseGallery(TestGame t)
    {
        t.Game.Driver.Tap(t.Game.Title.endsScreen.FindBoundButton(nameof(TitleScreenMgr.OnClickCloseEndsBtn))!);
        Assert.False(t.Game.Title.IsGalleryOpen);
    }

    public static TheoryData<string, int> OpeningPlaces => new()
    {
        // The seen endings (none, all, or all but those named) and the stage whose header the list opens at (0: its very top).
        { "none", 1 },
        { "all but Ice", 11 },
        { "all but Robber Ice", 2 },
        { "all but TrueEnd", 14 },
        { "all", 0 },
    };

    [Theory]
    [MemberData(nameof(OpeningPlaces))]
    public void The_gallery_opens_at_the_first_stage_with_an_ending_to_find_wherever_it_was_left(string seen, int stage)
    {
        var unseen = seen switch
        {
            "none" => Enum.GetValues<Ends.EndType>(),
            "all" => Array.Empty<Ends.EndType>(),
            _ => seen["all but ".Length..].Split(' ').Select(Enum.Parse<Ends.EndType>).ToArray(),
        };
        using var t = WithProgress(12, AllBut(unseen));
        var title = t.Game.Title;
        var list = title.EndsScroll!;
        for (int opening = 0; opening < 2; opening++)
        {
            OpenGallery(t);
            float expected = stage == 0 ? 0 : MathF.Min(list.MaxOffset, list.TopOf(title.StageHeaders[stage - 1]));
            Assert.True(expected > 0 || stage <= 1);
            Assert.Equal(expected, list.Offset, 3);
            // Left scrolled elsewhere, it opens at the same place next time.
            list.ScrollTo(opening == 0 ? list.MaxOffset : list.MaxOffset / 2);
            CloseGallery(t);
        }
        Assert.Equal(stage == 0, title.endsCompleteBanner.ActiveSelf);
    }

    [Fact]
    public void The_banner_for_a_full_collection_heads_the_list_only_at_forty_of_forty()
    {
        using var t = WithProgress(12, AllBut(Ends.EndType.TrueEnd));
        var title = t.Game.Title;
        OpenGallery(t);
        Assert.False(title.endsCompleteBanner.ActiveSelf);
        // Hidden, it takes no place: the first stage's header is the list's first row.
        Assert.Equal(0, title.EndsScroll!.TopOf(title.StageHeaders[0]));
        CloseGallery(t);
        t.RunScript("stage 14\ntap OnClickBook\nchoose 人族\nexpect end TrueEnd\ntitle\n");
        OpenGallery(t);
        Assert.Equal("40 / 40", title.endsFoundLabel!.Content);
        Assert.True(title.endsCompleteBanner.ActiveInHierarchy);
        var list = title.EndsScroll!;
        Assert.Equal(0, list.Offset, 3);
        Assert.Equal(0, list.TopOf(title.endsCompleteBanner));
        Assert.Equal(list.rowHeight, list.TopOf(title.StageHeaders[0]));
        Assert.NotEmpty(title.endsCompleteBanner.Find("Text")!.Text!.Content);
    }

    /// <summary>The END line as the message window showed it when stage 1's ending was recorded.</summary>
    private static string PlayToLimitedLife(TestGame t)
    {
        t.RunScript("stage 1\ntap OnClickQueen\n");
        t.Choose("今すぐ死ぬ");
        t.Advance("END No.");
        return t.Game.Window.CurrentMessage;
    }

    [Fact]
    public void A_found_row_opens_its_END_line_as_the_ending_showed_it_and_a_click_Enter_or_Esc_closes_only_that()
    {
        using var t = WithProgress(0, []);
        var g = t.Game;
        var title = g.Title;
        var shownAtTheEnd = PlayToLimitedLife(t);
        t.RunScript("expect end LimitedLife\ntitle\n");
        OpenGallery(t);
        // The gallery opens at stage 2, the first with an ending to find: stage 1's row is scrolled to.
        var row = title.EndRow(Ends.EndType.LimitedLife);
        title.EndsScroll!.ScrollToStart();
        g.Driver.Frame();
        var keys = g.Session.Keys;
        var closings = new (string how, Action close)[]
        {
            ("a click", () => g.Driver.Tap(title.endView)),
            ("Enter", () => Assert.True(keys.Press(GameKey.Advance))),
            ("Esc", () => Assert.True(keys.Press(GameKey.Back))),
        };
        foreach (var (how, close) in closings)
        {
            g.Driver.Tap(row);
            Assert.True(title.IsEndViewOpen, $"the row did not open before {how}");
            Assert.Equal(shownAtTheEnd, title.endViewLine.Content);
            Assert.Equal("第一の選択", title.endViewStageLabel.Content);
            // Stage 1's ending closed on the game-over view, with no picture of its own.
            Assert.True(title.endViewGameOver.ActiveInHierarchy);
            Assert.DoesNotContain(title.endViewPictures.Children, p => p.ActiveSelf);
            // The list under it does not scroll while the view is up.
            float offset = title.EndsScroll!.Offset;
            Assert.False(keys.Press(GameKey.ScrollEnd));
            Assert.Equal(offset, title.EndsScroll.Offset);
            close();
            g.Driver.Frame();
            Assert.False(title.IsEndViewOpen, $"{how} did not close the view");
            Assert.True(title.IsGalleryOpen, $"{how} closed the gallery too");
        }
    }

    [Fact]
    public void Unfound_rows_do_not_open_and_the_focus_ring_reaches_the_found_ones()
    {
        using var t = WithProgress(1, [Ends.EndType.Robber]);
        var g = t.Game;
        var title = g.Title;
        OpenGallery(t);
        var unfound = title.EndRow(Ends.EndType.DarkKing);
        var found = title.EndRow(Ends.EndType.Robber);
        g.Driver.Tap(unfound);
        Assert.False(title.IsEndViewOpen);
        var keys = g.Session.Keys;
        var ring = keys.Focus.Candidates();
        Assert.Contains(found, ring);
        Assert.DoesNotContain(unfound, ring);
        Assert.DoesNotContain(title.EndRow(Ends.EndType.LimitedLife), ring);
        for (int i = 0; i < ring.Count && keys.Focus.Focused != found; i++) Assert.True(keys.Press(GameKey.FocusNext));
        Assert.Equal(found, keys.Focus.Focused);
        var list = title.EndsScroll!;
        Assert.InRange(list.TopOf(found) - list.Offset, 0, list.Element.Height - list.rowHeight);
        Assert.True(keys.Press(GameKey.Advance));
        g.Driver.Frame();
        Assert.True(title.IsEndViewOpen);
        Assert.Equal(Ends.EndType.Robber, title.OpenEndViewOf);
        // The view covers the gallery: nothing under it takes the focus.
        Assert.Empty(keys.Focus.Candidates());
        Assert.True(keys.Press(GameKey.Back));
        g.Driver.Frame();
        Assert.False(title.IsEndViewOpen);
        Assert.Equal(found, keys.Focus.Focused);
        // The numbers read at the size of the gallery's other small texts at least.
        Assert.True(found.Find("NumberLabel")!.Text!.FontSize >= found.Find("Clue")!.Text!.FontSize);
    }

    [Fact]
    public void A_row_the_focus_lands_on_half_out_of_sight_scrolls_fully_into_it()
    {
        using var t = WithProgress(12, AllBut());
        var g = t.Game;
        var title = g.Title;
        OpenGallery(t);
        var list = title.EndsScroll!;
        // Stage 3's first row, below the banner and two stages' groups, shows only its upper part.
        var row = title.EndRow(Ends.EndType.WealthyMerchant);
        float top = list.TopOf(row);
        list.ScrollTo(top + list.rowHeight * 0.7f - list.Element.Height);
        g.Driver.Frame();
        var keys = g.Session.Keys;
        Assert.Contains(row, keys.Focus.Candidates());
        for (int i = 0; i < 12 && keys.Focus.Focused != row; i++) Assert.True(keys.Press(GameKey.FocusNext));
        Assert.Equal(row, keys.Focus.Focused);
        Assert.Equal(top + list.rowHeight - list.Element.Height, list.Offset, 3);
    }

    /// <summary>
    /// Every approved transcript shows which full-screen pictures each ending brought up behind its
    /// view; a closing picture the gallery's view of an ending shows is one that ending brought up
    /// when it was played. (Backgrounds an ending brought up under the game-over view's dark
    /// backdrop, stage 4's rooms say, are not closing pictures: the view covered them.)
    /// </summary>
    [Fact]
    public void Each_ending_opens_over_the_closing_picture_it_was_seen_with()
    {
        var after = new Dictionary<Ends.EndType, HashSet<string>>();
        foreach (var file in Directory.GetFiles(PlayScriptTests.Folder, "*.transcript", SearchOption.AllDirectories))
        {
            Ends.EndType? last = null;
            foreach (var raw in File.ReadLines(file))
            {
                var words = raw.Split(' ');
                if (words.Length > 1 && double.TryParse(words[0], System.Globalization.CultureInfo.InvariantCulture, out _)) words = words[1..];
                if (words[0] == "end" && words.Length > 1 && Enum.TryParse<Ends.EndType>(words[1], out var type))
                {
                    last = type;
                    if (!after.ContainsKey(type)) after[type] = new HashSet<string>();
                }
                else if (words[0] == "picture" && last is { } ending) after[ending].Add(words[1]);
                else if (words[0] is not ("sound" or "tap" or "scene")) last = null;
            }
        }
        Assert.Equal(Enum.GetValues<Ends.EndType>().Length, after.Count);
        using var t = WithProgress(0, []);
        var title = t.Game.Title;
        var withPictures = after.Keys.Where(type => title.ClosingPicture(type) is not null).ToList();
        Assert.Equal([Ends.EndType.NormalEnd, Ends.EndType.TrueEnd], withPictures.Order());
        foreach (var type in withPictures)
            Assert.True(after[type].Contains(title.ClosingPicture(type)!.Sprite!.Name),
                $"{type} was seen over [{string.Join(", ", after[type])}], the gallery shows {title.ClosingPicture(type)!.Sprite!.Name}");
    }

    [Fact]
    public void Stage_13_is_marked_once_its_normal_end_is_seen_and_its_picture_opens_from_the_gallery()
    {
        using var t = WithProgress(12, []);
        var title = t.Game.Title;
        bool Marked(int stage) => title.StageButtons[stage - 1].Element.Find(TitleScreenMgr.ClearedMark)!.ActiveSelf;
        Assert.False(Marked(13));
        t.RunScript("""
            stage 13
            tap OnClickQueen
            choose 戦う
            choose 戦う
            tap OnClickLetter
            drop _elixirDef OnDropQueen
            expect end NormalEnd
            expect saved ClearedStageNumber 12
            title
            """);
        var seenAtTheEnd = t.Game.StageScreen.Stages[12].GetComponent<Stage13>()!._normalEnd.Sprite;
        Assert.True(t.Game.App.Progress.IsSeen(Ends.EndType.NormalEnd));
        Assert.True(title.IsTitleShown);
        Assert.True(Marked(13), "stage 13 is not marked");
        Assert.False(Marked(14));
        OpenGallery(t);
        var row = title.EndRow(Ends.EndType.NormalEnd);
        title.EndsScroll!.Reveal(row);
        t.Game.Driver.Frame();
        t.Game.Driver.Tap(row);
        var picture = title.ClosingPicture(Ends.EndType.NormalEnd)!;
        Assert.True(picture.Element.ActiveInHierarchy);
        Assert.Same(seenAtTheEnd, picture.Sprite);
        Assert.False(title.endViewGameOver.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(12, "", "1,2,3,4,5,6,7,8,9,10,11,12")]
    [InlineData(12, "NormalEnd", "1,2,3,4,5,6,7,8,9,10,11,12,13")]
    [InlineData(5, "NormalEnd", "1,2,3,4,5")]
    [InlineData(12, "all", "1,2,3,4,5,6,7,8,9,10,11,12,13,14")]
    public void The_stages_that_close_on_an_ending_are_marked_as_cleared_ones_are(int cleared, string seen, string marked)
    {
        var endings = seen switch { "" => [], "all" => Enum.GetValues<Ends.EndType>(), _ => new[] { Enum.Parse<Ends.EndType>(seen) } };
        using var t = WithProgress(cleared, endings);
        var buttons = t.Game.Title.StageButtons;
        Assert.Equal(marked, string.Join(",", Enumerable.Range(1, 14).Where(n => buttons[n - 1].Element.Find(TitleScreenMgr.ClearedMark)!.ActiveSelf)));
    }
}
