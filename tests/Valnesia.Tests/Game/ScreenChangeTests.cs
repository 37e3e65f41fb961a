using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>The game tells its platform each time it goes on to another screen, and only then.</summary>
public class ScreenChangeTests
{
    [Theory]
    [InlineData("stage 1", 1)]
    [InlineData("stage 1\nmenu\ntitle", 2)]
    // Paging, talking and answering inside a stage are not a new screen; the retry that follows is.
    [InlineData("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife", 1)]
    [InlineData("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nretry", 2)]
    [InlineData("stage 1\ntap OnClickQueen\nchoose 手を取る\nexpect clear\nnext", 2)]
    [InlineData("stage 1\ntap OnClickQueen\nchoose 手を取る\nexpect clear\ntitle\nstage 2", 3)]
    public void Each_stage_entered_and_each_return_to_the_title_is_one_screen_change(string script, int changes)
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        t.RunScript(script);
        Assert.Equal(changes, ((HeadlessPlatform)t.Game.Platform).ScreenChanges);
    }
}
