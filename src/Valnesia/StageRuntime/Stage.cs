using System.Collections;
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
        var filter = stageScreenMgr.alphaFilter;
        Window.HideMsgPanel();
        filter.Element.Show();
        filter.Color = new Rgba(0, 0, 0, 0);
        var fade = Tweens.Sequence();
        fade.Append(Tweens.Fade(filter, 1f, 2f));
        fade.AppendInterval(0.5f);
        yield return Engine.Routines.Wait.ForTween(fade);
        Sound.PlayBgm(Sound.SadBgm);
        yield return closingNarration;
        Window.HideMsgPanel();
        yield return stageScreenMgr.GoToEnd(ending, backdrop: false, gameOverLabel: true);
    }

    /// <summary>The stage-clear view; the clear is saved as it comes up.</summary>
    protected void ClearStage() => stageScreenMgr.StageClear();
}

/// <summary>A stage whose state for one play lives in <typeparamref name="TPlay"/>, made anew whenever the stage is entered.</summary>
public abstract class Stage<TPlay> : Stage where TPlay : class, new()
{
    /// <summary>What this play of the stage has done so far.</summary>
    protected TPlay Play { get; private set; } = new();

    private protected override void ResetPlay() => Play = new TPlay();
}
