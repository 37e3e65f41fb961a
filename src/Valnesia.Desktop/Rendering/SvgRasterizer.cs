using System.Buffers;
using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// Turns the game's SVG sprites into textures at the pixel size they are drawn at, so they stay
/// sharp at any window size. Pixels are premultiplied RGBA in byte order R, G, B, A on every
/// platform (Skia's native order differs between platforms), matching the premultiplied blend
/// the renderer draws with. Textures are cached by sprite and size; ones not drawn for a while,
/// or the oldest ones once the cache grows past its budget, are released.
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    public const int MaxSide = 4096;

    private readonly GraphicsDevice _device;
    private readonly ILog _log;
    private readonly Dictionary<string, SKSvg?> _documents = new();
    private readonly Dictionary<(string Name, int W, int H), Entry> _textures = new();
    private readonly Stopwatch _frameWork = new();
    private long _frame;
    private long _bytes;

    private sealed class Entry
    {
        public required Texture2D Texture;
        public long LastUsed;
        public long Bytes => (long)Texture.Width * Texture.Height * 4;
    }

    public SvgRasterizer(GraphicsDevice device, ILog log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>Frames a texture may go undrawn before it is released.</summary>
    public int KeepFrames { get; set; } = 300;
    /// <summary>Texture memory the cache aims to stay under.</summary>
    public long BudgetBytes { get; set; } = 64L << 20;
    /// <summary>
    /// Rasterizing time per frame after which a sprite that already has a texture at another
    /// size is drawn from that one (scaled) and re-rasterized in a later frame. This keeps a
    /// window being dragged to a new size responsive. A sprite with no texture at all is always
    /// rasterized, so no frame ever misses a picture.
    /// </summary>
    public double FrameBudgetMilliseconds { get; set; } = 12;

    /// <summary>Whether the frame just ended drew a picture from a texture of another size: the next one draws it right.</summary>
    public bool LastFrameUsedStandIns { get; private set; }
    private bool _standInsThisFrame;

    public int CachedTextures => _textures.Count;
    public long CachedBytes => _bytes;

    /// <summary>The sprite at a pixel size, or null when its file cannot be drawn (logged once).</summary>
    public Texture2D? Get(Sprite sprite, int pixelWidth, int pixelHeight)
    {
        pixelWidth = Math.Clamp(pixelWidth, 1, MaxSide);
        pixelHeight = Math.Clamp(pixelHeight, 1, MaxSide);
        var key = (sprite.Name, pixelWidth, pixelHeight);
        if (_textures.TryGetValue(key, out var hit))
        {
            hit.LastUsed = _frame;
            return hit.Texture;
        }
        var doc = Document(sprite);
        if (doc?.Picture is not { } picture) return null;

        if (_frameWork.Elapsed.TotalMilliseconds > FrameBudgetMilliseconds && Nearest(sprite.Name, pixelWidth) is { } stand)
        {
            stand.LastUsed = _frame;
            _standInsThisFrame = true;
            return stand.Texture;
        }

        _frameWork.Start();
        try
        {
            var texture = Upload(picture, pixelWidth, pixelHeight);
            var entry = new Entry { Texture = texture, LastUsed = _frame };
            _textures[key] = entry;
            _bytes += entry.Bytes;
            return texture;
        }
        finally { _frameWork.Stop(); }
    }

    /// <summary>Ends a frame: releases textures not drawn lately and trims the cache to its budget.</summary>
    public void EndFrame()
    {
        _frame++;
        _frameWork.Reset();
        LastFrameUsedStandIns = _standInsThisFrame;
        _standInsThisFrame = false;
        List<(string, int, int)>? drop = null;
        foreach (var (key, e) in _textures)
            if (_frame - e.LastUsed > KeepFrames) (drop ??= new()).Add(key);
        if (drop is not null) foreach (var k in drop) Release(k);
        if (_bytes <= BudgetBytes) return;
        // Oldest first, but never what the frame just drawn used.
        foreach (var (key, e) in _textures.OrderBy(kv => kv.Value.LastUsed).ToList())
        {
            if (_bytes <= BudgetBytes || e.LastUsed >= _frame - 1) break;
            Release(key);
        }
    }

    private void Release((string, int, int) key)
    {
        if (!_textures.Remove(key, out var e)) return;
        _bytes -= e.Bytes;
        e.Texture.Dispose();
    }

    private Entry? Nearest(string name, int pixelWidth)
    {
        Entry? best = null;
        foreach (var (key, e) in _textures)
            if (key.Name == name && (best is null || Math.Abs(key.W - pixelWidth) < Math.Abs(best.Texture.Width - pixelWidth)))
                best = e;
        return best;
    }

    private SKSvg? Document(Sprite sprite)
    {
        if (_documents.TryGetValue(sprite.Name, out var doc)) return doc;
        doc = null;
        if (sprite.SourcePath is null)
            _log.Error($"sprite {sprite.Name} has no file to draw from");
        else if (Preparsed.TryRemove(sprite.SourcePath, out var ready) && ready.Value.svg is not null)
            doc = ready.Value.svg;
        else
        {
            var (svg, error) = Parse(sprite.SourcePath);
            if (error is not null) _log.Error($"sprite {sprite.SourcePath} cannot be drawn: {error}");
            doc = svg;
        }
        _documents[sprite.Name] = doc;
        return doc;
    }

    private Texture2D Upload(SKPicture picture, int w, int h)
    {
        using var bitmap = Rasterize(picture, w, h);
        int count = w * h * 4;
        var buffer = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            CopyPixels(bitmap, buffer);
            var texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
            texture.SetData(buffer, 0, count);
            return texture;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) e.Texture.Dispose();
        _textures.Clear();
        _bytes = 0;
        foreach (var d in _documents.Values) d?.Dispose();
        _documents.Clear();
    }

    // ------------------------------------------------------------------ headless parts

    /// <summary>Checks that a sprite file parses into something drawable; the error, or null when it is fine.</summary>
    public static string? Validate(string svgPath)
    {
        var (svg, error) = Parse(svgPath);
        svg?.Dispose();
        return error;
    }

    /// <summary>
    /// Starts parsing sprite files on worker threads, so the first frames that draw them find
    /// them ready (a frame that needs one still being parsed waits for it, never parses twice).
    /// </summary>
    public static Task PreparseInBackground(IEnumerable<string> svgPaths)
    {
        var lazies = new List<Lazy<(SKSvg? svg, string? error)>>();
        foreach (var path in svgPaths)
        {
            var lazy = new Lazy<(SKSvg?, string?)>(() => Parse(path), LazyThreadSafetyMode.ExecutionAndPublication);
            if (Preparsed.TryAdd(path, lazy)) lazies.Add(lazy);
        }
        return Task.Run(() => Parallel.ForEach(lazies, l => _ = l.Value));
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<(SKSvg? svg, string? error)>> Preparsed = new();

    /// <summary>Draws a picture stretched over exactly <paramref name="w"/> × <paramref name="h"/> premultiplied RGBA pixels.</summary>
    public static SKBitmap Rasterize(SKPicture picture, int w, int h)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var cull = picture.CullRect;
        if (cull.Width > 0 && cull.Height > 0)
        {
            canvas.Scale(w / cull.Width, h / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
        }
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>SVG text to premultiplied RGBA bytes, row by row from the top.</summary>
    public static byte[] RasterizeToRgba(string svgText, int w, int h)
    {
        using var svg = SKSvg.CreateFromSvg(svgText);
        if (svg.Picture is null) throw new InvalidDataException("the SVG has nothing to draw");
        using var bitmap = Rasterize(svg.Picture, w, h);
        var bytes = new byte[w * h * 4];
        CopyPixels(bitmap, bytes);
        return bytes;
    }

    private static void CopyPixels(SKBitmap bitmap, byte[] target)
    {
        var src = bitmap.GetPixelSpan();
        int row = bitmap.Width * 4;
        if (bitmap.RowBytes == row)
        {
            src[..(row * bitmap.Height)].CopyTo(target);
            return;
        }
        for (int y = 0; y < bitmap.Height; y++)
            src.Slice(y * bitmap.RowBytes, row).CopyTo(target.AsSpan(y * row, row));
    }

    private static (SKSvg? svg, string? error) Parse(string path)
    {
        SKSvg? svg = null;
        try
        {
            if (!File.Exists(path)) return (null, "the file is missing");
            svg = SKSvg.CreateFromFile(path);
            if (svg.Picture is null) { svg.Dispose(); return (null, "the SVG has nothing to draw"); }
            var cull = svg.Picture.CullRect;
            if (!(cull.Width > 0 && cull.Height > 0)) { svg.Dispose(); return (null, "the SVG has no size"); }
            return (svg, null);
        }
        catch (Exception ex)
        {
            svg?.Dispose();
            return (null, ex.Message.ReplaceLineEndings(" "));
        }
    }
}
