using System.Text;

namespace Valnesia.Catalog;

/// <summary>One entry of a catalog: the original (with its context) and, in a translation, its English.</summary>
public sealed record PoEntry(string? Context, string Id, string Str)
{
    /// <summary>Where the text comes from (<c>#:</c> lines) and what it is (<c>#.</c> lines).</summary>
    public List<string> References { get; init; } = new();
    public List<string> Notes { get; init; } = new();
    public List<string> Flags { get; init; } = new();
    public int Line { get; init; }

    public (string?, string) Key => (Context, Id);
}

/// <summary>
/// Reads and writes the gettext catalog format as far as this game uses it: msgctxt, msgid,
/// msgstr (no plural forms), translator and extracted comments, references, flags.
/// </summary>
public static class PoFile
{
    public static List<PoEntry> Parse(string text, string fileName = "catalog")
    {
        var entries = new List<PoEntry>();
        var refs = new List<string>();
        var notes = new List<string>();
        var flags = new List<string>();
        string? ctx = null, id = null, str = null;
        string? field = null;
        int startLine = 0;
        var lines = text.Replace("\r\n", "\n").Split('\n');

        void Finish()
        {
            if (id is not null)
            {
                if (str is null) throw new FormatException($"{fileName}:{startLine}: msgid without msgstr");
                entries.Add(new PoEntry(ctx, id, str) { References = refs, Notes = notes, Flags = flags, Line = startLine });
            }
            else if (ctx is not null) throw new FormatException($"{fileName}:{startLine}: msgctxt without msgid");
            refs = new(); notes = new(); flags = new();
            ctx = id = str = null;
            field = null;
        }

        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            int lineNo = n + 1;
            if (line.Length == 0) { Finish(); continue; }
            if (line.StartsWith("#~")) continue; // obsolete entries kept by msgmerge
            if (line.StartsWith("#"))
            {
                if (id is not null && str is not null) Finish();
                if (line.StartsWith("#:")) refs.AddRange(line[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
                else if (line.StartsWith("#.")) notes.Add(line[2..].Trim());
                else if (line.StartsWith("#,")) flags.AddRange(line[2..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
                continue;
            }
            if (line.StartsWith("\""))
            {
                var more = Unquote(line, fileName, lineNo);
                switch (field)
                {
                    case "msgctxt": ctx += more; break;
                    case "msgid": id += more; break;
                    case "msgstr": str += more; break;
                    default: throw new FormatException($"{fileName}:{lineNo}: a string outside any field");
                }
                continue;
            }
            int space = line.IndexOf(' ');
            if (space < 0) throw new FormatException($"{fileName}:{lineNo}: cannot read \"{line}\"");
            var keyword = line[..space];
            var value = Unquote(line[(space + 1)..].Trim(), fileName, lineNo);
            switch (keyword)
            {
                case "msgctxt":
                    if (id is not null) Finish();
                    startLine = lineNo;
                    ctx = value; field = keyword; break;
                case "msgid":
                    if (id is not null) Finish();
                    if (ctx is null) startLine = lineNo;
                    id = value; field = keyword; break;
                case "msgstr":
                    if (id is null) throw new FormatException($"{fileName}:{lineNo}: msgstr without msgid");
                    str = value; field = keyword; break;
                default: throw new FormatException($"{fileName}:{lineNo}: \"{keyword}\" is not a field this game's catalogs use");
            }
        }
        Finish();
        return entries;
    }

    private static string Unquote(string s, string file, int line)
    {
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') throw new FormatException($"{file}:{line}: a string must be in double quotes");
        var b = new StringBuilder();
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '"') throw new FormatException($"{file}:{line}: an unescaped double quote inside a string");
            if (c != '\\') { b.Append(c); continue; }
            if (++i >= s.Length - 1) throw new FormatException($"{file}:{line}: a string ends in a lone backslash");
            b.Append(s[i] switch
            {
                'n' => '\n', 'r' => '\r', 't' => '\t', '"' => '"', '\\' => '\\',
                var e => throw new FormatException($"{file}:{line}: unknown escape \\{e}"),
            });
        }
        return b.ToString();
    }

    public static string Quote(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s)
            b.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", '"' => "\\\"", '\\' => "\\\\", _ => c.ToString() });
        return b.Append('"').ToString();
    }

    public const string TemplateHeader =
        "# Every text Valnesia can show, in its Japanese original: the template of the English catalog.\n" +
        "# Made by tools/Valnesia.Catalog from the scripts, the scene files and the code; do not edit.\n" +
        "msgid \"\"\n" +
        "msgstr \"\"\n" +
        "\"Project-Id-Version: Valnesia\\n\"\n" +
        "\"MIME-Version: 1.0\\n\"\n" +
        "\"Content-Type: text/plain; charset=UTF-8\\n\"\n" +
        "\"Content-Transfer-Encoding: 8bit\\n\"\n";

    /// <summary>The template: every entry with its notes and references, its msgstr empty.</summary>
    public static string WriteTemplate(IEnumerable<PoEntry> entries)
    {
        var b = new StringBuilder(TemplateHeader);
        foreach (var e in entries)
        {
            b.Append('\n');
            foreach (var note in e.Notes) b.Append("#. ").Append(note).Append('\n');
            if (e.References.Count > 0) b.Append("#: ").Append(string.Join(' ', e.References)).Append('\n');
            if (e.Context is not null) b.Append("msgctxt ").Append(Quote(e.Context)).Append('\n');
            b.Append("msgid ").Append(Quote(e.Id)).Append('\n');
            b.Append("msgstr \"\"\n");
        }
        return b.ToString();
    }
}
