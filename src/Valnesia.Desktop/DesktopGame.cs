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
    /// <summary>The sound device being opened elsewhere, waited for once the window is open.</summary>
    public Task<IAudioBackend>? AudioOpening { get; init; }
    /// <summary>The window icon being made elsewhere (straight-alpha RGBA, <see cref="DesktopGame.IconSize"/> square).</summary>
    public Task<byte[]?>? Icon { get; init; }
    /// <summary>
    /// Checks going on elsewhere while the window opens: the one line that says why the game
    /// cannot start, or null. Waited for before anything is built.
    /// </summary>
    public Task<string?>? StartProblem { get; init; }
    /// <summary>The text renderer being made elsewhere (the world may have been laid out with it already).</summary>
    public Task<FontRenderer?>? Fonts { get; init; }
    /// <summary>Where pictures drawn by earlier starts are kept, or null to draw them all.</summary>
    public Engine.Storage.ContentCache? Cache { get; init; }
    /// <summary>How the game asks for memory to be handed back between screens (the window makes one when none is given).</summary>
    public Platform.MemoryTidy? Tidy { get; init; }
    /// <summary>Told of each frame of the game drawn, so the work held behind the first ones can begin.</summary>
    public Platform.AfterFirstFrame? FirstFrame { get; init; }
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
/// The desktop window: opens at the layout size, resizable down to half of it, letterboxes the
/// layout, advances audio and the world once a frame, then draws. Everything the game does still
/// happens inside <see cref="World.Step"/>. The mouse and the keys come in through
/// <see cref="InputFeed"/>, the window's size and full screen are <see cref="WindowModes"/>' and
/// saved frames <see cref="FrameCapture"/>'s; here are the habits of a desktop game: keys that
/// stand for taps, full screen on F11 or Alt+Enter, a pause while the window is in the
/// background, and a hover look and hand cursor on buttons that can be pressed.
/// </summary>
public sealed class DesktopGame : Game
{
    public const string Title = GameIdentity.Title;
    public const float MaxFrameSeconds = 0.1f;
    public const int IconSize = 64;

    private readonly DesktopGameOptions _options;
    private readonly Func<DesktopServices, IFrameSource> _buildWorld;
    private readonly GraphicsDeviceManager _graphics;
    private readonly ILog _log;
    private readonly WindowModes _modes;
    private readonly FrameCapture _capture;
    private readonly Platform.MemoryTidy _tidy;
    private IFrameSource? _source;
    private IGameFrameSource? _game;
    private InputFeed? _input;
    private SvgRasterizer? _sprites;
    private FontRenderer? _fonts;
    private SceneRenderer? _renderer;
    private bool _quitAfterThisFrame;
    // A window that never hears about focus (a bare virtual screen) counts as active.
    private bool _active = true;
    private bool _paused;
    private bool _handCursor;
    private double _runTime;
    private long? _drawnFingerprint;
    private double _lastDrawRunTime;

    public DesktopGame(DesktopGameOptions options, Func<DesktopServices, IFrameSource> buildWorld)
    {
        _options = options;
        _buildWorld = buildWorld;
        _log = options.Log;
        _tidy = options.Tidy ?? new Platform.MemoryTidy();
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
        // The first frame is drawn as soon as it is ready; from then on frames come 60 a second.
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.AllowUserResizing = true;
        Window.Title = Title;
        _modes = new WindowModes(_graphics, Window, new LayoutViewport(options.WindowWidth, options.WindowHeight), _log);
        _capture = new FrameCapture(_log);
        Activated += (_, _) => _active = true;
        Deactivated += (_, _) => _active = false;
    }

    public World? World => _source?.World;
    public LayoutViewport Viewport => _modes.Viewport;
    public IAudioBackend? Audio { get; private set; }
    /// <summary>Game time the world has been advanced by (it stands still while the game is paused).</summary>
    public double GameTime { get; private set; }
    public bool IsFullscreen => _modes.IsFullscreen;
    /// <summary>0 after a normal close; set when building the world or saving the screenshot failed.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised after every drawn frame, before it is presented.</summary>
    public event Action<DesktopGame>? FrameDrawn;

    /// <summary>Raised after every update, whether a frame gets drawn for it or not.</summary>
    public event Action<DesktopGame>? FrameUpdated;

    /// <summary>Frames drawn and presented so far; a frame that would look like the last one is not.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>
    /// Longest a still picture goes without being drawn again, in window time: a safety net for
    /// a window system that loses the picture without saying so.
    /// </summary>
    public const double StillRedrawSeconds = 1.0;

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void CaptureNextFrame(string path) => _capture.Request(path);

    /// <summary>A frame capture is waiting for the next draw.</summary>
    public bool CapturePending => _capture.Pending;

    /// <summary>Raised once a captured frame has been written (or failed to be).</summary>
    public event Action<string>? FrameSaved
    {
        add => _capture.Saved += value;
        remove => _capture.Saved -= value;
    }

    /// <summary>Switches full screen on or off; remembered for the next launch unless told otherwise.</summary>
    public void SetFullscreen(bool on, bool remember = true)
    {
        _modes.SetFullscreen(on);
        if (remember && _game is not null) _game.Fullscreen = on;
    }

    protected override void Initialize()
    {
        StartupTrace.Mark("window-opened");
        _modes.Attach();
        _input = new InputFeed(Window, Viewport, OnKey);
        SetIcon();
        Audio = _options.Audio ?? _options.AudioOpening?.GetAwaiter().GetResult() ?? MonoGameAudioBackend.CreateOrSilent(_log);
        base.Initialize();
    }

    private Task<byte[]?>? _icon;

    /// <summary>
    /// Starts making the window's icon; it is set by the first frame that finds it made, so a
    /// first start (nothing in the cache yet) never waits for it.
    /// </summary>
    private void SetIcon() =>
        _icon = _options.Icon ?? Task.Run(() => StartupWork.Icon(_options.Assets, _options.Cache, _log));

    private void SetIconWhenMade()
    {
        if (_icon is not { IsCompleted: true } made) return;
        _icon = null;
        try
        {
            if (made.GetAwaiter().GetResult() is not { } rgba) return;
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
        StartupTrace.Mark("window-ready");
        if (_options.StartProblem?.GetAwaiter().GetResult() is { } problem)
        {
            // Found while the window opened: said as it would have been before it opened. Nothing has
            // started, so nothing is left to save: the process ends here rather than closing the window
            // it has only just opened, since a software GL driver can hang for ever joining its drawing
            // threads when a window is closed that soon (the player would see the line, then a program
            // that never ends).
            Console.Error.WriteLine(problem);
            Console.Error.Flush();
            Console.Out.Flush();
            Environment.Exit(2);
            return;
        }
        _modes.SyncViewport();
        _sprites = new SvgRasterizer(GraphicsDevice, _log, _options.Cache);
        _fonts = _options.Fonts?.GetAwaiter().GetResult() ?? new FontRenderer(AssetPaths.Font(_options.Assets));
        _renderer = new SceneRenderer(GraphicsDevice, _sprites, _fonts);
        var services = new DesktopServices(Audio!, _fonts.TextAdvance, _log, SetClipboard, _options.Assets, _options.Cache, _tidy, _options.FirstFrame?.Ready);
        try
        {
            _source = _buildWorld(services);
            _game = _source as IGameFrameSource;
            if (RemembersPlace && WindowPlaceSetting.Read(Prefs!) is { } place) _modes.Restore(place);
            if (_game is { Fullscreen: true }) SetFullscreen(true, remember: false);
            StartupTrace.Mark("world-attached");
        }
        catch (Exception ex)
        {
            _log.Error($"the game could not start: {ex.Message}");
            ExitCode = 2;
            Exit();
        }
    }

    /// <summary>
    /// The game's own window (not a script's, nor one taking a screenshot of the layout's size)
    /// opens where it was last closed.
    /// </summary>
    private bool RemembersPlace => _game is not null && _options.ScreenshotPath is null && _options.FixedStepSeconds is null;

    /// <summary>The preference store of the game running now.</summary>
    private Engine.Storage.PreferenceStore? Prefs =>
        World is { } w && w.IsProvided<App>() ? w.Provided<App>().Services.Prefs : null;

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (RemembersPlace && Prefs is { } prefs)
        {
            try { WindowPlaceSetting.Write(prefs, _modes.WindowedPlace); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Error($"window place not saved: {ex.Message}"); }
        }
        base.OnExiting(sender, args);
    }

    /// <summary>Puts text on the system clipboard; the reason when it was refused (the caller says it), else null.</summary>
    internal static string? SetClipboard(string text) => Sdl.SetClipboardText(text);

    /// <summary>The window's title reads in the language on show: ヴァルネシア, or Valnesia.</summary>
    private void SyncWindowTitle()
    {
        string title = World?.Language is ITextLanguage language && language is GameLanguage game ? game.T(Title) : Title;
        if (!ReferenceEquals(title, _shownTitle) && title != _shownTitle)
        {
            Window.Title = title;
            _shownTitle = title;
        }
    }

    private string? _shownTitle;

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
        SetIconWhenMade();
        if (World is null) { base.Update(gameTime); return; }
        SyncWindowTitle();
        float dt = _options.FixedStepSeconds
            ?? (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxFrameSeconds);

        if (!StepThisFrame(dt)) { base.Update(gameTime); return; }
        SyncPause();
        if (!_options.IgnoreUserInput)
        {
            _input!.Feed(World.Input, _paused);
            // Holding Ctrl skips messages already read, for as long as it is held.
            if (World.IsProvided<App>()) World.Provided<App>().SkipHeld = !_paused && _input.CtrlHeld;
        }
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
            if (_options.ScreenshotPath is not null) _capture.RequestUnlessPending(_options.ScreenshotPath);
        }
        base.Update(gameTime);
        FrameUpdated?.Invoke(this);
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
        if (!paused) _input!.CatchUpAfterPause(World!.Input);
    }

    private void OnKey(KeyAction action)
    {
        if (action.ToggleFullscreen) { SetFullscreen(!IsFullscreen); return; }
        // One pointer only: while the mouse holds something, a key's tap elsewhere would drop it.
        if (action.Game is { } key && !_input!.MouseHeld) _game?.Press(key);
    }

    /// <summary>The hovered button for the renderer, and the hand cursor over it.</summary>
    private void UpdateHover()
    {
        Button? hovered = null;
        if (!_paused && _input?.Mouse is { } px && Viewport.IsOnLayout(px))
            hovered = Hover.Find(World!, Viewport.ToReference(px));
        if (_renderer is not null)
        {
            _renderer.Hovered = hovered?.Element;
            var focus = World!.IsProvided<KeyFocus>() ? World.Provided<KeyFocus>() : null;
            _renderer.Focused = _paused ? null : focus?.Focused;
            _renderer.FocusCarrying = focus?.IsCarrying ?? false;
        }
        bool hand = hovered is not null;
        if (hand == _handCursor) return;
        _handCursor = hand;
        try { Mouse.SetCursor(hand ? MouseCursor.Hand : MouseCursor.Arrow); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException) { }
    }

    /// <summary>
    /// A frame is drawn only when it would look different from the one on screen: something in
    /// the tree moved, faded, changed its picture or text, a button was hovered or pressed, the
    /// window was resized or uncovered, or a frame is to be saved. Otherwise the last frame stays
    /// presented and the frame costs only its update. Play scripts in the window draw every frame.
    /// </summary>
    protected override bool BeginDraw()
    {
        if (!NeedsDraw()) return false;
        return base.BeginDraw();
    }

    private bool NeedsDraw()
    {
        bool exposed = _input?.TakeExposed() ?? false;
        if (World is null || _renderer is null || _options.FixedStepSeconds is not null) return true;
        _modes.SyncViewport();
        long fingerprint = FrameFingerprint.Of(World, _renderer.Hovered, Viewport, _renderer.Focused, _renderer.FocusCarrying);
        bool draw = exposed || _capture.Pending || _quitAfterThisFrame || _renderer.LastFrameProvisional
            || fingerprint != _drawnFingerprint || _runTime - _lastDrawRunTime >= StillRedrawSeconds;
        if (draw)
        {
            _drawnFingerprint = fingerprint;
            _lastDrawRunTime = _runTime;
        }
        return draw;
    }

    protected override void Draw(GameTime gameTime)
    {
        DrawnFrames++;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { TimedDraw(gameTime); }
        finally { LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds; }
    }

    private void TimedDraw(GameTime gameTime)
    {
        if (World is null || _renderer is null) { GraphicsDevice.Clear(Color.Black); base.Draw(gameTime); return; }
        // A picture asked for is taken of the scene as it is, begun or not.
        if (!HasBegun(World) && !_capture.Pending)
        {
            GraphicsDevice.Clear(Color.Black);
            base.Draw(gameTime);
            FrameDrawn?.Invoke(this);
            return;
        }
        _modes.SyncViewport();
        if (!_capture.SaveIfPending(GraphicsDevice, Viewport, () => _renderer.Draw(World, Viewport), GameTime)) ExitCode = 1;
        // This frame is the new screen's: what its first pass does not draw belongs to the one
        // left, and goes before the new screen's pictures are made.
        _renderer.Draw(World, Viewport, _tidy.TakeRequest() ? TidyAfterGathering : null);
        base.Draw(gameTime);
        _options.FirstFrame?.FrameDrawn();
        FrameDrawn?.Invoke(this);
    }

    private void TidyAfterGathering()
    {
        _sprites!.ReleaseUngathered();
        (Audio as MonoGameAudioBackend)?.LetGoOfIdleClips();
        Platform.MemoryTidy.ReturnGarbage();
    }

    /// <summary>
    /// Until the game has begun its start, every screen of its scene is still showing at once
    /// (the title, every stage, the gallery): nothing of that is drawn, nor rasterized.
    /// </summary>
    private static bool HasBegun(World world) => !world.IsProvided<App>() || world.Provided<App>().HasBegunStarting;

    protected override void EndDraw()
    {
        base.EndDraw();
        if (DrawnFrames == 1 && _options.FixedStepSeconds is null) IsFixedTimeStep = true;
        if (_quitAfterThisFrame) Exit();
    }

    protected override void UnloadContent()
    {
        _input?.Dispose();
        _input = null;
        _renderer?.Dispose();
        _sprites?.Dispose();
        _fonts?.Dispose();
        (Audio as IDisposable)?.Dispose();
        base.UnloadContent();
    }
}
