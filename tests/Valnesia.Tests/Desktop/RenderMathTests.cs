using System.Numerics;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Scene;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class RenderMathTests
{
    /// <summary>What a sprite batch does with a placement: mirror inside the source, scale, turn, move.</summary>
    private static Vector2 Apply(Placement p, Vector2 texel, float width)
    {
        if (p.FlipX) texel.X = width - texel.X;
        var scaled = texel * p.Scale;
        var (sin, cos) = MathF.SinCos(p.Rotation);
        return new Vector2(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos) + p.Position;
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(30, 1, 1)]
    [InlineData(-120, 2, 0.5)]
    [InlineData(0, -1, 1)]    // mirrored figure
    [InlineData(45, -1.5, 1)] // mirrored and turned
    [InlineData(200, 1, -1)]  // upside down
    public void A_placement_reproduces_the_transform_it_came_from(float degrees, float sx, float sy)
    {
        const float W = 64;
        var m = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180) * Matrix3x2.CreateTranslation(300, 200);
        var p = Placement.From(m, W);
        Assert.Equal(sx * sy < 0, p.FlipX);
        foreach (var t in new[] { Vector2.Zero, new Vector2(W, 0), new Vector2(0, 40), new Vector2(17, 33) })
        {
            var expected = Vector2.Transform(t, m);
            var actual = Apply(p, t, W);
            Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{t}: {expected} vs {actual}");
        }
    }

    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(1.004, 1.0)]     // no new texture for a rounding wobble
    [InlineData(0.5, 0.5)]
    [InlineData(0.6, 0.6484)]    // rounded up to an eighth-octave step
    [InlineData(1.29, 1.2968)]
    [InlineData(1.3, 1.4142)]
    public void Scaled_sprites_share_a_few_texture_sizes(float k, float expected)
    {
        Assert.Equal(expected, SceneRenderer.SizeBucket(k), 3);
    }

    [Theory]
    [InlineData(200, 100, 1, 50, 0, 100, 100)]   // square sprite in a wide rect: centred horizontally
    [InlineData(100, 200, 1, 0, 50, 100, 100)]   // in a tall rect: centred vertically
    [InlineData(200, 100, 2, 0, 0, 200, 100)]    // same aspect: fills it
    public void Aspect_kept_sprites_fit_inside_their_rect(float w, float h, float aspect, float x, float y, float fw, float fh)
    {
        Assert.Equal(new RectF(x, y, fw, fh), SceneRenderer.FitInside(new RectF(0, 0, w, h), aspect));
    }

    [Theory]
    [InlineData(28, 1, 28)]
    [InlineData(28, 0.7923, 22)]
    [InlineData(28, 2, 56)]
    [InlineData(40, 1.3, 52)]
    [InlineData(40, 1.27, 50)]    // above 32 px only even sizes
    [InlineData(10, 0.2, 4)]      // never below a legible minimum
    public void Font_pixel_sizes_are_rounded_to_few_steps(float size, float scale, int expected)
    {
        Assert.Equal(expected, FontRenderer.PixelSize(size, scale));
    }
}
