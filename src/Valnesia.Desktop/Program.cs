using Valnesia.Desktop.Platform;
using Valnesia.Engine.Audio;
using Valnesia.Engine.Audio.Synth;
using Valnesia.Engine.Scene;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;

namespace Valnesia.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        NativeHeap.PreferReturningMemory();
        var (o, error) = CommandLine.Parse(args);
        if (o is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("(Valnesia.Desktop --help lists the options and what each does)");
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (o.Version)
        {
            Console.WriteLine($"{GameIdentity.AppName} {CommandLine.Version}");
            return 0;
        }
        if (o.RenderSound is { } sound) return HeadlessCommands.RenderSound(sound.Source, sound.Output, Console.Out, Console.Error);
        if (o.Bench == "empty-window") return BenchMode.RunEmptyWindow();
        if (o.Bench == "idle-empty") return BenchMode.RunEmptyWindow(idle: true);
        StartupTrace.Enabled = o.Bench == "start";
        StartupTrace.Mark("main");
        var log = new ConsoleLog(GameIdentity.LogPrefix);
        if (o.SaveLoop) return HeadlessCommands.RunSaveLoop(o);

        // Everything a player can put right is checked before the sound device is opened: its
        // library is slow to open and talks a lot when there is nothing to open.
        bool window = o.MonkeyActions is null && !(o.PlayFile is not null && o.Headless);
        if (window && DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        var assetsDir = o.AssetsDir is not null ? Path.GetFullPath(o.AssetsDir) : AssetPaths.InBundle() ?? GameAssets.Locate();
        if (AssetsProblem(assetsDir, o.AssetsDir) is { } noAssets)
        {
            Console.Error.WriteLine($"cannot start: {noAssets}");
            return 2;
        }

        if (!window)
        {
            // Tools without a window: everything is read and checked before they begin.
            var checkedAssets = StartupWork.Prepare(assetsDir, log, cache: null);
            if (checkedAssets.Problem is { } problem)
            {
                Console.Error.WriteLine($"cannot start: {problem}");
                return 2;
            }
            if (o.MonkeyActions is not null) return HeadlessCommands.RunMonkey(o, checkedAssets.Assets!);
            return RunPlayScript(o, checkedAssets.Assets!, log);
        }

        // The window and its graphics device take most of a start, and need none of the game's
        // files: they open on this thread while the assets are read and checked on another, and
        // the sound device opens once the checks have passed.
        var cache = StartupWork.OpenCache(log);
        var icon = Task.Run(() => StartupWork.Icon(assetsDir, cache, log));
        // A play script runs the game without the window's start: nothing waits for a first frame.
        var firstFrame = new AfterFirstFrame();
        if (o.PlayFile is not null) firstFrame.Open();
        var prepared = Task.Run(() => StartupWork.Prepare(assetsDir, log, cache, withFont: o.PlayFile is null, behind: firstFrame.Ready));
        if (ResolveDataFolder(o.DataDir, out var dataProblem) is not { } dataDir)
        {
            // The assets' problem, if there is one, is the one to put right first.
            Console.Error.WriteLine(prepared.Result.Problem is { } first ? $"cannot start: {first}" : dataProblem);
            return 2;
        }
        if (o.PlayFile is not null)
        {
            var ready = prepared.Result;
            if (ready.Problem is { } problem)
            {
                Console.Error.WriteLine($"cannot start: {problem}");
                return 2;
            }
            return RunPlayScript(o, ready.Assets!, log);
        }
        var audio = prepared.ContinueWith(t =>
        {
            if (t.Result.Problem is not null) return (IAudioBackend)new RecordingAudioBackend("not opened: the game did not start");
            var opened = Audio.MonoGameAudioBackend.CreateOrSilent(log);
            StartupTrace.Mark("audio-opened");
            return opened;
        }, TaskScheduler.Default);
        // The game itself is built there too, laid out with the font the window will draw with.
        var tidy = new MemoryTidy();
        var session = audio.ContinueWith(t =>
        {
            var ready = prepared.Result;
            if (ready.Problem is not null) return null;
            var services = new DesktopServices(t.Result, ready.Fonts!.Advance, log, DesktopGame.SetClipboard, assetsDir, cache, tidy, firstFrame.Ready);
            var built = NewSession(ready.Assets!, dataDir, o, log, services, ready.Scene!);
            // The title's own start (its saved progress read, its screens laid out, its music
            // begun) happens here as well, in the few frames it takes up to the one that takes
            // taps, while the window is still opening: the window's first frame is the title.
            for (int i = 0; i < TitleStartSteps && !(built.App.IsStarted && !built.App.loading.ActiveSelf); i++) built.Step(TitleStartStep);
            StartupTrace.Mark("session-built");
            return built;
        }, TaskScheduler.Default);
        var options = new DesktopGameOptions
        {
            Assets = assetsDir,
            Log = log,
            ScreenshotPath = o.ScreenshotPath,
            QuitAfterSeconds = o.QuitAfterSeconds,
            AudioOpening = audio,
            Icon = icon,
            Cache = cache,
            Tidy = tidy,
            FirstFrame = firstFrame,
            Fonts = prepared.ContinueWith(t => t.Result.Fonts, TaskScheduler.Default),
            StartProblem = prepared.ContinueWith(t => t.Result.Problem is { } problem ? $"cannot start: {problem}" : null, TaskScheduler.Default),
        };
        if (cache is not null) StartupWork.TrimLater(cache);
        return RunWindow(options, _ => new SessionFrameSource(session.GetAwaiter().GetResult()!), o.Bench is { } bench ? w => BenchMode.Attach(w, bench) : null);
    }

    /// <summary>Most frames the title's start may take before the window has its first frame, and the length of each.</summary>
    private const int TitleStartSteps = 8;
    private const float TitleStartStep = 1f / 60;

    /// <summary>The data folder, made if missing; null after one line to the terminal saying why there is none.</summary>
    internal static string? ResolveDataFolder(string? given)
    {
        var dir = ResolveDataFolder(given, out var problem);
        if (dir is null) Console.Error.WriteLine(problem);
        return dir;
    }

    /// <summary>The data folder, made if missing; null, with the one line saying why, when there is none.</summary>
    private static string? ResolveDataFolder(string? given, out string? problem)
    {
        problem = null;
        try
        {
            return DataFolder.Resolve(given, GameIdentity.AppName);
        }
        catch (DataFolderException ex)
        {
            problem = ex.Message;
        }
        catch (ArgumentException ex)
        {
            problem = $"cannot use the data folder: {ex.Message}";
        }
        return null;
    }

    /// <summary>Why the assets folder cannot be used, naming the folder the player gave (or the places looked in).</summary>
    internal static string? AssetsProblem(string assetsDir, string? given)
    {
        var main = Path.Combine(assetsDir, "scenes", "main.json");
        if (File.Exists(main)) return null;
        if (given is not null)
            return Directory.Exists(assetsDir)
                ? $"the assets folder {given} holds no scenes/main.json (is it the game's assets folder?)"
                : $"the assets folder {given} does not exist";
        return $"the game's assets folder is missing: it belongs beside the program ({Path.Combine(AppContext.BaseDirectory, "assets")}); give another with --assets DIR";
    }

    private static GameSession NewSession(GameAssets assets, string dataDir, Options o, ILog log, DesktopServices desktop, GameSession.LoadedScene scene) =>
        new(assets, () => new GameServices
        {
            Log = log,
            Prefs = new PreferenceStore(dataDir, log),
            DataFolder = dataDir,
            Audio = desktop.Audio,
            Platform = new DesktopPlatform(desktop.SetClipboard, log, desktop.Cache, desktop.Tidy, desktop.Behind),
            Bgm = assets.Bgm,
            Se = assets.Se,
            Debug = o.Debug,
            LanguageChoice = o.Language,
            SystemLanguage = Platform.SystemLanguage.Detect(),
        }, scene);

    /// <summary>A game session as the window's frame source, with its keys, its pause and the full-screen setting in its store.</summary>
    private sealed class SessionFrameSource : IGameFrameSource
    {
        private readonly FullscreenSetting _fullscreen;

        public SessionFrameSource(GameSession session)
        {
            Session = session;
            _fullscreen = new FullscreenSetting(session);
        }

        public GameSession Session { get; }
        public World World => Session.World;
        public void Step(float deltaTime) => Session.Step(deltaTime);
        public bool Press(GameKey key) => Session.Keys.Press(key);
        public bool Paused { get => Session.Paused; set => Session.Paused = value; }
        public bool Fullscreen { get => _fullscreen.Value; set => _fullscreen.Value = value; }
    }

    private static int RunPlayScript(Options o, GameAssets assets, ILog log)
    {
        string script;
        try { script = File.ReadAllText(o.PlayFile!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read the play script {o.PlayFile}: {ex.Message}");
            return 2;
        }
        bool fresh = o.DataDir is null;
        var dataDir = fresh ? Directory.CreateTempSubdirectory("valnesia-play-").FullName : ResolveDataFolder(o.DataDir);
        if (dataDir is null) return 2;
        // Errors (a save that failed, above all) reach the terminal with or without --log.
        var gameLog = o.Debug.EnableLog ? log : new ErrorsAlsoTo(new MemoryLog(), Console.Error, GameIdentity.LogPrefix);
        try
        {
            if (o.Headless)
            {
                var game = new HeadlessGame(dataDir, o.Debug, assets, gameLog, language: o.Language);
                if (o.Bench == "back") BenchMode.PrintWaysBack(game);
                return new PlayScriptRunner(game, Console.Out, timed: o.Timed).Run(script, Path.GetFileName(o.PlayFile!));
            }
            int played = PlayInWindow(o, assets, dataDir, gameLog, script);
            if (o.Bench == "memory") BenchMode.PrintMemory("played");
            return played;
        }
        finally
        {
            if (fresh) try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The script runs on its own thread but never at the same time as the game: it asks for a
    /// frame, the window steps and draws it, and only then does the script go on.
    /// </summary>
    private static int PlayInWindow(Options o, GameAssets assets, string dataDir, ILog log, string script)
    {
        var request = new SemaphoreSlim(0);
        var done = new SemaphoreSlim(0);
        var saved = new SemaphoreSlim(0);
        int exit = 1;
        HeadlessGame? game = null;
        var options = new DesktopGameOptions
        {
            Assets = assets.Root, Log = log, FixedStepSeconds = Engine.Headless.HeadlessDriver.FrameStep, PauseWhenInactive = false,
            Cache = StartupWork.OpenCache(new ConsoleLog(GameIdentity.LogPrefix)),
            // The script is the only player: the real mouse and keyboard are left out.
            IgnoreUserInput = true,
        };
        bool stepped = false;
        var finished = 0; // set by the script thread when its run is over
        Thread? runner = null;
        return RunWindow(options, services =>
        {
            game = new HeadlessGame(dataDir, o.Debug, assets, log, audio: services.Audio, language: o.Language,
                platform: new DesktopPlatform(services.SetClipboard, log, services.Cache, services.Tidy),
                wrapStep: _ => _ => { request.Release(); done.Wait(); });
            if (o.Bench == "back") BenchMode.PrintWaysBack(game);
            // As in the game's own start: what loading left behind goes before the first frame.
            MemoryTidy.CollectGarbage();
            return new PlayFrameSource(game, () => stepped = true);
        }, w =>
        {
            w.StepThisFrame = _ =>
            {
                if (runner is null)
                {
                    runner = new Thread(() =>
                    {
                        exit = new PlayScriptRunner(game!, Console.Out, file =>
                        {
                            // The picture is of this moment: the window draws it before the script goes on.
                            w.CaptureNextFrame(file);
                            saved.Wait();
                        }, o.Timed).Run(script, Path.GetFileName(o.PlayFile!));
                        Volatile.Write(ref finished, 1);
                        request.Release(); // wake the window to close
                    }) { IsBackground = true, Name = "play script" };
                    runner.Start();
                }
                if (w.CapturePending) return false;
                if (Volatile.Read(ref finished) == 1) { w.Exit(); return false; }
                if (!request.Wait(TimeSpan.FromMilliseconds(200))) return false;
                // The script's last request may be the one that says it is over.
                if (Volatile.Read(ref finished) == 1) { w.Exit(); return false; }
                return true;
            };
            w.FrameSaved += _ => saved.Release();
            w.FrameDrawn += _ =>
            {
                if (!stepped) return;
                stepped = false;
                done.Release();
            };
        }, () => exit);
    }

    private sealed class PlayFrameSource : IFrameSource
    {
        private readonly HeadlessGame _game;
        private readonly Action _stepped;
        public PlayFrameSource(HeadlessGame game, Action stepped) { _game = game; _stepped = stepped; }
        public World World => _game.World;
        public void Step(float deltaTime)
        {
            _game.Session.Step(deltaTime);
            _stepped();
        }
    }

    /// <summary>Opens the window and runs until it closes; a machine without a display gets one line, not a stack trace.</summary>
    public static int RunWindow(DesktopGameOptions options, Func<DesktopServices, IFrameSource> build, Action<DesktopGame>? setup = null, Func<int>? exitCode = null)
    {
        // Without a display SDL quietly falls back to drawing off screen, which would leave a
        // player looking at nothing; that fallback is only for whoever asks for it by name.
        if (OperatingSystem.IsLinux() && NoDisplay() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }
        DesktopGame? game = null;
        try
        {
            game = new DesktopGame(options, build);
            setup?.Invoke(game);
            game.Run();
            return game.ExitCode != 0 ? game.ExitCode : exitCode?.Invoke() ?? 0;
        }
        catch (Exception ex) when (game is null || game.World is null)
        {
            Console.Error.WriteLine(OperatingSystem.IsLinux() && NoDisplay()
                ? NoDisplayMessage
                : $"cannot open a window: {ex.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        finally
        {
            game?.Dispose();
        }
    }

    private const string NoDisplayMessage = "cannot open a window: no display (is DISPLAY set?)";

    /// <summary>One line when no window can open on this machine, before anything else is tried.</summary>
    internal static string? DisplayProblem() =>
        OperatingSystem.IsLinux() && NoDisplay() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))
            ? NoDisplayMessage
            : X11Check.Problem();

    private static bool NoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
