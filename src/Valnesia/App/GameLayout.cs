using System.Numerics;

namespace Valnesia;

/// <summary>The layout every scene of the game is made for, in layout units (the window scales it).</summary>
public static class GameLayout
{
    public const float Width = 1136;
    public const float Height = 640;
    public static Vector2 Size => new(Width, Height);
}
