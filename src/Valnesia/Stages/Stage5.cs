/*
 * Runs a point-and-click stage whose clicks and item drops start dialogue coroutines through
 * Novel, with three flags in PlayState deciding which of them still play. The way through is
 * fixed: a first talk with the rich man reveals the daughter, a second yields the ring, the ring
 * dropped on her yields the cheque, and with the cheque the tout puts his question. Handlers test
 * the flags at the moment of the click, while the coroutines set them near their end. Three
 * choices lead to an ending; refusing the tout is the one path that reaches ClearStage.
 */
using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// A rich man pays ten billion gold for his cheeky daughter's engagement: his ring given to her
/// brings the cheque, given to his wife (the noble girl of the hero's slum days) an affair. With the
/// cheque in hand, the tout of the pleasure quarter comes fawning; refused, he shows himself as the
/// wind king of the Four, and the daughter's bodyguard cuts him down.
/// </summary>
public sealed class Stage5 : Stage<Stage5.PlayState>
{
    /// <summary>
    /// The flags turn true in the order they are declared, since the ring needs the first talk and
    /// the cheque needs the ring. Nothing in this class sets one back to false.
    /// </summary>
    public sealed class PlayState
    {
        /// <summary>
        /// Set after the daughter has faded in; it switches the rich man's next click from his
        /// introduction to handing over the ring.
        /// </summary>
        public bool TalkedRichMan;
        /// <summary>
        /// Stops the rich man from answering further clicks, so he hands the ring out once. It
        /// stays true after the ring has been given away, so it does not tell whether the hero
        /// still holds it.
        /// </summary>
        public bool GotRing;
        /// <summary>
        /// Silences clicks on the daughter and the wife, and turns the tout from a rebuff to an
        /// offer.
        /// </summary>
        public bool GotMoney;
    }

    [SceneField] private Sprite _daughterFace = null!;
    [SceneField] private Sprite _wifeFace = null!;
    [SceneField] private Sprite _bodyguardFace = null!;
    [SceneField] private Sprite _toutFace = null!;
    [SceneField] private Sprite _richFace = null!;
    [SceneField] private Sprite _windEliteFourFace = null!;
    /// <summary>
    /// The daughter as she stands in the mansion. The scene with the tout uses _walkingDaughter
    /// instead, so the two are shown and hidden independently.
    /// </summary>
    [SceneField] internal Image _daughter = null!;
    [SceneField] private Element _walkingDaughter = null!;
    [SceneField] private Element _bodyguard = null!;
    [SceneField] private Image _windEliteFour = null!;
    [SceneField] private Element _tout = null!;
    [SceneField] private Image _slash = null!;
    [SceneField] private ItemDef _ringDef = null!;
    [SceneField] private ItemDef _moneyDef = null!;
    [SceneField] private Sprite[] _slashSprites = null!;

    private Speaker Daughter => Speaker(_daughterFace);
    private Speaker Wife => Speaker(_wifeFace);
    private Speaker Bodyguard => Speaker(_bodyguardFace);
    private Speaker Tout => Speaker(_toutFace);
    private Speaker RichMan => Speaker(_richFace);
    private Speaker WindKing => Speaker(_windEliteFourFace);

    /// <summary>
    /// These three read straight through to Play and keep no copy, so they change the moment a
    /// sequence sets its flag.
    /// </summary>
    public bool TalkedRichMan => Play.TalkedRichMan;
    public bool GotRing => Play.GotRing;
    public bool GotMoney => Play.GotMoney;

    /// <summary>
    /// Puts the cast back to the opening picture. The tout needs both Show and a new scale, because
    /// his transformation leaves him hidden with an X scale of 0.
    /// </summary>
    protected override void OnEnter()
    {
        _daughter.Element.Hide();
        _walkingDaughter.Hide();
        _bodyguard.Hide();
        _windEliteFour.Element.Hide();
        _tout.Show();
        _slash.Element.Hide();
        // The tout is flat in depth only; the picture is drawn in two dimensions, so he stays tappable.
        _tout.LocalScale = new Vector3(1, 1, 0);
    }

    public void OnClickRichMan()
    {
        if (!Play.GotRing) Novel(ClickRichMan());
    }

    public void OnDropRichMan(ItemDef dropped)
    {
        // The ring is only tested here, not used up: the rich man merely jokes about it, and the
        // player must still have it for the daughter or the wife.
        if (Uses(dropped, _ringDef, consume: false)) Novel(DropRichMan());
    }

    public void OnClickDaughter()
    {
        if (!Play.GotMoney) Novel(ClickDaughter());
    }

    public void OnDropDaughter(ItemDef dropped)
    {
        // Here consume is left at its default, unlike the drop on the rich man. DropDaughter then
        // hands over the cheque in exchange.
        if (Uses(dropped, _ringDef)) Novel(DropDaughter());
    }

    public void OnClickWife()
    {
        if (!Play.GotMoney) Novel(ClickWife());
    }

    public void OnDropWife(ItemDef dropped)
    {
        if (Uses(dropped, _ringDef)) Novel(DropWife());
    }

    /// <summary>
    /// Has no guard of its own; ClickTout looks at GotMoney itself, because the tout has something
    /// to say either way.
    /// </summary>
    public void OnClickTout() => Novel(ClickTout());

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- the mansion

    private IEnumerator ClickRichMan()
    {
        // Second visit: the introduction is skipped and the ring changes hands. OnClickRichMan has
        // already ruled out GotRing, so this branch cannot repeat once the flag below is set.
        if (Play.TalkedRichMan)
        {
            yield return RichMan.Says("どうだね？娘と婚約する気になったかね？そのつもりがあるならこの指輪を渡すのだ。婚約の証としてな");
            yield return GetItem(_ringDef);
            Play.GotRing = true;
            yield break;
        }

        yield return RichMan.Pleased.Says("やぁ、君はもしかして勇者かね？");
        yield return Hero.Says("一応、そうですけど･･･");
        yield return RichMan.Pleased.Says("やはりか、私ほどの金持ちになると相手がなんなのか勘でわかるようになるのだおよ。");
        yield return RichMan.Says("しかし君、貧相な装備だね。その様子では魔王を倒すために必要なお金がないのではないかね");
        yield return Hero.Says("いえ一応ちょっとしたあてがありまして一日一万ゴールドぐらいなら手に入るんです");
        yield return RichMan.Shocked.Says("たったの一万ゴールドぽっち！？狂気の沙汰とはこの事だな。私の計算では魔王を倒すのには、最低でも百億ゴールドは必要なのだよ");
        yield return Hero.Shocked.Says("百億？");
        yield return RichMan.Says("そうだ、魔王城近くになればなるほど法外ともいえる物価なってくるのだ。そもそも魔王を倒すために必要なランクの高級装備だって必要なのだからそのぐらいのお金は必要だよ");
        yield return Hero.Shocked.Says("はぇー･･･知らなかった");
        yield return RichMan.Pleased.Says("しかし君は運が良い。私はちょうど結婚適齢期の娘がいてね。娘と婚約していただけるなら、百億ゴールド支援してやってもいいよ");
        yield return Hero.Says("･･･そうですか");
        yield return RichMan.Says("ほら、この子が娘だ。一度話してみるといい");
        _daughter.Element.Show();
        // No yield stands between Show and this line, so she is never drawn at full strength
        // before the fade from 0 to 1 begins.
        Tint.SetAlpha(_daughter, 0);
        yield return Tweens.Fade(_daughter, 1f, 0.8f);
        Play.TalkedRichMan = true;
    }

    private IEnumerator DropRichMan()
    {
        yield return RichMan.Shocked.Says("ま、まさか勇者殿にそういう趣味があったとは･･･だが、私は妻がいる身なのでな･･･");
        yield return GoldenSlime.Shocked.Says("勇者おまえそういう趣味があったのか･･･");
        yield return Hero.Shocked.Says("違うよ！？");
    }

    private IEnumerator ClickDaughter()
    {
        yield return Daughter.Angry.Says("あんたが私の夫になるの？まったく冗談じゃないわ。育ちも頭も悪そうだし、");
        yield return Daughter.Says("見た目だけはまぁまぁ私のタイプではあるけど･･･性格も優しそうな気もするし、声も聞いてると安心するけど･･･。まったく冗談じゃないわ！");
        // The question object is kept so that it can be yielded first and read afterwards. The
        // texts passed to Is below must match these options exactly; a changed wording would drop
        // through to the last branch, which is meant for "11人".
        var children = Daughter.Angry.Asks("なんでこんな奴と私が結婚しないといけないのかしら！！試しに、子供は何人欲しいのか言ってみなさいよ", "0人", "5人", "11人");
        yield return children;

        if (children.Is("0人"))
        {
            yield return Daughter.Angry.Says("なにそれ子供はいらない、君さえいれば何もいらないとかそういう意味でいってるとしたらまじできもいわよ！！まったく･･･死ねば良いのに");
            yield return RichMan.Angry.Says("勇者くん、悪いが跡継ぎを作る気のない男に娘を嫁がせるわけにいかんのだ！！帰ってくれ！！");
            yield return Narration.Says("金持ちの家から追い出された。");
            // The one answer that ends the stage. The other two set no flag, so the daughter can
            // be clicked and asked again until the cheque is in hand.
            yield return End(Ends.EndType.Heir);
        }
        else if (children.Is("5人"))
            yield return Daughter.Pleased.Says("バスケットボールチームでも作る気？まったくしょうがないわね。コーチは私がするんだからね！");
        else
            yield return Daughter.Shocked.Says("サッカーチームでも作る気？どれだけ子供を産ませる気よ！一人一人大切に育てるために貴方も協力する気あるんでしょうね？");
    }

    private IEnumerator DropDaughter()
    {
        yield return Daughter.Pleased.Says("私みたいな生意気な女と結婚したいなんて、あんた、バカじゃないの･･･仕方ないわね。ま、しかたないわね。");
        yield return Daughter.Says("じゃあちゃんと魔王を倒してここに帰ってくるのよ？途中で死んだら許さないんだから･･･");
        yield return Pause(0.4f);
        yield return RichMan.Pleased.Says("これは約束の百億ゴールドの小切手だ。魔王を倒すために役立ててくれたまえ");
        yield return Hero.Pleased.Says("ありがとうございます");
        yield return GetItem(_moneyDef);
        Play.GotMoney = true;
    }

    private IEnumerator ClickWife()
    {
        yield return Wife.Shocked.Says("あら･･･あなたは");
        yield return Hero.Shocked.Says("え、もしかして･･･お姉ちゃん？");
        yield return Wife.Pleased.Says("久しぶりね！元気にしていたの？");
        yield return GoldenSlime.Says("誰だこいつ");
        yield return Hero.Pleased.Says("この人は僕が昔いたスラム街でよく施しをくださった貴族のお嬢様だよ。どこかの街の大貴族のお嫁さんになるっていなくなっちゃったけど、まさかこんなところで会うなんて");
        yield return Pause(0.3f);
        yield return Wife.Pleased.Says("ふふ、びっくりした？");
        yield return Hero.Says("はい");
        yield return Wife.Says("ところで今あなた勇者やってるんだって？");
        yield return Hero.Says("まぁ、なりゆきで");
        yield return Wife.Pleased.Says("凄いじゃない。こんなことなら貴方と結婚すればよかったかもね･･･");
        yield return Hero.Shocked.Says("え？");
        yield return Pause(0.4f);
        yield return Wife.Pleased.Says("ふふ、冗談よ");
    }

    private IEnumerator DropWife()
    {
        yield return Wife.Shocked.Says("そんな･･･本気なの？いけないわ。私は人妻なのよ");
        yield return Hero.Says("そんなの関係ないよ");
        yield return Wife.Pleased.Says("あらまぁ･･･夫には内緒にしてね･･･？");
        yield return BlackoutEnd(Ends.EndType.Affair,
            Narration.Says("勇者はその後、不倫が金持ちにばれて訴えられ、牢屋に入れられてしまった。"));
    }

    // ---------------------------------------------------------------- the pleasure quarter

    private IEnumerator ClickTout()
    {
        // Without the cheque the sequence stops here, and since nothing is recorded the tout can
        // be tried again later.
        if (!Play.GotMoney)
        {
            yield return Tout.Angry.Says("ちっ、失せな！！貧乏人に用はないんだよ！！");
            yield break;
        }

        yield return Tout.Pleased.Says("お、勇者様！！ちょうどいいところにきましたね。");
        var play = Tout.Pleased.Asks("今最高に若くて可愛くて胸が大きくてまさに一つの男の理想ともいえる新人がはいってきたんですよ。良かったら遊んでいきませんか？", "遊ぶ", "遊ばない");
        yield return play;

        if (play.Is("遊ぶ"))
        {
            yield return Hero.Pleased.Says("じゃあちょっとだけ･･･");
            yield return Tout.Pleased.Says("まいどあり！！");
            // The ending's narration is handed over as a coroutine for BlackoutEnd to play, not
            // yielded here.
            yield return BlackoutEnd(Ends.EndType.RipOff, RipOffEnd());
            yield break;
        }

        yield return Hero.Angry.Says("そんなことしてる暇ないので。僕は魔王を倒さなくちゃいけないんだ！");
        yield return Tout.Says("そうですか");
        yield return Pause(0.4f);
        yield return Tout.Angry.Says("ならば･･･実力行使にでるしかないようだな！！");
        Sound.PlayBgm(Sound.BattleBgm);
        yield return Pause(0.2f);

        // Like a card turning: the tout narrows to nothing and the wind king widens from nothing.
        Sound.PlaySe(Sound.TransformSe);
        yield return Tweens.ScaleX(_tout, 0f, 0.2f);
        _tout.Hide();
        var king = _windEliteFour.Element;
        // The defeat further down fades this image to 0, so full alpha is set explicitly before he
        // is shown.
        Tint.SetAlpha(_windEliteFour, 1);
        king.Show();
        // Only X starts at 0, so he opens out sideways at full height. Together with the tout's
        // narrowing the turn takes 0.2 + 0.2 seconds.
        king.LocalScale = new Vector3(0, 1, 0);
        yield return Tweens.ScaleX(king, 1f, 0.2f);
        yield return Pause(0.2f);

        yield return Hero.Shocked.Says("な、なんだお前！！魔物だったのか");
        yield return WindKing.Says("俺は風俗街を影で支配する風の四天王！！お前が誘惑にのればぼったくって金を奪うだけですませてやるつもりだったが･･･");
        yield return WindKing.Angry.Says("こうなれば、お前を捕らえて一生キャバクラ嬢の送り迎えをやらせてやる！！");
        yield return Hero.Crying.Says("･･･くっ、地味に大変そうだ");
        yield return WindKing.Shocked.Says("さぁ、いくぞ！！･･･え、なんですかその人達");
        yield return Hero.Shocked.Says("え？");
        yield return Pause(0.5f);

        // The daughter and her bodyguard walk in from off the left edge.
        PlaceAt(_walkingDaughter, "OffLeft");
        PlaceAt(_bodyguard, "OffLeft");
        _walkingDaughter.Show();
        _bodyguard.Show();
        // Join starts the bodyguard's walk alongside the daughter's, so both arrive after 1
        // second; a second Append would make him wait for her and take 2.
        var arrive = Tweens.Sequence();
        arrive.Append(WalkHome(_walkingDaughter, 1f));
        arrive.Join(WalkHome(_bodyguard, 1f));
        yield return arrive;
        yield return Pause(0.3f);

        yield return Daughter.OnLeft.Says("冒険に出る見送りをしてあげようと思ったら、なんか変な奴に絡まれてるわね。");
        yield return Daughter.OnLeft.Says("ボディーガード二号、さくっとやっちゃって");
        yield return Bodyguard.OnLeft.Says("はい、お嬢様");
        yield return Pause(0.25f);
        yield return WalkTo(_bodyguard, "AtTheGeneral", 0.4f);

        Sound.PlaySe(Sound.SwordAttackSe);
        _slash.Element.Show();
        yield return Animate(_slash, _slashSprites, 0.01f);
        _slash.Element.Hide();
        // The place is noted before the shake and put back once he has faded out, so a shake that
        // ends off centre leaves no lasting shift and the correction is not seen.
        var kingAt = king.AnchoredPosition;
        yield return Tweens.ShakeAnchorPos(king, 0.4f, 30, 10, 90, false, true);
        yield return WindKing.Crying.Says("ぐおぉお！！");
        yield return Tweens.Fade(_windEliteFour, 0f, 1f);
        king.AnchoredPosition = kingAt;
        Sound.StopBgm();
        Sound.PlaySe(Sound.VictorySe);
        yield return Narration.Says("ボディーガードが風の四天王を撃退した。");

        Sound.PlayBgm(Sound.PeaceBgm);
        yield return Pause(0.7f);
        yield return Daughter.Crying.Says("大丈夫だった？");
        yield return Hero.Pleased.Says("うん");
        yield return Pause(0.3f);
        yield return Daughter.Says("まったく、もう知らない人に話しかけられてもついていっちゃだめだよ？あんたに何かあったらバスケットボールチームができなくなっちゃうでしょ");
        yield return Hero.Says("･･･はーい");
        yield return Pause(0.4f);
        yield return Daughter.Crying.Says("じゃあ、頑張ってね。絶対無事で帰ってくるんだよ？･･･もしぼろぼろになってもう何もできなくなっちゃっても私が養ってあげるから、帰ってくるのよ？");
        yield return Hero.Pleased.Says("あは･･･あはは");
        yield return Pause(0.5f);
        yield return Narration.Says("勇者は若干重い感じの愛に戸惑いつつ、愛想笑いでごまかしてその場を去った。");
        // Comes last, after every line has been read; both the rebuff and the rip-off leave the
        // method before reaching it.
        ClearStage();
    }

    private IEnumerator RipOffEnd()
    {
        yield return Narration.Says("店に訪れた勇者の前に待っていたのは、屈強なオカマ達だった。可愛い女の子などどこにもいなかった。");
        yield return Narration.Says("そう･･･勇者は騙されたのだ。しかも、料金は百億ゴールドだった。");
        yield return Narration.Says("そんな勇者のぼったくり騒動は街に知れ渡り、当然金持ちの娘にも届いた。彼女は勇者に裏切られたとむせび泣いていたという。勇者は申し訳なくて、二度とこの地に戻ってくることはなかった。");
    }

    /// <summary>
    /// The three numbered entries match the endings Heir, Affair and RipOff in that order, so a
    /// change to those branches or to the option texts has to be carried over here.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\n金持ちに婚約指輪をもらって金持ちの娘にあげたあと、キャッチの男に話しかけてあそばないを選ぶ");
        yield return Narration.Says("END回収の仕方\r\nNo.11:子供は0人欲しいを選択する\r\nNo.12:金持ちの妻に婚約指輪を渡す\r\nNo.13:あそぶを選択する");
    }
}
