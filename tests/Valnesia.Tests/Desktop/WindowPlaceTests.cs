using Valnesia.Desktop;
using Valnesia.Engine.Storage;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>The window's remembered place: kept as it was where it still fits, brought back onto a display where not.</summary>
public class WindowPlaceTests
{
    private static readonly (int, int) Minimum = WindowModes.MinimumSize;
    private static readonly WindowPlace Main = new(0, 0, 1920, 1080);
    private static readonly WindowPlace RightOfIt = new(1920, 0, 1280, 1024);

    public static TheoryData<WindowPlace, WindowPlace[], WindowPlace> Cases => new()
    {
        // Where it was, as it was.
        { new(100, 80, 1136, 640), new[] { Main }, new(100, 80, 1136, 640) },
        { new(2000, 100, 900, 600), new[] { Main, RightOfIt }, new(2000, 100, 900, 600) },
        // Its monitor is gone: the middle of the first display.
        { new(2000, 100, 900, 600), new[] { Main }, new(510, 240, 900, 600) },
        // Far off every screen, or with only a sliver of its top strip on one.
        { new(-5000, -4000, 1136, 640), new[] { Main }, new(392, 220, 1136, 640) },
        { new(1900, 500, 1136, 640), new[] { Main }, new(392, 220, 1136, 640) },
        { new(100, 1070, 1136, 640), new[] { Main }, new(392, 220, 1136, 640) },
        // Grabbable but hanging over an edge: pulled in.
        { new(1500, 900, 1136, 640), new[] { Main }, new(784, 440, 1136, 640) },
        // Bigger than the display: the display's size; smaller than the smallest window: the smallest.
        { new(0, 0, 2560, 1440), new[] { Main }, new(0, 0, 1920, 1080) },
        { new(10, 10, 100, 50), new[] { Main }, new(10, 10, 568, 320) },
        // No display known: the size made sane, the place left as it was.
        { new(-5000, 10, 100, 50), Array.Empty<WindowPlace>(), new(-5000, 10, 568, 320) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_place_is_fitted_to_the_displays_there_are(WindowPlace saved, WindowPlace[] displays, WindowPlace expected) =>
        Assert.Equal(expected, WindowPlace.Fit(saved, displays, Minimum));

    [Fact]
    public void The_place_is_kept_in_the_store_and_only_a_whole_one_is_read_back()
    {
        var prefs = PreferenceStore.InMemory();
        Assert.Null(WindowPlaceSetting.Read(prefs));
        WindowPlaceSetting.Write(prefs, new WindowPlace(-20, 30, 1000, 700));
        Assert.Equal(new WindowPlace(-20, 30, 1000, 700), WindowPlaceSetting.Read(prefs));
        prefs.DeleteKey(WindowPlaceSetting.Height);
        Assert.Null(WindowPlaceSetting.Read(prefs));
        prefs.SetInt(WindowPlaceSetting.Height, 0);
        Assert.Null(WindowPlaceSetting.Read(prefs));
    }
}
