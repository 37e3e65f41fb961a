using Xunit;

namespace Valnesia.Tests.Game;

public class PlayScriptTests
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Valnesia.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public static IEnumerable<object[]> Scripts() =>
        Directory.EnumerateFiles(Path.Combine(RepoRoot(), "tests", "playscripts"), "*.play")
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => new object[] { Path.GetFileName(f) });

    public static (int code, string transcript) RunScript(string text, string? dataDir = null, string name = "script")
    {
        var dir = dataDir ?? Directory.CreateTempSubdirectory("valnesia-play-").FullName;
        try
        {
            var game = new HeadlessGame(dir);
            var output = new StringWriter();
            int code = new PlayScriptRunner(game, output).Run(text, name);
            return (code, output.ToString());
        }
        finally
        {
            if (dataDir is null) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_kept_play_script_passes(string file)
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "tests", "playscripts", file));
        var (code, transcript) = RunScript(text, name: file);
        Assert.True(code == 0, transcript);
    }
}

public class PlayScriptCheckTests
{
    [Theory]
    // "expect nosay" looks at the command before it, and only that one.
    [InlineData("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect nosay END No.1", 0, 1)]
    [InlineData("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect nosay 少年は死にかけていました", 1, 0)]
    [InlineData("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect say END\nexpect nosay END No.1", 1, 1)]
    // A "#" inside a word is text, after a space it starts a comment.
    [InlineData("stage 1\nexpect say 少年は#死に", 0, 1)]
    [InlineData("stage 1\nexpect say 少年は # a comment", 1, 0)]
    public void Checks_pass_and_fail_as_they_should(string script, int passed, int failed)
    {
        var (_, transcript) = PlayScriptTests.RunScript(script);
        Assert.Contains($"{passed} passed, {failed} failed", transcript);
    }
}
