/*
 * Plays a matchmaking story in which clicking a person in the lobby turns them into an item and
 * dropping that item on the sage decides the outcome. The handlers pass coroutines to Novel. A
 * lobby coroutine hides its person and gives the item; OnDropSage then picks the matching meeting,
 * which shows the visitor through the shared _person image. Two meetings end in BlackoutEnd, the
 * one with the man turned girl in ClearStage. Progress lives in the items and the visible scene
 * elements, not in a play state, and the three recruits can be collected in any order.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The public bath, where an old sage promises the hero his powers (stopping time, turning
/// invisible) for a pretty young girlfriend. Three people in the lobby can be brought to him: the
/// girlfriend he left, the hero whose party he ruined, and a country man who would become a girl to
/// be his apprentice. The one dropped on the sage walks up to him in the visitor's place.
/// </summary>
public sealed class Stage9 : Stage
{
    /// <summary>
    /// The scene fields are not assigned in this class, and null! just silences the nullable check,
    /// so they must be filled before a handler runs.
    /// </summary>
    [SceneField] private Sprite _exGirlfriendFace = null!;
    [SceneField] private Sprite _sageFace = null!;
    [SceneField] private Sprite _exHeroFace = null!;
    [SceneField] private Sprite _middleAgedManFace = null!;
    [SceneField] private Sprite _middleAgedManGirlFace = null!;
    [SceneField] private Image _exGirlfriend = null!;
    [SceneField] internal Element _sage = null!;
    [SceneField] private Image _exHero = null!;
    [SceneField] internal Image _middleAgedMan = null!;
    /// <summary>
    /// One image serves for whichever visitor comes: VisitorComes gives it the picture, and the
    /// meetings then move it between named positions.
    /// </summary>
    [SceneField] internal Image _person = null!;
    [SceneField] internal Image _girlEffect = null!;
    [SceneField] private ItemDef _exGirlfriendDef = null!;
    [SceneField] private ItemDef _exHeroDef = null!;
    [SceneField] private ItemDef _middleAgedManGirlDef = null!;
    [SceneField] private Sprite[] _girlEffectSprites = null!;
    [SceneField] private Sprite[] _slashSprites = null!;
    [SceneField] internal Sprite _middleAgedManGirlSprite = null!;

    private Speaker ExGirlfriend => Speaker(_exGirlfriendFace);
    private Speaker Sage => Speaker(_sageFace);
    private Speaker ExHero => Speaker(_exHeroFace);
    private Speaker Man => Speaker(_middleAgedManFace);
    private Speaker ManTurnedGirl => Speaker(_middleAgedManGirlFace);

    /// <summary>
    /// Looked up by name under the sage on each access, so the scene needs elements called Hit and
    /// Slash there, both with an image; a missing one fails at the point of use. The meetings keep
    /// the result in a local instead of searching again.
    /// </summary>
    private Image Hit => _sage.Find("Hit")!.Image!;
    private Image Slash => _sage.Find("Slash")!.Image!;

    /// <summary>
    /// No flag records this talk. It can be replayed, and the people in the lobby answer the hero
    /// whether or not he has heard the sage's terms.
    /// </summary>
    public void OnClickSage() => Novel(ClickSage());

    /// <summary>Whichever recruit is dropped on the sage is used up and walks up to him; anything else does nothing.</summary>
    public void OnDropSage(ItemDef dropped)
    {
        // Uses also takes the item away when it matches, so the tests form an else-if chain that
        // stops at the first match and starts a single meeting.
        if (Uses(dropped, _exGirlfriendDef)) Novel(ExGirlfriendMeetsSage());
        else if (Uses(dropped, _exHeroDef)) Novel(ExHeroMeetsSage());
        else if (Uses(dropped, _middleAgedManGirlDef)) Novel(GirlMeetsSage());
    }

    public void OnClickExGirlfriend() => Novel(ClickExGirlfriend());

    public void OnClickExHero() => Novel(ClickExHero());

    public void OnClickMiddleAgedMan() => Novel(ClickMiddleAgedMan());

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- sequences

    private IEnumerator ClickSage()
    {
        yield return Sage.Says("そのオーラ、君は勇者か･･･");
        yield return Hero.Says("貴方は？");
        yield return Sage.Says("私は賢者･･･この世の遊びと魔道を極め尽くした男。死ぬ前に我が力の一部を誰かに授けたいと思っていたところだ。それでここで私の力を授けるのにふさわしい男を探していたのだ");
        yield return Hero.Says("力の一部？なんですかそれ");
        yield return Sage.Says("我が力、ずばり時を止める力と透明になる力･･･");
        yield return Pause(0.4f);
        yield return Hero.Shocked.Says("･･･失礼かもしれませんが、賢者さんもしかしてその力、悪用してません？");
        yield return Sage.Angry.Says("してないよ！！失礼じゃな！！");
        yield return Hero.Says("信用できないなぁ･･･なんか力聞いたらこの銭湯にもなんかすけべな理由できてるんじゃないですか？");
        yield return Sage.Says("それがの、この銭湯どこから聞きつけたのかわしの力の対策で内部では時を止める力も透明になる力も両方封印される結界があるみたいで、使えなかったから");
        yield return Hero.Shocked.Says("（使おうとしてるじゃん）");
        yield return Pause(0.4f);
        yield return Sage.Angry.Says("ていうか、そんなに疑うならいいよ。力は君にあげないから！！いいんだねそれで！！");
        yield return Hero.Says("魔王討伐に役立ちそうなのでもらえるなら欲しいですけど");
        yield return Sage.Pleased.Says("なんだいいッ子ぶりっこしおって、素直にエッチないたずらに使いたいですって言えばええのに");
        yield return Hero.Angry.Says("使わないですよ！");
        yield return Sage.Pleased.Says("まぁええわい。力を授ける条件は一つ！！わしとつきあってくれるぴちぴちでぷりてぃーな美女を連れてきてくれたらあげちゃう！");
        yield return Hero.Shocked.Says("えぇー･･･");
        yield return Sage.Angry.Says("ほらさっさと探してこんか！");
    }

    private IEnumerator ClickExGirlfriend()
    {
        yield return Hero.Says("どうも、いま賢者さんとつきあってくれるぴちぴちでぷりてぃーな美女を捜してるんですが･･･");
        yield return ExGirlfriend.Shocked.Says("賢者！？あいつがいるの？");
        yield return Hero.Shocked.Says("あれ、お知り合いですか？");
        yield return ExGirlfriend.Says("元カノよ");
        yield return Hero.Says("へー･･･");
        yield return ExGirlfriend.Crying.Says("あたしに何も言わずに消えたよ。売れない遊び人時代を私に支えてもらってたくせに･･･賢者になったらぼろぞうきんのように捨てやがって･･･");
        yield return ExGirlfriend.Angry.Says("一回殴らないと気が済まないわ！！連れて行きなさい！");
        // She leaves the lobby before the item arrives, so she isn't seen in both places. The
        // hidden image keeps its sprite, which ExGirlfriendMeetsSage reads later.
        _exGirlfriend.Element.Hide();
        yield return GetItem(_exGirlfriendDef);
    }

    private IEnumerator ClickExHero()
    {
        yield return Hero.Says("こんにちわ。今賢者さんの彼女になってくれる方を捜してるんですけど･･･");
        yield return ExHero.Shocked.Says("賢者だと？あいつがいるのか！？");
        yield return Hero.Says("（またなんかやってるのかあの人･･･）");
        yield return ExHero.Angry.Says("忘れもしない。あいつうちパーティーの軍資金を勝手にカジノで賭けて全部溶かして逃げたんだ。");
        yield return ExHero.Crying.Says("それどころかあいつの負けでできた借金を返すために金持ちの護衛やったり、お前の監視役押しつけられたり、騎士のバイトとしたり、めちゃくちゃ大変なんだ！！");
        yield return ExHero.Angry.Says("いつか見つけ出してこの剣の錆にしてやると誓ってたんだ！！連れて行け！！");
        // The same order as for the girlfriend: out of the lobby first, then into the inventory,
        // with the sprite left in place for ExHeroMeetsSage.
        _exHero.Element.Hide();
        yield return GetItem(_exHeroDef);
    }

    private IEnumerator ClickMiddleAgedMan()
    {
        yield return Hero.Says("あのー賢者さんとつきあってくれる美女を捜してるんですけど･･･心当たりありませんよね？");
        yield return Man.Shocked.Says("なにぃ！？あの高名な賢者殿がいらっしゃるべ！？");
        yield return Man.Pleased.Says("賢者殿の弟子になれば魔法が上達･･･巷では最近魔法系男子がモテると聞いたことがあるべ、是非弟子にしていただきたいべ。連れてってくれだべ");
        yield return Hero.Says("今捜してるのは弟子になる人じゃなくて、かわいくてぴちぴちでぷりてぃーな美女なので、あなたはちょっと･･･");
        yield return Man.Angry.Says("むぅ、仕方ない！ならばこの女体化の魔法で性別を変えればいいど！実はセールで10本まとめて買ってたべ");
        yield return Hero.Shocked.Says("え");
        yield return Pause(0.2f);
        // The picture is swapped in the same step that shows the effect, with no yield between, so
        // the change happens as the effect appears rather than in plain view.
        _middleAgedMan.Sprite = _middleAgedManGirlSprite;
        // Needed after the swap, because the image would otherwise keep the man's dimensions and
        // stretch the new picture to them.
        _middleAgedMan.SetNativeSize();
        _girlEffect.Element.Show();
        yield return Animate(_girlEffect, _girlEffectSprites, 0.04f);
        // The effect is hidden once its frames have run; otherwise it would stay over the girl
        // while she speaks.
        _girlEffect.Element.Hide();
        yield return Pause(0.4f);
        yield return ManTurnedGirl.Says("どうだべ！！これなら問題ないべ、そこそこは可愛いはずだべ");
        yield return Hero.Says("うーん･･･一応元おっさんはダメとかは言われてないからな･･･");
        _middleAgedMan.Element.Hide();
        yield return GetItem(_middleAgedManGirlDef);
    }

    /// <summary>The recruit dropped on the sage fades in beside him.</summary>
    private IEnumerator VisitorComes(Sprite picture)
    {
        // The picture has to be set before SetNativeSize, which takes its dimensions from it.
        // Alpha is not reset and the element is not shown here, so _person must already be shown
        // and transparent for the fade-in to be seen.
        _person.Sprite = picture;
        _person.SetNativeSize();
        yield return Tweens.Fade(_person, 1f, 1f);
    }

    /// <summary>
    /// Returns the tween without waiting for it; the caller yields it to hold the scene until the
    /// visitor is out. Linear easing keeps the walk at an even pace.
    /// </summary>
    private TweenBase VisitorWalksOff() => WalkTo(_person.Element, "OffRight", 1f).SetEase(Ease.Linear);

    /// <summary>
    /// Also just built here and yielded by the caller. Both meetings that use it wait for its end
    /// before FallOverSage, so two tweens don't move the sage at once.
    /// </summary>
    private TweenBase ShakeSage() => Tweens.ShakeAnchorPos(_sage, 0.4f, 30, 10, 90, false, true);

    /// <summary>Struck from the left, he topples backwards off the end of his bench and lies on the floor by the wall.</summary>
    private IEnumerator FallOverSage()
    {
        var fall = Tweens.Sequence();
        fall.Append(MoveTo(_sage, "Fallen", 0.5f));
        // Join runs the turn alongside the move, so the fall takes 0.5 seconds and not 1. The 100
        // degrees are slightly more than a quarter turn, which leaves him lying on his back.
        fall.Join(Tweens.Rotate(_sage, new Vector3(0, 0, -100), 0.5f));
        yield return fall;
    }

    private IEnumerator ExGirlfriendMeetsSage()
    {
        // Kept in a local so that her lines in this meeting share the OnLeft variant, while the
        // lobby talk uses the plain speaker.
        var she = ExGirlfriend.OnLeft;
        yield return VisitorComes(_exGirlfriend.Sprite!);
        yield return Pause(0.2f);
        yield return she.Says("久しぶりね");
        yield return Sage.Angry.Says("誰じゃ、お前");
        yield return she.Says("･･･覚えてすらいないわけね！！ぶん殴る！！");

        Sound.PlaySe(Sound.Punch2Se);
        var hit = Hit;
        // The hit mark starts transparent and, a few lines on, at zero size, so showing it here
        // reveals nothing until the punch has landed.
        Tint.SetAlpha(hit, 0);
        hit.Element.Show();
        // The scale must be read before it is zeroed, as it is the size the mark grows back to.
        // Read afterwards, the target would be zero and the mark would stay invisible.
        var hitScale = hit.Element.LocalScale;
        hit.Element.LocalScale = Vector3.Zero;
        var punch = Tweens.Sequence();
        // The visitor first steps in for 0.3 seconds, then the mark fades in and grows together
        // for another 0.3, which makes 0.6 in all. The punch sound has already started before the
        // step.
        punch.Append(WalkTo(_person.Element, "Punching", 0.3f));
        punch.Append(Tweens.Fade(hit, 1f, 0.3f));
        punch.Join(Tweens.Scale(hit.Element, hitScale, 0.3f));
        yield return punch;
        // The mark is hidden before the shake; as it sits under the sage, it would otherwise shake
        // along with him.
        hit.Element.Hide();
        yield return ShakeSage();
        yield return Pause(0.3f);

        yield return Sage.Crying.Says("ぐほぉおお！！！この鋭い右ストレートは･･･");
        yield return Sage.Crying.Says("そうかおぬし、昔つきあってた武道家じゃな･･･あ、相変わらずいい拳をしとる･･･");
        yield return Pause(0.1f);
        yield return FallOverSage();
        yield return Pause(0.5f);
        yield return she.Says("あれ？もしかして強く殴り過ぎちゃった？あんた賢者になってちょっと体なまってたんじゃない？大丈夫？");
        yield return Sage.Crying.Says("ぐふっ、思えば、お前と別れてから･･･いろんな女とつきあったが。お前ほどわしを愛してくれたものはいなかった･･･最後に会えてよかった。さらばじゃ");
        yield return she.Says("･･･");
        yield return Pause(0.4f);
        yield return Hero.Says("いいんですか？このままじゃ死にそうですよ？");
        yield return she.Says("賢者、あんた最後に良い感じの言葉遺してたらあたしが後で蘇生してくれるとか思ってるでしょ？");
        yield return Sage.Shocked.Says("ぎくぅ！！");
        yield return Narration.Says("賢者は図星を指されたようだ");
        yield return she.Says("やっぱりね･･･大体いきなりあった元カノに殴られて死にかけてるのに、打算無しに良い感じの遺言のこすやつがいるわけないし");
        yield return Hero.Says("それはたしかに");
        yield return she.Says("あなたはこういう大人に育っちゃだめよ。じゃあね");
        yield return VisitorWalksOff();
        yield return Hero.Says("はーい");
        // The sage still lies fallen when the blackout comes. SageDeathEnd is passed as an
        // iterator, and its lines are spoken when BlackoutEnd runs it.
        yield return BlackoutEnd(Ends.EndType.SageDeath, SageDeathEnd());
    }

    private IEnumerator SageDeathEnd()
    {
        yield return Narration.Says("賢者が死んでしまった。");
        yield return Narration.Says("賢者は意外に偉い地位にいたらしく、元カノを連れてきた勇者も責任を問われ、しばらくの間牢に入れられることになってしまった。");
    }

    private IEnumerator ExHeroMeetsSage()
    {
        var he = ExHero.OnLeft;
        // Takes the picture from the lobby image that ClickExHero has hidden; hiding the element
        // doesn't clear its sprite.
        yield return VisitorComes(_exHero.Sprite!);
        yield return Pause(0.2f);
        yield return he.Says("賢者ぁ！！お前のせいで！！お前のせいでなぁ！！パーティーが解散した恨みここで晴らしてくれる！！");
        yield return Sage.Shocked.Says("お前は･･･昔の仲間の勇者じゃないか。まぁ、待て。あれには深い事情があったんじゃ");
        yield return he.Says("なに？");
        yield return Sage.Says("あの軍資金･･･実はカジノで溶かしたんじゃないのじゃ");
        yield return Pause(0.4f);
        yield return he.Says("じゃあ何で使ったんだ？");
        yield return Sage.Says("キャバクラじゃ。キャバクラで魔王軍の情報を入手しようと思ってな");
        // The whole screen shakes with his shout, while he shouts.
        ShakeScreen(0.4f, 30).Play();
        yield return he.Says("なお悪いわ！！そんなところで魔王軍の情報なんて手に入るわけないだろうが！！");
        yield return Sage.Pleased.Says("それが、魔王軍の幹部には黒髪ロリ巨乳好きがいるらしいと判明した。どうだ？仲間に黒髪ロリ巨乳の魔法使いでも入れて、幹部を誘惑させて、魔王に毒でも盛らせれば戦わずして勝てる。どうだこの策、使えるじゃろ？");
        yield return he.Says("そんな卑怯な手、使えるわけないだろうが！！");
        // Here the lunge is finished before sound and slash begin, unlike the punch, whose sound
        // starts ahead of the step.
        yield return WalkTo(_person.Element, "Lunging", 0.3f);

        Sound.PlaySe(Sound.SwordAttackSe);
        var slash = Slash;
        slash.Element.Show();
        yield return Animate(slash, _slashSprites, 0.01f);
        // Hidden again before the sage shakes, for the same reason as the hit mark: it is attached
        // to him and would move too.
        slash.Element.Hide();
        yield return ShakeSage();
        yield return Sage.Crying.Says("ぐはぁああ！！");
        yield return Pause(0.1f);
        yield return FallOverSage();
        yield return Pause(0.4f);
        yield return he.Says("ふんっ、大体そういう可愛い子はイケメン勇者のパーティーじゃなきゃ仲間になってくれないんだよ、俺達にそんな手が使えるわけないだろうが･･･");
        yield return Sage.Crying.Says("こ、このままじゃ死んでしまうぞい･･･や、薬草を誰か･･･");
        yield return he.Says("あ、ちょっと本気で斬りすぎたか？えーと･･･薬草･･･あ、今持ってない。やばい、逃げよう");
        yield return VisitorWalksOff();
        yield return BlackoutEnd(Ends.EndType.ServesHimRight, ServesHimRightEnd());
    }

    /// <summary>
    /// Unlike the girlfriend's epilogue, this one is spoken by the hero and the slime instead of
    /// the narrator.
    /// </summary>
    private IEnumerator ServesHimRightEnd()
    {
        yield return Hero.Crying.Says("うーん･･･悪いことしちゃったかなぁ");
        yield return GoldenSlime.Says("まぁ、自業自得だから");
    }

    private IEnumerator GirlMeetsSage()
    {
        var girl = ManTurnedGirl.OnLeft;
        // Uses the girl's sprite directly instead of reading the lobby image. Both are the same
        // picture by now, since the item comes from ClickMiddleAgedMan, which has already swapped
        // it.
        yield return VisitorComes(_middleAgedManGirlSprite);
        yield return Pause(0.2f);
        yield return Sage.Pleased.Says("おほー！？めちゃくちゃタイプじゃ");
        yield return girl.Says("よろしくお願いします。できれば賢者の弟子にしていただきたいべ");
        yield return Sage.Pleased.Says("訛ってる感じもうぶそな感じで可愛いのじゃ～。いくらでも弟子にしちゃうよ。手取り足取り魔法教えちゃうよー");
        yield return girl.Says("ありがたいべ");
        yield return Hero.Says("あのー一応約束果たしましたよね");
        yield return Sage.Pleased.Says("おぉ、よくやってくれた。約束通り、透明になる力と時間を止める力のどちらか一つを授けよう。");
        yield return Sage.Pleased.Says("さっそくどこかの銭湯にでもいって使ってくるといい。ただしどっちの能力も使えるのは一回だけじゃやから気をつけろよ");
        yield return Hero.Angry.Says("一回だけならそんなことに使わないですよ！");
        yield return GoldenSlime.Shocked.Says("勇者おまえ･･･無限に使えたら･･･どうする気だったんだ");
        yield return Hero.Shocked.Says("え？");
        yield return GoldenSlime.Says("これだから今時の勇者は･･･");
        // He gets down off his bench to hand his powers over, and stands by the wall to the right of it.
        yield return MoveTo(_sage, "Standing", 0.6f);
        // Whichever power is picked, he gives both.
        yield return Sage.Asks("で、どっちの力にするのじゃ？", "時を止める力", "透明になる力");
        yield return Sage.Pleased.Says("うむ、なるほどその力を選んだのじゃな･･･なんてな！！可愛い女の子連れてきてくれたし、両方あげちゃうぞい！！ほれ！");
        yield return Pause(0.2f);

        Sound.PlaySe(Sound.EnchantSe);
        // Green at half opacity, so the scene stays visible through the one-second flash.
        yield return Flash(new Rgba(0, 1, 0, 0.5f), 1f);
        yield return Pause(0.4f);

        yield return Hero.Shocked.Says("お？");
        yield return Sage.Pleased.Says("これで約束は守ったぞ。さぁ、わしの可愛い弟子ちゃんよ、これからわしの家に住み込みで夜通し教えちゃうぞー");
        // He sidles up to the girl.
        yield return WalkTo(_sage, "SidlingUp", 1f);
        yield return girl.Says("ありがたいべ");

        // Each Join starts with the Append before it. From 0 to 0.6 seconds the girl walks up
        // while the sage turns round within the first 0.4; from 0.6 to 1.6 both walk off to the
        // right side by side.
        var leave = Tweens.Sequence();
        leave.Append(WalkTo(_person.Element, "BesideTheSage", 0.6f).SetEase(Ease.Linear));
        // A horizontal scale of -1 mirrors his picture, so he faces the other way before the walk
        // off begins.
        leave.Join(Tweens.ScaleX(_sage, -1, 0.4f).SetEase(Ease.Linear));
        leave.Append(WalkTo(_person.Element, "OffRight", 1f).SetEase(Ease.Linear));
        leave.Join(WalkTo(_sage, "OffRight", 1f).SetEase(Ease.Linear));
        yield return leave;
        yield return Pause(0.4f);

        yield return Hero.Says("うーん、元おっさんだってこと言った方がよかったかな－");
        yield return GoldenSlime.Says("世の中には知らない方がいいこともあるもんさ");
        // Reached only through this meeting; the two others finish with an ending and don't clear
        // the stage.
        ClearStage();
    }

    /// <summary>
    /// Has to follow the outcomes of OnDropSage: the man turned girl clears the stage, 24 is the
    /// SageDeath ending and 25 is ServesHimRight.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\nおっさん勇者を女の子にして、賢者にあわせる");
        yield return Narration.Says("END回収の仕方\r\nNo.24:元カノを賢者に会わせる\r\nNo.25:元仲間の元勇者を会わせる");
    }
}
