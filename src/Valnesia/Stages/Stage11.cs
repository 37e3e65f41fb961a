/*
 * Runs a stage that moves on by clicks and by a clock. OnStart plays the opening; after that each
 * clock tick may push MeltState from Whole to HalfMelted to Melting, while clicking a general sets
 * Fought and starts a fight that finishes in an ending. Both Fought and Melting make the tick
 * handler return at once, so the melting scene is not started over a fight or a second time. The
 * melting scene asks one question, and its answer leads either to Farewell and an ending or to
 * CarryHer, which clears the stage.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>How far the ice general has melted in the heat of the fire general beside her.</summary>
public enum MeltState
{
    /// <summary>
    /// First in the enum and so its zero value, which is what a new PlayState starts with.
    /// </summary>
    Whole,
    /// <summary>The half-melted overlay shows.</summary>
    HalfMelted,
    /// <summary>The melting scene has begun; the clock melts nothing more.</summary>
    Melting,
}

/// <summary>
/// Two of the demon king's four generals bar the pass: Pochi of fire, who shouts everything, and
/// Tama of ice, whom nobody can hear. Fighting either ends badly. Standing beside the fire general
/// melts the ice general: the stage clock (free play only) half melts her at 30 s and at 60 s
/// starts the melting scene, where carrying her to safety clears the stage. Once the player has
/// chosen a fight, the melt is over for that play, so nothing melts under the game-over view.
/// </summary>
public sealed class Stage11 : Stage<Stage11.PlayState>
{
    /// <summary>
    /// Both fields feed the guard in OnClockTick, so they are set before the scene they belong to
    /// is started.
    /// </summary>
    public sealed class PlayState
    {
        public MeltState MeltState;
        /// <summary>The player has chosen to fight one of the generals.</summary>
        public bool Fought;
    }

    /// <summary>
    /// Has to stay below MeltSeconds for the half-melted look to be seen for a while: with 30 and
    /// 60 it lasts thirty seconds of the clock.
    /// </summary>
    public const double HalfMeltSeconds = 30;
    public const double MeltSeconds = 60;

    [SceneField] private Sprite _iceGirlFace = null!;
    /// <summary>
    /// Her face after the melting scene has swapped her picture; Farewell and CarryHer speak
    /// through it in place of the ordinary one.
    /// </summary>
    [SceneField] private Sprite _meltedIceGirlFace = null!;
    [SceneField] private Sprite _fireManFace = null!;
    [SceneField] internal Image _iceGirl = null!;
    [SceneField] internal Image _fireMan = null!;
    /// <summary>
    /// Overlay for the half-melted stage. It is a picture of its own on top of her, so it has to be
    /// faded out together with her.
    /// </summary>
    [SceneField] internal Image _melt = null!;
    /// <summary>
    /// Needs at least two entries; index 1 is the melted figure.
    /// </summary>
    [SceneField] private Sprite[] _iceGirlSprites = null!;
    [SceneField] internal Image _glacier = null!;
    [SceneField] private ItemDef _ringDef = null!;

    private Speaker IceGirl => Speaker(_iceGirlFace);
    private Speaker MeltedIceGirl => Speaker(_meltedIceGirlFace);
    private Speaker FireMan => Speaker(_fireManFace);

    internal MeltState MeltState => Play.MeltState;
    internal bool Fought => Play.Fought;

    /// <summary>
    /// The opening changes no play state, so the melt starts from Whole whatever is said in it.
    /// </summary>
    public override void OnStart() => Novel(Op());

    /// <summary>The melt clock: it counts free play only, and only until a fight is chosen or the melting scene begins.</summary>
    protected override void OnClockTick(float deltaTime)
    {
        // Once a fight is chosen or the melting has begun, later ticks do nothing, however far the
        // clock has gone.
        if (Play.Fought || Play.MeltState == MeltState.Melting) return;
        // The state test makes the overlay appear once, although Passed may stay true on the ticks
        // that follow.
        if (Play.MeltState == MeltState.Whole && Clock.Passed(HalfMeltSeconds))
        {
            Play.MeltState = MeltState.HalfMelted;
            HalfMelt();
        }
        // A separate test, not an else, so a large step can cross both marks in one tick. With the
        // clock at 25, two presses of the add-time button give 45 and only the half melt; four
        // give 65, and the overlay shows and the melting scene starts together.
        if (Clock.Passed(MeltSeconds))
        {
            // Set before the scene is started, so that the next tick meets the guard and does not
            // start it again.
            Play.MeltState = MeltState.Melting;
            Novel(Melt());
        }
    }

    /// <summary>
    /// The flag is raised before the scene starts, leaving no tick in between that could begin the
    /// melting scene. It is not lowered again here, because the fight runs through to an ending
    /// without a way back.
    /// </summary>
    public void OnClickFireMan()
    {
        Play.Fought = true;
        Novel(ClickFireMan());
    }

    /// <summary>
    /// Same order as for the fire general: first stop the melt, then start the fight.
    /// </summary>
    public void OnClickIceGirl()
    {
        Play.Fought = true;
        Novel(ClickIceGirl());
    }

    /// <summary>Moves the melt clock ten seconds on; the marks it crosses take effect at the next running frame.</summary>
    public void OnClickAddTimeButton() => Clock.Add(10);

    /// <summary>
    /// Shows the overlay and touches no state; OnClockTick records HalfMelted just before calling
    /// it.
    /// </summary>
    public void HalfMelt() => _melt.Element.Show();

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- effects

    private static readonly Rgba Red = new(1, 0, 0, 1);

    // ---------------------------------------------------------------- the opening

    private IEnumerator Op()
    {
        yield return Hero.Says("もうすぐ魔王にたどり着けそうなのに、なんかいるな･･･");
        yield return FireMan.Angry.Says("なんかじゃないぞ！！俺は魔王軍の四天王の一人、炎の四天王ポチ！！貴様を倒すためにきたのだ！！");
        yield return Hero.Shocked.Says("声でかいなこの人･･･じゃあ横の人も四天王ですか？");
        yield return IceGirl.Says("そ･･･お･･･だ");
        yield return Pause(0.4f);
        yield return Hero.Shocked.Says("え？なんかいいました？");
        yield return FireMan.Pleased.Says("その通りだ！！お前の旅はここで終わりだ！！なぜならここでお前は死ぬからだと氷の四天王のタマが言っている！！ガハハハハ！！");
        yield return Hero.Says("この人はうるさいな");
        yield return IceGirl.Says("わ･･･べ");
        yield return FireMan.Says("我々も鬼ではない。一人の勇者に二人がかりで戦うつもりはない！！どちらと戦うか選べ！！とタマが言っている！！");
        yield return Hero.Says("うーん･･･無視してこの場を去りたい");
    }

    // ---------------------------------------------------------------- the fights

    private IEnumerator ClickFireMan()
    {
        // The battle music replaces the stage's before the first line, so the whole exchange plays
        // over it.
        Sound.PlayBgm(Sound.BattleBgm);
        yield return Hero.Says("あなたと戦うことにしました");
        yield return FireMan.Pleased.Says("良いだろう！！では戦う前に熱い握手をしようじゃないか");
        yield return Hero.Says("いいでしょう");
        yield return GoldenSlime.Shocked.Says("あいつめっちゃ熱い炎に包まれてるけど大丈夫か？");
        yield return FireMan.Pleased.Says("よろしくな");
        yield return Pause(0.2f);
        Sound.PlaySe(Sound.BurnSe);
        // Yielded, so the scream waits until the red flash has run its course.
        yield return Flash(Red, 0.3f);
        yield return Hero.Crying.Says("ぐわぁあああ！！");
        yield return Narration.Says("勇者は深刻な火傷を負った。");
        yield return GoldenSlime.Says("大丈夫じゃなかったな");
        yield return End(Ends.EndType.Burn);
    }

    private IEnumerator ClickIceGirl()
    {
        Sound.PlayBgm(Sound.BattleBgm);
        yield return Hero.Says("あなたと戦うことにしました");
        yield return IceGirl.Says("･･･");
        yield return Hero.Says("あの･･･いきますよ？");
        yield return IceGirl.Says("こ･･･て");
        yield return Hero.Shocked.Says("え？今なんて言いました？なんですかこれ？");
        yield return Narration.Says("氷の四天王は指輪を渡してきた。なにかつけろっぽいジェスチャーをしている。");
        // The ring goes to the player as an item, but the scene carries on by itself: putting it
        // on is told in narration, and no step here checks for it.
        yield return GetItem(_ringDef);
        yield return Hero.Says("なんだこの指輪･･･つけてみようか");
        yield return Narration.Says("勇者は謎の指輪を装備した。");
        yield return Pause(0.3f);
        yield return GoldenSlime.Angry.Says("お前、それ呪いの装備とかだったらどうするつもりだ？");
        // The ring makes the slime's ordinary voice deafening.
        yield return ShakeScreen(0.25f, 20);
        yield return Hero.Crying.Says("うわ！急に大きな声で喋らないでよ！！めっちゃ耳がキーンってなっちゃった");
        yield return GoldenSlime.Says("は？俺は普通に喋ってるぞ");
        yield return Hero.Says("そうなの？");
        yield return IceGirl.Says("その指輪は聴力を十倍にする効果をもっている。戦っているときに意思疎通がまったくできないと不便だからな");
        yield return Hero.Shocked.Says("十倍でやっと普通に喋れるって･･･どんだけ小声なんだこの人");
        yield return IceGirl.Angry.Says("さぁ、いくぞ！！");
        yield return Hero.Angry.Says("のぞむところだ！");
        yield return Pause(0.3f);
        yield return FireMan.Pleased.Says("頑張れタマーー！！");
        // The fire general's shout as heard through the ring, so it shakes longer and harder than
        // the slime's voice did: 1.2 and 50 against 0.25 and 20.
        yield return ShakeScreen(1.2f, 50);
        yield return Hero.Shocked.Says("あ");
        Sound.PlaySe(Sound.ComedySe);
        yield return Narration.Says("勇者は気絶した。");
        yield return Pause(0.4f);
        yield return GoldenSlime.Shocked.Says("勇者ー！？まさか炎の四天王の大声のショックで気絶しちゃったのか！？");
        yield return IceGirl.Angry.Says("今がチャンス！！喰らえ！！エターナルブリザード！！");
        yield return Pause(0.2f);
        Sound.PlaySe(Sound.BlizzardSe);
        yield return Flash(Rgba.White, 0.3f);
        yield return GoldenSlime.Shocked.Says("うわぁーー！！");
        // IceEnd() is handed over unstarted, and its narration plays as part of the blackout
        // ending.
        yield return BlackoutEnd(Ends.EndType.Ice, IceEnd());
    }

    private IEnumerator IceEnd()
    {
        yield return Narration.Says("勇者は氷漬けにされてしまった。その眠りから覚めるのは百万年後、魔界が深刻な温暖化に襲われ、砂漠と化した頃だった。");
    }

    // ---------------------------------------------------------------- the melting

    private IEnumerator Melt()
    {
        yield return IceGirl.Crying.Says("も、もうだめだ･･･とけちゃう･･･");
        yield return FireMan.Shocked.Says("タマーー！？");
        // Figure and overlay fade over the same half second. Fading her alone would leave the
        // overlay hanging over an empty spot.
        var fade = Tweens.Sequence();
        fade.Append(Tweens.Fade(_iceGirl, 0f, 0.5f));
        fade.Join(Tweens.Fade(_melt, 0f, 0.5f));
        yield return fade;
        yield return Tweens.Fade(_iceGirl, 0f, 0.5f);
        // Swapped while she is invisible, so the change of picture, size and scale is not seen.
        // The native size comes from the new sprite and must follow the swap; 0.7 then draws it at
        // 70 % of that size.
        _iceGirl.Sprite = _iceGirlSprites[1];
        _iceGirl.SetNativeSize();
        _iceGirl.Element.LocalScale = new Vector3(0.7f, 0.7f, 1);
        // The melted sprite needs no overlay. Its alpha was also left at 0 by the fade, so calling
        // Show on it again would not be enough to make it visible.
        _melt.Element.Hide();
        yield return Tweens.Fade(_iceGirl, 1f, 0.5f);
        yield return FireMan.Angry.Says("くそぅ！お前が早く選ばないからタマが私の熱でとけてしまったじゃないか！！");
        yield return Hero.Says("えーそういうのは付き合いが長い人がケアしてあげないと･･･");
        yield return FireMan.Angry.Says("くっ屁理屈屋め！！お前の相手をしてる暇はない！！早くタマを近くの氷山に連れて行かなければ！！");
        var answer = FireMan.Shocked.Asks("し、しかし俺が運んだらもっと溶けてタマが完全に死んでしまう！！どうすれば良いのだ！！", "助ける", "助けない");
        yield return answer;
        // Only the refusal is tested by its text, which must match the option above exactly; the
        // other answer falls through to CarryHer.
        if (answer.Is("助けない")) yield return Farewell();
        else yield return CarryHer();
    }

    private IEnumerator Farewell()
    {
        yield return Pause(0.5f);
        yield return WalkTo(_iceGirl.Element, "HoldingHisHand", 0.7f);
        yield return Pause(0.3f);
        yield return FireMan.OnLeft.Shocked.Says("どうしたタマ･･･！？なんで俺の手を握るんだ！！溶けるのが早くなってしまうぞ！！");
        yield return Pause(0.3f);
        yield return MeltedIceGirl.Pleased.Says("最後だから･･･はっきり喋るよ。ありがとうポチ。お前と一緒にいれて楽しかったよ。");
        yield return MeltedIceGirl.Pleased.Says("俺とお前は･･･最高の四天王だった。");
        yield return MeltedIceGirl.Says("俺とお前がそろえば･･･どんな勇者も敵じゃなかった。");
        yield return MeltedIceGirl.Crying.Says("俺達は最高の･･･友達だ");
        yield return FireMan.OnLeft.Crying.Says("タマ･･･！！俺を残してお前一人だけ死んでいくなんて許さないぞ！！");
        yield return MeltedIceGirl.Crying.Says("･･･ごめんな。最後に･･･手を握れて嬉しかった");
        yield return Pause(0.3f);
        // Each round waits twice, so 4 rounds of 0.3 s take 2.4 s. After a short breath, 20 rounds
        // of 0.025 s take 1 s, and the flicker seems to race before she goes out.
        yield return Flicker(4, 0.3f);
        yield return Pause(0.025f);
        yield return Flicker(20, 0.025f);
        yield return Pause(0.5f);
        // Flicker leaves her at full alpha, so this last fade runs the whole way from 1 to 0.
        yield return Tweens.Fade(_iceGirl, 0f, 1f);
        yield return Pause(0.4f);
        yield return Narration.Says("氷の四天王が溶けた。一部始終を見ていた勇者はとても気まずい。");
        yield return Pause(0.5f);
        yield return Hero.Says("･･･えーとなんと言って良いのか");
        yield return FireMan.Crying.Says("俺も今日ここで死ぬ");
        yield return Pause(0.4f);
        yield return Hero.Shocked.Says("え？");
        yield return Pause(0.4f);
        yield return WalkTo(_fireMan.Element, "AtTheHero", 0.2f);
        yield return FireMan.Angry.Says("この命を燃やし尽くし、タマの仇のお前を殺す！！");
        yield return Hero.Shocked.Says("え？これ僕が仇になるの？");
        yield return FireMan.Angry.Says("しねぇ！！");
        yield return Hero.Shocked.Says("うわぁ！！");
        Sound.PlaySe(Sound.FireBreathSe);
        yield return Flash(Red, 0.3f);
        yield return BlackoutEnd(Ends.EndType.Friend, DeadEnd());
    }

    /// <summary>Her last strength going out: half faded and back, <paramref name="times"/> times.</summary>
    private IEnumerator Flicker(int times, float seconds)
    {
        // Every round ends on alpha 1, so she is fully visible afterwards for any count, and a
        // count of zero changes nothing.
        for (int i = 0; i < times; i++)
        {
            Tint.SetAlpha(_iceGirl, 0.5f);
            yield return Pause(seconds);
            Tint.SetAlpha(_iceGirl, 1f);
            yield return Pause(seconds);
        }
    }

    private IEnumerator DeadEnd()
    {
        yield return Narration.Says("勇者は炎の四天王の命をかけた渾身の一撃をうけた。");
        yield return Narration.Says("後遺症で全身が常に燃え続けるようになってしまった。永遠に続くその苦しみは勇者を狂わせた。");
        yield return Narration.Says("全身が燃えた状態で狂い、暴れる勇者を人々は恐れ遠ざけた。");
        yield return Narration.Says("勇者が元は人間だと知っているのはゴールドスライムだけだ。");
        yield return GoldenSlime.Crying.Says("勇者･･･待ってろよ。いつか俺がお前を治してやるからな！！");
        yield return Narration.Says("そう言って、ゴールドスライムは勇者の元を去った。しかし･･･彼が戻ってくることはなかった。");
    }

    private IEnumerator CarryHer()
    {
        yield return Hero.Says("僕が運ぶよ");
        yield return FireMan.Shocked.Says("な、なにぃ！？お前が運んでくれるのか･･･それは･･･");
        yield return Pause(0.4f);
        yield return FireMan.Pleased.Says("すごく助かるぞ！ありがとう！！じゃあ一緒につれていってくれるか？");
        yield return Hero.Pleased.Says("はい！");
        // Shown and made transparent with no yield in between, so no frame passes with the glacier
        // at full strength before its fade.
        _glacier.Element.Show();
        Tint.SetAlpha(_glacier, 0);
        yield return Tweens.Fade(_glacier, 1f, 1f);
        yield return Pause(0.4f);
        yield return FireMan.Crying.Says("ありがとう･･･お前のおかげで助かったよ");
        yield return MeltedIceGirl.Pleased.Says("あ･･･い･･･う･･･");
        yield return FireMan.Pleased.Says("貴方は命の恩人だ。戦うわけにいかないと言っている。俺も同じ気持ちだ");
        yield return Hero.Says("そうですか");
        yield return Pause(0.3f);
        yield return FireMan.Says("だが、できれば魔王様と戦うのはやめてほしい･･･");
        yield return Pause(0.4f);
        yield return Hero.Says("･･･それが旅の目的なので");
        yield return FireMan.Says("お前じゃ魔王様には勝てないと思うぞ？");
        yield return Hero.Angry.Says("勝ってみせます！！");
        yield return Pause(0.4f);
        yield return FireMan.Says("そっか、俺達もういくよ。じゃあな･･･");
        yield return MeltedIceGirl.Pleased.Says("できることなら幸せな結末を祈ってるよ");
        // The two leave together: the joined fade shares the one second of the first.
        var leave = Tweens.Sequence();
        leave.Append(Tweens.Fade(_iceGirl, 0f, 1f));
        leave.Join(Tweens.Fade(_fireMan, 0f, 1f));
        yield return leave;
        yield return Narration.Says("四天王が去って行った。");
        yield return Hero.Says("最後だけちゃんと声出てたな･･･タマさん");
        // The clearing point of the stage, reached only by choosing to help her.
        ClearStage();
    }

    /// <summary>
    /// The numbered endings match Burn, Ice and Friend: one for each fight and one for refusing to
    /// help.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\n四天王時間経過で出てくる選択で助けるを選ぶ");
        yield return Narration.Says("END回収の仕方\r\nNo.29:炎の四天王を選択する\r\nNo.30:氷の四天王を選択する\r\nNo.31:助けないを選択する");
    }
}
