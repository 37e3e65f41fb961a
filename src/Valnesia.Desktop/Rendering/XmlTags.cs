/*
 * Reads sprite text into a tree of elements in one forward pass. Read passes over what may precede
 * the root, lets ReadElement build the root and, by calling itself, its descendants, then refuses
 * anything after it but whitespace, comments and processing instructions. The methods share one
 * position and one line count: each starts at the construct it reads and leaves the position just
 * past it. The first problem throws with the line reached, so a caller gets a whole tree or none.
 */
using System.Text;

namespace Valnesia.Desktop.Rendering;

/// <summary>A problem in a sprite file, with the line it is on and the element there when there is one.</summary>
public sealed class SpriteFormatException(int line, string? element, string problem) : Exception($"line {line}: {problem}")
{
    public int Line { get; } = line;
    /// <summary>The element as it is written, "&lt;path&gt;"; null when the problem is not in one.</summary>
    public string? Element { get; } = element;
    public string Problem { get; } = problem;
}

/// <summary>One element of a sprite file: its name, its attributes in file order and its child elements.</summary>
internal sealed class XmlTag(string name, int line)
{
    public string Name { get; } = name;
    public int Line { get; } = line;
    public List<KeyValuePair<string, string>> Attributes { get; } = new();
    public List<XmlTag> Children { get; } = new();

    /// <summary>
    /// Names match exactly, case included. Null means the attribute is absent; one written with
    /// nothing between its quotes gives an empty string.
    /// </summary>
    public string? this[string attribute]
    {
        get
        {
            foreach (var (key, value) in Attributes)
                if (key == attribute) return value;
            return null;
        }
    }
}

/// <summary>
/// Reads the element tree of a sprite file. Sprites are plain XML: elements, attributes, comments
/// and an XML declaration. Text between elements is passed over (nothing the game draws is text),
/// and a document type declaration is refused rather than read, so a file can never make the
/// reader expand entities or fetch anything.
/// </summary>
internal sealed class XmlTags
{
    private readonly string _text;
    private int _at;
    /// <summary>
    /// Counted from 1 and raised at each '\n', so a "\r\n" ending counts once.
    /// </summary>
    private int _line = 1;

    private XmlTags(string text) => _text = text;

    /// <summary>The root element; a <see cref="SpriteFormatException"/> names the line of the first problem.</summary>
    public static XmlTag Read(string text)
    {
        var reader = new XmlTags(text);
        // A byte-order mark is not whitespace to SkipMisc, so left in place it would fail the test
        // for '<'.
        if (text.Length > 0 && text[0] == '\uFEFF') reader._at = 1;
        reader.SkipMisc();
        if (reader.AtEnd || reader.Peek() != '<') throw reader.Fail("the file holds no XML element");
        var root = reader.ReadElement();
        reader.SkipMisc();
        if (!reader.AtEnd) throw reader.Fail("there is more after the root element has closed");
        return root;
    }

    private bool AtEnd => _at >= _text.Length;
    /// <summary>
    /// Past the end this gives '\0', so tests for '=', '&gt;' or a quote simply fail there without
    /// a bounds check of their own.
    /// </summary>
    private char Peek(int ahead = 0) => _at + ahead < _text.Length ? _text[_at + ahead] : '\0';
    private bool Looking(string s) => string.CompareOrdinal(_text, _at, s, 0, s.Length) == 0;

    private SpriteFormatException Fail(string problem) => new(_line, null, problem);

    /// <summary>
    /// Goes character by character to count the line breaks it crosses, and stops at the end of the
    /// text.
    /// </summary>
    private void Advance(int n = 1)
    {
        for (int end = Math.Min(_at + n, _text.Length); _at < end; _at++)
            if (_text[_at] == '\n') _line++;
    }

    /// <summary>
    /// Fails before moving, so an unclosed comment is reported on the line where it opens, not on
    /// the file's last.
    /// </summary>
    private void SkipPast(string end, string what)
    {
        int found = _text.IndexOf(end, _at, StringComparison.Ordinal);
        if (found < 0) throw Fail($"{what} is not closed");
        Advance(found + end.Length - _at);
    }

    /// <summary>Whitespace, comments and processing instructions, as found around and between elements.</summary>
    private void SkipMisc()
    {
        while (!AtEnd)
        {
            // "<!--" must be tested before "<!", which it also begins with; otherwise every
            // comment would be refused as a document type.
            if (char.IsWhiteSpace(Peek())) Advance();
            else if (Looking("<!--")) SkipPast("-->", "a comment");
            else if (Looking("<?")) SkipPast("?>", "an XML declaration");
            else if (Looking("<!")) throw Fail("document type declarations are not read in sprite files");
            else return;
        }
    }

    private XmlTag ReadElement()
    {
        Advance(); // <
        // A name holds no line break, so the line is still that of the opening '<'.
        var tag = new XmlTag(ReadName("an element name"), _line);
        while (true)
        {
            bool spaced = SkipSpace();
            if (AtEnd) throw Fail($"<{tag.Name}> is not closed");
            if (Looking("/>")) { Advance(2); return tag; }
            if (Peek() == '>') { Advance(); break; }
            // Tested only after both tag endings, so <a x="1"/> needs no space before its end,
            // while <a x="1"y="2"> is refused.
            if (!spaced) throw Fail($"a space is missing between the attributes of <{tag.Name}>");
            var name = ReadName($"an attribute name in <{tag.Name}>");
            SkipSpace();
            if (Peek() != '=') throw Fail($"attribute {name} of <{tag.Name}> has no value");
            Advance();
            SkipSpace();
            var value = ReadQuoted(name);
            if (tag[name] is not null) throw Fail($"attribute {name} is given twice on <{tag.Name}>");
            tag.Attributes.Add(new(name, value));
        }
        while (true)
        {
            // Jumps over text to the next markup; Advance still counts the lines in it.
            int text = _text.IndexOf('<', _at);
            if (text < 0) throw Fail($"<{tag.Name}> is not closed");
            Advance(text - _at);
            if (Looking("</"))
            {
                Advance(2);
                var name = ReadName("a closing tag's name");
                SkipSpace();
                if (Peek() != '>') throw Fail($"the closing tag </{name}> is not closed");
                Advance();
                if (name != tag.Name) throw Fail($"</{name}> closes <{tag.Name}>");
                return tag;
            }
            // A CDATA section is skipped whole, so a '<' inside it starts no child.
            if (Looking("<!--")) SkipPast("-->", "a comment");
            else if (Looking("<![CDATA[")) SkipPast("]]>", "a CDATA section");
            else if (Looking("<?")) SkipPast("?>", "a processing instruction");
            else if (Looking("<!")) throw Fail("document type declarations are not read in sprite files");
            else tag.Children.Add(ReadElement());
        }
    }

    private bool SkipSpace()
    {
        int start = _at;
        while (!AtEnd && char.IsWhiteSpace(Peek())) Advance();
        return _at > start;
    }

    private static bool IsNameChar(char c) => char.IsLetterOrDigit(c) || c is ':' or '-' or '_' or '.';

    /// <summary>
    /// Moves the position directly rather than through Advance, which is sound because no name
    /// character is a line break.
    /// </summary>
    private string ReadName(string what)
    {
        int start = _at;
        while (!AtEnd && IsNameChar(Peek())) _at++;
        if (_at == start) throw Fail($"{what} is missing");
        return _text[start.._at];
    }

    private string ReadQuoted(string attribute)
    {
        char quote = Peek();
        if (quote is not ('"' or '\'')) throw Fail($"the value of {attribute} is not in quotes");
        Advance();
        // Only the quote that opened the value closes it, so the other kind may stand inside.
        int end = _text.IndexOf(quote, _at);
        if (end < 0) throw Fail($"the value of {attribute} is not closed");
        var raw = _text.AsSpan(_at, end - _at);
        // Checked before entities are replaced, so a value may still hold '<' written as &lt;.
        if (raw.Contains('<')) throw Fail($"the value of {attribute} holds a '<'");
        var value = raw.Contains('&') ? Unescape(raw, attribute) : raw.ToString();
        Advance(end + 1 - _at);
        return value;
    }

    private string Unescape(ReadOnlySpan<char> raw, string attribute)
    {
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '&') { sb.Append(raw[i]); continue; }
            int semi = raw[i..].IndexOf(';');
            if (semi < 0) throw Fail($"an '&' in the value of {attribute} starts no entity");
            var name = raw.Slice(i + 1, semi - 1);
            // Lands on the ';' and the loop steps past it. In "a &amp; b", i is 2 and semi 4, so
            // the name is the 3 characters from 3 and i becomes 6. Replaced text is not read
            // again: "&amp;lt;" gives "&lt;".
            i += semi;
            switch (name)
            {
                case "amp": sb.Append('&'); break;
                case "lt": sb.Append('<'); break;
                case "gt": sb.Append('>'); break;
                case "quot": sb.Append('"'); break;
                case "apos": sb.Append('\''); break;
                default:
                    if (name.Length > 1 && name[0] == '#' && CharacterReference(name[1..]) is { } c) sb.Append(c);
                    else throw Fail($"&{name.ToString()}; in the value of {attribute} is not an entity sprite files may use");
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Decimal, or hexadecimal after a lowercase 'x': "65" and "x41" both give "A". Signs and
    /// spaces do not parse. The result is a string because a code above 0xFFFF takes two chars.
    /// </summary>
    private static string? CharacterReference(ReadOnlySpan<char> digits)
    {
        bool hex = digits.Length > 1 && digits[0] == 'x';
        var style = hex ? System.Globalization.NumberStyles.AllowHexSpecifier : System.Globalization.NumberStyles.None;
        if (!int.TryParse(hex ? digits[1..] : digits, style, System.Globalization.CultureInfo.InvariantCulture, out int code)) return null;
        // ConvertFromUtf32 throws on surrogates and on codes past 0x10FFFF, so they are turned
        // away here. Eight hex digits can parse as negative, "xFFFFFFFF" as -1, which the lower
        // bound catches.
        if (code is <= 0 or > 0x10FFFF || code is >= 0xD800 and <= 0xDFFF) return null;
        return char.ConvertFromUtf32(code);
    }
}
