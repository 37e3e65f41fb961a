/*
 * Plays the gate stage as scenes started through Novel by clicks and by one item drop. Talking the
 * black knight out of giving up turns her into an item; dropping that item on the man plays the
 * confrontation, which sends him away and sets Play.CanClickGate. That flag is the one piece of
 * stored progress, and clicking the gate clears the stage only when it is set. The other choices
 * lead into endings, except for asking the man for time to think, which changes nothing.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The last gate before the demon king. The black knight is quitting the army over her superior's
/// harassment; the superior is the dark general, the middle-aged man, who guards the gate and will
/// let the hero pass for a haul of underwear from a guild's girls' dormitory, or else fight. Brought
/// face to face with the black knight he apologises and leaves, and the gate leads on.
/// </summary>
public sealed class Stage12 : Stage<Stage12.PlayState>
{
    public sealed class PlayState
    {
        /// <summary>The dark general has left: the gate leads on.</summary>
        public bool CanClickGate;
    }

    [SceneField] private Sprite _blackKnightFace = null!;
    [SceneField] private Sprite _guardFace = null!;
    [SceneField] private Sprite _middleAgedManFace = null!;
    [SceneField] internal Element _blackKnight = null!;
    /// <summary>
    /// Slides in with a fade up to full alpha. The scene script does not set his starting alpha, so
    /// he has to be transparent beforehand for the fade to be seen.
    /// </summary>
    [SceneField] internal Image _guard = null!;
    [SceneField] internal Image _middleAgedMan = null!;
    /// <summary>
    /// An Image and not a bare Element, because the dormitory scene fades him: to half for
    /// invisibility, then to nothing.
    /// </summary>
    [SceneField] internal Image _hero = null!;
    /// <summary>
    /// Links the two halves of the solution: the knight's scene gives this item and the drop
    /// handler on the man looks for it.
    /// </summary>
    [SceneField] private ItemDef _blackKnightDef = null!;
    /// <summary>The guild's girls' dormitory, laid over the gate when the hero goes thieving.</summary>
    [SceneField] internal FadeGroup _dormitory = null!;
    /// <summary>
    /// Frames for the hero's destruction, played on his child picture "Effect".
    /// </summary>
    [SceneField] private Sprite[] _vanishEffectSprites = null!;

    private Speaker BlackKnight => Speaker(_blackKnightFace);
    private Speaker Guard => Speaker(_guardFace);
    private Speaker Man => Speaker(_middleAgedManFace);

    public bool CanClickGate => Play.CanClickGate;

    public void OnClickBlackKnight() => Novel(ClickBlackKnight());

    public void OnClickMiddleAgedMan() => Novel(ClickMiddleAgedMan());

    /// <summary>
    /// Any other item leaves the confrontation unstarted. DropMiddleAgedMan makes no Consume call
    /// of its own, so what becomes of the item is settled by Uses here.
    /// </summary>
    public void OnDropMiddleAgedMan(ItemDef dropped)
    {
        if (Uses(dropped, _blackKnightDef)) Novel(DropMiddleAgedMan());
    }

    /// <summary>While the general stands guard the gate is just a door: a tap shows nothing at all.</summary>
    public void OnClickGate()
    {
        if (Play.CanClickGate) Novel(ClickGate());
    }

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- effects


    // ---------------------------------------------------------------- the black knight

    private IEnumerator ClickBlackKnight()
    {
        // The talk replays from the start on each click until the player picks the answer that
        // takes her along or one that ends the play.
        yield return BlackKnight.Shocked.Says("あ･･･");
        yield return Hero.Shocked.Says("あ");
        yield return Pause(0.4f);
        yield return BlackKnight.Angry.Says("言いましたよね･･･次会うときは見逃すことはできないと･･･");
        yield return Narration.Says("勇者は戦う覚悟を決めた");
        yield return Pause(0.2f);
        yield return BlackKnight.Says("でも、実は戦う必要はないんです");
        yield return Hero.Shocked.Says("え？");
        yield return Pause(0.4f);
        yield return BlackKnight.Crying.Says("実はセクハラがひどくて、今日限りで魔王軍をやめることにしたんです。だからもう貴方と戦う必要ありません");
        yield return Hero.Shocked.Says("魔王軍にセクハラとかあるんだ･･･");
        yield return BlackKnight.Angry.Says("ありますよ。闇の四天王でドウテイっていう人がいるんですけど、ハーレム願望があっていろんな部下にちょっかい出してほんとひどいんですから･･･");
        yield return BlackKnight.Says("あれで元々勇者やってたんだから、世の中わからないですよね。まぁ、勇者になった理由もモテたいからとかいう理由だったらしいですけど");
        yield return Hero.Shocked.Says("･･･まさか");
        yield return Pause(0.3f);
        yield return BlackKnight.Says("魔王様のところに行くなら･･･闇の四天王には気をつけてくださいね");
        // Three answers, told apart by their exact text. The first two are tested by name, so
        // rewording an option means rewording its test; the third is whatever remains.
        var answer = Narration.Asks("黒騎士が去ろうとしている。なんと言葉をかけようか", "結婚してください", "セクハラをする", "泣き寝入りは駄目");
        yield return answer;

        if (answer.Is("結婚してください"))
        {
            yield return BlackKnight.Pleased.Says("いいですよ。魔王軍やめたあとは予定もないので、結婚しましょう");
            yield return Hero.Shocked.Says("かるい・・・");
            yield return BlackKnight.Pleased.Says("勇者くんがいいこなのはわかってますからね！これから二人でいろんな装備を収集しましょうね");
            yield return Hero.Pleased.Says("はい！");
            yield return Narration.Says("その後、勇者と黒騎士は世界中のお店や遺跡をめぐり、多くの貴重な装備を集め、伝説の装備コレクターとして名をはせた。");
            // This answer and the next finish in an ending without a separate closing scene: their
            // narration has already been played inside the branch.
            yield return End(Ends.EndType.Collector);
        }
        else if (answer.Is("セクハラをする"))
        {
            yield return Hero.Pleased.Says("なぜかわからないけど、僕も急にセクハラをしてみたくなったぞ・・・");
            yield return GoldenSlime.Shocked.Says("大丈夫か勇者？まさかセクハラしたくなる呪いでもかけられたのか？");
            yield return Hero.Pleased.Says("黒騎士さんってかわいいよね。彼氏いるの？胸は何カップあるの？");
            yield return Narration.Says("勇者は黒騎士に流れるようなセクハラ発言をあびせた！");
            yield return BlackKnight.Angry.Says("勇者くん！！まだ若いからってセクハラはだめですよ！！この責任は取ってもらいますからね！！");
            yield return Hero.Crying.Says("そんなつもりはなかったのに・・・");
            yield return Narration.Says("勇者は責任を取って黒騎士と結婚した");
            yield return End(Ends.EndType.Responsibility);
        }
        else
        {
            // The answer that leads on. It sets no flag; holding her as an item is what records
            // it.
            yield return Hero.Says("黒騎士さん、泣き寝入りはだめですよ");
            yield return BlackKnight.Shocked.Says("え？");
            yield return Pause(0.3f);
            yield return Hero.Says("セクハラしたのは闇の四天王なんですよね？じゃあ悪いのもその人じゃないですか。黒騎士さんがやめる必要ないですよ");
            yield return BlackKnight.Crying.Says("そうだけど・・・直接言う勇気もないし");
            yield return Hero.Says("僕が一緒についていきますから");
            yield return BlackKnight.Pleased.Says("・・・ありがとう！勇気を出してみる");
            // Hidden before the item is given, so she is not standing in the scene and held at the
            // same time.
            _blackKnight.Hide();
            yield return GetItem(_blackKnightDef);
        }
    }

    // ---------------------------------------------------------------- the dark general

    private IEnumerator ClickMiddleAgedMan()
    {
        yield return Man.Pleased.Says("ついにここまできてしまっただか･･･");
        yield return Hero.Shocked.Says("･･･まさかあなたが魔王軍の四天王のひとりだったなんて");
        yield return Man.Pleased.Says("ここまでたどり着けないようにけっこう邪魔してたんだべよ？たとえば最強の魔法使いと最強の戦士が君をめぐって争うように仕向けたのはおらだべ。");
        yield return Man.Pleased.Says("ちょっと二人の競争心、お互いの嫉妬心を増やしてあげただ。それだけじゃないべ･･･他の所でもいろいろと手を回していたべよ、おらの闇の力を使って");
        yield return Hero.Shocked.Says("闇の力？");
        yield return Man.Says("そうだべ。おいらは他人の隠したり、抑えているマイナスな･･･闇の感情を増幅させることができるんだべ");
        yield return Hero.Shocked.Says("･･･そんな力をもってたのか");
        yield return Man.Crying.Says("まぁ、この力は意識しなくても勝手に使っちゃうせいで、おらはもてなかったんだべ･･･誰だって傍にいて嫌な気持ちがどんどん膨らんでいく奴の傍にいるのは不快だべ？");
        yield return Man.Crying.Says("だからおらはもてないどころか･･･これまで誰も友達一人おらなかったんだべ･･･");
        yield return Hero.Says("（ちょっと可哀想だな･･･）");
        yield return Pause(0.3f);
        yield return Man.Says("そんなおらを仲間に誘ってくれたのが魔王様だった。力の使い道も教えてくれて、魔王軍で活躍したおらは今や魔王軍四天王の筆頭、闇の四天王だべ。");
        yield return Man.Pleased.Says("この権力を使えば多少のセクハラは許されるんだべぇ！！");
        yield return Hero.Angry.Says("（同情して損した）");
        yield return Pause(0.3f);
        yield return Man.Says("でもおらもさすがに子供と戦うのは抵抗があるべ･･･おらの出す要求を飲むなら、ここを通してやるべ");
        yield return Hero.Says("要求？");
        yield return Man.Pleased.Says("とても過酷だべよ･･･");
        yield return Hero.Says("（一体どんな厳しい条件なんだ？）");
        yield return Pause(0.3f);
        yield return SequenceEx.JumpOnce(Tweens.Sequence(), _middleAgedMan.Element);
        yield return Man.Pleased.Says("ギャルのパンティをいっぱいとってくるべ。これは可愛い美女がたくさんいるギャルギルドってところの女子寮でパンティをとってきてほしいってことだべ");
        yield return Hero.Shocked.Says("はぁ･･･");
        yield return Narration.Says("勇者は呆れている。");
        yield return Pause(0.3f);
        // Choosing to think it over plays one line and stores nothing, so a later click runs the
        // whole speech and asks again. Underwear leads to the dormitory and its ending, and the
        // last branch, the fight, takes the remaining answer.
        var answer = Man.Asks("さぁ、ギャルのパンティか、おらと戦うか・・・どっちを選ぶべ？", "ギャルのパンティ", "戦う", "考えさせてほしい");
        yield return answer;

        if (answer.Is("考えさせてほしい"))
            yield return Man.Says("仕方ないべ。ちょっと待つべ");
        else if (answer.Is("ギャルのパンティ"))
            yield return IntoTheDormitory();
        else
            yield return Fight();
    }

    private IEnumerator IntoTheDormitory()
    {
        yield return Hero.Says("透明になる力を使えばそれぐらいならできるかもしれない");
        yield return Man.Pleased.Says("パンティをとってくる覚悟はできただか、じゃあいってくるべ");
        yield return Hero.Says("はい");
        yield return Pause(0.2f);
        // Set to transparent before it is shown, so the dormitory does not flash up before its
        // one-second fade over the gate.
        _dormitory.Alpha = 0;
        _dormitory.Element.Show();
        yield return Tweens.Fade(_dormitory, 1f, 1f);
        yield return Pause(0.2f);
        yield return Hero.Says("ここがギャルギルドの女子寮か・・・透明になる力を使って忍び込もう");
        Sound.PlaySe(Sound.InvisibleSe);
        // Invisible within the story, yet half visible to the player, who must still see him for
        // the scene that follows.
        yield return Tweens.Fade(_hero, 0.5f, 1f);
        yield return Pause(0.3f);
        yield return Hero.Says("ゴルスラ君は透明になれないしここで待っててよ");
        yield return GoldenSlime.Angry.Says("俺たちは勇者だよな・・・？なんでこんなことしにきてるんだ？");
        yield return Hero.Pleased.Says("なりゆきだから仕方ないよ。大丈夫だよ！世界のためだもん、パンツ多めに見てもらえるって");
        yield return Pause(0.3f);
        var guard = _guard.Element;
        // Moved to his starting mark first, so that WalkHome has a way to go. The walk and the
        // fade then take the same second, and he glides into view.
        PlaceAt(guard, "BeforeHisPost");
        var slideIn = Tweens.Sequence();
        slideIn.Append(Tweens.Fade(_guard, 1f, 1f));
        slideIn.Join(WalkHome(guard, 1f));
        yield return slideIn;
        yield return Guard.Angry.Says("そんなわけがないだろう");
        yield return Hero.Shocked.Says("え！？だ、だれ！？");
        yield return Pause(0.3f);
        yield return Guard.Says("疑問に思ったことはないかね。この世界は時を止める魔法や透明になる魔法が使えるものが何人かいるが・・・そういう人間が女子を実際に傷つけた話がないのを・・・");
        yield return Hero.Shocked.Says("言われてみれば・・・そういえば賢者も銭湯で使おうとしても駄目だったっていってた");
        yield return Guard.Says("それは私のような守護者が影ながら守っているからなのさ。私たちの力は一人一人が魔王と同等かそれ以上の力を持っている");
        yield return Pause(0.3f);
        yield return Hero.Says("じゃああなたたちが魔王倒してくれればいいのに・・・");
        yield return Guard.Says("そんなことをしてる間に可愛い女の子たちが不幸になるかもしれないだろう？人にはそれぞれ役割というのがあるのだよ。");
        yield return Guard.Angry.Says("さぁ、今日もここで君を屠り、私にとっての大事な世界を守るとしよう");
        yield return Pause(0.2f);
        // The hero must have a child "Effect" carrying an Image. The exclamation marks only
        // silence the compiler's null warning and check nothing at run time.
        var effect = _hero.Element.Find("Effect")!;
        effect.Show();
        yield return Animate(effect.Image!, _vanishEffectSprites, 0.04f);
        effect.Hide();
        yield return Hero.Shocked.Says("うわぁああ！！");
        Sound.PlaySe(Sound.DarkSpellSe);
        // Starts from the half alpha of his invisibility, so 0.4 s is spent on the remaining half.
        // The scene does not bring him back, because it finishes in an ending.
        yield return Tweens.Fade(_hero, 0f, 0.4f);
        yield return Narration.Says("勇者の存在は消滅させられた。");
        yield return End(Ends.EndType.Guard);
    }

    private IEnumerator Fight()
    {
        yield return Hero.Angry.Says("こんなの戦うしかないよ！！");
        yield return Man.Angry.Says("それはとってもおろかな選択だべ");
        yield return Pause(0.3f);
        // Under a white flash he is gone, and under the next one he stands right before the hero.
        var man = _middleAgedMan.Element;
        // The flash is created first and yielded last. With no yield in between, hiding, moving
        // and enlarging him all happen in one step, and no frame shows him half changed.
        var flash = Flash(Rgba.White, 0.3f);
        Tint.SetAlpha(_middleAgedMan, 0);
        PlaceAt(man, "UpClose");
        // At 1.8 times the size he looms over the hero: a figure 100 units tall stands 180. He is
        // transparent at this point, so the growth is not seen.
        man.LocalScale = new Vector3(1.8f, 1.8f, 1);
        yield return flash;
        yield return Pause(0.4f);
        Sound.PlaySe(Sound.SpeedSe);
        // Same pattern for the reveal: he already stands in place at full size, so raising the
        // alpha is enough to make him appear out of the flash.
        flash = Flash(Rgba.White, 0.3f);
        Tint.SetAlpha(_middleAgedMan, 1);
        yield return flash;
        yield return Hero.Shocked.Says("え･･･");
        yield return Pause(0.2f);
        Sound.PlaySe(Sound.KillSe);
        yield return ShakeScreen(0.5f, 70);
        yield return Narration.Says("勇者は意識を失った");
        // The closing scene is passed as an iterator and played by the blackout ending, after the
        // narration that the hero has lost consciousness.
        yield return BlackoutEnd(Ends.EndType.WantLover, WantLoverEnd());
    }

    private IEnumerator WantLoverEnd()
    {
        yield return Man.Pleased.Says("実はおら魔王様よりちょっと強いんだべ･･･さらに相手がモテるタイプの男だった時は10倍の力を発揮するべ");
        yield return GoldenSlime.Angry.Says("･･･勇者をどうする気だ");
        yield return Pause(0.3f);
        yield return Man.Pleased.Says("まぁ、戦う道を選んだからにはそれなりの報いは受けてもらうべ･･･具体的には女の子と喋ると死んじゃう呪いの温泉に入ってもらうべ");
        yield return GoldenSlime.Shocked.Says("あのリア充カップルが手をつないでいたら引き裂くように突っ込んでいく男がおぼれ死んだという伝説のあるあの温泉か･･･");
        yield return Man.Pleased.Says("そうだべ！なかなか物知りだべな！さ、さっそくつれてくべ");
        yield return GoldenSlime.Crying.Says("勇者－－！！");
        yield return Pause(0.3f);
        yield return Narration.Says("その後、勇者は女の子としゃべると死ぬ呪いに苦しみ、口癖が「彼女欲しい」になったという");
    }

    private IEnumerator DropMiddleAgedMan()
    {
        // Kept in a local so that each of her lines comes from the left, and she faces the man's
        // window instead of sharing his side.
        var knight = BlackKnight.OnLeft;
        yield return Hero.Angry.Says("あなたのセクハラ被害で黒騎士さんがやめるそうですね");
        yield return Man.Shocked.Says("ぬぬ・・・なんでそのことを");
        yield return knight.Says("私がいったんです");
        yield return Man.Angry.Says("魔王軍をやめるくせに余計なことをいっちゃだめだべ！！とんだ裏切り者だべ。部下だったら上司のセクハラぐらい笑って受け入れろだべ！");
        yield return knight.Says("ひどい");
        yield return Hero.Angry.Says("あなたのセクハラを魔王軍全体に知らせる準備ができています");
        yield return Man.Shocked.Says("なぬ！？それはやめてほしいべ。そんなことしたら魔王様に怒られるべ。そんなことになったら、出世が遅くなっておらが魔王になってハーレムを作る夢も潰えてしまうべ");
        yield return Hero.Says("じゃあそこを通してくれますか。それと黒騎士さんにも謝ってください");
        yield return Man.Crying.Says("わかったべ！通すべ！黒ちゃんもごめんだべ！");
        yield return knight.Says("二度目はないですからね");
        yield return Man.Crying.Says("わ、わかってるべ・・・");
        yield return Hero.Pleased.Says("一件落着だね！");
        // He walks off over one second and is hidden only once he has arrived; hiding him earlier
        // would cut the exit short.
        yield return WalkTo(_middleAgedMan.Element, "OffRight", 1f);
        _middleAgedMan.Element.Hide();
        // Set as the very last step, so the gate stays a plain door until the apology and the exit
        // have been played through.
        Play.CanClickGate = true;
    }

    // ---------------------------------------------------------------- the gate

    private IEnumerator ClickGate()
    {
        // Reached only with CanClickGate set, since OnClickGate tests it before starting this
        // scene, so no second check is needed here.
        yield return Hero.Pleased.Says("この先に魔王がいるんだね・・・なりゆきでこんなことになったけど、ゴルスラ君・・・これまでありがとう！君がいてくれたおかげで寂しくなかったよ");
        yield return GoldenSlime.Crying.Says("勇者・・・");
        yield return Hero.Angry.Says("さぁ、いこう！！");
        ClearStage();
    }

    /// <summary>
    /// The numbers 32 to 35 stand for Collector, Responsibility, Guard and WantLover in that order;
    /// the fourth is told in a message of its own.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\n黒騎士に泣き寝入りさせずにおっさんに会わせる");
        yield return Narration.Says("END回収の仕方\r\nNo.32:黒騎士に結婚しようと言う\r\nNo.33:セクハラする\r\nNo.34:ギャルのパンティを選択する");
        yield return Narration.Says("No.35:戦うを選ぶ");
    }
}
