/*
 * Collects the Japanese texts of the repository and turns them into entries for the translation
 * template. Extract reads the code folders first and the scene files second, passing each file to
 * FromCode or FromScene, and TemplateEntries then merges equal texts. FromCode is a character
 * scanner, not a C# parser: ReadLiteral decodes a string going forward, and EnclosingCall looks
 * backward from it to learn which call it belongs to. FromScene walks the JSON tree instead. Text
 * that cannot be catalogued raises a FormatException, which stops the whole extraction.
 */
using System.Text;
using System.Text.Json;

namespace Valnesia.Catalog;

/// <summary>What a shown text is, which tells where it must fit.</summary>
public enum TextKind { Message, Answer, EndingTitle, EndingClue, ItemName, Label, Other }

/// <summary>A text the game can show, where it is written and what it is.</summary>
public sealed record ShownText(string Id, TextKind Kind, string Where, string? ElementPath = null, string? Context = null);

/// <summary>
/// Finds every Japanese text the game can show: the string literals of the game's code (the
/// stage scripts' messages, questions and answers, the labels and notices put up by code), and
/// the texts and item names of the scene files. A literal that is never shown (a log line, a
/// saved key) is left out by its call (Info, Error, Log) or by a <c>// not shown</c> comment on
/// its line.
/// </summary>
public static class TextExtractor
{
    /// <summary>Code folders (under the repository) whose literals are shown; the play-script runner (src/Valnesia.Play) is not among them.</summary>
    public static readonly string[] CodeFolders = { "src/Valnesia", "src/Valnesia.Desktop" };
    /// <summary>
    /// Compared as whole folder names, with a slash on both sides: "/bin/" does not match a folder
    /// called "cabin".
    /// </summary>
    private static readonly string[] SkippedFolders = { "/bin/", "/obj/" };
    /// <summary>
    /// Matched against the bare method name, whatever object it is called on.
    /// </summary>
    private static readonly HashSet<string> LogCalls = new() { "Info", "Error", "Warn", "Log", "WriteLine" };

    public static List<ShownText> Extract(string repoRoot)
    {
        var found = new List<ShownText>();
        foreach (var folder in CodeFolders)
        {
            var dir = Path.Combine(repoRoot, folder);
            // The ordinal sort keeps the order the same on every machine. The template lists texts
            // in order of first use and is compared as a whole string by --check, so a shifting
            // order would make it look out of date.
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Forward slashes make the references alike on all platforms, and the folder and
                // file name checks rely on them.
                var rel = Path.GetRelativePath(repoRoot, file).Replace('\\', '/');
                if (SkippedFolders.Any(s => ("/" + rel).Contains(s))) continue;
                found.AddRange(FromCode(File.ReadAllText(file), rel));
            }
        }
        var scenes = Path.Combine(repoRoot, "assets", "scenes");
        foreach (var file in Directory.EnumerateFiles(scenes, "*.json").OrderBy(f => SceneOrder(Path.GetFileName(f))))
            found.AddRange(FromScene(File.ReadAllText(file), "assets/scenes/" + Path.GetFileName(file)));
        return found;
    }

    /// <summary>
    /// Sorts by number, not by spelling: main.json is 0, stage2.json is 2 and stage10.json is 10,
    /// while a name that gives no number gets 99.
    /// </summary>
    private static int SceneOrder(string name) =>
        name == "main.json" ? 0 : int.TryParse(name.Replace("stage", "").Replace(".json", ""), out var n) ? n : 99;

    /// <summary>The template's entries: one per text (and context), its references and kinds gathered, in order of first use.</summary>
    public static List<PoEntry> TemplateEntries(IEnumerable<ShownText> texts)
    {
        // The dictionary and the list hold the same entry objects, so notes and references added
        // on a later sighting also reach the entry already placed in the list. The list alone
        // carries the order.
        var byKey = new Dictionary<(string?, string), PoEntry>();
        var order = new List<PoEntry>();
        foreach (var t in texts)
        {
            if (!byKey.TryGetValue((t.Context, t.Id), out var e))
            {
                e = new PoEntry(t.Context, t.Id, "");
                byKey[(t.Context, t.Id)] = e;
                order.Add(e);
            }
            // A text used both as a message and as an answer stays one entry with two notes.
            var note = KindNote(t);
            if (!e.Notes.Contains(note)) e.Notes.Add(note);
            if (!e.References.Contains(t.Where)) e.References.Add(t.Where);
        }
        return order;
    }

    public static string KindNote(ShownText t) => t.Kind switch
    {
        TextKind.Message => "message",
        TextKind.Answer => "answer",
        TextKind.EndingTitle => "ending title",
        TextKind.EndingClue => "ending clue",
        TextKind.ItemName => "item name",
        TextKind.Label => "label " + t.ElementPath,
        _ => "shown by code",
    };

    /// <summary>
    /// One character in the ranges is enough: "HP 回復" counts because of 回 (U+56DE), and so does a
    /// lone full-width "！" (U+FF01), while "OK" does not.
    /// </summary>
    public static bool HasJapanese(string s)
    {
        foreach (char c in s)
            if (c is >= '\u3000' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uFF01' and <= '\uFF9F') return true;
        return false;
    }

    // ---------------------------------------------------------------- code

    /// <summary>The Japanese string literals of one C# file, each with the call it is passed to.</summary>
    public static IEnumerable<ShownText> FromCode(string code, string fileName)
    {
        var result = new List<ShownText>();
        // The line number at position i. Each branch below that jumps over text must add the
        // newlines it passes, or later references would be off.
        int line = 1;
        for (int i = 0; i < code.Length; i++)
        {
            char c = code[i];
            if (c == '\n') { line++; continue; }
            if (c == '/' && i + 1 < code.Length && code[i + 1] == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
                // Steps back so that the loop's own i++ lands on the newline and the line is
                // counted.
                i--;
                continue;
            }
            if (c == '/' && i + 1 < code.Length && code[i + 1] == '*')
            {
                // A comment that is never closed runs to the end of the text.
                int end = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? code.Length : end + 2;
                line += Count(code, i, end, '\n');
                i = end - 1;
                continue;
            }
            // The scan steps two characters over a backslash, so '\'' ends at its third quote and
            // not at the escaped one.
            if (c == '\'')
            {
                // A character literal: '"' must not start a string.
                int end = i + 1;
                while (end < code.Length && code[end] != '\'') end += code[end] == '\\' ? 2 : 1;
                i = end;
                continue;
            }
            if (c != '"') continue;
            // The two prefix characters may come in either order, so $@" and @$" both count as
            // verbatim and interpolated.
            bool verbatim = i > 0 && code[i - 1] == '@' || i > 1 && code[i - 2] == '@' && code[i - 1] == '$';
            bool interpolated = i > 0 && code[i - 1] == '$' || i > 1 && code[i - 2] == '$' && code[i - 1] == '@';
            int start = i;
            // Moves i to the closing quote; start keeps the opening one.
            var value = ReadLiteral(code, ref i, verbatim);
            // Saved before the count moves on, so a literal over several lines is reported where
            // it opens.
            int literalLine = line;
            line += Count(code, start, i + 1, '\n');
            if (!HasJapanese(value)) continue;
            // From the start of the line where the literal opens to the end of the line where it
            // closes, so for a longer literal the marker can stand after its end. LastIndexOf
            // gives -1 on the first line, which becomes 0.
            int lineStart = code.LastIndexOf('\n', start) + 1;
            int lineEnd = code.IndexOf('\n', i);
            var wholeLine = code[lineStart..(lineEnd < 0 ? code.Length : lineEnd)];
            if (wholeLine.Contains("// not shown", StringComparison.Ordinal)) continue;
            var (call, argument) = EnclosingCall(code, start);
            // The marker and the log calls are tested before interpolation, so an interpolated log
            // line is passed over and does not throw.
            if (call is not null && LogCalls.Contains(call)) continue;
            if (interpolated)
                throw new FormatException($"{fileName}:{literalLine}: a Japanese text put together with {{…}} cannot be translated whole; give its pieces as texts of their own");
            // Asks("q", "a", "b") gives a message for argument 0 and answers for 1 and 2. The call
            // name is tried before the file name, so a Says inside Ends.cs is still a message.
            var kind = call switch
            {
                "Says" or "Msg" => TextKind.Message,
                "Asks" => argument == 0 ? TextKind.Message : TextKind.Answer,
                "Choose" or "Is" or "TimedChoice" or "Options" => TextKind.Answer,
                // The catalogue's rows: new(type, stage, title, clue).
                _ when fileName.EndsWith("/Ends.cs", StringComparison.Ordinal) => argument == 3 ? TextKind.EndingClue : TextKind.EndingTitle,
                _ => TextKind.Other,
            };
            result.Add(new ShownText(value, kind, $"{fileName}:{literalLine}"));
        }
        return result;
    }

    private static int Count(string s, int from, int to, char c)
    {
        // The end is exclusive and may lie past the text: after an unclosed literal the caller
        // passes Length + 1, which the second bound catches.
        int n = 0;
        for (int k = from; k < to && k < s.Length; k++) if (s[k] == c) n++;
        return n;
    }

    /// <summary>
    /// Expects i on the opening quote and leaves it on the closing one, or at code.Length if there
    /// is none. Escapes are decoded because the result becomes the entry's id and should be the
    /// text as the running program holds it.
    /// </summary>
    private static string ReadLiteral(string code, ref int i, bool verbatim)
    {
        var b = new StringBuilder();
        for (i++; i < code.Length; i++)
        {
            char c = code[i];
            if (verbatim)
            {
                // In a verbatim string "" stands for one quote and does not end it.
                if (c == '"' && i + 1 < code.Length && code[i + 1] == '"') { b.Append('"'); i++; continue; }
                if (c == '"') return b.ToString();
                b.Append(c);
                continue;
            }
            if (c == '"') return b.ToString();
            if (c == '\\' && i + 1 < code.Length)
            {
                char e = code[++i];
                switch (e)
                {
                    case 'n': b.Append('\n'); break;
                    case 'r': b.Append('\r'); break;
                    case 't': b.Append('\t'); break;
                    case '0': b.Append('\0'); break;
                    case 'u':
                        b.Append((char)Convert.ToInt32(code.Substring(i + 1, 4), 16));
                        i += 4;
                        break;
                    default: b.Append(e); break;
                }
                continue;
            }
            b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>The name of the call whose argument list holds position <paramref name="at"/>, and which argument it is.</summary>
    private static (string? Call, int Argument) EnclosingCall(string code, int at)
    {
        // Walks backward, with depth counting the closed brackets it is inside, so only commas of
        // the wanted argument list are counted. For "b" in Asks("a", F(1, 2), "b") the comma
        // within F is ignored and the result is Asks, argument 2.
        int depth = 0, commas = 0;
        for (int k = at - 1; k >= 0; k--)
        {
            char c = code[k];
            // Brackets and commas inside an earlier string must not be counted.
            if (c == '"')
            {
                // Skip back over an earlier literal on the way.
                k--;
                while (k > 0 && !(code[k] == '"' && code[k - 1] != '\\')) k--;
                continue;
            }
            if (c is ')' or ']' or '}') depth++;
            else if (c is '(' or '[' or '{')
            {
                if (depth == 0)
                {
                    // An opening [ or { means the text is an element or in a block, not a direct
                    // argument, so no call is named.
                    if (c != '(') return (null, commas);
                    int end = k;
                    while (end > 0 && char.IsWhiteSpace(code[end - 1])) end--;
                    // Only letters, digits and underscores are taken: log.Info( gives "Info", and
                    // a bracket with no name before it gives null.
                    int begin = end;
                    while (begin > 0 && (char.IsLetterOrDigit(code[begin - 1]) || code[begin - 1] == '_')) begin--;
                    return (begin < end ? code[begin..end] : null, commas);
                }
                depth--;
            }
            else if (c == ',' && depth == 0) commas++;
            else if (c == ';' && depth == 0) return (null, commas);
        }
        return (null, commas);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>The Japanese texts and item names of one scene file, with the element that shows each.</summary>
    public static IEnumerable<ShownText> FromScene(string json, string fileName)
    {
        var result = new List<ShownText>();
        // The document is disposed on return, which is fine for the list, as it holds strings and
        // no JsonElement.
        using var doc = JsonDocument.Parse(json);
        Walk(doc.RootElement, "", fileName, result);
        return result;
    }

    private static void Walk(JsonElement e, string path, string file, List<ShownText> result)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Walk(item, path, file, result);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        // Looked up before the properties are walked, so it does not matter where "name" stands in
        // the object. A Start inside a Menu gets /Menu/Start; an object without a name keeps its
        // parent's path.
        var here = e.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? path + "/" + name.GetString() : path;
        foreach (var p in e.EnumerateObject())
        {
            // The text object is consumed here and not walked, since its content would otherwise
            // reach the check below and throw.
            if (p.Name == "text" && p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("content", out var content))
            {
                var s = content.GetString() ?? "";
                string? ctx = p.Value.TryGetProperty("context", out var c) ? c.GetString() : null;
                if (HasJapanese(s)) result.Add(new ShownText(s, TextKind.Label, $"{file}:{here}", here, ctx));
                continue;
            }
            if (p.Name == "itemName" && p.Value.ValueKind == JsonValueKind.String)
            {
                var s = p.Value.GetString() ?? "";
                if (HasJapanese(s)) result.Add(new ShownText(s, TextKind.ItemName, $"{file}:{here}", here));
                continue;
            }
            // Any other Japanese string property stops the run, so a new kind of shown field
            // cannot be left out of the catalog unnoticed.
            if (p.Value.ValueKind == JsonValueKind.String && HasJapanese(p.Value.GetString() ?? ""))
                throw new FormatException($"{file}:{here}: \"{p.Name}\" holds Japanese the catalog does not know how to show");
            Walk(p.Value, here, file, result);
        }
    }
}
