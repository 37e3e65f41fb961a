using Xunit;

namespace Valnesia.Tests.Game;

public class EndsTests
{
    [Fact]
    public void Titles_and_numbers_follow_the_catalogue()
    {
        var ends = new Ends();
        Assert.Equal(40, ends.Length);
        Assert.Equal(new Ends.End(0, "限りある命"), ends.Get(Ends.EndType.LimitedLife));
        Assert.Equal(new Ends.End(19, "伝説の鍛治士"), ends.Get(Ends.EndType.LegendBlacksmith));
        Assert.Equal(new Ends.End(37, "シルバ"), ends.Get(Ends.EndType.Silver));
        Assert.Equal(new Ends.End(39, "TRUE END"), ends.Get(Ends.EndType.TrueEnd));
        Assert.Equal(40, Enum.GetValues<Ends.EndType>().Select(t => ends.Get(t).Title).Distinct().Count());
    }

    /// <summary>The endings named are the unseen ones; every other is seen.</summary>
    [Theory]
    [InlineData(new[] { "TrueEnd" }, true, true)]
    [InlineData(new string[0], true, true)]
    [InlineData(new[] { "TrueEnd", "NormalEnd" }, false, true)]
    [InlineData(new[] { "NormalEnd" }, false, true)]
    [InlineData(new[] { "TrueEnd", "Burn" }, false, false)]
    // Thirty-nine seen is not enough when the true ending is among them.
    [InlineData(new[] { "KillEachOther" }, false, false)]
    [InlineData(new[] { "TrueEnd", "NormalEnd", "Silver" }, false, false)]
    public void The_last_stage_opens_once_every_ending_but_its_own_is_seen(string[] unseen, bool open, bool openedByNormalEnd)
    {
        var progress = new Progress(Valnesia.Engine.Storage.PreferenceStore.InMemory(), new Ends());
        foreach (var type in Enum.GetValues<Ends.EndType>())
            if (!unseen.Contains(type.ToString())) progress.SaveEnd(type, true);
        Assert.Equal(open, progress.IsLastStageOpen);
        Assert.Equal(open, progress.IsStageOpen(Progress.LastStage));
        Assert.Equal(openedByNormalEnd, progress.OpensLastStage(Ends.EndType.NormalEnd));
    }

    /// <summary>Which stage each ending ends, as the scripts end them: the gallery's groups and the stage select's counts.</summary>
    [Theory]
    [InlineData(1, new[] { "LimitedLife" })]
    [InlineData(2, new[] { "Robber", "DarkKing" })]
    [InlineData(3, new[] { "WealthyMerchant", "ThreeWarrior", "LegendaryWitch", "KillEachOther" })]
    [InlineData(4, new[] { "MushroomPartyEnd", "BambooshootPartyEnd", "ChangePartyEnd" })]
    [InlineData(5, new[] { "Heir", "Affair", "RipOff" })]
    [InlineData(6, new[] { "PotSwindle", "PotLife" })]
    [InlineData(7, new[] { "Harem", "Hesitate", "AllHeared" })]
    [InlineData(8, new[] { "KnightReport", "LegendBlacksmith", "BlackKnight", "RegularCustomor", "RuthlessHero" })]
    [InlineData(9, new[] { "SageDeath", "ServesHimRight" })]
    [InlineData(10, new[] { "DarkFlame", "HeroGirl", "Curiosity" })]
    [InlineData(11, new[] { "Burn", "Ice", "Friend" })]
    [InlineData(12, new[] { "Collector", "Responsibility", "Guard", "WantLover" })]
    [InlineData(13, new[] { "Redo", "HalfWorld", "Silver", "NormalEnd" })]
    [InlineData(14, new[] { "TrueEnd" })]
    public void Each_stage_holds_its_own_endings_in_play_order(int stage, string[] endings)
    {
        var ends = new Ends();
        Assert.Equal(endings, ends.OfStage(stage).Select(e => e.Type.ToString()));
        Assert.All(endings, name => Assert.Equal(stage, ends.StageOf(Enum.Parse<Ends.EndType>(name))));
    }

    [Fact]
    public void Every_ending_has_a_clue_of_its_own_that_keeps_to_one_line()
    {
        var ends = new Ends();
        Assert.Equal(Enum.GetValues<Ends.EndType>(), ends.All.Select(e => e.Type));
        Assert.Equal(40, ends.All.Select(e => e.Clue).Distinct().Count());
        // The row leaves about thirty full-width letters of room beside "？？？"; a clue never names its ending.
        Assert.All(ends.All, e => Assert.InRange(e.Clue.Length, 8, 30));
        Assert.All(ends.All, e => Assert.DoesNotContain(e.Title, e.Clue));
    }

    /// <summary>The endings named are seen; the stages named are saved as played; which clues the gallery shows then.</summary>
    [Theory]
    // A first launch: no clue anywhere.
    [InlineData(new string[0], 0, new int[0], new string[0])]
    // A stage cleared counts as played, even from progress saved before the played key.
    [InlineData(new string[0], 1, new int[0], new[] { "LimitedLife" })]
    // One ending of a stage seen: the rest of that stage has clues, other stages none.
    [InlineData(new[] { "Robber" }, 0, new int[0], new[] { "DarkKing" })]
    // Played to the end without finding one (a clear, or the key saved by a later version's play).
    [InlineData(new string[0], 0, new[] { 8 }, new[] { "KnightReport", "LegendBlacksmith", "BlackKnight", "RegularCustomor", "RuthlessHero" })]
    public void Clues_show_for_the_unfound_endings_of_stages_played(string[] seen, int cleared, int[] played, string[] clues)
    {
        var prefs = Valnesia.Engine.Storage.PreferenceStore.InMemory();
        var ends = new Ends();
        var progress = new Progress(prefs, ends);
        foreach (var name in seen) progress.SaveEnd(Enum.Parse<Ends.EndType>(name), true);
        if (cleared > 0) progress.SaveClearedStage(cleared);
        foreach (var stage in played) progress.SaveStagePlayed(stage);
        var shown = ends.All.Where(e => TitleScreenMgr.ClueFor(ends, progress, e.Type) is not null).Select(e => e.Type.ToString());
        Assert.Equal(clues, shown);
        foreach (var stage in played) Assert.Equal(1, prefs.GetInt(Progress.PrefStagePlayed + stage, -1));
    }

    [Theory]
    [InlineData(new[] { "TrueEnd" }, true)]
    [InlineData(new[] { "TrueEnd", "NormalEnd" }, false)]
    [InlineData(new[] { "TrueEnd", "Burn" }, false)]
    public void The_true_endings_clue_shows_only_when_it_alone_is_left(string[] unseen, bool shown)
    {
        var ends = new Ends();
        var progress = new Progress(Valnesia.Engine.Storage.PreferenceStore.InMemory(), ends);
        foreach (var type in Enum.GetValues<Ends.EndType>())
            if (!unseen.Contains(type.ToString())) progress.SaveEnd(type, true);
        Assert.Equal(shown, TitleScreenMgr.ClueFor(ends, progress, Ends.EndType.TrueEnd) is not null);
        // Found counts per stage add up to what is seen.
        Assert.Equal(40 - unseen.Length, Enumerable.Range(1, Progress.LastStage).Sum(s => progress.FoundInStage(s).Found));
        Assert.Equal(40, Enumerable.Range(1, Progress.LastStage).Sum(s => progress.FoundInStage(s).Total));
    }
}
