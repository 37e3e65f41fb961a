using System.Globalization;
using Valnesia.Desktop.Rendering;
using Valnesia.Engine.Services;

namespace Valnesia.Desktop;

public static class Program
{
    private const string Usage =
        "usage: Valnesia.Desktop --demo [--assets DIR] [--window-size WxH] [--resize-to WxH] [--screenshot FILE --quit-after SECONDS] [--print-start-time]";

    public static int Main(string[] args)
    {
        string? assetsArg = null, screenshot = null;
        double? quitAfter = null;
        (int W, int H)? windowSize = null, resizeTo = null;
        bool demo = false, printStart = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--demo": demo = true; break;
                case "--print-start-time": printStart = true; break;
                case "--assets": assetsArg = Value(); if (assetsArg is null) return Bad($"{a} needs a folder"); break;
                case "--screenshot": screenshot = Value(); if (screenshot is null) return Bad($"{a} needs a file"); break;
                case "--quit-after":
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var q) || q < 0) return Bad($"{a} needs a number of seconds");
                    quitAfter = q;
                    break;
                case "--window-size":
                    windowSize = ParseSize(Value());
                    if (windowSize is null) return Bad($"{a} needs a size like 1280x720");
                    break;
                case "--resize-to":
                    resizeTo = ParseSize(Value());
                    if (resizeTo is null) return Bad($"{a} needs a size like 1280x720");
                    break;
                default: return Bad($"unknown option {a}");
            }
        }
        if (!demo) return Bad("nothing to run");
        if (screenshot is not null && quitAfter is null) return Bad("--screenshot needs --quit-after");

        var log = new ConsoleLog();
        var assets = AssetPaths.Find(assetsArg);
        if (assets is null)
        {
            Console.Error.WriteLine(assetsArg is null
                ? "cannot find the assets folder (looked for Valnesia.sln above the program); give --assets DIR"
                : $"the assets folder {assetsArg} does not exist");
            return 2;
        }
        if (CheckSprites(assets) is { } bad)
        {
            Console.Error.WriteLine(bad);
            return 2;
        }

        var options = new DesktopGameOptions
        {
            Assets = assets,
            Log = log,
            ScreenshotPath = screenshot,
            QuitAfterSeconds = quitAfter,
            WindowWidth = windowSize?.W ?? 1136,
            WindowHeight = windowSize?.H ?? 640,
        };
        return RunWindow(options, DemoScene.Build, game =>
        {
            if (printStart)
                game.FirstFramePresented = at =>
                {
                    var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
                    Console.WriteLine($"first frame presented {(at - started).TotalMilliseconds:0} ms after the process started");
                };
            if (resizeTo is { } size)
            {
                bool done = false;
                game.FrameDrawn += g =>
                {
                    if (done || g.GameTime < 0.3) return;
                    done = true;
                    g.ResizeWindow(size.W, size.H);
                };
            }
        });
    }

    /// <summary>Opens the window and runs until it closes; a machine without a display gets one line, not a stack trace.</summary>
    public static int RunWindow(DesktopGameOptions options, Func<DesktopServices, Engine.Scene.World> build, Action<DesktopGame>? setup = null)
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
            return game.ExitCode;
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

    private static bool NoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Every sprite under assets/sprites must parse before the window opens; the first problem, or null.</summary>
    public static string? CheckSprites(string assets)
    {
        var dir = AssetPaths.Sprites(assets);
        if (!Directory.Exists(dir)) return null;
        foreach (var file in Directory.EnumerateFiles(dir, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (SvgRasterizer.Validate(file) is { } error)
                return $"sprite {Path.GetRelativePath(assets, file)}: {error}";
        return null;
    }

    private static (int, int)? ParseSize(string? s)
    {
        var parts = s?.Split('x');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)
            || w < 64 || h < 64 || w > 8192 || h > 8192) return null;
        return (w, h);
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
