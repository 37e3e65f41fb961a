using FontStashSharp.Interfaces;
using static StbTrueTypeSharp.StbTrueType;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// Glyphs of a TrueType font read straight from its <see cref="FontFile"/>, whose outlines come into
/// memory as glyphs are asked for. The text library's own reader copies the whole file into memory
/// of its own, which for the game's Japanese font is 2.8 MB held for the whole run; this one reads
/// the file where it lies, with the same outline reader and the same sizes and roundings, so every
/// glyph comes out as the library's does.
/// </summary>
internal sealed unsafe class TrueTypeSource : IFontSource
{
    private readonly stbtt_fontinfo _font = new();
    private readonly FontFile _file;

    /// <summary>A reader of a font file whose outlines are read as glyphs are asked for (the file stays the caller's).</summary>
    public TrueTypeSource(FontFile file)
    {
        if (file.Length == 0 || stbtt_InitFont(_font, file.Data, 0) == 0) throw new InvalidDataException("the font's tables cannot be read");
        _file = file;
    }

    /// <summary>
    /// Gives the text library, font by font as it adds them, readers of files already opened:
    /// it asks its loader for each font it is given, and the bytes it hands over are none.
    /// </summary>
    public sealed class OfFiles(params FontFile[] files) : IFontLoader
    {
        private int _next;
        public IFontSource Load(byte[] data) => new TrueTypeSource(files[_next++]);
    }

    // Sizes are pixel heights from the top of the tallest glyph to the bottom of the deepest.
    private float Scale(float fontSize) => stbtt_ScaleForPixelHeight(_font, fontSize);

    public int? GetGlyphId(int codepoint)
    {
        int glyph = stbtt_FindGlyphIndex(_font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        int a, d, gap;
        stbtt_GetFontVMetrics(_font, &a, &d, &gap);
        float scale = Scale(fontSize);
        ascent = (int)(a * scale + 0.5f);
        descent = (int)(d * scale - 0.5f);
        lineHeight = (int)((a - d + gap) * scale + 0.5f);
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        int width, bearing;
        _file.Need(glyphId);
        stbtt_GetGlyphHMetrics(_font, glyphId, &width, &bearing);
        float scale = Scale(fontSize);
        int left, top, right, bottom;
        stbtt_GetGlyphBitmapBox(_font, glyphId, scale, scale, &left, &top, &right, &bottom);
        advance = (int)(width * scale + 0.5f);
        (x0, y0, x1, y1) = (left, top, right, bottom);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        // The glyph is drawn into the rows the library set aside for it and never past them.
        if (outWidth <= 0 || outHeight <= 0) return;
        ArgumentOutOfRangeException.ThrowIfLessThan(outStride, outWidth);
        if (startIndex < 0 || (long)startIndex + (long)outStride * (outHeight - 1) + outWidth > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(startIndex), "the glyph does not fit the buffer");
        float scale = Scale(fontSize);
        _file.Need(glyphId);
        fixed (byte* pixels = buffer)
            stbtt_MakeGlyphBitmap(_font, pixels + startIndex, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        (int)(stbtt_GetGlyphKernAdvance(_font, previousGlyphId, glyphId) * Scale(fontSize));

    /// <summary>The file stays its opener's, who closes it.</summary>
    public void Dispose() { }
}
