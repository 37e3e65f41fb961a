using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Valnesia.Desktop.Platform;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop;

/// <summary>
/// The window's size and full screen: keeps the drawing size and the layout viewport in step
/// with the window, and switches between full screen and the window it was before.
/// </summary>
public sealed class WindowModes
{
    /// <summary>Smallest window: half the layout.</summary>
    public static readonly (int Width, int Height) MinimumSize = ((int)(GameLayout.Width / 2), (int)(GameLayout.Height / 2));

    private enum FullscreenKind { Off, Borderless, Desktop }

    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _window;
    private readonly ILog _log;
    private FullscreenKind _fullscreen;
    private (int Width, int Height) _windowedSize;
    private Point _windowedPosition;
    private bool _resizing;

    public WindowModes(GraphicsDeviceManager graphics, GameWindow window, LayoutViewport viewport, ILog log)
    {
        _graphics = graphics;
        _window = window;
        _log = log;
        Viewport = viewport;
        _windowedSize = (Math.Max(1, viewport.WindowWidth), Math.Max(1, viewport.WindowHeight));
    }

    public LayoutViewport Viewport { get; }
    public bool IsFullscreen => _fullscreen != FullscreenKind.Off;

    /// <summary>Follows the player's resizing of the window, and keeps it no smaller than <see cref="MinimumSize"/>.</summary>
    public void Attach()
    {
        _window.ClientSizeChanged += OnClientSizeChanged;
        if (Sdl.SetWindowMinimumSize(_window.Handle, MinimumSize.Width, MinimumSize.Height) is { } error)
            _log.Error($"no smallest window size: {error}");
    }

    /// <summary>
    /// Switches between borderless full screen and the window size (and place) it had before.
    /// On X11 and Windows the window itself covers its display, without a border: that needs no
    /// window manager (a bare X server has none to ask) and window managers take a borderless
    /// window of the display's size for a full-screen one. Elsewhere (macOS, Wayland, where a
    /// window cannot place itself) SDL is asked for its desktop full screen.
    /// </summary>
    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        if (on)
        {
            _windowedSize = (Viewport.WindowWidth, Viewport.WindowHeight);
            _windowedPosition = _window.Position;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var display = Sdl.DisplayBounds(_window.Handle) ?? (0, 0, mode.Width, mode.Height);
            if (Sdl.VideoDriver() is "x11" or "windows")
            {
                _window.IsBorderless = true;
                ApplySize(display.Width, display.Height);
                _window.Position = new Point(display.X, display.Y);
                _fullscreen = FullscreenKind.Borderless;
            }
            else
            {
                _graphics.IsFullScreen = true;
                ApplySize(display.Width, display.Height);
                _fullscreen = FullscreenKind.Desktop;
            }
        }
        else
        {
            if (_fullscreen == FullscreenKind.Borderless) _window.IsBorderless = false;
            _graphics.IsFullScreen = false;
            ApplySize(_windowedSize.Width, _windowedSize.Height);
            _window.Position = _windowedPosition;
            _fullscreen = FullscreenKind.Off;
        }
        _log.Info(on ? $"full screen {Viewport.WindowWidth}x{Viewport.WindowHeight}" : $"windowed {_windowedSize.Width}x{_windowedSize.Height}");
    }

    /// <summary>The window's place and size when not full screen (while full screen: the ones it goes back to).</summary>
    public WindowPlace WindowedPlace => IsFullscreen
        ? new WindowPlace(_windowedPosition.X, _windowedPosition.Y, _windowedSize.Width, _windowedSize.Height)
        : new WindowPlace(_window.Position.X, _window.Position.Y, Viewport.WindowWidth, Viewport.WindowHeight);

    /// <summary>Puts the window where it was last time, made to fit the displays there are now.</summary>
    public void Restore(WindowPlace saved)
    {
        var displays = Sdl.AllDisplayBounds().Select(d => new WindowPlace(d.X, d.Y, d.Width, d.Height)).ToList();
        var place = WindowPlace.Fit(saved, displays, MinimumSize);
        ApplySize(place.Width, place.Height);
        _window.Position = new Point(place.X, place.Y);
        _windowedSize = (place.Width, place.Height);
        _windowedPosition = new Point(place.X, place.Y);
        _log.Info($"window {place.Width}x{place.Height} at {place.X},{place.Y}");
    }

    /// <summary>Sets the window's client size (and the drawing size with it).</summary>
    private void ApplySize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = Math.Max(1, width);
        _graphics.PreferredBackBufferHeight = Math.Max(1, height);
        _resizing = true;
        try { _graphics.ApplyChanges(); }
        finally { _resizing = false; }
        SyncViewport();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var b = _window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight)
            ApplySize(b.Width, b.Height);
        else SyncViewport();
    }

    /// <summary>The viewport takes the drawing size the device has now.</summary>
    public void SyncViewport()
    {
        var device = _graphics.GraphicsDevice;
        if (device is null) return;
        var pp = device.PresentationParameters;
        Viewport.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
    }
}

/// <summary>A window's place on the desktop and its client size, in desktop pixels.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height)
{
    /// <summary>How much of the window's top strip must lie on a display for the player to grab it.</summary>
    public const int GrabWidth = 96, GrabHeight = 32;

    /// <summary>
    /// The saved place made safe: no smaller than the smallest window, no larger than the display
    /// it lands on, and on a display at all — a window whose top strip lies on no display (the
    /// monitor it was on is gone, or the desktop shrank) goes to the middle of the first display.
    /// With no display known the size is kept and the place is left to the system.
    /// </summary>
    public static WindowPlace Fit(WindowPlace saved, IReadOnlyList<WindowPlace> displays, (int Width, int Height) minimum)
    {
        int w = Math.Max(minimum.Width, saved.Width), h = Math.Max(minimum.Height, saved.Height);
        if (displays.Count == 0) return saved with { Width = w, Height = h };
        var home = displays.FirstOrDefault(d => d.GrabbableOn(saved with { Width = w }));
        bool onScreen = home != default;
        if (!onScreen) home = displays[0];
        w = Math.Min(w, home.Width);
        h = Math.Min(h, home.Height);
        if (!onScreen) return new WindowPlace(home.X + (home.Width - w) / 2, home.Y + (home.Height - h) / 2, w, h);
        // Still on its display, but pulled in so that no edge hangs off it.
        int x = Math.Clamp(saved.X, home.X, home.X + home.Width - w);
        int y = Math.Clamp(saved.Y, home.Y, home.Y + home.Height - h);
        return new WindowPlace(x, y, w, h);
    }

    /// <summary>This display holds enough of the window's top strip to grab it.</summary>
    private bool GrabbableOn(WindowPlace window)
    {
        int left = Math.Max(X, window.X), right = Math.Min(X + Width, window.X + window.Width);
        int top = Math.Max(Y, window.Y), bottom = Math.Min(Y + Height, window.Y + GrabHeight);
        return right - left >= Math.Min(GrabWidth, window.Width) && bottom - top >= GrabHeight;
    }
}
