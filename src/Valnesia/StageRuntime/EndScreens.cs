using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// How a play of a stage ends: the ending label and the game-over view, the stage-clear view, the
/// review request after the first clear of stage 6, and the one-time notice that the last stage is
/// open. It sits on the stage screen's element, beside <see cref="StageScreenMgr"/>, and holds the
/// views' own elements; from the stage screen it takes only the stage being played and its covers.
/// </summary>
public sealed class EndScreens : Behaviour
{
    [SceneField] public StageScreenMgr stageScreenMgr = null!;
    [SceneField] public MessageWindow messageWindow = null!;
    [SceneField] public TitleScreenMgr titleScreenMgr = null!;
    [SceneField] public Image gameOverView = null!;
    [SceneField] public Element gameOverLabel = null!;
    [SceneField] public Element gameOverHero = null!;
    [SceneField] public FadeGroup gameOverGroup = null!;
    [SceneField] public Text gameOverStageNumberLabel = null!;
    [SceneField] public Image stageClearView = null!;
    [SceneField] public Element stageClearLabel = null!;
    [SceneField] public Element stageClearHero = null!;
    [SceneField] public FadeGroup stageClearGroup = null!;
    [SceneField] public Text stageClearStageNumberLabel = null!;
    [SceneField] public Element reviewPanelRoot = null!;
    /// <summary>The staff roll that follows the true ending.</summary>
    [SceneField(Optional = true)] public StaffRoll? staffRoll;
    [SceneField] public Element allEndingsNotice = null!;

    private float _gameOverLabelY, _gameOverHeroScaleY, _gameOverViewAlpha;
    private Sprite? _fallenHero;

    /// <summary>An ending has been recorded; a stage-clear view has come up (for tools that play the game).</summary>
    public event Action<Ends.End>? EndingRecorded;
    public event Action<int>? StageCleared;

    /// <summary>The all-endings notice has been tapped away (it comes once per saved progress).</summary>
    public bool NoticeTapped { get; private set; }

    private App Game => World.Provided<App>();
    private Sound Sound => World.Provided<Sound>();
    private StageScreenMgr Screen => stageScreenMgr;
    private float ScreenHeight => Screen.stageScreen.Height;

    /// <summary>The label above the screen and the hero flat, ready to drop and grow in.</summary>
    public override void Awake()
    {
        _gameOverLabelY = gameOverLabel.AnchoredPosition.Y;
        gameOverLabel.AnchoredPosition = new Vector2(0, ScreenHeight);
        _gameOverHeroScaleY = gameOverHero.LocalScale.Y;
        gameOverHero.LocalScale = new Vector3(gameOverHero.LocalScale.X, 0, 1);
        _fallenHero = gameOverHero.Image?.Sprite;
    }

    internal void RecordBackdropAlpha() => _gameOverViewAlpha = gameOverView.Color.A;

    public void HideViews()
    {
        gameOverView.Element.Hide();
        stageClearView.Element.Hide();
    }

    /// <summary>
    /// An ending: its label as a message, the ending saved, the game-over view, and the notice if
    /// this ending is the one that opened the last stage.
    /// </summary>
    public IEnumerator GoToEnd(Ends.EndType endType, bool backdrop, bool gameOverLabel)
    {
        var window = messageWindow;
        var end = Game.Ends.Get(endType);
        // The ending's label is where skipping and auto stop: it waits for the player, and the
        // menu's switches are off after it.
        StopReadingModes();
        window.StopsAtNextMessage = true;
        yield return window.Msg(end.Line, null, MessageWindow.FaceType.None, true);
        var progress = Game.Progress;
        bool lastStageWasOpen = progress.IsLastStageOpen;
        progress.SaveEnd(endType, true);
        progress.SaveStagePlayed(Screen.StageNumber);
        EndingRecorded?.Invoke(end);
        // Recorded first, so the roll can be left any way without losing the ending.
        if (endType == Ends.EndType.TrueEnd && staffRoll is not null) yield return staffRoll.Play();
        yield return ShowEndView(backdrop, gameOverLabel);
        if (!progress.AllEndingsNoticeShown && !lastStageWasOpen && progress.IsLastStageOpen)
        {
            yield return Wait.Seconds(0.4f);
            allEndingsNotice.Show();
            window.Element.Hide();
            progress.SaveAllEndingsNoticeShown();
            Sound.PlaySe(Sound.ItemGetSe);
            yield return Wait.Until(() => NoticeTapped);
        }
        else
        {
            window.Element.Hide();
        }
    }

    /// <summary>
    /// The game-over view's entrance: label and hero dropping in with the game-over sound (with
    /// <paramref name="gameOverLabel"/>), the dark backdrop fading in (with <paramref name="backdrop"/>), the buttons.
    /// </summary>
    public IEnumerator ShowEndView(bool backdrop, bool gameOverLabel)
    {
        var s = Screen;
        s.hideInNovel.Hide();
        s.CloseMenu();
        if (gameOverLabel)
        {
            Sound.StopBgm();
            Sound.PlaySe(Sound.GameOverSe);
        }
        gameOverStageNumberLabel.Content = titleScreenMgr.GetStageLabel(s.StageNumber);
        if (gameOverLabel) TakeTheHerosPlace(s.CurrentStage);
        gameOverView.Element.Show();
        Tint.SetAlpha(gameOverView, 0);
        this.gameOverLabel.AnchoredPosition = new Vector2(0, ScreenHeight);
        gameOverHero.LocalScale = new Vector3(gameOverHero.LocalScale.X, 0, 1);
        gameOverGroup.Alpha = 0;
        s.SetEnabledTopLevelFilter(true);
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        if (gameOverLabel)
        {
            seq.Join(tweens.LocalMoveY(this.gameOverLabel, LocalYFor(this.gameOverLabel, _gameOverLabelY), 1f).SetEase(Ease.OutBounce));
            seq.Join(tweens.ScaleY(gameOverHero, _gameOverHeroScaleY, 0.4f));
            seq.AppendInterval(1f);
        }
        if (backdrop) seq.Append(tweens.Fade(gameOverView, _gameOverViewAlpha, 0.5f));
        seq.Append(tweens.Fade(gameOverGroup, 1f, 0.5f));
        seq.AppendCallback(() => s.SetEnabledTopLevelFilter(false));
        yield return Wait.ForTween(seq);
    }

    /// <summary>
    /// One hero on screen: the fallen hero of the game-over view, dressed as the hero is at this moment
    /// of the play, and the stage's own figures of him gone while the view is up (entering the stage
    /// again, by a retry or the way back to a choice, puts them back as the play has them).
    /// </summary>
    private void TakeTheHerosPlace(Stage? stage)
    {
        DressFallenHero(stage?.HeroOutfit ?? Outfit.Usual);
        if (stage is null) return;
        foreach (var figure in stage.ShownHeroFigures()) figure.Hide();
    }

    private void DressFallenHero(Outfit outfit)
    {
        if (_fallenHero is null || gameOverHero.Image is not { } image) return;
        var dressed = outfit == Outfit.Usual ? _fallenHero : World.Provided<ISceneAssets>().GetSprite(HeroPictures.InOutfit(_fallenHero.Name, outfit));
        if (dressed is null) World.Log.Error($"the fallen hero has no picture in {outfit}; he falls in his usual clothes");
        image.Sprite = dressed ?? _fallenHero;
    }

    /// <summary>The local y that puts an element's anchored y at a value (they differ by the anchor offset).</summary>
    private static float LocalYFor(Element e, float anchoredY) => e.LocalY + (anchoredY - e.AnchoredPosition.Y);

    /// <summary>The stage is over: the menu's skip and auto switches are turned off.</summary>
    private void StopReadingModes()
    {
        Game.SkipSwitch = false;
        Game.AutoSwitch = false;
    }

    public void StageClear()
    {
        StopReadingModes();
        var s = Screen;
        s.hideInNovel.Hide();
        Sound.StopBgm();
        Sound.PlaySe(Sound.ClearSe);
        stageClearStageNumberLabel.Content = titleScreenMgr.GetStageLabel(s.StageNumber);
        stageClearView.Element.Show();
        float viewAlpha = stageClearView.Color.A;
        Tint.SetAlpha(stageClearView, 0);
        stageClearLabel.LocalScale = Vector3.Zero;
        float heroScaleY = stageClearHero.LocalScale.Y;
        stageClearHero.LocalScale = new Vector3(stageClearHero.LocalScale.X, 0, 1);
        stageClearGroup.Alpha = 0;
        s.SetEnabledTopLevelFilter(true);
        int stage = s.StageNumber;
        // Saved now, not when the entrance has ended three seconds later, so closing the game
        // during the entrance keeps the clear. The review request still looks at the earlier progress.
        bool firstSixthClear = Game.Progress.ClearedStageNumber <= 5 && stage == 6;
        Game.Progress.SaveClearedStage(stage);
        Game.Progress.SaveStagePlayed(stage);
        StageCleared?.Invoke(stage);
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Join(tweens.Scale(stageClearLabel, 1f, 1f).SetEase(Ease.OutQuint));
        seq.Join(tweens.ScaleY(stageClearHero, heroScaleY, 0.4f));
        seq.AppendInterval(1f);
        seq.Append(tweens.Fade(stageClearView, viewAlpha, 0.5f));
        seq.Append(tweens.Fade(stageClearGroup, 1f, 0.5f));
        seq.AppendCallback(() =>
        {
            s.SetEnabledTopLevelFilter(false);
            if (firstSixthClear) reviewPanelRoot.Show();
        });
        seq.Play();
    }

    // ---------------------------------------------------------------- the views' buttons

    /// <summary>A button that brings up the game-over view on its own, with no ending recorded.</summary>
    public void OnClickEndBtn(bool backdrop)
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        StartRoutine(ShowEndView(backdrop, true));
    }

    public void OnClickReviewOk()
    {
        reviewPanelRoot.Hide();
        Game.Services.Platform.OpenUrl(Game.Url);
    }

    public void OnClickReviewAtode()
    {
        Sound.PlaySe(Sound.CancelBtnSe);
        reviewPanelRoot.Hide();
    }

    public void OnClickNewOpPanel()
    {
        Sound.PlaySe(Sound.PositiveButtonSe);
        allEndingsNotice.Hide();
        NoticeTapped = true;
    }
}
