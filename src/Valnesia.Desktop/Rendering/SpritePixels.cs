using Valnesia.Engine.Scene;
using Valnesia.Engine.Storage;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// The pixels of a sprite at a size: read from the cache of earlier starts when they are there,
/// otherwise drawn from the sprite's SVG file and left in the cache for the next start. Safe to
/// ask from several threads at once.
/// <para>
/// A file is read for each picture drawn from it and let go of at once: a screen's worth of read
/// drawings would stay for as long as the screen, and the picture at another size (a window
/// resized) is seldom asked for again.
/// </para>
/// </summary>
public sealed class SpritePixels
{
    private const string Kind = "sprites";
    private readonly ContentCache? _cache;
    private int _drawn;

    public SpritePixels(ContentCache? cache) => _cache = cache;

    /// <summary>Pictures drawn from their SVG file rather than read from the cache.</summary>
    public int Drawn => Volatile.Read(ref _drawn);

    /// <summary>Premultiplied RGBA bytes, row by row from the top, in a new array; null with the reason when the sprite cannot be drawn.</summary>
    public (byte[]? Rgba, string? Error) Get(Sprite sprite, int w, int h)
    {
        var (pixels, error) = Make(sprite, w, h);
        if (pixels is null) return (null, error);
        using (pixels)
        {
            var rgba = new byte[w * h * 4];
            pixels.CopyTo(rgba);
            return (rgba, null);
        }
    }

    /// <summary>
    /// The sprite's premultiplied RGBA pixels at w × h, in memory of their own that the caller
    /// disposes once they are uploaded (nothing that large is left to the collector); null with
    /// the reason when the sprite cannot be drawn. A picture that had to be drawn is left in the
    /// cache before this returns.
    /// </summary>
    public (PixelBuffer? Pixels, string? Error) Make(Sprite sprite, int w, int h)
    {
        if (sprite.SourcePath is not { } path) return (null, $"sprite {sprite.Name} has no file to draw from");
        var (source, readError) = SvgRasterizer.ReadFile(path);
        if (source is null) return (null, $"sprite {path} cannot be drawn: {readError}");
        string? key = null;
        if (_cache is not null)
        {
            key = _cache.Key(source, $"sprite {w}x{h}");
            var kept = PixelBuffer.Allocate(w, h);
            if (_cache.ReadInto(Kind, key, kept.Bytes)) return (kept, null);
            kept.Dispose();
        }
        // The file's bytes, once read for the cache's key, are the ones drawn.
        var (svg, error) = SvgRasterizer.ParseText(SvgRasterizer.Decode(source));
        if (svg is null) return (null, $"sprite {path} cannot be drawn: {error}");
        PixelBuffer drawn;
        using (svg) drawn = PixelBuffer.Of(SvgRasterizer.Rasterize(svg, w, h));
        Interlocked.Increment(ref _drawn);
        if (key is not null)
        {
            if (drawn.RowBytes == w * 4) _cache!.Write(Kind, key, drawn.Bytes[..(w * h * 4)]);
            else
            {
                var tight = new byte[w * h * 4];
                drawn.CopyTo(tight);
                _cache!.Write(Kind, key, tight);
            }
        }
        return (drawn, null);
    }
}
