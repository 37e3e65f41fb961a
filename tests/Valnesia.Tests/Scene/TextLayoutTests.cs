using Xunit;
using Valnesia.Engine.Scene;

namespace Valnesia.Tests.Scene;

public class TextLayoutTests
{
    // Every character one unit wide keeps the expected breaks easy to read.
    private static float Unit(char c) => 1f;

    private static string Render(string text, IReadOnlyList<TextLine> lines) =>
        string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length)));

    [Theory]
    [InlineData("あいうえおかきく", 3, "あいう|えおか|きく")]
    [InlineData("あいう", 3, "あいう")]                       // exactly full: no wrap
    [InlineData("あいう。えおか", 3, "あい|う。え|おか")]          // 。 pulls its character along
    [InlineData("あいう、」えお", 3, "あい|う、」|えお")]          // two forbidden starts in a row
    [InlineData("あいきゃく", 3, "あい|きゃく")]                // small kana stays with its syllable
    [InlineData("あいうーえ", 3, "あい|うーえ")]                // long-vowel mark never starts a line
    [InlineData("あいう･え", 3, "あい|う･え")]
    [InlineData("あい「うえ", 3, "あい|「うえ")]                // opening bracket never ends a line
    [InlineData("あい（うえ", 3, "あい|（うえ")]
    [InlineData("あいうHi", 4, "あいう|Hi")]                  // a Latin word stays whole when it fits
    [InlineData("ab cd ef", 5, "ab cd|ef")]                   // Latin breaks at spaces
    [InlineData("ab  cd", 3, "ab|cd")]                        // spaces at a break start no line
    [InlineData("abcdefgh", 3, "abc|def|gh")]                 // a word longer than a line is cut
    [InlineData("あ。", 1, "あ|。")]                          // nothing to push: the rule gives way
    [InlineData("あ、、、", 2, "あ、|、、")]
    [InlineData("あい\r\nう\nえ", 10, "あい|う|え")]
    [InlineData("あ\n\nい", 10, "あ||い")]
    [InlineData("あいう\r\nえおかき", 2, "あ|いう|えお|かき")]       // each paragraph keeps its last character company
    [InlineData("あいう。えお", 3, "あい|う。|えお")]             // a lone last character takes one along
    [InlineData("そうなんだよ", 5, "そうなん|だよ")]
    [InlineData("あ\nい", 5, "あ|い")]                          // a one-line paragraph is left alone
    [InlineData("あいうえ」よ", 5, "あいう|え」よ")]             // and moves more when the rules say so
    [InlineData("あいうえお\nかきくけこよ", 5, "あいうえお|かきくけ|こよ")]
    [InlineData("ああはぁはぁ", 4, "ああ|はぁはぁ")]              // repeated kana stay one word
    [InlineData("あドキドキだ", 4, "あ|ドキドキ|だ")]             // a word longer than the rest of a line goes whole
    [InlineData("いやあのあの", 5, "いや|あのあの")]
    [InlineData("あいう一万円だ", 5, "あいう|一万円だ")]           // a number stays with its counter
    [InlineData("あい百億ゴールドだ", 5, "あい|百億ゴール|ドだ")]     // a run longer than a line is still cut
    [InlineData("あいう123人だ", 6, "あいう|123人だ")]
    [InlineData("一つ二つ三つ四つ", 3, "一つ|二つ|三つ|四つ")]
    public void Breaks_lines_by_the_japanese_rules(string text, float width, string expected)
    {
        Assert.Equal(expected, Render(text, TextLayout.Layout(text, width, Unit, wrap: true)));
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_split()
    {
        const string text = "あいうえお\nかき";
        Assert.Equal("あいうえお|かき", Render(text, TextLayout.Layout(text, 2, Unit, wrap: false)));
    }

    [Fact]
    public void Lines_index_the_original_string_and_measure_without_trailing_spaces()
    {
        const string text = "ab cd\r\nあい";
        float Adv(char c) => c == ' ' ? 0.5f : c < 0x80 ? 1f : 2f;
        var lines = TextLayout.Layout(text, 3, Adv, wrap: true);
        Assert.Equal(new[] { new TextLine(0, 2, 2f), new TextLine(3, 2, 2f), new TextLine(7, 1, 2f), new TextLine(8, 1, 2f) }, lines);
    }

    [Fact]
    public void A_typed_prefix_keeps_the_breaks_of_the_whole_text()
    {
        // Laid out alone, the prefix "あいう" fits one line; inside the whole text "う" already sits on line 2.
        const string text = "あいう。";
        var whole = TextLayout.Layout(text, 3, Unit, wrap: true);
        Assert.Equal("あい|う。", Render(text, whole));
        Assert.Equal("あいう", Render("あいう", TextLayout.Layout("あいう", 3, Unit, wrap: true)));
    }

    [Theory]
    [InlineData('あ', 28f)]
    [InlineData('A', 15.4f)]
    [InlineData('\n', 0f)]
    public void The_headless_advance_approximates_the_font(char c, float expected)
    {
        Assert.Equal(expected, TextLayout.ApproximateAdvance(c, 28), 3);
    }
}
