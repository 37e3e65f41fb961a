using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Valnesia.Desktop.Audio;
using Valnesia.Desktop.Platform;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop;

public sealed class DesktopGameOptions
{
    /// <summary>The assets folder (fonts, sprites, scenes, audio).</summary>
    public required string Assets { get; init; }
    public required ILog Log { get; init; }
    public int WindowWidth { get; init; } = (int)GameLayout.Width;
    public int WindowHeight { get; init; } = (int)GameLayout.Height;
    /// <summary>Save the frame shown once game time reaches <see cref="QuitAfterSeconds"/> as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Seconds after which the window closes (after saving the screenshot, if one is asked for).
    /// Counted in window time, paused stretches included, so a window in the background still closes.
    /// </summary>
    public double? QuitAfterSeconds { get; init; }
    /// <summary>
    /// When set, every frame advances the world by exactly this much and frames run as fast as
    /// they render (play scripts in the window). Otherwise frames are paced at 60 per second.
    /// </summary>
    public float? FixedStepSeconds { get; init; }
    /// <summary>Leave the mouse and keyboard out (a play script plays the window).</summary>
    public bool IgnoreUserInput { get; init; }
    /// <summary>An audio backend to use instead of opening the sound device.</summary>
    public IAudioBackend? Audio { get; init; }
    /// <summary>
    /// Whether the game stands still while the window does not have the focus. A play script in
    /// the window runs on regardless: it is driven, not played.
    /// </summary>
    public bool PauseWhenInactive { get; init; } = true;
}

/// <summary>What the window runs: a world, and how one frame of it advances (audio included).</summary>
public interface IFrameSource
{
    World World { get; }
    void Step(float deltaTime);
}

/// <summary>A whole game behind the window: its keys, its pause and the window setting it keeps.</summary>
public interface IGameFrameSource : IFrameSource
{
    /// <summary>Presses a game key; false when it stands for nothing right now.</summary>
    bool Press(GameKey key);
    /// <summary>While set, frames advance nothing and sound holds.</summary>
    bool Paused { get; set; }
    /// <summary>Whether the window is full screen, as remembered between launches.</summary>
    bool Fullscreen { get; set; }
}

/// <summary>A bare world and an audio backend, stepped together.</summary>
public sealed class WorldFrameSource : IFrameSource
{
    private readonly IAudioBackend _audio;
    public WorldFrameSource(World world, IAudioBackend audio) { World = world; _audio = audio; }
    public World World { get; }
    public void Step(float deltaTime)
    {
        _audio.Update(deltaTime);
        World.Step(deltaTime);
    }
}

/// <summary>
/// The desktop window: opens at the reference size, resizable down to half of it, letterboxes the
/// layout, feeds the mouse and the keys to the world in reference units, advances audio and the
/// world once a frame, then draws. Everything the game does still happens inside
/// <see cref="World.Step"/>. Desktop habits live here: keys that stand for taps, full screen on
/// F11 or Alt+Enter, a pause while the window is in the background, and a hover look and hand
/// cursor on buttons that can be pressed.
/// </summary>
public sealed class DesktopGame : Game
{
    public const string Title = GameIdentity.Title;
    public const float MaxFrameSeconds = 0.1f;

    private readonly DesktopGameOptions _options;
    private readonly Func<DesktopServices, IFrameSource> _buildWorld;
    private IFrameSource? _source;
    private IGameFrameSource? _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly ILog _log;
    private MouseState _lastMouse;
    private KeyboardState _lastKeys;
    private bool _haveMouse;
    private bool _resizing;
    private bool _firstFramePresented;
    private bool _quitAfterThisFrame;
    private string? _pendingScreenshot;
    private Sdl.EventWatch? _events;
    // A window that never hears about focus (a bare virtual screen) counts as active.
    private bool _active = true;
    private bool _paused;
    private bool _mouseHeld;
    private Vector2? _mouse; // in drawing pixels; null while the pointer is outside the window
    private bool _handCursor;
    private (int Width, int Height) _windowedSize;
    private double _runTime;

    public DesktopGame(DesktopGameOptions options, Func<DesktopServices, IFrameSource> buildWorld)
    {
        _options = options;
        _buildWorld = buildWorld;
        _log = options.Log;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(1, options.WindowWidth),
            PreferredBackBufferHeight = Math.Max(1, options.WindowHeight),
            SynchronizeWithVerticalRetrace = options.FixedStepSeconds is null,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Where SDL's full screen is used, it is the desktop's own size: the display mode
            // stays as the player set it.
            HardwareModeSwitch = false,
        };
        IsMouseVisible = true;
        IsFixedTimeStep = options.FixedStepSeconds is null;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.AllowUserResizing = true;
        Window.Title = Title;
        Viewport = new LayoutViewport(options.WindowWidth, options.WindowHeight);
        _windowedSize = (Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight));
        Activated += (_, _) => _active = true;
        Deactivated += (_, _) => _active = false;
    }

    /// <summary>Smallest window: half the reference layout.</summary>
    public static readonly (int Width, int Height) MinimumSize = ((int)(GameLayout.Width / 2), (int)(GameLayout.Height / 2));
    public const int IconSize = 64;

    public World? World => _source?.World;
    public IFrameSource? Source => _source;
    public LayoutViewport Viewport { get; }
    public IAudioBackend? Audio { get; private set; }
    public SvgRasterizer? Sprites { get; private set; }
    public FontRenderer? Fonts { get; private set; }
    public SceneRenderer? Renderer { get; private set; }
    /// <summary>Game time the world has been advanced by (it stands still while the game is paused).</summary>
    public double GameTime { get; private set; }
    /// <summary>The game stands still because the window lost the focus.</summary>
    public bool IsPaused => _paused;
    public bool IsFullscreen => _fullscreen != FullscreenKind.Off;
    /// <summary>The button drawn as hovered this frame, if any.</summary>
    public Button? HoveredButton { get; private set; }
    /// <summary>0 after a normal close; set when building the world or saving the screenshot failed.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised after every drawn frame, before it is presented.</summary>
    public event Action<DesktopGame>? FrameDrawn;
    /// <summary>Called once, right after the first frame was presented, with the time it happened.</summary>
    public Action<DateTime>? FirstFramePresented { get; set; }

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void CaptureNextFrame(string path) => _pendingScreenshot = path;

    /// <summary>A frame capture is waiting for the next draw.</summary>
    public bool CapturePending => _pendingScreenshot is not null;

    /// <summary>Raised once a captured frame has been written (or failed to be).</summary>
    public event Action<string>? FrameSaved;

    /// <summary>Sets the window's client size (and the drawing size with it).</summary>
    public void ResizeWindow(int width, int height) => ApplySize(width, height);

    private enum FullscreenKind { Off, Borderless, Desktop }
    private FullscreenKind _fullscreen;
    private Point _windowedPosition;

    /// <summary>
    /// Switches between borderless full screen and the window size (and place) it had before;
    /// remembered for the next launch. On X11 and Windows the window itself covers its display,
    /// without a border: that needs no window manager (a bare X server has none to ask) and
    /// window managers take a borderless window of the display's size for a full-screen one.
    /// Elsewhere (macOS, Wayland, where a window cannot place itself) SDL is asked for its
    /// desktop full screen.
    /// </summary>
    public void SetFullscreen(bool on, bool remember = true)
    {
        if (on != IsFullscreen)
        {
            if (on)
            {
                _windowedSize = (Viewport.WindowWidth, Viewport.WindowHeight);
                _windowedPosition = Window.Position;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                var display = Sdl.DisplayBounds(Window.Handle) ?? (0, 0, mode.Width, mode.Height);
                if (Sdl.VideoDriver() is "x11" or "windows")
                {
                    Window.IsBorderless = true;
                    ApplySize(display.Width, display.Height);
                    Window.Position = new Point(display.X, display.Y);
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
                if (_fullscreen == FullscreenKind.Borderless) Window.IsBorderless = false;
                _graphics.IsFullScreen = false;
                ApplySize(_windowedSize.Width, _windowedSize.Height);
                Window.Position = _windowedPosition;
                _fullscreen = FullscreenKind.Off;
            }
            _log.Info(on ? $"full screen {Viewport.WindowWidth}x{Viewport.WindowHeight}" : $"windowed {_windowedSize.Width}x{_windowedSize.Height}");
        }
        if (remember && _game is not null) _game.Fullscreen = on;
    }

    private void ApplySize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = Math.Max(1, width);
        _graphics.PreferredBackBufferHeight = Math.Max(1, height);
        _resizing = true;
        try { _graphics.ApplyChanges(); }
        finally { _resizing = false; }
        SyncViewport();
    }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        _events = Sdl.EventWatch.TryStart();
        if (Sdl.SetWindowMinimumSize(Window.Handle, MinimumSize.Width, MinimumSize.Height) is { } error)
            _log.Error($"no smallest window size: {error}");
        SetIcon();
        Audio = _options.Audio ?? MonoGameAudioBackend.CreateOrSilent(_log);
        base.Initialize();
    }

    private void SetIcon()
    {
        var path = Path.Combine(AssetPaths.Sprites(_options.Assets), "common", "app_icon.svg");
        if (!File.Exists(path)) return;
        try
        {
            var rgba = SvgRasterizer.RasterizeToRgba(File.ReadAllText(path), IconSize, IconSize);
            Unpremultiply(rgba);
            if (Sdl.SetWindowIcon(Window.Handle, rgba, IconSize, IconSize) is { } error) _log.Error($"no window icon: {error}");
        }
        catch (Exception ex)
        {
            // A window without its icon is still the game.
            _log.Error($"no window icon: {ex.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <summary>Window icons take straight alpha; sprites are rasterized premultiplied.</summary>
    internal static void Unpremultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            for (int c = 0; c < 3; c++) rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
    }

    protected override void LoadContent()
    {
        SyncViewport();
        Sprites = new SvgRasterizer(GraphicsDevice, _log);
        Fonts = new FontRenderer(AssetPaths.Font(_options.Assets));
        Renderer = new SceneRenderer(GraphicsDevice, Sprites, Fonts);
        var fonts = Fonts;
        var services = new DesktopServices(Audio!, fonts.Advance, _log, SetClipboard, _options.Assets);
        try
        {
            _source = _buildWorld(services);
            _game = _source as IGameFrameSource;
            if (_game is { Fullscreen: true }) SetFullscreen(true, remember: false);
        }
        catch (Exception ex)
        {
            _log.Error($"the game could not start: {ex.Message}");
            ExitCode = 2;
            Exit();
        }
    }

    private void SetClipboard(string text)
    {
        var error = Sdl.SetClipboardText(text);
        if (error is not null) _log.Error($"clipboard not set: {error}");
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width != _graphics.PreferredBackBufferWidth || b.Height != _graphics.PreferredBackBufferHeight)
            ResizeWindow(b.Width, b.Height);
        else SyncViewport();
    }

    private void SyncViewport()
    {
        if (GraphicsDevice is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        Viewport.Resize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>Milliseconds of the last frame's update (input, world, audio) and draw.</summary>
    public double LastUpdateMs { get; private set; }
    public double LastDrawMs { get; private set; }

    protected override void Update(GameTime gameTime)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { TimedUpdate(gameTime); }
        finally { LastUpdateMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    private void TimedUpdate(GameTime gameTime)
    {
        if (World is null) { base.Update(gameTime); return; }
        float dt = _options.FixedStepSeconds
            ?? (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds);

        if (!StepThisFrame(dt)) { base.Update(gameTime); return; }
        SyncPause();
        if (!_options.IgnoreUserInput) FeedInput();
        if (!_paused)
        {
            _source!.Step(dt);
            GameTime += dt;
        }
        UpdateHover();

        // Counted in window time, so a window left in the background still closes when asked.
        _runTime += dt;
        if (_options.QuitAfterSeconds is { } quit && _runTime >= quit && !_quitAfterThisFrame)
        {
            _quitAfterThisFrame = true;
            if (_options.ScreenshotPath is not null) _pendingScreenshot ??= _options.ScreenshotPath;
        }
        base.Update(gameTime);
    }

    /// <summary>
    /// Whether the world advances this frame. A play script in the window advances it only when
    /// the script asks for a frame; the window keeps drawing in between.
    /// </summary>
    public Func<float, bool> StepThisFrame { get; set; } = _ => true;

    /// <summary>From a lost focus until it comes back the game is paused, not merely muted.</summary>
    private void SyncPause()
    {
        bool paused = _options.PauseWhenInactive && !_active;
        if (paused == _paused) return;
        _paused = paused;
        if (_game is not null) _game.Paused = paused;
        _log.Info(paused ? "paused: the window lost the focus" : "resumed");
        if (paused) return;
        // A button released while the window was away never reached the game: release it now.
        var m = Mouse.GetState(Window);
        if (World!.Input.IsDown && m.LeftButton == ButtonState.Released)
            World.Input.PointerUp(Viewport.ToReference(WindowToDrawing(m.X, m.Y)));
        _mouseHeld = m.LeftButton == ButtonState.Pressed;
    }

    /// <summary>
    /// Turns mouse and key events (or, without them, state changes) into pointer events and key
    /// presses, in the order they happened. While paused they are dropped.
    /// </summary>
    private void FeedInput()
    {
        var input = World!.Input;
        if (_events is not null)
        {
            // Moves between two other events collapse into the last one; everything else counts.
            Vector2? move = null;
            while (_events.TryDequeue(out var ev))
            {
                var px = WindowToDrawing(ev.X, ev.Y);
                if (ev.Kind == Sdl.InputEventKind.Leave) { _mouse = null; continue; }
                if (_paused) continue;
                _mouse = px;
                var at = Viewport.ToReference(px);
                if (ev.Kind == Sdl.InputEventKind.Move) { move = at; continue; }
                if (move is { } m0) { input.PointerMove(m0); move = null; }
                switch (ev.Kind)
                {
                    case Sdl.InputEventKind.LeftDown: input.PointerDown(at); _mouseHeld = true; break;
                    case Sdl.InputEventKind.LeftUp: input.PointerUp(at); _mouseHeld = false; break;
                    case Sdl.InputEventKind.Wheel: input.Wheel(at, ev.Wheel); break;
                    case Sdl.InputEventKind.KeyDown: OnKey(DesktopKeys.Map(ev.Scancode, ev.Modifiers)); break;
                }
            }
            if (move is { } last) input.PointerMove(last);
            return;
        }
        PollMouse(input);
        PollKeys();
    }

    private void PollMouse(Engine.Input.PointerInput input)
    {
        var m = Mouse.GetState(Window);
        var px = WindowToDrawing(m.X, m.Y);
        var p = Viewport.ToReference(px);
        bool inside = m.X >= 0 && m.Y >= 0 && m.X < Window.ClientBounds.Width && m.Y < Window.ClientBounds.Height;
        _mouse = inside ? px : null;
        if (_paused) { _lastMouse = m; return; }
        if (!_haveMouse)
        {
            _haveMouse = true;
            _lastMouse = m;
            input.PointerMove(p);
            if (m.LeftButton == ButtonState.Pressed) input.PointerDown(p);
            return;
        }
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y) input.PointerMove(p);
        if (m.LeftButton != _lastMouse.LeftButton)
        {
            if (m.LeftButton == ButtonState.Pressed) input.PointerDown(p);
            else input.PointerUp(p);
        }
        _mouseHeld = m.LeftButton == ButtonState.Pressed;
        int wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0) input.Wheel(p, wheel / 120f);
        _lastMouse = m;
    }

    private void PollKeys()
    {
        var k = Keyboard.GetState();
        if (!_paused)
        {
            bool alt = k.IsKeyDown(Keys.LeftAlt) || k.IsKeyDown(Keys.RightAlt);
            foreach (var key in k.GetPressedKeys())
                if (!_lastKeys.IsKeyDown(key)) OnKey(DesktopKeys.Map(key, alt));
        }
        _lastKeys = k;
    }

    private void OnKey(KeyAction action)
    {
        if (action.ToggleFullscreen) { SetFullscreen(!IsFullscreen); return; }
        // One pointer only: while the mouse holds something, a key's tap elsewhere would drop it.
        if (action.Game is { } key && !_mouseHeld) _game?.Press(key);
    }

    /// <summary>Window coordinates to drawing pixels (the same unless the drawing size lags behind a resize).</summary>
    private Vector2 WindowToDrawing(int x, int y)
    {
        var b = Window.ClientBounds;
        float sx = b.Width > 0 ? Viewport.WindowWidth / (float)b.Width : 1;
        float sy = b.Height > 0 ? Viewport.WindowHeight / (float)b.Height : 1;
        return new Vector2(x * sx, y * sy);
    }

    /// <summary>The hovered button for the renderer, and the hand cursor over it.</summary>
    private void UpdateHover()
    {
        Button? hovered = null;
        if (!_paused && _mouse is { } px && Viewport.IsOnLayout(px))
            hovered = Hover.Find(World!, Viewport.ToReference(px));
        HoveredButton = hovered;
        if (Renderer is not null) Renderer.Hovered = hovered?.Element;
        bool hand = hovered is not null;
        if (hand == _handCursor) return;
        _handCursor = hand;
        try { Mouse.SetCursor(hand ? MouseCursor.Hand : MouseCursor.Arrow); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException) { }
    }

    protected override void Draw(GameTime gameTime)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { TimedDraw(gameTime); }
        finally { LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    private void TimedDraw(GameTime gameTime)
    {
        if (World is null || Renderer is null) { GraphicsDevice.Clear(Color.Black); base.Draw(gameTime); return; }
        SyncViewport();
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            SaveFrame(path);
            FrameSaved?.Invoke(path);
        }
        Renderer.Draw(World, Viewport);
        base.Draw(gameTime);
        FrameDrawn?.Invoke(this);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_firstFramePresented)
        {
            _firstFramePresented = true;
            FirstFramePresented?.Invoke(DateTime.UtcNow);
        }
        if (_quitAfterThisFrame) Exit();
    }

    /// <summary>Draws the current frame into an off-screen target of the window's size and writes it as PNG.</summary>
    private void SaveFrame(string path)
    {
        int w = Viewport.WindowWidth, h = Viewport.WindowHeight;
        try
        {
            using var target = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            Renderer!.Draw(World!, Viewport);
            GraphicsDevice.SetRenderTarget(null);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null) Directory.CreateDirectory(dir);
            using var file = File.Create(path);
            target.SaveAsPng(file, w, h);
            _log.Info($"screenshot saved to {path} ({w}x{h}) at {GameTime:0.00} s");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GraphicsDevice.SetRenderTarget(null);
            _log.Error($"screenshot not saved to {path}: {ex.Message}");
            ExitCode = 1;
        }
    }

    protected override void UnloadContent()
    {
        _events?.Dispose();
        _events = null;
        Renderer?.Dispose();
        Sprites?.Dispose();
        Fonts?.Dispose();
        (Audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }
}
