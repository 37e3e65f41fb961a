/*
 * Plays text scripts on a headless game and checks what they print. RunScript is the way in for
 * the tests that play a script: it runs the text in a data folder and returns the exit code and
 * the transcript. The kept scripts under the play script folder go through it and are then
 * compared, by FirstDifference, with the approved transcripts beside them. The other script tests
 * pass short inline scripts to pin down single commands. Progress carries from one run to the next
 * only when the caller passes the same data folder to both.
 */
using Xunit;

namespace Valnesia.Tests.Game;

public class PlayScriptTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest parent that holds the solution
    /// file, so the result does not depend on the working directory. Throws once the drive's root
    /// has been passed without finding it.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Valnesia.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>Set to 1 to write the transcripts of this run as the approved ones.</summary>
    public const string ApproveVariable = "VALNESIA_APPROVE_TRANSCRIPTS";

    internal static string Folder => Path.Combine(RepoRoot(), "tests", "playscripts");

    /// <summary>
    /// One theory case per script, named by its path under the folder. Forward slashes and ordinal
    /// order give the same names in the same order on every platform.
    /// </summary>
    public static IEnumerable<object[]> Scripts() =>
        Directory.EnumerateFiles(Folder, "*.play", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(f => new object[] { f });

    /// <summary>The longest a script may take (the whole game takes a few seconds) before it counts as stuck.</summary>
    public const double ScriptSeconds = 30;

    /// <summary>
    /// The code is the runner's own result: 0 when the script passed. A folder given as dataDir
    /// belongs to the caller and stays after the run, so a second run can start from what the first
    /// one saved.
    /// </summary>
    public static (int code, string transcript) RunScript(string text, string? dataDir = null, string name = "script", bool timed = false, string? prefs = null)
    {
        var dir = dataDir ?? Directory.CreateTempSubdirectory("valnesia-play-").FullName;
        try
        {
            // Copied before the game is built, so the game finds it in place. File.Copy does not
            // overwrite: it throws if the folder already holds a prefs.json.
            if (prefs is not null) File.Copy(prefs, Path.Combine(dir, "prefs.json"));
            var game = new HeadlessGame(dir);
            var output = new StringWriter();
            int code = Bounded.Within(ScriptSeconds, $"the play script {name}", () => new PlayScriptRunner(game, output, timed: timed).Run(text, name));
            return (code, output.ToString());
        }
        finally
        {
            if (dataDir is null) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Every kept script passes, and its timed transcript (every line, pause, sound and tap) is the
    /// approved one beside it: a change that drops a line of dialogue or shifts a pause shows here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_kept_play_script_passes_with_its_approved_transcript(string file)
    {
        var path = Path.Combine(Folder, file);
        // Optional starting progress for a script: "a/b.play" takes "a/b.prefs.json" when that
        // file exists, and otherwise starts from an empty folder.
        var prefs = Path.ChangeExtension(path, ".prefs.json");
        var (code, transcript) = RunScript(File.ReadAllText(path), name: file, timed: true, prefs: File.Exists(prefs) ? prefs : null);
        // Comes before the approval step, so the transcript of a failing script is never written
        // as approved.
        Assert.True(code == 0, transcript);

        var approvedPath = Path.ChangeExtension(path, ".transcript");
        // Both sides are brought to "\n" before comparing, since the writer uses the platform's
        // line ending and a checkout may change the one on disk.
        transcript = transcript.ReplaceLineEndings("\n");
        // In this mode the transcript is written and nothing is compared.
        if (Environment.GetEnvironmentVariable(ApproveVariable) == "1")
        {
            File.WriteAllText(approvedPath, transcript);
            return;
        }
        Assert.True(File.Exists(approvedPath), $"{file} has no approved transcript; run the tests with {ApproveVariable}=1 to write it, then read it");
        var difference = FirstDifference(File.ReadAllText(approvedPath).ReplaceLineEndings("\n"), transcript);
        Assert.True(difference is null, $"{file}: the transcript differs from the approved one at {difference}");
    }

    /// <summary>The first line where two transcripts part, shown as both versions; null when they are the same.</summary>
    public static string? FirstDifference(string approved, string actual)
    {
        var a = approved.Split('\n');
        var b = actual.Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var x = i < a.Length ? a[i] : "(end of transcript)";
            var y = i < b.Length ? b[i] : "(end of transcript)";
            if (x != y) return $"line {i + 1}:\n  approved: {x}\n  now:      {y}";
        }
        return null;
    }
}

public class TranscriptComparisonTests
{
    [Theory]
    [InlineData("a\nb\nc", "a\nb\nc", null)]
    [InlineData("a\nb\nc", "a\nx\nc", "line 2:\n  approved: b\n  now:      x")]
    [InlineData("a\nb", "a\nb\nc", "line 3:\n  approved: (end of transcript)\n  now:      c")]
    [InlineData("a\nb\nc", "a\nb", "line 3:\n  approved: c\n  now:      (end of transcript)")]
    public void The_first_differing_line_is_shown(string approved, string actual, string? expected) =>
        Assert.Equal(expected, PlayScriptTests.FirstDifference(approved, actual));

    [Fact]
    public void A_timed_transcript_stamps_every_line_and_adds_sounds_and_taps()
    {
        var (code, transcript) = PlayScriptTests.RunScript("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife", timed: true);
        Assert.Equal(0, code);
        // The final newline is cut off first, otherwise the last entry would be empty instead of
        // the summary.
        var lines = transcript.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal("1 passed, 0 failed", lines[^1]);
        double last = 0;
        // The summary line carries no time stamp, so it is left out here.
        foreach (var line in lines[..^1])
        {
            var stamp = line[..line.IndexOf(' ')];
            Assert.Matches(@"^\d+\.\d{3}$", stamp);
            double t = double.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture);
            // Equal times are allowed, since several lines can fall at the same moment.
            Assert.True(t >= last, $"time went back at: {line}");
            last = t;
        }
        Assert.Contains(lines, l => l.EndsWith(" tap option \"今すぐ死ぬ\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" sound GameOverSe", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" tap message", StringComparison.Ordinal));
        // The same script on the same progress prints the same bytes.
        Assert.Equal(transcript, PlayScriptTests.RunScript("stage 1\ntap OnClickQueen\nchoose 今すぐ死ぬ\nexpect end LimitedLife", timed: true).transcript);
    }
}

public class GivenProgressTests
{
    /// <summary>
    /// Two cleared stages open stage 3 and one does not. A "given" after "stage" is refused, and so
    /// are a stage number out of range, an unknown ending and an unknown kind of progress.
    /// </summary>
    [Theory]
    [InlineData("given cleared 2\nstage 3\nexpect say", 0)]
    [InlineData("given cleared 1\nstage 3", 1)]
    [InlineData("stage 1\ngiven cleared 2", 1)]
    [InlineData("given cleared 99", 1)]
    [InlineData("given seen Nobody", 1)]
    [InlineData("given nonsense", 1)]
    public void Given_sets_up_progress_only_before_everything_else(string script, int expectedCode)
    {
        var (code, transcript) = PlayScriptTests.RunScript(script);
        Assert.True(expectedCode == code, transcript);
    }

    [Fact]
    public void Given_never_lowers_progress_and_marks_endings_seen()
    {
        // The three runs share this folder, so each starts from what the one before saved:
        // "cleared 1" in the second run meets a saved 3 and must leave it.
        var dir = Directory.CreateTempSubdirectory("valnesia-given-").FullName;
        try
        {
            var (code, transcript) = PlayScriptTests.RunScript("given cleared 3\nexpect saved ClearedStageNumber 3", dir);
            Assert.True(code == 0, transcript);
            (code, transcript) = PlayScriptTests.RunScript(
                "given cleared 1\ngiven seen Robber DarkKing\nexpect saved ClearedStageNumber 3\nexpect saved End-強盗 1\nexpect saved End-闇の王 1", dir);
            Assert.True(code == 0, transcript);
            (code, transcript) = PlayScriptTests.RunScript("given seen all except TrueEnd NormalEnd\nexpect saved End-限りある命 1\nexpect saved End-強盗 1", dir);
            Assert.True(code == 0, transcript);
            // Read by a fresh store straight from the folder. The endings named after "except"
            // must have no key at all, not merely a zero.
            var prefs = new Valnesia.Engine.Storage.PreferenceStore(dir, new Valnesia.Engine.Services.MemoryLog());
            Assert.False(prefs.HasKey("End-" + new Ends().Get(Ends.EndType.TrueEnd).Title));
            Assert.False(prefs.HasKey("End-" + new Ends().Get(Ends.EndType.NormalEnd).Title));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Expect_saved_reads_what_reached_the_data_folder_not_what_the_game_holds()
    {
        var dir = Directory.CreateTempSubdirectory("valnesia-unsaved-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"ints\": {\"ClearedStageNumber\": 1}}");
            // A folder where the backup goes makes every save fail, as a full disk does.
            Directory.CreateDirectory(Path.Combine(dir, "prefs.json.bak", "in-the-way"));
            // The game raises its own number to 3 while the file keeps 1, so the check must fail
            // and name both.
            var (code, transcript) = PlayScriptTests.RunScript("given cleared 3\nexpect saved ClearedStageNumber 3", dir);
            Assert.Equal(1, code);
            Assert.Contains("failed: expect saved ClearedStageNumber 3 (prefs.json holds 1; the game holds 3; the last save failed)", transcript);
            Assert.EndsWith("0 passed, 1 failed", transcript.TrimEnd());

            // With the obstacle gone the same script passes, which shows that the failed save
            // alone caused the failure.
            Directory.Delete(Path.Combine(dir, "prefs.json.bak"), true);
            (code, transcript) = PlayScriptTests.RunScript("given cleared 3\nexpect saved ClearedStageNumber 3", dir);
            Assert.True(code == 0, transcript);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class PlayScriptCheckTests
{
    /// <summary>
    /// In the third case a check stands between "choose" and "expect nosay". It does not count as
    /// the command before, so "nosay" still looks at what "choose" brought up, and fails.
    /// </summary>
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

public class StopAtTests
{
    /// <summary>
    /// "stopat" leaves the named message on screen, typed out and untapped, until a command acts
    /// (checks, shots and looks do not): the answers after it have not come up meanwhile.
    /// </summary>
    [Fact]
    public void Stopat_holds_the_message_on_screen_until_a_command_acts()
    {
        // Without the stop, the tap would run on to the answers, saying "その通り…" on the way.
        var (code, transcript) = PlayScriptTests.RunScript(
            "stopat 勇者に選ばれた？\nstage 1\ntap OnClickQueen\nexpect nosay その通り\nlook 2\nshot x.png\nexpect nosay その通り\nwait 0\nexpect say その通り\nexpect options 手を取る | 今すぐ死ぬ");
        Assert.True(code == 0, transcript);
        // The four are the two "nosay" checks while the message is held, then "say" and "options"
        // after "wait 0" has let the game go on.
        Assert.Contains("4 passed, 0 failed", transcript);
        // A "stopat" without a text to stop at is an error.
        Assert.Equal(1, PlayScriptTests.RunScript("stopat\n").code);
    }
}
