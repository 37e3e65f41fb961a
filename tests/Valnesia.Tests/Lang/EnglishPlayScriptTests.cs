/*
 * Plays the scripts listed by PlayScriptTests in a headless game set to English and checks the
 * transcripts. RunInEnglish does the playing for both tests: it makes a temporary data folder,
 * runs the script there and hands back the exit code with the transcript. One test looks for
 * Japanese left in the shown lines, the other holds one run against the transcript stored beside
 * its script.
 */
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Lang;

/// <summary>
/// Every kept play script plays the same in English: what it expects and picks names the Japanese
/// original, and the transcript shows the English the player reads.
/// </summary>
public class EnglishPlayScriptTests
{
    private static string Folder => Path.Combine(PlayScriptTests.RepoRoot(), "tests", "playscripts");

    public static IEnumerable<object[]> Scripts() => PlayScriptTests.Scripts();

    public static (int Code, string Transcript) RunInEnglish(string file)
    {
        var path = Path.Combine(Folder, file);
        var dir = Directory.CreateTempSubdirectory("valnesia-play-en-").FullName;
        try
        {
            // Starting prefs are optional: stage2_keys.play would take stage2_keys.prefs.json.
            // They are copied before the game is made on that folder.
            var prefs = Path.ChangeExtension(path, ".prefs.json");
            if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(dir, "prefs.json"));
            var game = new HeadlessGame(dir, language: Language.English);
            var output = new StringWriter();
            int code = new PlayScriptRunner(game, output, timed: true).Run(File.ReadAllText(path), file);
            return (code, output.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_kept_play_script_passes_in_English_and_shows_no_Japanese(string file)
    {
        var (code, transcript) = RunInEnglish(file);
        Assert.True(code == 0, transcript);
        // The second word of a line is its kind. Lines of other kinds are not searched, so they
        // may hold Japanese.
        var japanese = transcript.Split('\n')
            .Where(l => l.Split(' ', 3) is [_, "say" or "options" or "end" or "item" or "row" or "history" or "endview", ..])
            .Where(GameLanguage.HasJapanese).ToList();
        Assert.True(japanese.Count == 0, "lines shown in Japanese:\n" + string.Join("\n", japanese.Take(10)));
    }

    [Fact]
    public void The_English_transcript_has_the_Japanese_ones_lines_at_the_same_times()
    {
        // The same route in either language: every line at the same game time, only the words differ.
        const string file = "stage2_keys.play";
        var (code, english) = RunInEnglish(file);
        Assert.Equal(0, code);
        var japanese = File.ReadAllText(Path.Combine(Folder, Path.ChangeExtension(file, ".transcript")));
        // Keeps the time and the kind, so "12.0 say Hello" becomes "12.0 say".
        static string[] Shape(string t) => t.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n').Select(l => string.Join(' ', l.Split(' ').Take(2))).ToArray();
        Assert.Equal(Shape(japanese), Shape(english));
        // Equal shapes would also hold for a run left in Japanese, so the words must differ too.
        Assert.Contains(" say ", english);
        Assert.NotEqual(japanese.ReplaceLineEndings("\n"), english.ReplaceLineEndings("\n"));
    }
}
