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

/// <summary>
/// A file of the game's assets that cannot be used, told in one line for whoever made it: the
/// file, the line in it and the element there when they are known, what is wrong and what would
/// be right. <c>FILE, line 12, element /App/Title: problem</c>.
/// </summary>
public sealed class SceneLoadException : Exception
{
    /// <param name="elementPath">The element's path in the scene (or a sprite's tag); null or "-" when none applies.</param>
    /// <param name="line">The line of the file, counted from 1; null when it is not known.</param>
    public SceneLoadException(string file, string? elementPath, string problem, int? line = null)
        : base(Describe(file, line, elementPath is "-" ? null : elementPath, problem))
    {
        File = file;
        ElementPath = elementPath is "-" ? null : elementPath;
        Problem = problem;
        Line = line;
    }

    public string File { get; }
    public string? ElementPath { get; }
    public string Problem { get; }
    public int? Line { get; }

    /// <summary>The same problem placed on a line, unless it already has one.</summary>
    public SceneLoadException AtLine(int? line) => Line is null && line is not null ? new(File, ElementPath, Problem, line) : this;

    public static string Describe(string file, int? line, string? element, string problem)
    {
        var where = file;
        if (line is { } n) where += $", line {n}";
        if (element is not null) where += element.StartsWith('<') ? $", {element}" : $", element {element}";
        return $"{where}: {problem}";
    }
}
