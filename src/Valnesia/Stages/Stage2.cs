using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;
using Delay = Valnesia.Engine.Routines.Wait;

namespace Valnesia;

/// <summary>
/// Leaving the slum: the queen's travel money, the golden slime that comes with the daily sum,
/// and the gatekeeper who would seize anything that glitters unless the slime is painted first.
/// </summary>
public sealed class Stage2 : Stage
{
    /// <summary>Where the help finger's tip travels to each cycle: onto the golden slime.</summary>
    public static readonly Vector2 FingerTarget = new(-138, -234);

    [SceneField] public Sprite _queenFace = null!;
    [SceneField] public Sprite _heroFace = null!;
    [SceneField] public Sprite _robberFace = null!;
    [SceneField] public Sprite _womanFace = null!;
    [SceneField] public Sprite _goldenSlimeFace = null!;
    [SceneField] public ItemDef _goldenSlimeDef = null!;
    [SceneField] public ItemDef _slimeDef = null!;
    [SceneField] public ItemDef _paintDef = null!;
    [SceneField] public Image _goldenSlime = null!;
    [SceneField] public Element _paint = null!;
    [SceneField] public Element _woman = null!;
    [SceneField] public Sprite[] _slimeSprites = null!;
    [SceneField] public Element _finger = null!;
    [SceneField] public Element _helpTexts = null!;

    private Sequence? _fingerTween;
    private Vector2 _originalFingerPos;
    private bool _gotPaint;
    private bool _painted;

    public bool GotPaint => _gotPaint;
    public bool Painted => _painted;
    /// <summary>The finger animation now running, if any (read by tests of the help).</summary>
    public Sequence? FingerTween => _fingerTween;
    public Vector2 OriginalFingerPos => _originalFingerPos;

    public override void Awake() => _originalFingerPos = _finger.AnchoredPosition;

    public override void OnEnable()
    {
        _gotPaint = false;
        _painted = false;
        _paint.Show();
        _goldenSlime.Element.Hide();
        _goldenSlime.Sprite = _slimeSprites[0];
        _finger.AnchoredPosition = _originalFingerPos;
        HideHelp();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        HideHelp();
    }

    public override void OnStart() => Novel(Op());

    public override void OnView(int index)
    {
        // The gate has nothing to paint, so the help would only point at what is not there.
        if (index == 1) HideHelp();
        else if (_gotPaint && !_painted) ShowHelp();
    }

    public void OnClickPaint()
    {
        if (!_gotPaint) Novel(ClickPaint());
    }

    public void OnDropGoldenSlime()
    {
        if (stageScreenMgr.UseItem(_paintDef.itemName, true)) Novel(DropGoldenSlime());
    }

    public void OnClickWoman() => Novel(ClickWoman());

    public override void ShowHint() => Novel(Hint());

    private void HideHelp()
    {
        _helpTexts.Hide();
        _finger.Hide();
        if (_fingerTween is not null)
        {
            _fingerTween.Kill();
            _fingerTween = null;
        }
    }

    private void ShowHelp()
    {
        if (_fingerTween is not null)
        {
            _fingerTween.Kill();
            _fingerTween = null;
        }
        _finger.AnchoredPosition = _originalFingerPos;
        _finger.Show();
        _helpTexts.Show();
        var start = _finger.AnchoredPosition;
        var tweens = World.Tweens;
        var seq = tweens.Sequence();
        seq.AppendInterval(0.3f);
        seq.Append(tweens.AnchorPos(_finger, FingerTarget, 2f));
        seq.AppendCallback(() => _finger.AnchoredPosition = start);
        seq.SetLoops(-1, LoopType.Restart);
        seq.Play();
        _fingerTween = seq;
    }

    private IEnumerator Op()
    {
        yield return Msg("勇者として旅に出るならお金が必要だよね。", _queenFace, FaceType.Right);
        yield return Msg("すぐに一億ゴールドと、毎日一万ゴールドどちらがいいかね？", _queenFace, FaceType.Right, false);
        yield return Options("すぐに一億", "毎日一万");

        if (SelectedOptionIndex == 0)
        {
            yield return Msg("こんな大金初めて持ったな･･･", _heroFace, FaceType.Left);
            yield return Msg("おいガキ、いいものもってるじゃないか", _robberFace, FaceType.Right);
            yield return Msg("あ", _heroFace, FaceType.Left);
            yield return BlackoutGameOver(Ends.EndType.Robber, RobberEnd);
            yield break;
        }

        yield return Msg("なるほど、ではこの金のスライムを連れて行くといい。こいつは毎日一万円分のゴールドを生み出す", _queenFace, FaceType.Right);
        _goldenSlime.Element.Show();
        Globals.SetAlpha(_goldenSlime, 0);
        yield return Fade(_goldenSlime, 1, 0.6f);
        yield return Delay.Seconds(0.4f);
        yield return Msg("そんなすごいスライムがいたのか", _heroFace, FaceType.Left);
        yield return Msg("とても貴重な生物だよ･･･", _queenFace, FaceType.Right);
        yield return Msg("よろしくな！！人に会うのは久しぶりだぜ！", _goldenSlimeFace, FaceType.Right);
        yield return GetItem(_goldenSlimeDef);
    }

    private IEnumerator RobberEnd()
    {
        yield return Msg("すぐに一億円を選んだ後、強盗に襲われて、お金を失ってしまった。", null, FaceType.None);
    }

    private IEnumerator ClickPaint()
    {
        _gotPaint = true;
        _paint.Hide();
        yield return GetItem(_paintDef);
        ShowHelp();
    }

    private IEnumerator DropGoldenSlime()
    {
        HideHelp();
        _painted = true;
        yield return Msg("なんだ？", _goldenSlimeFace, FaceType.Right);
        yield return Msg("君はすごく貴重みたいだから、ばれないようにこのペンキで偽装するんだ。君には悪いけど、塗られてくれるかい？", _heroFace, FaceType.Left);
        yield return Msg("まぁ、いいけど。俺の生まれ持っての光輝さはそんなペンキじゃごまかしきれないと思うぜ。", _goldenSlimeFace, FaceType.Right);
        yield return Msg("俺は別に色で輝いてるわけじゃねぇんだ。心が輝いてるんだよ", _goldenSlimeFace, FaceType.Right);
        _goldenSlime.Sprite = _slimeSprites[1];
        stageScreenMgr.Consume(_goldenSlimeDef);
        yield return GetItem(_slimeDef);
    }

    private IEnumerator ClickWoman()
    {
        yield return Msg("ん～？なんだてめぇ、街から出るのか？", _womanFace, FaceType.Right);
        yield return Msg("スラム街から出ようか？", null, FaceType.None, false);
        yield return Options("出ない", "出る");

        if (SelectedOptionIndex == 0)
        {
            yield return Msg("まだやめておこうか･･･", _heroFace, FaceType.Left);
            yield return Msg("こっちは忙しいんだ。無意味にはなしかけるな！", _womanFace, FaceType.Right);
            yield return Msg("ごめんなさい", _heroFace, FaceType.Left);
            yield break;
        }

        if (!_painted)
        {
            yield return Msg("んん～ちょっと待てよ･･･？なんだその光ってるのは･･･見せてみろ。", _womanFace, FaceType.Right);
            yield return Delay.Seconds(0.6f);
            var seq = World.Tweens.Sequence();
            SequenceEx.JumpTwice(seq, _woman);
            yield return Seq(seq);
            yield return Msg("こ、これは！！ゴールドスライムじゃねぇか！！", _womanFace, FaceType.Right);
            yield return Msg("うぅ", _heroFace, FaceType.Left);
            yield return Msg("こんな貴重なもんをなんでてめぇみてぇなガキが持ってるんだ？くわしく話を聞かせてもらわねぇとな。", _womanFace, FaceType.Right);
            yield return Delay.Seconds(0.5f);
            yield return Msg("よく見りゃ可愛い顔してやがるし、あとでかわいがってやるぜ", _womanFace, FaceType.Right);
            yield return BlackoutGameOver(Ends.EndType.DarkKing, EndDarkKing);
            yield break;
        }

        yield return Msg("なんか持ってるなお前。見せてみろ", _womanFace, FaceType.Right);
        yield return Msg("はい", _heroFace, FaceType.Left);
        yield return Delay.Seconds(0.6f);
        yield return Msg("なんだただのスライムかよ･･･そんなモンスター飼ってるなんて、きもちのわるいガキだ。さっさと出てけ", _womanFace, FaceType.Right);
        yield return Delay.Seconds(0.3f);
        yield return Msg("ばれずにすんだ･･･", _heroFace, FaceType.Left);
        yield return Msg("こうして勇者はスラム街からの脱出に成功した。", null, FaceType.None);
        stageScreenMgr.StageClear();
    }

    private IEnumerator EndDarkKing()
    {
        yield return Msg("この後、スラムを取り仕切る長と出会い、下っ端として使われる日々を過ごす中、徐々に出世していき、やがて不死身の闇の権力者として君臨することになった。", null, FaceType.None);
    }

    private IEnumerator Hint()
    {
        yield return Msg("クリアの仕方\r\nゴールドスライムにペンキを使用して、門番に話しかけて出るを選ぶ。", null, FaceType.None);
        yield return Msg("END回収の仕方\r\nNo.2:すぐに一億円を選ぶ\r\nNo.3:ゴールドスライムにペンキを使用せずに出るを選ぶ", null, FaceType.None);
    }
}
