/*
 * Pauses the session in the middle of something that moves, runs many frames, and checks that
 * nothing changed and that play resumes from the same point. The first class covers the stage
 * entrance, the music, the world clock and a typing message with its input; the second covers the
 * clock that stage 3 keeps for itself. Each test reads its values just before the pause and
 * compares them exactly after it.
 */
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>A paused game (the window in the background) stands still and ignores input, then carries on.</summary>
public class PauseTests : IDisposable
{
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));
    private HeadlessGame G => _t.Game;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_stage_entrance_its_music_and_the_clock_stand_still_and_go_on_from_where_they_were()
    {
        var d = G.Driver;
        _t.EnterStage(1, secondsAfterTap: 1f);
        var label = G.Title.showStageNumberLabel.Element;
        var before = (label.LocalX, G.World.Time, Music: G.Sound.Music.Time);
        G.Session.Paused = true;
        d.RunFor(10f);
        Assert.Equal(before, (label.LocalX, G.World.Time, G.Sound.Music.Time));
        Assert.True(G.Title.alphaFilter.ActiveSelf);
        G.Session.Paused = false;
        // The entrance takes three seconds of game time in all: two were left.
        d.RunFor(1.9f);
        // One second before the pause and 1.9 after make 2.9, just short of the three; the 0.2
        // that follow pass the mark.
        Assert.False(G.Window.MsgPanel.ActiveInHierarchy);
        d.RunFor(0.2f);
        Assert.True(G.Window.MsgPanel.ActiveInHierarchy);
        Assert.True(G.Sound.Music.Time > before.Music);
    }

    [Fact]
    public void A_typing_message_holds_its_letters_and_taps_and_keys_made_meanwhile_are_dropped()
    {
        var d = G.Driver;
        var window = G.Window;
        window.Element.Show();
        // Forty letters take 1.6 s, so the typing is far from done at the pause and still going
        // after it.
        G.World.Routines.Start(G.StageScreen.Element, window.Msg(new string('あ', 40), null, MessageWindow.FaceType.None, true));
        d.RunFor(0.2f);
        int shown = window.MsgComponent.VisibleText.Length;
        // 0.2 s at 0.04 s a letter gives about five; the range allows for frame rounding.
        Assert.InRange(shown, 3, 6);
        G.Session.Paused = true;
        Assert.False(G.Session.Keys.Press(GameKey.Advance));
        d.Tap(window.novelBtnFilter); // would finish the typing at once
        d.RunFor(3f);
        Assert.Equal(shown, window.MsgComponent.VisibleText.Length);
        G.Session.Paused = false;
        d.Frame();
        // Still typing on the first frame after the pause shows that the tap was dropped and not
        // kept for later.
        Assert.True(window.IsTypingMessage);
        d.RunFor(0.2f);
        Assert.InRange(window.MsgComponent.VisibleText.Length, shown + 4, shown + 6);
    }
}

/// <summary>The tavern's clock is a stage clock of its own: a pause stops it too.</summary>
public class StageClockPauseTests
{
    [Fact]
    public void The_tavern_clock_stands_still_while_the_window_is_in_the_background()
    {
        // Two cleared stages in the saved data are what this test enters stage 3 with.
        using var t = new TestGame(f => TestGame.WritePrefs(f, """{"ints":{"ClearedStageNumber":2}}"""), new DebugFlags(SkipOpening: true));
        var d = t.Game.Driver;
        t.EnterStage(3);
        var stage = (Stage3)t.Game.StageScreen.CurrentStage!;
        t.PlayUntil(() => !stage.IsNovel);
        d.RunFor(2f);
        float clock = stage.ClockSeconds;
        float hand = stage._secondHand.RotationZ;
        // Shows that the clock was running before the pause; one that had never started would pass
        // the equality below.
        Assert.True(clock > 1.5f);
        t.Game.Session.Paused = true;
        d.RunFor(20f);
        Assert.Equal(clock, stage.ClockSeconds);
        Assert.Equal(hand, stage._secondHand.RotationZ);
        t.Game.Session.Paused = false;
        d.RunFor(1f);
        Assert.InRange(stage.ClockSeconds, clock + 0.9f, clock + 1.1f);
    }
}
