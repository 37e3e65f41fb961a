/*
 * Plays the final confrontation as scripted coroutines: each tap, drop or hint handler passes one
 * sequence to Novel. A tap on the queen starts ClickQueen, whose choices branch into Refuse,
 * FightSilver, TakeHalfTheWorld and KillDemonKing by yielding them, so the whole talk is one
 * unbroken run. KillDemonKing alone returns without an ending: it reveals the letter and sets
 * KilledQueen. From there the player reads the letter for the elixir and drops it on Silver or the
 * queen, which picks one of the last two endings. Later sequences rely on the positions and
 * visibility that earlier ones left behind.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The demon king's hall, the end of the journey. The queen who made the hero immortal is the demon
/// king; she turns the golden slime back into Silver, the hero who killed the hero's father, and sets
/// the two against each other. Refusing to fight, taking half the world, or killing her and then
/// choosing whom the elixir brings back (Silver, or the woman in her body: the hero's mother, the
/// game's normal ending). The stage is never cleared; its endings are its progress.
/// </summary>
public sealed class Stage13 : Stage<Stage13.PlayState>
{
    public sealed class PlayState
    {
        /// <summary>
        /// False through the whole talk and both fights; KillDemonKing sets it as its last step. It
        /// is the stage's only stored flag, and OnClickQueen is the handler that tests it.
        /// </summary>
        public bool KilledQueen;
    }

    [SceneField] private Sprite _queenFace = null!;
    [SceneField] private Sprite _motherFace = null!;
    [SceneField] private Sprite _silverFace = null!;
    [SceneField] internal Image _hero = null!;
    [SceneField] internal Image _queen = null!;
    /// <summary>
    /// KillDemonKing shows this and fades it up to full alpha while the queen fades out. No alpha
    /// is set for it beforehand, so the cross-fade is only visible if the scene draws the body
    /// transparent.
    /// </summary>
    [SceneField] private Image _queenBody = null!;
    [SceneField] internal Element _mother = null!;
    [SceneField] internal Image _silver = null!;
    /// <summary>
    /// Stands in for _silver after the fight. The two are swapped as a pair, here shown and there
    /// hidden, in FightSilver and back again in DropSilver; a change to one swap needs the same
    /// change in the other.
    /// </summary>
    [SceneField] internal Element _fallenSilver = null!;
    [SceneField] internal Element _slime = null!;
    [SceneField] internal FadeGroup _letter = null!;
    [SceneField] private Image _changeEffect = null!;
    [SceneField] private Image _slashEffect = null!;
    [SceneField] private Image _queenEffect = null!;
    [SceneField] private Image _heroSlashEffect = null!;
    [SceneField] internal Image _flurryEffect = null!;
    /// <summary>
    /// Shared by both revivals, so each one must place it at its own target before playing it.
    /// </summary>
    [SceneField] private Image _healEffect = null!;
    [SceneField] private Sprite[] _changeEffectSprites = null!;
    [SceneField] private Sprite[] _slashEffectSprites = null!;
    [SceneField] private Sprite[] _queenEffectSprites = null!;
    [SceneField] private Sprite[] _heroSlashEffectSprites = null!;
    [SceneField] private Sprite[] _flurryEffectSprites = null!;
    [SceneField] private Sprite[] _healEffectSprites = null!;
    /// <summary>
    /// ClickLetter hands out this definition and both drop handlers compare against it, so all
    /// three must keep using the same one.
    /// </summary>
    [SceneField] private ItemDef _elixirDef = null!;
    [SceneField] internal Image _normalEnd = null!;

    private Speaker DemonKing => Speaker(_queenFace);
    private Speaker Mother => Speaker(_motherFace);
    private Speaker Silver => Speaker(_silverFace);

    internal bool KilledQueen => Play.KilledQueen;

    /// <summary>
    /// Whether the stage that leads to the true ending stays locked even once the normal ending is
    /// recorded: some ending other than those two is still unseen. Only then is the player told that
    /// collecting every ending opens it.
    /// </summary>
    internal bool LastStageStaysLocked => !Game.Progress.OpensLastStage(Ends.EndType.NormalEnd);

    /// <summary>The scene file draws everyone where they stand in the hall; the hero and the slime walk in from off the left.</summary>
    protected override void OnEnter()
    {
        PlaceAt(_hero.Element, "OffLeft");
        PlaceAt(_slime, "OffLeft");
    }

    /// <summary>
    /// Op walks the hero and the slime to their places, so it needs OnEnter to have put them off
    /// the left side first.
    /// </summary>
    public override void OnStart() => Novel(Op());

    /// <summary>
    /// The talk needs a living queen and a slime that has not yet changed, so once she is dead a
    /// tap must not start it again.
    /// </summary>
    public void OnClickQueen()
    {
        if (!Play.KilledQueen) Novel(ClickQueen());
    }

    /// <summary>
    /// Needs no check of its own: the letter comes up at the end of KillDemonKing, and ClickLetter
    /// hides it before giving the item.
    /// </summary>
    public void OnClickLetter() => Novel(ClickLetter());

    /// <summary>
    /// An item that Uses rejects starts nothing. KilledQueen is not tested because in this stage
    /// the elixir comes from the letter, which appears after the queen's death; by then Silver lies
    /// fallen and her body is in view.
    /// </summary>
    public void OnDropSilver(ItemDef dropped)
    {
        if (Uses(dropped, _elixirDef)) Novel(DropSilver());
    }

    public void OnDropQueen(ItemDef dropped)
    {
        if (Uses(dropped, _elixirDef)) Novel(DropQueen());
    }

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- small moves

    private TweenBase MoveBy(Element e, float by, float dur) => Tweens.AnchorPosX(e, by, dur).SetRelative();

    /// <summary>
    /// Returns the tween without waiting for it. Callers start it with Play and do not yield it, so
    /// the sequence runs on while the element shakes.
    /// </summary>
    private Tween Shake(Element e, float dur, float strength) => Tweens.ShakeAnchorPos(e, dur, strength);

    /// <summary>
    /// Lasts as long as its pictures: 20 frames at 0.03 s take 0.6 s. The hide runs after Animate
    /// has finished, so the caller must yield this for the effect to play and leave the screen.
    /// Position the image before calling.
    /// </summary>
    private IEnumerator Effect(Image effect, Sprite[] frames, float secondsPerFrame)
    {
        effect.Element.Show();
        yield return Animate(effect, frames, secondsPerFrame);
        effect.Element.Hide();
    }

    // ---------------------------------------------------------------- sequences

    private IEnumerator Op()
    {
        yield return Pause(0.2f);
        var walk = Tweens.Sequence();
        walk.Append(WalkHome(_hero.Element, 1f));
        // Join starts this walk together with the hero's, so both arrive after 1 s; Append would
        // make the slime wait and take 2 s in all.
        walk.Join(WalkHome(_slime, 1f));
        yield return walk;
        yield return Pause(0.2f);
        yield return Hero.Says("あそこにいるのは･･･？");
    }

    /// <summary>
    /// Leads up to the first choice, with the slime's change into Silver on the way. It leaves
    /// Silver turned to the hero and 30 units left of where the scene draws him, which Refuse and
    /// DropSilver build on.
    /// </summary>
    private IEnumerator ClickQueen()
    {
        yield return DemonKing.Pleased.Says("やぁよくきたね。勇者くん、旅はどうだった？");
        yield return Hero.Shocked.Says("なんで貴方がこんなところにいるんだ？ここは魔王の城じゃないのか･･･？");
        yield return DemonKing.Says("あぁ、なるほど･･･君は僕がただの人間だと思っていたわけか");
        yield return Hero.Shocked.Says("？");
        yield return Pause(0.3f);
        yield return DemonKing.Pleased.Says("僕がこの魔界の国王だよ");
        yield return Hero.Shocked.Says("は？");
        yield return Pause(0.3f);
        yield return DemonKing.Says("それにしても、よくここまでたどりつくことができたものだね。いくら不老不死とはいえ、ただの子供にしか見えなかった君がここまでくるとは正直予想もしていなかったよ･･･あるいは誰かの手助けでもあったのかな？");
        yield return Hero.Angry.Says("ちょっと待ってくれ。あなたが魔王？でも僕を不老不死にする代わりに魔王を倒すたびに出ろって行ったのはあなた自身だったのに");
        yield return DemonKing.Says("あぁ、そのことか。理由は簡単さ。");
        yield return DemonKing.Says("僕が魔王になってから、いろんな人間の勇者と戦ってきたんだけど、正直どいつもこいつもやれ世界平和だの、両親の仇だのありきたりな奴らばかりでつまらなくてね。");
        yield return DemonKing.Pleased.Says("僕の手で私にふさわしい勇者というのを育ててみたくなったのさ。その結果、君はそこにいるつまらない男よりよっぽど面白い勇者に育ってくれた");
        yield return Hero.Shocked.Says("そこにいる？");
        yield return DemonKing.Says("そうだ。君のよこにスライムがいるだろう");
        yield return Hero.Shocked.Says("ゴルスラ君が･･･？");
        yield return Pause(0.3f);
        yield return MoveTo(_slime, "BeforeTheQueen", 1f); // up onto the throne's dais, beside her
        yield return GoldenSlime.Says("･･･国王様、あんた最初の約束を覚えてるか？");
        yield return DemonKing.Pleased.Says("あぁ、もちろん。勇者が君と一緒にここまでたどり着いたときには人間に戻してあげる約束のことだろう。もちろん覚えているとも");
        yield return Pause(0.3f);
        Sound.PlaySe(Sound.HealSe);
        // No yield stands between this hide and the next show, so no frame is drawn with both of
        // them or neither, and the effect plays over the finished swap.
        _slime.Hide();
        _silver.Element.Show();
        yield return Effect(_changeEffect, _changeEffectSprites, 0.03f);
        yield return Pause(0.3f);
        yield return Silver.Pleased.Says("おぉ･･･やっと戻れたのか");
        yield return Hero.Shocked.Says("え？ゴルスラ君が人間に･･･？");
        yield return Pause(0.3f);
        yield return DemonKing.Pleased.Says("いやーめでたいね。新旧の勇者がここであらためて出会ったというわけだ");
        yield return Hero.Shocked.Says("さっきから何が起きてるんだ･･･ついていけないよ");
        yield return DemonKing.Says("混乱するのも無理はないけど、そろそろ戦う準備をしたほうがいい");
        yield return Hero.Shocked.Says("戦う？貴方と？");
        yield return DemonKing.Angry.Says("なにをつまらないこと言ってるんだ君は･･･。旅の最後に勇者と魔王が戦うなんてありきたりだ！！つまらない。");
        yield return DemonKing.Says("とても退屈だ。");
        yield return DemonKing.Says("そんなことをするために君たち二人を旅立たせたわけがないじゃないか");
        yield return Hero.Says("じゃあ誰と･･･");
        yield return DemonKing.Pleased.Says("勇者の旅の最後の敵はこれまで苦楽をともにしてきた、古き勇者こそがふさわしいと思わないかね？");
        yield return Pause(0.3f);
        yield return Silver.Says("つまり、こういうことだ");
        // Appended steps run one after the other: 0.2 s to turn, then 0.2 s to step, 0.4 s in all.
        // A horizontal scale of 1 faces Silver to the hero; Refuse and DropSilver use -1 to turn
        // him away again.
        var turn = Tweens.Sequence();
        turn.Append(Tweens.ScaleX(_silver.Element, 1f, 0.2f));
        turn.Append(MoveBy(_silver.Element, -30, 0.2f));
        yield return turn;
        Sound.PlaySe(Sound.SwordAttackSe);
        yield return Effect(_slashEffect, _slashEffectSprites, 0.02f);
        // Started but not yielded, so it runs during the pause below; both last 0.3 s, and the
        // hero is still again when he speaks.
        Shake(_hero.Element, 0.3f, 20).Play();
        yield return Pause(0.3f);
        yield return Hero.Shocked.Says("そんな･･･嘘だろ？");
        yield return Silver.Says("悪いな、もうスライムに戻るのはこりごりなんだ･･･この戦いに勝てば俺はまた人間として生きられる");
        yield return Hero.Crying.Says("やだよ･･･戦いたくない。これまで仲良くやってきたじゃないか");
        yield return Pause(0.3f);
        yield return Silver.Says("･･･お前は自分には戦う理由がないと思ってるようだが、それは違う。理由ならあるんだよ。");
        yield return Silver.Says("なぁ勇者･･･お前は孤児として生きてきたが、親は誰だったと思う？");
        yield return Hero.Shocked.Says("？");
        yield return Pause(0.3f);
        yield return Silver.Says("ただの孤児の子供がなんで勇者としてこれまで冒険を生き抜いてこれた？どうしてお前はそんなに才能があった？");
        yield return Silver.Pleased.Says("答えは簡単だ。お前が勇者の子供だったからだ。もちろん俺の子じゃねぇ。");
        yield return Silver.Says("お前は俺が殺した勇者の子だ");
        yield return Hero.Shocked.Says("は？");
        yield return Pause(0.3f);
        yield return Silver.Pleased.Says("俺の前の勇者はそれは立派な男でよ。国の騎士団長をつとめ、ありとあらゆる武器、魔法に精通し、まさに天に愛された男だった。");
        yield return Silver.Says("そんなあいつが次の勇者になりたい俺には邪魔だったわけだ。だから俺が殺した。この魔王の力を借りてな");
        yield return Hero.Crying.Says("･･･");
        yield return Pause(0.3f);
        yield return Silver.Says("つまり俺はお前の両親の仇ってことだ･･･");
        yield return DemonKing.Pleased.Says("おいおい、その言い方だとまるで彼の母親も死んでるようじゃないか");
        yield return Silver.Angry.Says("黙ってろよ、魔王。その先はこいつが勝ってから聞かせてやりな、もっとも･･･");
        yield return Hero.Crying.Says("･･･");
        // The answer can be read only after this object has been yielded. Is compares against the
        // button's text, so the label here and the one tested below must match to the character; a
        // mismatch would silently send both buttons into the fight.
        var answer = Silver.Angry.Asks("俺にこいつが勝つことができたらの話だけどなぁ！！", "戦う", "戦わない");
        yield return answer;
        if (answer.Is("戦わない")) yield return Refuse();
        else yield return FightSilver();
    }

    /// <summary>
    /// Kills both heroes and closes with the Redo ending, so nothing has to undo the fades or moves
    /// made here. Silver's lunge of -40 adds to the earlier -30, putting him 70 units left of his
    /// drawn place.
    /// </summary>
    private IEnumerator Refuse()
    {
        yield return Hero.Crying.Says("僕は戦えない");
        yield return MoveBy(_silver.Element, -40, 0.15f);
        yield return Silver.Angry.Says("馬鹿野郎が！！なんで戦わないんだ！！");
        yield return DemonKing.Says("つまらないなぁ･･･もういいよ。ゴールド君、君の勝ちだ。さっさと始末しなさい");
        yield return Tweens.ScaleX(_silver.Element, -1f, 0.3f);
        yield return Silver.Shocked.Says("まってくれ･･･頼む。いまこいつは混乱してるだけだ！！");
        yield return Silver.Says("もう少しすれば戦う気になるはずだ。あんただってこんな結末じゃ消化不良だろ？");
        yield return DemonKing.Pleased.Says("･･･ははぁん。なるほど、さっきまでの戦うそぶりは嘘だったわけか。");
        yield return DemonKing.Says("僕を満足させる為に戦うフリをして、わざと自分が負けて勇者を生かす。そんなつまらないことを考えていたというわけだ");
        yield return Silver.Says("･･･");
        yield return Pause(0.3f);
        yield return DemonKing.Angry.Says("図星みたいだね。はぁ･･･、なんてつまらない事を考えてるんだ君は･･･せっかく僕が僕を殺すのにふさわしい勇者を育てようとこんな頑張ったというのに、これでは台無しだよ。");
        yield return DemonKing.Says("まぁいいさ･･･両方とも始末して、次こそ僕にふさわしい勇者を育てるとしようか･･･");
        // The dark spell strikes Silver first, then the hero.
        _queenEffect.Element.Show();
        // Effect is not used here because one image serves both strikes: it is shown once,
        // animated, moved and animated again. The first Animate must be yielded to its end before
        // the image moves, or the strike on Silver would jump to the hero halfway.
        PlaceAt(_queenEffect.Element, "OnSilver");
        Sound.PlaySe(Sound.DarkSpellSe);
        yield return Animate(_queenEffect, _queenEffectSprites, 0.03f);
        PlaceAt(_queenEffect.Element, "OnHero");
        Sound.PlaySe(Sound.DarkSpellSe);
        yield return Animate(_queenEffect, _queenEffectSprites, 0.03f);
        _queenEffect.Element.Hide();
        yield return Silver.Crying.Says("ぐはっ！");
        yield return Hero.Shocked.Says("うわぁ！！");
        var fall = Tweens.Sequence();
        fall.Append(Tweens.Fade(_hero, 0f, 1f));
        fall.Join(Tweens.Fade(_silver, 0f, 1f));
        yield return fall;
        yield return Pause(0.3f);
        yield return DemonKing.Says("さて･･･やり直しだ･･･");
        yield return End(Ends.EndType.Redo);
    }

    /// <summary>
    /// The fight itself is told, not shown. Its outcome is fixed, and the second choice decides
    /// between the HalfWorld ending and the queen's death.
    /// </summary>
    private IEnumerator FightSilver()
    {
        yield return Pause(0.2f);
        yield return FadeToBlack(1.5f);
        // The yielded fade has finished by now, so this swap happens on a black screen and the
        // player first sees the fallen Silver when the light returns.
        _silver.Element.Hide();
        _fallenSilver.Show();
        yield return Pause(0.4f);
        yield return Narration.Says("勇者は勝った。そもそも負けるはずがなかった。");
        yield return Narration.Says("今の勇者は不老不死なのだから。それは彼も知っていたはずだった");
        yield return Pause(0.4f);
        yield return FadeFromBlack(1.5f);
        yield return Pause(0.2f);
        yield return DemonKing.Pleased.Says("おめでとう。当たり前の結果ではあったけど、なかなか楽しませてもらったよ。そんな君にご褒美をあげようじゃないか");
        yield return Hero.Angry.Says("褒美だと？");
        yield return Pause(0.3f);
        yield return DemonKing.Pleased.Says("僕の仲間になるなら世界の半分をあげよう、どうする？");
        var answer = Hero.Crying.Asks("･･･", "もらう", "戦う");
        yield return answer;
        // Any answer other than the tested label goes on to the killing, the branch that hands
        // control back to the player.
        if (answer.Is("もらう")) yield return TakeHalfTheWorld();
        else yield return KillDemonKing();
    }

    private IEnumerator TakeHalfTheWorld()
    {
        yield return DemonKing.Shocked.Says("へぇ･･･意外だな。ほんとうに仲間になってくれるのかい？僕が憎くないのか？");
        yield return Hero.Crying.Says("･･･憎いさ、憎いけど･･･なぜかあなたを殺す気になれないんだ");
        yield return DemonKing.Says("そうかそれも血縁というやつなのかねぇ。なら、そうだなぁ･･･この国は魔族と人族が両方いて人間の君ではやりづらいだろうから、帝国を君にあげようじゃないか。");
        yield return DemonKing.Says("一応人間の国としては世界最大だよ、属国も含めれば支配地域は世界の半分といっていいぐらいはあるだろうさ");
        yield return Hero.Shocked.Says("あげるって国をそんな簡単にもらえるものなのか？");
        yield return DemonKing.Pleased.Says("別に問題ないさ。帝国の王もこの僕だからね。王位継承の決定権も僕が持っている。");
        yield return DemonKing.Pleased.Says("まぁ、君の気が変わるまではこの魔国と帝国で仲良く共存していこうじゃないか");
        yield return Hero.Shocked.Says("気が変わるまで･･･？");
        yield return DemonKing.Says("君が僕が生きてることを許せなくなる時がくるだろうってことさ");
        // Calling HalfWorldEnd only creates the iterator; none of its lines run until BlackoutEnd
        // steps through it.
        yield return BlackoutEnd(Ends.EndType.HalfWorld, HalfWorldEnd());
    }

    private IEnumerator HalfWorldEnd()
    {
        yield return Narration.Says("こうして世界の半分を手に入れた勇者だったが、世界の半分では満足することはできなかった。");
        yield return Narration.Says("世界の半分を手に入れた者はもう半分も欲しくなるのは世の常だ。やがて勇者は世界の全てを支配するために動き出すことになるだろう･･･");
    }

    /// <summary>
    /// The hero ends at "AfterTheFight", not at his home place, and the living queen is hidden for
    /// good. DropSilver and DropQueen both start from this state.
    /// </summary>
    private IEnumerator KillDemonKing()
    {
        yield return Hero.Angry.Says("うおぉおお！！！");
        yield return Pause(0.2f);
        yield return WalkTo(_hero.Element, "AtTheQueen", 0.25f);
        Sound.PlaySe(Sound.HeroSlashSe);
        yield return Effect(_heroSlashEffect, _heroSlashEffectSprites, 0.03f);
        Shake(_queen.Element, 0.3f, 20).Play();
        yield return DemonKing.Crying.Says("なんだよ急に･･･痛いじゃないか･･･");
        yield return Narration.Says("魔王が苦しそうにしてる。");
        yield return DemonKing.Says("･･･");
        yield return Hero.Angry.Says("うおぉお！！！");
        // Each pass is yielded, so three of them take about 1.8 s and no pass starts inside
        // another.
        for (int pass = 0; pass < 3; pass++) yield return FlurryPass();
        yield return Pause(0.1f);
        // This walk writes the same position as the lunges, so it has to wait until the last pass
        // is over.
        yield return WalkTo(_hero.Element, "AfterTheFight", 0.8f);
        yield return DemonKing.Crying.Says("ぐふっ！");
        _queenBody.Element.Show();
        var die = Tweens.Sequence();
        die.Append(Tweens.Fade(_queen, 0f, 1f));
        die.Join(Tweens.Fade(_queenBody, 1f, 1f));
        yield return die;
        // Fading changes only the alpha, so the transparent queen is still an active element until
        // this hide. Hiding her before the yield would cut the cross-fade short.
        _queen.Element.Hide();
        yield return Pause(0.3f);
        yield return Narration.Says("魔王を倒した。");
        yield return DemonKing.Pleased.Says("素晴らしいね！！どうやら君は僕の思惑通りに僕を殺すことに成功してくれたようだ。");
        yield return DemonKing.Says("お礼に一ついいことを教えてあげよう･･･君の母親がどうなったか･･･知りたくはないか？");
        yield return Hero.Shocked.Says("僕の母親？");
        yield return Pause(0.3f);
        yield return DemonKing.Says("そう君の母親だ。君の母親はまだ･･･生きている･･･");
        yield return Pause(0.3f);
        yield return Hero.Says("･･･どこにいるんだ？");
        yield return DemonKing.Pleased.Says("ふふ、鈍い男は嫌われるぞ");
        yield return Narration.Says("魔王が死んだようだ。");
        _letter.Element.Show();
        // Set in the same step as the show, before a frame can be drawn, so the letter does not
        // flash at full strength before fading in.
        _letter.Alpha = 0;
        yield return Tweens.Fade(_letter, 1f, 1f);
        // Set last, once the letter is fully visible, so the stage does not count the queen as
        // dead before the player has a way forward.
        Play.KilledQueen = true;
    }

    /// <summary>
    /// One pass of the flurry: the queen shakes and the hero lunges back and forth while the cuts
    /// play. Two tweens on one property would both write it every frame (the one played later
    /// winning while both run), and each takes its start from where the property stands when it
    /// begins, so a shake begun inside another settles back to a displaced place. The rule that
    /// holds here is that they never overlap: the cuts (20 pictures of 0.03 s, 0.6 s) last as long
    /// as the shake and the six lunges (0.6 s each), and the next pass begins the frame after.
    /// </summary>
    private IEnumerator FlurryPass()
    {
        Shake(_queen.Element, 0.6f, 30).Play();
        var lunge = Tweens.Sequence();
        // The steps of 40 and -40 cancel out, so every loop ends where it began and the hero has
        // not drifted after six loops of 0.1 s. The callback between them takes no time and sounds
        // at the lunge's full reach, six times a pass.
        lunge.Append(MoveBy(_hero.Element, 40, 0.05f));
        lunge.AppendCallback(() => Sound.PlaySe(Sound.FinishingMoveSe));
        lunge.Append(MoveBy(_hero.Element, -40, 0.05f));
        lunge.SetLoops(6);
        lunge.Play();
        // The only thing waited for here, so it sets the length of the pass. A change to the
        // number of pictures or to 0.03 must be matched in the shake's duration and the loop
        // count.
        yield return Effect(_flurryEffect, _flurryEffectSprites, 0.03f);
    }

    private IEnumerator ClickLetter()
    {
        yield return Narration.Says("やぁ、魔王討伐成功おめでとう。ちょっとしたお祝いとしてエリクサーを送ろう。");
        yield return Narration.Says("一つしかないが、死後まもない者ならば生き返らせることすらできる最高の薬だ。君の好きな人にでも使ってあげるといいよ");
        yield return Hero.Says("エリクサー･･･誰に使おうか");
        // Hidden before the item is given, so the letter is gone once the player holds the elixir
        // and cannot be read for a second one.
        _letter.Element.Hide();
        yield return GetItem(_elixirDef);
    }

    private IEnumerator DropSilver()
    {
        // The hero still stands where the fight left him, so he steps back to his own place before
        // Silver rises.
        yield return WalkHome(_hero.Element, 0.7f);
        Sound.PlaySe(Sound.HealSe);
        PlaceAt(_healEffect.Element, "OnSilver");
        // The standing Silver returns where he was when the screen went black, still turned to the
        // hero, with no frame between the two figures.
        _silver.Element.Show();
        _fallenSilver.Hide();
        yield return Effect(_healEffect, _healEffectSprites, 0.04f);
        yield return Pause(0.3f);
        yield return Silver.Shocked.Says("あ？勇者･･･なんで生きてるんだ俺は･･･");
        yield return Hero.Pleased.Says("これを使ったんだよ！");
        yield return Narration.Says("勇者は空になったエリクサーの瓶を見せた");
        yield return Pause(0.3f);
        yield return Silver.Angry.Says("こいつはまさか･･･エリクサーか！？お前バカか･･･俺はお前の父親の仇なんだぞ･･･一体何考えてやがる！！");
        yield return Hero.Pleased.Says("それでも一緒に旅してきた仲間だからね");
        yield return Silver.Pleased.Says("お前は本当に底なしのお人好しだな･･･");
        yield return Pause(0.4f);
        // He turns first and then steps away, 1.5 s in all. Starting from -30, the step of 100
        // leaves him 70 units right of his drawn place, from where WalkTo takes him off the
        // screen.
        var away = Tweens.Sequence();
        away.Append(Tweens.ScaleX(_silver.Element, -1f, 1f));
        away.Append(MoveBy(_silver.Element, 100, 0.5f));
        yield return away;
        yield return Hero.Says("どこに行くの？");
        yield return Silver.Says("ちょっと片付けなきゃいけないやぼ用があってな･･･それが終わったらお前に話したい事がある･･･。聞いてくれるか？");
        yield return Hero.Pleased.Says("うん！･･･また会おうね、ゴルスラ君");
        yield return Pause(0.3f);
        yield return Silver.Pleased.Says("ゴルスラじゃねぇよ。俺の名前はシルバだ･･･じゃあな、お前との旅悪くなかったぜ");
        yield return WalkTo(_silver.Element, "OffRight", 2f);
        yield return Narration.Says("シルバはそう言って去って行った。勇者が彼に会うことは二度となかった");
        yield return End(Ends.EndType.Silver);
    }

    /// <summary>
    /// Swaps the queen's body for the mother, a separate element with her own face for speaking.
    /// The hero stays where the fight left him until he walks up to her.
    /// </summary>
    private IEnumerator DropQueen()
    {
        Sound.PlaySe(Sound.HealSe);
        PlaceAt(_healEffect.Element, "OnQueen");
        _mother.Show();
        _queenBody.Element.Hide();
        yield return Effect(_healEffect, _healEffectSprites, 0.04f);
        yield return Pause(0.4f);
        yield return Mother.Shocked.Says("あら･･･？ここはどこかしら。なにかすごく長い間眠っていた気がするわ。私の赤ちゃんはどこかしら･･･");
        yield return WalkTo(_hero.Element, "BeforeMother", 1f);
        yield return Hero.Says("･･･あの、あなたは実際に長い間、眠っていたんです");
        yield return Pause(0.3f);
        yield return Mother.Shocked.Says("･･･そうなの？じゃあ私の赤ちゃんは今は･･･まさか");
        yield return Pause(0.3f);
        yield return Hero.Says("僕がその子供です");
        yield return Pause(0.3f);
        yield return Mother.Crying.Says("･･･そうだったのね。こんなに大きくなるまで一人にして･･･本当にごめんね");
        yield return MoveTo(_mother, "HoldingHero", 1f); // down from the dais, to him
        yield return WalkTo(_hero.Element, "InMothersArms", 0.6f);
        yield return Narration.Says("勇者は彼女に抱き寄せられた。彼女の目から流れる涙が勇者のほほに落ちた。");
        yield return Hero.Crying.Says("･･･");
        yield return Pause(0.2f);
        yield return Narration.Says("勇者は彼女が自分の母親だと確信していた。初めてあったばかりなのに、何故か不思議と母親への愛情があふれてきた。");
        yield return Narration.Says("自分が小さい頃から心のどこかでずっと求めていたものが彼女の中にあるような気がした。");
        yield return Pause(0.4f);
        yield return Mother.Says("･･･何があったか聞かせてくれる？");
        yield return Hero.Crying.Says("はい･･･");
        yield return Pause(0.3f);
        yield return Narration.Says("勇者は母にこれまでの冒険を語って聞かせた。彼女はときに笑い、ときに泣いてそれを聞いた。");
        yield return Narration.Says("勇者が話し終わると、勇者を熱く抱擁をして、その頑張りを賞賛した。そして、二人はしばらく失われた親子の時間を取り戻した。");
        yield return Narration.Says("その後、婚約者を母親に紹介したり、父の墓を見舞いにいったり、色々な事があったが、しばらく幸せな時を過ごした･･･");
        yield return Pause(1f);
        // The mother is moved by a callback and not before the call, because she would otherwise
        // jump across the hall while it is still in view.
        yield return CloseOnPicture(_normalEnd, inTheDark: () => PlaceAt(_mother, "InTheLastPicture"));
        yield return Pause(3f);
        yield return Narration.Says("ゲームクリア！これでこの物語はおわりです！");
        // Asked before End is called for this ending, which is why the property passes NormalEnd
        // in and does not rely on it being recorded already.
        if (LastStageStaysLocked)
            yield return Narration.Says("全てのエンディングを回収すると、もう一つのTureENDへ続くステージが解放されますが･･･プレイするのはやめておいた方がいいかもしれません");
        // Both options are turned off so that the closing picture stays clear behind the end view;
        // the stage's other endings keep the defaults.
        yield return End(Ends.EndType.NormalEnd, backdrop: false, gameOverLabel: false);
    }

    /// <summary>
    /// The numbers are plain text, standing for the Redo, HalfWorld and Silver endings in that
    /// order, so they have to be edited by hand if the endings are renumbered.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\nゴールドスライムと国王と戦ったあと、エリクサーを国王に使用する");
        yield return Narration.Says("END回収の仕方\r\nNo.36:ゴールドスライムと戦わないを選ぶ\r\nNo.37:世界の半分をもらう\r\nNo.38:ゴールドスライムにエリクサーを使う");
    }
}
