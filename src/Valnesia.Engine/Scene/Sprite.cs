namespace Valnesia.Engine.Scene;

/// <summary>
/// A named picture. The engine only knows its name and native size (the SVG viewBox);
/// the desktop host turns it into pixels for the current window scale.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, string? sourcePath = null)
    {
        Name = name;
        Width = width;
        Height = height;
        SourcePath = sourcePath;
    }

    public string Name { get; }
    public float Width { get; }
    public float Height { get; }
    public string? SourcePath { get; }

    public override string ToString() => Name;
}
