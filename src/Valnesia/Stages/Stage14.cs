using System.Collections;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// Five hundred years later: the hero's tower study and the book of the one who revived, ruled the
/// world from the shadows and drew the first hero's power out of him, to find it a curse with two
/// ways out. Tapping the book reads it page by page; then the hero makes the last choice, and
/// either answer leads to the true ending, over its closing picture.
/// </summary>
public sealed class Stage14 : Stage
{
    [SceneField] private Sprite _heroFace = null!;
    /// <summary>The closing picture, hidden until the very end.</summary>
    [SceneField] private Image _trueEnd = null!;

    /// <summary>The hero as he is now, with the curse in his eye.</summary>
    private Speaker HeroNow => Speaker(_heroFace, FaceType.Left);

    public override bool HintIsAvailable => false;

    public void OnClickBook() => Novel(ClickBook());

    /// <summary>A new page of the book: the page turns as its first line starts.</summary>
    private IEnumerator Page(string firstLine)
    {
        Sound.PlaySe(Sound.BookSe);
        yield return Narration.Says(firstLine);
    }

    private IEnumerator ClickBook()
    {
        yield return Page("復活することに成功した。");
        yield return Narration.Says("しかし、あの男、予想以上の力を持っていたな。ただの人間でありながら、私を追い詰めるとは･･･天に愛された勇者とは過言ではなかったようだな。");
        yield return Narration.Says("まぁ、弟子の子供を人質にとって脅したら、あっけなく倒すことができたのは拍子抜けだった。");
        yield return Narration.Says("この子供にはまだ利用価値があるので生かしておいてやろう。私に逆らわないように調教する必要はあるが");
        yield return Pause(0.3f);

        yield return Page("しかし退屈だ。魂だけになってさまよっていた時はあんなに復活したいと思って、いろいろ策を巡らせていたというのに、");
        yield return Narration.Says("いざ復活すると、私の敵になりえる者がいないから、あっという間に多くの国を影から支配することに成功してしまった。");
        yield return Narration.Says("敵のいない人生なんてつまらない。もういっそのこと、さっさと終わらせてしまいたいのだが。そういうわけにもいかないのだ。なにしろ私を殺してくれる勇者が、今の世界にはいないらしい");
        yield return Pause(0.3f);

        yield return Page("私を殺せる者を作る方法がわかった。鍵は勇者にあった。それも近頃あふれている有象無象のエセ勇者ではない。人間の身でありながら、はじめて魔王を殺したという【はじまりの勇者】の力が必要なのだ。");
        yield return Narration.Says("私はそのはじまりの勇者の体からその力を抽出することに成功した。");
        yield return Narration.Says("しかしこの【はじまりの勇者の力】は力と言うよりはもはや呪いと言うべきだろう。何しろ授かった者は条件付きではあるが、不老不死の体となる。");
        yield return Narration.Says("だが、精神がときおり強くわきあがる魔族への憎悪に蝕まれて、徐々に狂ってしまう。");
        yield return Narration.Says("これはおそらく力だけ手に入れて、魔族討伐しない者が出ないようにしているのだろうな。");
        yield return Narration.Says("こんな力を授けられる者は気の毒だが、まぁ私の人生の最後を少しでも面白くするために犠牲となってもらうとしよう。");
        yield return Narration.Says("そういえば、昔この昔この女の赤子を、適当な場所に捨てたはずだったが･･･もしもどこかで生き延びていたら、その者に授けてみても面白いかもしれないな");
        yield return Pause(0.3f);

        yield return Page("子供は生きていた。どうやらあの男が影から死なないように面倒を見ていたらしい。嬉しい誤算ではあったが。私に何も言わず勝手な事をするとは･･･お仕置きが必要だな。");
        yield return Narration.Says("スライムに･･･いや、あこがれの師匠の名前からとってゴールドスライムにでもしてやるか");
        yield return Pause(0.3f);

        yield return Page("かつて魔族が支配していた時代、虐げられていた人族達は【魔族の滅亡】を求めた。");
        yield return Narration.Says("そして人族の中から選ばれた【勇者】が生まれた。この呪いの力は人族全員の命から維持されている。勇者が一度死ねば人族の中から勇者の代わりに一人死ぬ。そういう仕組みになっているようだ。");
        yield return Narration.Says("つまり、この勇者の呪いを解くには二つ方法がある。");
        yield return Narration.Says("勇者の命のストックである人族を滅ぼすか。目的である魔族を滅ぼすか。");
        yield return Narration.Says("もしも、君なら･･･どちらを選ぶんだろうね？");
        yield return Pause(0.3f);

        var answer = HeroNow.Asks("･･･この本を読んだのは何度目だろう･･･僕はまだ迷ってる･･･でもそろそろ限界なんだ･･･今日は選ぼうと思ってる･･･", "人族", "魔族");
        yield return answer;
        if (answer.Is("人族"))
        {
            yield return HeroNow.Says("なら僕は魔王にならないとね･･･まずはいまいる人間と共存しようといってる魔王は邪魔だから･･･消さないとね。");
            yield return HeroNow.Says("時々、魔族を殺したくてしょうがなくなる時はどうしようか？そんな時の為にスライムでも用意しないといけないかな･･･");
        }
        else
        {
            yield return HeroNow.Says("なら、僕は帝国の王になろう･･･あそこならあてもあるし･･･なによりあの国には力のある勇者がそろってる。");
            yield return HeroNow.Says("彼らを従えて･･･でもそれだけじゃ足りないか･･･もっと強い勇者が生まれるように僕が何とかしないといけない。");
            yield return HeroNow.Pleased.Says("さぁ、そうと決まればさっそく勇者の子孫がいる村にでもいってみようかな");
        }
        yield return TrueEnd();
    }

    /// <summary>The screen goes dark, the closing picture comes up out of the dark, and only the end view's buttons come over it.</summary>
    private IEnumerator TrueEnd()
    {
        yield return CloseOnPicture(_trueEnd);
        yield return End(Ends.EndType.TrueEnd, backdrop: false, gameOverLabel: false);
    }
}
