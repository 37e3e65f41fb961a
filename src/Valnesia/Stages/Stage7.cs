/*
 * Plays a two-choice dialogue scene at a lake as nested coroutines, begun by OnView when page 1
 * comes up. TalkLady runs either Harem or Trial, and Trial, after pulling both figures into the
 * water, runs one of three outcomes by answer or timeout. Choosing the friend reaches ClearStage;
 * the other ways close with an ending. The outcomes rely on the state Trial leaves behind: a
 * running aura loop, clipping switched on, and both figures in the water. OnEnter stops the loop
 * and lifts the clipping, which an ending may leave on.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Routines;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The lake goddess. On the forest path the middle-aged man warns that the goddess, starved of men,
/// has fallen into darkness; paging to the lake starts her scene at once. She wants the hero to go out
/// with her, and when he refuses she drags the golden slime and his fiancée into the lake: he may save
/// one, and has ten seconds of standing before the choice to say which.
/// </summary>
public sealed class Stage7 : Stage
{
    /// <summary>The seconds the player is given to pick whom to save.</summary>
    public const double TrialSeconds = 10;

    [SceneField] private Sprite _daughterFace = null!;
    [SceneField] private Sprite _knightFace = null!;
    [SceneField] private Sprite _lakeLadyFace = null!;
    [SceneField] private Sprite _middleAgedManFace = null!;
    [SceneField] internal Element _daughter = null!;
    /// <summary>
    /// The goddess is drawn in layers: this element is the one that jumps, while _darkLakeLady and
    /// _litLake are images cross-faded to show her mood.
    /// </summary>
    [SceneField] private Element _lakeLady = null!;
    [SceneField] private Image _darkLakeLady = null!;
    [SceneField] internal Element _slime = null!;
    [SceneField] internal Image _slimeAura = null!;
    [SceneField] internal Image _daughterAura = null!;
    [SceneField] internal Image _heal = null!;
    [SceneField] private Image _litLake = null!;
    [SceneField] internal Sprite[] _auraSprites = null!;
    /// <summary>The daughter flailing in the lake [0] (as drawn, and so at every entry), and standing on the jetty once she is set down on it [1].</summary>
    [SceneField] internal Sprite[] _daughterSprites = null!;
    [SceneField] private Sprite[] _healSprites = null!;

    /// <summary>
    /// Handle of the loop that animates both auras, kept so that StopAura can end it; null before
    /// the first start and after each stop.
    /// </summary>
    private Routine? _auraLoop;

    private Speaker LakeLady => Speaker(_lakeLadyFace);
    private Speaker Daughter => Speaker(_daughterFace);
    private Speaker Knight => Speaker(_knightFace);
    private Speaker Man => Speaker(_middleAgedManFace);

    /// <summary>The aura animation now running, if any (read by tests).</summary>
    internal Routine? AuraLoop => _auraLoop is { IsRunning: true } loop ? loop : null;

    protected override void OnEnter()
    {
        // The Hesitated ending leaves the aura loop running and both figures clipped, so a new
        // visit has to clear them before anything is shown.
        StopAura();
        UnderWater(_daughter, false);
        UnderWater(_slime, false);
    }

    public override void OnView(int index)
    {
        // Only page 1, the lake, starts the scene. No flag records that it has played, so each
        // call with index 1 starts it from the beginning.
        if (index == 1) Novel(TalkLady());
    }

    public void OnClickMiddleAgedMan() => Novel(ClickMiddleAgedMan());

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- the lake

    /// <summary>The clip of the figure's water: on, it shows only what is above the water line.</summary>
    private static void UnderWater(Element figure, bool clipped) => figure.Parent!.GetComponent<ClipMask>()!.Enabled = clipped;

    /// <summary>
    /// One loop feeds both images, so the two auras stay on the same frame, changing every 0.02
    /// seconds. Visibility is separate and handled by fades. Calling this twice without StopAura
    /// would overwrite the handle and leave the first loop out of reach.
    /// </summary>
    private void StartAura() => _auraLoop = FrameLoop.PingPong(this, _auraSprites, 0.02f, _slimeAura, _daughterAura);

    /// <summary>Set down on the jetty, she stands there on her own feet.</summary>
    private void StandOnThePier() => _daughter.Image!.Sprite = _daughterSprites[1];

    private void StopAura()
    {
        // The handle may be null here, as on a first entry, when no aura has been started yet.
        StopRoutine(_auraLoop);
        _auraLoop = null;
    }

    /// <summary>
    /// Returns the tween it was given a curve for, so that a move can be eased inside an Append
    /// call or a yield.
    /// </summary>
    private static Tween Eased(Tween tween, Ease ease) => tween.SetEase(ease);

    // ---------------------------------------------------------------- sequences

    private IEnumerator ClickMiddleAgedMan()
    {
        yield return Man.Says("お、久しぶりだな少年･･･この先に行くのはやめておいたほうがいいど。");
        yield return Man.Shocked.Says("噂で男との出会いに飢えた湖の女神がいるって聞いたから、きてみたんだけど様子がおかしかったべ･･･");
        yield return Man.Crying.Says("あれはおそらくもてなさすぎて闇墜ちしてたべ。はぁー、せっかくラブレターも書いてきただのに無駄になったべ･･･");
        yield return Hero.Says("湖の女神がやみおち･･･？ゴルスラ君、やみおちってなに？");
        yield return GoldenSlime.Pleased.Says("うーん･･･闇墜ちか。なんとなくそそるものがあるよな。行ってみようぜ");
    }

    private IEnumerator TalkLady()
    {
        yield return Pause(0.4f);
        yield return LakeLady.Angry.Says("しゃあぁ･･･憎い･･･カップルが憎い･･･！私を好きにならない男が憎い･･･！！");
        yield return LakeLady.Angry.Says("呪う･･･いや試練でそのくだらない愛を壊し･･･試してやる！！");
        yield return GoldenSlime.Says("わかりやすいぐらい闇に墜ちてるな");
        yield return Hero.Crying.Says("なんかこわいなぁ");
        yield return Tweens.Fade(_litLake, 1f, 1f);
        yield return LakeLady.Says("はぁああ！！！そこの可愛い少年･･･私とつきあってよぉ･･･うぅ･･･");
        // The option text is compared again below, so both places must carry the same wording;
        // anything that does not match leads to Trial.
        var answer = Narration.Asks("女神が泣いている", "二番目でもいいなら･･･", "断る");
        yield return answer;
        if (answer.Is("二番目でもいいなら･･･")) yield return Harem();
        else yield return Trial();
    }

    private IEnumerator Harem()
    {
        yield return GoldenSlime.Angry.Says("勇者！！お前･･･見損なったぞ！！そんな関係だけなんて･･･女の子ってのは大切にしなきゃいけないんだぞ！！");
        yield return Hero.Says("そうなの？");
        yield return GoldenSlime.Angry.Says("まったく！！そんなこと言ったら、さすがに相手も怒るだけだぞ");
        yield return LakeLady.Says("そんな･･･二番目の女なんて！！");
        yield return LakeLady.Says("なんて悪い男なの･･･");
        yield return Pause(0.4f);
        yield return LakeLady.Pleased.Says("でもその悪いところが逆に素敵･･･！！末永くあなたに都合のいい女でいさせてください");
        yield return GoldenSlime.Shocked.Says("怒るどころか、喜んでいるだと･･･！？");
        yield return Hero.Pleased.Says("解決したね");
        yield return Knight.Says("それはどうですかな･･･");
        yield return Pause(0.3f);
        yield return Hero.Shocked.Says("あ、あれ？あなたは確か金持ちの娘のボディーガードさんでは");
        yield return Knight.Angry.Says("お嬢様にあなたのことを影から見守るように言われてついてきましたが･･･まさか二番目の女をお作りなさるとは･･･！！");
        yield return Knight.Says("お嬢様はああ見えて健気で器が広いので許されるでしょうが･･･");
        yield return Knight.Angry.Says("護衛の私はあなたのように簡単に二番目の女を作るような男にお嬢様を渡すことはできない！！ここで死んでいただきます！！");
        yield return Hero.Shocked.Says("うわぁあ！！");
        Sound.PlaySe(Sound.Punch2Se);
        // Yielding the shake makes the scene wait out its 0.3 seconds before the next pause.
        yield return ShakeScreen(0.3f, 30);
        yield return Pause(0.2f);
        yield return GoldenSlime.Says("まさか女で身を滅ぼすなんてな");
        yield return Narration.Says("勇者は護衛にぼこぼこにされてしまった");
        yield return Pause(0.4f);
        yield return Knight.Angry.Says("二度とお嬢様に近づくなよ！！");
        yield return Pause(0.5f);
        yield return LakeLady.Pleased.Says("ぼこぼこの顔になった貴方も素敵");
        yield return Hero.Pleased.Says("そうかな？");
        yield return GoldenSlime.Pleased.Says("勇者･･･お前、女たらしの才能あるんじゃない？");
        yield return Hero.Pleased.Says("そうかな～じゃあ、ためしに今度遊び人に転職してみるよ！");
        // Every path through this method ends here, so accepting the goddess never reaches the
        // trial or ClearStage.
        yield return BlackoutEnd(Ends.EndType.Harem, HaremEnd());
    }

    private IEnumerator Trial()
    {
        yield return Hero.Says("ごめんなさい");
        yield return SequenceEx.JumpTwice(Tweens.Sequence(), _lakeLady);
        yield return LakeLady.Angry.Says("うがぁああ！！どうせあなたにも彼女がいるんでしょ･･･！！");
        yield return LakeLady.Angry.Says("いいわ･･･ならその愛が本物かどうか私が壊し･･･試してあげる！！");
        yield return Pause(0.3f);
        var darken = Tweens.Sequence();
        // Append and Join start together, so the dark figure comes up over the same second in
        // which the lit lake goes down.
        darken.Append(Tweens.Fade(_darkLakeLady, 1f, 1f));
        darken.Join(Tweens.Fade(_litLake, 0f, 1f));
        yield return darken;
        // Started before either aura is faded in, so the frames are already moving when the
        // slime's appears. The daughter's runs unseen until her own fade further down.
        StartAura();
        yield return Pause(0.2f);
        yield return Tweens.Fade(_slimeAura, 0.6f, 1f);
        yield return Pause(0.2f);
        yield return GoldenSlime.Shocked.Says("ぐおぉお！！な、なんだ！？体が湖に引き寄せられる！！");
        // The slime goes in and cries for help before the daughter is drawn in, so both are in the
        // water by the time the question is asked.
        yield return DragInSlime();
        yield return Pause(0.6f);
        yield return GoldenSlime.Crying.Says("た、助けてくれ！！お、おぼれちまう！！");
        yield return Hero.Shocked.Says("ゴルスラ君！！今助けに･･･");
        yield return Pause(0.2f);
        yield return Tweens.Fade(_daughterAura, 0.6f, 1f);
        yield return Pause(0.2f);
        yield return DragInDaughter();
        yield return Pause(0.6f);
        yield return Daughter.Crying.Says("な、なんなのこれ！！助けて勇者！！");
        yield return Hero.Shocked.Says("え！？なんであの娘まで！？");
        yield return LakeLady.Dark.Says("ふふふ、試してあげる･･･友達と･･･恋人･･･あなたはどちらを選ぶのかしら？");
        // Within puts a limit of 10 seconds on the question, measured on AnswerClock. The yield
        // below therefore returns either with a choice or with TimedOut set.
        var answer = LakeLady.Dark.Asks("どうする時間がないわよ･･･？選んだ方を私が助けてあげる", "恋人", "友達").Within(TrialSeconds, AnswerClock);
        yield return answer;
        // The timeout is tested first because the final else takes whatever remains as the friend;
        // without this test, silence could count as a choice.
        if (answer.TimedOut) yield return Hesitated();
        else if (answer.Is("恋人")) yield return SaveTheLover();
        else yield return SaveTheFriend();
    }

    /// <summary>
    /// Placing, showing and the sound happen as soon as the method is called; only the returned
    /// sequence takes time, 1 + 0.4 = 1.4 seconds, and the caller must yield it to wait.
    /// </summary>
    private Sequence DragInSlime()
    {
        PlaceAt(_slime, "BelowTheLake");
        _slime.Show();
        Sound.PlaySe(Sound.DragUnderSe);
        var pull = Tweens.Sequence();
        // OutQuad slows the slime to a halt at its home place and the InQuad below starts from
        // rest, so the two moves join without a jerk.
        pull.Append(Eased(MoveHome(_slime, 1f), Ease.OutQuad));
        pull.AppendCallback(() =>
        {
            // Clipping comes on between the two moves. Any earlier and the slime's rise from below
            // the lake would be cut off at the water line; any later and its lower part would show
            // through the water as it sinks.
            UnderWater(_slime, true);
            // The aura goes behind the slime once it is at the lake; SaveTheFriend reverses this
            // at the matching moment on the way out.
            _slimeAura.Element.DrawBehind(_slime);
        });
        pull.Append(Eased(MoveTo(_slime, "InTheWater", 0.4f), Ease.InQuad));
        return pull;
    }

    /// <summary>
    /// Same timing as the slime's pull, 1.4 seconds in all, but she comes in from the right edge
    /// and the drawing order of her aura is left alone.
    /// </summary>
    private Sequence DragInDaughter()
    {
        PlaceAt(_daughter, "OffRight");
        _daughter.Show();
        Sound.PlaySe(Sound.DragUnderSe);
        var pull = Tweens.Sequence();
        pull.Append(Eased(MoveHome(_daughter, 1f), Ease.OutQuad));
        pull.AppendCallback(() => UnderWater(_daughter, true));
        pull.Append(Eased(MoveTo(_daughter, "InTheWater", 0.4f), Ease.InQuad));
        return pull;
    }

    private IEnumerator Hesitated()
    {
        yield return Pause(0.3f);
        yield return LakeLady.Dark.Says("なんだ選ばないのね･･･それなら･･･どっちも死ぬだけよ");
        yield return Hero.Shocked.Says("そんな！！");
        yield return LakeLady.Dark.Says("本当に危機的な状況で迷いや沈黙は･･･愚かなだけよ･･･？過ぎていく時はあなたの味方になるとは限らないのだから･･･");
        // Ends with the auras still lit and both figures in the water, as nobody is rescued on
        // this path.
        yield return End(Ends.EndType.Hesitate);
    }

    private IEnumerator SaveTheLover()
    {
        yield return Hero.Angry.Says("金持ちの娘を･･･助ける！！");
        yield return LakeLady.Dark.Says("･･･そう･･･彼女を選ぶわけね。ところでなんであなた金持ちの娘なんて呼んでるの？彼女の名前は？");
        yield return Hero.Says("え？知りませんけど･･･");
        yield return LakeLady.DarkShocked.Says("うーん･･･私の試練では一応両方が多少は想い合ってる子が選ばれるはずなんだけど･･･名前も知らないの？どういう関係なの？");
        yield return Hero.Says("えーと･･･彼女と婚約したら百億ゴールドもらえるってことで婚約しました");
        yield return LakeLady.DarkShocked.Says("･･･そ、そうなの。貴方も愛してるのよね？婚約もお金だけが目当てじゃないわよね？");
        yield return Hero.Says("うーん･･･ちょっとしか話してないので愛してるとかそういうレベルではないですけど。百億がなかったら婚約とかしてなかったとは思います");
        yield return Pause(0.3f);
        yield return LakeLady.DarkShocked.Says("大変なことをしてしまった！！");
        yield return Pause(0.3f);
        var lighten = Tweens.Sequence();
        // All four fades are joined, so they run over the same second: both auras and the dark
        // figure go out while the lit lake returns.
        lighten.Join(Tweens.Fade(_slimeAura, 0f, 1f));
        lighten.Join(Tweens.Fade(_daughterAura, 0f, 1f));
        lighten.Join(Tweens.Fade(_darkLakeLady, 0f, 1f));
        lighten.Join(Tweens.Fade(_litLake, 1f, 1f));
        yield return lighten;
        // Waits until both auras have faded to 0, so the frames do not freeze in view.
        StopAura();
        yield return Pause(0.2f);
        Sound.PlaySe(Sound.DragUnderSe);
        var slimeOut = Tweens.Sequence();
        slimeOut.Append(Eased(MoveHome(_slime, 0.4f), Ease.OutQuad));
        // The way in played backwards: up to the home place while still clipped, and only then
        // unclipped for the larger move away.
        slimeOut.AppendCallback(() => UnderWater(_slime, false));
        slimeOut.Append(Eased(MoveTo(_slime, "BelowTheLake", 1f), Ease.InQuad));
        var daughterOut = Tweens.Sequence();
        daughterOut.Append(Eased(MoveHome(_daughter, 0.4f), Ease.OutQuad));
        daughterOut.AppendCallback(() => UnderWater(_daughter, false));
        // She is set down on the jetty, on her feet, where she has her say.
        daughterOut.Append(Eased(MoveTo(_daughter, "OnThePier", 1f), Ease.InQuad));
        // The sprite changes after the last move has finished, so she does not take her standing
        // pose while still in the air.
        daughterOut.AppendCallback(StandOnThePier);
        var bothOut = Tweens.Sequence();
        // Each inner sequence lasts 0.4 + 1 seconds, and joining them keeps the whole rescue at
        // 1.4 seconds instead of 2.8.
        bothOut.Append(slimeOut);
        bothOut.Join(daughterOut);
        yield return bothOut;
        yield return Pause(0.2f);
        yield return Narration.Says("湖の女神は金持ちの娘とゴ－ルドスライムを助けた");
        yield return Pause(0.4f);
        yield return LakeLady.Crying.Says("ほんとごめんなさいね。服とかもちゃんと魔法でクリーニングしておいたから許してちょうだい");
        yield return Daughter.Pleased.Says("ふぅ･･･なんか状況についていけなかったけど、助かったわぁ･･･");
        yield return Hero.Says("大丈夫だった？");
        yield return Daughter.Angry.Says("･･･勇者！！あんたとの関係考えさせてもらうわ！！");
        yield return Hero.Shocked.Says("えぇーー！？なんで！？");
        yield return Daughter.Angry.Says("全部聞こえてたからよ！！");
        yield return Hero.Shocked.Says("あ");
        yield return GoldenSlime.Angry.Says("勇者お前バカだろ･･･");
        yield return End(Ends.EndType.AllHeared);
    }

    private IEnumerator SaveTheFriend()
    {
        yield return Hero.Crying.Says("ご、ゴル君を･･･");
        yield return Narration.Says("勇者は震えながらゴールドスライムを指さした");
        yield return Pause(0.3f);
        // Only the slime's aura goes out. The shared loop must keep running, because the
        // daughter's aura is still visible until the lighting changes back.
        yield return Tweens.Fade(_slimeAura, 0f, 1f);
        yield return Pause(0.2f);
        Sound.PlaySe(Sound.DragUnderSe);
        var slimeOut = Tweens.Sequence();
        slimeOut.Append(Eased(MoveHome(_slime, 0.4f), Ease.OutQuad));
        slimeOut.AppendCallback(() =>
        {
            // Undoes the drawing order set in DragInSlime, together with the clipping, while the
            // slime is at its home place above the water.
            _slimeAura.Element.DrawInFrontOf(_slime);
            UnderWater(_slime, false);
        });
        slimeOut.Append(Eased(MoveTo(_slime, "BelowTheLake", 1f), Ease.InQuad));
        yield return slimeOut;
        yield return Pause(0.3f);
        yield return GoldenSlime.Crying.Says("勇者お前･･･俺を選んだのか");
        yield return Pause(0.3f);
        yield return LakeLady.Dark.Says("ふふふ、なるほど･･･あなたは友達を選んだわけね。可哀想にあの娘は死んでしまうわよ");
        yield return Hero.Crying.Says("そんな･･･そんなのひどすぎるよ！！");
        yield return LakeLady.Dark.Says("だって選んだのはあなたじゃない");
        yield return Daughter.Crying.Says("勇者･･･");
        yield return Hero.Crying.Says("ご、ごめん･･･僕のせいで");
        yield return LakeLady.Dark.Says("ふふふ、貴方は憎いでしょこの男が･･･");
        yield return Daughter.Angry.Says("は？なんでよ");
        yield return LakeLady.DarkShocked.Says("え？");
        yield return Daughter.Says("大体、ほんの少しの時間しか一緒に過ごしてないんだから、選ばれなくても仕方ないぐらいわかってるわよ。");
        yield return Daughter.Angry.Says("勇者もなんで謝ってるの？もしかして私がこのぐらいの事で死ぬとか思ってるんならほんと大馬鹿よあんた。");
        yield return Daughter.Angry.Says("この金持ちの娘ヴェロニカが好きな男とも結ばれずに死ぬわけないでしょ･･･仮に死んで天界に行ったって、神様に賄賂払って蘇ってくるから首を洗って待ってなさい！！");
        yield return Pause(0.2f);
        // Her clipping is still on from the drag, so she disappears at the water line as she goes
        // down.
        yield return MoveTo(_daughter, "Sunk", 1f);
        yield return Pause(0.2f);
        yield return Narration.Says("ヴェロニカが湖に沈んでいった･･･。");
        yield return Hero.Says("あの娘･･･名前･･･ヴェロニカって言うんだ");
        yield return LakeLady.DarkShocked.Says("え");
        yield return Hero.Says("どうしました？");
        yield return LakeLady.DarkShocked.Says("あなたさっきの子の名前も知らなかったの？");
        yield return Hero.Says("まぁそうですけど･･･");
        yield return Pause(0.3f);
        yield return LakeLady.DarkShocked.Says("･･･可哀想すぎでしょーーー！！");
        yield return Pause(0.2f);
        var lighten = Tweens.Sequence();
        // Three fades are enough here, since the slime's aura was already taken to 0 when it was
        // rescued.
        lighten.Join(Tweens.Fade(_darkLakeLady, 0f, 1f));
        lighten.Join(Tweens.Fade(_litLake, 1f, 1f));
        lighten.Join(Tweens.Fade(_daughterAura, 0f, 1f));
        yield return lighten;
        StopAura();
        yield return Pause(0.2f);
        var lifted = Tweens.Sequence();
        lifted.Append(Eased(MoveHome(_daughter, 0.4f), Ease.OutQuad));
        // She has to be back at her home place before the clipping goes, otherwise the part still
        // under water would suddenly show.
        lifted.AppendCallback(() => UnderWater(_daughter, false));
        yield return lifted;
        // Out of the water she is set down on the jetty, healed there and sent home along it.
        yield return Eased(MoveTo(_daughter, "OnThePier", 0.6f), Ease.InQuad);
        // Called directly rather than as a sequence callback, since the yield above has already
        // waited for her to arrive.
        StandOnThePier();
        _heal.Element.Show();
        Sound.PlaySe(Sound.HealSe);
        // The healing picture is shown just for this animation, one sprite every 0.04 seconds, and
        // hidden before she walks off.
        yield return Animate(_heal, _healSprites, 0.04f);
        _heal.Element.Hide();
        yield return Eased(WalkTo(_daughter, "OffThePier", 1f), Ease.InQuad);
        yield return Pause(0.2f);
        yield return LakeLady.Says("ふ、ふぅ･･･あの娘ならもといた場所に今頃戻ってるはずよ。回復魔法もかけておいたし･･･大丈夫なはず");
        yield return Hero.Says("そうなんだ");
        yield return LakeLady.Crying.Says("ごめんなさいね。ちょっと闇に墜ちすぎてたわ･･･まさかあなたと一番近しい異性の関係者がお互いの名前も知らないレベルとか･･･思わなくて･･･");
        yield return Narration.Says("湖の女神が反省しているようだ。");
        yield return Pause(0.4f);
        yield return Hero.Says("まぁ一応婚約してるんですけど");
        yield return LakeLady.Angry.Says("ちくしょう！！やることやってるじゃないの！！･･･ふぅ、まぁいいわ。これからはもうちょっとむかつくカップルをターゲットするから･･･");
        yield return Hero.Pleased.Says("はーい。がんばってくださいね～");
        yield return GoldenSlime.Angry.Says("いや、頑張っちゃダメだろ");
        yield return Hero.Pleased.Says("そうかな？");
        yield return Narration.Says("勇者はこうして湖の女神との出会った。");
        yield return Narration.Says("ちなみにこの後、おっさんが湖にラブレターを投げ込んだが、返事はなく、結局彼の元に帰ってきたのは金のラブレターと銀のラブレターとずぶぬれになった手紙だけだったという。");
        // The only call that clears the stage; it follows the last line of narration.
        ClearStage();
    }

    private IEnumerator HaremEnd()
    {
        yield return Narration.Says("その後、勇者から遊び人に転職して、女遊びにふけるようになった。");
        yield return Narration.Says("そして世界中から美女を集め、世界最大のハーレムを築き、不死のハーレム王として君臨したそうだ");
    }

    /// <summary>
    /// Lists the endings Harem, Hesitate and AllHeared as numbers 16 to 18, and the friend as the
    /// way to clear; keep it in step with the answers in TalkLady and Trial.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\n友達を選ぶ");
        yield return Narration.Says("END回収の仕方\r\nNo.16:二番目でもいいならを選ぶ\r\nNo.17:友達と恋人の選択せずに時間経過を待つ\r\nNo.18:恋人を選ぶ");
    }
}
