using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Scene;

/// <summary>Texts at the edges of what a line can hold: nothing at all, Latin words, characters wider than the line.</summary>
public class TextLayoutEdgeTests
{
    private static string Render(string text, IReadOnlyList<TextLine> lines) =>
        string.Join("|", lines.Select(l => text.Substring(l.Start, l.Length)));

    /// <summary>
    /// Lays out with an advance that gives up when asked far more often than the text has characters,
    /// so a layout that would never end fails the test instead of hanging the suite.
    /// </summary>
    private static IReadOnlyList<TextLine> LayoutWithin(string text, float width, Func<char, float> advance, bool wrap = true)
    {
        int calls = 0, limit = 50 * ((text?.Length ?? 0) + 1);
        float Counted(char c)
        {
            if (++calls > limit) throw new Xunit.Sdk.XunitException($"laying out \"{text}\" in {width} never ends");
            return advance(c);
        }
        return TextLayout.Layout(text!, width, Counted, wrap);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_text_has_no_lines(bool wrap)
    {
        Assert.Empty(LayoutWithin("", 10, _ => 1f, wrap));
        Assert.Empty(LayoutWithin(null!, 10, _ => 1f, wrap));
    }

    [Theory]
    [InlineData("ab cdef", 4, "ab|cdef")]     // the break falls at the space, not inside the word
    [InlineData("ab cdef", 7, "ab cdef")]
    [InlineData("abc de fg", 6, "abc de|fg")]
    [InlineData("abcdef gh", 4, "abcd|ef|gh")] // a word longer than the line is cut, the rest still breaks at the space
    public void Latin_text_breaks_at_the_spaces(string text, float width, string expected)
    {
        Assert.Equal(expected, Render(text, LayoutWithin(text, width, _ => 1f)));
    }

    // 'W' is three units wide, everything else one; the line holds two.
    [Theory]
    [InlineData("W", "W")]
    [InlineData("aWb", "a|W|b")]
    [InlineData("WW", "W|W")]
    [InlineData("あWあ", "あ|W|あ")]
    [InlineData("ab\nW", "ab|W")]
    [InlineData("W。", "W|。")]
    public void A_character_wider_than_the_line_stands_on_a_line_of_its_own(string text, string expected)
    {
        var lines = LayoutWithin(text, 2, c => c == 'W' ? 3f : 1f);
        Assert.Equal(expected, Render(text, lines));
        Assert.All(lines.Where(l => text.Substring(l.Start, l.Length) == "W"), l => Assert.Equal(3f, l.Width));
    }

    [Fact]
    public void Nothing_fits_a_line_of_no_width_yet_every_character_is_laid_out_once()
    {
        const string text = "あいu v";
        var lines = LayoutWithin(text, 0, _ => 1f);
        Assert.Equal("あ|い|u|v", Render(text, lines));
    }

    [Fact]
    public void A_forced_cut_keeps_a_surrogate_pair_together()
    {
        // "𠮷" is two chars; each counts one unit here, so the pair alone is wider than the line.
        const string text = "𠮷𠮷";
        var lines = LayoutWithin(text, 1, _ => 1f);
        Assert.Equal("𠮷|𠮷", Render(text, lines));
        Assert.Equal(new[] { 2f, 2f }, lines.Select(l => l.Width));
    }
}
