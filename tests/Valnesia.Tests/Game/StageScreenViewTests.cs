using System.Numerics;
using Valnesia.Engine.Headless;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>Paging at the ends of a stage's views, and the game-over view's entrance.</summary>
public sealed class StageScreenViewTests : IDisposable
{
    private readonly TestGame _t = new(f => TestGame.WritePrefs(f, "{\"ints\": {\"ClearedStageNumber\": 2}}"), new DebugFlags(SkipOpening: true));

    public void Dispose() => _t.Dispose();

    private HeadlessGame G => _t.Game;
    private StageScreenMgr Screen => G.StageScreen;

    private void EnterFree(int stage)
    {
        _t.EnterStage(stage);
        _t.PlayUntil(() => !Screen.CurrentStage!.IsNovel);
    }

    private (int Index, Vector2[] Positions, bool[] Shown) Views()
    {
        var views = Screen.CurrentStageElement!.Children;
        return (Screen.CurrentViewIndex, views.Select(v => v.AnchoredPosition).ToArray(), views.Select(v => v.ActiveSelf).ToArray());
    }

    [Theory]
    [InlineData(1, 0, +1)] // a stage of one view
    [InlineData(1, 0, -1)]
    [InlineData(3, 0, -1)] // before the first of two
    [InlineData(3, 1, +1)] // past the last
    public void Paging_past_the_last_view_or_before_the_first_changes_nothing(int stage, int view, int direction)
    {
        EnterFree(stage);
        if (view == 1)
        {
            G.Driver.Tap(Screen.rightBtn);
            Assert.True(G.Driver.RunUntil(() => !Screen.IsMovingView, 2));
        }
        Assert.Equal(view, Screen.CurrentViewIndex);
        var before = Views();
        Assert.Equal(Vector2.Zero, before.Positions[view]);
        Assert.Equal(Enumerable.Range(0, before.Shown.Length).Select(i => i == view), before.Shown);
        int sounds = G.Recorder.Played.Count;

        // Neither the key nor the button's own handler goes anywhere.
        Assert.False(G.Session.Keys.Press(direction > 0 ? GameKey.PageRight : GameKey.PageLeft));
        if (direction > 0) Screen.OnClickMoveRightBtn(); else Screen.OnClickMoveLeftBtn();
        Assert.False(Screen.IsMovingView);
        Assert.False(Screen.topLevelAlphaFilter.ActiveSelf);
        G.Driver.RunFor(0.5f);
        var after = Views();
        Assert.Equal(before.Index, after.Index);
        Assert.Equal(before.Positions, after.Positions);
        Assert.Equal(before.Shown, after.Shown);
        Assert.Equal(sounds, G.Recorder.Played.Count);
        Assert.False(Screen.CurrentStage!.IsNovel);
        // The way back (if there is one) still works.
        var back = direction > 0 ? Screen.leftBtn : Screen.rightBtn;
        Assert.Equal(before.Shown.Length > 1, back.ActiveSelf);
    }

    // Label and figure come in during the first second, a second passes, then the backdrop (0.5 s)
    // and last the buttons (0.5 s); without the label and figure their two seconds are not waited.
    [Theory]
    [InlineData(true, true, 2.5f)]
    [InlineData(false, true, 2.0f)]
    [InlineData(true, false, 0.5f)]
    [InlineData(false, false, 0.0f)]
    public void The_game_over_buttons_fade_in_at_their_time_and_end_fully_visible(bool blackBg, bool showGameOver, float buttonsFrom)
    {
        EnterFree(1);
        var retry = Screen.EndScreens.gameOverView.Element.Find("GameOverGroup/RetryBtn")!;
        var view = Screen.EndScreens.gameOverView;
        var samples = new List<(float T, float Group, float View)>();
        G.World.Routines.Start(Screen.Element, Screen.EndScreens.ShowEndView(blackBg, showGameOver));
        for (int i = 1; i <= 4 * 60; i++)
        {
            G.Driver.Frame();
            samples.Add((i * HeadlessDriver.FrameStep, Screen.EndScreens.gameOverGroup.Alpha, view.Color.A));
            if (samples[^1].T < buttonsFrom + 0.5f - 0.02f) Assert.False(G.World.Input.Reaches(retry), $"the retry button answers at {samples[^1].T:0.00} s");
        }
        const float Frame = HeadlessDriver.FrameStep;
        Assert.All(samples.Where(s => s.T < buttonsFrom - Frame / 2), s => Assert.Equal(0f, s.Group));
        var rising = samples.Where(s => s.T > buttonsFrom + Frame && s.T < buttonsFrom + 0.5f - Frame).ToList();
        Assert.NotEmpty(rising);
        Assert.All(rising, s => Assert.InRange(s.Group, 0.001f, 0.999f));
        Assert.All(samples.Where(s => s.T > buttonsFrom + 0.5f + Frame), s => Assert.Equal(1f, s.Group));

        // The backdrop fades in over the half second before the buttons, or never.
        if (blackBg)
        {
            Assert.All(samples.Where(s => s.T < buttonsFrom - 0.5f - Frame / 2), s => Assert.Equal(0f, s.View));
            Assert.True(samples[^1].View > 0);
            Assert.Equal(samples[^1].View, samples.First(s => s.T > buttonsFrom + Frame).View);
        }
        else Assert.All(samples, s => Assert.Equal(0f, s.View));

        Assert.False(Screen.topLevelAlphaFilter.ActiveSelf);
        Assert.True(G.World.Input.Reaches(retry));
        Assert.Equal(showGameOver, G.Recorder.Played.Any(p => p.Clip == G.Sound.GameOverSe.Name));
        // The hero figure grew to its size and the label landed, or both stayed away.
        Assert.Equal(showGameOver, Screen.EndScreens.gameOverHero.LocalScale.Y > 0);
    }
}
