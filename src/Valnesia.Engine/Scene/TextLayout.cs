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
/// kana and the long-vowel mark never start a line while opening brackets never end one; a
/// number stays with its counter, a word of repeated kana stays whole, and a paragraph's last
/// line never holds a single character alone.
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

        var glued = GluedRuns(s, from, to);
        int first = lines.Count;
        int lineStart = from;
        while (true)
        {
            float width = 0, widthAtBreak = 0;
            int lastBreak = -1; // where the next line could start, the latest one seen
            int i = lineStart;
            for (; i < to; i++)
            {
                if (i > lineStart && CanBreakBefore(s, i) && !glued[i - from])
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
                KeepLastLineCompany(s, from, to, maxWidth, advance, glued, lines, first);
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

    private const float Slack = 0.01f; // text that fits exactly must not wrap through rounding

    /// <summary>
    /// A paragraph's last line holding a single character (a lone "よ") takes the character
    /// before it along: the line above ends at the latest allowed break before its end, as long
    /// as the last line still fits.
    /// </summary>
    private static void KeepLastLineCompany(string s, int from, int to, float maxWidth, Func<char, float> advance, bool[] glued, List<TextLine> lines, int first)
    {
        if (lines.Count - first < 2) return;
        var last = lines[^1];
        if (CharCount(s, last.Start, last.End) != 1) return;
        var above = lines[^2];
        for (int j = last.Start - 1; j > above.Start; j--)
        {
            if (!CanBreakBefore(s, j) || glued[j - from]) continue;
            float upper = 0, lower = 0;
            for (int k = above.Start; k < j; k++) upper += advance(s[k]);
            for (int k = j; k < to; k++) lower += advance(s[k]);
            if (lower > maxWidth + Slack) return;
            lines[^2] = Trimmed(s, above.Start, j, advance, upper);
            lines[^1] = Trimmed(s, j, to, advance, lower);
            return;
        }
    }

    /// <summary>Characters drawn, a surrogate pair counting once.</summary>
    private static int CharCount(string s, int start, int end)
    {
        int n = 0;
        for (int i = start; i < end; i++) if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    /// <summary>Numerals, Arabic, full-width or kanji: a number is never split.</summary>
    public const string Numerals = "0123456789０１２３４５６７８９〇一二三四五六七八九十百千万億兆";

    /// <summary>Counters that stay on the line of the number before them ("一万円", "三人", "百億ゴールド").</summary>
    public static readonly string[] Counters =
    {
        "ゴールド", "円", "人", "個", "歳", "才", "年", "月", "日", "時", "分", "秒", "回", "枚", "匹", "本",
        "番", "階", "度", "倍", "件", "杯", "冊", "台", "頭", "羽", "軒", "週", "話", "巻", "位", "名", "点", "つ",
    };

    /// <summary>
    /// For each index of a paragraph, whether a break before it is forbidden by a run that holds
    /// together: a number with the counter after it, and a word of repeated kana ("はぁはぁ",
    /// "ドキドキ"), which stays whole.
    /// </summary>
    private static bool[] GluedRuns(string s, int from, int to)
    {
        var glued = new bool[to - from + 1];
        for (int i = from + 1; i < to; i++)
        {
            if (!Numerals.Contains(s[i - 1])) continue;
            if (Numerals.Contains(s[i])) { glued[i - from] = true; continue; }
            foreach (var counter in Counters)
            {
                if (string.CompareOrdinal(s, i, counter, 0, counter.Length) != 0 || i + counter.Length > to) continue;
                for (int k = 0; k < counter.Length; k++) glued[i + k - from] = true;
                break;
            }
        }
        for (int p = from; p < to; p++)
        {
            for (int unit = 4; unit >= 1; unit--)
            {
                if (p + 2 * unit > to || !IsKanaRun(s, p, unit) || string.CompareOrdinal(s, p, s, p + unit, unit) != 0) continue;
                // Further repeats of the unit belong to the same word ("はぁはぁはぁ").
                int end = p + 2 * unit;
                while (end + unit <= to && string.CompareOrdinal(s, p, s, end, unit) == 0) end += unit;
                for (int k = p + 1; k < end; k++) glued[k - from] = true;
                break;
            }
        }
        return glued;
    }

    private static bool IsKanaRun(string s, int start, int length)
    {
        for (int i = start; i < start + length; i++)
            if (!(s[i] is >= '\u3041' and <= '\u309F' or >= '\u30A0' and <= '\u30FF')) return false;
        return true;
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
