using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// The tavern where the hero picks travel companions: the strongest warrior, the strongest witch,
/// both or neither. The wall clock counts only the time the player is free to act; at 30 s the
/// mistress lets a hero who invited nobody leave alone, and after 60 s the two rivals fall out
/// the next time the player pages to their tables.
/// </summary>
public sealed class Stage3 : Stage
{
    [SceneField] public Sprite _heroFace = null!;
    [SceneField] public Sprite _witchFace = null!;
    [SceneField] public Sprite _middleAgedManFace = null!;
    [SceneField] public Sprite _womanShopkeeperFace = null!;
    [SceneField] public Sprite _warriorFace = null!;
    [SceneField] public Sprite _goldenSlimeFace = null!;
    [SceneField] public ItemDef _warriorDef = null!;
    [SceneField] public ItemDef _witchDef = null!;
    [SceneField] public Image _warrior = null!;
    [SceneField] public Image _witch = null!;
    [SceneField] public Element _secondHand = null!;
    [SceneField] public Sprite _witchSprite = null!;
    [SceneField] public Sprite _warriorSprite = null!;
    [SceneField] public Image _slidePerson = null!;
    private float _slidePositionX;
    private float _originalWarriorX;
    private bool _introduced;
    private bool _joinedWarrior;
    private bool _joinedWitch;
    private float _time;
    private bool _thirtySecondsPassed;
    private bool _rivalsOutOfPatience;
    [SceneField] public Element _menuPanel = null!;

    /// <summary>Seconds on the stage clock, below 60 once a frame has run.</summary>
    internal float ClockSeconds => _time;
    internal bool ThirtySecondsPassed => _thirtySecondsPassed;
    internal bool RivalsRunOutOfPatience => _rivalsOutOfPatience;
    internal float SlidePositionX => _slidePositionX;
    internal float OriginalWarriorX => _originalWarriorX;

    private float ScreenWidth => stageScreenMgr.Element.Width;
    private bool NobodyInvited => !_joinedWarrior && !_joinedWitch;

    public override void Awake()
    {
        _slidePositionX = _slidePerson.Element.AnchoredPosition.X;
        _originalWarriorX = _warrior.Element.AnchoredPosition.X;
    }

    public override void OnEnable()
    {
        _joinedWarrior = false;
        _joinedWitch = false;
        _time = 0;
        var slide = _slidePerson.Element;
        slide.AnchoredPosition = new Vector2(-ScreenWidth, slide.AnchoredPosition.Y);
        slide.Hide();
        _warrior.Element.Show();
        _witch.Element.Show();
        _warrior.Element.AnchoredPosition = _warrior.Element.AnchoredPosition with { X = _originalWarriorX };
        _thirtySecondsPassed = false;
        _rivalsOutOfPatience = false;
    }

    /// <summary>The stage clock: it runs only while the player could be doing something.</summary>
    public override void OnFrame(float deltaTime)
    {
        if (!_introduced || _menuPanel.ActiveInHierarchy || IsNovel || stageScreenMgr.IsMovingView) return;
        _time += deltaTime;
        float a = _time % 60f;
        // The engine's z turns counter-clockwise, so a clock hand runs on negative angles.
        _secondHand.RotationZ = -6f * a;
        if (_time >= 30) _thirtySecondsPassed = true;
        if (_time >= 60)
        {
            _time = a;
            if (NobodyInvited) _rivalsOutOfPatience = true;
        }
    }

    public override void OnStart() => Novel(Op());

    public override void OnView(int index)
    {
        if (index != 0 && NobodyInvited && _rivalsOutOfPatience) Novel(TwoMinuteElapsed());
    }

    public void OnClickWomanShopKeeper() => Novel(ClickWomanShopKeeper());

    public void OnClickMiddleAgedMan() => Novel(ClickMiddleAgedMan());

    public void OnClickWarrior()
    {
        if (!_joinedWarrior) Novel(ClickWarrior());
    }

    public void OnClickWitch()
    {
        if (!_joinedWitch) Novel(ClickWitch());
    }

    /// <summary>Moves the clock ten seconds on; the marks it crosses take effect at the next running frame.</summary>
    public void AddTime() => _time += 10;

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- sequences

    private static object Delay(float seconds) => Engine.Routines.Wait.Seconds(seconds);

    private IEnumerator Op()
    {
        yield return Msg("魔王を倒すなら旅の仲間が必要だ。僕には戦いの経験がないけど･･･とある女主人がやってる酒場でなら仲間が見つかると聞いたんだけど･･･", _heroFace, FaceType.Left);
        _introduced = true;
    }

    private IEnumerator StormIn(Sprite picture)
    {
        _slidePerson.Element.Show();
        _slidePerson.Sprite = picture;
        _slidePerson.SetNativeSize();
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.AnchorPosX(_slidePerson.Element, _slidePositionX, 0.4f));
        yield return Seq(seq);
    }

    private IEnumerator ScaleSlidePerson(float to, float dur)
    {
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Scale(_slidePerson.Element, to, dur));
        yield return Seq(seq);
    }

    private IEnumerator Bristle() => ScaleSlidePerson(1.03f, 0.2f);

    private IEnumerator Settle() => ScaleSlidePerson(1f, 0.4f);

    private IEnumerator Leave()
    {
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.AnchorPosX(_slidePerson.Element, -ScreenWidth, 0.8f));
        yield return Seq(seq);
    }

    private IEnumerator DarkenForFight()
    {
        var filter = stageScreenMgr.alphaFilter;
        filter.Element.Show();
        filter.Color = new Rgba(0, 0, 0, 0);
        yield return Fade(filter, 1f, 1.5f);
    }

    private IEnumerator LightAfterFight()
    {
        var filter = stageScreenMgr.alphaFilter;
        yield return Fade(filter, 0f, 1f);
        filter.Element.Hide();
    }

    private IEnumerator JumpWarrior()
    {
        var seq = World.Tweens.Sequence();
        SequenceEx.JumpOnce(seq, _warrior.Element);
        yield return Seq(seq);
    }

    private IEnumerator StepWarrior(float by, float dur)
    {
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.AnchorPosX(_warrior.Element, by, dur).SetRelative());
        yield return Seq(seq);
    }

    private IEnumerator ClickWomanShopKeeper()
    {
        if (_joinedWarrior) yield return WitchObjects();
        else if (_joinedWitch) yield return WarriorObjects();
        else if (_thirtySecondsPassed) yield return LeaveAlone();
        else yield return Introduction();
    }

    private IEnumerator WitchObjects()
    {
        yield return Msg("あら、戦士を仲間にしたのね。いい選択だと思うわ。さぁ、じゃあ旅の仲間としてこちらに登録させてもらうわね", _womanShopkeeperFace, FaceType.Right);
        yield return StormIn(_witchSprite);
        yield return Msg("ちょっとまって･･･", _witchFace, FaceType.Right);
        yield return Msg("え", _heroFace, FaceType.Left);
        yield return Bristle();
        yield return Msg("そんな脳筋より私の方が絶対に役に立つの･･･今ならまだ間に合うから私を仲間にするの", _witchFace, FaceType.Right);
        yield return Msg("なんだ貴様！！選ばれなかったくせに見苦しいぞ！！引っ込んでろ！！この子は私のものなのだ！！", _warriorFace, FaceType.Left);
        yield return Msg("こうなったら実力で白黒つけるなの！！", _witchFace, FaceType.Right);
        yield return Msg("望むところだ！！", _warriorFace, FaceType.Left);
        yield return JumpWarrior();
        Game.PlaySe(Game.SwordSe);
        yield return Delay(0.3f);
        yield return DarkenForFight();
        yield return Msg("戦士と魔法使いの戦いが始まった。かろうじて戦士が勝利した。", null, FaceType.None);
        yield return LightAfterFight();
        yield return Settle();
        yield return Msg("ま、負けたの･･･", _witchFace, FaceType.Right);
        yield return Leave();
        yield return Msg("勝った！！勝った！！ばーか！！百年修行してから出直してこい！！", _warriorFace, FaceType.Right);
        yield return Msg("実力は互角だったけど、坊やに選ばれたことによるモチベーションの差が出たわね", _womanShopkeeperFace, FaceType.Right);
        yield return Delay(0.4f);
        yield return Msg("しかし･･･正直力を使い果たしてしまった。体もぼろぼろでこれでは到底魔王討伐など出来ないだろう", _warriorFace, FaceType.Right);
        yield return Msg("そうなんですか？", _heroFace, FaceType.Left);
        yield return Msg("そうだとも。元はといえば君が私が選んだことでこんな体になってしまったんだから、責任をとって結婚してもらわないと", _warriorFace, FaceType.Right);
        yield return Msg("え", _heroFace, FaceType.Left);
        yield return Delay(0.5f);
        yield return Msg("さぁ、まずは宿屋にいこうか", _warriorFace, FaceType.Right);
        yield return BlackoutGameOver(Ends.EndType.ThreeWarrior, ThreeWarrior);
    }

    private IEnumerator WarriorObjects()
    {
        yield return Msg("あら、魔法使いを仲間にしたのね。いい選択だと思うわ。さて、じゃあ旅の仲間としてこちらに登録させてもらうわね", _womanShopkeeperFace, FaceType.Right);
        yield return StormIn(_warriorSprite);
        yield return Msg("ちょっと待て", _warriorFace, FaceType.Right);
        yield return Msg("え", _heroFace, FaceType.Left);
        yield return Bristle();
        yield return Msg("そんなひょろっちい女より絶対に私の方が役に立つはずだ！！今ならまだ遅くない。私を仲間にするべきだ！！", _warriorFace, FaceType.Right);
        yield return Msg("選ばれなかったくせに見苦しい女なの。さっさと帰って筋トレでもしてればいいの", _witchFace, FaceType.Left);
        yield return Msg("こうなったらこの剣で貴様を屠り、実力で仲間になるまでだ！！", _warriorFace, FaceType.Right);
        yield return JumpWarrior();
        Game.PlaySe(Game.SwordSe);
        yield return Msg("上等なの！！", _witchFace, FaceType.Left);
        yield return Delay(0.3f);
        yield return DarkenForFight();
        yield return Msg("戦士と魔法使いの戦いが始まった。かろうじて魔法使いが勝利した。", null, FaceType.None);
        yield return LightAfterFight();
        yield return Settle();
        yield return Msg("くっ、負けてしまったか･･･", _warriorFace, FaceType.Right);
        yield return Leave();
        yield return Msg("これが愛の力なの", _witchFace, FaceType.Right);
        yield return Delay(0.2f);
        yield return Msg("戦いは魔法使いが勝利した。しかし彼女は戦いの途中で", null, FaceType.None);
        yield return Msg("もう二度と、魔法が使えなくなってもいいの･･･私の残り人生の全てをかけた全力の魔法をくらうなの！", _witchFace, FaceType.Right);
        yield return Msg("といって、本当に魔力を使い果たしてしまい、二度と魔法を使えない体になってしまった。", null, FaceType.None);
        yield return Delay(0.4f);
        yield return Msg("もう、魔法は使えそうにないの、責任とってほしいの", _witchFace, FaceType.Right);
        yield return Msg("え！？", _heroFace, FaceType.Left);
        yield return Msg("大丈夫、私は魔王と戦えないけど、貴方に魔法の神髄を授けてあげるから。とりあえず宿屋にいこ？", _witchFace, FaceType.Right);
        yield return BlackoutGameOver(Ends.EndType.LegendaryWitch, LegendaryWitch);
    }

    private IEnumerator LeaveAlone()
    {
        yield return Msg("あら？二人とも、気にいらなかったかしら？", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("なんか嫌な予感がして･･･", _heroFace, FaceType.Left);
        yield return Msg("そうなの、じゃあとりあえず一人で旅に出たら？そのうち気の合う仲間に出会うかもしれないわよ", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("そうですね", _heroFace, FaceType.Left);
        yield return Msg("勇者には俺という得がたい仲間もいるしな。剣の戦いかたぐらいなら俺が教えてやるよ", _goldenSlimeFace, FaceType.Right);
        yield return Msg("スライムの君に教えられるの？", _heroFace, FaceType.Left);
        yield return Msg("余裕だよ！！俺を誰だと思ってやがる！ゴールド様だぞ！", _goldenSlimeFace, FaceType.Right);
        yield return Msg("こうして、勇者は仲間を作らずに、とりあえず一人とスライム一匹で旅に出ることにしたのだった。", null, FaceType.None);
        stageScreenMgr.StageClear();
    }

    private IEnumerator Introduction()
    {
        yield return Msg("あら、可愛い坊やね。仲間が欲しいの？", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("あなた、運がいいかもしれないわね。ちょうど、この世界最強の戦士と世界最強の魔法使いが仲間を探しに来てるのよ", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("そんな凄い人たちが仲間になってくれるんですか？", _heroFace, FaceType.Left);
        yield return Msg("その人達が探してる仲間の条件が可愛い少年だから、あなたがぴったりなのよ。ほら、仲間にしたい方に声をかけてみるといいわ。", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("あ、二人は犬猿の仲だから二人を仲間にするのはやめておいたほうがいいかもしれないわよ。", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("どっちを仲間にするか決めたら私に話しかけてね。パーティーとして登録してあげるから", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("ご親切にありがとうございます", _heroFace, FaceType.Left);
    }

    private IEnumerator ClickWarrior()
    {
        yield return Msg("はぁはぁ、もしかして仲間になりたいのかな？君なら大歓迎だよ！はぁはぁ", _warriorFace, FaceType.Right);
        Game.PlaySe(Game.ComedySe);
        yield return Msg("戦士の息が荒い！興奮しているようだ。", null, FaceType.None, false);
        yield return Options("さそう", "さそわない");
        if (SelectedOptionIndex == 1)
        {
            yield return Msg("少し考えさせてください", _heroFace, FaceType.Left);
            yield break;
        }
        yield return Msg("おぉ！！それは素晴らしい！！さぁさっそく宿屋へ･･･いや旅に出ようじゃないか", _warriorFace, FaceType.Right);
        _warrior.Element.Hide();
        yield return GetItem(_warriorDef);
        _joinedWarrior = true;
        if (_joinedWitch) yield return JoinedWitchAndWarrior();
    }

    private IEnumerator ClickWitch()
    {
        yield return Msg("可愛い･･･私を恋人、もしくは仲間にしたいの･･･？", _witchFace, FaceType.Right, false);
        yield return Options("さそう", "さそわない");
        if (SelectedOptionIndex == 1)
        {
            yield return Msg("少し考えさせてください", _heroFace, FaceType.Left);
            yield break;
        }
        yield return Msg("嬉しい･･･じゃあ教会で誓いの儀式をあげましょう･･･永遠の愛を誓う儀式をね･･･", _witchFace, FaceType.Right);
        _witch.Element.Hide();
        yield return GetItem(_witchDef);
        _joinedWitch = true;
        if (_joinedWarrior) yield return JoinedWitchAndWarrior();
    }

    private IEnumerator JoinedWitchAndWarrior()
    {
        yield return Delay(0.5f);
        _witch.Element.Show();
        _warrior.Element.Show();
        Globals.SetAlpha(_witch, 0);
        Globals.SetAlpha(_warrior, 0);
        var seq = World.Tweens.Sequence();
        seq.Append(World.Tweens.Fade(_witch, 1f, 0.6f));
        seq.Join(World.Tweens.Fade(_warrior, 1f, 0.6f));
        yield return Seq(seq);
        yield return Delay(0.5f);
        yield return Msg("なんだお前･･･お前まで仲間になったのか？", _warriorFace, FaceType.Left);
        yield return Delay(0.1f);
        yield return StepWarrior(50, 0.3f);
        yield return Msg("我ら戦士が勇敢に戦ってる時に、後ろからぱしゅぱしゅ魔法をうつしかない脳がない、卑怯な魔法使いが！！", _warriorFace, FaceType.Left);
        yield return Msg("私たち魔法使いの魔法をうつための時間を稼ぐしか脳がない、頭が筋肉で出来てる脳筋戦士にそんなこと言われたくないの", _witchFace, FaceType.Right);
        yield return StepWarrior(70, 0.2f);
        Game.PlaySe(Game.SwordSe);
        yield return Msg("なんだと貴様！！言わせておけば！！", _warriorFace, FaceType.Left);
        yield return Msg("白黒つけるなの？", _witchFace, FaceType.Right);
        yield return Delay(0.4f);
        yield return Msg("こうして最強の戦士と最強の魔法使いの壮絶な戦いが始まった。その戦いは三日三晩続き、後の伝説となった。", null, FaceType.None);
        yield return Msg("そして勇者は、店が壊滅した酒場の女主人に。", null, FaceType.None);
        yield return Msg("こら、だめっていったでしょ？しょうがない子ね。この損害はその体で払ってもらいますからね", _womanShopkeeperFace, FaceType.Right);
        yield return Msg("すいません･･･", _heroFace, FaceType.Left);
        yield return Msg("こうして勇者は女主人の下で働くことになった。", null, FaceType.None);
        yield return Msg("やがて、店を継ぎ、酒場のチェーン展開を進め、他業種にも手を伸ばし、王都でも有数の大商人となった。", null, FaceType.None);
        yield return GoToEnd(Ends.EndType.WealthyMerchant, true, true);
    }

    private IEnumerator TwoMinuteElapsed()
    {
        yield return Delay(0.4f);
        yield return Msg("おい魔法使い、お前がいるせいで、どちらにするかあの子が悩んでしまって決まらないじゃないか。ここは気を遣って出ていってくれないか？", _warriorFace, FaceType.Left);
        yield return Msg("あんたこそ出て行けばいいんじゃないの？", _witchFace, FaceType.Right);
        yield return Delay(0.5f);
        yield return Msg("ふっ、こうなったら", _warriorFace, FaceType.Left);
        yield return JumpWarrior();
        Game.PlaySe(Game.SwordSe);
        yield return Delay(0.5f);
        yield return Msg("実力で勝負をつけるしか", _witchFace, FaceType.Right);
        yield return Delay(0.5f);
        yield return Msg("ないようだな！！", _warriorFace, FaceType.Left);
        yield return BlackoutGameOver(Ends.EndType.KillEachOther, KillEachOther);
    }

    private IEnumerator ThreeWarrior()
    {
        yield return Msg("その後、戦士と結婚した勇者は、彼女と共に戦士ギルドを設立し、新たな戦士の育成に励むことになった。", null, FaceType.None);
        yield return Msg("とくに二人との間に生まれた三人の子供は後に伝説の三戦士として後に語り継がれることになる。", null, FaceType.None);
    }

    private IEnumerator LegendaryWitch()
    {
        yield return Msg("こうして、勇者は最強の魔法使いに弟子入りして、生きていくことになった。やがて、世界の全ての魔法を極め伝説の魔法使いと呼ばれるようになった", null, FaceType.None);
    }

    private IEnumerator KillEachOther()
    {
        yield return Msg("女戦士と魔法使いは壮絶な戦いの末、相打ちになってしまった。勇者をめぐって二人の世界最強レベルの人間がいなくなってしまった。", null, FaceType.None);
        yield return Msg("その噂は悪い風に伝わり、勇者はパーティークラッシャーと言われ敬遠され、その後、勇者の仲間になろうとするものはいなかった。", null, FaceType.None);
    }

    private IEnumerator ClickMiddleAgedMan()
    {
        yield return Msg("魔王？強いよね。序盤中盤終盤隙がないと思うよ。でもおいら負けないよ", _middleAgedManFace, FaceType.Right);
        yield return Msg("･･･はい？", _heroFace, FaceType.Left);
        yield return Msg("な、なんだ聞いてたんか？で、どう思う？この台詞でそこの姉さん二人口説けると思うかい？", _middleAgedManFace, FaceType.Right);
        yield return Msg("どうでしょう", _heroFace, FaceType.Left);
        yield return Msg("うーん、かっこいいとおもったが、いまいちだっただか･･･さっき一度口説いた時に殴られたから、次は万全を期したいのだよ。", _middleAgedManFace, FaceType.Right);
        yield return Msg("まぁ美女に殴られるのはそれはそれでいいもんだけど･･･", _middleAgedManFace, FaceType.Right);
        yield return Msg("（変態だこの人）", _heroFace, FaceType.Left);
        yield return Msg("ところで少年、なかなか可愛い顔立ちをしてるだ。お姉さんとか妹さんはエロくてビッチだったりしないだか？", _middleAgedManFace, FaceType.Right);
        yield return Msg("･･･姉も妹もいません", _heroFace, FaceType.Left);
        yield return Msg("それは残念だ", _middleAgedManFace, FaceType.Right);
    }

    private IEnumerator Hint()
    {
        yield return Msg("クリアの仕方\r\n30秒経過した時点で女主人に話しかける。", null, FaceType.None);
        yield return Msg("エンド回収の仕方\r\nNo.4:両方をさそう。\r\nNo.5:女戦士を誘って女主人に話しかける。\r\nNo.6:女魔法使いを誘って女主人に話しかける。", null, FaceType.None);
        yield return Msg("No.7:一分たってから二人の元を一度離れてから、もう一度もどる", null, FaceType.None);
    }
}
