/*
 * Maps each ending to its title and to a number taken from its place in the enum. The constructor
 * fills the table once and throws if an ending lacks a title, so Get can look up any declared
 * ending without a check of its own. Nothing changes the table afterwards.
 */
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

    public readonly record struct End(int Index, string Title);

    private readonly Dictionary<EndType, string> _titles;

    public Ends()
    {
        // The titles are also the suffixes of the saved keys ("End-" + title): never change one.
        _titles = new Dictionary<EndType, string>
        {
            [EndType.LimitedLife] = "限りある命",
            [EndType.Robber] = "強盗",
            [EndType.DarkKing] = "闇の王",
            [EndType.WealthyMerchant] = "大商人",
            [EndType.ThreeWarrior] = "三戦士",
            [EndType.LegendaryWitch] = "伝説の魔法使い",
            [EndType.KillEachOther] = "相打ち",
            [EndType.MushroomPartyEnd] = "きのこ派の末路",
            [EndType.BambooshootPartyEnd] = "たけのこ派の末路",
            [EndType.ChangePartyEnd] = "チェンジ派の末路",
            [EndType.Heir] = "跡継ぎ",
            [EndType.Affair] = "不倫",
            [EndType.RipOff] = "ぼったくり",
            [EndType.PotSwindle] = "壺詐欺",
            [EndType.PotLife] = "壺生活",
            [EndType.Harem] = "ハーレム",
            [EndType.Hesitate] = "迷い",
            [EndType.AllHeared] = "全部聞いてた",
            [EndType.KnightReport] = "通報",
            [EndType.LegendBlacksmith] = "伝説の鍛治士",
            [EndType.BlackKnight] = "黒騎士",
            [EndType.RegularCustomor] = "常連",
            [EndType.RuthlessHero] = "残酷な勇者",
            [EndType.SageDeath] = "賢者の死",
            [EndType.ServesHimRight] = "自業自得",
            [EndType.DarkFlame] = "暗黒の炎",
            [EndType.HeroGirl] = "女体化",
            [EndType.Curiosity] = "好奇心",
            [EndType.Burn] = "火傷",
            [EndType.Ice] = "氷漬け",
            [EndType.Friend] = "友達",
            [EndType.Collector] = "コレクター",
            [EndType.Responsibility] = "責任",
            [EndType.Guard] = "守護者",
            [EndType.WantLover] = "彼女欲しい",
            [EndType.Redo] = "やり直し",
            [EndType.HalfWorld] = "半分の世界",
            [EndType.Silver] = "シルバ",
            [EndType.NormalEnd] = "NORMAL END",
            [EndType.TrueEnd] = "TRUE END",
        };
        // The indexers above overwrite on a repeated key instead of throwing, so a title entered
        // under another ending's key leaves 39 entries against 40 members and stops here. A new
        // member without a title is caught the same way.
        if (_titles.Count != Enum.GetValues<EndType>().Length) throw new InvalidOperationException();
    }

    /// <summary>
    /// Equal to the number of enum members because of the constructor's check, so indexes run from
    /// 0 to Length - 1.
    /// </summary>
    public int Length => _titles.Count;

    /// <summary>
    /// Get(EndType.Robber) gives index 1 and its title; a number cast to EndType that matches no
    /// member throws KeyNotFoundException.
    /// </summary>
    public End Get(EndType endType) => new((int)endType, _titles[endType]);
}
