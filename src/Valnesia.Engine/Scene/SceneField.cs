namespace Valnesia.Engine.Scene;

/// <summary>
/// Marks a field that the scene data sets: an element, a component, a sprite, a clip, a number.
/// Only these fields can be named in a scene file, and every one that is not optional must be.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
    public bool Optional { get; init; }
}

/// <summary>Where the scene loader finds pictures and sounds by name.</summary>
public interface ISceneAssets
{
    Sprite? GetSprite(string name);
    object? GetClip(string name);
    Type ClipType { get; }
}

/// <summary>A piece of scene data that code can build copies of.</summary>
public sealed class ElementTemplate
{
    private readonly SceneLoader _loader;
    internal readonly System.Text.Json.Nodes.JsonObject Node;

    internal ElementTemplate(SceneLoader loader, System.Text.Json.Nodes.JsonObject node, string file, string path)
    {
        _loader = loader;
        Node = node;
        File = file;
        Path = path;
    }

    public string File { get; }
    public string Path { get; }

    /// <summary>Builds a new element from the template and attaches it under <paramref name="parent"/>.</summary>
    public Element Instantiate(Element parent) => _loader.Instantiate(this, parent);
}

public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string elementPath, string problem)
        : base($"{file}: {elementPath}: {problem}")
    {
        File = file;
        ElementPath = elementPath;
        Problem = problem;
    }

    public string File { get; }
    public string ElementPath { get; }
    public string Problem { get; }
}
