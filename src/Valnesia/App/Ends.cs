namespace Valnesia;

/// <summary>The forty endings: their titles, and whether the way to the last one is open.</summary>
public sealed class Ends
{
    /// <summary>
    /// No value is given explicitly, so members number from 0 in order: LimitedLife is 0, Robber 1,
    /// TrueEnd 39. End.Index carries that number, so inserting or moving a member shifts the index
    /// of others.
    /// </summary>
    public enum EndType
    {
        LimitedLife, Robber, DarkKing, WealthyMerchant, ThreeWarrior, LegendaryWitch, KillEachOther,
        MushroomPartyEnd, BambooshootPartyEnd, ChangePartyEnd, Heir, Affair, RipOff, PotSwindle, PotLife,
        Harem, Hesitate, AllHeared, KnightReport, LegendBlacksmith, BlackKnight, RegularCustomor,
        RuthlessHero, SageDeath, ServesHimRight, DarkFlame, HeroGirl, Curiosity, Burn, Ice, Friend,
        Collector, Responsibility, Guard, WantLover, Redo, HalfWorld, Silver, NormalEnd, TrueEnd,
    }

    public readonly record struct End(int Index, string Title)
    {
        /// <summary>The line the ending shows in the message box as it is recorded: "END No.12\n壺詐欺".</summary>
        public string Line => "END No." + (Index + 1) + "\n" + Title;
    }

    /// <summary>One ending as the catalogue knows it: the stage it ends, its title, and the clue the gallery gives while it is unfound.</summary>
    public sealed record Entry(EndType Type, int Stage, string Title, string Clue);

    // In play order: the stages' endings follow one another, and within a stage they keep their numbers' order.
    // The titles are also the suffixes of the saved keys ("End-" + title): never change one.
    private static readonly Entry[] Table =
    {
        new(EndType.LimitedLife, 1, "限りある命", "王さまの差し出す手、取るばかりが人生じゃない"),
        new(EndType.Robber, 2, "強盗", "お金のもらい方、欲ばってみたら？"),
        new(EndType.DarkKing, 2, "闇の王", "ぴかぴかの相棒をそのまま連れて、門を出ると"),
        new(EndType.WealthyMerchant, 3, "大商人", "酒場で仲間を、欲ばってみると…"),
        new(EndType.ThreeWarrior, 3, "三戦士", "頼れる女戦士と二人で、女主人にごあいさつ"),
        new(EndType.LegendaryWitch, 3, "伝説の魔法使い", "魔法使いと二人で、女主人にごあいさつ"),
        new(EndType.KillEachOther, 3, "相打ち", "一分待って、一度その場を離れてからもどると"),
        new(EndType.MushroomPartyEnd, 4, "きのこ派の末路", "山の宿に、素直に泊まってみよう"),
        new(EndType.BambooshootPartyEnd, 4, "たけのこ派の末路", "里の宿、おまけは断って泊まると…"),
        new(EndType.ChangePartyEnd, 4, "チェンジ派の末路", "宿のおまけ、もっと欲ばってみる？"),
        new(EndType.Heir, 5, "跡継ぎ", "子供の数の話、思いきった数を言ってみよう"),
        new(EndType.Affair, 5, "不倫", "指輪を渡す相手、娘さんとは限らない"),
        new(EndType.RipOff, 5, "ぼったくり", "呼び込みのお誘いに、のってみたら"),
        new(EndType.PotSwindle, 6, "壺詐欺", "友達の頼みなら、高い買い物もしてみる？"),
        new(EndType.PotLife, 6, "壺生活", "壺は断って、正面からぶつかってみよう"),
        new(EndType.Harem, 7, "ハーレム", "女神さまのお願い、二番目でもいいなら…"),
        new(EndType.Hesitate, 7, "迷い", "究極の二択、どちらも選ばずにいると"),
        new(EndType.AllHeared, 7, "全部聞いてた", "女神さまの二択、大事な人のほうを選んでみて"),
        new(EndType.KnightReport, 8, "通報", "いい矛を買ったあと、盾屋でもお財布を開く"),
        new(EndType.LegendBlacksmith, 8, "伝説の鍛治士", "いい矛を見せて、盾屋の主人を口説いてみる"),
        new(EndType.BlackKnight, 8, "黒騎士", "奪った盾のこと、あの騎士に正直に言うと"),
        new(EndType.RegularCustomor, 8, "常連", "奪った盾のこと、あの騎士にしらを切ると"),
        new(EndType.RuthlessHero, 8, "残酷な勇者", "黒騎士の武器、返したくなくなったら"),
        new(EndType.SageDeath, 9, "賢者の死", "賢者の昔の恋人を、連れていってみよう"),
        new(EndType.ServesHimRight, 9, "自業自得", "賢者の昔の仲間を、連れていってみよう"),
        new(EndType.DarkFlame, 10, "暗黒の炎", "龍のぼやきに、やさしく相づちを打つと"),
        new(EndType.HeroGirl, 10, "女体化", "思いつめたおっさん、止めてあげて"),
        new(EndType.Curiosity, 10, "好奇心", "秘薬を使う相手、相棒にしてみたら？"),
        new(EndType.Burn, 11, "火傷", "炎の四天王と、戦ってみよう"),
        new(EndType.Ice, 11, "氷漬け", "氷の四天王と、戦ってみよう"),
        new(EndType.Friend, 11, "友達", "とけかけた四天王に、手を貸さずにいたら"),
        new(EndType.Collector, 12, "コレクター", "黒騎士に、思いきって求婚してみよう"),
        new(EndType.Responsibility, 12, "責任", "黒騎士に、失礼な質問をしてみたら"),
        new(EndType.Guard, 12, "守護者", "おっさんへの答え、いちばんおバカなのを選んでみて"),
        new(EndType.WantLover, 12, "彼女欲しい", "おっさんに、力で挑んでみよう"),
        new(EndType.Redo, 13, "やり直し", "相棒と、戦わない道を選ぶと"),
        new(EndType.HalfWorld, 13, "半分の世界", "世界の半分、もらえるならもらう？"),
        new(EndType.Silver, 13, "シルバ", "エリクサー、金色の相棒に使ってみよう"),
        new(EndType.NormalEnd, 13, "NORMAL END", "エリクサー、いちばん会いたかった人に"),
        new(EndType.TrueEnd, 14, "TRUE END", "五百年後の本、最後まで読んで選んでみて"),
    };

    private readonly Dictionary<EndType, Entry> _entries;

    public Ends()
    {
        _entries = Table.ToDictionary(e => e.Type);
        if (_entries.Count != Enum.GetValues<EndType>().Length) throw new InvalidOperationException();
    }

    public int Length => _entries.Count;

    /// <summary>Every ending, in play order (which is also their numbers' order).</summary>
    public IReadOnlyList<Entry> All => Table;

    /// <summary>The endings of stage <paramref name="stage"/> (1–14), in play order.</summary>
    public IEnumerable<Entry> OfStage(int stage) => Table.Where(e => e.Stage == stage);

    public int StageOf(EndType endType) => _entries[endType].Stage;

    public string ClueOf(EndType endType) => _entries[endType].Clue;

    public End Get(EndType endType) => new((int)endType, _entries[endType].Title);
}
