/*
 * Drives a branching story in which the state in Play decides what the next click may do. The
 * click and drop handlers hand a coroutine to Novel; the coroutines yield dialogue, tweens and
 * nested coroutines in playing order and write the outcome back to Play. The order is halberd,
 * then shield, then black knight: the shield shop door tests Play.Halberd, and the knight is shown
 * as the shield is obtained. Both pieces good lead to an ending, both shabby to a talk that can
 * clear the stage through ClearStage. The other routes finish through End or BlackoutEnd.
 */
using System.Collections;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;
using FaceType = Valnesia.MessageWindow.FaceType;

namespace Valnesia;

/// <summary>
/// A street with a halberd shop and a shield shop. The halberd keeper sells the hero either his
/// masterpiece (for every coin and the clothes off his back) or, when refused, forces his worst
/// halberd on him for half the money; the shield shop opens only after that. Whatever the hero
/// carries out of the shield shop, a black knight of the demon army comes looking for the hero,
/// without knowing his face.
/// </summary>
public sealed class Stage8 : Stage<Stage8.PlayState>
{
    /// <summary>What the hero came away with from a shop.</summary>
    public enum Gear
    {
        /// <summary>
        /// As the first member this is the enum's default value, so a new PlayState starts with
        /// neither piece obtained. The door, both shopkeepers and the threat test for it to tell a
        /// first visit from a later one.
        /// </summary>
        None,
        /// <summary>The shop's best piece.</summary>
        Good,
        /// <summary>The worst thing in the shop.</summary>
        Shabby,
    }

    /// <summary>
    /// Written by the two shops and read by the door, the black knight, the hero's face and his
    /// outfit. It records how the gear was bought, not what is carried now: the black knight's
    /// gifts in ShabbyGearTalk leave both values at Shabby.
    /// </summary>
    public sealed class PlayState
    {
        /// <summary>Good: all the money and the clothes went for it; Shabby: half the money.</summary>
        public Gear Halberd;
        /// <summary>Good: taken from the shield keeper by threat; Shabby: bought with the rest of the money.</summary>
        public Gear Shield;
    }

    /// <summary>
    /// Nothing in this class assigns the scene fields. The null! merely quiets the nullable check,
    /// so they have to be filled before a handler runs.
    /// </summary>
    [SceneField] private Sprite _heroUnderwearFace = null!;
    [SceneField] private Sprite _blackKnightFace = null!;
    [SceneField] private Sprite _knightFace = null!;
    [SceneField] private Sprite _weaponShopkeeperFace = null!;
    [SceneField] private Sprite _shieldShopkeeperFace = null!;
    [SceneField] internal FadeGroup _shieldShopRoom = null!;
    [SceneField] internal FadeGroup _weaponShopRoom = null!;
    [SceneField] internal Image _knight = null!;
    [SceneField] internal Element _shieldShopkeeper = null!;
    [SceneField] internal Image _blackKnight = null!;
    [SceneField] private Sprite _blackKnightArmedSprite = null!;
    [SceneField] private Sprite _blackKnightUnarmedSprite = null!;
    [SceneField] private ItemDef _goodHalberdDef = null!;
    [SceneField] private ItemDef _shabbyHalberdDef = null!;
    [SceneField] private ItemDef _shabbyShieldDef = null!;
    [SceneField] private ItemDef _goodShieldDef = null!;

    /// <summary>
    /// The hero in his own clothes, until the halberd keeper has taken them for the good halberd;
    /// from then on in his underwear.
    /// </summary>
    private new Speaker Hero => InUnderwear ? Speaker(_heroUnderwearFace, FaceType.Left) : base.Hero;

    /// <summary>The good halberd cost him his clothes.</summary>
    private bool InUnderwear => Play.Halberd == Gear.Good;
    /// <summary>
    /// Like the speakers below, this is built on access from its face sprite. A mood such as Angry
    /// or Pleased is picked at the line being spoken.
    /// </summary>
    private Speaker BlackKnight => Speaker(_blackKnightFace);
    private Speaker Knight => Speaker(_knightFace);
    private Speaker HalberdKeeper => Speaker(_weaponShopkeeperFace);
    private Speaker ShieldKeeper => Speaker(_shieldShopkeeperFace);

    /// <summary>
    /// Read-only views of Play, so other code can look at the progress while the writes stay in the
    /// sequences of this class.
    /// </summary>
    public Gear Halberd => Play.Halberd;
    public Gear Shield => Play.Shield;

    public override void OnStart() => Novel(Op());

    public void OnClickWeaponShopDoor() => Novel(GotoRoom(_weaponShopRoom));

    public void OnClickWeaponShopkeeper() => Novel(ClickWeaponShopkeeper());

    /// <summary>
    /// Unlike the halberd shop door, which opens unconditionally, this one goes through a check
    /// that may answer with a line instead of the room.
    /// </summary>
    public void OnClickBoguyaDoor() => Novel(ClickShieldShopDoor());

    public void OnClickBoguyaShopKeeper() => Novel(ClickShieldShopkeeper());

    /// <summary>Only the good halberd frightens the shield keeper; it is shown to her, not handed over.</summary>
    public void OnDropBoguyaShopkeeper(ItemDef dropped)
    {
        // The drop counts just for the good halberd; another item starts no sequence. As the
        // halberd is kept, it can be dropped again later, and ThreatenShieldKeeper has to cope
        // with a shield that is already taken.
        if (Uses(dropped, _goodHalberdDef, consume: false)) Novel(ThreatenShieldKeeper());
    }

    public void OnClickBlackKnight() => Novel(ClickBlackKnight());

    public void OnClickExitWeaponShop() => Novel(ExitRoom(_weaponShopRoom));

    public void OnClickExitBoguya() => Novel(ExitRoom(_shieldShopRoom));

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- sequences

    private IEnumerator GotoRoom(FadeGroup room)
    {
        // Alpha goes to 0 before the element is shown; the other way round the room could appear
        // at full strength before its one-second fade begins.
        room.Alpha = 0;
        room.Element.Show();
        yield return Tweens.Fade(room, 1f, 1f);
    }

    private IEnumerator ExitRoom(FadeGroup room)
    {
        // The mirror image of GotoRoom: the room must stay shown until the fade has ended, since
        // hiding it first would leave nothing to see fading.
        yield return Tweens.Fade(room, 0f, 1f);
        room.Element.Hide();
    }

    private IEnumerator Op()
    {
        yield return Hero.Pleased.Says("冒険するなら装備がいるよなー。どうせならいいものを買いたいけど･･･");
        yield return GoldenSlime.Says("俺が毎日はき出すお金ちゃんと貯めてるならそろそろいい装備が買えるだろ。ただし変な店で騙されるなよ");
        yield return Hero.Says("わかったよ。ちょうど矛屋と盾屋があるから買っていこうかな");
    }

    private IEnumerator ClickShieldShopDoor()
    {
        // Either halberd opens the door, so both the purchase and the forced sale lead on. With
        // None the hero remarks that the shop is closed and the room stays hidden.
        if (Play.Halberd != Gear.None) yield return GotoRoom(_shieldShopRoom);
        else yield return Hero.Says("まだ開いてないみたいだ");
    }

    private IEnumerator ClickWeaponShopkeeper()
    {
        // A sale happens once. After either halberd the keeper just sends the hero away, so
        // Play.Halberd cannot be overwritten by a second deal.
        if (Play.Halberd != Gear.None)
        {
            yield return HalberdKeeper.Angry.Says("どうした？まだ何か用か？私には用がないからさっさと出ていきな");
            yield break;
        }
        yield return Hero.Pleased.Says("こんにちわ。矛を買いにきたんですけど");
        yield return HalberdKeeper.Pleased.Says("お、あんた運がいいな。ちょうど今うちの最高傑作どんな盾も貫く矛が完成したところだよ。買っていかないかい？");
        yield return Hero.Says("いくらですか？");
        yield return HalberdKeeper.Pleased.Says("そうだな～有り金全部で許してやるよ");
        yield return Hero.Shocked.Says("山賊のような値段の決め方･･･");
        yield return HalberdKeeper.Says("値段をどうつけようが私の自由だよ");
        // The question object is kept, because it is yielded first to wait for the pick and holds
        // the choice only after that.
        var answer = Hero.Asks("それはそうだけど･･･", "買う", "買わない");
        yield return answer;

        // The pick is recognised by its displayed text, so this string and the one given to Asks
        // have to be changed together. The same holds for the other questions in this class.
        if (answer.Is("買う"))
        {
            yield return HalberdKeeper.Pleased.Says("おぉ！！さすがだなあんた。この矛の価値がわかるとは目が肥えてる！！");
            yield return Hero.Pleased.Says("ありがとうございます");
            yield return HalberdKeeper.Pleased.Says("よし、じゃあ有り金全部だしな。言っておくが、服からなにから全部いただくよ。下着だけは残しておいてあげる");
            yield return Hero.Shocked.Says("えぇ･･･");
            // This assignment also undresses the hero, since InUnderwear reads it. It stands after
            // his last shocked line, spoken in his clothes, and before the narration that tells of
            // the loss.
            Play.Halberd = Gear.Good;
            yield return Narration.Says("勇者は身ぐるみはがされた。代わりに、どんな盾も貫く矛を手に入れた！");
            yield return GetItem(_goodHalberdDef);
            yield break;
        }

        yield return HalberdKeeper.Says("いつから錯覚していた？");
        yield return Hero.Shocked.Says("え");
        yield return Pause(0.4f);
        yield return HalberdKeeper.Says("いつからお前に買わないという選択肢があると錯覚していた");
        yield return Hero.Crying.Says("そんな･･･");
        yield return HalberdKeeper.Angry.Says("買え！！価値のわからないお前にはこの売れ残りの一番できのわるいぼろぼろの矛を買わせてやる！！");
        yield return HalberdKeeper.Pleased.Says("へへ、ぼろぼろの安物だから、有り金の半分で許してやるよ");
        // Refusing still sets a halberd, so the shield shop opens on this route too. Shabby leaves
        // InUnderwear false and the hero keeps his clothes.
        Play.Halberd = Gear.Shabby;
        yield return GetItem(_shabbyHalberdDef);
    }

    /// <summary>
    /// What buying leads to depends on the halberd: Good means no money is left and the knights
    /// come, Shabby means half the money is left and pays for the shabby shield. Declining changes
    /// no state, so the offer can be heard again.
    /// </summary>
    private IEnumerator ClickShieldShopkeeper()
    {
        // Once a shield is held, bought or extorted, a click on her does nothing.
        if (Play.Shield != Gear.None) yield break;
        yield return ShieldKeeper.Pleased.Says("あなた運がいいわね。ちょうど、どんな矛の一撃も防ぐ最強の盾ができたのよ、もちろん買うわよね？");
        yield return Hero.Says("いくらですか？");
        yield return ShieldKeeper.Pleased.Says("払える限界ギリギリでいいわよ。私、男からは骨までしゃぶるタイプなの");
        yield return Hero.Crying.Says("こわい");
        var answer = ShieldKeeper.Asks("で、どうするの？", "買う", "買わない");
        yield return answer;
        if (answer.Is("買わない")) yield break;

        // The door lets nobody in with None, so what falls past this test is the shabby halberd,
        // which her next line remarks on.
        if (Play.Halberd == Gear.Good)
        {
            yield return ReportedToTheKnights();
            yield break;
        }

        yield return ShieldKeeper.Angry.Says("あら？あなたが持ってるそのぼろぼろの矛･･･そんな粗末なものを持ってる人に私の最高傑作を預けるわけにはいかないわね。");
        yield return ShieldKeeper.Says("悪いけど貴方に売れるのはこのぼろぼろの盾だけよ。お金はきっちりいただくけどね");
        yield return Hero.Crying.Says("そんな･･･こんなのいらないのに");
        yield return Narration.Says("勇者はぼろぼろの盾を手に入れたかわりに、残りのお金を全て奪われた。");
        yield return GetItem(_shabbyShieldDef);
        Play.Shield = Gear.Shabby;
        // The black knight becomes visible once the shield is settled, so her talk starts with
        // both values of Play filled in.
        _blackKnight.Element.Show();
    }

    /// <summary>A customer in his underwear with no money: the keeper calls the knights' order.</summary>
    private IEnumerator ReportedToTheKnights()
    {
        yield return ShieldKeeper.Angry.Says("お金持ってないじゃない。しかも下着姿だし･･･変態なの？騎士団に通報したわよ");
        yield return Hero.Shocked.Says("え、通報したの？");
        yield return Pause(0.5f);
        _knight.Element.Show();
        // Made transparent with no yield after Show, so the fade-in starts from nothing instead of
        // from a knight already in view.
        Tint.SetAlpha(_knight, 0);
        yield return Tweens.Fade(_knight, 1f, 0.5f);
        yield return Pause(0.2f);
        yield return Knight.Says("どうも騎士団のものです。ここに下着姿でうろつく不審者を発見したという通報を受けました");
        yield return Hero.Shocked.Says("！？");
        yield return WalkTo(_knight.Element, "Arresting", 0.3f);
        yield return Knight.Angry.Says("貴様だなぁ！！");
        yield return Hero.Shocked.Says("うわぁ");
        yield return Narration.Says("勇者は騎士団に捕まってしまった。");
        // This route closes with End directly, without the blackout and epilogue coroutine that
        // the BlackoutEnd calls take. Play.Shield stays None because no shield was handed over.
        yield return End(Ends.EndType.KnightReport);
    }

    private IEnumerator ThreatenShieldKeeper()
    {
        // The moves are offsets that add up to zero: from x she goes to x+10, x-10, x+10 and back
        // to x, so repeated threats don't shift her. The 20-unit moves get twice the time of the
        // 10-unit ones, which keeps the speed even; the whole tremble lasts 0.42 seconds.
        var tremble = Tweens.Sequence();
        tremble.Append(Tweens.AnchorPosX(_shieldShopkeeper, 10, 0.07f));
        tremble.Append(Tweens.AnchorPosX(_shieldShopkeeper, -20, 0.14f));
        tremble.Append(Tweens.AnchorPosX(_shieldShopkeeper, 20, 0.14f));
        tremble.Append(Tweens.AnchorPosX(_shieldShopkeeper, -10, 0.07f));
        // Without SetRelative the values would be positions rather than offsets, and she would end
        // at -10 instead of where she stood.
        tremble.SetRelative().SetEase(Ease.Linear);
        yield return tremble;

        // The demand for the shield is offered just while none is held. With a shield in hand two
        // answers remain, and both leave through the branches below, so the good shield can't be
        // taken twice.
        var answer = Play.Shield == Gear.None
            ? ShieldKeeper.Shocked.Asks("な、なんのつもり･･･？", "いい矛でしょ？", "俺の女になれ", "盾をわたせ")
            : ShieldKeeper.Shocked.Asks("な、なんのつもり･･･？", "いい矛でしょ？", "俺の女になれ");
        yield return answer;

        if (answer.Picked == "いい矛でしょ？")
        {
            yield return ShieldKeeper.Crying.Says("じ、自慢なの？急に矛出されたら怖いじゃないの。まぎらわしいことやめてよ");
            yield break;
        }
        if (answer.Picked == "俺の女になれ")
        {
            yield return ShieldKeeper.Pleased.Says("仕方ないわね･･･よろしくお願いします");
            yield return Hero.Shocked.Says("え");
            // Calling MyGirlEnd only creates the iterator; its lines run when BlackoutEnd steps
            // through it. The other epilogues are passed in the same way.
            yield return BlackoutEnd(Ends.EndType.LegendBlacksmith, MyGirlEnd());
            yield break;
        }

        // The one answer left here is the demand for the shield, as the two others have already
        // left the method.
        yield return ShieldKeeper.Angry.Says("くっ、なんて汚い･･･脅して私から盾を奪おうっていうの！？");
        yield return Hero.Says("これも魔王討伐のためです。世界のためと思って協力してください");
        yield return ShieldKeeper.Angry.Says("ふん、もっていけばいいでしょ！でもそんな悪いことして必ず天罰がくだるわよ！");
        yield return Narration.Says("勇者は良心を失ったが、どんな矛も防ぐ盾を入手した。");
        yield return GetItem(_goodShieldDef);
        _blackKnight.Element.Show();
        Play.Shield = Gear.Good;
    }

    /// <summary>
    /// Mixed gear gets no talk, and the shops don't produce it: buying a shield with the good
    /// halberd ends in arrest, and threatening the keeper needs the good halberd. With Shabby and
    /// Shabby the gift scene plays, with Good and Good the duel talk.
    /// </summary>
    private IEnumerator ClickBlackKnight()
    {
        if (Play.Halberd == Gear.Shabby && Play.Shield == Gear.Shabby) yield return ShabbyGearTalk();
        else if (Play.Halberd == Gear.Good && Play.Shield == Gear.Good) yield return GoodGearTalk();
    }

    private IEnumerator GoodGearTalk()
    {
        Sound.PlayBgm(Sound.BattleBgm);
        yield return BlackKnight.Says("私は魔王軍の幹部黒騎士です。最近頭角を現しつつあるという勇者を抹殺するために刺客として選ばれました！");
        yield return Pause(0.5f);
        var answer = BlackKnight.Asks("ところで君は勇者を見ませんでしたか？", "見た", "見てない");
        yield return answer;

        // The lie sends her off and ends the story before any fight. The other answer falls
        // through to the duel, which the hero loses, so this talk has no path to ClearStage.
        if (answer.Is("見た"))
        {
            yield return Hero.Says("見ましたよ。なんか急いでる様子で、森の方に行きました");
            yield return BlackKnight.Pleased.Says("ありがとう！この近くの森といえば凶暴な魔獣が跋扈している、死の森だな･･･。ちょっと怖いが、早速追いかけてみるよ！");
            yield return BlackKnight.Pleased.Says("これ少ないが、お礼だ。とっておいてくれたまえ");
            yield return Narration.Says("勇者は黒騎士からチップをもらった。");
            yield return BlackoutEnd(Ends.EndType.BlackKnight, DeathForestEnd());
            yield break;
        }

        yield return Hero.Shocked.Says("み、見てないですよ");
        yield return Pause(0.4f);
        yield return BlackKnight.Angry.Says("その慌てぶり･･･怪しいな。見れば装備してる武器もかなりの業物に見える。なるほど、君が勇者だな？");
        yield return Hero.Shocked.Says("ば、ばれた");
        yield return BlackKnight.Angry.Says("やはりそうだったか！！魔王様の命に従いここで死んでもらいます！");
        yield return Hero.Angry.Says("く、くそ！！こうなったら戦うしかないぞ！！");
        yield return Pause(0.4f);

        // The halberd glances off her shield in a white flash.
        Sound.PlaySe(Sound.DeflectSe);
        yield return Flash(Rgba.White, 1f);
        yield return Pause(0.2f);

        yield return Hero.Shocked.Says("そ、そんな！！どんな盾も貫く矛のはずなのに！！");
        yield return BlackKnight.Pleased.Says("甘いですね勇者さん。私の盾は「どんな盾もつらぬく矛を防ぐ盾」です！盾屋の常連になると売ってもらえるんですよ");
        yield return Hero.Crying.Says("知らなかった･･･");
        yield return BlackKnight.Says("さぁ、次は私の攻撃です");
        yield return Hero.Angry.Says("このどんな矛も防ぐ盾なら！！");
        // The sound is started and not waited for, so the screen shakes while it plays. The shake
        // itself is yielded, which holds back his next line until it is over.
        Sound.PlaySe(Sound.HeroSlashSe);
        yield return ShakeScreen(0.5f, 30);
        yield return Hero.Shocked.Says("た、盾が貫かれた");
        yield return BlackKnight.Pleased.Says("甘いですね。私の矛は「どんな矛も防ぐ盾も貫く矛」です。矛屋の常連になると買えるようになるんですよ");
        yield return Hero.Crying.Says("そんな･･･常連じゃないとほんとに良い武器は売ってもらえないってことなのか");
        yield return BlackKnight.Says("やっと気づきましたか。さぁ、魔王城まで拘束させてもらいますよ");
        yield return BlackoutEnd(Ends.EndType.RegularCustomor, YankEnd());
    }

    private IEnumerator ShabbyGearTalk()
    {
        Sound.PlayBgm(Sound.BattleBgm);
        yield return BlackKnight.Says("私は魔王軍の幹部の黒騎士です。最近頭角を現しつつあるという勇者を抹殺するために刺客として選ばれました！！");
        yield return Pause(0.5f);
        yield return BlackKnight.Says("ところであなた･･･ずいぶんぼろぼろの武器を持ってますね。なぜそんなものを買ったんですか？");
        yield return Narration.Says("勇者は事情を説明した。");
        yield return Pause(0.4f);
        yield return BlackKnight.Crying.Says("可哀想に･･･。私も武器の収集癖があるのであの店を利用したことありますが、初見の客にはとても冷たいんですよ。");
        yield return BlackKnight.Pleased.Says("ここで会ったのも何かの縁。私がもってる矛と盾をあげましょう");
        // What she gives away leaves her hands.
        _blackKnight.Sprite = _blackKnightUnarmedSprite;
        yield return Narration.Says("勇者は黒騎士から最高の矛と盾をもらった。");
        // Handed over as items only. Play.Halberd stays Shabby, so the hero remains dressed even
        // though he now holds the good halberd, the piece that cost him his clothes in the shop.
        yield return GetItem(_goodHalberdDef);
        yield return GetItem(_goodShieldDef);
        yield return BlackKnight.Says("ところで、勇者がどこにいるか知りませんか？ここらへんにいるはずなのですが");
        yield return Pause(0.4f);
        var answer = BlackKnight.Shocked.Asks("き、君が･･･！？勇者だったのか。じゃあ武器を返してほしいんだけど", "返す", "返さない");
        yield return answer;

        // Keeping the gifts leads to an ending with both items still held, and she stays drawn
        // unarmed. Returning them is the one route in this class that reaches ClearStage.
        if (answer.Is("返さない"))
        {
            yield return Narration.Says("勇者は武器を失った黒騎士に勝利した。");
            yield return BlackKnight.Angry.Says("くそぉお！！汚いぞ勇者め！！私の良心を利用して武器を奪い、そして勝利するなど･･･");
            yield return Hero.Says("良い人ほど、早く死ぬって本当だったんですね");
            yield return BlackKnight.Crying.Says("そんな、命だけは助けてくれ");
            yield return Hero.Says("ごめんなさい");
            yield return BlackoutEnd(Ends.EndType.RuthlessHero, RuthlessEnd());
            yield break;
        }

        // Both gifts leave the inventory before her armed picture returns, undoing the two GetItem
        // calls and the sprite change from above.
        Consume(_goodHalberdDef);
        Consume(_goodShieldDef);
        _blackKnight.Sprite = _blackKnightArmedSprite;
        yield return GoldenSlime.Shocked.Says("ばか勇者！！それ渡したら殺されちまうぞ！！");
        yield return Hero.Says("そうなの？");
        yield return GoldenSlime.Angry.Says("ちょっとは考えればわかるだろ･･･");
        yield return BlackKnight.Pleased.Says("ありがとう！！返してくれて！！･･･じゃあ、戦うけど、君がもってるのは･･･ぼろぼろの武器だよね");
        yield return Hero.Crying.Says("や、やられる");
        yield return Pause(0.4f);
        // The battle music stops just before she relents and the peaceful track starts a few lines
        // later, so her change of heart is played in silence.
        Sound.StopBgm();
        yield return BlackKnight.Says("･･･やめておこう");
        yield return Hero.Shocked.Says("？");
        yield return Pause(0.5f);
        yield return BlackKnight.Says("君は武器を返してくれた。そんな君を殺すことは私にはできない");
        yield return Hero.Says("ほうほう");
        Sound.PlayBgm(Sound.PeaceBgm);
        yield return BlackKnight.Pleased.Says("できれば、君も魔王討伐なんてやめて、普通の人間に戻るといい･･･もしも魔王城で会ったら見逃すことはできないよ。じゃあね");
        yield return Tweens.Fade(_blackKnight, 0f, 0.4f);
        yield return Hero.Pleased.Says("なんとか助かったよ");
        yield return GoldenSlime.Says("･･･結果オーライもいいとこだけどな");
        ClearStage();
    }

    private IEnumerator MyGirlEnd()
    {
        yield return Narration.Says("勇者はその後、盾屋と結婚して、鍛冶士になった。");
        yield return Narration.Says("そして、その後、どんな攻撃も防ぐ究極の盾を作り、伝説の鍛冶士として讃えられることになった。");
    }

    private IEnumerator DeathForestEnd()
    {
        yield return Narration.Says("その後、黒騎士が死の森で強力な魔獣と遭遇して、死んでしまったという話を聞いて勇者はちょっと悪いことしたなという気持ちになった。");
    }

    private IEnumerator YankEnd()
    {
        yield return Narration.Says("勇者は魔王城へ連れて行かれた。その後、彼の姿を見たものはいない。");
    }

    /// <summary>The feared hero's last days; the line that closes the second message is shown a second time on its own.</summary>
    private IEnumerator RuthlessEnd()
    {
        yield return Narration.Says("勇者は黒騎士の命を奪った。その後も勇者は情け容赦なくどんな卑怯な手でも使い、魔族を殺し続け、最後には魔王も倒した。");
        yield return Narration.Says("そんな勇者を人々は恐れた。そして勇者が暴走してその刃が人に向けられる前に勇者を止めるため、勇者討伐隊が組まれた。しかし、不死身の勇者を倒すことは誰にもできなかった。");
        // The last sentence comes again on its own, to let it sink in.
        yield return Narration.Says("しかし、不死身の勇者を倒すことは誰にもできなかった。");
        yield return Hero.Says("なんで僕を殺そうとするんだろう？人間って恩知らずなのかな？");
        yield return GoldenSlime.Says("･･･そうかもな");
    }

    /// <summary>
    /// The routes described here mirror the branches above and must be kept in step with them: 19
    /// is KnightReport, 20 LegendBlacksmith, 21 BlackKnight, 22 RegularCustomor and 23
    /// RuthlessHero.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\n矛屋で買わないを選択して、盾屋で買うを選択した後、外に出て黒騎士に武器を返す");
        yield return Narration.Says("END回収の仕方\r\nNo.19:矛屋でいい矛を買った後、盾屋でも買うを選択する\r\nNo.20:いい矛を盾屋の主人に使用して俺の女になれを選択する");
        yield return Narration.Says("No.21:買ったいい矛で盾屋を脅していい盾を奪い、黒騎士にあったときに見たを選択する\r\nNo.22:買ったいい矛で盾屋を脅していい盾を奪い、黒騎士にあったときに見てないを選択する");
        yield return Narration.Says("No.23:黒騎士に武器を返さないを選択する");
    }

    /// <summary>
    /// Uses the same test as the Hero speaker, so his figure and his face in the message window
    /// change together.
    /// </summary>
    protected internal override Outfit HeroOutfit => InUnderwear ? Outfit.Underwear : Outfit.Usual;
}
