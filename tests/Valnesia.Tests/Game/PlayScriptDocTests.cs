using System.Text.RegularExpressions;
using Xunit;

namespace Valnesia.Tests.Game;

/// <summary>
/// docs/playscripts.md is the language's reference: each example under "Commands" is played as a
/// script and must run clean, and together they show every command and check the runner has. The
/// runner's own lists, which its error messages offer, are held to what it dispatches both ways.
/// </summary>
public partial class PlayScriptDocTests
{
    private static string Doc => File.ReadAllText(Path.Combine(PlayScriptTests.RepoRoot(), "docs", "playscripts.md")).ReplaceLineEndings("\n");

    /// <summary>The fenced blocks of the doc's "Commands" section, up to the next section.</summary>
    private static List<string> CommandExamples()
    {
        var doc = Doc;
        int start = doc.IndexOf("\n## Commands\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/playscripts.md has no Commands section");
        int end = doc.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var section = end < 0 ? doc[start..] : doc[start..end];
        return FencedBlock().Matches(section).Select(m => m.Groups[1].Value).ToList();
    }

    [GeneratedRegex(@"^```\n(.*?)^```$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex FencedBlock();

    public static TheoryData<int> ExampleIndexes() => new(Enumerable.Range(0, CommandExamples().Count));

    [Theory]
    [MemberData(nameof(ExampleIndexes))]
    public void Each_example_of_the_reference_runs_clean(int index)
    {
        var example = CommandExamples()[index];
        var (code, transcript) = PlayScriptTests.RunScript(example, name: $"playscripts.md example {index + 1}");
        var problems = transcript.ReplaceLineEndings("\n").Split('\n')
            .Where(l => l.StartsWith("error ", StringComparison.Ordinal) || l.StartsWith("failed: ", StringComparison.Ordinal)).ToList();
        Assert.True(code == 0 && problems.Count == 0, $"example {index + 1}:\n{example}\n→ {string.Join("\n", problems)}");
    }

    private static IEnumerable<string> ExampleLines() =>
        CommandExamples().SelectMany(b => b.Split('\n')).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'));

    [Fact]
    public void Every_command_and_check_has_an_example()
    {
        var lines = ExampleLines().ToList();
        var commands = lines.Select(l => l.Split(' ')[0]).ToHashSet();
        var checks = lines.Where(l => l.StartsWith("expect ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToHashSet();
        var missing = PlayScriptRunner.Commands.Where(c => !commands.Contains(c))
            .Concat(PlayScriptRunner.Checks.Where(c => !checks.Contains(c)).Select(c => "expect " + c)).ToList();
        Assert.True(missing.Count == 0, "no example of " + string.Join(", ", missing));
    }

    // ---------------------------------------------------------------- the runner's own lists

    private static string RunnerSource => File.ReadAllText(Path.Combine(PlayScriptTests.RepoRoot(), "src", "Valnesia.Play", "PlayScriptRunner.cs"));

    /// <summary>The string cases of the switch in METHOD, up to the default that names the unknown KIND.</summary>
    private static List<string> Dispatched(string method, string kind)
    {
        var source = RunnerSource;
        int start = source.IndexOf(method, StringComparison.Ordinal);
        Assert.True(start >= 0, $"PlayScriptRunner.cs has no {method}");
        int end = source.IndexOf($"Unknown(\"{kind}\"", start, StringComparison.Ordinal);
        Assert.True(end > start, $"{method} has no default naming an unknown {kind}");
        return CaseLabel().Matches(source[start..end]).Select(m => m.Groups[1].Value).ToList();
    }

    [GeneratedRegex(@"case ""([a-z]+)"":")]
    private static partial Regex CaseLabel();

    /// <summary>
    /// A command the runner takes but its list leaves out is never offered by "did you mean", and a
    /// listed one it does not take is offered in vain: the lists are the switches' cases, in order.
    /// </summary>
    [Fact]
    public void The_lists_the_error_messages_offer_are_exactly_what_the_runner_dispatches()
    {
        // "given" lines are read before the rest of the script; every other command is a case of Execute.
        Assert.Equal(new[] { "given" }.Concat(Dispatched("private void Execute(string line)", "command")), PlayScriptRunner.Commands);
        Assert.Equal(Dispatched("private void Expect(string rest)", "check"), PlayScriptRunner.Checks);
    }
}
