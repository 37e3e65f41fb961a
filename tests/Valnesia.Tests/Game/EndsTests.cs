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
}
