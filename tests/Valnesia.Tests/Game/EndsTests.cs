/*
 * Pins the ending catalogue's numbers and titles at sample positions up to the last entry, and
 * checks over an in-memory preference store when Progress opens the true-end stage.
 */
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

    [Theory]
    [InlineData(0, false)]
    [InlineData(38, false)]
    [InlineData(39, true)]
    [InlineData(40, false)]
    public void The_last_stage_opens_when_exactly_one_ending_is_unseen(int seen, bool allowed)
    {
        var progress = new Progress(Valnesia.Engine.Storage.PreferenceStore.InMemory(), new Ends());
        var all = Enum.GetValues<Ends.EndType>();
        // Starts seven entries in and wraps, so with 39 seen the one left out is all[6], not the
        // last ending; with 40 none is left.
        for (int i = 0; i < seen; i++) progress.SaveEnd(all[(i + 7) % all.Length], true);
        Assert.Equal(allowed, progress.AllowTrueEndStage());
    }
}
