using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Lang;

/// <summary>
/// The English catalog spelled right: hunspell with its en_US dictionary and the game's own word
/// list (assets/lang/words.txt) knows every word. Skipped where hunspell or its dictionary is missing.
/// </summary>
public class SpellingTests
{
    private static string WordList => Path.Combine(PlayScriptTests.RepoRoot(), "assets", "lang", "words.txt");

    /// <summary>The words hunspell does not know in <paramref name="text"/>; null when it cannot be run.</summary>
    private static List<string>? Unknown(string text)
    {
        var personal = Path.Combine(Directory.CreateTempSubdirectory("valnesia-words-").FullName, "words.dic");
        File.WriteAllLines(personal, File.ReadAllLines(WordList).Where(l => l.Length > 0 && !l.StartsWith('#')));
        var (code, output) = Tool.RunWithInput("hunspell", text, "-d", "en_US", "-p", personal, "-l");
        if (code is null || output.Contains("Can't open", StringComparison.Ordinal)) return null;
        Assert.Equal(0, code);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToList();
    }

    [SkippableFact]
    public void Every_English_word_is_in_the_dictionary_or_the_games_word_list()
    {
        var english = string.Join("\n", CatalogTests.EnglishEntries().Select(e => e.Str.Replace('\r', ' ').Replace('\n', ' ')));
        var unknown = Unknown(english);
        Skip.If(unknown is null, "hunspell with an en_US dictionary is not installed");
        Assert.True(unknown!.Count == 0, "unknown words (a misspelling, or a name for assets/lang/words.txt): " + string.Join(", ", unknown));
    }

    [SkippableFact]
    public void The_check_finds_a_misspelling_and_accepts_the_games_names()
    {
        var unknown = Unknown("Goldie and the Hero leave Valnesia for Zephyron.\nThe heor recieved it.");
        Skip.If(unknown is null, "hunspell with an en_US dictionary is not installed");
        Assert.Equal(new[] { "heor", "recieved" }, unknown);
    }
}
