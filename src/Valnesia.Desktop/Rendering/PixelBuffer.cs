using System.Runtime.InteropServices;
using SkiaSharp;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// A picture's premultiplied RGBA pixels, row by row from the top, in memory of their own that
/// goes on <see cref="Dispose"/> (nothing that large is left to the collector). Pixels drawn from
/// SVG stay in the drawing library's bitmap; pixels read back from the cache folder are in plain
/// native memory, so a start that finds all its pictures in the cache never loads the drawing
/// library's native code.
/// </summary>
public sealed unsafe class PixelBuffer : IDisposable
{
    private SKBitmap? _bitmap;
    private byte* _memory;
    private readonly int _length;

    private PixelBuffer(int width, int height, int rowBytes, int length)
    {
        Width = width;
        Height = height;
        RowBytes = rowBytes;
        _length = length;
    }

    /// <summary>Rows of exactly <paramref name="width"/> × 4 bytes, not yet filled in.</summary>
    public static PixelBuffer Allocate(int width, int height)
    {
        int length = checked(width * height * 4);
        var buffer = new PixelBuffer(width, height, width * 4, length);
        buffer._memory = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));
        return buffer;
    }

    /// <summary>The pixels of a bitmap, which this buffer now owns.</summary>
    public static PixelBuffer Of(SKBitmap bitmap) =>
        new(bitmap.Width, bitmap.Height, bitmap.RowBytes, bitmap.ByteCount) { _bitmap = bitmap };

    public int Width { get; }
    public int Height { get; }
    /// <summary>Bytes from the start of one row to the next (a bitmap may pad its rows).</summary>
    public int RowBytes { get; }

    public Span<byte> Bytes =>
        _bitmap is { } bitmap ? bitmap.GetPixelSpan()
        : _memory is not null ? new Span<byte>(_memory, _length)
        : throw new ObjectDisposedException(nameof(PixelBuffer));

    /// <summary>The pixels without row padding, Width × 4 bytes a row.</summary>
    public void CopyTo(Span<byte> target)
    {
        var source = Bytes;
        int row = Width * 4;
        if (RowBytes == row)
        {
            source[..(row * Height)].CopyTo(target);
            return;
        }
        for (int y = 0; y < Height; y++) source.Slice(y * RowBytes, row).CopyTo(target.Slice(y * row, row));
    }

    public void Dispose()
    {
        _bitmap?.Dispose();
        _bitmap = null;
        if (_memory is not null)
        {
            NativeMemory.Free(_memory);
            _memory = null;
        }
    }
}
