using System.Diagnostics;
using SkiaSharp;
using Valnesia.Desktop;
using Valnesia.Desktop.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Valnesia.Tests.Desktop;

/// <summary>The build a player is handed: published for one platform, copied elsewhere, started from there.</summary>
public class PublishTests : IClassFixture<PublishedBuilds>
{
    private readonly ITestOutputHelper _out;
    private readonly PublishedBuilds _builds;
    public PublishTests(ITestOutputHelper output, PublishedBuilds builds)
    {
        _out = output;
        _builds = builds;
    }

    /// <summary>
    /// Climbs from the test's base directory until a folder holds the solution file, and throws
    /// once it has passed the topmost folder.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Valnesia.sln"))) return dir.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>
    /// Both tests use this list: a size added here needs its PNG in the Icons folder and in the
    /// published icons folder.
    /// </summary>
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
        // Only the exact value 1 writes. Every size is then saved and skipped over, so such a run
        // compares nothing.
        bool write = Environment.GetEnvironmentVariable("VALNESIA_WRITE_ICONS") == "1";
        foreach (int size in IconSizes)
        {
            var rgba = SvgRasterizer.RasterizeToRgba(svg, size, size);
            // Turned to straight alpha in place, because the PNG is written as Unpremul and
            // GetPixel returns colours that way.
            DesktopGame.Unpremultiply(rgba);
            var path = Path.Combine(folder, $"valnesia-{size}.png");
            if (write)
            {
                using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                // One flat copy works because rows of this bitmap are exactly size * 4 bytes, the
                // same as in the array.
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
                    // Four bytes per pixel, row by row: at size 16, pixel (3, 2) starts at (2 * 16
                    // + 3) * 4 = 140.
                    int i = (y * size + x) * 4;
                    // Colour only counts where it can be seen.
                    int d = Math.Abs(c.Alpha - rgba[i + 3]);
                    // At an alpha of 16 or less only the alpha difference counts. Otherwise d is
                    // the largest difference of the four channels, and worst keeps the largest of
                    // the whole picture.
                    if (c.Alpha > 16)
                        d = Math.Max(d, Math.Max(Math.Abs(c.Red - rgba[i]), Math.Max(Math.Abs(c.Green - rgba[i + 1]), Math.Abs(c.Blue - rgba[i + 2]))));
                    worst = Math.Max(worst, d);
                }
            Assert.True(worst <= 8, $"{path} differs from the drawing by {worst}: write the icons anew (see this test's summary)");
        }
    }

    /// <summary>
    /// The program's icon on Windows (.ico) and in the macOS bundle (.icns) holds the menu icons'
    /// PNG files unchanged; written anew with the menu icons (see the test above).
    /// </summary>
    [Fact]
    public void The_windows_and_macos_icons_hold_the_menu_icons()
    {
        var folder = Path.Combine(RepoRoot(), "src", "Valnesia.Desktop", "Icons");
        byte[] Png(int size) => File.ReadAllBytes(Path.Combine(folder, $"valnesia-{size}.png"));
        var ico = Path.Combine(folder, "valnesia.ico");
        var icns = Path.Combine(folder, "valnesia.icns");
        if (Environment.GetEnvironmentVariable("VALNESIA_WRITE_ICONS") == "1")
        {
            File.WriteAllBytes(ico, IconContainers.Ico(Png));
            File.WriteAllBytes(icns, IconContainers.Icns(Png));
        }
        var icoImages = IconContainers.ReadIco(File.ReadAllBytes(ico));
        Assert.Equal(IconContainers.IcoSizes, icoImages.Keys.Order());
        foreach (var (size, png) in icoImages) Assert.True(png.AsSpan().SequenceEqual(Png(size)), $"the {size} px image of {ico} is not the menu icon: write the icons anew");
        var chunks = IconContainers.ReadIcns(File.ReadAllBytes(icns));
        Assert.Equal(IconContainers.IcnsChunks.Select(c => c.Type).Order(StringComparer.Ordinal), chunks.Keys.Order(StringComparer.Ordinal));
        foreach (var (type, pixels) in IconContainers.IcnsChunks)
            Assert.True(chunks[type].AsSpan().SequenceEqual(Png(pixels)), $"the {type} chunk of {icns} is not the {pixels} px menu icon: write the icons anew");
    }

    /// <summary>
    /// Arguments go in one by one, so paths with spaces need no quoting. The caller's env is
    /// applied after the cache folder and can override it. The result is the exit code and the
    /// output, which the asserts use as their message.
    /// </summary>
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

    private static string[] Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Publishes for linux-x64, unpacks the archive made beside the folder into a folder whose
    /// name holds a space, an ampersand, quotes, a dollar, a backquote, a backslash and a percent
    /// sign, installs the menu entry from there, and starts it from a third folder on a virtual
    /// display: it must find its own assets and draw the title, compiling no code of its own at
    /// run time (the runtime's compiler says what it compiled).
    /// </summary>
    [SkippableFact]
    public void The_published_linux_build_unpacks_installs_its_menu_entry_and_draws_the_title()
    {
        Skip.If(WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "the published linux-x64 build only runs on 64-bit Linux on x64");
        var published = _builds.Folder("linux-x64");
        var place = _builds.Scratch("linux-run");
        var files = Files(published);
        _out.WriteLine($"published linux-x64: {files.Length} files, {files.Sum(f => new FileInfo(Path.Combine(published, f)).Length) / (1024.0 * 1024.0):F1} MB");
        Assert.DoesNotContain(files, f => f.EndsWith(".pdb", StringComparison.Ordinal));
        // Only this platform's native libraries: nothing for Windows or macOS, no runtimes/ tree.
        Assert.DoesNotContain(files, f => f.EndsWith(".dylib", StringComparison.Ordinal) || f.StartsWith("runtimes", StringComparison.Ordinal)
            || (f.EndsWith(".dll", StringComparison.Ordinal) && !IsManaged(Path.Combine(published, f))));
        foreach (var needed in new[] { "Valnesia.Desktop", "libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "LICENSE", "THIRD-PARTY-NOTICES.txt", "README.txt",
                     "valnesia.desktop", "install-desktop-entry.sh", "assets/scenes/main.json", "assets/fonts/MTLmr3m.ttf" }
                     .Concat(IconSizes.Select(s => $"icons/valnesia-{s}.png")))
            Assert.Contains(needed, files);

        // The archive beside the folder holds it under Valnesia/, modes and all.
        var archive = Path.Combine(Path.GetDirectoryName(published)!, "Valnesia-" + CommandLine.Version + "-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), $"no {archive}");
        var awkward = Directory.CreateDirectory(Path.Combine(place, "Val nesia & \"q\" 'a' $HOME `x` \\b %f")).FullName;
        // Unpacked from inside the folder: tar reads backslash escapes in the name given to -C.
        var (tarCode, tarOut) = Run("tar", new[] { "-xzf", archive }, awkward, 60_000);
        Assert.True(tarCode == 0, tarOut);
        var game = Path.Combine(awkward, "Valnesia");
        Assert.Equal(files, Files(game));

        // The menu entry installs for this user and points at the unpacked copy, whatever its name.
        var xdg = Path.Combine(place, "xdg");
        var (instCode, instOut) = Run(Path.Combine(game, "install-desktop-entry.sh"), Array.Empty<string>(), place, 30_000,
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg });
        Assert.True(instCode == 0, instOut);
        var exec = File.ReadAllLines(Path.Combine(xdg, "applications", "valnesia.desktop")).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.Equal(new[] { Path.Combine(game, "Valnesia.Desktop") }, DesktopEntryExec.Arguments(exec["Exec=".Length..]));
        Assert.True(File.Exists(Path.Combine(xdg, "icons", "hicolor", "256x256", "apps", "valnesia.png")));

        var elsewhere = Directory.CreateDirectory(Path.Combine(place, "elsewhere")).FullName;
        var data = Path.Combine(place, "data");
        var shot = Path.Combine(place, "title.png");
        var compiled = Path.Combine(place, "compiled.txt");
        var (code, output) = Run(Path.Combine(game, "Valnesia.Desktop"),
            new[] { "--data-dir", data, "--skip-opening", "--screenshot", shot, "--quit-after", "2.5" },
            elsewhere, 120_000, new Dictionary<string, string>
            {
                ["ALSOFT_DRIVERS"] = "null",
                // The runtime's compiler lists every method it compiles (a diagnostic of its own, not a setting of the game).
                ["DOTNET_JitStdOutFile"] = compiled, ["DOTNET_JitDisasmSummary"] = "1",
            }, window: true);
        Assert.True(code == 0, output);
        AssertTitle(shot, output);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), output);
        AssertNothingGenerated(compiled);
    }

    /// <summary>
    /// Code made at run time shows as methods of "(dynamicClass)". The interop stubs the runtime
    /// makes for native calls are its own and sound everywhere; anything else (a reflection call's
    /// stub, an emitted accessor) is code the precompiled build should not need.
    /// </summary>
    private static void AssertNothingGenerated(string compiledList)
    {
        Assert.True(File.Exists(compiledList), "the runtime's compiler wrote no list: the check would see nothing");
        var lines = File.ReadAllLines(compiledList);
        Assert.Contains(lines, l => l.Contains("JIT compiled", StringComparison.Ordinal));
        var made = lines.Where(l => l.Contains("(dynamicClass):", StringComparison.Ordinal) && !l.Contains("(dynamicClass):IL_STUB", StringComparison.Ordinal)).ToList();
        Assert.True(made.Count == 0, "made at run time:\n" + string.Join("\n", made));
    }

    private static void AssertTitle(string shot, string output)
    {
        using var bmp = SKBitmap.Decode(shot);
        Assert.True(bmp is not null, $"no picture at {shot}\n{output}");
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 7)
            for (int x = 0; x < bmp.Width; x += 7)
                colours.Add((uint)bmp.GetPixel(x, y) >> 4 & 0x0F0F0F);
        Assert.True(colours.Count > 40, $"only {colours.Count} colours: looks blank\n{output}");
    }

    /// <summary>
    /// The published linux build, on a system whose ICU libraries are hidden, plays every kept
    /// play script with its approved transcript: its Japanese text is laid out, compared and
    /// written as in the tests' own runs (which have the system's ICU).
    /// </summary>
    [SkippableFact]
    public void The_published_linux_build_plays_without_icu()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "the published linux-x64 build only runs on 64-bit Linux on x64");
        // Where the dynamic loader finds libraries (merged or not: /lib may be a link to /usr/lib).
        var icu = new[] { "/lib", "/lib64", "/usr/lib", "/usr/lib64", "/lib/x86_64-linux-gnu", "/usr/lib/x86_64-linux-gnu", "/usr/local/lib" }
            .Where(Directory.Exists).SelectMany(d => Directory.GetFiles(d, "libicu*.so*"))
            .Select(f => new FileInfo(f)).Where(f => f.LinkTarget is null).Select(f => f.FullName).Distinct().ToArray();
        // A mount namespace of its own covers each ICU library with an empty file, for this run only.
        var unshare = WindowSmokeTests.FindOnPath("unshare");
        Skip.If(unshare is null, "unshare is not installed");
        var asRoot = Environment.UserName == "root";
        var nsArgs = asRoot ? new[] { "-m" } : new[] { "-r", "-m" };
        var (probe, probeOut) = Run(unshare!, nsArgs.Concat(new[] { "true" }), Path.GetTempPath(), 30_000);
        Skip.If(probe != 0, $"no mount namespace for this user: {probeOut}");
        var game = Path.Combine(_builds.Folder("linux-x64"), "Valnesia.Desktop");
        var scripts = Path.Combine(RepoRoot(), "tests", "playscripts");
        var results = _builds.Scratch("no-icu");
        var hide = string.Concat(icu.Select(f => $"mount --bind /dev/null '{f}' && "));
        // Each kept script, by the name the suite gives it, its transcript to a file of its own.
        var each = "cd \"$1\" && for f in *.play; do \"$0\" --headless --play \"$f\" --timed > \"$2/${f%.play}.transcript\" 2>&1; done";
        var (code, output) = Run(unshare!, nsArgs.Concat(new[] { "sh", "-c", hide + each, game, scripts, results }), Path.GetTempPath(), 600_000);
        _out.WriteLine($"{icu.Length} ICU files hidden");
        Assert.True(code == 0, output);
        var approved = Directory.GetFiles(scripts, "*.transcript");
        Assert.NotEmpty(approved);
        foreach (var file in approved)
        {
            var played = Path.Combine(results, Path.GetFileName(file));
            Assert.True(File.Exists(played), $"{Path.GetFileName(file)} was not played");
            Assert.True(File.ReadAllText(file) == File.ReadAllText(played), $"{Path.GetFileName(file)} differs without ICU:\n{File.ReadAllText(played)}");
        }
        // The hiding holds: the SDK's own program, which needs ICU, cannot start there.
        if (icu.Length > 0 && WindowSmokeTests.FindOnPath("dotnet") is { } dotnet)
        {
            var (sdkCode, _) = Run(unshare!, nsArgs.Concat(new[] { "sh", "-c", hide + "exec \"$0\" \"$@\"", dotnet, "--version" }), Path.GetTempPath(), 60_000);
            Assert.NotEqual(0, sdkCode);
        }
    }

    /// <summary>What the player reads when no window can open, and how fast: one line of ours, exit 1.</summary>
    public static IEnumerable<object[]> DisplayFaults() => new[]
    {
        new object[] { "a display nobody serves", "does not answer" },
        new object[] { "a display that accepts and never answers", "does not answer" },
        new object[] { "a display that refuses the program", "refuses this program" },
        new object[] { "a display without an OpenGL driver", "no working OpenGL driver" },
    };

    [SkippableTheory]
    [MemberData(nameof(DisplayFaults))]
    public void A_display_the_game_cannot_use_gets_one_line_and_exit_1(string fault, string named)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64,
            "the published linux-x64 build only runs on 64-bit Linux on x64");
        bool underXvfb = fault.Contains("refuses") || fault.Contains("OpenGL");
        Skip.If(underXvfb && WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var game = Path.Combine(_builds.Folder("linux-x64"), "Valnesia.Desktop");
        var data = _builds.Scratch("display-" + fault.Replace(' ', '-'));
        var args = new[] { "--data-dir", data, "--skip-opening", "--quit-after", "30" };
        var env = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null", ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" };
        System.Net.Sockets.TcpListener? silent = null;
        var clock = Stopwatch.StartNew();
        (int code, string output) result;
        try
        {
            if (fault == "a display nobody serves")
            {
                int n = Enumerable.Range(50, 200).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));
                env["DISPLAY"] = $":{n}";
                result = Run(game, args, data, 60_000, env);
            }
            else if (fault == "a display that accepts and never answers")
            {
                // X displays on TCP are at port 6000 + the display's number.
                int n = Enumerable.Range(60, 200).First(i => { try { var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + i); l.Start(); silent = l; return true; } catch (System.Net.Sockets.SocketException) { return false; } });
                env["DISPLAY"] = $"127.0.0.1:{n}";
                result = Run(game, args, data, 60_000, env);
            }
            else
            {
                // The virtual screen hands its command its own authority file: the game is started with another.
                var empty = Directory.CreateDirectory(Path.Combine(data, "no-drivers")).FullName;
                var inner = fault.Contains("refuses") ? new[] { "env", "XAUTHORITY=" + Path.Combine(data, "no-such-authority") } : new[] { "env", "LIBGL_DRIVERS_PATH=" + empty, "LIBGL_ALWAYS_SOFTWARE=1" };
                result = Run("env", inner.Concat(new[] { game }).Concat(args), data, 60_000, env, window: true);
            }
        }
        finally
        {
            silent?.Stop();
        }
        clock.Stop();
        var (code, output) = result;
        Assert.True(code == 1, $"{fault}: exit {code}\n{output}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(underXvfb ? 30 : 10), $"{fault}: {clock.Elapsed.TotalSeconds:F1} s");
        var ours = output.Split('\n').Where(l => l.StartsWith("cannot open a window: ", StringComparison.Ordinal)).ToList();
        Assert.True(ours.Count == 1 && ours[0].Contains(named, StringComparison.Ordinal), $"{fault}: expected one line naming \"{named}\"\n{output}");
        Assert.DoesNotContain("X Error of failed request", output);
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>Every managed assembly and native library of each published folder is a component named in the notices beside the program.</summary>
    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void Every_published_library_is_covered_by_the_notices_and_nothing_unneeded_ships(string rid)
    {
        var published = _builds.Folder(rid);
        var program = rid.StartsWith("osx", StringComparison.Ordinal) ? Path.Combine(published, "Valnesia.app", "Contents", "MacOS") : published;
        var beside = rid.StartsWith("osx", StringComparison.Ordinal) ? Path.Combine(published, "Valnesia.app", "Contents", "Resources") : published;
        var notices = File.ReadAllText(Path.Combine(beside, "THIRD-PARTY-NOTICES.txt"));
        Assert.Equal(File.ReadAllText(Path.Combine(RepoRoot(), "src", "Valnesia.Desktop", "THIRD-PARTY-NOTICES.txt")), notices);
        var patterns = notices.Split('\n').Where(l => l.StartsWith("Files: ", StringComparison.Ordinal))
            .SelectMany(l => l["Files: ".Length..].Split(", ", StringSplitOptions.TrimEntries)).ToList();
        Assert.NotEmpty(patterns);
        // The game's own assemblies are under LICENSE.
        bool Ours(string f) => f.StartsWith("Valnesia", StringComparison.Ordinal) && f.EndsWith(".dll", StringComparison.Ordinal) && f != "Valnesia.Desktop.r2r.dll";
        var libraries = Files(program).Where(f => !f.Contains('/') && IsLibraryOrProgram(Path.Combine(program, f))).ToList();
        Assert.Contains(libraries, f => f.StartsWith("MonoGame", StringComparison.Ordinal));
        Assert.Contains(libraries, Ours);
        var uncovered = libraries.Where(f => !Ours(f) && !patterns.Any(p => Matches(p, f))).ToList();
        Assert.True(uncovered.Count == 0, $"{rid}: not in THIRD-PARTY-NOTICES.txt: {string.Join(", ", uncovered)}");
        // Each shipped component's licence text is there, not a pointer to one.
        foreach (var text in new[] { "Microsoft Public License (Ms-PL)", "GNU LESSER GENERAL PUBLIC LICENSE", "Version 2.1, February 1999",
                     "Sam Lantinga", "END OF TERMS AND CONDITIONS", "Permission is hereby granted, free of charge" })
            Assert.Contains(text, notices);
        var font = File.ReadAllText(Path.Combine(beside, "assets", "fonts", "LICENSE-MotoyaLMaruberi.txt"));
        Assert.Contains("TERMS AND CONDITIONS FOR USE, REPRODUCTION, AND DISTRIBUTION", font);
        Assert.Contains("END OF TERMS AND CONDITIONS", font);
        Assert.DoesNotContain("/usr/share/common-licenses", font);
        // What a player never needs: the debugger's, dumps' and tracing's pieces, the other collectors, QUIC, symbols.
        var unneeded = Files(published).Where(f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f),
            @"^(createdump(\.exe)?|(lib)?mscordbi\..*|(lib)?mscordaccore.*|libcoreclrtraceptprovider\.so|Microsoft\.DiaSymReader.*|(lib)?msquic\..*|(lib)?clrgc(exp)?\..*|.*\.pdb)$")).ToList();
        Assert.True(unneeded.Count == 0, $"{rid}: ships {string.Join(", ", unneeded)}");
        // Of the catalogs a player's build needs the compiled ones only: no source, template or backup.
        var catalogSources = Files(published).Where(f => f.Replace('\\', '/').Contains("assets/lang/") && !f.EndsWith(".mo", StringComparison.Ordinal)).ToList();
        Assert.True(catalogSources.Count == 0, $"{rid}: ships {string.Join(", ", catalogSources)}");
        _out.WriteLine($"{rid}: {Files(published).Length} files, {Files(published).Sum(f => new FileInfo(Path.Combine(published, f)).Length) / (1024.0 * 1024.0):F1} MB, {libraries.Count} libraries");
    }

    private static bool Matches(string pattern, string file) =>
        System.Text.RegularExpressions.Regex.IsMatch(file, "^" + System.Text.RegularExpressions.Regex.Escape(pattern).Replace("\\*", ".*") + "$");

    /// <summary>A PE file (managed or native), an ELF or a Mach-O file, by its first bytes.</summary>
    private static bool IsLibraryOrProgram(string path)
    {
        Span<byte> head = stackalloc byte[4];
        using (var f = File.OpenRead(path))
            if (f.Read(head) < 4) return false;
        uint be = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head);
        return (head[0] == 'M' && head[1] == 'Z') || be == 0x7F454C46 || be is 0xCFFAEDFE or 0xCEFAEDFE or 0xCAFEBABE or 0xCAFEBABF;
    }

    /// <summary>
    /// The Windows build is a windowed program with the game's icon and version information,
    /// and under Wine, as installed, it draws the title and plays stage 1 to its clear.
    /// </summary>
    [SkippableFact]
    public void The_published_windows_build_is_a_windowed_program_that_runs_under_wine()
    {
        var published = _builds.Folder("win-x64");
        var exe = Path.Combine(published, "Valnesia.Desktop.exe");
        var pe = WindowsProgram.Read(File.ReadAllBytes(exe));
        Assert.Equal(WindowsProgram.GuiSubsystem, pe.Subsystem);
        Assert.Equal("Valnesia", pe.Version.GetValueOrDefault("ProductName"));
        Assert.Equal(CommandLine.Version, pe.Version.GetValueOrDefault("ProductVersion")?.Split('+')[0]);
        Assert.StartsWith(CommandLine.Version.Split('-')[0], pe.Version.GetValueOrDefault("FileVersion"));
        Assert.False(string.IsNullOrEmpty(pe.Version.GetValueOrDefault("LegalCopyright")));
        var icon = IconContainers.ReadIco(File.ReadAllBytes(Path.Combine(RepoRoot(), "src", "Valnesia.Desktop", "Icons", "valnesia.ico")));
        Assert.Equal(icon.Count, pe.IconImages.Count);
        foreach (var image in icon.Values) Assert.Contains(pe.IconImages, i => i.AsSpan().SequenceEqual(image));

        var wine = WindowSmokeTests.FindOnPath("wine");
        Skip.If(wine is null, "wine is not installed");
        Skip.If(WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var place = _builds.Scratch("wine");
        string Windows(string path) => "Z:" + path.Replace('/', '\\');
        var env = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = Path.Combine(place, "prefix"), ["WINEDEBUG"] = "-all", ["ALSOFT_DRIVERS"] = "null",
            // No menu entries or file associations of the test's Wine in the user's desktop.
            ["WINEDLLOVERRIDES"] = "winemenubuilder.exe=d",
        };
        try
        {
            var shot = Path.Combine(place, "title.png");
            var (code, output) = Run(wine!, new[] { exe, "--data-dir", Windows(Path.Combine(place, "data")), "--skip-opening", "--screenshot", Windows(shot), "--quit-after", "3" },
                place, 240_000, env, window: true);
            Assert.True(code == 0, output);
            AssertTitle(shot, output);
            var script = Path.Combine(RepoRoot(), "tests", "playscripts", "stage1_clear_next.play");
            (code, output) = Run(wine!, new[] { exe, "--play", Windows(script) }, place, 240_000, env, window: true);
            Assert.True(code == 0, output);
            Assert.Contains("0 failed", output);
            Assert.Contains("expect clear", File.ReadAllText(script));
        }
        finally
        {
            // The prefix's Wine server, started by these runs, goes with them.
            if (WindowSmokeTests.FindOnPath("wineserver") is { } server) Run(server, new[] { "-k" }, place, 30_000, env);
        }
    }

    /// <summary>
    /// For macOS the published folder is Valnesia.app: the program and libraries in
    /// Contents/MacOS (only the platform's own slice of each), assets, icon and licences in
    /// Contents/Resources, and an Info.plist that parses and names what is there.
    /// </summary>
    [Theory]
    [InlineData("osx-arm64", 0x0100000Cu)]
    [InlineData("osx-x64", 0x01000007u)]
    public void The_published_macos_build_is_an_application_bundle(string rid, uint cpuType)
    {
        var published = _builds.Folder(rid);
        Assert.Equal(new[] { "Valnesia.app" }, Directory.GetFileSystemEntries(published).Select(Path.GetFileName));
        var contents = Path.Combine(published, "Valnesia.app", "Contents");
        var plist = MacBundle.ReadPlist(Path.Combine(contents, "Info.plist"));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("Valnesia", plist["CFBundleName"]);
        Assert.Equal(CommandLine.Version, plist["CFBundleShortVersionString"]);
        Assert.Matches(@"^[A-Za-z0-9.-]+\.[A-Za-z0-9.-]+$", plist["CFBundleIdentifier"]);
        Assert.Matches(@"^\d+\.\d+", plist["LSMinimumSystemVersion"]);
        Assert.Equal("true", plist["NSHighResolutionCapable"]);
        var program = Path.Combine(contents, "MacOS", plist["CFBundleExecutable"]);
        Assert.True(File.Exists(program), $"no {program}");
        Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "the program is not executable");
        var icon = Path.Combine(contents, "Resources", plist["CFBundleIconFile"]);
        Assert.NotEmpty(IconContainers.ReadIcns(File.ReadAllBytes(icon)));
        Assert.True(File.Exists(Path.Combine(contents, "Resources", "assets", "scenes", "main.json")));
        Assert.Equal(Path.Combine(contents, "Resources", "assets"), AssetPaths.InBundle(Path.Combine(contents, "MacOS") + "/"));
        foreach (var native in Directory.GetFiles(Path.Combine(contents, "MacOS")).Where(f => MacBundle.MachOCpuTypes(f) is not null))
            Assert.True(MacBundle.MachOCpuTypes(native)!.SequenceEqual(new[] { cpuType }), $"{Path.GetFileName(native)} holds {string.Join(", ", MacBundle.MachOCpuTypes(native)!.Select(c => c.ToString("x")))}");
        Assert.Contains(Directory.GetFiles(Path.Combine(contents, "MacOS")), f => f.EndsWith("libSkiaSharp.dylib", StringComparison.Ordinal));
    }

    /// <summary>
    /// GetAssemblyName reads the assembly's identity without loading it for use, and throws
    /// BadImageFormatException for a native library. Other errors pass through to the test.
    /// </summary>
    private static bool IsManaged(string dll)
    {
        try { System.Reflection.AssemblyName.GetAssemblyName(dll); return true; }
        catch (BadImageFormatException) { return false; }
    }
}
