/*
 * Covers how the game picks its language and what it then shows. The choice comes from the command
 * line, the saved prefs or the system's locale, and the tests start headless games on temporary
 * folders to see which one wins and what is written to prefs.json. Others switch a running game
 * and compare the original text of an element with the text shown. The rest work on smaller pieces
 * without a game: locale and argument parsing, catalog lookups, typing speed and picture twins.
 * One test runs the desktop program itself.
 */
using System.Text.Json;
using Valnesia.Desktop;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Lang;

/// <summary>Choosing the language, remembering it, and what a text shows in each.</summary>
public class LanguageTests
{
    /// <summary>
    /// A null asked means that no language was given for the run. The system language defaults to
    /// Japanese, so results do not depend on the machine that runs the tests.
    /// </summary>
    private static HeadlessGame Start(string folder, Language? asked = null, Language system = Language.Japanese) =>
        new HeadlessGame(folder, language: asked, systemLanguage: system).Start();

    private static string TempFolder() => Directory.CreateTempSubdirectory("valnesia-lang-").FullName;

    /// <summary>
    /// Reads the file from disk rather than asking the game, so a choice held only in memory does
    /// not pass. A missing file or a missing "ints" object throws and fails the test.
    /// </summary>
    private static Dictionary<string, int> SavedInts(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "prefs.json")));
        return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    private static Text StartLabel(HeadlessGame g) => g.Title.titleScreen.Element.Find("StartBtn/Label")!.Text!;

    /// <summary>
    /// The saved number is 1 for Japanese and 2 for English. In the English row the first start
    /// writes 2; the second is told the system is Japanese and must still come up in English.
    /// </summary>
    [Theory]
    [InlineData(Language.Japanese, "スタート", 1)]
    [InlineData(Language.English, "Start", 2)]
    public void A_first_start_follows_the_system_and_remembers_it(Language system, string start, int saved)
    {
        var folder = TempFolder();
        try
        {
            var g = Start(folder, system: system);
            Assert.Equal(system, g.App.Language.Current);
            Assert.Equal(start, StartLabel(g).Shown);
            Assert.Equal(saved, SavedInts(folder)[Progress.PrefLanguage]);
            // The next start keeps the choice whatever the system says now.
            var again = Start(folder, system: system == Language.English ? Language.Japanese : Language.English);
            Assert.Equal(system, again.App.Language.Current);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_settings_switch_redraws_at_once_and_is_saved_beside_the_old_keys_untouched()
    {
        var folder = TempFolder();
        try
        {
            // One of the old keys has a Japanese name. Saving rewrites the file, so that key has
            // to come back unchanged like the Latin ones.
            var before = new Dictionary<string, int> { ["ClearedStageNumber"] = 3, ["OpMita"] = 1, ["End-強盗"] = 1, ["TextSpeed"] = 2 };
            TestGame.WritePrefs(folder, JsonSerializer.Serialize(new { ints = before }));
            var g = Start(folder);
            Assert.Equal("スタート", StartLabel(g).Shown);

            g.Driver.Tap(g.Title.titleScreen.Element.Find("SettingBtn")!);
            g.Driver.RunFor(0.5f);
            // The search may find several panels, so it takes the one that has language buttons
            // and is active. Finding none fails with a message of its own instead of a null
            // reference further down.
            var panel = g.World.FindAll<SettingPanel>().FirstOrDefault(p => p.languageButtons is not null && p.Element.ActiveInHierarchy) ?? throw new Xunit.Sdk.XunitException("no settings panel with language buttons");
            g.Driver.Tap(panel.languageButtons!.Find("Language1")!);
            g.Driver.RunFor(0.1f);
            Assert.Equal(Language.English, g.App.Language.Current);
            Assert.Equal("Start", StartLabel(g).Shown);
            Assert.Equal("Settings", panel.Element.Find("Panel/Title")!.Text!.Shown);
            // The button back to Japanese is named in Japanese in either language.
            Assert.Equal("日本語", panel.languageButtons.Find("Language0/Label")!.Text!.Shown);

            var after = SavedInts(folder);
            Assert.Equal(2, after[Progress.PrefLanguage]);
            // Compares key by key with the numbers written before the start, so a lost key throws
            // and a changed value fails.
            Assert.All(before, kv => Assert.Equal(kv.Value, after[kv.Key]));
            // Besides the sound switch, which every start writes, the language is the one key added.
            Assert.Equal(new[] { Progress.PrefEnabledAudio, Progress.PrefLanguage }, after.Keys.Except(before.Keys).Order());

            g.Driver.Tap(panel.languageButtons.Find("Language0")!);
            g.Driver.RunFor(0.1f);
            Assert.Equal("スタート", StartLabel(g).Shown);
            Assert.Equal(1, SavedInts(folder)[Progress.PrefLanguage]);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_language_buttons_are_reached_and_pressed_with_the_keys()
    {
        using var t = new TestGame();
        var g = t.Game;
        var keys = g.Session.Keys;
        g.Driver.Tap(g.Title.titleScreen.Element.Find("SettingBtn")!);
        // Waits until the menu has slid in, with a tenth of a second to spare, before asking what
        // can take the focus.
        g.Driver.RunFor(Transitions.SlideMenuDur + 0.1f);
        Assert.Contains("Language1", keys.Focus.Candidates().Select(e => e.Name));
        // The limit of 30 steps keeps a button that cannot be reached from looping forever; the
        // next assertion then fails with the name that has the focus.
        for (int i = 0; i < 30 && keys.Focus.Focused?.Name != "Language1"; i++) Assert.True(keys.Press(GameKey.FocusNext));
        Assert.Equal("Language1", keys.Focus.Focused?.Name);
        Assert.True(keys.Press(GameKey.Advance));
        g.Driver.RunFor(0.1f);
        Assert.Equal(Language.English, t.App.Language.Current);
    }

    [Fact]
    public void The_command_line_language_is_for_the_run_and_leaves_the_saved_choice()
    {
        var folder = TempFolder();
        try
        {
            // This first start saves 1 for Japanese. The second shows English because it was asked
            // to, and the file must still hold 1 afterwards.
            Start(folder, system: Language.Japanese);
            var g = Start(folder, asked: Language.English);
            Assert.Equal("Start", StartLabel(g).Shown);
            Assert.Equal(1, SavedInts(folder)[Progress.PrefLanguage]);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// LC_ALL, LC_MESSAGES and LANGUAGE each win over LANG, but a plain C locale says nothing about
    /// the language, so "LC_ALL=C LANG=ja_JP.UTF-8" falls through to Japanese. With nothing else
    /// set the answer is null, as it is for an empty value. The whole language code counts: "jam"
    /// starts with "ja" and is still another language.
    /// </summary>
    [Theory]
    [InlineData("LANG=ja_JP.UTF-8", Language.Japanese)]
    [InlineData("LANG=en_US.UTF-8", Language.English)]
    [InlineData("LANG=fr_FR.UTF-8", Language.English)]
    [InlineData("LANG=ja", Language.Japanese)]
    [InlineData("LANG=jam_JM", Language.English)]
    [InlineData("LC_ALL=ja_JP.eucJP LANG=en_US.UTF-8", Language.Japanese)]
    [InlineData("LC_MESSAGES=en_GB.UTF-8 LANG=ja_JP.UTF-8", Language.English)]
    [InlineData("LANGUAGE=ja:en LANG=en_US.UTF-8", Language.Japanese)]
    [InlineData("LC_ALL=C LANG=ja_JP.UTF-8", Language.Japanese)]
    [InlineData("LC_ALL=C.UTF-8", null)]
    [InlineData("LANG=", null)]
    [InlineData("", null)]
    public void The_systems_locale_says_Japanese_or_another_language(string environment, Language? expected)
    {
        // Each variable is cut at its first equals sign, so "LANG=" gives an empty value. An empty
        // row gives an empty table, where each lookup returns null.
        var vars = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        Assert.Equal(expected, Valnesia.Desktop.Platform.SystemLanguage.FromEnvironment(name => vars.GetValueOrDefault(name)));
    }

    /// <summary>
    /// The value is taken in either case, as "JA" shows. When an error is expected the options are
    /// not looked at, so those rows say nothing about the language.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lang", "en" }, Language.English, null)]
    [InlineData(new[] { "--lang", "JA" }, Language.Japanese, null)]
    [InlineData(new[] { "--lang", "fr" }, null, "--lang takes ja or en, not \"fr\"")]
    [InlineData(new[] { "--lang" }, null, "--lang needs a value")]
    [InlineData(new[] { "--headless", "--monkey", "5", "--lang", "en" }, Language.English, null)]
    public void Lang_on_the_command_line(string[] args, Language? expected, string? error)
    {
        var (options, problem) = CommandLine.Parse(args);
        Assert.Equal(error, problem);
        if (error is null) Assert.Equal(expected, options!.Language);
    }

    [Fact]
    public void The_program_plays_a_script_and_the_monkey_in_English()
    {
        var folder = TempFolder();
        try
        {
            var script = Path.Combine(folder, "s.play");
            // The script names texts in Japanese although the run is in English: "choose 今すぐ死ぬ"
            // picks the option that the transcript prints as "Die right now".
            File.WriteAllText(script, "stage 1\nexpect say 少年は死にかけていました。\ntap OnClickQueen\nexpect options 手を取る | 今すぐ死ぬ\nchoose 今すぐ死ぬ\nexpect end LimitedLife\n");
            var play = Valnesia.Tests.Reliability.DesktopProcess.Run(folder, TimeSpan.FromSeconds(60), "--headless", "--play", script, "--lang", "en", "--data-dir", Path.Combine(folder, "a"));
            Assert.True(play.ExitCode == 0, play.ToString());
            Assert.Contains("options Take her hand | Die right now", play.Stdout);
            Assert.Contains("end LimitedLife 1 A Life with Limits", play.Stdout);
            Assert.DoesNotContain("今すぐ死ぬ", play.Stdout);

            // A data folder of its own keeps this run from starting with what the script run
            // saved. The seed is fixed, so the same run can be asked for again.
            var monkey = Valnesia.Tests.Reliability.DesktopProcess.Run(folder, TimeSpan.FromSeconds(60), "--headless", "--monkey", "100", "--seed", "5", "--lang", "en", "--data-dir", Path.Combine(folder, "b"));
            Assert.True(monkey.ExitCode == 0, monkey.ToString());
            Assert.EndsWith("every check held", monkey.Stdout.TrimEnd());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_message_on_screen_changes_language_with_the_switch_and_is_read_once_for_both()
    {
        using var t = new TestGame();
        t.EnterStage(1, 0.2f);
        t.WaitForMessage();
        var message = t.Game.Window.MsgComponent;
        // Content holds the Japanese original and Shown the text in the current language. They are
        // equal until the switch; afterwards Shown must follow without the message being set
        // again.
        var japanese = message.Content;
        Assert.Equal(japanese, message.Shown);
        t.App.SwitchLanguage(Language.English);
        Assert.Equal(japanese, message.Content);               // the tree keeps the original
        Assert.False(GameLanguage.HasJapanese(message.Shown));
        Assert.Equal(t.App.Language.T(japanese), message.Shown);
        // The history lists it in the language on show.
        Assert.Equal(message.Shown, t.App.Language.T(t.Game.Window.History.Entries[^1].Text));
    }

    [Fact]
    public void The_screens_context_names_the_stage_on_show_and_none_at_the_title()
    {
        // The prefs are written in the callback so that the game finds this progress when it
        // starts.
        using var t = new TestGame(f => TestGame.WritePrefs(f, """{ "ints": { "ClearedStageNumber": 3 } }"""));
        Assert.Null(t.App.Language.SceneContext);
        t.EnterStage(3);
        // This has the same form as a msgctxt in the catalog, which is how one Japanese text can
        // have its own translation in a stage.
        Assert.Equal("stage3", t.App.Language.SceneContext);
    }

    /// <summary>
    /// Compiles PO text with msgfmt and loads the result, so the lookups run on a real compiled
    /// catalog. A test that calls this must be a SkippableFact: the skip is raised as an exception,
    /// which a plain Fact would report as a failure.
    /// </summary>
    private static EnglishCatalog Catalog(string po)
    {
        var dir = Directory.CreateTempSubdirectory("valnesia-cat-").FullName;
        try
        {
            var src = Path.Combine(dir, "en.po");
            // The header entry is put in front for the caller. It declares UTF-8, which msgfmt has
            // to be told to read the Japanese ids properly.
            File.WriteAllText(src, "msgid \"\"\nmsgstr \"Content-Type: text/plain; charset=UTF-8\\n\"\n\n" + po);
            var (code, output) = Tool.Run("msgfmt", "-o", Path.Combine(dir, "en.mo"), src);
            Skip.If(code is null, "msgfmt is not installed");
            Assert.True(code == 0, output);
            return EnglishCatalog.Load(Path.Combine(dir, "en.mo"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_damaged_compiled_catalog_is_refused_with_its_name()
    {
        var file = Path.Combine(TempFolder(), "en.mo");
        try
        {
            // These bytes do not start with the magic number of a compiled catalog. The error must
            // carry the file's path, not just say that the data is bad.
            File.WriteAllBytes(file, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 });
            var ex = Assert.Throws<InvalidDataException>(() => EnglishCatalog.Load(file));
            Assert.Contains(file, ex.Message);
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }

    /// <summary>
    /// With SceneContext at "stage3", "はい" gives "Aye", but the same call with "polite" gives
    /// "Certainly", because the context passed in comes first. "stage4" has no entry of its own, so
    /// the plain "Yes" is used.
    /// </summary>
    [SkippableFact]
    public void Lookups_prefer_the_texts_own_context_then_the_screens_then_the_plain_entry()
    {
        var language = new GameLanguage(Catalog("""
            msgid "はい"
            msgstr "Yes"

            msgctxt "stage3"
            msgid "はい"
            msgstr "Aye"

            msgctxt "polite"
            msgid "はい"
            msgstr "Certainly"

            msgid "タイトル"
            msgstr "Title"

            """), current: Language.English);
        var missed = new List<string>();
        // Gathers the texts reported as having no translation; the list is checked after the
        // lookups in English.
        language.Untranslated += missed.Add;
        Assert.Equal("Yes", language.T("はい"));
        language.SceneContext = "stage3";
        Assert.Equal("Aye", language.T("はい"));
        Assert.Equal("Certainly", language.T("はい", "polite"));
        language.SceneContext = "stage4";
        Assert.Equal("Yes", language.T("はい"));
        // A text of lines put together reads line by line; Latin lines stay as they are.
        Assert.Equal("END No.3\nTitle", language.T("END No.3\nタイトル"));
        Assert.Equal("END No.3\r\nTitle", language.T("END No.3\r\nタイトル"));
        // One line without a translation leaves the whole text in Japanese, even though "タイトル"
        // alone has an entry. This avoids a half translated text, and the report holds the whole
        // text once.
        Assert.Equal("未訳\nタイトル", language.T("未訳\nタイトル"));
        Assert.Equal(new[] { "未訳\nタイトル" }, missed);
        language.Current = Language.Japanese;
        Assert.Equal("はい", language.T("はい"));
    }

    /// <summary>
    /// The visible part grows with the ratio of the lengths: 1 of 5 typed shows 2 of 10 letters. In
    /// the last row 2 of 3 typed gives 4/3 of a two-letter text, shown as 1. A typed count of -1
    /// means no limit, so the full length is visible.
    /// </summary>
    [Theory]
    [InlineData("あいうえお", "abcdefghij", 0, 0)]
    [InlineData("あいうえお", "abcdefghij", 1, 2)]
    [InlineData("あいうえお", "abcdefghij", 4, 8)]
    [InlineData("あいうえお", "abcdefghij", 5, 10)]
    [InlineData("あいうえお", "abcdefghij", -1, 10)]
    [InlineData("あいう", "ab", 2, 1)]
    public void A_translation_types_out_in_step_with_its_original(string content, string shown, int typed, int visible)
    {
        var text = new Text { Content = content, MaxVisibleChars = typed };
        Assert.Equal(visible, text.VisibleCharsOf(shown));
    }

    [Fact]
    public void The_title_logo_is_the_Japanese_lettering_or_the_English_wordmark()
    {
        using var t = new TestGame();
        var title = t.Game.Title.titleScreen.Element;
        // Both logos are in the tree at the same time, and the language decides which one is
        // shown. Each state checks both, so neither two logos nor none can pass.
        Element japanese = title.Find("Logo")!, english = title.Find("LogoEnglish")!;
        Assert.Equal("title/logo_en", english.Image!.Sprite!.Name);
        Assert.True(japanese.IsShownInLanguage);
        Assert.False(english.IsShownInLanguage);
        t.App.SwitchLanguage(Language.English);
        Assert.False(japanese.IsShownInLanguage);
        Assert.True(english.IsShownInLanguage);
    }

    [Fact]
    public void A_picture_with_an_English_twin_shows_it_in_English_only()
    {
        var logo = new Sprite("title/logo", 10, 10);
        var twin = new Sprite("title/logo_en", 10, 10);
        var plain = new Sprite("common/queen", 10, 10);
        // The lookup knows just "title/logo_en", so the twin must be asked for by the picture's
        // name with "_en" added. For "common/queen" it returns null, and the picture itself is
        // kept.
        var language = new GameLanguage(EnglishCatalog.Empty, name => name == twin.Name ? twin : null);
        Assert.Same(logo, language.ShownSprite(logo));
        language.Current = Language.English;
        Assert.Same(twin, language.ShownSprite(logo));
        Assert.Same(plain, language.ShownSprite(plain));
    }
}
