/*
 * Checks that PixelBuffer gives tightly packed rows, both from a padded Skia bitmap and from an
 * allocation of its own, and that its bytes are out of reach once disposed.
 */
using SkiaSharp;
using Valnesia.Desktop.Rendering;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class PixelBufferTests
{
    [Fact]
    public void Padded_bitmap_rows_come_out_tight_and_native_pixels_hold_exactly_the_picture()
    {
        // A bitmap may pad its rows: 3 pixels of 4 bytes in rows of 16.
        var bitmap = new SKBitmap(new SKImageInfo(3, 2, SKColorType.Rgba8888, SKAlphaType.Premul), 16);
        Assert.Equal(16, bitmap.RowBytes);
        var raw = bitmap.GetPixelSpan();
        for (int i = 0; i < raw.Length; i++) raw[i] = (byte)i;
        using (var drawn = PixelBuffer.Of(bitmap))
        {
            var tight = new byte[3 * 2 * 4];
            drawn.CopyTo(tight);
            // Of each 16 byte row the first 12 survive: 0 to 11, then 16 to 27. Bytes 12 to 15 are
            // padding and must drop out.
            Assert.Equal(Enumerable.Range(0, 12).Concat(Enumerable.Range(16, 12)).Select(i => (byte)i), tight);
        }

        var read = PixelBuffer.Allocate(3, 2);
        // 3 * 2 pixels of 4 bytes make 24, in rows of 12 without padding.
        Assert.Equal(24, read.Bytes.Length);
        Assert.Equal(12, read.RowBytes);
        read.Bytes.Fill(7);
        var copy = new byte[24];
        read.CopyTo(copy);
        Assert.All(copy, b => Assert.Equal(7, b));
        read.Dispose();
        Assert.Throws<ObjectDisposedException>(() => read.Bytes.Length);
        read.Dispose(); // twice is harmless
    }
}
