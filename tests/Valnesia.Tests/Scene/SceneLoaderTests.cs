/*
 * Checks how scene JSON becomes a live tree of elements. Most tests hand their text to Load, which
 * writes it as main.json in a temporary folder and runs SceneLoader over it into a fresh World.
 * LoaderProbe is the script class the scenes name, so its fields and click methods show what was
 * bound. The constant Good is both the scene that loads and the base which the broken cases each
 * spoil by one text replacement. Broken scenes must end in a SceneLoadException that carries the
 * file, the element's path and the problem.
 */
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Scene;

/// <summary>
/// Scenes name this class and its fields as plain text, and the expected error messages repeat
/// them, so a rename here must be carried into Good and the broken cases.
/// </summary>
public sealed class LoaderProbe : Behaviour
{
    /// <summary>
    /// Filled from a path: "Child" is looked up from the element that holds the script, while a
    /// leading slash, as in "/App/Child", starts at the root.
    /// </summary>
    [SceneField] public Element target = null!;
    [SceneField] public int count;
    [SceneField(Optional = true)] public Sprite? picture;
    /// <summary>
    /// The file gives an element's path and the field receives that element's Image; a path to an
    /// element without one is an error.
    /// </summary>
    [SceneField(Optional = true)] public Image? image;
    // A scene field need not be public: the scripts keep theirs to themselves.
    [SceneField] private int secret = 0;
    public int Secret => secret;
    /// <summary>
    /// The handlers add different amounts, 1 and 10, so the total tells which of them ran.
    /// </summary>
    public int Clicks;
    public void OnClickThing() => Clicks++;
    /// <summary>
    /// The argument is the text after the colon in "OnClickWith:true", converted to the parameter's
    /// type; text that is no Boolean fails the load.
    /// </summary>
    public void OnClickWith(bool flag) { if (flag) Clicks += 10; }
}

public class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("valnesia-scene-").FullName;

    /// <summary>
    /// Knows a single sprite, "ok/pic"; any other name gives null, which is how the "missing/pic"
    /// case gets its error.
    /// </summary>
    private sealed class Assets : ISceneAssets
    {
        public Sprite? GetSprite(string name) => name == "ok/pic" ? new Sprite(name, 40, 30) : null;
        public object? GetClip(string name) => null;
        public Type ClipType => typeof(Engine.Audio.AudioClip);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Overwrites main.json on each call, so a test may load many texts in turn. The world comes
    /// back not yet booted; a test that needs it running calls Boot itself.
    /// </summary>
    private World Load(string json)
    {
        File.WriteAllText(Path.Combine(_dir, "main.json"), json);
        var world = new World(new MemoryLog(), GameLayout.Size);
        new SceneLoader(_dir, new Assets(), new[] { typeof(LoaderProbe).Assembly }).Load(world, "main.json");
        return world;
    }

    /// <summary>
    /// The broken cases search this text for exact snippets, spaces included, so reformatting it
    /// breaks them. Child has an image and Other has none, which the "has no Image" case relies on.
    /// </summary>
    private const string Good = """
        { "name": "App", "rect": { "anchor": "stretch" },
          "script": { "class": "LoaderProbe", "fields": { "target": "Child", "count": 3, "secret": 7, "picture": "ok/pic", "image": "/App/Child" } },
          "children": [ { "name": "Child", "rect": { "pos": [10, 20], "size": [50, 60], "marks": { "OffLeft": [-600, 20], "Close": [10, -5] } }, "image": { "sprite": "ok/pic" }, "click": "OnClickThing" },
                        { "name": "Other", "click": "OnClickWith:true" } ] }
        """;

    [Fact]
    public void A_good_scene_binds_fields_and_handlers()
    {
        var world = Load(Good);
        world.Boot();
        var probe = world.Find<LoaderProbe>()!;
        Assert.Equal("Child", probe.target.Name);
        Assert.Equal(3, probe.count);
        Assert.Equal("ok/pic", probe.picture!.Name);
        Assert.Same(probe.target.Image, probe.image);
        Assert.Equal(7, probe.Secret);
        Assert.Equal(new System.Numerics.Vector2(10, 20), probe.target.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(-600, 20), probe.target.Mark("OffLeft"));
        Assert.Equal(new System.Numerics.Vector2(10, -5), probe.target.Mark("Close"));
        // Asking for a mark that was never drawn throws, and the message must help: it names the
        // element and lists the marks it does have.
        var unknown = Assert.Throws<KeyNotFoundException>(() => probe.target.Mark("OffRight"));
        Assert.Contains("/App/Child", unknown.Message);
        Assert.Contains("OffLeft, Close", unknown.Message);
        Assert.Empty(world.Root.Find("App/Other")!.Marks);
        probe.target.Button!.Invoke();
        world.Root.Find("App/Other")!.Button!.Invoke();
        // One click through each button: 1 from OnClickThing and 10 from OnClickWith with true.
        Assert.Equal(11, probe.Clicks);
        Assert.Equal(new[] { "OnClickThing" }, probe.target.Button.BoundHandlers);
        // What the file gave each field is kept by name, the very values bound, and nothing else.
        Assert.Equal(new[] { "count", "image", "picture", "secret", "target" }, probe.SceneFields.Keys.Order(StringComparer.Ordinal));
        Assert.Same(probe.target, probe.SceneFields["target"]);
        Assert.Same(probe.picture, probe.SceneFields["picture"]);
        Assert.Equal(3, probe.SceneFields["count"]);
        // The button got its handler from the element's "click" property, not from script fields,
        // so it records none.
        Assert.Empty(probe.target.Button.SceneFields);
    }

    /// <summary>
    /// Each row is a snippet of Good, its replacement, the path of the element to blame and a part
    /// of the message. A bad script field is blamed on the element holding the script: an image
    /// path to /App/Other is reported at /App.
    /// </summary>
    [Theory]
    [InlineData("\"class\": \"LoaderProbe\"", "\"class\": \"NoSuchScript\"", "/App", "unknown script class \"NoSuchScript\"")]
    [InlineData("\"count\": 3", "\"count\": 3, \"bogus\": 1", "/App", "no scene field \"bogus\"")]
    [InlineData("\"count\": 3", "\"count\": \"three\"", "/App", "LoaderProbe.count expects a whole number")]
    [InlineData("\"count\": 3,", "", "/App", "field \"count\" is not set")]
    [InlineData("\"sprite\": \"ok/pic\"", "\"sprite\": \"missing/pic\"", "/App/Child", "missing sprite \"missing/pic\"")]
    [InlineData("\"OnClickThing\"", "\"OnClickNothing\"", "/App/Child", "handler \"OnClickNothing\"")]
    [InlineData("\"OnClickWith:true\"", "\"OnClickWith:maybe\"", "/App/Other", "takes a Boolean")]
    [InlineData("\"rect\": { \"pos\"", "\"rekt\": { \"pos\"", "/App/Child", "unknown property \"rekt\"")]
    [InlineData("\"target\": \"Child\"", "\"target\": \"Nowhere\"", "/App", "no element at \"Nowhere\"")]
    [InlineData("\"secret\": 7, ", "", "/App", "field \"secret\" is not set")]
    [InlineData("\"marks\": { \"OffLeft\": [-600, 20], \"Close\": [10, -5] }", "\"marks\": [1, 2]", "/App/Child", "rect.marks must be an object")]
    [InlineData("\"OffLeft\": [-600, 20]", "\"OffLeft\": \"left\"", "/App/Child", "rect.marks.OffLeft")]
    [InlineData("\"image\": \"/App/Child\"", "\"image\": \"/App/Other\"", "/App", "has no Image")]
    [InlineData("{ \"name\": \"Other\"", "{ \"name\": \"Other\", \"shownIn\": \"fr\"", "/App/Other", "shownIn \"fr\" is not ja or en")]
    public void A_broken_scene_names_file_element_and_problem(string find, string replace, string path, string problem)
    {
        // A snippet that no longer occurs would leave Good unchanged, and the row would then fail
        // for a misleading reason.
        Assert.Contains(find, Good);
        var ex = Assert.Throws<SceneLoadException>(() => Load(Good.Replace(find, replace)));
        Assert.EndsWith("main.json", ex.File);
        Assert.Equal(path, ex.ElementPath);
        Assert.Contains(problem, ex.Problem);
    }

    /// <summary>Whatever a file is cut to or spoilt with, the load ends in the one line about the file, never another error.</summary>
    [Fact]
    public void A_scene_file_damaged_anyhow_is_told_in_one_line_naming_it()
    {
        var good = File.ReadAllText(Path.Combine(Valnesia.GameAssets.Locate(), "scenes", "stage1.json"));
        // The fixed seed repeats the same damage on every run, so the round number in a failure is
        // enough to reproduce it.
        var rng = new Random(7);
        // Mostly characters that mean something to JSON, which are likelier to upset its structure
        // than letters are.
        const string spoilers = "{}[]\",:\n \\/#0a-";
        for (int round = 0; round < 300; round++)
        {
            var chars = good.ToCharArray().ToList();
            switch (round % 3)
            {
                // Next stays below the count, so at least one character is lost, and the text may
                // end up empty.
                case 0: chars = chars.Take(rng.Next(chars.Count)).ToList(); break;                  // cut short
                case 1: chars[rng.Next(chars.Count)] = spoilers[rng.Next(spoilers.Length)]; break;  // one character changed
                default: chars.Insert(rng.Next(chars.Count), spoilers[rng.Next(spoilers.Length)]); break; // one put in
            }
            var text = new string(chars.ToArray());
            var error = Record.Exception(() => Load(text));
            if (error is null) continue; // a change that still reads (a space, a digit in a text)
            Assert.True(error is SceneLoadException, $"round {round}: {error.GetType().Name}: {error.Message}");
            Assert.StartsWith(Path.Combine(_dir, "main.json"), error.Message);
            Assert.DoesNotContain('\n', error.Message);
            // "BytePosition" and "Parameter" are wording from .NET's own JSON and argument
            // exceptions; finding them would mean a library message had leaked through to the
            // reader.
            Assert.DoesNotContain("BytePosition", error.Message);
            Assert.DoesNotContain("Parameter", error.Message);
        }
    }

    [Fact]
    public void Not_json_is_reported_with_its_line()
    {
        // The second line starts with two spaces, so the "o" stands at column 3, with lines and
        // columns counted from 1.
        var ex = Assert.Throws<SceneLoadException>(() => Load("{ \"name\": \"App\",\n  oops }"));
        Assert.EndsWith("main.json, line 2: the text stops being JSON at column 3 (at \"o\"); a comma, a colon or a quotation mark is likely missing or extra just before it", ex.Message);
    }

    [Fact]
    public void Includes_and_templates_build_real_elements()
    {
        // The included file must be on disk before Load runs. Its root element takes the place of
        // the include entry, hence the path /App/Part.
        File.WriteAllText(Path.Combine(_dir, "part.json"), """{ "name": "Part", "children": [ { "name": "Row", "template": true, "text": { "content": "x" } } ] }""");
        var world = Load("""{ "name": "App", "children": [ { "include": "part.json" } ] }""");
        Assert.NotNull(world.Root.Find("App/Part"));
        Assert.Null(world.Root.Find("App/Part/Row")); // templates are not placed
    }
}
