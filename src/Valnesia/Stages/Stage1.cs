using System.Collections;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>The dying orphan and the queen's offer: eternal life as the hero, or death now.</summary>
public sealed class Stage1 : Stage
{
    [SceneField] public Sprite _queenFace = null!;
    [SceneField] public Sprite _heroFace = null!;
    [SceneField] public Image _boy = null!;
    [SceneField] public Image _hero = null!;
    [SceneField] public Sprite[] _effectSprites = null!;

    public override bool HintIsAvailable => false;

    public override void OnEnable()
    {
        _boy.Element.Show();
        Globals.SetAlpha(_boy, 1);
        _hero.Element.Hide();
    }

    public override void OnStart() => Novel(Op());

    public void OnClickQueen() => Novel(ClickQueen());

    private IEnumerator Op()
    {
        yield return Msg("少年は死にかけていました。", null, FaceType.None);
        yield return Msg("孤児で、貧しく、これまでスラムでなんとか日々を凌いで、生きてきましたが、ついに終わりがきようとしていました。", null, FaceType.None);
    }

    private IEnumerator ClickQueen()
    {
        yield return Msg("初めまして国王です。", _queenFace, FaceType.Right);
        yield return Msg("おめでとう！君は勇者に選ばれました", _queenFace, FaceType.Right);
        yield return Msg("勇者に選ばれた？", _heroFace, FaceType.Left);
        yield return Msg("その通り、君はこれから魔王を倒すために旅立つのです", _queenFace, FaceType.Right);
        yield return Msg("でも･･･僕はもうすぐ死ぬよ。わかるんだ", _heroFace, FaceType.Left);
        yield return Msg("勇者になれば死ぬことはありません。不老不死の力が手に入るので", _queenFace, FaceType.Right);
        yield return Msg("不老不死？", _heroFace, FaceType.Left);
        yield return Msg("これは救いの手ではありません。つらい選択です。", _queenFace, FaceType.Right);
        yield return Msg("君は今すぐ死ぬか、それとも不老不死の勇者となって永遠の命に苦しむかのどちらかを選択することができます。", _queenFace, FaceType.Right);
        yield return Msg("どちらを選びますか？さぁ、勇者となるならこの手をとりなさい", _queenFace, FaceType.Right, false);
        yield return Options("手を取る", "今すぐ死ぬ");
        HideMsgPanel();

        if (SelectedOptionIndex == 1)
        {
            yield return Msg("そうですか、残念です。確かに永遠の命は苦しいものです。君の気持ちはわかります。", _queenFace, FaceType.Right);
            yield return Msg("そして限りある生は美しく、素晴らしい。", _queenFace, FaceType.Right);
            yield return Msg("だが、君にはそんな事を言ってる余裕はないと思ったのですが", _queenFace, FaceType.Right);
            yield return Fade(_boy, 0, 1);
            yield return Msg("あなたは死んだ。この選択はきっと正しかっただろう。", null, FaceType.None);
            yield return GoToEnd(Ends.EndType.LimitedLife, true, true);
            yield break;
        }

        yield return Engine.Routines.Wait.Seconds(0.2f);
        Game.PlaySe(Game.HealSe);
        Globals.SetAlpha(_hero, 0);
        _hero.Element.Show();
        var effect = _boy.Element.Find("Effect")!;
        effect.Show();
        yield return Anim(effect.Image!, _effectSprites, 0.04f);
        effect.Hide();
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Fade(_boy, 0, 1));
        seq.Join(World.Tweens.Fade(_hero, 1, 1));
        yield return Seq(seq);
        yield return Engine.Routines.Wait.Seconds(0.2f);
        yield return Msg("お気の毒ですが、今このときから、君は永遠の命を手に入れました。", _queenFace, FaceType.Right);
        yield return Msg("さぁ、これから君は勇者として数々の選択を迫られるでしょう。", _queenFace, FaceType.Right);
        yield return Msg("君はどんな選択を選ぶのかな･･･？", _queenFace, FaceType.Right);
        stageScreenMgr.StageClear();
    }
}
