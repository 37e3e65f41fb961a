using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The keyboard's focus: what it can land on, how it moves, and carrying an item with it.</summary>
public sealed class KeyFocusTests : IDisposable
{
    private readonly TestGame _t = new(f => TestGame.WritePrefs(f, """{"ints":{"ClearedStageNumber":1}}"""), new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessGame G => _t.Game;
    private Engine.Headless.HeadlessDriver D => G.Driver;
    private KeyboardShortcuts Keys => G.Session.Keys;
    private KeyFocus Focus => Keys.Focus;

    private void Press(GameKey key, float settle = 0.05f)
    {
        // An answer takes no key in its first moments on screen.
        if (key is >= GameKey.Choice1 and <= GameKey.Choice9) Assert.True(D.RunUntil(() => G.Window.IsTakingAnswer, 2), "no answer took a key");
        Assert.True(Keys.Press(key), $"{key} did nothing");
        D.RunFor(settle);
    }

    private List<string> CandidateNames() => Focus.Candidates().Select(e => e.Name).ToList();

    [Fact]
    public void Only_what_a_tap_would_press_can_be_focused()
    {
        Assert.Equal(new[] { "SettingBtn", "ShareBtn", "StartBtn", "OpeningBtn", "EndsBtn" }, CandidateNames());
        Assert.Null(Focus.Focused); // nothing shows before a focus key is pressed

        // The stage select: stage 3 is locked and stays out of reach.
        D.Tap(G.Title.titleScreen.Element.Find("StartBtn")!);
        D.RunFor(0.6f);
        Assert.Equal(new[] { "BackBtn", "Stage01Btn", "Stage02Btn" }, CandidateNames());

        // While the settings panel is up, nothing under it can be focused, and a focus left there hides.
        D.Tap(G.Title.selectStageScreen.Element.FindBoundButton(nameof(TitleScreenMgr.OnClickTopBtn))!);
        D.RunFor(0.6f);
        Press(GameKey.FocusNext);
        Assert.Equal("SettingBtn", Focus.Focused?.Name);
        Press(GameKey.Advance, Transitions.SlideMenuDur + 0.1f);
        Assert.Null(Focus.Focused);
        Assert.DoesNotContain("StartBtn", CandidateNames());
        Assert.Contains("KeysBtn", CandidateNames());
        Press(GameKey.Back);
        Assert.Equal("SettingBtn", Focus.Focused?.Name); // back where it was when the panel closed
    }

    [Theory]
    [InlineData(GameKey.FocusNext, "SettingBtn", "ShareBtn")]
    [InlineData(GameKey.FocusPrevious, "SettingBtn", "EndsBtn")] // Tab wraps round both ways
    [InlineData(GameKey.FocusDown, "StartBtn", "OpeningBtn")]
    [InlineData(GameKey.FocusUp, "EndsBtn", "OpeningBtn")]
    [InlineData(GameKey.Right, "SettingBtn", "ShareBtn")]
    [InlineData(GameKey.Left, "ShareBtn", "SettingBtn")]
    public void Focus_keys_move_in_reading_order_or_to_the_nearest_that_way(GameKey key, string from, string to)
    {
        while (Focus.Focused?.Name != from) Press(GameKey.FocusNext, 0);
        Press(key, 0);
        Assert.Equal(to, Focus.Focused?.Name);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_without_a_focus_the_arrows_page()
    {
        // Title → stage select → stage 2, by Tab and Enter.
        Press(GameKey.FocusNext); Press(GameKey.FocusNext); Press(GameKey.FocusNext);
        Press(GameKey.Advance, 0.6f);
        Assert.False(G.OnTitle);
        while (Focus.Focused?.Name != "Stage02Btn") Press(GameKey.FocusNext, 0);
        Press(GameKey.Advance, 3.2f);
        Assert.Equal(2, G.StageScreen.StageNumber);
        _t.PlayUntil(() => G.Window.IsWaitingForOption);
        Press(GameKey.Choice2);
        _t.Advance();

        // The focus left on the stage button is gone with the title: → pages.
        Assert.Null(Focus.Focused);
        Press(GameKey.Right, 1);
        Assert.Equal(1, G.StageScreen.CurrentViewIndex);
        // With a focus shown, ← moves it first and pages only at the edge.
        Press(GameKey.FocusNext);
        var first = Focus.Focused;
        Assert.NotNull(first);
        int guard = 0;
        while (G.StageScreen.CurrentViewIndex == 1 && guard++ < 10) Press(GameKey.Left, 0.05f);
        Assert.True(guard > 1, "← paged at once although the focus could move left");
        D.RunFor(1);
        Assert.Equal(0, G.StageScreen.CurrentViewIndex);
    }

    [Fact]
    public void An_item_is_carried_by_focus_and_enter_and_esc_puts_it_back()
    {
        _t.EnterStage(2);
        _t.PlayUntil(() => G.Window.IsWaitingForOption);
        Press(GameKey.Choice2);
        _t.Advance();
        var slot = G.StageScreen.ItemSlots[0];
        while (Focus.Focused != slot.Element) Press(GameKey.FocusNext, 0);

        Press(GameKey.Advance);
        Assert.Same(slot.Element, Focus.CarriedFrom);
        Assert.True(G.World.Input.IsDragging);
        Assert.Same(slot, G.StageScreen.CurrentDraggingItem);
        // While carrying only the places a drop reaches (and the slot itself) take the focus.
        Assert.All(Focus.Candidates(), e => Assert.True(e == slot.Element || e.GetComponent<Engine.Input.DropBinding>() is not null, e.Path));
        Assert.False(Keys.Press(GameKey.Choice1)); // other keys wait while the item is carried

        Press(GameKey.FocusNext);
        Assert.NotSame(slot.Element, Focus.Focused);
        Press(GameKey.Back);
        Assert.Null(Focus.CarriedFrom);
        Assert.False(G.World.Input.IsDragging);
        Assert.False(G.World.Input.IsDown);
        Assert.Null(G.StageScreen.CurrentDraggingItem);
        Assert.Equal(1f, slot.image.Color.A);
        Assert.Single(G.StageScreen.Items);
        Assert.Same(slot.Element, Focus.Focused);

        // Enter on its own slot puts it back too.
        Press(GameKey.Advance);
        Assert.NotNull(Focus.CarriedFrom);
        Press(GameKey.Advance);
        Assert.Null(Focus.CarriedFrom);
        Assert.False(G.World.Input.IsDown);
        Assert.Equal(1f, slot.image.Color.A);
    }

    [Fact]
    public void No_focus_key_acts_while_the_mouse_button_is_held()
    {
        G.World.Input.PointerDown(new System.Numerics.Vector2(0, 0));
        D.Frame();
        Assert.False(Keys.Press(GameKey.FocusNext));
        Assert.Null(Focus.Focused);
    }

    [Fact]
    public void While_the_message_history_is_open_up_and_down_scroll_it_instead_of_moving_the_focus()
    {
        _t.EnterStage(1);
        _t.Advance();
        for (int i = 0; i < 20; i++) G.Window.History.Add(null, "行" + i);
        D.Tap(G.StageScreen.hideInNovel.Find("MenuBtn")!);
        D.RunFor(0.6f);
        D.Tap(G.StageScreen.menuPanel.Find("Reading/HistoryBtn")!);
        var panel = G.World.Find<HistoryPanel>()!;
        Assert.True(panel.IsOpen);
        float bottom = panel.scroll.Offset;
        Press(GameKey.FocusUp, 0);
        Assert.True(panel.scroll.Offset < bottom);
        Assert.Null(Focus.Focused);
        Press(GameKey.FocusDown, 0);
        Assert.Equal(bottom, panel.scroll.Offset);
        // Tab still moves the focus, over the history's own buttons only.
        Press(GameKey.FocusNext, 0);
        Assert.NotNull(Focus.Focused);
        Assert.True(Focus.Focused!.Path.Contains(panel.Element.Name), Focus.Focused.Path);
    }
}

/// <summary>The focus ring's order: the screen read in rows from the top, each row left to right.</summary>
public sealed class FocusOrderTests
{
    // Boxes as (name, x, y, width, height), y up; the expected order of their names.
    [Theory]
    [InlineData("tall gate far right beside a short knight: one row, left to right", "gate 400 -250 160 420|knight -300 -250 120 200|general 0 -250 140 260", "knight general gate")]
    [InlineData("a small button above a tall figure comes first", "gate 400 -250 160 500|menu 500 260 88 88", "menu gate")]
    [InlineData("centres within the tolerance: one row even without overlap", "a 100 0 10 10|b -100 20 10 10", "b a")]
    [InlineData("stacked buttons: rows top to bottom", "low 0 -100 200 60|high 0 100 200 60|mid 0 0 200 60", "high mid low")]
    [InlineData("two rows of two", "d 100 -100 80 80|c -100 -100 80 80|b 100 100 80 80|a -100 100 80 80", "a b c d")]
    public void Rows_from_the_top_each_read_left_to_right(string what, string boxes, string expected)
    {
        var items = boxes.Split('|').Select(b =>
        {
            var f = b.Split(' ');
            float x = float.Parse(f[1]), y = float.Parse(f[2]), w = float.Parse(f[3]), h = float.Parse(f[4]);
            return (Name: f[0], Box: new Engine.Scene.RectF(x - w / 2, y - h / 2, w, h));
        }).ToList();
        var order = KeyFocus.ReadingOrder(items, i => i.Box).Select(i => i.Name);
        Assert.True(string.Join(" ", order) == expected, $"{what}: {string.Join(" ", order)}");
    }

    [Fact]
    public void On_the_last_gate_Tab_goes_menu_then_the_figures_left_to_right()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 11}}"), new DebugFlags(SkipOpening: true));
        t.EnterStage(12, 3.5f);
        var candidates = t.Game.Session.Keys.Focus.Candidates();
        var figures = candidates.Where(e => e.Path.Contains("/View")).ToList();
        Assert.True(figures.Count >= 3, string.Join(", ", candidates.Select(c => c.Name)));
        // Every figure comes after the buttons above them, and the figures run left to right.
        int firstFigure = candidates.IndexOf(figures[0]);
        Assert.All(candidates.Take(firstFigure), b => Assert.True(KeyFocus.WorldBox(b).Center.Y > KeyFocus.WorldBox(figures[0]).Center.Y, b.Name));
        var xs = figures.Select(f => f.WorldCenter.X).ToList();
        Assert.True(xs.SequenceEqual(xs.OrderBy(x => x)), string.Join(", ", figures.Select(f => $"{f.Name}@{f.WorldCenter.X:0}")));
        // The gate is one of them; the dark general waits by its right door, the last of all.
        Assert.Contains(figures, f => f.Name == "Gate");
        Assert.Equal("MiddleAgedMan", figures[^1].Name);
    }
}
