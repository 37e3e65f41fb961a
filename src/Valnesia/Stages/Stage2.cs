using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// Leaving the slum: the queen's travel money, the golden slime that comes with the daily sum,
/// and the gatekeeper who would seize anything that glitters unless the slime is painted first.
/// </summary>
public sealed class Stage2 : Stage<Stage2.PlayState>
{
    public sealed class PlayState
    {
        public bool GotPaint;
        /// <summary>
        /// Raised as the painting starts; from then on the gate scene takes its peaceful branch and
        /// OnView no longer brings the help back.
        /// </summary>
        public bool Painted;
    }

    [SceneField] private Sprite _robberFace = null!;
    [SceneField] private Sprite _womanFace = null!;
    [SceneField] internal ItemDef _goldenSlimeDef = null!;
    [SceneField] internal ItemDef _slimeDef = null!;
    [SceneField] internal ItemDef _paintDef = null!;
    [SceneField] internal Image _goldenSlime = null!;
    [SceneField] internal Element _paint = null!;
    [SceneField] internal Element _woman = null!;
    [SceneField] internal Sprite[] _slimeSprites = null!;
    [SceneField] internal Element _finger = null!;
    [SceneField] internal Element _helpTexts = null!;

    private Speaker Robber => Speaker(_robberFace);
    private Speaker Gatekeeper => Speaker(_womanFace);

    /// <summary>
    /// Read from the scene before any loop moves the finger, so each showing of the help can start
    /// from the same spot.
    /// </summary>
    private Vector2 _fingerHome;

    public bool GotPaint => Play.GotPaint;
    public bool Painted => Play.Painted;
    /// <summary>The finger animation now running, if any (read by tests of the help).</summary>
    public Sequence? FingerTween => _fingerLoop is { IsPlaying: true } loop ? loop : null;
    private Sequence? _fingerLoop;
    public Vector2 OriginalFingerPos => _fingerHome;
    /// <summary>Where the help finger's tip travels to each cycle: onto the golden slime (the finger's mark "OnTheSlime").</summary>
    public Vector2 FingerTarget => Mark(_finger, "OnTheSlime");

    protected override void OnEnter() => _fingerHome = _finger.AnchoredPosition;

    public override void OnStart() => Novel(Opening());

    public override void OnView(int index)
    {
        // The gate has nothing to paint, so the help would only point at what is not there.
        if (index == 1) HideHelp();
        else if (Play.GotPaint && !Play.Painted) ShowHelp();
    }

    public void OnClickPaint()
    {
        // PickUpPaint raises this flag before its first yield, so a second click cannot hand out
        // the paint twice.
        if (!Play.GotPaint) Novel(PickUpPaint());
    }

    public void OnDropGoldenSlime(ItemDef dropped)
    {
        if (Uses(dropped, _paintDef)) Novel(PaintTheSlime());
    }

    public void OnClickWoman() => Novel(AtTheGate());

    public override void ShowHint() => Novel(Hint());

    private void HideHelp()
    {
        // The finger's loop belongs to the finger and ends with it.
        _helpTexts.Hide();
        // Hiding the finger also re-arms ShowHelp, which returns early for as long as the finger
        // is active.
        _finger.Hide();
    }

    /// <summary>A finger that keeps sliding from the paint onto the slime, and a bubble saying what to do.</summary>
    private void ShowHelp()
    {
        if (_finger.ActiveSelf) return;
        _finger.AnchoredPosition = _fingerHome;
        _finger.Show();
        _helpTexts.Show();
        var start = _finger.AnchoredPosition;
        var loop = Tweens.Sequence();
        loop.AppendInterval(0.3f);
        loop.Append(Tweens.AnchorPos(_finger, FingerTarget, 2f));
        loop.AppendCallback(() => _finger.AnchoredPosition = start);
        loop.SetLoops(-1);
        loop.Play();
        _fingerLoop = loop;
    }

    private IEnumerator Opening()
    {
        yield return Queen.Pleased.Says("勇者として旅に出るならお金が必要だよね。");
        var answer = Queen.Asks("すぐに一億ゴールドと、毎日一万ゴールドどちらがいいかね？", "すぐに一億", "毎日一万");
        yield return answer;

        if (answer.Is("すぐに一億"))
        {
            yield return Hero.Pleased.Says("こんな大金初めて持ったな･･･");
            yield return Robber.Says("おいガキ、いいものもってるじゃないか");
            yield return Hero.Shocked.Says("あ");
            yield return BlackoutEnd(Ends.EndType.Robber,
                Narration.Says("すぐに一億円を選んだ後、強盗に襲われて、お金を失ってしまった。"));
            yield break;
        }

        yield return Queen.Pleased.Says("なるほど、ではこの金のスライムを連れて行くといい。こいつは毎日一万円分のゴールドを生み出す");
        _goldenSlime.Element.Show();
        Tint.SetAlpha(_goldenSlime, 0);
        yield return Tweens.Fade(_goldenSlime, 1, 0.6f);
        yield return Pause(0.4f);
        yield return Hero.Shocked.Says("そんなすごいスライムがいたのか");
        yield return Queen.Says("とても貴重な生物だよ･･･");
        yield return GoldenSlime.Pleased.Says("よろしくな！！人に会うのは久しぶりだぜ！");
        yield return GetItem(_goldenSlimeDef);
    }

    private IEnumerator PickUpPaint()
    {
        Play.GotPaint = true;
        _paint.Hide();
        yield return GetItem(_paintDef);
        // OnView starts the help on a view change, and picking up the paint is not one, so the
        // first showing is started here.
        ShowHelp();
    }

    private IEnumerator PaintTheSlime()
    {
        HideHelp();
        Play.Painted = true;
        yield return GoldenSlime.Says("なんだ？");
        yield return Hero.Says("君はすごく貴重みたいだから、ばれないようにこのペンキで偽装するんだ。君には悪いけど、塗られてくれるかい？");
        yield return GoldenSlime.Says("まぁ、いいけど。俺の生まれ持っての光輝さはそんなペンキじゃごまかしきれないと思うぜ。");
        yield return GoldenSlime.Pleased.Says("俺は別に色で輝いてるわけじゃねぇんだ。心が輝いてるんだよ");
        _goldenSlime.Sprite = _slimeSprites[1];
        Consume(_goldenSlimeDef);
        yield return GetItem(_slimeDef);
    }

    private IEnumerator AtTheGate()
    {
        yield return Gatekeeper.Says("ん～？なんだてめぇ、街から出るのか？");
        var answer = Narration.Asks("スラム街から出ようか？", "出ない", "出る");
        yield return answer;

        if (answer.Is("出ない"))
        {
            yield return Hero.Says("まだやめておこうか･･･");
            yield return Gatekeeper.Angry.Says("こっちは忙しいんだ。無意味にはなしかけるな！");
            yield return Hero.Says("ごめんなさい");
            yield break;
        }

        if (!Play.Painted)
        {
            yield return Gatekeeper.Says("んん～ちょっと待てよ･･･？なんだその光ってるのは･･･見せてみろ。");
            yield return Pause(0.6f);
            var hops = Tweens.Sequence();
            SequenceEx.JumpTwice(hops, _woman);
            yield return hops;
            yield return Gatekeeper.Shocked.Says("こ、これは！！ゴールドスライムじゃねぇか！！");
            yield return Hero.Crying.Says("うぅ");
            yield return Gatekeeper.Angry.Says("こんな貴重なもんをなんでてめぇみてぇなガキが持ってるんだ？くわしく話を聞かせてもらわねぇとな。");
            yield return Pause(0.5f);
            yield return Gatekeeper.Pleased.Says("よく見りゃ可愛い顔してやがるし、あとでかわいがってやるぜ");
            yield return BlackoutEnd(Ends.EndType.DarkKing,
                Narration.Says("この後、スラムを取り仕切る長と出会い、下っ端として使われる日々を過ごす中、徐々に出世していき、やがて不死身の闇の権力者として君臨することになった。"));
            yield break;
        }

        yield return Gatekeeper.Says("なんか持ってるなお前。見せてみろ");
        yield return Hero.Says("はい");
        yield return Pause(0.6f);
        yield return Gatekeeper.Angry.Says("なんだただのスライムかよ･･･そんなモンスター飼ってるなんて、きもちのわるいガキだ。さっさと出てけ");
        yield return Pause(0.3f);
        yield return Hero.Pleased.Says("ばれずにすんだ･･･");
        yield return Narration.Says("こうして勇者はスラム街からの脱出に成功した。");
        ClearStage();
    }

    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\nゴールドスライムにペンキを使用して、門番に話しかけて出るを選ぶ。");
        yield return Narration.Says("END回収の仕方\r\nNo.2:すぐに一億円を選ぶ\r\nNo.3:ゴールドスライムにペンキを使用せずに出るを選ぶ");
    }
}
