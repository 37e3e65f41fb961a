using System.Numerics;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Reliability;

/// <summary>
/// Every kept play script, the routes and the faults the monkey found, replayed with the
/// monkey's rules checked after every line. Scripts under <c>tests/playscripts/monkey/</c> may
/// start from saved progress (<c>NAME.prefs.json</c> beside them) and carry the monkey's raw
/// actions as comment lines, which this replay carries out.
/// </summary>
public class KeptScriptTests
{
    private static string Folder => Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts");

    public static IEnumerable<object[]> Scripts() =>
        Directory.EnumerateFiles(Folder, "*.play", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_kept_script_keeps_the_monkeys_rules(string file)
    {
        var path = Path.Combine(Folder, file);
        var data = Directory.CreateTempSubdirectory("valnesia-kept-").FullName;
        try
        {
            var prefs = Path.ChangeExtension(path, ".prefs.json");
            if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(data, "prefs.json"));
            var output = new StringWriter();
            var monkey = new MonkeyRunner(new HeadlessGame(data), 0, output, transcript: output);
            int code = Bounded.Within(PlayScriptTests.ScriptSeconds, $"the replay of {file}", () => monkey.Replay(File.ReadAllText(path), file));
            Assert.True(code == 0, output.ToString());
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(621, 75)]     // stage 1's button on the stage select, which waits right of the title
    [InlineData(-600, 0)]
    [InlineData(0, 330)]
    public void A_tap_past_the_edge_of_the_layout_reaches_nothing(float x, float y)
    {
        using var t = new TestGame(flags: new DebugFlags(SkipOpening: true));
        var p = new Vector2(x, y);
        Assert.Null(t.Game.World.Input.HitTest(p));
        t.Game.Driver.TapAt(p);
        t.Game.Driver.RunFor(1);
        Assert.Null(t.Game.StageScreen.CurrentStageElement);
        Assert.False(t.Game.Title.alphaFilter.ActiveSelf);
        // The edge itself still counts: a button there takes a tap at its very rim.
        Assert.NotNull(t.Game.World.Input.HitTest(new Vector2(Math.Clamp(x, -568, 568), Math.Clamp(y, -320, 320))));
    }
}
