/*
 * Checks the bytes the rasterizer gives back, the errors it reports for a file on disk, and the
 * picture cache built on top of it. The rasterizer tests draw tiny pictures whose pixels follow
 * from simple arithmetic. The cache test takes a picture drawn directly as its yardstick, then
 * asks for the same sprite several times over one cache folder while the cached entries and the
 * source file change beneath it.
 */
using Valnesia.Desktop.Rendering;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class SvgRasterizerTests
{
    /// <summary>
    /// Here w is the picture's width, which matters when it is not square: in an 8 × 4 picture,
    /// pixel (0, 3) starts at byte (3 * 8 + 0) * 4 = 96.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void Half_transparent_red_is_stored_premultiplied()
    {
        const string svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><rect width='10' height='10' fill='#ff0000' fill-opacity='0.5'/></svg>";
        var px = SvgRasterizer.RasterizeToRgba(svg, 3, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                var (r, g, b, a) = Pixel(px, 3, x, y);
                // Red is scaled by alpha, 255 × 0.5 = 127.5; stored straight it would be 255.
                Assert.InRange(r, 127, 129);
                Assert.Equal(0, g);
                Assert.Equal(0, b);
                Assert.InRange(a, 127, 129);
            }
    }

    [Theory]
    [InlineData("0 0 2 2", 0)]
    [InlineData("10 20 2 2", 10)] // a viewBox not at the origin draws the same
    public void Quadrants_land_where_they_are_drawn_in_byte_order_rgba(string viewBox, int offset)
    {
        // The second case moves x by 10 but y by 20, so mixing up the two axes would show.
        int ox = offset, oy = offset == 0 ? 0 : 20;
        string svg = $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='{viewBox}'>"
            + $"<rect x='{ox}' y='{oy}' width='1' height='1' fill='#ff0000'/>"
            + $"<rect x='{ox + 1}' y='{oy}' width='1' height='1' fill='#00ff00'/>"
            + $"<rect x='{ox}' y='{oy + 1}' width='1' height='1' fill='#0000ff'/></svg>";
        // Two units become 8 × 4 pixels, so a quadrant is 4 wide and 2 high. The pixels read are
        // the picture's outer corners, and the fourth quadrant has no shape and stays clear.
        var px = SvgRasterizer.RasterizeToRgba(svg, 8, 4); // stretched to the asked size
        Assert.Equal((255, 0, 0, 255), Pixel(px, 8, 0, 0));
        Assert.Equal((0, 255, 0, 255), Pixel(px, 8, 7, 0));
        Assert.Equal((0, 0, 255, 255), Pixel(px, 8, 0, 3));
        Assert.Equal((0, 0, 0, 0), Pixel(px, 8, 7, 3));
    }

    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 4 4'><circle cx='2' cy='2' r='2'/></svg>", null)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 4 4'><circle cx='2'", "")]
    [InlineData("plain words", "")]
    [InlineData(null, "missing")]
    public void Validate_names_what_is_wrong(string? content, string? expectedPart)
    {
        var dir = Directory.CreateTempSubdirectory("valnesia-svg-");
        try
        {
            var path = Path.Combine(dir.FullName, "sprite.svg");
            // With null content nothing is written, so the path names a file that does not exist.
            if (content is not null) File.WriteAllText(path, content);
            var error = SvgRasterizer.Validate(path);
            if (expectedPart is null) Assert.Null(error);
            else
            {
                Assert.NotNull(error);
                Assert.Contains(expectedPart, error);
            }
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>Pictures read from the cache of an earlier start are the pictures the file draws, whatever the cache holds.</summary>
public class SpritePixelsTests
{
    private const string Svg = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'><circle cx='5' cy='5' r='4' fill='#3b7' fill-opacity='0.6'/></svg>";

    [Fact]
    public void A_picture_drawn_once_is_read_back_and_rubbish_or_an_edited_file_is_drawn_afresh()
    {
        using var dir = new Valnesia.Tests.Storage.TempFolder();
        var file = dir.File("dot.svg");
        File.WriteAllText(file, Svg);
        var sprite = new Valnesia.Engine.Scene.Sprite("dot", 10, 10, file);
        var cacheDir = Path.Combine(dir.Path, "cache");
        var expected = SvgRasterizer.RasterizeToRgba(Svg, 12, 9);

        // A new cache object and a new SpritePixels are made per call, as at a fresh start of the
        // program. The Drawn count therefore covers this one request, and 0 means the picture came
        // out of the cache folder.
        void Make(byte[] wanted, int drawn, string when)
        {
            var pixels = new SpritePixels(new Valnesia.Engine.Storage.ContentCache(cacheDir, "v"));
            var (rgba, error) = pixels.Get(sprite, 12, 9);
            Assert.Null(error);
            Assert.True(wanted.SequenceEqual(rgba!), $"{when}: other pixels");
            Assert.True(pixels.Drawn == drawn, $"{when}: drawn {pixels.Drawn} times");
        }

        Make(expected, 1, "first");
        Make(expected, 0, "again"); // read back, not drawn

        // The entries keep their length and lose only their content, so a check of the length
        // alone would take them for good pictures.
        foreach (var entry in Directory.GetFiles(cacheDir, "*.bin", SearchOption.AllDirectories))
            File.WriteAllBytes(entry, new byte[new FileInfo(entry).Length]);
        Make(expected, 1, "after rubbish");

        // The swapped colour has as many characters as the old one, and the sprite's name, size
        // and path stay the same, so only the file's content or its write time can give the edit
        // away.
        var edited = Svg.Replace("#3b7", "#b37");
        File.WriteAllText(file, edited);
        Make(SvgRasterizer.RasterizeToRgba(edited, 12, 9), 1, "edited");
    }
}
