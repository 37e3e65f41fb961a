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
    /// <param name="latin">
    /// English rules: lines break at spaces and after hyphens and dashes, never inside a word
    /// (quotes, apostrophes and ellipses belong to theirs), and a paragraph's last line does not
    /// hold a lone word when the one before it can give it company.
    /// </param>
    public static IReadOnlyList<TextLine> Layout(string text, float maxWidth, Func<char, float> advance, bool wrap, bool latin = false)
    {
        ArgumentNullException.ThrowIfNull(advance);
        var lines = new List<TextLine>();
        if (string.IsNullOrEmpty(text)) return lines;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n' && text[i] != '\r') continue;
            LayoutParagraph(text, start, i, maxWidth, advance, wrap, lines, latin);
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

    private static void LayoutParagraph(string s, int from, int to, float maxWidth, Func<char, float> advance, bool wrap, List<TextLine> lines, bool latin)
    {
        if (!wrap || to - from <= 1)
        {
            float w = 0;
            for (int i = from; i < to; i++) w += advance(s[i]);
            lines.Add(Trimmed(s, from, to, advance, w));
            return;
        }

        var glued = latin ? new bool[to - from + 1] : GluedRuns(s, from, to);
        int first = lines.Count;
        int lineStart = from;
        while (true)
        {
            float width = 0, widthAtBreak = 0;
            int lastBreak = -1; // where the next line could start, the latest one seen
            int i = lineStart;
            for (; i < to; i++)
            {
                if (i > lineStart && (latin ? CanBreakBeforeLatin(s, i) : CanBreakBefore(s, i)) && !glued[i - from])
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
                KeepLastLineCompany(s, from, to, maxWidth, advance, glued, lines, first, latin);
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
    private static void KeepLastLineCompany(string s, int from, int to, float maxWidth, Func<char, float> advance, bool[] glued, List<TextLine> lines, int first, bool latin = false)
    {
        if (lines.Count - first < 2) return;
        var last = lines[^1];
        if (latin ? !IsLoneWord(s, last.Start, last.End) : CharCount(s, last.Start, last.End) != 1) return;
        var above = lines[^2];
        for (int j = last.Start - 1; j > above.Start; j--)
        {
            if (!(latin ? CanBreakBeforeLatin(s, j) : CanBreakBefore(s, j)) || glued[j - from]) continue;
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

    /// <summary>
    /// English is set this much larger than the size a text is given for Japanese: Latin lower
    /// case stands much lower than kana and kanji in the em, and at the same size reads small.
    /// </summary>
    public const float LatinSizeScale = 1.15f;

    /// <summary>The smallest share of its size an English text is set at to fit its box.</summary>
    public const float SmallestFit = 0.3f;

    /// <summary>
    /// An English text's size and lines in a box: its own size when it fits (every line within
    /// the width, no word cut, the lines within the height), else the largest whole size down to
    /// <see cref="SmallestFit"/> of it that does. A word on a sign or a long label on a button
    /// is set smaller rather than cut or run out of its box; <paramref name="fits"/> says whether
    /// even the smallest size fails.
    /// </summary>
    /// <param name="advance">A character's advance at size 1.</param>
    public static IReadOnlyList<TextLine> FitLatin(string text, float width, float height, Func<char, float> advance, bool wrap,
        float lineSpacing, float size, out float shownSize, out bool fits)
    {
        float smallest = Math.Max(1, MathF.Floor(size * SmallestFit));
        for (float s = size; ; s = s == MathF.Floor(s) ? s - 1 : MathF.Floor(s))
        {
            float at = s;
            var lines = Layout(text, width, c => advance(c) * at, wrap, latin: true);
            fits = FitsBox(text, lines, width, height, lineSpacing, at);
            if (fits || s - 1 < smallest)
            {
                shownSize = at;
                return lines;
            }
        }
    }

    private static bool FitsBox(string text, IReadOnlyList<TextLine> lines, float width, float height, float lineSpacing, float size)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Width > width + 0.5f) return false;
            if (i + 1 < lines.Count)
            {
                int next = lines[i + 1].Start;
                bool newParagraph = next > 0 && text[next - 1] is '\n' or '\r';
                if (!newParagraph && !CanBreakBeforeLatin(text, next)) return false; // a word was cut
            }
        }
        float block = size + (lines.Count - 1) * size * lineSpacing;
        return lines.Count <= 1 || block <= height + 0.5f;
    }

    /// <summary>A line that is one word: no break allowed inside it by the English rules.</summary>
    public static bool IsLoneWord(string s, int start, int end)
    {
        for (int i = start + 1; i < end; i++)
            if (CanBreakBeforeLatin(s, i)) return false;
        return end > start;
    }

    /// <summary>Hyphens and dashes a line may end with; the word after them starts the next.</summary>
    private const string BreakAfter = "-\u2010\u2013\u2014/";

    /// <summary>Whether an English line may end before index <paramref name="i"/>: after spaces, after a hyphen or dash inside a text, at a wide letter left in it.</summary>
    public static bool CanBreakBeforeLatin(string s, int i)
    {
        char prev = s[i - 1], next = s[i];
        if (char.IsLowSurrogate(next)) return false;
        if (IsSpace(next)) return false;
        if (NoLineStart.Contains(next) || next is '\u2019' or '\u201D' or '\u2013' or '\u2014' or '\u2026') return false;
        if (IsSpace(prev)) return true;
        if (BreakAfter.Contains(prev)) return i >= 2 && !IsSpace(s[i - 2]) && char.IsLetterOrDigit(next);
        if (NoLineEnd.Contains(prev) || prev is '\u2018' or '\u201C') return false;
        bool wideNext = IsWide(next) && next is not (>= '\u2010' and <= '\u2027');
        bool widePrev = IsWide(prev) && prev is not (>= '\u2010' and <= '\u2027');
        return wideNext || widePrev;
    }

    /// <summary>Japanese, Chinese and full-width characters: a line may break on either side.</summary>
    private static bool IsWide(char c) => c >= 0x2000;
}
