using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// Turns the game's SVG sprites into textures at the pixel size they are drawn at, so they stay
/// sharp at any window size. Pixels are premultiplied RGBA in byte order R, G, B, A on every
/// platform (Skia's native order differs between platforms), matching the premultiplied blend
/// the renderer draws with. Textures are cached by sprite and size; ones not drawn for a while,
/// or the oldest ones once the cache grows past its budget, are released, so a stage's pictures
/// leave memory with the stage.
/// <para>
/// A frame asks for its pictures in two passes: the first only notes the ones missing
/// (<see cref="BeginGathering"/>), they are then made all at once on worker threads
/// (<see cref="MakeGathered"/>), and the second pass finds every one of them ready.
/// </para>
/// </summary>
public sealed class SvgRasterizer : IDisposable
{
    public const int MaxSide = 4096;

    private readonly GraphicsDevice _device;
    private readonly ILog _log;
    private readonly SpritePixels _pixels;
    private readonly Dictionary<(string Name, int W, int H), Entry> _textures = new();
    private readonly HashSet<string> _unusable = new();
    private readonly List<(Sprite Sprite, int W, int H, bool HasStandIn)> _wanted = new();
    private readonly HashSet<(string, int, int)> _wantedKeys = new();
    private readonly Stopwatch _frameWork = new();
    private bool _gathering;
    private long _frame;
    private long _bytes;

    private sealed class Entry
    {
        public required Texture2D Texture;
        public required Sprite Sprite;
        public long LastUsed;
        public long Bytes => (long)Texture.Width * Texture.Height * 4;
    }

    public SvgRasterizer(GraphicsDevice device, ILog log, ContentCache? cache = null)
    {
        _device = device;
        _log = log;
        _pixels = new SpritePixels(cache);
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
    /// <summary>Pictures drawn from their SVG files so far (not read from the cache folder).</summary>
    public int DrawnFromFiles => _pixels.Drawn;
    public long CachedBytes => _bytes;

    /// <summary>From now until <see cref="MakeGathered"/>, a missing picture is noted rather than made.</summary>
    public void BeginGathering() => _gathering = true;

    /// <summary>Whether the gathering pass found pictures to make.</summary>
    public bool HasGathered => _wanted.Count > 0;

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
        if (_unusable.Contains(sprite.Name)) return null;
        var stand = Nearest(sprite.Name, pixelWidth);
        if (_gathering)
        {
            if (_wantedKeys.Add(key)) _wanted.Add((sprite, pixelWidth, pixelHeight, stand is not null));
            return null;
        }
        if (_frameWork.Elapsed.TotalMilliseconds > FrameBudgetMilliseconds && stand is not null)
        {
            stand.LastUsed = _frame;
            _standInsThisFrame = true;
            return stand.Texture;
        }
        _frameWork.Start();
        try
        {
            var (pixels, error) = _pixels.Make(sprite, pixelWidth, pixelHeight);
            using (pixels) return Add(sprite, key, pixels, error)?.Texture;
        }
        finally { _frameWork.Stop(); }
    }

    /// <summary>
    /// Makes every picture the gathering pass noted, on worker threads, and uploads each as soon as
    /// it is made (so only the few being made and uploaded at a time are in memory besides their
    /// textures, not a whole screen of them). Pictures that only replace one already shown at
    /// another size are left for a later frame once the frame's rasterizing time is spent; those
    /// with nothing to stand in for them are always made.
    /// </summary>
    public void MakeGathered()
    {
        _gathering = false;
        if (_wanted.Count == 0) return;
        var wanted = _wanted.ToArray();
        _wanted.Clear();
        _wantedKeys.Clear();
        using var made = new System.Collections.Concurrent.BlockingCollection<(int Index, PixelBuffer? Pixels, string? Kept, string? Error)>();
        _frameWork.Start();
        var making = Task.Run(() =>
        {
            try
            {
                Parallel.For(0, wanted.Length, Parallelism, i =>
                {
                    var (sprite, w, h, hasStandIn) = wanted[i];
                    if (hasStandIn && _frameWork.Elapsed.TotalMilliseconds > FrameBudgetMilliseconds) return;
                    var (pixels, kept, error) = _pixels.MakeOrKeep(sprite, w, h);
                    made.Add((i, pixels, kept, error));
                });
            }
            finally { made.CompleteAdding(); }
        });
        try
        {
            // Textures are made on this thread, which holds the graphics context.
            foreach (var (i, pixels, kept, error) in made.GetConsumingEnumerable())
            {
                var key = (wanted[i].Sprite.Name, wanted[i].W, wanted[i].H);
                if (kept is not null) AddKept(wanted[i].Sprite, key, kept);
                else using (pixels) Add(wanted[i].Sprite, key, pixels, error);
            }
        }
        finally
        {
            // After a failed upload the rest are still made; their memory goes all the same.
            foreach (var (_, pixels, _, _) in made.GetConsumingEnumerable()) pixels?.Dispose();
            _frameWork.Stop();
        }
        making.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Threads that make pictures together: enough that a screen's dozen pictures come in one
    /// frame, few enough that the pool does not keep a thread per core for the rest of the game.
    /// </summary>
    internal static readonly ParallelOptions Parallelism = new() { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) };

    /// <summary>Uploads go through this in bands of rows, so no picture needs a managed copy of its own.</summary>
    private readonly byte[] _band = new byte[256 * 1024];

    private Entry? Add(Sprite sprite, (string Name, int W, int H) key, PixelBuffer? pixels, string? error)
    {
        if (pixels is null)
        {
            if (_unusable.Add(sprite.Name)) _log.Error(error ?? $"sprite {sprite.Name} cannot be drawn");
            return null;
        }
        var texture = new Texture2D(_device, key.W, key.H, false, SurfaceFormat.Color);
        var source = pixels.Bytes;
        int row = key.W * 4, rows = Math.Max(1, _band.Length / row);
        for (int y = 0; y < key.H; y += rows)
        {
            int n = Math.Min(rows, key.H - y);
            for (int r = 0; r < n; r++) source.Slice((y + r) * pixels.RowBytes, row).CopyTo(_band.AsSpan(r * row, row));
            texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, y, key.W, n), _band, 0, n * row);
        }
        return Keep(sprite, key, texture);
    }

    private Entry Keep(Sprite sprite, (string Name, int W, int H) key, Texture2D texture)
    {
        var entry = new Entry { Texture = texture, Sprite = sprite, LastUsed = _frame };
        _textures[key] = entry;
        _bytes += entry.Bytes;
        return entry;
    }

    /// <summary>
    /// A large picture kept in the cache folder goes into its texture a band of rows at a time,
    /// never whole in memory beside it. An entry found damaged on the way is drawn again, and the
    /// texture filled again, before any frame shows it.
    /// </summary>
    private void AddKept(Sprite sprite, (string Name, int W, int H) key, string kept)
    {
        var texture = new Texture2D(_device, key.W, key.H, false, SurfaceFormat.Color);
        int row = key.W * 4, rows = Math.Max(1, _band.Length / row);
        bool whole = _pixels.ReadKept(kept, key.W, key.H, _band.AsSpan(0, Math.Min(_band.Length, rows * row)), (offset, piece) =>
            texture.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, offset / row, key.W, piece.Length / row), _band, 0, piece.Length));
        if (whole)
        {
            Keep(sprite, key, texture);
            return;
        }
        texture.Dispose();
        var (pixels, error) = _pixels.Make(sprite, key.W, key.H);
        using (pixels) Add(sprite, key, pixels, error);
    }

    /// <summary>Ends a frame: releases textures not drawn lately and trims the cache to its budget.</summary>
    public void EndFrame()
    {
        _frame++;
        _frameWork.Reset();
        _gathering = false;
        _wanted.Clear();
        _wantedKeys.Clear();
        LastFrameUsedStandIns = _standInsThisFrame;
        _standInsThisFrame = false;
        ReleaseWhere((_, e) => _frame - e.LastUsed > KeepFrames);
        if (_bytes <= BudgetBytes) return;
        // Oldest first, but never what the frame just drawn used.
        foreach (var (key, e) in _textures.OrderBy(kv => kv.Value.LastUsed).ToList())
        {
            if (_bytes <= BudgetBytes || e.LastUsed >= _frame - 1) break;
            Release(key);
        }
    }

    /// <summary>
    /// Between a frame's gathering pass and the making of its pictures: releases every texture
    /// that pass did not draw, save those standing in for a picture still to be made. The game
    /// has gone on to another screen; the one it left goes before the new one's pictures are
    /// made, so the two are never in memory together.
    /// </summary>
    public void ReleaseUngathered()
    {
        var standingIn = _wanted.Select(w => w.Sprite.Name).ToHashSet();
        ReleaseWhere((key, e) => e.LastUsed < _frame && !standingIn.Contains(key.Name));
    }

    /// <summary>Releases every texture the test picks.</summary>
    private void ReleaseWhere(Func<(string Name, int W, int H), Entry, bool> release)
    {
        List<(string, int, int)>? drop = null;
        foreach (var (key, e) in _textures)
            if (release(key, e)) (drop ??= new()).Add(key);
        if (drop is not null) foreach (var k in drop) Release(k);
    }

    private void Release((string Name, int, int) key)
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

    public void Dispose()
    {
        foreach (var e in _textures.Values) e.Texture.Dispose();
        _textures.Clear();
        _bytes = 0;
    }

    // ------------------------------------------------------------------ headless parts

    /// <summary>Checks that a sprite file reads into something drawable; the error, or null when it is fine.</summary>
    public static string? Validate(string svgPath)
    {
        var (bytes, error) = ReadFile(svgPath);
        return bytes is null ? error : Validate(bytes);
    }

    /// <summary>Checks that a sprite file's bytes read into something drawable; the error, or null when they are fine.</summary>
    public static string? Validate(byte[] content) => Check(content)?.Message;

    /// <summary>What is wrong with a sprite file's bytes, with its line and element; null when they draw.</summary>
    public static SpriteFormatException? Check(byte[] content)
    {
        try
        {
            SpriteDocument.Parse(Decode(content)).Dispose();
            return null;
        }
        catch (SpriteFormatException ex)
        {
            return ex;
        }
    }

    /// <summary>A bitmap of premultiplied RGBA pixels in byte order R, G, B, A, its memory Skia's own.</summary>
    private static SKBitmap NewBitmap(int w, int h) => new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));

    /// <summary>Draws a sprite stretched over exactly <paramref name="w"/> × <paramref name="h"/> premultiplied RGBA pixels.</summary>
    public static SKBitmap Rasterize(SpriteDocument sprite, int w, int h)
    {
        var bitmap = NewBitmap(w, h);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        sprite.Draw(canvas, w, h);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>SVG text to premultiplied RGBA bytes, row by row from the top.</summary>
    public static byte[] RasterizeToRgba(string svgText, int w, int h)
    {
        using var svg = SpriteDocument.Parse(svgText);
        using var pixels = PixelBuffer.Of(Rasterize(svg, w, h));
        var bytes = new byte[w * h * 4];
        pixels.CopyTo(bytes);
        return bytes;
    }

    /// <summary>A sprite file's bytes, or why there are none.</summary>
    internal static (byte[]? Bytes, string? Error) ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return (null, "the file is missing");
            return (File.ReadAllBytes(path), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"the file cannot be read: {Engine.Storage.DataFolder.Reason(ex)}");
        }
    }

    /// <summary>A sprite file's text: UTF-8 unless a byte-order mark says otherwise, as a text file is read.</summary>
    internal static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    internal static (SpriteDocument? svg, string? error) ParseText(string text)
    {
        try { return (SpriteDocument.Parse(text), null); }
        catch (SpriteFormatException ex) { return (null, ex.Message); }
    }
}
