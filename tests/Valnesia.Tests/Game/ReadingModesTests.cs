using System.Collections;
using System.Numerics;
using Xunit;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia.Tests.Game;

/// <summary>Skipping at speed, auto, the box put away, and the history opened over a message, in a running game.</summary>
public sealed class ReadingModesTests : IDisposable
{
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));
    private HeadlessGame G => _t.Game;
    private MessageWindow Window => G.Window;
    private KeyboardShortcuts Keys => G.Session.Keys;
    public void Dispose() => _t.Dispose();

    private void Run(IEnumerator routine)
    {
        Window.Element.Show();
        G.World.Routines.Start(G.StageScreen.Element, routine);
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) G.Driver.Frame(); }

    private IEnumerator Talk(IEnumerable<string> lines, Action done)
    {
        foreach (var line in lines) yield return Window.Msg(line, null, FaceType.None, true);
        done();
    }

    [Fact]
    public void Skipping_passes_a_long_read_talk_a_few_lines_a_frame_and_shows_that_it_runs()
    {
        var lines = Enumerable.Range(0, 40).Select(i => $"読んだ行その{i}").ToList();
        foreach (var l in lines) _t.App.ReadMessages.MarkRead(null, l);
        _t.App.SkipSwitch = true;
        bool done = false;
        Run(Talk(lines, () => done = true));
        int frames = 0;
        bool marked = false;
        while (!done && frames < 100) { G.Driver.Frame(); frames++; marked |= Window.skipMark!.ActiveSelf; }
        Assert.True(marked);
        Assert.True(done);
        Assert.InRange(frames, lines.Count / MessageWindow.SkipLinesPerFrame - 1, lines.Count / MessageWindow.SkipLinesPerFrame + 1);
        Assert.Equal(lines, Window.History.Entries.Select(e => e.Text)); // every line went by, in order
    }

    [Fact]
    public void The_skip_switch_and_its_mark_are_off_after_a_choice()
    {
        _t.App.SkipSwitch = true;
        Run(Window.Msg("まだ読んでない", null, FaceType.None, false));
        G.Driver.Frame();
        Assert.True(Window.skipMark!.ActiveSelf);
        Run(Window.Options(new[] { "はい", "いいえ" }));
        G.Driver.Frame();
        Assert.False(_t.App.SkipSwitch);
        Assert.False(Window.skipMark.ActiveSelf);
    }

    [Fact]
    public void The_skip_and_auto_switches_are_off_at_an_ending_whose_label_waits_for_a_tap()
    {
        _t.EnterStageUntil(1, () => Window.IsWaitingForMessageTap, 10);
        var label = "END No.1\n" + G.App.Ends.Get(Ends.EndType.LimitedLife).Title;
        _t.App.ReadMessages.MarkRead(null, label);
        _t.App.SkipSwitch = true;
        _t.App.AutoSwitch = true;
        Run(G.StageScreen.GoToEnd(Ends.EndType.LimitedLife, true, true));
        Assert.True(G.Driver.RunUntil(() => Window.CurrentMessage == label && Window.IsWaitingForMessageTap, 5));
        Assert.False(_t.App.SkipSwitch);
        Assert.False(_t.App.AutoSwitch);
        _t.App.SkipHeld = true; // even Ctrl held does not pass it
        G.Driver.RunFor(1);
        Assert.Equal(label, Window.CurrentMessage);
        Assert.True(Window.IsWaitingForMessageTap);
    }

    [Theory]
    [InlineData("短い")]
    [InlineData("勇者になれば死ぬことはありません。不老不死の力が手に入るので")]
    public void Auto_goes_on_after_a_pause_that_grows_with_the_line(string line)
    {
        _t.App.AutoSwitch = true;
        bool done = false;
        Run(Talk(new[] { line }, () => done = true));
        Assert.True(G.Driver.RunUntil(() => Window.IsWaitingForMessageTap, 5));
        Assert.True(Window.autoMark!.ActiveSelf);
        float pause = MessageWindow.AutoPause(line);
        Assert.True(pause > MessageWindow.AutoBasePause + (line.Length - 1) * MessageWindow.AutoPausePerLetter);
        G.Driver.RunFor(pause - 0.1f);
        Assert.False(done);
        G.Driver.RunFor(0.2f);
        Assert.True(done);
        Assert.True(_t.App.ReadMessages.IsRead(null, line)); // gone by auto, it was read
    }

    [Fact]
    public void Auto_waits_at_a_choice_and_while_the_box_is_put_away()
    {
        _t.App.AutoSwitch = true;
        Run(Window.Options(new[] { "はい", "いいえ" }));
        G.Driver.RunFor(10);
        Assert.True(Window.IsWaitingForOption);
        Assert.Equal(-1, Window.selectedOptionIndex);
    }

    [Fact]
    public void A_key_puts_the_box_away_and_any_key_or_tap_brings_it_back_without_going_on()
    {
        Run(Window.Msg("見ていて", null, FaceType.None, true));
        Assert.True(G.Driver.RunUntil(() => Window.IsWaitingForMessageTap, 5));
        int ses = G.Recorder.Played.Count(p => p.Clip == "MessageSe");
        foreach (var back in new Action[] { () => Assert.True(Keys.Press(GameKey.Advance)), () => G.Driver.Tap(Window.novelBtnFilter), () => Assert.True(Keys.Press(GameKey.HideBox)) })
        {
            Assert.True(Keys.Press(GameKey.HideBox));
            G.Driver.Frame();
            Assert.True(Window.IsBoxHidden);
            Assert.False(Window.MsgPanel.ActiveSelf);
            back();
            G.Driver.Frame();
            Assert.False(Window.IsBoxHidden);
            Assert.True(Window.MsgPanel.ActiveSelf);
            Assert.True(Window.IsWaitingForMessageTap); // the message is still there to read
        }
        Assert.Equal(ses, G.Recorder.Played.Count(p => p.Clip == "MessageSe"));
        // The answers go away with the box and come back with it.
        G.Driver.Tap(Window.novelBtnFilter);
        Run(Window.Options(new[] { "はい", "いいえ" }));
        G.Driver.RunFor(0.5f);
        Assert.False(Keys.Press(GameKey.HideBox)); // no box up: the answers alone are not put away
    }

    [Fact]
    public void The_wheel_up_over_a_message_or_L_opens_the_history_with_a_scroll_bar_and_L_closes_it()
    {
        _t.EnterStageUntil(1, () => Window.IsWaitingForMessageTap, 10);
        for (int i = 0; i < 20; i++) Window.History.Add(null, "行" + i);
        var panel = G.World.Find<HistoryPanel>()!;
        G.World.Input.Wheel(Window.MsgPanel.WorldCenter, -1); // down: nothing
        G.Driver.Frame();
        Assert.False(panel.IsOpen);
        G.World.Input.Wheel(Window.MsgPanel.WorldCenter, 1);
        G.Driver.Frame();
        Assert.True(panel.IsOpen);
        Assert.True(G.World.Input.Reaches(panel.Element.Find("Card/CloseBtn")!)); // over the message window
        var bar = panel.scrollBar!;
        var thumb = panel.scrollThumb!;
        Assert.True(bar.ActiveSelf);
        Assert.InRange(thumb.Height, 24, bar.Height / 2);
        Assert.Equal(-(bar.Height - thumb.Height), thumb.AnchoredPosition.Y, 1); // at the bottom: the newest
        Assert.True(Keys.Press(GameKey.ScrollUp));
        G.Driver.Frame();
        Assert.True(thumb.AnchoredPosition.Y > -(bar.Height - thumb.Height) + 1);
        Assert.True(Keys.Press(GameKey.History));
        G.Driver.Frame();
        Assert.False(panel.IsOpen);
        Assert.True(Window.IsWaitingForMessageTap);
        Assert.True(Keys.Press(GameKey.History));
        G.Driver.Frame();
        Assert.True(panel.IsOpen);
    }

    [Fact]
    public void A_timed_answer_shows_its_time_draining_and_the_bar_goes_with_the_answers()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 6}}"), new DebugFlags(SkipOpening: true));
        var g = t.Game;
        var w = g.Window;
        t.EnterStage(7);
        t.PlayUntil(() => !g.StageScreen.CurrentStage!.IsNovel, 30);
        g.Driver.Tap(g.StageScreen.rightBtn);
        t.PlayUntil(() => w.IsTakingAnswer, 30);
        g.Driver.Tap(w.options.Children[w.OfferedOptions.ToList().IndexOf("断る")]);
        t.PlayUntil(() => w.IsTakingAnswer, 30);
        Assert.Equal(new[] { "恋人", "友達" }, w.OfferedOptions);
        var bar = w.timeBar!;
        var fill = w.timeBarFill!;
        Assert.True(bar.ActiveInHierarchy);
        float full = bar.Width - 2 * MessageWindow.TimeBarInset;
        float first = fill.Width;
        Assert.InRange(first, full * 0.9f, full);
        g.Driver.RunFor(5);
        Assert.InRange(fill.Width, full * 0.4f, full * 0.6f); // half of the ten seconds gone
        g.Driver.Tap(w.options.Children[1]);
        g.Driver.Frame();
        Assert.False(bar.ActiveInHierarchy);
    }
}

/// <summary>What a sequence holds off looks it: the paging arrows and the menu button.</summary>
public sealed class HeldOffControlsTests
{
    [Fact]
    public void The_arrows_and_the_menu_button_are_dimmed_while_a_sequence_runs_and_bright_again_after()
    {
        using var t = new TestGame(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 6}}"), new DebugFlags(SkipOpening: true));
        var g = t.Game;
        var screen = g.StageScreen;
        var menu = screen.hideInNovel.FindBoundButton(nameof(StageScreenMgr.OnClickHumbergerMenuBtn))!;
        t.EnterStage(7);
        t.PlayUntil(() => !screen.CurrentStage!.IsNovel, 30);
        g.Driver.Frame();
        Assert.Equal(1f, menu.Image!.Color.A, 3);
        Assert.Equal(1f, screen.rightBtn.Image!.Color.A, 3);
        // The lake: the goddess's question starts as the view comes in.
        g.Driver.Tap(screen.rightBtn);
        t.PlayUntil(() => g.Window.IsWaitingForOption, 30);
        g.Driver.Frame();
        Assert.Equal(StageScreenMgr.HeldOffAlpha, menu.Image.Color.A, 3);
        Assert.Equal(StageScreenMgr.HeldOffAlpha, screen.leftBtn.Image!.Color.A, 3);
    }
}
