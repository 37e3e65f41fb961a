using System.Numerics;
using Valnesia.Engine.Scene;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// Fits the reference layout into the window with one uniform scale, centred, with black bars
/// on the sides that do not fill. Reference units have their origin at the layout's centre and
/// y pointing up; window pixels have their origin at the top-left and y pointing down.
/// </summary>
public sealed class LayoutViewport
{
    public LayoutViewport(int windowWidth, int windowHeight, float referenceWidth = GameLayout.Width, float referenceHeight = GameLayout.Height)
    {
        ReferenceWidth = referenceWidth;
        ReferenceHeight = referenceHeight;
        Resize(windowWidth, windowHeight);
    }

    public float ReferenceWidth { get; }
    public float ReferenceHeight { get; }
    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; private set; }

    /// <summary>Where the layout lands in the window, in pixels (whole pixels, so edges stay crisp).</summary>
    public int ContentX { get; private set; }
    public int ContentY { get; private set; }
    public int ContentWidth { get; private set; }
    public int ContentHeight { get; private set; }

    /// <summary>Reference units to window pixels.</summary>
    public Matrix3x2 ReferenceToScreen { get; private set; }

    /// <summary>True when the window size changed the scale since the flag was last cleared.</summary>
    public bool ScaleChanged { get; set; }

    public void Resize(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        if (scale != Scale) ScaleChanged = true;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Scale = scale;
        ContentWidth = Math.Min(windowWidth, (int)MathF.Round(ReferenceWidth * scale));
        ContentHeight = Math.Min(windowHeight, (int)MathF.Round(ReferenceHeight * scale));
        ContentX = (windowWidth - ContentWidth) / 2;
        ContentY = (windowHeight - ContentHeight) / 2;
        ReferenceToScreen = Matrix3x2.CreateScale(scale, -scale)
            * Matrix3x2.CreateTranslation(ContentX + ContentWidth / 2f, ContentY + ContentHeight / 2f);
    }

    public Vector2 ToScreen(Vector2 reference) => Vector2.Transform(reference, ReferenceToScreen);

    public Vector2 ToReference(Vector2 screen) => new(
        (screen.X - (ContentX + ContentWidth / 2f)) / Scale,
        ((ContentY + ContentHeight / 2f) - screen.Y) / Scale);

    /// <summary>Whether a window pixel lies on the layout rather than on a bar.</summary>
    public bool IsOnLayout(Vector2 screen) =>
        screen.X >= ContentX && screen.X < ContentX + ContentWidth && screen.Y >= ContentY && screen.Y < ContentY + ContentHeight;
}
