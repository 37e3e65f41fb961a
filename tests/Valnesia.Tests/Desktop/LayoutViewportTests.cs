using System.Numerics;
using Valnesia.Desktop.Rendering;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class LayoutViewportTests
{
    [Theory]
    // window size, a point in reference units, where it lands in the window
    [InlineData(1136, 640, 0, 0, 568, 320)]
    [InlineData(1136, 640, -568, 320, 0, 0)]        // top-left corner
    [InlineData(1136, 640, 568, -320, 1136, 640)]   // bottom-right corner
    [InlineData(2272, 1280, 0, 0, 1136, 640)]
    [InlineData(2272, 1280, -568, 320, 0, 0)]
    [InlineData(2272, 1280, 100, 50, 1336, 540)]
    [InlineData(1136, 1000, -568, 320, 0, 180)]     // bars above and below
    [InlineData(1136, 1000, 568, -320, 1136, 820)]
    [InlineData(1600, 640, -568, 320, 232, 0)]      // bars left and right
    [InlineData(1600, 640, 568, -320, 1368, 640)]
    [InlineData(568, 700, 0, 0, 284, 350)]          // half scale, bars above and below
    public void Maps_reference_units_to_window_pixels_and_back(int w, int h, float rx, float ry, float sx, float sy)
    {
        var v = new LayoutViewport(w, h);
        var screen = v.ToScreen(new Vector2(rx, ry));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        var back = v.ToReference(new Vector2(sx, sy));
        Assert.Equal(rx, back.X, 2);
        Assert.Equal(ry, back.Y, 2);
    }

    [Theory]
    [InlineData(1136, 1000, 568, 90, false, 0, 410)]   // in the top bar: above the layout's top edge
    [InlineData(1136, 1000, 568, 900, false, 0, -400)] // bottom bar
    [InlineData(1600, 640, 100, 320, false, -700, 0)]  // left bar
    [InlineData(1600, 640, 800, 320, true, 0, 0)]
    public void Points_on_the_bars_fall_outside_the_layout(int w, int h, float px, float py, bool onLayout, float rx, float ry)
    {
        var v = new LayoutViewport(w, h);
        var p = new Vector2(px, py);
        Assert.Equal(onLayout, v.IsOnLayout(p));
        var r = v.ToReference(p);
        Assert.Equal(rx, r.X, 2);
        Assert.Equal(ry, r.Y, 2);
    }

    [Fact]
    public void Resizing_rescales_and_recentres()
    {
        var v = new LayoutViewport(1136, 640);
        v.ScaleChanged = false;
        v.Resize(900, 700);
        Assert.True(v.ScaleChanged);
        Assert.Equal(900 / 1136f, v.Scale, 4);
        Assert.Equal((0, 96, 900, 507), (v.ContentX, v.ContentY, v.ContentWidth, v.ContentHeight));
        Assert.Equal(new Vector2(450, 349.5f), v.ToScreen(Vector2.Zero));
        // The layout's corner sits on the bar's edge (within the half pixel the whole-pixel bars round off).
        var corner = v.ToScreen(new Vector2(-568, 320));
        Assert.InRange(corner.X, -0.5f, 0.5f);
        Assert.InRange(corner.Y, 95.5f, 96.5f);

        v.ScaleChanged = false;
        v.Resize(900, 800); // still bound by the width: the same scale
        Assert.False(v.ScaleChanged);
        Assert.Equal(new Vector2(450, 399.5f), v.ToScreen(Vector2.Zero));
    }
}
