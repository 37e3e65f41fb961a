using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The tavern where the hero picks travel companions: the strongest warrior, the strongest witch,
/// both or neither. The wall clock shows the stage clock, which counts only the time the player is
/// free to act; at 30 s the mistress lets a hero who invited nobody leave alone, and each minute
/// with nobody invited the two rivals lose patience, and fall out the next time the player pages
/// to their tables.
/// </summary>
public sealed class Stage3 : Stage<Stage3.PlayState>
{
    public sealed class PlayState
    {
        public bool JoinedWarrior;
        public bool JoinedWitch;
        /// <summary>
        /// Raised on a minute mark and not lowered when someone joins, so OnView tests
        /// NobodyInvited again: an invitation made after the mark still prevents the quarrel.
        /// </summary>
        public bool RivalsOutOfPatience;
        /// <summary>
        /// The last whole minute already judged. It makes each mark count once instead of on each
        /// frame of that minute.
        /// </summary>
        public int MinutesCounted;
        public bool ThirtySecondsPassed;
    }

    [SceneField] private Sprite _witchFace = null!;
    [SceneField] private Sprite _middleAgedManFace = null!;
    [SceneField] internal Sprite _womanShopkeeperFace = null!;
    [SceneField] internal Sprite _warriorFace = null!;
    [SceneField] internal ItemDef _warriorDef = null!;
    [SceneField] internal ItemDef _witchDef = null!;
    [SceneField] internal Image _warrior = null!;
    [SceneField] internal Image _witch = null!;
    [SceneField] internal Element _secondHand = null!;
    [SceneField] internal Sprite _witchSprite = null!;
    [SceneField] internal Sprite _warriorSprite = null!;
    [SceneField] internal Image _slidePerson = null!;

    /// <summary>
    /// The X at which the scene file draws the sliding figure, saved before OnEnter moves it away;
    /// StormIn slides to it.
    /// </summary>
    private float _slidePositionX;

    private Speaker Witch => Speaker(_witchFace);
    private Speaker Man => Speaker(_middleAgedManFace);
    private Speaker Mistress => Speaker(_womanShopkeeperFace);
    private Speaker Warrior => Speaker(_warriorFace);

    /// <summary>What the wall clock shows: the stage clock's seconds within the minute.</summary>
    internal float ClockSeconds => (float)(Clock.Seconds % 60);
    internal bool ThirtySecondsPassed => Play.ThirtySecondsPassed;
    internal bool RivalsRunOutOfPatience => Play.RivalsOutOfPatience;
    internal float SlidePositionX => _slidePositionX;

    private bool NobodyInvited => !Play.JoinedWarrior && !Play.JoinedWitch;

    /// <summary>The tavern clock, once started by the first opening, also counts later entrances.</summary>
    protected override bool ClockWaitsForEachOpening => false;

    /// <summary>The one who storms in waits off the left edge; the scene file draws where they stop.</summary>
    protected override void OnEnter()
    {
        var slide = _slidePerson.Element;
        // Must be read before the figure is moved. In the other order the saved target would be
        // the off-screen position and StormIn would slide nowhere.
        _slidePositionX = slide.AnchoredPosition.X;
        slide.AnchoredPosition = new Vector2(-ScreenWidth, slide.AnchoredPosition.Y);
    }

    /// <summary>
    /// Works from the clock's total, not from deltaTime, so a jump made by AddTime counts like time
    /// that passed: from 55 s, one call gives 65 s and the next tick sees the first minute mark
    /// crossed.
    /// </summary>
    protected override void OnClockTick(float deltaTime)
    {
        // The hand turns 360 degrees in 60 s, or 6 per second: at 75 s the remainder is 15 and the
        // hand stands at -90.
        double now = Clock.Seconds;
        // The engine's z turns counter-clockwise, so a clock hand runs on negative angles.
        _secondHand.RotationZ = -6f * (float)(now % 60);
        // Raised and not lowered, so the solo departure stays open after the hand has passed the
        // top of the dial again.
        if (now >= 30) Play.ThirtySecondsPassed = true;
        // The cast drops the fraction: 59.9 s gives 0, 60 s gives 1 and 125 s gives 2.
        int minutes = (int)(now / 60);
        // Storing the newest minute means that a tick which jumps over several marks judges them
        // together, once.
        if (minutes > Play.MinutesCounted)
        {
            Play.MinutesCounted = minutes;
            if (NobodyInvited) Play.RivalsOutOfPatience = true;
        }
    }

    public override void OnStart() => Novel(Op());

    public override void OnView(int index)
    {
        // The quarrel waits for a change to a view other than 0. If the mark passes while the
        // player is already at the tables, nothing happens until they page away and come back.
        if (index != 0 && NobodyInvited && Play.RivalsOutOfPatience) Novel(TwoMinuteElapsed());
    }

    public void OnClickWomanShopKeeper() => Novel(ClickWomanShopKeeper());

    public void OnClickMiddleAgedMan() => Novel(ClickMiddleAgedMan());

    public void OnClickWarrior()
    {
        // Refusing leaves the flag down, so the warrior can be asked again; once she has joined,
        // further clicks do nothing.
        if (!Play.JoinedWarrior) Novel(ClickWarrior());
    }

    public void OnClickWitch()
    {
        if (!Play.JoinedWitch) Novel(ClickWitch());
    }

    /// <summary>Moves the clock ten seconds on; the marks it crosses take effect at the next running frame.</summary>
    public void AddTime() => Clock.Add(10);

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- sequences

    private IEnumerator Op()
    {
        yield return Hero.Says("魔王を倒すなら旅の仲間が必要だ。僕には戦いの経験がないけど･･･とある女主人がやってる酒場でなら仲間が見つかると聞いたんだけど･･･");
    }

    /// <summary>
    /// Expects the figure to be parked off the left edge, where OnEnter put it. The sprite is set
    /// before SetNativeSize because the size is taken from the picture then in place.
    /// </summary>
    private IEnumerator StormIn(Sprite picture)
    {
        _slidePerson.Element.Show();
        _slidePerson.Sprite = picture;
        _slidePerson.SetNativeSize();
        yield return Tweens.AnchorPosX(_slidePerson.Element, _slidePositionX, 0.4f);
    }

    /// <summary>
    /// Builds the tween without running it; the caller's yield plays it and waits. The slight
    /// growth stays until Settle brings the scale back to 1.
    /// </summary>
    private Tween Bristle() => Tweens.Scale(_slidePerson.Element, 1.03f, 0.2f);

    private Tween Settle() => Tweens.Scale(_slidePerson.Element, 1f, 0.4f);

    private Tween Leave() => Tweens.AnchorPosX(_slidePerson.Element, -ScreenWidth, 0.8f);

    private Sequence JumpWarrior() => SequenceEx.JumpOnce(Tweens.Sequence(), _warrior.Element);

    /// <summary>
    /// The first argument is a shift, not a destination, because of SetRelative: steps of 50 and
    /// then 70 bring the warrior 120 further along.
    /// </summary>
    private TweenBase StepWarrior(float by, float dur) => Tweens.AnchorPosX(_warrior.Element, by, dur).SetRelative();

    /// <summary>
    /// The order of the tests matters. A companion outranks the clock, so a hero who has the
    /// warrior at 40 s gets the witch's objection and not the solo departure, which needs both
    /// joined flags down.
    /// </summary>
    private IEnumerator ClickWomanShopKeeper()
    {
        if (Play.JoinedWarrior) yield return WitchObjects();
        else if (Play.JoinedWitch) yield return WarriorObjects();
        else if (Play.ThirtySecondsPassed) yield return LeaveAlone();
        else yield return Introduction();
    }

    private IEnumerator WitchObjects()
    {
        yield return Mistress.Pleased.Says("あら、戦士を仲間にしたのね。いい選択だと思うわ。さぁ、じゃあ旅の仲間としてこちらに登録させてもらうわね");
        yield return StormIn(_witchSprite);
        yield return Witch.Says("ちょっとまって･･･");
        yield return Hero.Shocked.Says("え");
        yield return Bristle();
        yield return Witch.Says("そんな脳筋より私の方が絶対に役に立つの･･･今ならまだ間に合うから私を仲間にするの");
        yield return Warrior.OnLeft.Angry.Says("なんだ貴様！！選ばれなかったくせに見苦しいぞ！！引っ込んでろ！！この子は私のものなのだ！！");
        yield return Witch.Angry.Says("こうなったら実力で白黒つけるなの！！");
        yield return Warrior.OnLeft.Angry.Says("望むところだ！！");
        yield return JumpWarrior();
        Sound.PlaySe(Sound.SwordSe);
        yield return Pause(0.3f);
        yield return FadeToBlack(1.5f);
        yield return Narration.Says("戦士と魔法使いの戦いが始まった。かろうじて戦士が勝利した。");
        yield return FadeFromBlack(1f);
        yield return Settle();
        yield return Witch.Crying.Says("ま、負けたの･･･");
        yield return Leave();
        yield return Warrior.Pleased.Says("勝った！！勝った！！ばーか！！百年修行してから出直してこい！！");
        yield return Mistress.Says("実力は互角だったけど、坊やに選ばれたことによるモチベーションの差が出たわね");
        yield return Pause(0.4f);
        yield return Warrior.Crying.Says("しかし･･･正直力を使い果たしてしまった。体もぼろぼろでこれでは到底魔王討伐など出来ないだろう");
        yield return Hero.Says("そうなんですか？");
        yield return Warrior.Pleased.Says("そうだとも。元はといえば君が私が選んだことでこんな体になってしまったんだから、責任をとって結婚してもらわないと");
        yield return Hero.Shocked.Says("え");
        yield return Pause(0.5f);
        yield return Warrior.Pleased.Says("さぁ、まずは宿屋にいこうか");
        yield return BlackoutEnd(Ends.EndType.ThreeWarrior, ThreeWarrior());
    }

    private IEnumerator WarriorObjects()
    {
        yield return Mistress.Pleased.Says("あら、魔法使いを仲間にしたのね。いい選択だと思うわ。さて、じゃあ旅の仲間としてこちらに登録させてもらうわね");
        yield return StormIn(_warriorSprite);
        yield return Warrior.Angry.Says("ちょっと待て");
        yield return Hero.Shocked.Says("え");
        yield return Bristle();
        yield return Warrior.Angry.Says("そんなひょろっちい女より絶対に私の方が役に立つはずだ！！今ならまだ遅くない。私を仲間にするべきだ！！");
        yield return Witch.OnLeft.Says("選ばれなかったくせに見苦しい女なの。さっさと帰って筋トレでもしてればいいの");
        yield return Warrior.Angry.Says("こうなったらこの剣で貴様を屠り、実力で仲間になるまでだ！！");
        yield return JumpWarrior();
        Sound.PlaySe(Sound.SwordSe);
        yield return Witch.OnLeft.Angry.Says("上等なの！！");
        yield return Pause(0.3f);
        yield return FadeToBlack(1.5f);
        yield return Narration.Says("戦士と魔法使いの戦いが始まった。かろうじて魔法使いが勝利した。");
        yield return FadeFromBlack(1f);
        yield return Settle();
        yield return Warrior.Crying.Says("くっ、負けてしまったか･･･");
        yield return Leave();
        yield return Witch.Pleased.Says("これが愛の力なの");
        yield return Pause(0.2f);
        yield return Narration.Says("戦いは魔法使いが勝利した。しかし彼女は戦いの途中で");
        yield return Witch.Angry.Says("もう二度と、魔法が使えなくなってもいいの･･･私の残り人生の全てをかけた全力の魔法をくらうなの！");
        yield return Narration.Says("といって、本当に魔力を使い果たしてしまい、二度と魔法を使えない体になってしまった。");
        yield return Pause(0.4f);
        yield return Witch.Says("もう、魔法は使えそうにないの、責任とってほしいの");
        yield return Hero.Shocked.Says("え！？");
        yield return Witch.Pleased.Says("大丈夫、私は魔王と戦えないけど、貴方に魔法の神髄を授けてあげるから。とりあえず宿屋にいこ？");
        yield return BlackoutEnd(Ends.EndType.LegendaryWitch, LegendaryWitch());
    }

    private IEnumerator LeaveAlone()
    {
        yield return Mistress.Says("あら？二人とも、気にいらなかったかしら？");
        yield return Hero.Says("なんか嫌な予感がして･･･");
        yield return Mistress.Says("そうなの、じゃあとりあえず一人で旅に出たら？そのうち気の合う仲間に出会うかもしれないわよ");
        yield return Hero.Says("そうですね");
        yield return GoldenSlime.Pleased.Says("勇者には俺という得がたい仲間もいるしな。剣の戦いかたぐらいなら俺が教えてやるよ");
        yield return Hero.Says("スライムの君に教えられるの？");
        yield return GoldenSlime.Pleased.Says("余裕だよ！！俺を誰だと思ってやがる！ゴールド様だぞ！");
        yield return Narration.Says("こうして、勇者は仲間を作らずに、とりあえず一人とスライム一匹で旅に出ることにしたのだった。");
        ClearStage();
    }

    private IEnumerator Introduction()
    {
        yield return Mistress.Pleased.Says("あら、可愛い坊やね。仲間が欲しいの？");
        yield return Mistress.Says("あなた、運がいいかもしれないわね。ちょうど、この世界最強の戦士と世界最強の魔法使いが仲間を探しに来てるのよ");
        yield return Hero.Pleased.Says("そんな凄い人たちが仲間になってくれるんですか？");
        yield return Mistress.Says("その人達が探してる仲間の条件が可愛い少年だから、あなたがぴったりなのよ。ほら、仲間にしたい方に声をかけてみるといいわ。");
        yield return Mistress.Says("あ、二人は犬猿の仲だから二人を仲間にするのはやめておいたほうがいいかもしれないわよ。");
        yield return Mistress.Says("どっちを仲間にするか決めたら私に話しかけてね。パーティーとして登録してあげるから");
        yield return Hero.Pleased.Says("ご親切にありがとうございます");
    }

    private IEnumerator ClickWarrior()
    {
        yield return Warrior.Pleased.Says("はぁはぁ、もしかして仲間になりたいのかな？君なら大歓迎だよ！はぁはぁ");
        Sound.PlaySe(Sound.ComedySe);
        yield return Invite(Narration.Asks("戦士の息が荒い！興奮しているようだ。", "さそう", "さそわない"),
            Warrior.Pleased.Says("おぉ！！それは素晴らしい！！さぁさっそく宿屋へ･･･いや旅に出ようじゃないか"), _warrior, _warriorDef,
            () => Play.JoinedWarrior = true);
    }

    private IEnumerator ClickWitch() =>
        Invite(Witch.Asks("可愛い･･･私を恋人、もしくは仲間にしたいの･･･？", "さそう", "さそわない"),
            Witch.Pleased.Says("嬉しい･･･じゃあ教会で誓いの儀式をあげましょう･･･永遠の愛を誓う儀式をね･･･"), _witch, _witchDef,
            () => Play.JoinedWitch = true);

    /// <summary>Asked to come along, a rival either waits for the hero's decision or joins the party as an item.</summary>
    private IEnumerator Invite(Answer answer, IEnumerator accepts, Image figure, ItemDef companion, Action joined)
    {
        // The answer has to be yielded before Is can be asked, since the player makes the choice
        // during that wait.
        yield return answer;
        // Leaves before the figure, the items or the flags are touched, so the rival stays at the
        // table and can be asked again.
        if (answer.Is("さそわない"))
        {
            yield return Hero.Says("少し考えさせてください");
            yield break;
        }
        yield return accepts;
        figure.Element.Hide();
        yield return GetItem(companion);
        // Must run before the test that follows, which reads the flag raised here. With the
        // warrior already in the party, the witch's callback makes both flags true and the ending
        // starts at once.
        joined();
        if (Play.JoinedWarrior && Play.JoinedWitch) yield return JoinedWitchAndWarrior();
    }

    private IEnumerator JoinedWitchAndWarrior()
    {
        yield return Pause(0.5f);
        _witch.Element.Show();
        _warrior.Element.Show();
        Tint.SetAlpha(_witch, 0);
        Tint.SetAlpha(_warrior, 0);
        var appear = Tweens.Sequence();
        appear.Append(Tweens.Fade(_witch, 1f, 0.6f));
        appear.Join(Tweens.Fade(_warrior, 1f, 0.6f));
        yield return appear;
        yield return Pause(0.5f);
        yield return Warrior.OnLeft.Angry.Says("なんだお前･･･お前まで仲間になったのか？");
        yield return Pause(0.1f);
        yield return StepWarrior(50, 0.3f);
        yield return Warrior.OnLeft.Angry.Says("我ら戦士が勇敢に戦ってる時に、後ろからぱしゅぱしゅ魔法をうつしかない脳がない、卑怯な魔法使いが！！");
        yield return Witch.Angry.Says("私たち魔法使いの魔法をうつための時間を稼ぐしか脳がない、頭が筋肉で出来てる脳筋戦士にそんなこと言われたくないの");
        yield return StepWarrior(70, 0.2f);
        Sound.PlaySe(Sound.SwordSe);
        yield return Warrior.OnLeft.Angry.Says("なんだと貴様！！言わせておけば！！");
        yield return Witch.Angry.Says("白黒つけるなの？");
        yield return Pause(0.4f);
        yield return Narration.Says("こうして最強の戦士と最強の魔法使いの壮絶な戦いが始まった。その戦いは三日三晩続き、後の伝説となった。");
        yield return Narration.Says("そして勇者は、店が壊滅した酒場の女主人に。");
        yield return Mistress.Angry.Says("こら、だめっていったでしょ？しょうがない子ね。この損害はその体で払ってもらいますからね");
        yield return Hero.Crying.Says("すいません･･･");
        yield return Narration.Says("こうして勇者は女主人の下で働くことになった。");
        yield return Narration.Says("やがて、店を継ぎ、酒場のチェーン展開を進め、他業種にも手を伸ばし、王都でも有数の大商人となった。");
        yield return End(Ends.EndType.WealthyMerchant);
    }

    private IEnumerator TwoMinuteElapsed()
    {
        yield return Pause(0.4f);
        yield return Warrior.OnLeft.Angry.Says("おい魔法使い、お前がいるせいで、どちらにするかあの子が悩んでしまって決まらないじゃないか。ここは気を遣って出ていってくれないか？");
        yield return Witch.Angry.Says("あんたこそ出て行けばいいんじゃないの？");
        yield return Pause(0.5f);
        yield return Warrior.OnLeft.Angry.Says("ふっ、こうなったら");
        yield return JumpWarrior();
        Sound.PlaySe(Sound.SwordSe);
        yield return Pause(0.5f);
        yield return Witch.Angry.Says("実力で勝負をつけるしか");
        yield return Pause(0.5f);
        yield return Warrior.OnLeft.Angry.Says("ないようだな！！");
        yield return BlackoutEnd(Ends.EndType.KillEachOther, KillEachOther());
    }

    private IEnumerator ThreeWarrior()
    {
        yield return Narration.Says("その後、戦士と結婚した勇者は、彼女と共に戦士ギルドを設立し、新たな戦士の育成に励むことになった。");
        yield return Narration.Says("とくに二人との間に生まれた三人の子供は後に伝説の三戦士として後に語り継がれることになる。");
    }

    private IEnumerator LegendaryWitch()
    {
        yield return Narration.Says("こうして、勇者は最強の魔法使いに弟子入りして、生きていくことになった。やがて、世界の全ての魔法を極め伝説の魔法使いと呼ばれるようになった");
    }

    private IEnumerator KillEachOther()
    {
        yield return Narration.Says("女戦士と魔法使いは壮絶な戦いの末、相打ちになってしまった。勇者をめぐって二人の世界最強レベルの人間がいなくなってしまった。");
        yield return Narration.Says("その噂は悪い風に伝わり、勇者はパーティークラッシャーと言われ敬遠され、その後、勇者の仲間になろうとするものはいなかった。");
    }

    private IEnumerator ClickMiddleAgedMan()
    {
        yield return Man.Pleased.Says("魔王？強いよね。序盤中盤終盤隙がないと思うよ。でもおいら負けないよ");
        yield return Hero.Shocked.Says("･･･はい？");
        yield return Man.Shocked.Says("な、なんだ聞いてたんか？で、どう思う？この台詞でそこの姉さん二人口説けると思うかい？");
        yield return Hero.Says("どうでしょう");
        yield return Man.Says("うーん、かっこいいとおもったが、いまいちだっただか･･･さっき一度口説いた時に殴られたから、次は万全を期したいのだよ。");
        yield return Man.Pleased.Says("まぁ美女に殴られるのはそれはそれでいいもんだけど･･･");
        yield return Hero.Shocked.Says("（変態だこの人）");
        yield return Man.Pleased.Says("ところで少年、なかなか可愛い顔立ちをしてるだ。お姉さんとか妹さんはエロくてビッチだったりしないだか？");
        yield return Hero.Says("･･･姉も妹もいません");
        yield return Man.Crying.Says("それは残念だ");
    }

    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\n30秒経過した時点で女主人に話しかける。");
        yield return Narration.Says("エンド回収の仕方\r\nNo.4:両方をさそう。\r\nNo.5:女戦士を誘って女主人に話しかける。\r\nNo.6:女魔法使いを誘って女主人に話しかける。");
        yield return Narration.Says("No.7:一分たってから二人の元を一度離れてから、もう一度もどる");
    }
}
