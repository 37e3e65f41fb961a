using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// Every kept route played again without a mouse: each tap, answer and drop of the script made
/// with Tab and Enter (an item carried by focus), each message and card answered with Enter.
/// Every stage that has a route can so be finished — and every ending reached — by keys alone.
/// </summary>
public class KeysOnlyTests
{
    [Theory]
    [MemberData(nameof(PlayScriptTests.Scripts), MemberType = typeof(PlayScriptTests))]
    public void Every_kept_route_can_be_played_with_the_keys_alone(string file)
    {
        var path = Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts", file);
        var prefs = Path.ChangeExtension(path, ".prefs.json");
        var dir = Directory.CreateTempSubdirectory("valnesia-keys-").FullName;
        try
        {
            if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(dir, "prefs.json"));
            var output = new StringWriter();
            var runner = new PlayScriptRunner(new HeadlessGame(dir), output) { ByKeys = true };
            int code = Bounded.Within(PlayScriptTests.ScriptSeconds, $"{file} played by keys", () => runner.Run(File.ReadAllText(path), file));
            Assert.True(code == 0, output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
