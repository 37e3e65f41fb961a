/*
 * Checks the two ends of the translation catalog: TextExtractor, which collects Japanese texts
 * from C# code and scene JSON, and PoFile, which writes and parses the catalog's text format.
 * Inputs are short strings held in the tests, so no game is started and no file is read. Refused
 * input is expected as a FormatException that names the place.
 */
using Valnesia.Catalog;
using Xunit;

namespace Valnesia.Tests.Lang;

/// <summary>What the extractor takes from code and scenes, and what it leaves out.</summary>
public class ExtractorTests
{
    /// <summary>
    /// The ids are joined with "|" and pair by position with the kinds. The nearest call decides
    /// the kind: "ふ" inside Tag is Other although Tag stands inside Says. A quotation mark held in
    /// a char literal must not open a string.
    /// </summary>
    [Theory]
    [InlineData("yield return Hero.Says(\"やあ\");", "やあ", TextKind.Message)]
    [InlineData("var a = Narration.Asks(\"行く？\", \"はい\", \"いいえ\");", "行く？|はい|いいえ", TextKind.Message, TextKind.Answer, TextKind.Answer)]
    [InlineData("if (a.Is(\"はい\")) { }", "はい", TextKind.Answer)]
    [InlineData("var c = Choose(\"右\", \"左\");", "右|左", TextKind.Answer, TextKind.Answer)]
    [InlineData("label.Content = \"改行\\nつき\";", "改行\nつき", TextKind.Other)]
    [InlineData("x = Hero.Says(\"a, (b)\" + Tag(\"ふ\"));", "ふ", TextKind.Other)]
    [InlineData("s = @\"逐語\"\"的\"\"\";", "逐語\"的\"", TextKind.Other)]
    [InlineData("c = '\"'; s = \"本文\";", "本文", TextKind.Other)]
    public void Literals_are_found_with_what_they_are(string code, string ids, params TextKind[] kinds)
    {
        var found = TextExtractor.FromCode(code, "x.cs").ToList();
        Assert.Equal(ids.Split('|'), found.Select(f => f.Id));
        Assert.Equal(kinds, found.Select(f => f.Kind));
    }

    [Theory]
    [InlineData("// Hero.Says(\"注釈\");")]
    [InlineData("/* \"注釈\" */ int x;")]
    [InlineData("/// <summary>\"説明\"</summary>")]
    [InlineData("Services.Log.Info(name + \"がありません\");")]
    [InlineData("const string Key = \"End-限り\"; // not shown: a saved key")]
    [InlineData("s = \"English only\";")]
    public void Comments_log_lines_saved_keys_and_Latin_are_left_out(string code)
    {
        Assert.Empty(TextExtractor.FromCode(code, "x.cs"));
    }

    [Fact]
    public void A_Japanese_text_put_together_by_interpolation_is_refused_with_its_place()
    {
        var ex = Assert.Throws<FormatException>(() => TextExtractor.FromCode("int n = 1;\nvar s = $\"残り{n}個\";", "a/B.cs").ToList());
        Assert.Contains("a/B.cs:2", ex.Message);
    }

    [Fact]
    public void Scene_texts_and_item_names_come_with_their_element_and_context()
    {
        const string scene = """
            { "name": "Root", "children": [
              { "name": "Sign", "text": { "content": "看板", "size": 20 } },
              { "name": "Pick", "text": { "content": "日本語", "context": "language name" } },
              { "name": "Num", "text": { "content": "123" } },
              { "name": "S", "script": { "class": "X", "fields": { "_def": { "itemName": "ペンキ", "sprite": "a/b" } } } } ] }
            """;
        // "123" is missing here because it holds no Japanese, and so is the sprite name. Paths
        // start at the scene's own root element, and a text without a context gives null.
        var found = TextExtractor.FromScene(scene, "s.json").ToList();
        Assert.Equal(new[] { ("看板", TextKind.Label, "/Root/Sign", (string?)null), ("日本語", TextKind.Label, "/Root/Pick", "language name"), ("ペンキ", TextKind.ItemName, "/Root/S", null) },
            found.Select(f => (f.Id, f.Kind, f.ElementPath!, f.Context)));
    }

    [Fact]
    public void Japanese_in_a_scene_field_the_catalog_cannot_show_is_refused()
    {
        var ex = Assert.Throws<FormatException>(() => TextExtractor.FromScene("""{ "name": "A", "script": { "fields": { "title": "題" } } }""", "s.json").ToList());
        Assert.Contains("\"title\"", ex.Message);
    }

    [Fact]
    public void Catalog_files_read_back_what_was_written()
    {
        // The second entry carries a quotation mark, a backslash, CR LF and a tab, so escaping has
        // to work in both directions.
        var entries = new[]
        {
            new PoEntry(null, "一行", "") { Notes = { "message" }, References = { "a.cs:1" } },
            new PoEntry("stage3", "引用\"と\\と\r\n改行\t", "") { Notes = { "answer" }, References = { "b.cs:2", "c.cs:3" } },
        };
        // An entry with an empty id is the header of a PO file, not a text, so it is dropped
        // before comparing.
        var read = PoFile.Parse(PoFile.WriteTemplate(entries)).Where(e => e.Id.Length > 0).ToList();
        Assert.Equal(entries.Select(e => (e.Context, e.Id)), read.Select(e => (e.Context, e.Id)));
        Assert.Equal(new[] { "b.cs:2", "c.cs:3" }, read[1].References);
        Assert.Equal(new[] { "answer" }, read[1].Notes);
    }

    [Fact]
    public void Continued_strings_flags_and_obsolete_entries_are_read_as_msgmerge_writes_them()
    {
        // An empty msgid followed by quoted lines is a continued string, not the header: "長い" and
        // "文" join to "長い文". Single also proves that the "#~" entry is left out.
        const string po = "#, fuzzy\nmsgid \"\"\n\"長い\"\n\"文\"\nmsgstr \"\"\n\"A long \"\n\"line\"\n\n#~ msgid \"古い\"\n#~ msgstr \"Old\"\n";
        var e = Assert.Single(PoFile.Parse(po));
        Assert.Equal(("長い文", "A long line"), (e.Id, e.Str));
        Assert.Contains("fuzzy", e.Flags);
    }

    [Theory]
    [InlineData("msgid \"a\"\n", "without msgstr")]
    [InlineData("msgid \"a\\q\"\nmsgstr \"\"\n", "unknown escape")]
    [InlineData("msgid_plural \"a\"\n", "not a field")]
    public void A_damaged_catalog_says_where(string po, string problem)
    {
        var ex = Assert.Throws<FormatException>(() => PoFile.Parse(po, "x.po"));
        Assert.Contains(problem, ex.Message);
        Assert.Contains("x.po:1", ex.Message);
    }
}
