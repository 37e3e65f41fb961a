using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// How a play of a stage ends: the ending label and the game-over view, the stage-clear view, the
/// review request after the first clear of stage 6, and the one-time notice that every ending but
/// the last has been seen.
/// </summary>
public sealed class EndScreens
{
    private readonly StageScreenMgr _screen;
    private float _gameOverLabelY, _gameOverHeroScaleY, _gameOverViewAlpha;

    public EndScreens(StageScreenMgr screen) => _screen = screen;

    /// <summary>An ending has been recorded; a stage-clear view has come up (for tools that play the game).</summary>
    public event Action<Ends.End>? EndingRecorded;
    public event Action<int>? StageCleared;

    public bool NoticeTapped { get; set; }

    private App Game => _screen.Game;
    private float ScreenHeight => _screen.stageScreen.Height;

    /// <summary>The label above the screen and the hero flat, ready to drop and grow in.</summary>
    internal void PrepareGameOverFigures()
    {
        var label = _screen.gameOverLabel;
        var hero = _screen.gameOverHero;
        _gameOverLabelY = label.AnchoredPosition.Y;
        label.AnchoredPosition = new Vector2(0, ScreenHeight);
        _gameOverHeroScaleY = hero.LocalScale.Y;
        hero.LocalScale = new Vector3(hero.LocalScale.X, 0, 1);
    }

    internal void RecordBackdropAlpha() => _gameOverViewAlpha = _screen.gameOverView.Color.A;

    public void HideViews()
    {
        _screen.gameOverView.Element.Hide();
        _screen.stageClearView.Element.Hide();
    }

    public IEnumerator GoToEnd(Ends.EndType endType, bool enableBlackBg, bool showGameOver)
    {
        var window = _screen.messageWindow;
        var end = Game.Ends.Get(endType);
        yield return window.Msg("END No." + (end.Index + 1) + "\n" + end.Title, null, MessageWindow.FaceType.None, true);
        Game.SaveEnd(endType, true);
        EndingRecorded?.Invoke(end);
        yield return ShowEndView(enableBlackBg, showGameOver);
        var progress = Game.Progress;
        if (!progress.AllEndingsNoticeShown && progress.AllowTrueEndStage())
        {
            yield return Wait.Seconds(0.4f);
            _screen.allEndingsNotice.Show();
            window.Element.Hide();
            progress.SaveAllEndingsNoticeShown();
            Game.PlaySe(Game.ItemGetSe);
            yield return Wait.Until(() => NoticeTapped);
            window.Element.Show();
            window.Element.Hide();
        }
        else
        {
            window.Element.Hide();
        }
    }

    /// <summary>The game-over view's entrance: label and hero (with <paramref name="showGameOver"/>), the backdrop (with <paramref name="enableBlackBg"/>), the buttons.</summary>
    public IEnumerator ShowEndView(bool enableBlackBg, bool showGameOver)
    {
        var s = _screen;
        s.hideInNovel.Hide();
        s.CloseMenu();
        if (showGameOver)
        {
            Game.StopBgm();
            Game.PlaySe(Game.GameOverSe);
        }
        s.gameOverStageNumberLabel.Content = s.titleScreenMgr.GetStageLabel(s.StageNumber);
        s.gameOverView.Element.Show();
        Globals.SetAlpha(s.gameOverView, 0);
        s.gameOverLabel.AnchoredPosition = new Vector2(0, ScreenHeight);
        s.gameOverHero.LocalScale = new Vector3(s.gameOverHero.LocalScale.X, 0, 1);
        s.gameOverGroup.Alpha = 0;
        s.SetEnabledTopLevelFilter(true);
        var tweens = s.World.Tweens;
        var seq = tweens.Sequence();
        if (showGameOver)
        {
            seq.Join(tweens.LocalMoveY(s.gameOverLabel, LocalYFor(s.gameOverLabel, _gameOverLabelY), 1f).SetEase(Ease.OutBounce));
            seq.Join(tweens.ScaleY(s.gameOverHero, _gameOverHeroScaleY, 0.4f));
            seq.AppendInterval(1f);
        }
        if (enableBlackBg) seq.Append(tweens.Fade(s.gameOverView, _gameOverViewAlpha, 0.5f));
        seq.Append(tweens.Fade(s.gameOverGroup, 1f, 0.5f));
        seq.AppendCallback(() => s.SetEnabledTopLevelFilter(false));
        yield return Wait.ForTween(seq);
    }

    /// <summary>The local y that puts an element's anchored y at a value (they differ by the anchor offset).</summary>
    private static float LocalYFor(Element e, float anchoredY) => e.LocalY + (anchoredY - e.AnchoredPosition.Y);

    public void StageClear()
    {
        var s = _screen;
        s.hideInNovel.Hide();
        Game.StopBgm();
        Game.PlaySe(Game.ClearSe);
        s.stageClearStageNumberLabel.Content = s.titleScreenMgr.GetStageLabel(s.StageNumber);
        s.stageClearView.Element.Show();
        float viewAlpha = s.stageClearView.Color.A;
        Globals.SetAlpha(s.stageClearView, 0);
        s.stageClearLabel.LocalScale = Vector3.Zero;
        float heroScaleY = s.stageClearHero.LocalScale.Y;
        s.stageClearHero.LocalScale = new Vector3(s.stageClearHero.LocalScale.X, 0, 1);
        s.stageClearGroup.Alpha = 0;
        s.SetEnabledTopLevelFilter(true);
        int stage = s.StageNumber;
        // Saved now, not when the entrance has ended three seconds later, so closing the game
        // during the entrance keeps the clear. The review request still looks at the earlier progress.
        bool firstSixthClear = Game.Progress.ClearedStageNumber <= 5 && stage == 6;
        Game.SaveClearedStage(stage);
        StageCleared?.Invoke(stage);
        var tweens = s.World.Tweens;
        var seq = tweens.Sequence();
        seq.Join(tweens.Scale(s.stageClearLabel, 1f, 1f).SetEase(Ease.OutQuint));
        seq.Join(tweens.ScaleY(s.stageClearHero, heroScaleY, 0.4f));
        seq.AppendInterval(1f);
        seq.Append(tweens.Fade(s.stageClearView, viewAlpha, 0.5f));
        seq.Append(tweens.Fade(s.stageClearGroup, 1f, 0.5f));
        seq.AppendCallback(() =>
        {
            s.SetEnabledTopLevelFilter(false);
            if (firstSixthClear) s.reviewPanelRoot.Show();
        });
        seq.Play();
    }
}
