/*
 * Pins how SVG text becomes pixels and which text is rejected with an error. The drawing tests
 * wrap a fragment in a ten-unit root, rasterize it to RGBA bytes and compare single pixels with
 * exact colours or alpha ranges. The refusal tests stop at parsing and look for a piece of the
 * exception's message. The last test runs the sprite check over the game's own assets. Only
 * constants are shared, so the tests can run in any order.
 */
using Valnesia.Desktop.Rendering;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>The game's own reading of its SVG art: what it draws, and what it refuses with the line.</summary>
public class SpriteDocumentTests
{
    private const string Open = "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 10 10'>";

    private static byte[] Draw(string body, int size = 10) => SvgRasterizer.RasterizeToRgba(Open + body + "</svg>", size, size);

    /// <summary>
    /// The size must be the one given to Draw, since it sets the row length.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(byte[] px, int x, int y, int size = 10)
    {
        // Rows run from the top, four bytes to a pixel: (5, 1) at size 10 starts at byte (1 * 10 +
        // 5) * 4 = 60.
        int i = (y * size + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// Exact matches suit only pixels wholly inside or outside a shape; a partly covered or faded
    /// one needs a range.
    /// </summary>
    private static readonly (byte, byte, byte, byte) Clear = (0, 0, 0, 0), Red = (255, 0, 0, 255), Blue = (0, 0, 255, 255);

    [Fact]
    public void Transforms_apply_right_to_left_and_styles_pass_down_to_what_a_group_holds()
    {
        // scale first, then move: the unit square lands on x 4..6, y 0..2.
        var px = Draw("<g fill='#f00'><rect width='1' height='1' transform='translate(4,0) scale(2)'/>"
            + "<rect x='0' y='8' width='2' height='2' fill='#00f'/></g>");
        // In the other order the move would be doubled too, putting the square on x 8..10 and
        // leaving this pixel clear.
        Assert.Equal(Red, At(px, 4, 0));
        Assert.Equal(Red, At(px, 5, 1));
        Assert.Equal(Clear, At(px, 3, 0));
        Assert.Equal(Clear, At(px, 6, 0));
        Assert.Equal(Blue, At(px, 1, 9)); // its own fill wins over the group's
        Assert.Equal(Clear, At(px, 1, 5));
    }

    [Fact]
    public void Fill_rule_decides_whether_an_inner_outline_is_a_hole()
    {
        // Both outlines turn the same way, so the middle has winding number 2: filled under the
        // default nonzero rule, a hole under evenodd.
        const string square = "M0,0H10V10H0Z M3,3H7V7H3Z";
        Assert.Equal(Red, At(Draw($"<path d='{square}' fill='#f00'/>"), 5, 5));
        Assert.Equal(Clear, At(Draw($"<path d='{square}' fill='#f00' fill-rule='evenodd'/>"), 5, 5));
        Assert.Equal(Red, At(Draw($"<path d='{square}' fill='#f00' fill-rule='evenodd'/>"), 1, 1));
    }

    [Fact]
    public void A_clip_path_cuts_in_the_space_of_the_element_that_names_it()
    {
        // The clip keeps x 0..5 of the element's own space; the element is moved right by 2, so
        // its clip moves with it and the red runs from x 2 to 7.
        var px = Draw("<clipPath id='left'><rect width='5' height='10'/></clipPath>"
            + "<rect width='10' height='10' fill='#f00' clip-path='url(#left)' transform='translate(2 0)'/>");
        Assert.Equal(Clear, At(px, 1, 5));
        Assert.Equal(Red, At(px, 2, 5));
        // This pixel tells the two spaces apart: a clip left in the parent's space would end at x
        // 5 and leave it clear.
        Assert.Equal(Red, At(px, 6, 5));
        Assert.Equal(Clear, At(px, 7, 5));
    }

    [Fact]
    public void A_see_through_group_fades_as_one_so_its_shapes_do_not_show_through_each_other()
    {
        var px = Draw("<g opacity='0.5'><rect width='6' height='10' fill='#f00'/><rect x='4' width='6' height='10' fill='#f00'/></g>");
        // Where the two overlap it is as faint as where there is one: half, not three quarters.
        Assert.InRange(At(px, 5, 5).A, 127, 128);
        // Pixel 1 lies under the first shape only and pixel 5 under both; fading each shape
        // separately would give alpha near 191 at pixel 5.
        Assert.Equal(At(px, 1, 5), At(px, 5, 5));
        // fill-opacity and opacity multiply.
        var faint = Draw("<rect width='10' height='10' fill='#f00' fill-opacity='0.5' opacity='0.5'/>");
        // 255 * 0.5 * 0.5 is 63.75, and the range leaves room for rounding.
        Assert.InRange(At(faint, 5, 5).A, 63, 65);
    }

    [Fact]
    public void A_stroke_is_drawn_over_the_fill_its_width_centred_on_the_outline()
    {
        // The left edge at x 2 carries a stroke over x 1..3, so the fill shows only from 3 to 7.
        var px = Draw("<rect x='2' y='2' width='6' height='6' fill='#f00' stroke='#00f' stroke-width='2'/>");
        Assert.Equal(Blue, At(px, 1, 5));  // outside half
        Assert.Equal(Blue, At(px, 2, 5));  // inside half, over the fill
        Assert.Equal(Red, At(px, 5, 5));
        Assert.Equal(Clear, At(px, 0, 5));
    }

    /// <summary>
    /// Each message is matched as a fragment, so the line number is checked only in rows that spell
    /// it out. For a mismatched end tag, that is the line of the end tag, not of the element left
    /// open.
    /// </summary>
    [Theory]
    [InlineData("<linearGradient id='g'/>", "line 1: <linearGradient> is not something the game draws")]
    [InlineData("<rect width='1' height='1' style='fill:red'/>", "line 1: attribute style on <rect> is not something the game draws")]
    [InlineData("<rect width='1' height='1' fill='red'/>", "line 1: fill red is not a colour the game draws")]
    [InlineData("<rect width='1' height='1' transform='spin(3)'/>", "transform spin(3) cannot be read")]
    [InlineData("<rect width='1' height='1' opacity='half'/>", "opacity half is not a number")]
    [InlineData("\n\n<g clip-path='url(#gone)'/>", "line 3: clip-path names #gone, which is not in the file")]
    [InlineData("<clipPath id='a'/><clipPath id='a'/>", "there are two clip paths called a")]
    [InlineData("<clipPath id='a'><g/></clipPath>", "a clip path may only hold shapes, not <g>")]
    [InlineData("<defs><clipPath id='a' mask='m'><rect/></clipPath></defs>", "attribute mask on <clipPath> is not something the game draws")]
    [InlineData("<path d='M0,0 Lx'/>", "the path data in d cannot be read")]
    [InlineData("<g>\n<rect/>\n</rect>", "line 3: </rect> closes <g>")]
    [InlineData("<rect width='1' width='2'/>", "attribute width is given twice on <rect>")]
    [InlineData("<rect fill='&ent;'/>", "&ent; in the value of fill is not an entity sprite files may use")]
    public void What_the_game_would_not_draw_is_refused_with_its_line(string body, string message)
    {
        // Throws accepts this exact exception type only, so a stray parsing or index error fails
        // the test.
        var error = Assert.Throws<SpriteFormatException>(() => SpriteDocument.Parse(Open + body + "</svg>"));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// These texts are whole files without the shared root, because what is refused lies in the
    /// root or around it.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE svg [<!ENTITY a 'x'>]><svg viewBox='0 0 1 1'/>", "document type declarations are not read")]
    [InlineData("<svg viewBox='0 0 1 1'/><svg viewBox='0 0 1 1'/>", "there is more after the root element")]
    [InlineData("<g/>", "the document is <g>, not <svg>")]
    [InlineData("<svg viewBox='0 0 0 4'/>", "the SVG has no size")]
    [InlineData("", "the file holds no XML element")]
    [InlineData("<svg viewBox='0 0 1 1'><g>", "<g> is not closed")]
    [InlineData("<svg viewBox='0 0 1 1' fill='#f00", "the value of fill is not closed")]
    public void A_file_that_is_not_one_svg_drawing_is_refused(string text, string message)
    {
        var error = Assert.Throws<SpriteFormatException>(() => SpriteDocument.Parse(text));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Declarations_comments_entities_and_a_byte_order_mark_are_read_past()
    {
        // The character reference stands for the hash sign, so the fill reads as #f00 only if it
        // is decoded before the colour is parsed.
        var text = "\uFEFF<?xml version='1.0'?>\n<!-- a comment -->" + Open
            + "<!-- inside --><rect width='10' height='10' fill='&#x23;f00'/></svg>\n";
        // Parsing passes by not throwing; the pixel below then shows that the rectangle after the
        // comments was kept.
        using var doc = SpriteDocument.Parse(text);
        Assert.Equal(Red, At(SvgRasterizer.RasterizeToRgba(text, 10, 10), 5, 5));
    }

    [Fact]
    public void Every_sprite_of_the_game_reads_as_a_drawing()
    {
        // Null means no problem was found; otherwise the failure shows the first one.
        Assert.Null(Valnesia.Desktop.SpriteCheck.FirstProblem(global::Valnesia.GameAssets.Locate()));
    }
}
