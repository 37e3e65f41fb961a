/*
 * Drives stage 11 frame by frame to check when its clock counts and what passing 30 and 60 seconds
 * sets off. EnterAndHearTheOpening has to come first in every test, because it leaves the clock at
 * zero with the player free. Time then passes either through the driver or through
 * OnClickAddTimeButton, and MeltState, the overlay and IsNovel show which mark has taken effect.
 * The later tests end the stage by a fight or by a clear, and check that the clock or a retry
 * leaves nothing behind.
 */
using Valnesia.Engine.Headless;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Stages;

/// <summary>
/// The melt clock of the fire and ice generals on a headless game whose saved progress opens
/// stage 11: the half melt at 30 s of free play, the melting scene at 60 s, and nothing more once a fight is chosen.
/// </summary>
public sealed class Stage11Tests : IDisposable
{
    /// <summary>
    /// One driver step, used as the margin on both sides of a mark so that rounding in the summed
    /// frame times cannot decide a test.
    /// </summary>
    private const float Frame = HeadlessDriver.FrameStep;
    private const string Melting = "も、もうだめだ･･･とけちゃう･･･";

    private readonly TestGame _t = new(
        f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 10}}"),
        new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessDriver D => _t.Game.Driver;
    private StageScreenMgr Screen => _t.Game.StageScreen;
    private MessageWindow Window => _t.Game.Window;
    private Stage11 S => (Stage11)Screen.Stages[10].GetComponent<Stage>()!;

    /// <summary>Into the stage and through the generals' introduction, leaving the player free with the clock at zero.</summary>
    private void EnterAndHearTheOpening()
    {
        _t.EnterStage(11);
        Assert.True(S.IsNovel);
        // Twenty seconds pass while the introduction waits for taps, and the clock must still read
        // zero: time in a scene does not count.
        D.RunFor(20);
        Assert.Equal(0, S.Clock.Seconds);
        _t.Advance();
        Assert.False(S.IsNovel);
    }

    [Fact]
    public void The_ice_general_half_melts_at_thirty_seconds_of_play_and_the_melting_scene_starts_at_sixty()
    {
        EnterAndHearTheOpening();
        // The runs add up to three frames either side of each mark: 30 s less 3 frames, then 6
        // more to land 3 past it. The next 30 s less 6 frames stops 3 short of 60 s, and the last
        // 6 cross it.
        D.RunFor(30 - 3 * Frame);
        Assert.Equal(MeltState.Whole, S.MeltState);
        Assert.False(S._melt.Element.ActiveSelf);
        D.RunFor(6 * Frame);
        Assert.Equal(MeltState.HalfMelted, S.MeltState);
        Assert.True(S._melt.Element.ActiveInHierarchy);
        Assert.False(S.IsNovel);
        D.RunFor(30 - 6 * Frame);
        Assert.False(S.IsNovel);
        D.RunFor(6 * Frame);
        Assert.Equal(MeltState.Melting, S.MeltState);
        Assert.True(D.RunUntil(() => Window.IsWaitingForMessageTap, 5));
        Assert.Equal(Melting, Window.CurrentMessage);
    }

    [Fact]
    public void Time_added_past_both_marks_shows_the_overlay_and_starts_the_melting_in_the_same_frame_once_the_menu_closes()
    {
        EnterAndHearTheOpening();
        D.Tap(Screen.hideInNovel.Find("MenuBtn")!);
        D.RunFor(1);
        // Seven clicks carry the clock past both marks while the menu is open. Nothing may melt
        // during the 5 s that follow, because the marks take effect only once play resumes.
        for (int i = 0; i < 7; i++) S.OnClickAddTimeButton();
        D.RunFor(5);
        Assert.Equal(MeltState.Whole, S.MeltState);
        Assert.False(S._melt.Element.ActiveSelf);
        D.Tap(Screen.menuPanel.Find("CloseBtn")!);
        // A single frame has to handle both marks, so the overlay must be shown even though the
        // half-melted state is passed over at once.
        D.Frame();
        Assert.Equal(MeltState.Melting, S.MeltState);
        Assert.True(S._melt.Element.ActiveSelf);
        Assert.True(S.IsNovel);
    }

    [Theory]
    [InlineData("fire")]
    [InlineData("ice")]
    public void Once_a_fight_is_chosen_the_clock_melts_nothing_more_even_under_the_game_over_view(string general)
    {
        EnterAndHearTheOpening();
        // 55 s lies between the marks, so the general is half melted and the melting scene has not
        // begun when the fight is picked.
        D.RunFor(55);
        Assert.Equal(MeltState.HalfMelted, S.MeltState);
        D.Tap(general == "fire" ? S._fireMan.Element : S._iceGirl.Element);
        Assert.True(S.Fought);
        _t.Advance();
        Assert.True(_t.App.Progress.EndStatuses[general == "fire" ? Ends.EndType.Burn : Ends.EndType.Ice]);
        Assert.True(Screen.EndScreens.gameOverView.Element.ActiveInHierarchy);
        // 55 s and 30 s make 85 s, well past the second mark, so a clock still counting would
        // start the melting scene under the game over view.
        D.RunFor(30);
        Assert.Equal(MeltState.HalfMelted, S.MeltState);
        Assert.False(S.IsNovel);
        Assert.False(_t.App.Progress.EndStatuses[Ends.EndType.Friend]);
        // The cleared number stays at the saved 10, so losing a fight does not count as clearing
        // stage 11.
        Assert.Equal(10, _t.App.Progress.ClearedStageNumber);
    }

    [Fact]
    public void After_the_clear_a_retry_brings_back_the_whole_ice_general_the_fire_general_and_the_pass()
    {
        EnterAndHearTheOpening();
        var sprite = S._iceGirl.Sprite;
        var size = S._iceGirl.Element.Size;
        var iceX = S._iceGirl.Element.AnchoredPosition.X;
        var fireX = S._fireMan.Element.AnchoredPosition.X;
        // Six clicks are enough to reach the melting scene without playing out the minute.
        for (int i = 0; i < 6; i++) S.OnClickAddTimeButton();
        D.Frame();
        Assert.True(S.IsNovel);
        _t.Advance();
        D.Tap(Window.options.Children[Window.OfferedOptions.ToList().IndexOf("助ける")]);
        _t.Advance();
        Assert.True(D.RunUntil(() => !Screen.topLevelAlphaFilter.ActiveSelf, 5));
        Assert.True(Screen.EndScreens.stageClearView.Element.ActiveInHierarchy);
        // By the clear she has faded to nothing and the glacier is shown, so the checks after the
        // retry have real changes to undo.
        Assert.Equal(0, S._iceGirl.Color.A);
        Assert.True(S._glacier.Element.ActiveSelf);

        Screen.OnClickRetryBtn();
        D.RunFor(3.2f);
        Assert.Equal(sprite, S._iceGirl.Sprite);
        Assert.Equal(size, S._iceGirl.Element.Size);
        Assert.Equal(System.Numerics.Vector3.One, S._iceGirl.Element.LocalScale);
        Assert.Equal(1, S._iceGirl.Color.A);
        Assert.Equal(iceX, S._iceGirl.Element.AnchoredPosition.X);
        Assert.Equal(1, S._fireMan.Color.A);
        Assert.Equal(fireX, S._fireMan.Element.AnchoredPosition.X);
        Assert.False(S._glacier.Element.ActiveSelf);
        Assert.False(S._melt.Element.ActiveSelf);
        // The hidden overlay must also be opaque again, or it would be active but invisible at the
        // next half melt.
        Assert.Equal(1, S._melt.Color.A);
        Assert.Equal(MeltState.Whole, S.MeltState);
    }
}
