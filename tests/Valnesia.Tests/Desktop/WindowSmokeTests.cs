using System.Diagnostics;
using SkiaSharp;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>Starts the real program in a window on a virtual display and looks at what it drew.</summary>
public class WindowSmokeTests
{
    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>The cache folder the tests' games share, away from the user's own.</summary>
    internal static readonly string TestCacheHome = Path.Combine(Path.GetTempPath(), "valnesia-tests-cache");

    internal static (int code, string output) RunDesktop(IEnumerable<string> args, bool window, int timeoutMs = 120_000, IDictionary<string, string>? env = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Valnesia.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["XDG_CACHE_HOME"] = TestCacheHome;
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return window ? VirtualScreen.Run(psi, timeoutMs) : RunToEnd(psi, timeoutMs);
    }

    /// <summary>Runs a process to its end (killed, with all it started, past the timeout); its exit code and everything it printed.</summary>
    internal static (int code, string output) RunToEnd(ProcessStartInfo psi, int timeoutMs)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void The_program_opens_a_window_that_shows_the_title_saves_the_sound_flag_and_writes_the_share_picture()
    {
        Skip.If(FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var data = Directory.CreateTempSubdirectory("valnesia-smoke-").FullName;
        var shot = Path.Combine(data, "title.png");
        try
        {
            var (code, output) = RunDesktop(new[] { "--data-dir", data, "--skip-opening", "--screenshot", shot, "--quit-after", "2.5" }, window: true);
            Assert.True(code == 0, output);
            using var bmp = SKBitmap.Decode(shot);
            Assert.NotNull(bmp);
            Assert.True(bmp.Width >= 568 && bmp.Height >= 320, $"{bmp.Width}x{bmp.Height}");

            // The title is a lit picture, not a blank or a loading cover: many colours, and the
            // start button's cream plate where the layout puts it (right of centre, below the middle).
            var colours = new HashSet<uint>();
            for (int y = 0; y < bmp.Height; y += 7)
                for (int x = 0; x < bmp.Width; x += 7)
                    colours.Add((uint)bmp.GetPixel(x, y) >> 4 & 0x0F0F0F);
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: looks blank");
            float sx = bmp.Width / 1136f, sy = bmp.Height / 640f;
            // Average the plate between its left diamond and its label.
            long r = 0, g = 0, b = 0, n = 0;
            // The desktop build names no page of other games, so three buttons share the column
            // and the start button sits at 392 (not 350, where the first of four would be).
            for (int y = (int)(387 * sy); y <= (int)(397 * sy); y++)
                for (int x = (int)(782 * sx); x <= (int)(806 * sx); x++)
                {
                    var c = bmp.GetPixel(x, y);
                    r += c.Red; g += c.Green; b += c.Blue; n++;
                }
            (r, g, b) = (r / n, g / n, b / n);
            Assert.True(r > 220 && g > 205 && b > 170 && r >= b, $"start button plate colour ({r}, {g}, {b})");

            var prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
            Assert.Matches("\"EnabledAudio\"\\s*:\\s*1", prefs);

            // The share picture of a first start is drawn behind the title, a moment after its first frame.
            using var share = SKBitmap.Decode(Path.Combine(data, "sukusyo.png"));
            Assert.NotNull(share);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
