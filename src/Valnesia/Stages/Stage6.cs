using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// The park where the golden slime wanted to sunbathe: while it is away a bigger impostor slides in,
/// claims to be the hero's friend and asks him to buy a pot for ten billion gold. The impostor is a
/// pot monster with a pickaxe; buying, fighting and running away each end the stage.
/// </summary>
public sealed class Stage6 : Stage
{
    [SceneField] private Sprite _fakeSlimeFace = null!;
    [SceneField] private Sprite _goldenSlimeFace = null!;
    [SceneField] private Sprite _potManFace = null!;
    [SceneField] internal Element _slime = null!;
    [SceneField] internal Element _fakeSlime = null!;
    [SceneField] internal Element _potMan = null!;
    /// <summary>The pot he sells: it stands beside him from his pitch on, and goes to the hero who buys it.</summary>
    [SceneField] internal Image _pot = null!;

    /// <summary>Where a slime stops in the sun: the impostor's place as the scene file draws it.</summary>
    private float _centerX;

    private Speaker FakeSlime => Speaker(_fakeSlimeFace);
    private Speaker RealSlime => Speaker(_goldenSlimeFace);
    private Speaker PotMan => Speaker(_potManFace);


    internal float CenterX => _centerX;

    /// <summary>Both slimes wait off the right edge; the pot man has not shown himself yet.</summary>
    protected override void OnEnter()
    {
        // Must be read before the next line overwrites the position, or Op would slide the
        // impostor to the place where he already waits.
        _centerX = _fakeSlime.AnchoredPosition.X;
        _fakeSlime.AnchoredPosition = _fakeSlime.AnchoredPosition with { X = ScreenWidth };
        _slime.AnchoredPosition = _slime.AnchoredPosition with { X = ScreenWidth };
        // Undoes Transform, which leaves the impostor squashed to zero width and hidden.
        _fakeSlime.LocalScale = Vector3.One;
        _fakeSlime.Show();
        // Only hidden: his scale is left as it is, because Transform reads it as the width to
        // unfold to.
        _potMan.Hide();
    }

    public override void OnStart() => Novel(Op());

    public void OnClickFakeSlime() => Novel(ClickFakeSlime());

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- sequences

    private IEnumerator Op()
    {
        yield return Hero.Pleased.Says("ゴルスラ君がひなたぼっこしたいっていうから公園にきたけど、こんなところでのんびりしたの初めてだなぁ･･･たしかに気持ちいいや");
        yield return Pause(0.3f);
        yield return Tweens.AnchorPosX(_fakeSlime, _centerX, 1f);
        yield return Pause(0.3f);
        yield return Hero.Says("あれ･･･ゴルスラ君、もう戻ってきたのかな？なんか大きくなってるような気がするけど");
    }

    private IEnumerator ClickFakeSlime()
    {
        yield return Hero.Says("なにしてるの？");
        yield return FakeSlime.Pleased.Says("おぉ、おれだよおれ。勇者わかるか？おれだよ");
        yield return Hero.Says("いや、別に言われなくてもわかるよ");
        yield return ShowThePot();
        yield return FakeSlime.Pleased.Says("そうか。じゃあ勇者、何も言わずにこの壺を買ってくれ");
        yield return Hero.Says("なんだよ急に･･･いくらなのそれ");
        yield return FakeSlime.Says("百億ゴールドだ");
        yield return Hero.Shocked.Says("百億ゴールド！？");
        yield return FakeSlime.Says("そうだ");
        yield return Pause(0.5f);
        yield return Hero.Crying.Says("そんな急に言われても･･･そんなお金･･･あるけども･･･");
        var answer = FakeSlime.Asks("何も言わず、俺を信じて買ってくれないか", "買う", "買わない");
        yield return answer;
        if (answer.Is("買う")) yield return Swindle();
        else yield return Unmasking();
    }

    private IEnumerator Swindle()
    {
        yield return Hero.Pleased.Says("仕方ないな。他ならぬ君の頼みなら買ってあげるよ");
        yield return FakeSlime.Pleased.Says("うひょ！これでやっと壺から解放されるぜ！！");
        yield return Hero.Shocked.Says("ん？");
        yield return Pause(0.5f);
        // He pushes the pot over to the hero, where it stays for the real slime to see.
        yield return MoveTo(_pot.Element, "WithTheHero", 0.4f);
        yield return FakeSlime.Shocked.Says("な、なんでもないよ。じゃあこれ壺な。はい、百億ゴールドありがとうございました");
        yield return Tweens.AnchorPosX(_fakeSlime, ScreenWidth, 0.6f);
        yield return Hero.Says("あれ？どこにいったんだろう");
        yield return Tweens.AnchorPosX(_slime, _centerX, 0.6f);
        yield return Hero.Pleased.Says("あ、戻ってきた");
        yield return RealSlime.Says("どうした勇者？俺がちょっとひなたぼっこしてる間に何かあったのか？");
        yield return Hero.Says("何かあったって･･･");
        yield return Pause(0.5f);
        yield return RealSlime.Pleased.Says("なんだそのださい壺･･･お前、趣味悪いな");
        yield return Hero.Angry.Says("これは君が買わせたんじゃないか！！");
        yield return Pause(0.4f);
        yield return RealSlime.Says("何おかしなこと言ってるんだ？なんで俺がお前に壺を買わせなきゃいけないんだよ");
        yield return Hero.Shocked.Says("そんな･･･まさか･･･そういえば大きさもさっきと全然違う･･･");
        yield return BlackoutEnd(Ends.EndType.PotSwindle, SwindleEnd());
    }

    private IEnumerator Unmasking()
    {
        yield return Hero.Says("買わないよ");
        yield return FakeSlime.Shocked.Says("なにぃ！？");
        yield return Hero.Angry.Says("本当の友達ならそんな怪しい壺を百億ゴールドで買わせようなんてしない･･･君は偽物だ！！");
        yield return FakeSlime.Angry.Says("･･･ちっ、ばれちまったか。ならばここで貴様を葬るのみだ！！");
        yield return Pause(0.2f);
        yield return Transform();
        yield return Pause(0.2f);
        yield return PotMan.Angry.Says("このつるはしで貴様の頭をばっこりいってやるぜ！！");
        yield return Hero.Says("･･･");
        var answer = Hero.Asks("うーん･･･", "戦う", "逃げる");
        yield return answer;
        if (answer.Is("戦う")) yield return Fight();
        else yield return RunAway();
    }

    /// <summary>The pot he is about to sell comes out beside him.</summary>
    private IEnumerator ShowThePot()
    {
        Tint.SetAlpha(_pot, 0);
        _pot.Element.Show();
        yield return Tweens.Fade(_pot, 1f, 0.3f);
    }

    /// <summary>
    /// The disguise squashes to nothing, the pot he sold with it (it was his own), and the pot man
    /// unfolds from nothing on the same spot.
    /// </summary>
    private IEnumerator Transform()
    {
        var squash = Tweens.Sequence();
        squash.Join(Tweens.ScaleX(_fakeSlime, 0f, 0.3f));
        squash.Join(Tweens.ScaleX(_pot.Element, 0f, 0.3f));
        yield return squash;
        _fakeSlime.Hide();
        _pot.Element.Hide();
        float width = _potMan.LocalScale.X;
        _potMan.Show();
        _potMan.LocalScale = new Vector3(0, _potMan.LocalScale.Y, 0);
        Sound.PlaySe(Sound.TransformSe);
        yield return Tweens.ScaleX(_potMan, width, 0.3f);
    }

    private IEnumerator Fight()
    {
        yield return PotMan.Angry.Says("さぁいくぞぉ！！");
        yield return Pause(0.2f);
        Sound.PlaySe(Sound.Punch2Se);
        ShakeScreen(0.4f, 30).Play();
        yield return Flash(Rgba.White, 0.4f);
        yield return Pause(0.2f);
        yield return Hero.Shocked.Says("うっ、なんだこの壺！！めちゃくちゃ強い！！");
        yield return PotMan.Pleased.Says("当たり前だ･･･何億何千回とツルハシを降り続け、今や俺は天下無敵の無双ツルハシ壺よ！");
        yield return BlackoutEnd(Ends.EndType.PotLife, Narration.Says("勇者は負けてしまった。そして、一生壺に入れられて囚われる生活が始まったのだった。"));
    }

    private IEnumerator RunAway()
    {
        yield return PotMan.Shocked.Says("どうした？");
        yield return Hero.Says("なんか移動しにくそうですね");
        yield return PotMan.Angry.Says("あぁ？確かにこの姿で移動するのはこのつるはしをうまくつかわなきゃいけないから移動しにくいけど･･･");
        yield return Pause(0.5f);
        yield return RealSlime.Says("おーい、勇者～そろそろここ出ようぜ～");
        yield return Hero.Pleased.Says("あ、帰ってきた。じゃ、そういうことで");
        yield return PotMan.Crying.Says("ちょっとまってぇ！！戦ってくれよぉ！！");
        yield return Pause(0.5f);
        yield return Narration.Says("勇者は壺モンスターを無視して去った。時には逃走が勝利となることもあるのだ");
        ClearStage();
    }

    /// <summary>
    /// Handed to BlackoutEnd by Swindle, after the real slime has shown that the seller was someone
    /// else.
    /// </summary>
    private IEnumerator SwindleEnd()
    {
        yield return Narration.Says("勇者は詐欺にあった。それどころか、しばらくすると勇者は壺に引き寄せられ、下半身がすっぽり入って出られなくなった。");
        yield return Narration.Says("そう、勇者が買わされた壺は呪いの壺だったのだ。この呪いを解くにはこの世のどこかにあるという天の頂という場所にいかなければいけないらしい。");
        yield return Narration.Says("どんなに親しい友達だとしても、明らかに怪しいときはもっと疑うべきだったのだ。疑うことは罪ではないのだから･･･");
    }

    /// <summary>
    /// The labels and order here follow the two questions: refuse and run to clear, buy or fight
    /// for the endings.
    /// </summary>
    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\n壺を買わずに逃げる");
        yield return Narration.Says("END回収の仕方\r\nNo.14:壺を買う\r\nNo.15:壺を買わずに戦う");
    }
}
