using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>Recolouring images and texts, and making them transparent, without touching the rest of their colour.</summary>
public static class Tint
{
    public static void SetAlpha(Graphic graphic, float alpha) => graphic.Color = graphic.Color.WithAlpha(alpha);

    /// <summary>A colour packed as 0xRRGGBBAA.</summary>
    public static void SetColor(Graphic graphic, uint rgba) =>
        graphic.Color = Rgba.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    public static void SetColor(Graphic graphic, Rgba color) => graphic.Color = color;
}
