using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Valnesia;

// Benchmarks of the game, quoted as ratios and distributions; nothing here is a pass or fail.
//   dotnet run -c Release --project bench/Valnesia.Bench [-- --rounds N]
// Window measurements need a display (run under xvfb-run -a on a machine without one).

int rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
var root = FindRoot();
var desktopDll = Path.Combine(root, "src", "Valnesia.Desktop", "bin", "Release", "net10.0", "Valnesia.Desktop.dll");
Console.WriteLine("building the desktop program (Release)...");
Run("dotnet", new[] { "build", "-c", "Release", "-v", "q", "--nologo", Path.Combine(root, "src", "Valnesia.Desktop") }, quiet: true);

bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
if (haveDisplay)
{
    // Start-up: the game's first interactive title frame against an empty window of the same
    // size, launched the same way, alternately, so both see the same machine state.
    var empty = new List<double>();
    var game = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        empty.Add(StartMs("--bench-empty-window"));
        game.Add(StartMs("--bench-start"));
    }
    double emptyMed = Median(empty), gameMed = Median(game);
    Console.WriteLine($"start to first frame, empty window: median {emptyMed:0} ms  [{string.Join(", ", empty.Select(x => x.ToString("0")))}]");
    Console.WriteLine($"start to first interactive title frame, game: median {gameMed:0} ms  [{string.Join(", ", game.Select(x => x.ToString("0")))}]");
    Console.WriteLine($"start-up ratio game / empty window: {gameMed / emptyMed:0.00}");

    // CPU time per frame (update + draw) in the window, and the cores used standing still,
    // against an empty window presenting 60 frames a second.
    var frames = DesktopOutput("--bench-frames", Path.Combine(Path.GetTempPath(), "valnesia-bench-frames"));
    foreach (var line in frames.Split('\n').Where(l => l.StartsWith("bench frame_") || l.StartsWith("bench rss") || l.StartsWith("bench idle_")))
        Console.WriteLine("  " + line["bench ".Length..].Trim());
    var emptyIdle = DesktopOutput("--bench-idle-empty", Path.Combine(Path.GetTempPath(), "valnesia-bench-frames"));
    double emptyCores = Cores(emptyIdle, "empty");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  idle empty window: {emptyCores:0.000} cores"));
    foreach (var screen in new[] { "title", "stage" })
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"idle {screen} / empty window CPU ratio: {Cores(frames, screen) / emptyCores:0.00}"));
}
else
{
    Console.WriteLine("no DISPLAY: window measurements skipped (run under xvfb-run -a)");
}

// Headless: every play script, as a multiple of real time.
var scripts = Directory.GetFiles(Path.Combine(root, "tests", "playscripts"), "*.play").Order(StringComparer.Ordinal).ToArray();
var assets = HeadlessGame.SharedAssets(Path.Combine(root, "assets"));
double gameSeconds = 0, wallSeconds = 0;
foreach (var file in scripts)
{
    var dir = Directory.CreateTempSubdirectory("valnesia-bench-").FullName;
    try
    {
        var g = new HeadlessGame(dir, assets: assets);
        var sw = Stopwatch.StartNew();
        int code = new PlayScriptRunner(g, TextWriter.Null).Run(File.ReadAllText(file), Path.GetFileName(file));
        sw.Stop();
        double played = g.World.Time;
        gameSeconds += played;
        wallSeconds += sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  {Path.GetFileName(file),-36} {played,7:0.0} s of play in {sw.Elapsed.TotalMilliseconds,7:0} ms  ({played / sw.Elapsed.TotalSeconds,6:0}x real time){(code == 0 ? "" : "  FAILED")}");
    }
    finally { Directory.Delete(dir, true); }
}
Console.WriteLine($"headless play scripts: {gameSeconds:0} s of play in {wallSeconds:0.00} s: {gameSeconds / wallSeconds:0}x real time");
return 0;

double StartMs(string mode)
{
    var dir = Directory.CreateTempSubdirectory("valnesia-bench-").FullName;
    try
    {
        var output = DesktopOutput(mode, dir);
        var m = Regex.Match(output, @"bench start_ms (\d+)");
        if (!m.Success) throw new InvalidOperationException($"{mode} printed no time:\n{output}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
    finally { Directory.Delete(dir, true); }
}

string DesktopOutput(string mode, string dataDir) =>
    Run("dotnet", new[] { desktopDll, mode, "--data-dir", dataDir, "--skip-opening" }, quiet: false);

static double Cores(string output, string name)
{
    var m = Regex.Match(output, $@"bench idle_{name} cores=([0-9.]+)");
    if (!m.Success) throw new InvalidOperationException($"no idle figure for {name}:\n{output}");
    return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
}

static string Run(string exe, string[] arguments, bool quiet)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    psi.Environment["ALSOFT_DRIVERS"] = "null";
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0 && !quiet) throw new InvalidOperationException($"{exe} {string.Join(' ', arguments)} exited {p.ExitCode}: {err.Result}");
    return output;
}

static double Median(List<double> xs)
{
    var s = xs.Order().ToArray();
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Valnesia.sln"))) return d.FullName;
    throw new InvalidOperationException("run from inside the repository");
}
