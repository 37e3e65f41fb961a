using System.Collections;
using System.Numerics;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Tweening;

namespace Valnesia;

/// <summary>
/// Two rival inns on one street. Each keeper runs the other inn down and threatens the guests who
/// choose wrong; whichever inn the hero sleeps in, an assassin comes in the night, unless he takes
/// the bamboo-shoot inn's option course and keeps the strong gorilla it gives him, who beats the
/// assassin off. Nothing is carried between taps: every route is decided by the answers.
/// </summary>
public sealed class Stage4 : Stage
{
    /// <summary>
    /// The beating cycles through the hit marks one punch every 0.05 s, each punch growing its mark for
    /// 0.1 s; a mark's next punch must come after its last one is over, so there are at least three.
    /// </summary>
    public const int FewestHits = 3;

    /// <summary>
    /// Together with PunchPasses and the number of hit marks this sets how long the beating lasts:
    /// three marks give 3 * 5 * 0.05 = 0.75 s of shaking.
    /// </summary>
    public const float PunchInterval = 0.05f;
    public const int PunchPasses = 5;

    [SceneField] private Sprite _mushroomFace = null!;
    [SceneField] private Sprite _assassinFace = null!;
    [SceneField] private Sprite _gorillaFace = null!;
    [SceneField] private Sprite _bambooshootFace = null!;
    [SceneField] private Sprite _ladyFace = null!;
    [SceneField] private Image _mushroomRoom = null!;
    [SceneField] private Image _bambooshootRoom = null!;
    /// <summary>The bamboo-shoot room by day: the sun in its window, for the morning after the gorilla's watch.</summary>
    [SceneField] internal Image _morningRoom = null!;
    [SceneField] internal Image _assassin = null!;
    [SceneField] internal Image _gorilla = null!;
    [SceneField] private Image _lady = null!;
    [SceneField] internal Image[] _hits = null!;

    private Speaker MushroomKeeper => Speaker(_mushroomFace);
    private Speaker BambooKeeper => Speaker(_bambooshootFace);
    private Speaker Assassin => Speaker(_assassinFace);
    private Speaker Gorilla => Speaker(_gorillaFace);
    private Speaker Lady => Speaker(_ladyFace);

    public override void Awake()
    {
        base.Awake();
        if (_hits.Length < FewestHits)
            throw new InvalidOperationException($"stage 4 needs at least {FewestHits} hit marks for the gorilla's beating, the scene has {_hits.Length}");
    }

    protected override void OnEnter()
    {
        foreach (var hit in _hits)
        {
            hit.Element.LocalScale = Vector3.Zero;
            Tint.SetAlpha(hit, 0);
        }
        _mushroomRoom.Element.Hide();
        _bambooshootRoom.Element.Hide();
        _morningRoom.Element.Hide();
        Tint.SetAlpha(_assassin, 0);
        Tint.SetAlpha(_gorilla, 0);
        Tint.SetAlpha(_lady, 0);
    }

    public override void OnStart() => Novel(Hero.Crying.Says("ふぅ･･･少し疲れたな。どこかの宿で泊まるか"));

    public void OnClickMushroom() => Novel(ClickMushroom());

    public void OnClickBambooshoot() => Novel(ClickBambooshoot());

    public override void ShowHint() => Novel(Hint());

    // ---------------------------------------------------------------- shared scenes

    private IEnumerator GotoRoom(Image room)
    {
        Tint.SetAlpha(room, 0);
        room.Element.Show();
        yield return Tweens.Fade(room, 1f, 1f);
        yield return Pause(0.3f);
    }

    private IEnumerator Sleep()
    {
        yield return FadeToBlack(0.5f, darkness: 0.4f);
        yield return Pause(3f);
    }

    private IEnumerator StartledAwake()
    {
        ClearScreen();
        yield return ShakeScreen(0.5f, 30);
    }

    private IEnumerator ShowAssassin()
    {
        yield return Pause(0.3f);
        yield return Tweens.Fade(_assassin, 1f, 0.4f);
    }

    private IEnumerator KillByAssassin()
    {
        yield return WalkTo(_assassin.Element, "AtTheBed", 0.3f);
        Sound.PlaySe(Sound.KillSe);
        var flash = Flash(Rgba.White, 0.3f);
        ShakeScreen(0.8f, 30).Play();
        yield return flash;
        yield return Pause(0.6f);
    }

    /// <summary>From the room on, both inns' assassin nights are the same; only the room, the inn he names and the ending differ.</summary>
    private IEnumerator AssassinNight(Image room, string order, Ends.EndType ending)
    {
        yield return GotoRoom(room);
        yield return Hero.Says("さて寝るか");
        yield return Sleep();
        yield return StartledAwake();
        yield return Hero.Shocked.Says("なんだ？");
        yield return ShowAssassin();
        yield return Assassin.Angry.Says("おっと静かにしな");
        yield return Hero.Shocked.Says("だ、誰だあんた");
        yield return Assassin.Says(order);
        yield return Hero.Shocked.Says("うわぁ！！");
        yield return KillByAssassin();
        yield return Narration.Says("勇者は不老不死なので死ぬことはなかったが、倒れて意識を失った後、人知れず山奥に埋められてしまった。いつになったら出られるのだろうか･･･。");
        yield return End(ending);
    }

    // ---------------------------------------------------------------- the mushroom inn

    private IEnumerator ClickMushroom()
    {
        yield return MushroomKeeper.Pleased.Says("さぁさぁ、旅人さん。うちのきのこの小山亭泊まっていきな。");
        yield return MushroomKeeper.Angry.Says("よこのたけのこの宿はやめといた方がいいぜ。料理もろくなもんが出ないし、ベッドも固くてとても寝られたもんじゃないぜ");
        yield return Hero.Says("そうなんだ･･･");
        var answer = MushroomKeeper.Asks("つーわけでうちに泊まっていくだろ？", "はい", "いいえ");
        yield return answer;

        if (answer.Is("いいえ"))
        {
            yield return MushroomKeeper.Angry.Says("なんだよ、泊まらないのかい。冷やかしやがって！！バーカ！！のたれ死ね！！");
            yield return Hero.Shocked.Says("･･･口悪すぎるよ");
            yield break;
        }

        yield return MushroomKeeper.Pleased.Says("良かったよ！もしもあんたがたけのこに泊まるって言ったら始末しなきゃいけないところだった･･･");
        yield return Hero.Shocked.Says("え");
        yield return Pause(0.5f);
        yield return MushroomKeeper.Pleased.Says("はは、冗談だよ。じゃあ今夜はゆっくり休んでくれ");
        yield return Hero.Says("はい");
        yield return AssassinNight(_mushroomRoom,
            "きのこの小山亭に泊まった客は全員暗殺しろって命令されててね。悪いけど、あんたにはここで死んでもらうよ！",
            Ends.EndType.MushroomPartyEnd);
    }

    // ---------------------------------------------------------------- the bamboo-shoot inn

    private IEnumerator ClickBambooshoot()
    {
        yield return BambooKeeper.Says("いらっしゃい。良かったらたけのこの小里に泊まっていきませんか？");
        yield return BambooKeeper.Angry.Says("言っておきますが、きのこの宿だけはやめておいたほうがいい。反吐が出るような食事、ダニだらけのベッド、疲れがとれるどころか、逆に疲れちゃうよ");
        yield return Hero.Says("そうなんだ･･･");
        var stay = BambooKeeper.Asks("というわけでもちろんうちの宿に泊まっていきますよね？", "はい", "いいえ");
        yield return stay;

        if (stay.Is("いいえ"))
        {
            yield return BambooKeeper.Angry.Says("は？客でもないゴミ風情が･･･視界に入ってくるんじゃないよ！！二度と話しかけないでちょうだい！！");
            yield return Hero.Crying.Says("怖い");
            yield break;
        }

        yield return BambooKeeper.Angry.Says("良かったです。もしもきのこに泊まるなんて言ったら･･･可哀想なことになっていましたよ");
        yield return Hero.Shocked.Says("はい？");
        yield return Pause(0.5f);
        yield return BambooKeeper.Says("いえ、なんでもありません。");
        yield return BambooKeeper.Pleased.Says("ところで、オプションできのうはお楽しみでしたねコースの方はおつけしますか？");
        yield return Hero.Shocked.Says("きのうはお楽しみでしたねコース？");
        yield return BambooKeeper.Pleased.Says("はい。詳しくはいえませんが、きのうはお楽しみでしたねと言いたくなるような感じの出来事が起こるコースとなっております");
        var option = Hero.Asks("どうしようか", "つける", "つけない");
        yield return option;

        if (option.Is("つけない"))
        {
            yield return BambooKeeper.Says("そうですか･･･さぁ、お部屋にご案内します");
            yield return AssassinNight(_bambooshootRoom,
                "たけのこの小山亭に泊まった客は全員暗殺しろって命令されててね。悪いけど、あんたにはここで死んでもらうよ！",
                Ends.EndType.BambooshootPartyEnd);
            yield break;
        }

        yield return BambooKeeper.Pleased.Says("あんたも好きだね。いい娘用意してあげるから");
        yield return GoldenSlime.Pleased.Says("勇者、お前･･･すけべなやつめ");
        yield return Hero.Shocked.Says("べ、別にそんなこと期待してないよ");
        yield return GoldenSlime.Says("ふーん･･･");
        yield return GotoRoom(_bambooshootRoom);
        yield return Pause(0.2f);
        yield return Tweens.Fade(_gorilla, 1f, 0.5f);
        yield return Gorilla.Says("今夜はよろしく願い申す");
        yield return Hero.Crying.Says("･･･そんなぁ");
        yield return GoldenSlime.Pleased.Says("がっかりしてるってことはやっぱりお前･･･");
        yield return Hero.Angry.Says("違うよ！！せめて綺麗なお姉さんと添い寝ができたら良かったのになんて思ってないから");
        yield return GoldenSlime.Pleased.Says("正直な奴め");
        yield return Gorilla.Says("もしもご不満なら屈強ならゴリラコースから、ケモミミお姉さんコースにチェンジできますが？");
        yield return Hero.Shocked.Says("（選んだ覚えないのに屈強なゴリラコースにされてた）");
        var change = Hero.Asks("えーと･･･どうしよう、変更するとなにか嫌な予感がするけど･･･変更しようか？", "する", "しない");
        yield return change;

        if (change.Is("する")) yield return ChangeToTheLady();
        else yield return GorillaKeepsWatch();
    }

    private IEnumerator ChangeToTheLady()
    {
        yield return Hero.Pleased.Says("じゃあチェンジで");
        yield return Gorilla.Says("わかりました。ではお待ちください");
        yield return Tweens.Fade(_gorilla, 0f, 0.5f);
        yield return Pause(2f);
        yield return Tweens.Fade(_lady, 1f, 0.5f);
        yield return Pause(0.4f);
        yield return Lady.Says("よろしくね、一晩だけど一緒に楽しみましょう");
        yield return Hero.Pleased.Says("へへへ･･･");
        yield return BlackoutEnd(Ends.EndType.ChangePartyEnd, SleepEnd());
    }

    private IEnumerator SleepEnd()
    {
        yield return Narration.Says("勇者は狐耳お姉さんに添い寝してもらった。");
        yield return Narration.Says("お姉さんが飲み物に仕込んだ睡眠薬でぐっすり眠れたようだ。");
        yield return Pause(0.6f);
        yield return Lady.Crying.Says("ごめんなさいね･･･私、副業で暗殺者もしてるの。これも故郷で貧しいバイト生活をしてるあの子のためなのよ･･･");
        yield return Narration.Says("勇者は眠り薬で眠らされ、生きたまま埋められてしまった。しばらくして意識を取り戻したが、自力で出るのは難しそうだった。");
        yield return Hero.Crying.Says("あのとき、ちょっとエッチな気持ちに負けていなければ･･･");
    }

    private IEnumerator GorillaKeepsWatch()
    {
        var assassin = _assassin.Element;
        var gorilla = _gorilla.Element;
        yield return Gorilla.Says("では、一晩限りではありますが、貴殿の身の安全はこの名にかけて守ってみせます");
        yield return Hero.Says("はぁ･･･そうですか");
        yield return Pause(1f);
        yield return Sleep();
        yield return ShowAssassin();
        yield return Assassin.Angry.Says("悪いが、たけのこに泊まった客は生かしちゃおけな･･･");
        // The gorilla turns round to face the assassin and speaks from the other side till the job is done.
        yield return Tweens.ScaleX(gorilla, -1f, 0.3f);
        yield return Gorilla.OnLeft.Angry.Says("客の安全は私が守る！！");
        yield return Assassin.Shocked.Says("な、なんだおめぇ！！");
        // He lunges across the room to stand at the assassin, so his fists land where they reach.
        yield return WalkTo(gorilla, "AtTheAssassin", 0.2f);
        yield return Gorilla.OnLeft.Angry.Says("おらおらおらおらおら");

        float assassinY = assassin.AnchoredPosition.Y;
        yield return Beating();

        yield return Assassin.Crying.Says("ぐはぁああああ");
        var flyOff = Tweens.Sequence();
        flyOff.Append(WalkTo(assassin, "KnockedBack", 0.3f));
        flyOff.Join(Tweens.AnchorPosY(assassin, assassinY, 0.3f));
        flyOff.AppendInterval(0.4f);
        flyOff.Append(WalkTo(assassin, "OffRight", 0.5f));
        flyOff.Join(Tweens.Fade(_assassin, 0f, 0.5f));
        yield return flyOff;
        yield return Pause(0.2f);
        yield return SequenceEx.JumpOnce(Tweens.Sequence(), gorilla);
        yield return Gorilla.OnLeft.Says("任務完了");
        yield return Tweens.ScaleX(gorilla, 1f, 0.5f);
        // He steps back into the room, nearer the bed than where he waited (where the clear figure comes up).
        yield return WalkTo(gorilla, "AfterTheWatch", 0.4f);
        yield return Pause(1f);

        // Morning: the dark lifts and the night in the window gives way to the sun.
        Tint.SetAlpha(_morningRoom, 0);
        _morningRoom.Element.Show();
        var morning = Tweens.Sequence();
        morning.Join(FadeFromBlack(2f));
        morning.Join(Tweens.Fade(_morningRoom, 1f, 2f));
        yield return morning;
        yield return Hero.Pleased.Says("ふー、よく寝た");
        yield return Gorilla.Pleased.Says("おはようございます");
        yield return Hero.Shocked.Says("うわっ！");
        yield return Gorilla.Pleased.Says("またのお越しをお待ちしてます。また是非ご指名を");
        yield return Hero.Says("は、はい･･･");
        yield return Narration.Says("こうして勇者は宿屋で疲れをとり、また新たな冒険へと旅立つのだった。");
        ClearStage();
    }

    /// <summary>
    /// The gorilla's flurry: the assassin shakes while a punch lands every 0.05 s, cycling through the
    /// hit marks five times; each mark grows in and vanishes with the sound of the punch.
    /// </summary>
    private Sequence Beating()
    {
        int n = _hits.Length;
        var shake = Tweens.Sequence();
        shake.Append(Tweens.ShakePosition(_assassin.Element, n * PunchPasses * PunchInterval, 10, 5, 90, false, true));

        var punches = Tweens.Sequence();
        for (int pass = 0; pass < PunchPasses; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                var hit = _hits[i];
                var punch = Tweens.Sequence();
                punch.AppendInterval((i + n * pass) * PunchInterval);
                punch.Append(Tweens.Scale(hit.Element, Vector3.One, 0.1f).SetRelative());
                punch.Join(Tweens.Fade(hit, 1f, 0.1f));
                punch.AppendCallback(() =>
                {
                    Sound.PlaySe(Sound.PunchSe);
                    hit.Element.LocalScale = Vector3.Zero;
                    Tint.SetAlpha(hit, 0);
                });
                punches.Join(punch);
            }
        }

        var both = Tweens.Sequence();
        both.Join(punches);
        both.Join(shake);
        return both;
    }

    private IEnumerator Hint()
    {
        yield return Narration.Says("クリアの仕方\r\nたけのこの宿に泊まり、オプションをつけ、チェンジしない");
        yield return Narration.Says("エンド回収の仕方\r\nNo.８:きのこの宿に泊まる\r\nNo.9:たけのこの宿にとまり、オプションはつけない\r\nNo.10:チェンジする");
    }
}
