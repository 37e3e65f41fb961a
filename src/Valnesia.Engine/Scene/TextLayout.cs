namespace Valnesia.Engine.Scene;

/// <summary>One laid-out line: a range of the original string and its drawn width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width)
{
    public int End => Start + Length;
}

/// <summary>Width of one character at a font size, in reference units.</summary>
public delegate float GlyphAdvance(char c, float fontSize);

/// <summary>
/// Line breaking for the game's texts. The text library only breaks at spaces, which would run
/// a Japanese sentence off the edge, so lines are made here: a break may fall between any two
/// Japanese characters, Latin words stay whole when they fit, and closing punctuation, small
/// kana and the long-vowel mark never start a line while opening brackets never end one.
/// Lines index the original string, so a message typed out letter by letter is drawn with the
/// breaks of the whole message and no letter ever jumps to the next line.
/// </summary>
public static class TextLayout
{
    /// <summary>Characters a line may not start with (they are pulled to the previous line's last word).</summary>
    public const string NoLineStart =
        "。、」』）！？･ー・，．)]}…!?,.:;】〕〉》］｝〜～‥゛゜ヽヾゝゞ々"
        + "ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";

    /// <summary>Characters a line may not end with (they move to the next line with what follows).</summary>
    public const string NoLineEnd = "「『（([{【〔〈《［｛";

    /// <summary>
    /// Lays a text out in lines no wider than <paramref name="maxWidth"/> (when wrapping).
    /// CR LF, LF and a lone CR end a line; the break characters belong to no line. A run of
    /// characters that may not be separated and is longer than a line is broken where it
    /// overflows rather than left sticking out; a single character wider than the line stands
    /// on a line of its own. An empty text has no lines.
    /// </summary>
    public static IReadOnlyList<TextLine> Layout(string text, float maxWidth, Func<char, float> advance, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(advance);
        var lines = new List<TextLine>();
        if (string.IsNullOrEmpty(text)) return lines;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n' && text[i] != '\r') continue;
            LayoutParagraph(text, start, i, maxWidth, advance, wrap, lines);
            if (i < text.Length && text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        return lines;
    }

    /// <summary>Lays out a text component's whole content at its element's width.</summary>
    public static IReadOnlyList<TextLine> Layout(Text text, GlyphAdvance advance)
    {
        float size = text.FontSize;
        return Layout(text.Content, text.Element.Width, c => advance(c, size), text.Wrap);
    }

    /// <summary>
    /// A stand-in for the real font's advances, close enough for a headless run: Japanese and
    /// full-width characters are one em, Latin letters and digits about half.
    /// </summary>
    public static float ApproximateAdvance(char c, float fontSize)
    {
        if (c is '\r' or '\n') return 0;
        if (c == ' ') return fontSize * 0.3f;
        if (c >= 0xFF61 && c <= 0xFF9F) return fontSize * 0.5f; // half-width katakana and "･"
        if (IsWide(c)) return fontSize;
        return fontSize * 0.55f;
    }

    private static void LayoutParagraph(string s, int from, int to, float maxWidth, Func<char, float> advance, bool wrap, List<TextLine> lines)
    {
        if (!wrap || to - from <= 1)
        {
            float w = 0;
            for (int i = from; i < to; i++) w += advance(s[i]);
            lines.Add(Trimmed(s, from, to, advance, w));
            return;
        }

        const float Slack = 0.01f; // text that fits exactly must not wrap through rounding
        int lineStart = from;
        while (true)
        {
            float width = 0, widthAtBreak = 0;
            int lastBreak = -1; // where the next line could start, the latest one seen
            int i = lineStart;
            for (; i < to; i++)
            {
                if (i > lineStart && CanBreakBefore(s, i))
                {
                    lastBreak = i;
                    widthAtBreak = width;
                }
                float a = advance(s[i]);
                // Spaces may hang past the edge: they end the line they follow.
                if (i > lineStart && !IsSpace(s[i]) && width + a > maxWidth + Slack) break;
                width += a;
            }
            if (i >= to)
            {
                lines.Add(Trimmed(s, lineStart, to, advance, width));
                return;
            }
            if (lastBreak > lineStart)
            {
                lines.Add(Trimmed(s, lineStart, lastBreak, advance, widthAtBreak));
                lineStart = lastBreak;
                continue;
            }
            // No allowed break on this line: cut where it overflows, even against the rules, but
            // not inside a surrogate pair. The first character always goes on (the overflow test
            // starts at the second), so one wider than the line stands on a line of its own.
            int breakAt = i;
            if (char.IsLowSurrogate(s[breakAt])) width += advance(s[breakAt++]);
            lines.Add(Trimmed(s, lineStart, breakAt, advance, width));
            if (breakAt >= to) return;
            lineStart = breakAt;
        }
    }

    /// <summary>A line without its trailing spaces, which neither draw nor count for alignment.</summary>
    private static TextLine Trimmed(string s, int start, int end, Func<char, float> advance, float width)
    {
        while (end > start && IsSpace(s[end - 1]))
        {
            end--;
            width -= advance(s[end]);
        }
        return new TextLine(start, end - start, Math.Max(0, width));
    }

    /// <summary>Whether a line may end before index <paramref name="i"/> and the next begin there.</summary>
    private static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], next = s[i];
        if (char.IsLowSurrogate(next)) return false;
        if (IsSpace(next)) return false; // break after the spaces, not before
        if (NoLineStart.Contains(next)) return false;
        if (IsSpace(prev)) return true;
        if (NoLineEnd.Contains(prev)) return false;
        // Inside a Latin word (letters, digits and their punctuation) no break.
        if (!IsWide(prev) && !IsWide(next)) return false;
        return true;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t';

    /// <summary>Japanese, Chinese and full-width characters: a line may break on either side.</summary>
    private static bool IsWide(char c) => c >= 0x2000;
}
