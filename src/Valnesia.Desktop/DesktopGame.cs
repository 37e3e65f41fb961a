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
    public int WindowWidth { get; init; } = (int)World.ReferenceWidth;
    public int WindowHeight { get; init; } = (int)World.ReferenceHeight;
    /// <summary>Save the frame shown once game time reaches <see cref="QuitAfterSeconds"/> as a PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Game time after which the window closes (after saving the screenshot, if one is asked for).</summary>
    public double? QuitAfterSeconds { get; init; }
    /// <summary>
    /// When set, every frame advances the world by exactly this much and frames run as fast as
    /// they render (play scripts in the window). Otherwise frames are paced at 60 per second.
    /// </summary>
    public float? FixedStepSeconds { get; init; }
    /// <summary>An audio backend to use instead of opening the sound device.</summary>
    public IAudioBackend? Audio { get; init; }
}

/// <summary>What the window runs: a world, and how one frame of it advances (audio included).</summary>
public interface IFrameSource
{
    World World { get; }
    void Step(float deltaTime);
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
/// The desktop window: opens at the reference size, resizable, letterboxes the layout, feeds
/// the mouse to the world in reference units, advances audio and the world once a frame, then
/// draws. Everything the game does still happens inside <see cref="World.Step"/>.
/// </summary>
public sealed class DesktopGame : Game
{
    public const string Title = "ヴァルネシア";
    public const float MaxFrameSeconds = 0.1f;

    private readonly DesktopGameOptions _options;
    private readonly Func<DesktopServices, IFrameSource> _buildWorld;
    private IFrameSource? _source;
    private readonly GraphicsDeviceManager _graphics;
    private readonly ILog _log;
    private MouseState _lastMouse;
    private bool _haveMouse;
    private bool _resizing;
    private bool _firstFramePresented;
    private bool _quitAfterThisFrame;
    private string? _pendingScreenshot;
    private Sdl.MouseWatch? _mouseWatch;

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
        };
        IsMouseVisible = true;
        IsFixedTimeStep = options.FixedStepSeconds is null;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.AllowUserResizing = true;
        Window.Title = Title;
        Viewport = new LayoutViewport(options.WindowWidth, options.WindowHeight);
    }

    public World? World => _source?.World;
    public IFrameSource? Source => _source;
    public LayoutViewport Viewport { get; }
    public IAudioBackend? Audio { get; private set; }
    public SvgRasterizer? Sprites { get; private set; }
    public FontRenderer? Fonts { get; private set; }
    public SceneRenderer? Renderer { get; private set; }
    /// <summary>Game time the world has been advanced by.</summary>
    public double GameTime { get; private set; }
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
    public void ResizeWindow(int width, int height)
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
        _mouseWatch = Sdl.MouseWatch.TryStart();
        Audio = _options.Audio ?? MonoGameAudioBackend.CreateOrSilent(_log);
        base.Initialize();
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
        FeedMouse();
        _source!.Step(dt);
        GameTime += dt;

        if (_options.QuitAfterSeconds is { } quit && GameTime >= quit && !_quitAfterThisFrame)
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

    /// <summary>Turns mouse events (or, without them, mouse state changes) into pointer events in reference units.</summary>
    private void FeedMouse()
    {
        var input = World!.Input;
        if (_mouseWatch is not null)
        {
            // Moves between two presses collapse into the last one; presses and releases all count.
            Vector2? move = null;
            while (_mouseWatch.TryDequeue(out var ev))
            {
                var at = Viewport.ToReference(new Vector2(ev.X, ev.Y));
                if (ev.Kind == Sdl.MouseEventKind.Move) { move = at; continue; }
                if (move is { } m0) { input.PointerMove(m0); move = null; }
                switch (ev.Kind)
                {
                    case Sdl.MouseEventKind.LeftDown: input.PointerDown(at); break;
                    case Sdl.MouseEventKind.LeftUp: input.PointerUp(at); break;
                    case Sdl.MouseEventKind.Wheel: input.Wheel(at, ev.Wheel); break;
                }
            }
            if (move is { } last) input.PointerMove(last);
            return;
        }
        var m = Mouse.GetState(Window);
        var p = Viewport.ToReference(new Vector2(m.X, m.Y));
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
        int wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0) input.Wheel(p, wheel / 120f);
        _lastMouse = m;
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
        _mouseWatch?.Dispose();
        _mouseWatch = null;
        Renderer?.Dispose();
        Sprites?.Dispose();
        Fonts?.Dispose();
        (Audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }
}
