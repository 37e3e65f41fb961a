/*
 * Drives stage 3 through taps on a headless game, then checks the stage's clock, figures, messages
 * and recorded endings. Enter stops at the opening message, EnterAndDismissOpening taps it away,
 * and only from that free state can Invite and TalkToMistress do their work. What the mistress
 * says first shows which scene the stage chose, so the expected lines are kept as constants. The
 * tests on declining a companion and on the speakers' faces share the same game and helpers.
 */
using System.Numerics;
using Valnesia.Engine.Headless;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The tavern's clock and the rules that hang on it, played through taps on a headless game whose
/// saved progress already opens stage 3.
/// </summary>
public sealed partial class Stage3Tests : IDisposable
{
    /// <summary>
    /// One step of the driver, used as the unit of tolerance where the clock is compared with the
    /// time run.
    /// </summary>
    private const float Frame = HeadlessDriver.FrameStep;
    private const string Introduction = "あら、可愛い坊やね。仲間が欲しいの？";
    /// <summary>
    /// Replaces the introduction once thirty seconds have passed with nobody invited.
    /// </summary>
    private const string ClearTalk = "あら？二人とも、気にいらなかったかしら？";
    /// <summary>
    /// Only the beginning of the message, so it is compared with StartsWith.
    /// </summary>
    private const string FallingOut = "おい魔法使い、お前がいるせいで";

    /// <summary>
    /// Stage 2 saved as cleared is what opens stage 3. xUnit builds a new instance of the class for
    /// each case, so no case sees another's clock or progress.
    /// </summary>
    private readonly TestGame _t = new(
        f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 2}}"),
        new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessDriver D => _t.Game.Driver;
    private StageScreenMgr Screen => _t.Game.StageScreen;
    private MessageWindow Window => _t.Game.Window;
    /// <summary>
    /// Stages counts from zero, so stage 3 is at index 2.
    /// </summary>
    private Element StageElement => Screen.Stages[2];
    private Stage3 S => (Stage3)StageElement.GetComponent<Stage>()!;
    private Element Mistress => StageElement.Find("View0/Mistress")!;
    private Element Warrior => S._warrior.Element;
    private Element Witch => S._witch.Element;
    private Element SlidePerson => S._slidePerson.Element;

    // ---------------------------------------------------------------- driving

    /// <summary>From the title into stage 3, stopping at its fully typed opening message.</summary>
    private void Enter() => _t.EnterStageUntil(3, () => Window.IsWaitingForMessageTap, 20, "no message came up");

    /// <summary>Enters the stage and dismisses the opening, leaving the player free with the clock at zero.</summary>
    private void EnterAndDismissOpening()
    {
        Enter();
        D.Tap(Window.novelBtnFilter);
        // The tap does not free the player at once: the sequence needs some frames to end, and
        // until then the clock stands still.
        Assert.True(D.RunUntil(() => !S.IsNovel, 2));
    }

    /// <summary>
    /// Needs the player free to tap. The first advance plays the talk up to the question, the
    /// second what follows the answer, so it suits invitations that lead straight back to free
    /// play.
    /// </summary>
    private void Invite(Element companion)
    {
        _t.TapIn(companion, 1);
        _t.Advance();
        _t.Choose("さそう");
        _t.Advance();
    }

    /// <summary>Taps the mistress and returns the first thing she says.</summary>
    private string TalkToMistress()
    {
        _t.TapIn(Mistress, 0);
        _t.WaitForMessage();
        // The message is left standing, so a caller who wants the rest of the scene must advance
        // from here.
        return Window.CurrentMessage;
    }

    // ---------------------------------------------------------------- the clock

    [Fact]
    public void The_clock_waits_for_the_first_opening_then_turns_the_hand_clockwise_once_a_minute()
    {
        // Stops while the opening still stands, so the clock can be read before the player has had
        // a free frame.
        Enter();
        // The stage-enter transition and the opening message have both passed: neither counted.
        Assert.Equal(0f, S.ClockSeconds);
        D.Tap(Window.novelBtnFilter);
        D.RunFor(15);
        Assert.InRange(S.ClockSeconds, 15 - 2 * Frame, 15 + 2 * Frame);
        // A quarter turn clockwise is -90 degrees about z.
        Assert.Equal(-6f * S.ClockSeconds, S._secondHand.RotationZ, 3);
        Assert.InRange(S._secondHand.RotationZ, -90.5f, -89f);
        // 15 + 50 = 65 seconds, which wraps at 60 to about 5. The hand follows the wrapped value
        // and stands near -30 degrees, not -390.
        D.RunFor(50);
        Assert.InRange(S.ClockSeconds, 5 - 2 * Frame, 5 + 2 * Frame);
        Assert.Equal(-6f * S.ClockSeconds, S._secondHand.RotationZ, 3);
    }

    [Fact]
    public void Once_the_opening_has_been_seen_a_later_visit_counts_the_entrance_but_starts_from_zero()
    {
        EnterAndDismissOpening();
        // Puts about 20 seconds on the clock, so a retry that failed to reset it would land far
        // outside the range below.
        D.RunFor(20);
        D.Tap(Screen.hideInNovel.Find("MenuBtn")!);
        D.RunFor(1);
        D.Tap(Screen.menuPanel.Find("RetryBtn")!);
        _t.WaitForMessage();
        // Retry resets the clock; the three-second entrance then runs on it, the opening does not.
        Assert.InRange(S.ClockSeconds, 2.5f, 3.5f);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("sequence")]
    [InlineData("slide")]
    public void The_clock_stands_still_while_the_player_is_not_free(string what)
    {
        EnterAndDismissOpening();
        // Moves the clock and the hand off zero, so that a reset would show up as well as a tick.
        D.RunFor(5);
        float before = S.ClockSeconds;
        float hand = S._secondHand.RotationZ;
        switch (what)
        {
            case "menu":
                D.Tap(Screen.hideInNovel.Find("MenuBtn")!);
                // Long enough to carry the clock from 5 past the thirty-second mark if it still
                // ran.
                D.RunFor(40);
                Assert.True(Screen.IsMenuOpen);
                break;
            case "sequence":
                _t.TapIn(Mistress, 0);
                D.RunFor(40);
                Assert.True(S.IsNovel);
                break;
            case "slide":
                D.Tap(Screen.rightBtn);
                Assert.True(Screen.IsMovingView);
                Assert.True(D.RunUntil(() => !Screen.IsMovingView, 2));
                break;
        }
        // Exact equality, with no frame of tolerance: even one counted step is a failure.
        Assert.Equal(before, S.ClockSeconds);
        Assert.Equal(hand, S._secondHand.RotationZ);
    }

    /// <summary>
    /// The two cases stand one second either side of the mark: at 29 she only introduces herself,
    /// at 31 her talk ends in the clear screen.
    /// </summary>
    [Theory]
    [InlineData(29, Introduction, false)]
    [InlineData(31, ClearTalk, true)]
    public void The_mistress_lets_a_hero_with_nobody_invited_leave_alone_from_the_thirty_second_mark(float seconds, string firstWords, bool clears)
    {
        EnterAndDismissOpening();
        D.RunFor(seconds);
        Assert.Equal(firstWords, TalkToMistress());
        _t.Advance();
        Assert.Equal(clears, Screen.EndScreens.stageClearView.Element.ActiveSelf);
    }

    [Fact]
    public void Added_time_takes_effect_at_the_next_frame_the_clock_runs()
    {
        EnterAndDismissOpening();
        D.Tap(Screen.hideInNovel.Find("MenuBtn")!);
        float before = S.ClockSeconds;
        // Each call is worth ten seconds, so three carry a clock near zero to the thirty-second
        // mark.
        S.AddTime();
        S.AddTime();
        S.AddTime();
        D.RunFor(1);
        Assert.Equal(before + 30, S.ClockSeconds, 3);
        // The clock already reads thirty more, but the flag is raised only when the clock runs,
        // and the open menu holds it. Closing the menu lets it run.
        Assert.False(S.ThirtySecondsPassed);
        D.Tap(Screen.menuPanel.Find("CloseBtn")!);
        Assert.True(S.ThirtySecondsPassed);
        Assert.Equal(ClearTalk, TalkToMistress());
    }

    // ---------------------------------------------------------------- after the minute

    [Theory]
    [InlineData("nobody", true, true)]
    [InlineData("warrior before the minute", false, false)]
    [InlineData("witch after the minute", true, false)]
    public void After_a_minute_the_rivals_fall_out_on_paging_away_from_the_counter_only_if_nobody_was_invited(
        string invited, bool patienceRunsOut, bool fallOut)
    {
        EnterAndDismissOpening();
        // Pages to the companions first, so that the later tap on the left button leads back to
        // the counter.
        _t.PageTo(1);
        if (invited == "warrior before the minute") Invite(Warrior);
        D.RunFor(61);
        Assert.InRange(S.ClockSeconds, 0f, 60f);
        if (invited == "witch after the minute") Invite(Witch);
        // Patience is settled as the minute ends. An invitation before then keeps the flag down;
        // one made afterwards leaves it up but still prevents the quarrel.
        Assert.Equal(patienceRunsOut, S.RivalsRunOutOfPatience);

        // Paging to the counter never starts it.
        D.Tap(Screen.leftBtn);
        Assert.True(D.RunUntil(() => !Screen.IsMovingView, 2));
        D.RunFor(1);
        Assert.False(S.IsNovel);

        // Leaving the counter is the trigger, and the scene must have begun by the time the page
        // stops moving.
        D.Tap(Screen.rightBtn);
        Assert.True(D.RunUntil(() => !Screen.IsMovingView, 2));
        Assert.Equal(fallOut, S.IsNovel);
        if (!fallOut) return;
        _t.WaitForMessage();
        Assert.StartsWith(FallingOut, Window.CurrentMessage);
        _t.Advance();
        Assert.True(_t.App.Progress.EndStatuses[Ends.EndType.KillEachOther]);
    }

    // ---------------------------------------------------------------- the shopkeeper's scenes

    [Theory]
    [InlineData("warrior", "ちょっとまって･･･", "かろうじて戦士が勝利した。", "ま、負けたの･･･", "勝った！！")]
    [InlineData("witch", "ちょっと待て", "かろうじて魔法使いが勝利した。", "くっ、負けてしまったか･･･", "これが愛の力なの")]
    public void The_rival_storms_in_from_the_left_fights_in_the_dark_and_leaves(
        string invited, string objection, string fight, string defeat, string afterLeaving)
    {
        EnterAndDismissOpening();
        Invite(invited == "warrior" ? Warrior : Witch);
        // The rival is whoever was not invited: with the warrior invited, the witch's picture is
        // expected.
        var rivalPicture = invited == "warrior" ? S._witchSprite : S._warriorSprite;
        Assert.False(SlidePerson.ActiveSelf);
        // Out of sight, one full screen width to the left.
        Assert.Equal(-Screen.Element.Width, SlidePerson.AnchoredPosition.X);

        _t.TapIn(Mistress, 0);
        _t.Advance(objection);
        Assert.True(SlidePerson.ActiveInHierarchy);
        Assert.Equal(rivalPicture.Name, S._slidePerson.Sprite?.Name);
        // One element plays both rivals, so its size has to follow the picture it was given.
        Assert.Equal(new Vector2(rivalPicture.Width, rivalPicture.Height), SlidePerson.Size);
        Assert.Equal(S.SlidePositionX, SlidePerson.AnchoredPosition.X, 3);

        _t.Advance(fight);
        var filter = Screen.alphaFilter;
        Assert.True(filter.Element.ActiveInHierarchy);
        Assert.Equal(new Rgba(0, 0, 0, 1), filter.Color);
        // The rival is slightly enlarged during the fight and must be back at full scale, with the
        // dark lifted, by the line after it.
        Assert.Equal(1.03f, SlidePerson.LocalScale.X, 3);

        _t.Advance(defeat);
        Assert.False(filter.Element.ActiveSelf);
        Assert.Equal(Vector3.One, SlidePerson.LocalScale);

        _t.Advance(afterLeaving);
        Assert.Equal(-Screen.Element.Width, SlidePerson.AnchoredPosition.X, 3);

        _t.Advance();
        // The retry must bring back the invited companion too, and empty the item slots.
        _t.Retry();
        Assert.False(SlidePerson.ActiveSelf);
        Assert.Equal(-Screen.Element.Width, SlidePerson.AnchoredPosition.X);
        Assert.True(Warrior.ActiveSelf);
        Assert.True(Witch.ActiveSelf);
        Assert.Empty(Screen.Items);
    }

    [Fact]
    public void Inviting_both_brings_them_back_face_to_face_and_a_retry_puts_the_tavern_back()
    {
        EnterAndDismissOpening();
        // Read before anyone moves, as the base for the steps and for the check after the retry.
        float home = Warrior.AnchoredPosition.X;
        Invite(Warrior);
        Assert.False(Warrior.ActiveSelf);
        Assert.Single(Screen.Items);
        _t.AssertRulesHold(); // the warrior's card in the one slot it fills, and the player free to go on

        _t.TapIn(Witch, 1);
        // Played by hand instead of through Invite, because the second invitation runs on into the
        // quarrel and the test has to stop at lines within it.
        _t.Advance();
        _t.Choose("さそう");
        _t.Advance("お前まで仲間になったのか？");
        Assert.True(Warrior.ActiveSelf);
        Assert.True(Witch.ActiveSelf);
        // Checked besides ActiveSelf, since a figure can be active and still be transparent.
        Assert.Equal(1f, S._warrior.Alpha);
        Assert.Equal(1f, S._witch.Alpha);
        _t.Advance("なんだと貴様！！");
        // Two steps toward the witch: +50, then +70.
        Assert.Equal(home + 120, Warrior.AnchoredPosition.X, 3);
        _t.Advance();
        Assert.True(_t.App.Progress.EndStatuses[Ends.EndType.WealthyMerchant]);

        _t.Retry();
        Assert.Equal(home, Warrior.AnchoredPosition.X);
        Assert.True(Warrior.ActiveSelf);
        Assert.True(Witch.ActiveSelf);
        Assert.False(SlidePerson.ActiveSelf);
        Assert.Empty(Screen.Items);
        // Both flags hang on the clock, so they must fall with it on a retry.
        Assert.False(S.ThirtySecondsPassed);
        Assert.False(S.RivalsRunOutOfPatience);
    }
}
