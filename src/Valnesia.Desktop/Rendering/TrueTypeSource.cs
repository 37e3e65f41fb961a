using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using static StbTrueTypeSharp.StbTrueType;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// Glyphs of a TrueType font read straight from the font file's bytes as they were loaded. The
/// text library's own reader copies the whole file into memory of its own, which for the game's
/// Japanese font is 2.8 MB held twice for the whole run; this one pins the array it is given
/// and reads from it, with the same outline reader and the same sizes and roundings, so every
/// glyph comes out as before.
/// </summary>
internal sealed unsafe class TrueTypeSource : IFontSource
{
    private readonly stbtt_fontinfo _font = new();
    private GCHandle _pinned;
    private readonly FontFile? _file;

    private TrueTypeSource(byte[] data)
    {
        _pinned = GCHandle.Alloc(data, GCHandleType.Pinned);
        if (data.Length == 0 || stbtt_InitFont(_font, (byte*)_pinned.AddrOfPinnedObject(), 0) == 0)
        {
            _pinned.Free();
            throw new InvalidDataException("the font's tables cannot be read");
        }
    }

    /// <summary>A reader of a font file whose outlines are read as glyphs are asked for (the file stays the caller's).</summary>
    public TrueTypeSource(FontFile file)
    {
        if (file.Length == 0 || stbtt_InitFont(_font, file.Data, 0) == 0) throw new InvalidDataException("the font's tables cannot be read");
        _file = file;
    }

    /// <summary>Gives the text library this reader for the fonts it is handed.</summary>
    public static IFontLoader Loader { get; } = new TrueTypeLoader();

    private sealed class TrueTypeLoader : IFontLoader
    {
        public IFontSource Load(byte[] data) => new TrueTypeSource(data);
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

    /// <summary>
    /// The font file's bytes in an array the collector never moves or copies: the reader keeps a
    /// pointer into it, so pinning an ordinary array would leave a hole where it stands.
    /// </summary>
    public static byte[] ReadFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        if (file.Length > Array.MaxLength) throw new InvalidDataException("the font file is too large");
        var data = GC.AllocateUninitializedArray<byte>((int)file.Length, pinned: true);
        file.ReadExactly(data);
        return data;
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
        _file?.Need(glyphId);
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
        _file?.Need(glyphId);
        fixed (byte* pixels = buffer)
            stbtt_MakeGlyphBitmap(_font, pixels + startIndex, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        (int)(stbtt_GetGlyphKernAdvance(_font, previousGlyphId, glyphId) * Scale(fontSize));

    public void Dispose()
    {
        if (_pinned.IsAllocated) _pinned.Free();
    }
}
