/*
 * Plays a stage as scripted scenes: a click or drop handler hands an iterator to Novel, and the
 * iterator yields its lines, pauses, tweens and nested scenes in order. The one fact kept between
 * scenes is Play.TurnHeroGirl, which the drop scene sets and which the hero's speaker, the
 * keeper's scene and the man's click handler read. The clearing path runs from the girl's scene,
 * which gives her as an item, to dropping her on the man, choosing to drink his potion, and
 * clicking the keeper again. Scenes that move or tint a figure restore or overwrite its look
 * themselves, so their order of steps matters.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The checkpoint whose gates take away an emotion from whoever passes. The keeper lets only cute
/// girls through the back door: the short-tempered girl, handed to the middle-aged man, wins him a
/// dinner date, and the girl potion he gives in thanks turns the hero into one. The dragon and the
/// man each have an ending of their own, and the potion a third when the slime drinks it.
/// Trembling with rage is an endless loop tied to the figure that trembles, so it dies with the
/// stage wherever an ending or a retry leaves it, and the next entry puts the figure back as drawn.
/// </summary>
public sealed class Stage10 : Stage<Stage10.PlayState>
{
    /// <summary>
    /// Holds story progress alone. The hero's picture is changed separately by the TurnHeroGirl
    /// iterator, so flag and picture can differ: after the forced potion the picture is the girl's
    /// while the flag is still false.
    /// </summary>
    public sealed class PlayState
    {
        /// <summary>The hero has drunk the potion: the keeper lets her through and the man has nothing more to say.</summary>
        public bool TurnHeroGirl;
    }

    [SceneField] private Sprite _redGirlFace = null!;
    [SceneField] private Sprite _gateKeeperFace = null!;
    [SceneField] private Sprite _dragonFace = null!;
    [SceneField] private Sprite _middleAgedManFace = null!;
    [SceneField] private Sprite _heroGirlFace = null!;
    [SceneField] private Sprite _slimeGirlFace = null!;
    [SceneField] internal Element _redGirl = null!;
    [SceneField] internal Element _dragon = null!;
    [SceneField] internal Element _middleAgedMan = null!;
    [SceneField] internal Image _hero = null!;
    [SceneField] internal Image _slime = null!;
    /// <summary>
    /// A second picture of the girl, used for the dinner date. The clickable figure was hidden when
    /// she became an item, so this one is faded in at the man's side instead.
    /// </summary>
    [SceneField] internal Image _redGirlBeside = null!;
    /// <summary>
    /// Needs at least two entries: index 1 is the girl's picture, and HeroOutfit recognises the
    /// change by comparing the shown sprite with that same entry.
    /// </summary>
    [SceneField] private Sprite[] _heroSprites = null!;
    [SceneField] internal Sprite[] _slimeSprites = null!;
    [SceneField] internal ItemDef _redGirlDef = null!;
    [SceneField] internal ItemDef _girlPotionDef = null!;
    /// <summary>
    /// Frames of the transformation effect, shared by the hero and the slime; each of them carries
    /// a child picture named "Effect" on which they play.
    /// </summary>
    [SceneField] private Sprite[] _turnEffectSprites = null!;

    private Speaker RedGirl => Speaker(_redGirlFace);
    private Speaker GateKeeper => Speaker(_gateKeeperFace);
    private Speaker Dragon => Speaker(_dragonFace);
    private Speaker Man => Speaker(_middleAgedManFace);
    private Speaker HeroGirl => Speaker(_heroGirlFace, MessageWindow.FaceType.Left);

    /// <summary>The hero, with the girl's face once the potion has turned him.</summary>
    private new Speaker Hero => Play.TurnHeroGirl ? HeroGirl : base.Hero;
    private Speaker SlimeGirl => Speaker(_slimeGirlFace);

    internal bool TurnedHeroGirl => Play.TurnHeroGirl;

    public void OnClickGateKeeper() => Novel(ClickGateKeeper());

    public void OnClickRedGirl() => Novel(ClickRedGirl());

    public void OnClickDragon() => Novel(ClickDragon());

    /// <summary>
    /// Goes quiet once the flag is set, because his talk offers the potion that has by then been
    /// used. The other click handlers start their scenes in either state.
    /// </summary>
    public void OnClickMiddleAgedMan()
    {
        if (!Play.TurnHeroGirl) Novel(ClickMiddleAgedMan());
    }

    /// <summary>
    /// Checks the item without spending it; DropMiddleAgedMan calls Consume itself at the point
    /// where she says yes.
    /// </summary>
    public void OnDropMiddleAgedMan(ItemDef dropped)
    {
        // The girl is handed over only once she has agreed to dinner, so she is not used up here.
        if (Uses(dropped, _redGirlDef, consume: false)) Novel(DropMiddleAgedMan());
    }

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- animations

    /// <summary>
    /// Shaking with rage, for as long as it lasts: the loop's moves belong to the figure, so hiding
    /// the stage (an ending's retry, the title) ends it wherever it stands.
    /// </summary>
    private Sequence Tremble(Element figure)
    {
        // The two relative moves cancel out, so each 0.13 s round ends where it began: from y =
        // 100 the figure goes to 130 and back to 100. The loop has no end of its own, so it is
        // started and returned, not yielded; a scene waiting on it would hang. Killing it can
        // leave the figure anywhere in between, which is why callers note the height first.
        var loop = Tweens.Sequence();
        loop.Append(Tweens.AnchorPosY(figure, 30, 0.07f).SetRelative());
        loop.Append(Tweens.AnchorPosY(figure, -30, 0.06f).SetRelative());
        loop.SetLoops(-1);
        loop.Play();
        return loop;
    }

    /// <summary>
    /// Changes the height and keeps X, undoing whatever offset a killed tremble left behind.
    /// </summary>
    private static void SetY(Element e, float y) => e.AnchoredPosition = new Vector2(e.AnchoredPosition.X, y);

    private Sequence JumpOnce(Element e) => SequenceEx.JumpOnce(Tweens.Sequence(), e);

    /// <summary>
    /// Changes the look and leaves Play.TurnHeroGirl to the caller. The drop scene sets the flag
    /// afterwards; the forced potion leads straight to an ending and leaves it unset.
    /// </summary>
    private IEnumerator TurnHeroGirl()
    {
        _hero.Sprite = _heroSprites[1];
        // The size is taken from the new sprite, so this has to follow the swap. X and Y scale
        // then go back to 1, while Z keeps its value.
        _hero.SetNativeSize();
        _hero.Element.LocalScale = new Vector3(1, 1, _hero.Element.LocalScale.Z);
        yield return TurnEffect(_hero);
    }

    /// <summary>
    /// The target must have a child "Effect" that carries an Image, otherwise this throws with the
    /// target's path in the message. As an iterator it throws when the scene reaches this step, not
    /// when the method is called. The picture is shown for the length of the animation and hidden
    /// again, so it is ready for another run.
    /// </summary>
    private IEnumerator TurnEffect(Image target)
    {
        Sound.PlaySe(Sound.TurnIntoGirlSe);
        var effect = target.Element.Find("Effect")?.Image
            ?? throw new InvalidOperationException($"{target.Element.Path} has no picture \"Effect\"");
        effect.Element.Show();
        yield return Animate(effect, _turnEffectSprites, 0.04f);
        effect.Element.Hide();
    }

    // ---------------------------------------------------------------- the keeper

    private IEnumerator ClickGateKeeper()
    {
        // As long as the flag is unset the keeper explains the gates and hints at the back door.
        // The yield break at the end keeps this talk from running on into the clearing lines
        // below.
        if (!Play.TurnHeroGirl)
        {
            yield return GateKeeper.Pleased.Says("やぁいらっしゃい、この先を通りたいなら二つの門のどれかを通っていくといい。");
            yield return GateKeeper.Says("ただし通る前によくよく考えて選ぶように。何しろ門は通ると一つ感情が失われてしまうからね");
            yield return Hero.Shocked.Says("感情が失われる･･･？");
            yield return GateKeeper.Says("君が可愛い女の子だったら裏口から通してあげてもいいんだけどね。まぁ男じゃ無理だ、諦めてくれたまえ");
            yield break;
        }
        yield return GateKeeper.Pleased.Says("おぉ！！可愛い女の子･･･裏口から通っていいよ！");
        yield return Pause(0.3f);
        yield return HeroGirl.Pleased.Says("男だった時が嘘みたいにあっさり通れたね･･･");
        yield return GoldenSlime.Pleased.Says("可愛い女は人生がたまにイージーモードに感じられるときがあるもんさ");
        yield return Narration.Says("こうして勇者は感情を失うことなく、魔王の城へとつづく関所の門を突破した");
        // Comes after the last yield, so the stage is cleared once the closing narration has been
        // played.
        ClearStage();
    }

    // ---------------------------------------------------------------- the short-tempered girl

    private IEnumerator ClickRedGirl()
    {
        yield return Hero.Says("あのー･･･");
        yield return JumpOnce(_redGirl);
        yield return RedGirl.Angry.Says("なに気軽に話しかけてきてるのよ！！殺すわよ！！");
        yield return Hero.Shocked.Says("えぇ･･･");
        yield return Pause(0.5f);
        yield return RedGirl.Crying.Says("あ、ごめんなさい。私ってめっちゃおこりっぽくて･･･すぐきれちゃうのよ。怒りっぽい女ってもてないでしょ");
        yield return Hero.Says("そうなんですか");
        // Read before the tremble starts, while she still stands at rest; a value read later could
        // be up to 30 units too high.
        float y = _redGirl.AnchoredPosition.Y;
        var trembling = Tremble(_redGirl);
        yield return RedGirl.Angry.Says("なにがそうなんですかよ！！否定しなさいよ！！私がモテないなんて信じられません。僕とつきあってください！！ぐらい言えよ！！ほら！！宿屋連れてけぇ！！");
        // The loop has to die before the settling move begins, or two tweens would drive her
        // height at once. She may be stopped in mid-shake, so 0.1 s takes her smoothly back to y
        // instead of snapping.
        trembling.Kill();
        var settle = Tweens.Sequence();
        settle.Append(Tweens.AnchorPosY(_redGirl, y, 0.1f));
        yield return settle;
        // She leaps at the hero and lands clinging to him.
        var standing = _redGirl.AnchoredPosition;
        // The position saved just above is her settled one, read after the tremble is over and
        // before this leap overwrites it.
        var leap = LeapTo(_redGirl, "ClingingToTheHero", 90, 0.4f);
        // Inserted at time 0, the growth to 1.04 runs along with the 0.4 s leap; appended, it
        // would start only after she had landed.
        leap.Insert(0, Tweens.Scale(_redGirl, new Vector3(1.04f, 1.04f, 1), 0.4f));
        yield return leap;
        yield return Narration.Says("短気な女が勇者にしがみついてきた");
        _redGirl.Hide();
        yield return GetItem(_redGirlDef);
        // Put back while she is hidden, so the jump home is not seen. Position returns to the
        // saved value, but scale is set to exactly one, which takes her resting scale to be one.
        _redGirl.AnchoredPosition = standing;
        _redGirl.LocalScale = Vector3.One;
        yield return Hero.Shocked.Says("うわ、ついてくる･･･");
        yield return GoldenSlime.Shocked.Says("女は怖いな");
    }

    // ---------------------------------------------------------------- the dragon

    private IEnumerator ClickDragon()
    {
        yield return Dragon.Angry.Says("なんじゃわしに何かようか？");
        yield return Hero.Says("あなたもこの門を通るんですか？");
        yield return Dragon.Crying.Says("あぁ･･･わしは癇癪持ちでな。ちょっとしたことで激怒して、何回か小さな街を滅ぼしてしまってのぉ、");
        // He slumps with the sorrow of it while the hero thinks of an answer, and straightens up again.
        var slump = Tweens.Sequence();
        // Sinking and squashing to 90 % height share the same 0.4 s because the second is joined
        // to the first.
        slump.Append(MoveTo(_dragon, "Slumped", 0.4f));
        slump.Join(Tweens.ScaleY(_dragon, 0.9f, 0.4f));
        yield return slump;
        // Asking gives an object that has to be yielded before it holds a choice. Is compares
        // against the option's text, so the wording here and in the test below must stay
        // identical; a mismatch would send every answer down the burning path.
        var answer = Dragon.Crying.Asks("嫁に「あなたは怒りのポイントがよくわかないから、困る」と怒られて、この怒りの門を通って怒りの感情なくしてこないと別れると言われてしまってなぁ",
            "大変ですね", "逆鱗をさわる");
        yield return answer;
        // Done before the answer is looked at, so both branches start from an upright dragon and
        // the early exit leaves no slumped pose behind.
        var straighten = Tweens.Sequence();
        straighten.Append(MoveHome(_dragon, 0.2f));
        straighten.Join(Tweens.ScaleY(_dragon, 1f, 0.2f));
        yield return straighten;
        if (answer.Is("逆鱗をさわる"))
        {
            yield return Dragon.Shocked.Says("やめてそこは敏感なのじゃ。次やったら暗黒の炎でその身を焦がすよ？");
            yield return Hero.Crying.Says("ごめんなさい");
            yield break;
        }
        yield return Hero.Says("それは大変ですね");
        yield return Dragon.Angry.Says("なんじゃとぉ？");
        yield return Pause(0.3f);
        yield return Hero.Shocked.Says("え");
        yield return SequenceEx.JumpTwice(Tweens.Sequence(), _dragon);
        yield return Dragon.Angry.Says("わしの苦労がさもわかったように気軽に大変ですねぇじゃねぇじゃろ！？貴様わしのことをなめとるな！？");
        // Saved before the shaking starts, since the tremble runs on through the following lines,
        // the red flash and the ending.
        float y = _dragon.AnchoredPosition.Y;
        var trembling = Tremble(_dragon);
        yield return Dragon.Angry.Says("だいたいさっきから聞いてれば口の利き方も生意気じゃぁ！！土下座しながら話せぇ！！");
        yield return GoldenSlime.Shocked.Says("やばいな怒ってるぞ");
        yield return Hero.Says("ほんとに癇癪持ちだったね");
        yield return Dragon.Angry.Says("相手が灰になるまで燃え続ける暗黒の炎を喰らうがいい！！");
        yield return Hero.Shocked.Says("うわぁああ！！");
        Sound.PlaySe(Sound.FireBreathSe);
        yield return Flash(new Rgba(1, 0, 0, 0.8f), 1f);
        // Passing DarkFlameEnd() hands over an iterator whose body has not run yet; its narration
        // plays when BlackoutEnd steps through it. The two lines below are reached if this scene
        // is resumed after the ending, and they stop the loop before setting the height so it
        // cannot move him again.
        yield return BlackoutEnd(Ends.EndType.DarkFlame, DarkFlameEnd());
        trembling.Kill();
        SetY(_dragon, y);
    }

    private IEnumerator DarkFlameEnd()
    {
        yield return Narration.Says("勇者は死なない。灰になることはない。だからこそ、暗黒の炎は永遠に彼を苦しめた。");
    }

    // ---------------------------------------------------------------- the middle-aged man

    private IEnumerator ClickMiddleAgedMan()
    {
        yield return Man.Crying.Says("もうおらダメだ･･･");
        yield return Hero.Says("どうしたんですか？");
        yield return Man.Crying.Says("女の子にふられつづける人生、勇者になったらもてるかと思って必死に修行したけんども･･･行った先々で出会う美女や美少女がみんなおらになびいてくれないだ･･･");
        yield return Man.Crying.Says("これじゃなんの為に頑張っただかわからないだ。おら悲しい･･･この悲しみを抱えたまま生きていくのはつらいんだべ。");
        yield return Man.Says("だからおら、この門をくぐって悲しみを捨て、冷徹なマシーンのようにモテるために頑張るだ。女ってクールな男がすきだべ？");
        var answer = Hero.Shocked.Asks("（けっきょくもてることを諦めてはいないのか･･･）", "止める", "止めない");
        yield return answer;
        // Stopping him leads to the forced potion and an ending, and the yield break after it
        // keeps the trade offer below from following. Not stopping him only explains the trade:
        // nothing is recorded, and the drop works whether or not the player has heard this.
        if (answer.Is("止める"))
        {
            yield return Man.Angry.Says("なぜ止める");
            yield return Hero.Says("まぁ、そうやけにならなくてもいいじゃないですか");
            yield return Man.Angry.Says("止めるなら責任とってもらうだ");
            yield return Hero.Shocked.Says("え？");
            // Two steps closer, clear of the dragon; then he dashes past it at the hero.
            yield return WalkTo(_middleAgedMan, "Closer", 1f);
            yield return Man.Pleased.Says("おらが勇者になってためたお金でかったこの美少女になれる薬･･･君に飲んでおらの彼女になってもらうだ");
            yield return Hero.Shocked.Says("ちょ、それは嫌ですよ");
            yield return WalkTo(_middleAgedMan, "Closest", 0.5f);
            yield return Man.Pleased.Says("だいじょうぶだ･･･飲んだらおいらに惚れる惚れ薬の効果もついてるから");
            yield return Hero.Shocked.Says("や、やめろー！！");
            yield return WalkTo(_middleAgedMan, "AtTheHero", 0.25f);
            yield return Narration.Says("勇者は無理矢理薬を飲まされた");
            yield return TurnHeroGirl();
            yield return Pause(0.4f);
            yield return WalkTo(_middleAgedMan, "BackFromTheHero", 0.5f);
            yield return Pause(1.2f);
            yield return Man.Pleased.Says("いまどんな気持ちだ？");
            yield return Pause(0.5f);
            // Names HeroGirl outright, because Hero still picks the usual face while the flag is
            // unset.
            yield return HeroGirl.Pleased.Says("なんか・・好きです･･･");
            yield return BlackoutEnd(Ends.EndType.HeroGirl, HeroGirlEnd());
            yield break;
        }
        yield return Hero.Says("まぁ本人の自由なので口は出しませんけど");
        yield return Man.Crying.Says("なんだぁ止めてくれないのか。じゃあテンション下がったしやめとくべ");
        yield return Hero.Says("あまのじゃくな人だなぁ");
        yield return Man.Pleased.Says("ところで君、可愛い顔立ちしてるだ。おらの代わりに女の子ナンパして合コンの約束でもしてきてくれないだか？もしもしてくれたら今持ってる貴重な女体化の薬をプレゼントするだ");
        yield return GoldenSlime.Pleased.Says("勇者、これ使えるぞ。さっきの門番が言ってただろ可愛い女なら裏口を通してくれるって");
        yield return Hero.Shocked.Says("え？女の子になるのはちょっと･･･");
        yield return GoldenSlime.Says("大丈夫だ。俺の見たとこあれは完全な女体化の薬じゃねぇな。おそらく効果は三日ぐらいできれるランクのやつだ");
        yield return Hero.Says("そうなんだ。じゃあちょっと女の人を捜してみようかな･･･・");
    }

    private IEnumerator HeroGirlEnd()
    {
        yield return Narration.Says("勇者はその後、おっさんと結婚式を挙げた。しかし、女体化の薬は不良品で披露宴当日に男に戻ってしまった。");
        yield return Narration.Says("おっさんの結婚を祝いにきた親族や知り合い達が集まる中、すごい気まずい雰囲気の中、逃げ出した後、勇者には女装癖があるらしいと噂が広まり、恥ずかしくなって勇者は家に引きこもるようになったしまった");
    }

    private IEnumerator DropMiddleAgedMan()
    {
        yield return RedGirl.OnLeft.Angry.Says("なによこのおっさん･･･");
        yield return Man.Pleased.Says("なんて美人なおなごだ！！おらとつきあってほしいだ！！");
        yield return RedGirl.OnLeft.Angry.Says("は？み、身の程を知りなさいよ。私があんたみたいなおっさんとつきあうわけないでしょ･･･");
        yield return Man.Crying.Says("頼む！！おら、あんたの為なら死ねるだ！！世界で一番愛してるだ！！");
        yield return RedGirl.OnLeft.Says("･･･まぁ、ちょっと一回食事ぐらいならいってあげてもいいわよ");
        yield return Pause(0.3f);
        // She is used up here, once she has agreed; the lines before this one play with the item
        // still held.
        Consume(_redGirlDef);
        // Made transparent before being shown, so she does not pop up at full strength before the
        // one-second fade that accompanies his walk.
        Tint.SetAlpha(_redGirlBeside, 0);
        _redGirlBeside.Element.Show();
        var together = Tweens.Sequence();
        together.Append(WalkTo(_middleAgedMan, "BesideHer", 1f));
        together.Join(Tweens.Fade(_redGirlBeside, 1f, 1f));
        yield return together;
        yield return Pause(0.3f);
        yield return JumpOnce(_middleAgedMan);
        yield return Man.Pleased.Says("ありがとな。おらこのチャンス必ずものにしてあのおなごを一人目の女にして、ゆくゆくはハーレムをつくってみせるだ。これお礼の女体化の薬だ");
        yield return GetItem(_girlPotionDef);
        yield return Pause(0.4f);
        var answer = GoldenSlime.Asks("で、その薬をどうするんだ？", "自分に使う", "ゴールドスライムに使う");
        yield return answer;
        yield return Pause(0.3f);
        // Both answers use the potion, so it is spent before the branch. The player therefore
        // never leaves this scene still holding it.
        Consume(_girlPotionDef);
        if (answer.Is("自分に使う"))
        {
            yield return TurnHeroGirl();
            yield return Pause(0.7f);
            yield return HeroGirl.Pleased.Says("よし！これで通れるぞ！");
            // The flag turns last, after the change has been shown. From here on the keeper opens
            // the back door, the man stays silent and Hero speaks with the girl's face.
            Play.TurnHeroGirl = true;
            yield break;
        }
        _slime.Sprite = _slimeSprites[1];
        _slime.SetNativeSize();
        // The negative X mirrors the picture and 0.85 shrinks it: a sprite 200 wide is drawn 170
        // wide, facing the other way.
        _slime.Element.LocalScale = new Vector3(-0.85f, 0.85f, _slime.Element.LocalScale.Z);
        yield return TurnEffect(_slime);
        yield return Pause(0.7f);
        yield return SlimeGirl.Angry.Says("あのよ･･･俺を女にしてどうするんだ？");
        yield return Hero.Pleased.Says("ちょっとした好奇心で･･･");
        yield return SlimeGirl.Angry.Says("あほか！");
        yield return End(Ends.EndType.Curiosity);
    }

    /// <summary>
    /// The three numbered endings correspond, in order, to DarkFlame, HeroGirl and Curiosity in the
    /// scenes above.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\nおっさんと短気な女を合せて、秘薬を自分に使用する");
        yield return Narration.Says("END回収の仕方\r\nNo.26:龍に話しかけ大変ですねを選択する\r\nNo.27:おっさんを止める\r\nNo.28:ゴールドスライムに秘薬を使う");
    }

    /// <summary>
    /// Reads the picture, not the flag, because the forced potion changes only the picture.
    /// </summary>
    protected internal override Outfit HeroOutfit => _hero.Sprite == _heroSprites[1] ? Outfit.Girl : Outfit.Usual; // the potion, drunk or forced on him, made her a girl
}
