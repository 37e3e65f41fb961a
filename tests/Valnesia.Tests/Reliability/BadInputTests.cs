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
    [InlineData("stage 1\nfly away", 2, "unknown command \"fly\"")]
    [InlineData("stage 1\ntap OnClickKing", 2, "no element of the current stage (Stage1) is bound to OnClickKing")]
    [InlineData("stage 1\ntap OnClickQueen\nchoose 逃げる", 3, "option \"逃げる\" is not offered (offered: 手を取る | 今すぐ死ぬ)")]
    [InlineData("# a first launch\n\nstage 2", 3, "stage 2 is locked")]
    [InlineData("stage 99", 1, "there is no stage 99 (stages 1 to 14)")]
    [InlineData("stage 1\nstage 1", 2, "stage is for the title or the stage-select screen; a stage is being played")]
    [InlineData("tap OnClickQueen", 1, "no stage is being played")]
    [InlineData("stage 1\nchoose 手を取る", 2, "no choice is offered (wanted \"手を取る\")")]
    [InlineData("stage 1\ndrop _swordDef OnDropQueen", 2, "Stage1 has no item definition field _swordDef")]
    [InlineData("stage 1\nview 3", 2, "stage 1 has no view 3")]
    [InlineData("stage 1\nexpect ending LimitedLife", 2, "unknown check \"expect ending\"")]
    [InlineData("wait soon", 1, "wait takes a number of seconds from 0 to 3600, not \"soon\"")]
    [InlineData("wait 1e30", 1, "wait takes a number of seconds from 0 to 3600, not \"1e30\"")]
    [InlineData("wait Infinity", 1, "wait takes a number of seconds from 0 to 3600, not \"Infinity\"")]
    [InlineData("expect saved ClearedStageNumber lots", 1, "expect saved takes a whole number, not \"lots\"")]
    public void A_play_script_error_names_its_line_and_fails_the_run(string script, int line, string message)
    {
        var (code, transcript) = PlayScriptTests.RunScript(script, name: "bad.play");
        Assert.Equal(1, code);
        var errors = transcript.ReplaceLineEndings("\n").Split('\n').Where(l => l.StartsWith("error ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { $"error bad.play:{line}: {message}" }, errors);
        Assert.DoesNotContain("   at ", transcript);
    }

    // ---------------------------------------------------------------- broken assets

    private static JsonObject Json(string root, string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(root, file)))!.AsObject();

    private static void Save(string root, string file, JsonNode node) => File.WriteAllText(Path.Combine(root, file), node.ToJsonString());

    private static JsonObject Stage1Child(JsonObject stage, string name) =>
        stage["children"]![0]!["children"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["name"] == name);

    private static void EditStage1(string root, Action<JsonObject> edit)
    {
        var stage = Json(root, "scenes/stage1.json");
        edit(stage);
        Save(root, "scenes/stage1.json", stage);
    }

    private const string Stage1Path = "/App/StageScreen/StageRoot/Stage1";

    /// <summary>Each case breaks one file of a copy of the assets; then the message must name it and where in it.</summary>
    public static IEnumerable<object[]> BrokenAssets() => new[]
    {
        Case("scene file that is not JSON", "scenes/stage1.json", "not valid JSON (line 9)", root =>
        {
            var lines = File.ReadAllLines(Path.Combine(root, "scenes/stage1.json")).ToList();
            lines.Insert(8, "   \"stageScreenMgr\" \"/App/StageScreen\",");
            File.WriteAllLines(Path.Combine(root, "scenes/stage1.json"), lines);
        }),
        Case("unknown script class", "scenes/stage1.json", $"{Stage1Path}: unknown script class \"Stage99\"",
            root => EditStage1(root, s => s["script"]!["class"] = "Stage99")),
        Case("unknown field", "scenes/stage1.json", $"{Stage1Path}: script Stage1 has no scene field \"_dragon\"",
            root => EditStage1(root, s => s["script"]!["fields"]!["_dragon"] = "View0/Boy")),
        Case("field of the wrong kind", "scenes/stage1.json", $"{Stage1Path}: field Stage1._boy expects an element path",
            root => EditStage1(root, s => s["script"]!["fields"]!["_boy"] = 5)),
        Case("unknown property", "scenes/stage1.json", $"{Stage1Path}/View0/Queen: unknown property \"clik\"",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["clik"] = "OnClickQueen")),
        Case("unknown handler", "scenes/stage1.json", $"{Stage1Path}/View0/Queen: no script at or above this element has the handler \"OnClickKing\"",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["click"] = "OnClickKing")),
        Case("missing sprite", "scenes/stage1.json", $"{Stage1Path}/View0/Queen: missing sprite \"common/nobody\"",
            root => EditStage1(root, s => Stage1Child(s, "Queen")["image"]!["sprite"] = "common/nobody")),
        Case("missing stage file", "scenes/stage3.json", "cannot read the file",
            root => File.Delete(Path.Combine(root, "scenes/stage3.json"))),
        Case("sprite without a viewBox", "sprites/common/queen.svg", "-: the sprite has no viewBox on its <svg> element", root =>
        {
            var file = Path.Combine(root, "sprites/common/queen.svg");
            File.WriteAllText(file, File.ReadAllText(file).Replace(" viewBox=\"0 0 220 300\"", ""));
        }),
        Case("broken sound source", "audio/SE/MessageSe.sfx", "MessageSe.sfx:3: ", root =>
        {
            var file = Path.Combine(root, "audio/SE/MessageSe.sfx");
            var lines = File.ReadAllLines(file).ToList();
            lines[2] = "wave kazoo";
            File.WriteAllLines(file, lines);
        }),
        Case("levels naming a sound that is not there", "audio/BGM/levels.txt", "levels.txt:4: 'TitelBgm' is not a sound source", root =>
        {
            var file = Path.Combine(root, "audio/BGM/levels.txt");
            var lines = File.ReadAllLines(file).ToList();
            lines.Insert(3, "TitelBgm -2");
            File.WriteAllLines(file, lines);
        }),
        Case("missing font", "fonts/MTLmr3m.ttf", "-: the font file is missing",
            root => File.Delete(Path.Combine(root, "fonts/MTLmr3m.ttf"))),
        // The font reader trusts the file's layout and would read past its end: these are caught before it.
        Case("font of random bytes", "fonts/MTLmr3m.ttf", "-: the font file is not a TrueType or OpenType font",
            root => File.WriteAllBytes(Path.Combine(root, "fonts/MTLmr3m.ttf"), Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray())),
        Case("font cut short", "fonts/MTLmr3m.ttf", "lies past the end of the file", root =>
        {
            var file = Path.Combine(root, "fonts/MTLmr3m.ttf");
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..4000]);
        }),
        Case("empty font", "fonts/MTLmr3m.ttf", "-: the font file is too short to be a font",
            root => File.WriteAllBytes(Path.Combine(root, "fonts/MTLmr3m.ttf"), [])),
    };

    private static object[] Case(string what, string file, string message, Action<string> breakIt) =>
        new object[] { what, file, message, breakIt };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_asset_stops_the_start_with_one_line_naming_the_file_and_where(string what, string file, string message, Action<string> breakIt)
    {
        var root = Directory.CreateTempSubdirectory("valnesia-assets-").FullName;
        var data = Directory.CreateTempSubdirectory("valnesia-data-").FullName;
        try
        {
            CopyFolder(GameAssets.Locate(), root);
            breakIt(root);
            var error = Record.Exception(() =>
            {
                var assets = GameAssets.Load(root);
                _ = new HeadlessGame(data, assets: assets);
            });
            Assert.NotNull(error);
            Assert.True(error is SceneLoadException or AudioSourceException, $"{what}: {error.GetType().Name}: {error.Message}");
            var broken = Path.Combine(root, file.Replace('/', Path.DirectorySeparatorChar));
            Assert.StartsWith(broken, error.Message);
            Assert.Contains(message, error.Message);
            Assert.DoesNotContain('\n', error.Message.TrimEnd());
            Assert.DoesNotContain("   at ", error.Message);
        }
        finally
        {
            Directory.Delete(root, true);
            Directory.Delete(data, true);
        }
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
