/*
 * Plays the first stage as two scripted sequences handed to Novel. OnStart runs the opening
 * narration, and a click on the queen runs her offer, which ends in a question. Choosing death
 * fades the boy out and goes to the LimitedLife ending; taking her hand plays an effect,
 * cross-fades the boy into the hero and clears the stage.
 */
using System.Collections;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>The dying orphan and the queen's offer: eternal life as the hero, or death now.</summary>
public sealed class Stage1 : Stage
{
    [SceneField] private Sprite _boyFace = null!;
    [SceneField] private Image _boy = null!;
    [SceneField] internal Image _hero = null!;
    [SceneField] private Sprite[] _effectSprites = null!;

    /// <summary>Before the queen's gift the hero is still the dying boy, and looks it.</summary>
    private Speaker Boy => Speaker(_boyFace, MessageWindow.FaceType.Left);

    /// <summary>
    /// EnableStage copies this to the hint button's Interactable, so the button is disabled on
    /// entering this stage.
    /// </summary>
    public override bool HintIsAvailable => false;

    public override void OnStart() => Novel(Opening());

    public void OnClickQueen() => Novel(QueensOffer());

    private IEnumerator Opening()
    {
        yield return Narration.Says("少年は死にかけていました。");
        yield return Narration.Says("孤児で、貧しく、これまでスラムでなんとか日々を凌いで、生きてきましたが、ついに終わりがきようとしていました。");
    }

    private IEnumerator QueensOffer()
    {
        yield return Queen.Pleased.Says("初めまして国王です。");
        yield return Queen.Pleased.Says("おめでとう！君は勇者に選ばれました");
        yield return Boy.Shocked.Says("勇者に選ばれた？");
        yield return Queen.Says("その通り、君はこれから魔王を倒すために旅立つのです");
        yield return Boy.Crying.Says("でも･･･僕はもうすぐ死ぬよ。わかるんだ");
        yield return Queen.Says("勇者になれば死ぬことはありません。不老不死の力が手に入るので");
        yield return Boy.Shocked.Says("不老不死？");
        yield return Queen.Says("これは救いの手ではありません。つらい選択です。");
        yield return Queen.Says("君は今すぐ死ぬか、それとも不老不死の勇者となって永遠の命に苦しむかのどちらかを選択することができます。");
        // Kept in a variable because the pick is known only after the yield below; without a
        // Within call, the question has no time limit.
        var answer = Queen.Asks("どちらを選びますか？さぁ、勇者となるならこの手をとりなさい", "手を取る", "今すぐ死ぬ");
        yield return answer;

        // This text repeats an option given to Asks, so the two must be changed together; the
        // other option falls through to the rebirth.
        if (answer.Is("今すぐ死ぬ"))
        {
            yield return Queen.Says("そうですか、残念です。確かに永遠の命は苦しいものです。君の気持ちはわかります。");
            yield return Queen.Pleased.Says("そして限りある生は美しく、素晴らしい。");
            yield return Queen.Says("だが、君にはそんな事を言ってる余裕はないと思ったのですが");
            yield return Tweens.Fade(_boy, 0, 1);
            yield return Narration.Says("あなたは死んだ。この選択はきっと正しかっただろう。");
            yield return End(Ends.EndType.LimitedLife);
            // Without this break the death branch would run on into the rebirth and ClearStage.
            yield break;
        }

        yield return Pause(0.2f);
        Sound.PlaySe(Sound.HealSe);
        // Made transparent before Show, so the hero does not appear over the boy until the fade
        // below brings him in.
        Tint.SetAlpha(_hero, 0);
        _hero.Element.Show();
        var sparkle = _boy.Element.Find("Effect")!;
        sparkle.Show();
        yield return Animate(sparkle.Image!, _effectSprites, 0.04f);
        sparkle.Hide();
        var rebirth = Tweens.Sequence();
        rebirth.Append(Tweens.Fade(_boy, 0, 1));
        // Join runs this fade alongside the boy's; appending it would leave neither visible in
        // between.
        rebirth.Join(Tweens.Fade(_hero, 1, 1));
        yield return rebirth;
        yield return Pause(0.2f);
        yield return Queen.Pleased.Says("お気の毒ですが、今このときから、君は永遠の命を手に入れました。");
        yield return Queen.Pleased.Says("さぁ、これから君は勇者として数々の選択を迫られるでしょう。");
        yield return Queen.Says("君はどんな選択を選ぶのかな･･･？");
        ClearStage();
    }
}
