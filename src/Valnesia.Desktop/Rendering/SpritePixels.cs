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
        return Draw(path, source, key, w, h);
    }

    /// <summary>Pictures of at least this many bytes go from the cache folder into their texture piece by piece.</summary>
    public const int PiecewiseBytes = 1 << 20;

    /// <summary>
    /// As <see cref="Make"/>, but a large picture (a screen's background) is left in the cache
    /// folder, drawn there first when it is not yet, and only its entry's name is returned: its
    /// texture is filled from the entry a piece at a time (<see cref="ReadKept"/>), so the picture
    /// is never whole in memory beside its texture. Small pictures, a game without a cache folder
    /// and a folder that refuses the entry get their pixels as from <see cref="Make"/>.
    /// </summary>
    public (PixelBuffer? Pixels, string? KeptKey, string? Error) MakeOrKeep(Sprite sprite, int w, int h)
    {
        if (_cache is null || (long)w * h * 4 < PiecewiseBytes)
        {
            var (pixels, error) = Make(sprite, w, h);
            return (pixels, null, error);
        }
        if (sprite.SourcePath is not { } path) return (null, null, $"sprite {sprite.Name} has no file to draw from");
        var (source, readError) = SvgRasterizer.ReadFile(path);
        if (source is null) return (null, null, $"sprite {path} cannot be drawn: {readError}");
        string key = _cache.Key(source, $"sprite {w}x{h}");
        // Whether the entry is whole is found as it is read into the texture.
        if (_cache.Has(Kind, key)) return (null, key, null);
        var (drawn, drawError) = Draw(path, source, key, w, h);
        if (drawn is null || !_cache.Has(Kind, key)) return (drawn, null, drawError);
        drawn.Dispose();
        return (null, key, null);
    }

    /// <summary>
    /// Reads a kept picture of w × h through <paramref name="band"/> (whole rows), piece by piece;
    /// whether it was there whole and as written (when not, the pieces handed on are not the picture).
    /// </summary>
    public bool ReadKept(string key, int w, int h, Span<byte> band, ContentCache.PieceReader each) =>
        _cache is not null && _cache.ReadInPieces(Kind, key, w * h * 4, band, each);

    /// <summary>Draws the picture from the file's bytes (the ones read for the cache's key) and leaves it in the cache under <paramref name="key"/>.</summary>
    private (PixelBuffer? Pixels, string? Error) Draw(string path, byte[] source, string? key, int w, int h)
    {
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
