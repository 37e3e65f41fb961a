using System.Numerics;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// A 2D transform taken apart into what a sprite batch draws with: position, rotation, scale
/// and a horizontal flip. Shear (a rotated child of a non-uniformly scaled parent) is dropped;
/// the scene never relies on it.
/// </summary>
internal readonly record struct Placement(Vector2 Position, float Rotation, Vector2 Scale, bool FlipX)
{
    /// <summary>
    /// Decomposes the transform from a source's pixels (y down) to window pixels.
    /// <paramref name="sourceWidth"/> is the width the flip mirrors within.
    /// </summary>
    public static Placement From(Matrix3x2 m, float sourceWidth)
    {
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        bool flip = det < 0;
        if (flip)
        {
            // The batch mirrors the source inside its own width first; undo that mirror here.
            var mirror = new Matrix3x2(-1, 0, 0, 1, sourceWidth, 0);
            m = mirror * m;
            det = -det;
        }
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float rot = MathF.Atan2(m.M12, m.M11);
        float sy = sx > 0 ? det / sx : 0;
        return new Placement(new Vector2(m.M31, m.M32), rot, new Vector2(sx, sy), flip);
    }
}
