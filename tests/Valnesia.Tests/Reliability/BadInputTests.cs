/*
 * Feeds broken play scripts and broken asset files to the game and pins the message that comes
 * out. The script cases run short texts through PlayScriptTests.RunScript and look for a single
 * error line in the transcript. The asset cases are rows made by Case: an action damages one file
 * in a fresh copy of the assets, and a Pin says what the start must then report. The test method
 * copies, breaks, starts and compares, in that order, because the line numbers are looked up in
 * the files as they are after the damage.
 */
using System.Text.Json.Nodes;
using Valnesia.Engine.Audio.Synth;
using Valnesia.Engine.Scene;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Reliability;

/// <summary>
/// Broken input of every kind stops with one clear line that says where the problem is: the
/// script's line, or the file with the element path or line. Never a stack trace.
/// </summary>
public class BadInputTests
{
    [Theory]
    [InlineData("stage 1\nfly away", 2, "unknown command \"fly\"; the commands are given, stage, tap, drop, choose, view, wait, look, hint, menu, closemenu, retry, next, title, back, notice, review, gallery, history, sound, skip, stopat, shot, expect, key")]
    [InlineData("stage 1\ntapp OnClickQueen", 2, "unknown command \"tapp\"; did you mean \"tap\"?")]
    [InlineData("stage 1\n\n# a comment\nchose 手を取る", 4, "unknown command \"chose\"; did you mean \"choose\"?")]
    [InlineData("stage 1\ntap OnClickKing", 2, "no element of the current stage (Stage1) is bound to OnClickKing")]
    [InlineData("stage 1\ntap OnClickQueen\nchoose 逃げる", 3, "option \"逃げる\" is not offered (offered: 手を取る | 今すぐ死ぬ)")]
    [InlineData("# a first launch\n\nstage 2", 3, "stage 2 is locked")]
    [InlineData("stage 99", 1, "there is no stage 99 (stages 1 to 14)")]
    [InlineData("stage 1\nstage 1", 2, "stage is for the title or the stage-select screen; a stage is being played")]
    [InlineData("tap OnClickQueen", 1, "no stage is being played")]
    [InlineData("stage 1\nchoose 手を取る", 2, "no choice is offered (wanted \"手を取る\")")]
    [InlineData("stage 1\ndrop _swordDef OnDropQueen", 2, "Stage1 has no item definition field _swordDef")]
    [InlineData("stage 1\nview 3", 2, "stage 1 has no view 3")]
    [InlineData("stage 1\nbakc", 2, "unknown command \"bakc\"; did you mean \"back\"?")]
    [InlineData("stage 1\nexpect vew 0", 2, "unknown check \"expect vew\"; did you mean \"expect view\"?")]
    [InlineData("stage 1\nexpect ending LimitedLife", 2, "unknown check \"expect ending\"; did you mean \"expect end\"?")]
    [InlineData("wait soon", 1, "wait takes a number of seconds from 0 to 3600, not \"soon\"")]
    [InlineData("wait 1e30", 1, "wait takes a number of seconds from 0 to 3600, not \"1e30\"")]
    [InlineData("wait Infinity", 1, "wait takes a number of seconds from 0 to 3600, not \"Infinity\"")]
    [InlineData("expect saved ClearedStageNumber lots", 1, "expect saved takes a whole number, not \"lots\"")]
    [InlineData("given seen Robber\ngallery open 1", 2, "ending No.1 is not found yet, so its row does not open")]
    [InlineData("gallery open 41", 1, "gallery open takes an ending's number from 1 to 40, not \"41\"")]
    [InlineData("gallery open Robber", 1, "gallery open takes an ending's number from 1 to 40, not \"Robber\"")]
    [InlineData("stage 1\ngallery open 1", 2, "gallery is opened from the title screen")]
    public void A_play_script_error_names_its_line_and_fails_the_run(string script, int line, string message)
    {
        var (code, transcript) = PlayScriptTests.RunScript(script, name: "bad.play");
        Assert.Equal(1, code);
        var errors = transcript.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith("error ", StringComparison.Ordinal)).ToList();
        // Comparing with a list of one also proves that no second error was reported after the
        // first.
        Assert.Equal(new[] { $"error bad.play:{line}: {message}" }, errors);
        Assert.DoesNotContain("   at ", transcript);
    }

    /// <summary>
    /// The rows come from the runner's own list, so a command added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> KnownCommands => new(PlayScriptRunner.Commands);

    /// <summary>The list an unknown command's message offers is the runner's own: each of them is taken as a command.</summary>
    [Theory]
    [MemberData(nameof(KnownCommands))]
    public void Every_command_the_error_message_names_is_one_the_runner_knows(string command)
    {
        // The command runs alone, without arguments, so many a run may fail for that reason. The
        // exit code is ignored for this; what counts is that the name itself is recognised.
        var (_, transcript) = PlayScriptTests.RunScript(command, name: "known.play");
        Assert.DoesNotContain("unknown command", transcript);
    }

    // ---------------------------------------------------------------- broken assets

    private static JsonObject Json(string root, string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(root, file)))!.AsObject();

    // Written indented, as the game's own files are, so each property has a line of its own to be named.
    private static void Save(string root, string file, JsonNode node) =>
        File.WriteAllText(Path.Combine(root, file), node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));

    /// <summary>
    /// Looks among the children of the stage's first child, which is View0 in the paths expected
    /// below. Single throws when the name is missing or occurs twice, so a changed scene cannot
    /// make a case damage the wrong element. The object returned is part of the stage's tree:
    /// changing it changes what EditStage1 saves.
    /// </summary>
    private static JsonObject Stage1Child(JsonObject stage, string name) =>
        stage["children"]![0]!["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == name);

    /// <summary>
    /// Edits the parsed scene and writes it back. The file is laid out anew by this, so cases that
    /// use it find their line through a marker instead of a fixed number.
    /// </summary>
    private static void EditStage1(string root, Action<JsonObject> edit)
    {
        var stage = Json(root, "scenes/stage1.json");
        edit(stage);
        Save(root, "scenes/stage1.json", stage);
    }

    /// <summary>
    /// For damage that a parsed tree cannot hold, such as an unclosed bracket or a property given
    /// twice, and for files that are not JSON. The rest of the text keeps its layout, so a fixed
    /// line number can be expected.
    /// </summary>
    private static void EditText(string root, string file, Func<string, string> edit)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        var edited = edit(text);
        Assert.NotEqual(text, edited); // the case must break something
        File.WriteAllText(path, edited);
    }

    /// <summary>
    /// Messages name an element by its path in the whole game's tree, not from the root of the
    /// stage's own file.
    /// </summary>
    private const string Stage1Path = "/App/StageScreen/StageRoot/Stage1";

    /// <summary>
    /// Each case breaks one file of a copy of the assets; the start must then stop with exactly
    /// this line after the broken file's path. "{line}" stands for the number of the first line of
    /// <c>lineOf</c> that holds <c>marker</c>: the line the damage is on.
    /// </summary>
    public static IEnumerable<object[]> BrokenAssets() => new[]
    {
        Case("scene file with a colon missing", "scenes/stage1.json",
            ", line 9: the text stops being JSON at column 21 (at \"\"\"); a comma, a colon or a quotation mark is likely missing or extra just before it", root =>
        {
            var lines = File.ReadAllLines(Path.Combine(root, "scenes/stage1.json")).ToList();
            lines.Insert(8, "   \"stageScreenMgr\" \"/App/StageScreen\",");
            File.WriteAllLines(Path.Combine(root, "scenes/stage1.json"), lines);
        }),
        Case("scene file left unclosed", "scenes/stage5.json",
            ", line {line}: the file ends before every { and [ is closed; a } or ] is missing (or a text's closing quotation mark)",
            root => EditText(root, "scenes/stage5.json", t => t.TrimEnd()[..^1]), marker: "\n", lastLine: true),
        Case("property given twice", "scenes/stage1.json", ", line 2: the property \"name\" is given twice in one object; keep one of them",
            root => EditText(root, "scenes/stage1.json", t => t.Replace("\"name\": \"Stage1\",", "\"name\": \"Stage1\", \"name\": \"Again\","))),
        // A gallery row is made from its template only when the gallery opens; the start checks the template all the same.
        Case("unknown property in a template", "scenes/main.json",
            ", line {line}, element /App/TitleMgr/EndsScreen/Scroll/EndsRoot/EndsEntry: unknown property \"faed\"; did you mean \"fade\"?",
            root => EditText(root, "scenes/main.json", t => t.Replace("\"template\": true,\n           \"fade\": true,", "\"template\": true,\n           \"faed\": true,")),
            marker: "\"faed\""),
        Case("unknown script class", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}: unknown script class \"Stage99\"; did you mean \"Stage9\"?",
            root => EditStage1(root, s => s["script"]!["class"] = "Stage99"), marker: "\"Stage99\""),
        Case("unknown field", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}: script Stage1 has no scene field \"_dragon\"; its fields are ",
            root => EditStage1(root, s => s["script"]!["fields"]!["_dragon"] = "View0/Boy"), marker: "\"_dragon\"", prefixOnly: true),
        Case("field of the wrong kind", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}: field Stage1._boy expects an element path",
            root => EditStage1(root, s => s["script"]!["fields"]!["_boy"] = 5), marker: "\"_boy\": 5"),
        Case("property of the wrong type", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}/View0/Queen: \"active\" must be true or false",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["active"] = "yes"), marker: "\"active\": \"yes\""),
        Case("unknown property", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}/View0/Queen: unknown property \"clik\"; did you mean \"click\"?",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["clik"] = "OnClickQueen"), marker: "\"clik\""),
        // The property's own line, not its element's first one.
        Case("unknown property inside rect", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}/View0/Queen: unknown rect property \"anchr\"; did you mean \"anchor\"?",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["rect"]!["anchr"] = "center"), marker: "\"anchr\""),
        // An element without its name has no path: it is told at its parent, on the misspelt key's line.
        Case("misspelt name", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}/View0: an element here has no \"name\": unknown property \"nmae\"; did you mean \"name\"?",
            root => EditStage1(root, s =>
            {
                // Taking the old key away and adding the new one puts it last in the object. Its
                // line is then not the element's first, and the marker can tell the two apart.
                var queen = Stage1Child(s, "Queen");
                queen.Remove("name");
                queen["nmae"] = "Queen";
            }), marker: "\"nmae\""),
        Case("unknown handler", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}/View0/Queen: no script at or above this element has the handler \"OnClickKing\"; name a public method of one of them",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["click"] = "OnClickKing"), marker: "\"OnClickKing\""),
        Case("missing sprite", "scenes/stage1.json", $", line {{line}}, element {Stage1Path}/View0/Queen: missing sprite \"common/nobody\" (there is no sprites/common/nobody.svg)",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["image"]!["sprite"] = "common/nobody"), marker: "\"common/nobody\""),
        Case("missing stage file", "scenes/stage3.json", ": the scene file is missing (the \"include\" on line {line} of main.json names it); put it back or correct the name",
            root => File.Delete(Path.Combine(root, "scenes/stage3.json")), marker: "\"stage3.json\"", lineOf: "scenes/main.json"),
        Case("garbage in a sprite file", "sprites/common/queen.svg",
            ", line 1: this is not an SVG drawing (there is no <svg> element at its start); save the picture as plain SVG",
            root => File.WriteAllBytes(Path.Combine(root, "sprites/common/queen.svg"), Enumerable.Range(0, 3000).Select(i => (byte)(i * 37 + 11)).ToArray())),
        Case("sprite without a viewBox", "sprites/common/queen.svg",
            ", line 1, <svg>: the drawing's area is not given; add viewBox=\"0 0 WIDTH HEIGHT\" to the <svg> element",
            root => EditText(root, "sprites/common/queen.svg", t => t.Replace(" viewBox=\"0 0 220 300\"", ""))),
        // These two are found by the start's check of every drawing, which the headless game leaves out.
        Case("sprite with an element the game does not draw", "sprites/common/queen.svg",
            ", line 2, <linearGradient>: <linearGradient> is not something the game draws; use <g>, <path>, <rect>, <circle>, <ellipse> and <clipPath> in <defs> with flat colours",
            root => EditText(root, "sprites/common/queen.svg", t => t.Replace("viewBox=\"0 0 220 300\">", "viewBox=\"0 0 220 300\">\n<linearGradient id=\"shine\"/>")), wholeStart: true),
        Case("sprite with a broken path", "sprites/common/queen.svg",
            ", line 3, <path>: the path data in d cannot be read; it takes path commands such as d=\"M 0 0 L 10 0 L 10 10 Z\"",
            root => EditText(root, "sprites/common/queen.svg", t => t.Replace("<g id=\"shadow\">", "\n\n<path d=\"M112,22 Lx\"/><g id=\"shadow\">")), wholeStart: true),
        Case("broken sound source", "audio/SE/MessageSe.sfx", "MessageSe.sfx:3: ", root =>
        {
            // Index 2 is the third line, hence ":3:" in the expected text. The words after it are
            // not pinned.
            var file = Path.Combine(root, "audio/SE/MessageSe.sfx");
            var lines = File.ReadAllLines(file).ToList();
            lines[2] = "wave kazoo";
            File.WriteAllLines(file, lines);
        }, contains: true),
        Case("levels naming a sound that is not there", "audio/BGM/levels.txt", ":4: 'TitelBgm' is not a sound source of this folder", root =>
        {
            // Index 3 puts the misspelt name on the fourth line, which matches the ":4:" expected
            // above.
            var file = Path.Combine(root, "audio/BGM/levels.txt");
            var lines = File.ReadAllLines(file).ToList();
            lines.Insert(3, "TitelBgm -2");
            File.WriteAllLines(file, lines);
        }),
        Case("missing font", "fonts/MTLmr3m.ttf", ": the font file is missing",
            root => File.Delete(Path.Combine(root, "fonts/MTLmr3m.ttf")), prefixOnly: true),
        // The font reader trusts the file's layout and would read past its end: these are caught before it.
        Case("font of random bytes", "fonts/MTLmr3m.ttf", ": the font file is not a TrueType or OpenType font",
            root => File.WriteAllBytes(Path.Combine(root, "fonts/MTLmr3m.ttf"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray()), prefixOnly: true),
        Case("font cut short", "fonts/MTLmr3m.ttf", "lies past the end of the file", root =>
        {
            // The first 4000 bytes keep the font's header, so the file still looks like a font
            // while the header points to data that has been cut off. The font has to be longer
            // than that, or the slice itself would throw.
            var file = Path.Combine(root, "fonts/MTLmr3m.ttf");
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..4000]);
        }, contains: true),
        Case("empty font", "fonts/MTLmr3m.ttf", ": the font file is too short to be a font",
            root => File.WriteAllBytes(Path.Combine(root, "fonts/MTLmr3m.ttf"), []), prefixOnly: true),
    };

    /// <summary>
    /// What the start's message must look like. Message follows the broken file's path, or may
    /// stand anywhere if Contains is set; PrefixOnly leaves the end open. "{line}" is filled in
    /// only when Marker is given, searched in LineOf or, if that is null, in the broken file.
    /// LastLine takes the last line instead of searching, but still needs a Marker that is not
    /// null, which is why the unclosed scene passes "\n". WholeStart chooses the start that checks
    /// the drawings too.
    /// </summary>
    public sealed record Pin(string Message, string? Marker, string? LineOf, bool LastLine, bool PrefixOnly, bool Contains, bool WholeStart);

    /// <summary>
    /// The array's order must match the parameters of the test method below, since xunit hands the
    /// values over by position. With no flag set, the whole message has to be equal.
    /// </summary>
    private static object[] Case(string what, string file, string message, Action<string> breakIt, string? marker = null, string? lineOf = null,
        bool lastLine = false, bool prefixOnly = false, bool contains = false, bool wholeStart = false) =>
        new object[] { what, file, new Pin(message, marker, lineOf, lastLine, prefixOnly, contains, wholeStart), breakIt };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_asset_stops_the_start_with_one_line_naming_the_file_and_where(string what, string file, Pin pin, Action<string> breakIt)
    {
        // Each case gets its own copy of the assets and its own data folder, so damage done by one
        // does not reach another or the game's own files.
        var root = Directory.CreateTempSubdirectory("valnesia-assets-").FullName;
        var data = Directory.CreateTempSubdirectory("valnesia-data-").FullName;
        try
        {
            CopyFolder(GameAssets.Locate(), root);
            breakIt(root);
            string message;
            if (pin.WholeStart)
            {
                // The start the window makes: every drawing is checked as well as the scene.
                message = Valnesia.Desktop.StartupWork.Prepare(root, new Valnesia.Engine.Services.MemoryLog(), cache: null).Problem!;
                // No problem reported means that the start accepted the broken file, which is a
                // failure of the case.
                Assert.NotNull(message);
            }
            else
            {
                // Loading the assets and building the game are both inside, since the damage may
                // be noticed in either step. Record.Exception returns null when nothing is thrown,
                // so this is asserted before the error is used.
                var error = Record.Exception(() =>
                {
                    var assets = GameAssets.Load(root);
                    _ = new HeadlessGame(data, assets: assets);
                });
                Assert.NotNull(error);
                // A raw parser or file exception is not enough, even with a helpful text: the
                // fault must have been turned into one of the game's own two types. The case's
                // name is printed because the rows share this method.
                Assert.True(error is SceneLoadException or AudioSourceException, $"{what}: {error.GetType().Name}: {error.Message}");
                message = error.Message;
            }
            // Cases write their paths with "/", while the message holds the path as the platform
            // spells it.
            var broken = Path.Combine(root, file.Replace('/', Path.DirectorySeparatorChar));
            Assert.StartsWith(broken, message);
            // A line break at the very end is allowed; one inside the message is not.
            Assert.DoesNotContain('\n', message.TrimEnd());
            // Lines of a .NET stack trace start this way.
            Assert.DoesNotContain("   at ", message);
            Assert.DoesNotContain(": -:", message);
            // These rows end here, so a Marker or "{line}" given with Contains would have no
            // effect.
            if (pin.Contains)
            {
                Assert.Contains(pin.Message, message);
                return;
            }
            var expected = broken + pin.Message;
            if (pin.Marker is not null)
            {
                // Read after the damage, so the number fits the file that the start has seen. When
                // stage3.json is deleted there is nothing left to search, and the line is that of
                // its include in main.json.
                var lines = File.ReadAllText(Path.Combine(root, pin.LineOf ?? file)).Split('\n');
                // Split leaves an empty last piece when the text ends with a line break: "a\nb\n"
                // gives three pieces but two lines, so one is taken off. A marker that is not
                // found gives -1, and adding 1 makes 0, which the next assertion refuses.
                int line = pin.LastLine ? lines.Length - (lines[^1].Length == 0 ? 1 : 0) : Array.FindIndex(lines, l => l.Contains(pin.Marker)) + 1;
                Assert.True(line > 0, $"{what}: the marker is in no line");
                expected = expected.Replace("{line}", line.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            // PrefixOnly suits messages with a tail that the case does not fix, such as the list
            // of a script's fields after "its fields are".
            if (pin.PrefixOnly) Assert.StartsWith(expected, message);
            else Assert.Equal(expected, message);
        }
        finally
        {
            Directory.Delete(root, true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Copies a whole folder tree. The target should be empty, because File.Copy without its
    /// overwrite flag throws when a file is already there.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        // Folders come first, since File.Copy does not create a missing one. The relative path
        // carries the layout over, so "sprites/common" under the source becomes "sprites/common"
        // under the target.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
