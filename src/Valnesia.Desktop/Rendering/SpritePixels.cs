using System.Collections.Concurrent;
using Svg.Skia;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Storage;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// The pixels of a sprite at a size: read from the cache of earlier starts when they are there,
/// otherwise drawn from the sprite's SVG file (parsed once, on whichever thread needs it first)
/// and left in the cache for the next start. Safe to ask from several threads at once.
/// </summary>
public sealed class SpritePixels : IDisposable
{
    private const string Kind = "sprites";
    private readonly ContentCache? _cache;
    private readonly ConcurrentDictionary<string, Lazy<(SKSvg? Svg, string? Error)>> _documents = new();
    private readonly ConcurrentDictionary<string, Task> _writes = new();
    private int _drawn;

    public SpritePixels(ContentCache? cache) => _cache = cache;

    /// <summary>Pictures drawn from their SVG file rather than read from the cache.</summary>
    public int Drawn => Volatile.Read(ref _drawn);

    /// <summary>SVG documents held parsed right now.</summary>
    public int ParsedDocuments => _documents.Count(d => d.Value.IsValueCreated);

    /// <summary>Premultiplied RGBA bytes, row by row from the top; null with the reason when the sprite cannot be drawn.</summary>
    public (byte[]? Rgba, string? Error) Get(Sprite sprite, int w, int h)
    {
        if (sprite.SourcePath is not { } path) return (null, $"sprite {sprite.Name} has no file to draw from");
        string? key = null;
        if (_cache is not null && ReadSource(path) is { } source)
        {
            key = _cache.Key(source, $"sprite {w}x{h}");
            if (_cache.Read(Kind, key) is { } kept && kept.Length == w * h * 4) return (kept, null);
        }
        var (svg, error) = Document(path);
        if (svg?.Picture is not { } picture) return (null, $"sprite {path} cannot be drawn: {error}");
        var rgba = new byte[w * h * 4];
        lock (svg)
        {
            // A parsed document draws from one thread at a time.
            using var bitmap = SvgRasterizer.Rasterize(picture, w, h);
            SvgRasterizer.CopyPixels(bitmap, rgba);
        }
        Interlocked.Increment(ref _drawn);
        if (_cache is not null && key is not null)
        {
            var cache = _cache;
            _writes[key] = Task.Run(() => cache.Write(Kind, key, rgba));
        }
        return (rgba, null);
    }

    /// <summary>Lets go of a sprite's parsed document: nothing shows it any more.</summary>
    public void Forget(Sprite sprite)
    {
        if (sprite.SourcePath is { } path && _documents.TryRemove(path, out var doc) && doc.IsValueCreated) doc.Value.Svg?.Dispose();
    }

    /// <summary>Waits until every picture drawn so far has been left in the cache (or failed to be).</summary>
    public void WaitForWrites()
    {
        foreach (var (key, task) in _writes.ToArray())
        {
            task.Wait();
            _writes.TryRemove(key, out _);
        }
    }

    private (SKSvg? Svg, string? Error) Document(string path) =>
        _documents.GetOrAdd(path, p => new Lazy<(SKSvg?, string?)>(() => SvgRasterizer.Parse(p), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static byte[]? ReadSource(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Dispose()
    {
        WaitForWrites();
        foreach (var doc in _documents.Values)
            if (doc.IsValueCreated) doc.Value.Svg?.Dispose();
        _documents.Clear();
    }
}
