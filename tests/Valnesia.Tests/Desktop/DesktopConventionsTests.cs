/*
 * Checks the small rules by which the desktop program translates between the platform and the
 * game: scancodes to key actions, a point to the button under it, icon pixels to straight alpha, a
 * bundle's folder to its assets, an X error to one line. Those for keys, icons, bundles and X
 * errors pass plain values to one static method and compare the result. The full-screen and hover
 * tests drive a running game instead, so the order of taps, frames and restarts decides what each
 * assertion sees. Tests that write to disk make a temporary folder and delete it in a finally
 * block.
 */
using System.Numerics;
using Valnesia.Desktop;
using Valnesia.Desktop.Rendering;
using Valnesia.Tests.Game;
using Xunit;

namespace Valnesia.Tests.Desktop;

public class DesktopKeyMapTests
{
    /// <summary>
    /// Alt is a single bit here. Right Alt is a different one, 0x0200, passed as a literal below,
    /// so a mapping that tests for only one of the two fails.
    /// </summary>
    private const int Alt = 0x0100, Shift = 0x0001;

    /// <summary>
    /// Digit1 + 4 giving Choice5 and Keypad1 + 1 giving Choice2 hold the mapping to consecutive
    /// codes on both rows of digits. Shift turns Tab round but leaves Space as it was.
    /// </summary>
    [Theory]
    [InlineData(DesktopKeys.Return, 0, GameKey.Advance)]
    [InlineData(DesktopKeys.KeypadEnter, 0, GameKey.Advance)]
    [InlineData(DesktopKeys.Space, 0, GameKey.Advance)]
    [InlineData(DesktopKeys.Space, Shift, GameKey.Advance)]
    [InlineData(DesktopKeys.Escape, 0, GameKey.Back)]
    [InlineData(DesktopKeys.Left, 0, GameKey.Left)]   // moves a shown focus, else pages
    [InlineData(DesktopKeys.Right, 0, GameKey.Right)]
    [InlineData(DesktopKeys.Up, 0, GameKey.FocusUp)]
    [InlineData(DesktopKeys.Down, 0, GameKey.FocusDown)]
    [InlineData(DesktopKeys.Tab, 0, GameKey.FocusNext)]
    [InlineData(DesktopKeys.Tab, Shift, GameKey.FocusPrevious)]
    [InlineData(DesktopKeys.Digit1, 0, GameKey.Choice1)]
    [InlineData(DesktopKeys.Digit1 + 4, 0, GameKey.Choice5)]
    [InlineData(DesktopKeys.Digit9, 0, GameKey.Choice9)]
    [InlineData(DesktopKeys.Keypad1 + 1, 0, GameKey.Choice2)]
    [InlineData(DesktopKeys.Keypad9, 0, GameKey.Choice9)]
    [InlineData(DesktopKeys.PageUp, 0, GameKey.ScrollPageUp)]
    [InlineData(DesktopKeys.PageDown, 0, GameKey.ScrollPageDown)]
    [InlineData(DesktopKeys.Home, 0, GameKey.ScrollHome)]
    [InlineData(DesktopKeys.End, 0, GameKey.ScrollEnd)]
    public void Keys_stand_for_game_keys(int scancode, int modifiers, GameKey key) =>
        Assert.Equal(KeyAction.For(key), DesktopKeys.Map(scancode, modifiers));

    /// <summary>
    /// Alt changes what a key means rather than being ignored: Return goes from Advance to full
    /// screen, while Escape and Digit1 lose their plain meaning and give None. A false case
    /// therefore expects exactly None, not just anything other than full screen.
    /// </summary>
    [Theory]
    [InlineData(DesktopKeys.F11, 0, true)]
    [InlineData(DesktopKeys.Return, Alt, true)]
    [InlineData(DesktopKeys.Return, 0x0200, true)] // right Alt
    [InlineData(DesktopKeys.KeypadEnter, Alt, true)]
    [InlineData(DesktopKeys.Escape, Alt, false)]
    [InlineData(DesktopKeys.Digit1, Alt, false)]
    [InlineData(39, 0, false)] // 0 picks nothing
    [InlineData(4, 0, false)]  // a letter
    public void Full_screen_keys_and_keys_that_mean_nothing(int scancode, int modifiers, bool fullscreen) =>
        Assert.Equal(fullscreen ? KeyAction.Fullscreen : KeyAction.None, DesktopKeys.Map(scancode, modifiers));
}

public class FullscreenSettingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_full_screen_choice_survives_a_restart_saves_and_deleting_the_save_data(bool on)
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-fullscreen-").FullName;
        try
        {
            var first = new HeadlessGame(folder, new DebugFlags(SkipOpening: true)).Start();
            var setting = new FullscreenSetting(first.Session);
            Assert.False(setting.Value); // a first launch opens in a window
            setting.Value = on;
            first.App.Progress.SaveEnd(Ends.EndType.Robber, true); // the game's own saves keep it
            first.App.DeleteSaveData();                    // and so does starting over
            // One frame is run after the deletion and the same game is started again, so the
            // stored number is read after a restart within the process.
            first.Driver.Frame();
            first.Start();
            // The fallback of -1 tells a stored 0 from a missing key. Without it the case for
            // false would pass even if the deletion had wiped the setting, since a first launch
            // reads as false too.
            Assert.Equal(on ? 1 : 0, first.Session.Services.Prefs.GetInt(FullscreenSetting.Key, -1));

            // The second game is given nothing by this test but the folder, so the choice has to
            // come from what the first one wrote there.
            var second = new HeadlessGame(folder, new DebugFlags(SkipOpening: true)).Start();
            Assert.Equal(on, new FullscreenSetting(second.Session).Value);
            Assert.False(second.App.Progress.EndStatuses[Ends.EndType.Robber]); // the progress itself was deleted
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

public class HoverTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so the
    /// game starts fresh and is torn down even when an assertion fails.
    /// </summary>
    private readonly TestGame _t = new(flags: new DebugFlags(SkipOpening: true));
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Only_buttons_a_click_would_press_are_hovered()
    {
        var g = _t.Game;
        var d = g.Driver;
        var start = g.Title.titleScreen.Element.Find("StartBtn")!;
        Assert.Same(start.Button, Hover.Find(g.World, start.WorldCenter));
        Assert.Null(Hover.Find(g.World, g.Title.titleScreen.Element.Find("Hero")!.WorldCenter + new Vector2(0, 60)));

        d.Tap(start);
        Assert.Null(Hover.Find(g.World, start.WorldCenter)); // moved away
        // The stage buttons are probed only after 0.6 s of game time. On fresh progress the first
        // is open and the second locked, and the locked one must give null although it has a place
        // on the screen.
        d.RunFor(0.6f);
        var buttons = g.Title.StageButtons;
        Assert.Same(buttons[0], Hover.Find(g.World, buttons[0].Element.WorldCenter));
        Assert.Null(Hover.Find(g.World, buttons[1].Element.WorldCenter)); // locked

        d.Tap(buttons[0].Element);
        d.RunFor(1f);
        var menu = g.StageScreen.hideInNovel.Find("MenuBtn")!;
        Assert.Null(Hover.Find(g.World, menu.WorldCenter)); // behind the entrance's blocker
        // RunUntil gives up after 5 s and its result is asserted, so the next null is known to
        // come while a message is being typed and not from the entrance seen just above.
        Assert.True(d.RunUntil(() => g.Window.IsTypingMessage, 5));
        // The message's tap catcher spans the whole layout: no button to the eye.
        Assert.Null(Hover.Find(g.World, menu.WorldCenter));
        Assert.Null(Hover.Find(g.World, Vector2.Zero));
    }
}

public class WindowIconTests
{
    [Fact]
    public void A_window_icon_gets_straight_alpha()
    {
        // Three RGBA pixels, changed in place. Half-transparent: 100 * 255 / 128 = 199.2 gives 199
        // and 50 * 255 / 128 = 99.6 gives 100, so results round to the nearest. The opaque pixel
        // stays as it is, and the one with alpha 0 stays zero, where a plain division would be by
        // zero.
        var rgba = new byte[] { 100, 50, 0, 128, 255, 255, 255, 255, 0, 0, 0, 0 };
        DesktopGame.Unpremultiply(rgba);
        Assert.Equal(new byte[] { 199, 100, 0, 128, 255, 255, 255, 255, 0, 0, 0, 0 }, rgba);
    }
}

/// <summary>Where a macOS bundle's program finds the assets: Contents/Resources/assets, and only in a bundle that holds them.</summary>
public class BundleAssetsTests
{
    [Theory]
    [InlineData("Valnesia.app/Contents/MacOS", true, true)]
    [InlineData("Valnesia.app/Contents/MacOS/", true, true)]
    [InlineData("Valnesia.app/Contents/MacOS", false, false)]   // a bundle without its assets
    [InlineData("Valnesia/MacOS", true, false)]                  // MacOS not inside Contents
    [InlineData("Valnesia.app/Contents/Other", true, false)]     // the program not in MacOS
    public void The_bundle_assets_are_found_only_in_a_bundle_that_holds_them(string programFolder, bool withAssets, bool found)
    {
        var root = Directory.CreateTempSubdirectory("valnesia-bundle-").FullName;
        try
        {
            var program = Path.Combine(root, programFolder);
            Directory.CreateDirectory(program);
            // The separator is trimmed first because GetDirectoryName of a path ending in "MacOS/"
            // only drops the slash and would give the MacOS folder, not its parent. InBundle
            // itself still gets the path with the slash.
            var contents = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(program))!;
            var assets = Path.Combine(contents, "Resources", "assets");
            if (withAssets)
            {
                Directory.CreateDirectory(Path.Combine(assets, "scenes"));
                File.WriteAllText(Path.Combine(assets, "scenes", "main.json"), "{}");
            }
            // In the last two cases the assets do exist beside the program's folder, so null there
            // must come from the folder names and not from missing files.
            Assert.Equal(found ? assets : null, AssetPaths.InBundle(program));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

/// <summary>The line an X error gives: an OpenGL request refused names the driver, anything else the error.</summary>
public class XErrorLineTests
{
    /// <summary>
    /// The driver is named when the request number equals the glx number, as with 150 and 150. With
    /// glx at -1 the same request matches nothing and falls to the general wording. The error's
    /// name and the single line are required in each case.
    /// </summary>
    [Theory]
    [InlineData(150, 3, 150, "no working OpenGL driver")]
    [InlineData(150, 3, -1, "the display reported an error")]   // no GLX on the display at all
    [InlineData(1, 0, 150, "the display reported an error")]
    public void An_x_error_is_named_for_what_failed(int request, int minor, int glx, string named)
    {
        var line = Valnesia.Desktop.Platform.X11Check.Describe(request, minor, "BadValue", glx);
        Assert.Contains(named, line);
        Assert.Contains("BadValue", line);
        Assert.DoesNotContain('\n', line);
    }
}
