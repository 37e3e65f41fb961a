using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Scene;

public sealed class LoaderProbe : Behaviour
{
    [SceneField] public Element target = null!;
    [SceneField] public int count;
    [SceneField(Optional = true)] public Sprite? picture;
    [SceneField(Optional = true)] public Image? image;
    public int Clicks;
    public void OnClickThing() => Clicks++;
    public void OnClickWith(bool flag) { if (flag) Clicks += 10; }
}

public class SceneLoaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("valnesia-scene-").FullName;

    private sealed class Assets : ISceneAssets
    {
        public Sprite? GetSprite(string name) => name == "ok/pic" ? new Sprite(name, 40, 30) : null;
        public object? GetClip(string name) => null;
        public Type ClipType => typeof(Engine.Audio.AudioClip);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    private World Load(string json)
    {
        File.WriteAllText(Path.Combine(_dir, "main.json"), json);
        var world = new World(new MemoryLog(), GameLayout.Size);
        new SceneLoader(_dir, new Assets(), new[] { typeof(LoaderProbe).Assembly }).Load(world, "main.json");
        return world;
    }

    private const string Good = """
        { "name": "App", "rect": { "anchor": "stretch" },
          "script": { "class": "LoaderProbe", "fields": { "target": "Child", "count": 3, "picture": "ok/pic", "image": "/App/Child" } },
          "children": [ { "name": "Child", "rect": { "pos": [10, 20], "size": [50, 60] }, "image": { "sprite": "ok/pic" }, "click": "OnClickThing" },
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
        Assert.Equal(new System.Numerics.Vector2(10, 20), probe.target.AnchoredPosition);
        probe.target.Button!.Invoke();
        world.Root.Find("App/Other")!.Button!.Invoke();
        Assert.Equal(11, probe.Clicks);
        Assert.Equal(new[] { "OnClickThing" }, probe.target.Button.BoundHandlers);
        // What the file gave each field is kept by name, the very values bound, and nothing else.
        Assert.Equal(new[] { "count", "image", "picture", "target" }, probe.SceneFields.Keys.Order(StringComparer.Ordinal));
        Assert.Same(probe.target, probe.SceneFields["target"]);
        Assert.Same(probe.picture, probe.SceneFields["picture"]);
        Assert.Equal(3, probe.SceneFields["count"]);
        Assert.Empty(probe.target.Button.SceneFields);
    }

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
    [InlineData("\"image\": \"/App/Child\"", "\"image\": \"/App/Other\"", "/App", "has no Image")]
    public void A_broken_scene_names_file_element_and_problem(string find, string replace, string path, string problem)
    {
        Assert.Contains(find, Good);
        var ex = Assert.Throws<SceneLoadException>(() => Load(Good.Replace(find, replace)));
        Assert.EndsWith("main.json", ex.File);
        Assert.Equal(path, ex.ElementPath);
        Assert.Contains(problem, ex.Problem);
    }

    [Fact]
    public void Not_json_is_reported_with_its_line()
    {
        var ex = Assert.Throws<SceneLoadException>(() => Load("{ \"name\": \"App\",\n  oops }"));
        Assert.Contains("not valid JSON (line 2)", ex.Message);
    }

    [Fact]
    public void Includes_and_templates_build_real_elements()
    {
        File.WriteAllText(Path.Combine(_dir, "part.json"), """{ "name": "Part", "children": [ { "name": "Row", "template": true, "text": { "content": "x" } } ] }""");
        var world = Load("""{ "name": "App", "children": [ { "include": "part.json" } ] }""");
        Assert.NotNull(world.Root.Find("App/Part"));
        Assert.Null(world.Root.Find("App/Part/Row")); // templates are not placed
    }
}
