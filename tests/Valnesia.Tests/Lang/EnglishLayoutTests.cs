using Valnesia.Catalog;
using Valnesia.Desktop;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Lang;

/// <summary>
/// Every English text laid out where the game shows it, at that element's real width with the
/// real fonts: it must not run out of its box or button, no word may be cut, and a paragraph
/// must not end on a lone word where moving one more down would fit.
/// </summary>
public class EnglishLayoutTests
{
    private static FontRenderer Font() => new(AssetPaths.Font(AssetPaths.Find(startDirectory: AppContext.BaseDirectory)!));

    /// <summary>What is wrong with <paramref name="english"/> in <paramref name="box"/>'s place, or null.</summary>
    internal static string? Problem(FontRenderer font, Text box, string english, float? fontSize = null)
    {
        float size = fontSize is { } given ? given * TextLayout.LatinSizeScale : box.EnglishSizeNow;
        float width = box.Element.Width, height = box.Element.Height;
        // As the renderer does: set smaller where it would not fit, down to a limit.
        var lines = TextLayout.FitLatin(english, width, height, c => font.LatinAdvance(c, 1), box.Wrap, box.LineSpacing, size, out var shown, out bool fits);
        if (!fits)
        {
            foreach (var line in lines)
                if (line.Width > width + 0.5f) return $"a line {line.Width:0} wide in {width:0} even at size {shown} ({box.Element.Path})";
            for (int i = 0; i + 1 < lines.Count; i++)
            {
                int next = lines[i + 1].Start;
                if (!(english[next - 1] is '\n' or '\r') && !TextLayout.CanBreakBeforeLatin(english, next))
                    return $"a word is cut at \"{english[lines[i].Start..lines[i].End]}|\" even at size {shown} ({box.Element.Path})";
            }
            return $"{lines.Count} lines in a box {height:0} high even at size {shown} ({box.Element.Path})";
        }
        var widow = LoneLastWord(english, lines, width, c => font.LatinAdvance(c, shown));
        return widow is null ? null : $"\"{widow}\" alone on the last line ({box.Element.Path})";
    }

    /// <summary>A paragraph's last line of one word that could have taken the word before it along.</summary>
    private static string? LoneLastWord(string s, IReadOnlyList<TextLine> lines, float width, Func<char, float> advance)
    {
        for (int i = 1; i < lines.Count; i++)
        {
            var last = lines[i];
            bool endsParagraph = i == lines.Count - 1 || s[lines[i + 1].Start - 1] is '\n' or '\r';
            bool continues = last.Start > 0 && s[last.Start - 1] is not ('\n' or '\r');
            if (!endsParagraph || !continues || !TextLayout.IsLoneWord(s, last.Start, last.End)) continue;
            var above = lines[i - 1];
            int j = last.Start - 1;
            while (j > above.Start && !TextLayout.CanBreakBeforeLatin(s, j)) j--;
            if (j <= above.Start) continue; // the line above is one word too: nothing can come down
            float together = 0;
            for (int k = j; k < last.End; k++) together += advance(s[k]);
            if (together <= width) return s[last.Start..last.End];
        }
        return null;
    }

    private static Dictionary<string, string> English() =>
        CatalogTests.EnglishEntries().Where(e => e.Str.Length > 0 && e.Context is null).ToDictionary(e => e.Id, e => e.Str);

    private static List<PoEntry> Kinds(string note) =>
        CatalogTests.EnglishEntries().Where(e => e.Str.Length > 0 && e.Notes.Any(n => n.StartsWith(note, StringComparison.Ordinal))).ToList();

    private static void AssertAllFit(IEnumerable<string?> problems)
    {
        var list = problems.Where(p => p is not null).ToList();
        Assert.True(list.Count == 0, $"{list.Count} texts do not fit:\n" + string.Join("\n", list.Take(25)));
    }

    [Fact]
    public void Every_message_fits_the_box_beside_a_face_and_every_ending_its_end_message()
    {
        using var font = Font();
        using var t = new TestGame();
        var window = t.Game.Window;
        var box = window.MsgComponent;
        var english = English();
        window.SyncFaceType(MessageWindow.FaceType.Left);
        var messages = CatalogTests.EnglishEntries()
            .Where(e => e.Str.Length > 0 && e.Notes.Any(n => n is "message" || n == "shown by code" && e.References.Any(r => r.Contains("/Stages/") || r.Contains("MessageWindow"))));
        var problems = messages.Select(e => Problem(font, box, e.Str) is { } p ? $"{e.Id.ReplaceLineEndings(" ")}: {p}" : null).ToList();
        // The end message is narration: the whole box, the number over the title.
        window.SyncFaceType(MessageWindow.FaceType.None);
        problems.AddRange(Kinds("ending title").Select(e => Problem(font, box, "END No.40\n" + e.Str) is { } p ? $"{e.Id}: {p}" : null));
        AssertAllFit(problems);
    }

    [Fact]
    public void Every_answer_fits_its_button()
    {
        using var font = Font();
        using var t = new TestGame();
        var label = t.Game.Window.options.Children[0].Find("Text")!.Text!;
        AssertAllFit(Kinds("answer").Select(e => Problem(font, label, e.Str) is { } p ? $"{e.Id}: {p}" : null));
    }

    [Fact]
    public void Every_ending_title_fits_the_gallery_row_and_every_item_name_its_card()
    {
        using var font = Font();
        using var t = new TestGame();
        t.Game.Title.OnClickEndsBtn();
        var row = t.Game.Title.EndRow(Ends.EndType.LimitedLife).Find("Text")!.Text!;
        var problems = Kinds("ending title").Select(e => Problem(font, row, e.Str) is { } p ? $"{e.Id}: {p}" : null).ToList();
        // A clue shares the row with the title's "？？？"; the stage's header holds its label and count.
        var clue = t.Game.Title.EndRow(Ends.EndType.LimitedLife).Find("Clue")!.Text!;
        Assert.Equal(40, Kinds("ending clue").Count);
        problems.AddRange(Kinds("ending clue").Select(e => Problem(font, clue, e.Str) is { } p ? $"{e.Id}: {p}" : null));
        problems.Add(Problem(font, row, English()["？？？"]));

        t.App.SwitchLanguage(Language.English);
        var inventory = t.Game.StageScreen.Inventory;
        foreach (var item in Kinds("item name"))
        {
            inventory.ShowCard(new ItemDef { itemName = item.Id, sprite = new Sprite("x", 1, 1) });
            var name = inventory.Card.Find(Inventory.CardNameLabel)!.Text!;
            Assert.Equal(item.Str, name.Shown);
            problems.Add(Problem(font, name, item.Str) is { } p ? $"{item.Id}: {p}" : null);
        }
        AssertAllFit(problems);
    }

    [Fact]
    public void Every_label_fits_where_the_scene_or_the_code_puts_it()
    {
        using var font = Font();
        using var t = new TestGame();
        var g = t.Game;
        var english = English();
        // The settings panel is made from a template when opened; its key guide and confirmation are inside it.
        g.Driver.Tap(g.Title.titleScreen.Element.Find("SettingBtn")!);
        g.Driver.RunFor(0.5f);
        var texts = new List<Text>();
        void Collect(Element e)
        {
            if (e.Text is { } text) texts.Add(text);
            foreach (var c in e.Children) Collect(c);
        }
        Collect(g.World.Root);

        var problems = new List<string?>();
        var placed = new HashSet<string>();
        foreach (var text in texts)
        {
            if (!english.TryGetValue(text.Content, out var en) || text.Context is not null) continue;
            placed.Add(text.Content);
            problems.Add(Problem(font, text, en) is { } p ? $"{text.Content.ReplaceLineEndings(" ")}: {p}" : null);
        }
        // Every label of the scenes was found where it is shown and laid out there.
        Assert.DoesNotContain(Kinds("label"), e => e.Context is null && !placed.Contains(e.Id));

        // Put up by code: the stage labels on the stage's title card and end views, the notices, the skip switch.
        var screen = g.StageScreen;
        for (int n = 1; n <= 14; n++)
        {
            var label = english[g.Title.GetStageLabel(n)];
            foreach (var box in new[] { g.Title.showStageNumberLabel, screen.EndScreens.gameOverStageNumberLabel, screen.EndScreens.stageClearStageNumberLabel })
                problems.Add(Problem(font, box, label) is { } p ? $"stage {n}: {p}" : null);
        }
        var notice = g.World.Find<ScreenNotice>()!.label;
        var afterShare = new[] { (true, true), (true, false), (false, true), (false, false) }.Select(o => ScreenNotice.AfterShare(new ShareOutcome(o.Item1, o.Item2)));
        foreach (var s in afterShare.Append(ScreenNotice.ErasedText))
            problems.Add(Problem(font, notice, english[s]));
        // The progress notice, put together from its pieces in English as the game does.
        var progress = g.World.Find<ProgressNotice>()!.label;
        var kept = new[] { "prefs.json.damaged-1", "prefs.json.bak.damaged-1" };
        foreach (var damage in new[]
        {
            new Engine.Storage.LoadDamage(Engine.Storage.LoadDamage.Kind.Reset, false, kept, "/home/player/.local/share/valnesia"),
            new Engine.Storage.LoadDamage(Engine.Storage.LoadDamage.Kind.Restored, true, kept, "/home/player/.local/share/valnesia"),
            new Engine.Storage.LoadDamage(Engine.Storage.LoadDamage.Kind.Restored, false, Array.Empty<string>(), "/home/player/.local/share/valnesia"),
        })
        {
            var shown = ProgressNotice.Describe(damage, s => english[s])!;
            Assert.False(GameLanguage.HasJapanese(shown), shown);
            problems.Add(Problem(font, progress, shown));
        }
        var skip = g.World.Find<ReadingControls>()!.skipLabel;
        foreach (var s in new[] { ReadingControls.SkipOnLabel, ReadingControls.SkipOffLabel })
            problems.Add(Problem(font, skip, english[s]));
        var banner = g.World.Find<SaveNotice>()!.label;
        problems.Add(Problem(font, banner, english[SaveNotice.Headline] + "\n" + english[SaveNotice.FolderLabel] + "/home/player/.local/share/valnesia"));
        AssertAllFit(problems);
    }

    [Fact]
    public void A_text_that_cannot_fit_is_reported_with_its_place()
    {
        using var font = Font();
        var e = new Element("Sign") { SizeDelta = new(60, 30) };
        var sign = e.AddComponent(new Text { Content = "看板", FontSize = 28, Wrap = true });
        Assert.Null(Problem(font, sign, "Inn"));
        Assert.Contains("a word is cut", Problem(font, sign, "Supercalifragilisticexpialidocious"));
        Assert.Contains("lines in a box 30 high", Problem(font, sign, "one two three four five six seven"));
    }

    [Theory]
    [InlineData("a well-known word", 7f, "a well-|known|word")]
    [InlineData("don’t stop… “now”", 7f, "don’t|stop…|“now”")]
    [InlineData("one two three four five six", 13f, "one two three|four five six")]
    [InlineData("one two three four five", 13f, "one two three|four five")]
    [InlineData("one two three four five", 9f, "one two|three|four five")]
    [InlineData("so—then", 4f, "so—|then")]
    public void English_breaks_at_spaces_and_after_hyphens_never_inside_a_word(string text, float ems, string expected)
    {
        // Every letter one unit wide, spaces too: widths in letters.
        var lines = TextLayout.Layout(text, ems, _ => 1f, wrap: true, latin: true);
        Assert.Equal(expected, string.Join("|", lines.Select(l => text[l.Start..l.End])));
    }

    [Fact]
    public void A_lone_last_word_takes_the_one_before_it_along_when_it_fits()
    {
        const string text = "aaa bbb ccc ddd";
        var lines = TextLayout.Layout(text, 11, _ => 1f, wrap: true, latin: true);
        Assert.Equal("aaa bbb|ccc ddd", string.Join("|", lines.Select(l => text[l.Start..l.End])));
        // Japanese keeps its own rules: the same text laid out without them leaves the word alone.
        var japaneseRules = TextLayout.Layout(text, 11, _ => 1f, wrap: true);
        Assert.Equal("aaa bbb ccc|ddd", string.Join("|", japaneseRules.Select(l => text[l.Start..l.End])));
    }
}
