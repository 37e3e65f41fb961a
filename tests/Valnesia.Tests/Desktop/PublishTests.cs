using System.Diagnostics;
using SkiaSharp;
using Valnesia.Desktop;
using Valnesia.Desktop.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Valnesia.Tests.Desktop;

/// <summary>The build a player is handed: published for one platform, copied elsewhere, started from there.</summary>
public class PublishTests
{
    private readonly ITestOutputHelper _out;
    public PublishTests(ITestOutputHelper output) => _out = output;

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Valnesia.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    internal static readonly int[] IconSizes = { 16, 32, 48, 64, 128, 256, 512 };

    /// <summary>
    /// The menu icons are the window icon's drawing at each size. After changing
    /// <c>assets/sprites/common/app_icon.svg</c>, write them anew with
    /// <c>VALNESIA_WRITE_ICONS=1 dotnet test --filter FullyQualifiedName~PublishTests</c>.
    /// </summary>
    [Fact]
    public void The_menu_icons_are_the_app_icon_drawn_at_each_size()
    {
        var root = RepoRoot();
        var svg = File.ReadAllText(Path.Combine(root, "assets", "sprites", "common", "app_icon.svg"));
        var folder = Path.Combine(root, "src", "Valnesia.Desktop", "Icons");
        bool write = Environment.GetEnvironmentVariable("VALNESIA_WRITE_ICONS") == "1";
        foreach (int size in IconSizes)
        {
            var rgba = SvgRasterizer.RasterizeToRgba(svg, size, size);
            DesktopGame.Unpremultiply(rgba);
            var path = Path.Combine(folder, $"valnesia-{size}.png");
            if (write)
            {
                using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bmp.GetPixels(), rgba.Length);
                using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(path, data.ToArray());
                continue;
            }
            Assert.True(File.Exists(path), $"{path} is missing: write the icons (see this test's summary)");
            using var saved = SKBitmap.Decode(path);
            Assert.Equal((size, size), (saved.Width, saved.Height));
            int worst = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var c = saved.GetPixel(x, y);
                    int i = (y * size + x) * 4;
                    // Colour only counts where it can be seen.
                    int d = Math.Abs(c.Alpha - rgba[i + 3]);
                    if (c.Alpha > 16)
                        d = Math.Max(d, Math.Max(Math.Abs(c.Red - rgba[i]), Math.Max(Math.Abs(c.Green - rgba[i + 1]), Math.Abs(c.Blue - rgba[i + 2]))));
                    worst = Math.Max(worst, d);
                }
            Assert.True(worst <= 8, $"{path} differs from the drawing by {worst}: write the icons anew (see this test's summary)");
        }
    }

    private static (int code, string output) Run(string file, IEnumerable<string> args, string workingDirectory, int timeoutMs, IDictionary<string, string>? env = null, bool window = false)
    {
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = WindowSmokeTests.TestCacheHome;
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return window ? VirtualScreen.Run(psi, timeoutMs) : WindowSmokeTests.RunToEnd(psi, timeoutMs);
    }

    /// <summary>
    /// Publishes for linux-x64 into a temporary folder, copies that folder to another place and
    /// starts it from a third folder on a virtual display: it must find its own assets and draw the title.
    /// </summary>
    [SkippableFact]
    public void The_published_linux_build_runs_from_a_copied_folder_and_draws_the_title()
    {
        Skip.If(WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "the published linux-x64 build only runs on 64-bit Linux on x64");
        var root = RepoRoot();
        var project = Path.Combine(root, "src", "Valnesia.Desktop");
        var place = Directory.CreateTempSubdirectory("valnesia-published-").FullName;
        try
        {
            // A fresh folder, so nothing left from an earlier publish can pass for part of this one;
            // the compiled pieces under obj/ are reused, so a second run only rebuilds what changed.
            var publishDir = Path.Combine(place, "published");
            var (pubCode, pubOut) = Run("dotnet",
                new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", publishDir, "--disable-build-servers", "-nodeReuse:false", "-v:q", "-nologo" },
                root, 600_000);
            Assert.True(pubCode == 0, pubOut);

            var game = Path.Combine(place, "Valnesia");
            CopyTree(publishDir, game);
            var files = Directory.GetFiles(game, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(game, f)).ToList();
            long bytes = files.Sum(f => new FileInfo(Path.Combine(game, f)).Length);
            _out.WriteLine($"published linux-x64: {files.Count} files, {bytes / (1024.0 * 1024.0):F1} MB");

            Assert.DoesNotContain(files, f => f.EndsWith(".pdb", StringComparison.Ordinal));
            // Only this platform's native libraries: nothing for Windows or macOS, no runtimes/ tree.
            Assert.DoesNotContain(files, f => f.EndsWith(".dylib", StringComparison.Ordinal) || f.StartsWith("runtimes", StringComparison.Ordinal)
                || (f.EndsWith(".dll", StringComparison.Ordinal) && !IsManaged(Path.Combine(game, f))));
            foreach (var needed in new[] { "Valnesia.Desktop", "libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "LICENSE", "README.txt",
                         "valnesia.desktop", "install-desktop-entry.sh", Path.Combine("assets", "scenes", "main.json"),
                         Path.Combine("assets", "fonts", "MTLmr3m.ttf") }
                         .Concat(IconSizes.Select(s => Path.Combine("icons", $"valnesia-{s}.png"))))
                Assert.Contains(needed, files);

            // The menu entry installs for this user and points at the copy, wherever it is.
            var xdg = Path.Combine(place, "xdg");
            var (instCode, instOut) = Run(Path.Combine(game, "install-desktop-entry.sh"), Array.Empty<string>(), place, 30_000,
                new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg });
            Assert.True(instCode == 0, instOut);
            Assert.Contains($"Exec=\"{Path.Combine(game, "Valnesia.Desktop")}\"", File.ReadAllLines(Path.Combine(xdg, "applications", "valnesia.desktop")));
            Assert.True(File.Exists(Path.Combine(xdg, "icons", "hicolor", "256x256", "apps", "valnesia.png")));

            var elsewhere = Directory.CreateDirectory(Path.Combine(place, "elsewhere")).FullName;
            var data = Path.Combine(place, "data");
            var shot = Path.Combine(place, "title.png");
            var (code, output) = Run(Path.Combine(game, "Valnesia.Desktop"),
                new[] { "--data-dir", data, "--skip-opening", "--screenshot", shot, "--quit-after", "2.5" },
                elsewhere, 120_000, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" }, window: true);
            Assert.True(code == 0, output);
            using var bmp = SKBitmap.Decode(shot);
            Assert.NotNull(bmp);
            var colours = new HashSet<uint>();
            for (int y = 0; y < bmp.Height; y += 7)
                for (int x = 0; x < bmp.Width; x += 7)
                    colours.Add((uint)bmp.GetPixel(x, y) >> 4 & 0x0F0F0F);
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: looks blank\n{output}");
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), output);
        }
        finally
        {
            Directory.Delete(place, true);
        }
    }

    private static bool IsManaged(string dll)
    {
        try { System.Reflection.AssemblyName.GetAssemblyName(dll); return true; }
        catch (BadImageFormatException) { return false; }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
