using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// The game's opening, told through the message window as a stage tells its story: the demon
/// king's threat, then the dying boy in the slum. Tapping goes on as in every message; the skip
/// button (Esc) ends it wherever it is. Its figures stand in the window's layer, in front of the title.
/// </summary>
public sealed class Opening : Behaviour
{
    [SceneField] public MessageWindow window = null!;
    /// <summary>The dark behind the figures (the window's own backdrop).</summary>
    [SceneField] public Image backdrop = null!;
    [SceneField] public Element boy = null!;
    [SceneField] public Element demonKing = null!;
    [SceneField] public Sprite heroFace = null!;
    [SceneField] public Sprite demonKingFace = null!;
    [SceneField] public Element skipButton = null!;

    /// <summary>Where the boy stands once he has crawled in.</summary>
    private static readonly Vector2 BoyPlace = new(-158, 105);

    private Sound Sound => World.Provided<Sound>();

    /// <summary>The opening scene is on screen (its skip button and Esc end it at once).</summary>
    public bool IsPlaying { get; private set; }
    private bool _skipped;
    private TweenBase? _moving;

    /// <summary>Nobody on stage and no skip button: how the title finds the layer at start.</summary>
    public override void Awake()
    {
        boy.Hide();
        demonKing.Hide();
        skipButton.Hide();
    }

    /// <summary>
    /// Plays the opening to its end or until skipped. Either way it ends with the box closed and
    /// the figures still standing, for <see cref="FadeOut"/> to fade.
    /// </summary>
    public IEnumerator Play()
    {
        _skipped = false;
        IsPlaying = true;
        skipButton.Show();
        var scene = StartRoutine(Scene());
        yield return Wait.Until(() => !scene.IsRunning || _skipped);
        StopRoutine(scene);
        _moving?.Kill();
        _moving = null;
        skipButton.Hide();
        window.BreakOffMessage();
        IsPlaying = false;
    }

    /// <summary>Click handler of the opening's skip button.</summary>
    public void OnClickSkipOpening()
    {
        if (!IsPlaying || _skipped) return;
        Sound.PlaySe(Sound.CancelBtnSe);
        _skipped = true;
    }

    private Speaker Narration => new(window, null, FaceType.None);
    private Speaker DemonKing => new(window, demonKingFace, FaceType.Right);
    /// <summary>The hero as the starving boy he still is here.</summary>
    private Speaker Hero => new(window, heroFace, FaceType.Left);

    private IEnumerator Scene()
    {
        var tweens = World.Tweens;

        backdrop.Element.Show();
        yield return DarkenBackdrop(0.94f, 0.6f);
        yield return Narration.Says("むかしむかし……いや、わりと最近のこと。");
        yield return Narration.Says("世界は、魔王の手によって闇に包まれようとしていました。");

        demonKing.AnchoredPosition = new Vector2(250, 105);
        demonKing.LocalScale = new Vector3(1, 0, 1);
        demonKing.Show();
        yield return Wait.ForTween(_moving = tweens.Sequence().Append(tweens.Scale(demonKing, 1f, 0.35f).SetEase(Ease.OutBack)));
        yield return DemonKing.Pleased.Says("フハハハハ！人間どもよ、ひれ伏すがよい！");
        yield return DemonKing.Pleased.Says("今日からこの世界は我のもの！手始めに……毎朝の早起きを禁止する！");
        yield return Narration.Says("人々は、ちょっとだけ喜びました。");
        yield return Wait.ForTween(_moving = tweens.Sequence().Append(tweens.ShakeAnchorPos(demonKing, 0.4f, 12)));
        yield return DemonKing.Angry.Says("喜ぶなッ！！ええい、ならば税を三倍にしてくれるわ！");
        yield return Narration.Says("人々は、ちゃんと絶望しました。");

        yield return Wait.ForTween(_moving = tweens.Sequence().Append(tweens.Scale(demonKing, new Vector3(1, 0, 1), 0.3f)));
        demonKing.Hide();
        demonKing.LocalScale = Vector3.One;
        yield return Narration.Says("そのころ、王都のはずれのスラム街で――");

        boy.AnchoredPosition = new Vector2(-700, BoyPlace.Y);
        boy.Show();
        yield return Wait.ForTween(_moving = tweens.Sequence().Append(tweens.AnchorPosX(boy, BoyPlace.X, 0.8f).SetEase(Ease.OutCubic)));
        yield return Narration.Says("ひとりの少年が、死にかけていました。");
        yield return Hero.Crying.Says("お腹すいた･･･もう三日も、道ばたの草しか食べてない･･･");
        yield return Hero.Crying.Says("せめて最後に･･･パンの耳が、食べたかった･･･");
        yield return Narration.Says("この少年こそ、のちに世界の運命を左右する選択をすることになるのですが――");
        yield return Narration.Says("今はまだ、パンの耳のことしか考えていませんでした。");
    }

    /// <summary>The backdrop behind the figures, from its current alpha to <paramref name="to"/>.</summary>
    private IEnumerator DarkenBackdrop(float to, float seconds)
    {
        float from = backdrop.Color.A, t = 0;
        while (t < seconds)
        {
            t += World.DeltaTime;
            Tint.SetAlpha(backdrop, from + (to - from) * Math.Min(1, t / seconds));
            yield return null;
        }
    }

    /// <summary>The whole layer fades away over a second and is left as the title found it.</summary>
    public IEnumerator FadeOut()
    {
        var layer = window.Element.FadeGroup!;
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.Append(tweens.Fade(layer, 0f, 1f));
        yield return Wait.ForTween(seq);
        boy.AnchoredPosition = BoyPlace;
        window.Element.Hide();
        Tint.SetAlpha(backdrop, 0);
        layer.Alpha = 1;
        boy.Hide();
        demonKing.Hide();
    }
}
