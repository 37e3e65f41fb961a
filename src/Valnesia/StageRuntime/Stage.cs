using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// The script of one stage, carried by the stage's element; the element's children are its views.
/// A stage is written as steps that read like its story: <c>yield return Hero.Says("…")</c>, an
/// <see cref="Answer"/> yielded and then asked what was picked, tweens and sequences yielded where
/// the step waits for them, <see cref="Pause"/>, <see cref="End"/>, <see cref="ClearStage"/>.
/// The runtime owns the rest: every step is hosted by the stage element (hiding the stage stops
/// them all), the figures are put back as the scene file draws them whenever the stage is entered,
/// and <see cref="Clock"/> counts only the time the player is free to act.
/// </summary>
public abstract class Stage : Behaviour
{
    [SceneField] public StageScreenMgr stageScreenMgr = null!;

    private SceneSnapshot? _snapshot;
    private bool _openingOver;
    private Speaker? _narration, _hero, _queen, _goldenSlime;

    protected Stage()
    {
        Clock = new StageClock(() => _openingOver && !IsNovel && !stageScreenMgr.IsMenuOpen && !stageScreenMgr.IsMovingView);
        AnswerClock = new StageClock(() => Window.IsWaitingForOption && !stageScreenMgr.IsMenuOpen && !stageScreenMgr.IsMovingView);
    }

    /// <summary>The stage's opening has been dismissed, so its clock may run (kept from visit to visit by a stage that does not wait for each opening).</summary>
    internal bool OpeningOver { get => _openingOver; set => _openingOver = value; }

    /// <summary>A scripted step is running: the message window covers the stage.</summary>
    public bool IsNovel { get; private set; }

    /// <summary>The stage's own time, running only while the player is free to act.</summary>
    public StageClock Clock { get; }

    /// <summary>
    /// The time the player has spent with a choice standing before them, waiting to be answered (no
    /// menu open): what a time limit on an answer counts (<see cref="Answer.Within"/>). The stage
    /// clock stands still meanwhile, since a step is running.
    /// </summary>
    public StageClock AnswerClock { get; }

    public virtual bool HintIsAvailable => true;

    protected MessageWindow Window => stageScreenMgr.messageWindow;
    protected App Game => stageScreenMgr.Game;
    protected Sound Sound => World.Provided<Sound>();
    protected TweenRunner Tweens => World.Tweens;

    // ---------------------------------------------------------------- the cast

    protected Speaker Narration => _narration ??= new Speaker(Window, null, FaceType.None);
    protected Speaker Hero => _hero ??= Speaker(stageScreenMgr.cast.heroFace, FaceType.Left);
    protected Speaker Queen => _queen ??= Speaker(stageScreenMgr.cast.queenFace);
    protected Speaker GoldenSlime => _goldenSlime ??= Speaker(stageScreenMgr.cast.goldenSlimeFace);

    /// <summary>One of the stage's own people, by face; they usually face the hero from the right.</summary>
    protected Speaker Speaker(Sprite face, FaceType side = FaceType.Right) => new(Window, face, side);

    /// <summary>The player picks among answers with no question in the box.</summary>
    protected Answer Choose(params string[] answers) => new(Window, null, answers);

    // ---------------------------------------------------------------- hooks

    /// <summary>Whenever the stage is entered, after its figures have been put back as drawn: what this stage sets up itself.</summary>
    protected virtual void OnEnter() { }

    /// <summary>When the stage's entrance is over: its opening.</summary>
    public virtual void OnStart() { }

    /// <summary>A view has slid into place.</summary>
    public virtual void OnView(int index) { }

    /// <summary>Every frame the player is free to act, after the clock has moved on.</summary>
    protected virtual void OnClockTick(float deltaTime) { }

    public virtual void ShowHint() => Novel(Narration.Says("このステージはヒントはありません。"));

    public override void Awake() => _snapshot = new SceneSnapshot(Element);

    /// <summary>
    /// Whether each visit's clock waits for that visit's opening to end. A stage that says no starts its
    /// clock with the first opening ever dismissed, so on later visits it also runs while the stage is entered.
    /// </summary>
    protected virtual bool ClockWaitsForEachOpening => true;

    public override void OnEnable()
    {
        _snapshot?.Restore();
        if (ClockWaitsForEachOpening) _openingOver = false;
        Clock.Reset();
        AnswerClock.Reset();
        ResetPlay();
        OnEnter();
    }

    /// <summary>Starts the stage's opening, once its entrance is over.</summary>
    internal void Begin()
    {
        OnStart();
        // A stage without an opening is the player's at once.
        if (!IsNovel) _openingOver = true;
    }

    public override void OnFrame(float deltaTime)
    {
        AnswerClock.Advance(deltaTime);
        if (Clock.Advance(deltaTime)) OnClockTick(deltaTime);
    }

    public override void OnDisable()
    {
        // Hiding the stage stops its steps where they are, so the closing part of a running one
        // never comes: do it here, or the window's tap catcher would block every screen and the
        // stage clock would wait for a step that is gone.
        if (!IsNovel) return;
        IsNovel = false;
        stageScreenMgr.messageWindow.Element.Hide();
    }

    /// <summary>The state one play of the stage builds up, made anew at every entry.</summary>
    private protected virtual void ResetPlay() { }

    // ---------------------------------------------------------------- steps

    /// <summary>Runs a scripted step: the message window covers the stage while it runs.</summary>
    public void Novel(IEnumerator step) => StartRoutine(RunNovel(step));

    private IEnumerator RunNovel(IEnumerator step)
    {
        Window.Element.Show();
        IsNovel = true;
        yield return new StageSteps(step);
        Window.Element.Hide();
        IsNovel = false;
        _openingOver = true;
    }

    /// <summary>A pause in a step; none at all when messages are skipped for debugging.</summary>
    protected IEnumerator Pause(float seconds)
    {
        if (Game.Debug.SkipMsg) yield break;
        yield return Wait.Seconds(seconds);
    }

    /// <summary>Shows a frame animation on a picture, one frame every <paramref name="secondsPerFrame"/>.</summary>
    protected IEnumerator Animate(Image image, Sprite[] frames, float secondsPerFrame)
    {
        yield return Window.Anim(image, frames, secondsPerFrame);
        yield return null;
    }

    /// <summary>The item-get card; the item goes into the inventory when the card is tapped away.</summary>
    protected IEnumerator GetItem(ItemDef item)
    {
        Window.Element.Show();
        yield return Window.ShowGetItemPanel(item);
    }

    /// <summary>
    /// Whether the item dropped is the one wanted; if so it is used up (unless <paramref name="consume"/>
    /// is false). A drop handler asks this before it starts its step.
    /// </summary>
    protected bool Uses(ItemDef dropped, ItemDef wanted, bool consume = true) => stageScreenMgr.UseItem(dropped, wanted, consume);

    /// <summary>Takes an item out of the inventory, wherever it stands.</summary>
    protected void Consume(ItemDef item) => stageScreenMgr.Consume(item);

    /// <summary>
    /// An ending: its label, the ending saved, the game-over view. <paramref name="backdrop"/> fades the
    /// view's dark backdrop in; <paramref name="gameOverLabel"/> drops the label, stops the music and plays the game-over sound.
    /// </summary>
    protected IEnumerator End(Ends.EndType ending, bool backdrop = true, bool gameOverLabel = true) =>
        stageScreenMgr.GoToEnd(ending, backdrop, gameOverLabel);

    /// <summary>The screen fades to black, the sad music plays, the closing narration runs, then the ending.</summary>
    protected IEnumerator BlackoutEnd(Ends.EndType ending, IEnumerator closingNarration)
    {
        Sound.StopBgm();
        Window.HideMsgPanel();
        var fade = Tweens.Sequence();
        fade.Append(Darkening(1f, 2f));
        fade.AppendInterval(0.5f);
        yield return Engine.Routines.Wait.ForTween(fade);
        Sound.PlayBgm(Sound.SadBgm);
        yield return closingNarration;
        Window.HideMsgPanel();
        yield return stageScreenMgr.GoToEnd(ending, backdrop: false, gameOverLabel: true);
    }

    /// <summary>The stage-clear view; the clear is saved as it comes up.</summary>
    protected void ClearStage() => stageScreenMgr.StageClear();

    // ---------------------------------------------------------------- the screen

    /// <summary>The width of the screen: how far a figure goes to be out of sight.</summary>
    protected float ScreenWidth => stageScreenMgr.Element.Width;

    /// <summary>The filter over the whole stage screen that flashes, darkens and brightens it.</summary>
    private Image ScreenFilter => stageScreenMgr.alphaFilter;

    /// <summary>
    /// The screen flashes <paramref name="color"/> (its alpha is how strong the flash starts) and clears
    /// over <paramref name="seconds"/>; yield it to wait for the screen to be clear.
    /// </summary>
    protected Tween Flash(Rgba color, float seconds)
    {
        ScreenFilter.Color = color;
        return FadeFromBlack(seconds);
    }

    /// <summary>
    /// The screen fades to black over <paramref name="seconds"/> (only so far with a <paramref name="darkness"/>
    /// below 1, as a room at night); it stays dark until <see cref="FadeFromBlack"/> or <see cref="ClearScreen"/>.
    /// </summary>
    protected Tween FadeToBlack(float seconds, float darkness = 1f) => Darkening(darkness, seconds);

    /// <summary>The darkened screen comes back over <paramref name="seconds"/>.</summary>
    protected Tween FadeFromBlack(float seconds)
    {
        var filter = ScreenFilter;
        filter.Element.Show();
        return Tweens.Fade(filter, 0f, seconds).OnComplete(filter.Element.Hide);
    }

    /// <summary>Whatever darkens the screen goes at once.</summary>
    protected void ClearScreen() => ScreenFilter.Element.Hide();

    private Tween Darkening(float darkness, float seconds)
    {
        var filter = ScreenFilter;
        filter.Element.Show();
        filter.Color = new Rgba(0, 0, 0, 0);
        return Tweens.Fade(filter, darkness, seconds);
    }

    /// <summary>
    /// The story's last picture: the screen and its buttons go dark, <paramref name="inTheDark"/> (if any)
    /// happens unseen, and <paramref name="picture"/> comes up out of the dark. Only the end view's buttons
    /// come over it afterwards.
    /// </summary>
    protected IEnumerator CloseOnPicture(Image picture, Action? inTheDark = null)
    {
        stageScreenMgr.hideInNovel.Hide();
        yield return FadeToBlack(1.5f);
        inTheDark?.Invoke();
        yield return Pause(0.4f);
        picture.Element.Show();
        yield return FadeFromBlack(3f);
    }

    /// <summary>
    /// The whole screen shakes, <paramref name="strength"/> layout units at most, and settles back where it
    /// stood. Yield it to wait, or play it to shake under what follows; leaving the stage puts the screen back.
    /// </summary>
    protected Tween ShakeScreen(float seconds, float strength) =>
        Tweens.ShakeAnchorPos(stageScreenMgr.Element, seconds, strength).OwnedBy(Element, finishWhenReleased: true);

    // ---------------------------------------------------------------- marks

    /// <summary>Walks <paramref name="figure"/> back across to where the scene file draws it, over <paramref name="seconds"/>.</summary>
    protected Tween WalkHome(Element figure, float seconds) => Tweens.AnchorPosX(figure, DrawnPosition(figure).X, seconds);

    /// <summary>Moves <paramref name="figure"/> back to where the scene file draws it, over <paramref name="seconds"/>.</summary>
    protected Tween MoveHome(Element figure, float seconds) => Tweens.AnchorPos(figure, DrawnPosition(figure), seconds);

    /// <summary>Where the scene file draws <paramref name="figure"/>: where every visit of the stage finds it.</summary>
    protected Vector2 DrawnPosition(Element figure) =>
        (_snapshot ?? throw new InvalidOperationException("the stage has not been woken yet")).DrawnPosition(figure);

    /// <summary>Where the scene file marks <paramref name="figure"/>'s place called <paramref name="mark"/>.</summary>
    protected static Vector2 Mark(Element figure, string mark) => figure.Mark(mark);

    /// <summary>Puts <paramref name="figure"/> on its mark at once.</summary>
    protected static void PlaceAt(Element figure, string mark) => figure.AnchoredPosition = figure.Mark(mark);

    /// <summary>Moves <paramref name="figure"/> onto its mark over <paramref name="seconds"/>.</summary>
    protected Tween MoveTo(Element figure, string mark, float seconds) => Tweens.AnchorPos(figure, figure.Mark(mark), seconds);

    /// <summary>
    /// Walks <paramref name="figure"/> across to its mark over <paramref name="seconds"/>: only sideways, so a hop
    /// or a shake going on meanwhile keeps its height.
    /// </summary>
    protected Tween WalkTo(Element figure, string mark, float seconds) => Tweens.AnchorPosX(figure, figure.Mark(mark).X, seconds);

    /// <summary>
    /// <paramref name="figure"/> leaps onto its mark over <paramref name="seconds"/>: across at an even pace, while it
    /// rises to <paramref name="height"/> above the higher of where it starts and where it lands and comes down
    /// there, so it lands on the mark from above.
    /// </summary>
    protected Sequence LeapTo(Element figure, string mark, float height, float seconds)
    {
        var to = figure.Mark(mark);
        float top = MathF.Max(figure.AnchoredPosition.Y, to.Y) + height;
        var leap = Tweens.Sequence();
        leap.Append(Tweens.AnchorPosX(figure, to.X, seconds).SetEase(Ease.Linear));
        leap.Insert(0, Tweens.AnchorPosY(figure, top, seconds / 2).SetEase(Ease.OutQuad));
        leap.Insert(seconds / 2, Tweens.AnchorPosY(figure, to.Y, seconds / 2).SetEase(Ease.InQuad));
        return leap;
    }
}

/// <summary>A stage whose state for one play lives in <typeparamref name="TPlay"/>, made anew whenever the stage is entered.</summary>
public abstract class Stage<TPlay> : Stage where TPlay : class, new()
{
    /// <summary>What this play of the stage has done so far.</summary>
    protected TPlay Play { get; private set; } = new();

    private protected override void ResetPlay() => Play = new TPlay();
}
