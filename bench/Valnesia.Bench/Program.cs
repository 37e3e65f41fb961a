using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Valnesia;

// Benchmarks of the game, quoted as ratios and distributions; nothing here is a pass or fail.
//   dotnet run -c Release --project bench/Valnesia.Bench [-- --rounds N] [-- --no-play] [-- --back]
// --back measures only the way back to the last choice on stage 13's longest route, in the window.
// Window measurements need a display (run under xvfb-run -a on a machine without one). They are
// made with the published program, the one a player starts, against an empty window of the same
// size started from that same program.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
int rounds = 7;
bool play = true;
bool backOnly = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--no-play") play = false;
    else if (args[i] == "--back") backOnly = true;
}
var root = FindRoot();
var work = Directory.CreateTempSubdirectory("valnesia-bench-").FullName;
try
{
    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Console.WriteLine("no DISPLAY: window measurements skipped (run under xvfb-run -a)");
    else if (backOnly) WayBack(Publish());
    else WindowBenchmarks();
    if (!backOnly) HeadlessBenchmarks();
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}
return 0;

string Publish()
{
    var rid = RuntimeInformation.RuntimeIdentifier;
    var published = Path.Combine(work, "published");
    Console.WriteLine($"publishing the desktop program ({rid}, Release)...");
    Run("dotnet", new[] { "publish", "-c", "Release", "-r", rid, "-o", published, "-v", "q", "--nologo", Path.Combine(root, "src", "Valnesia.Desktop") }, env: null);
    return Path.Combine(published, OperatingSystem.IsWindows() ? "Valnesia.Desktop.exe" : "Valnesia.Desktop");
}

// The way back to the last choice on stage 13's longest route (the normal ending, back to the
// second fight's question, twice), in the window: the wall time from the tap to the question
// standing again, which the player waits for between two frames.
void WayBack(string exe)
{
    var script = Path.Combine(root, "bench", "Valnesia.Bench", "stage13_back.play");
    var times = new List<double>();
    int frames = 0;
    for (int i = 0; i < rounds; i++)
    {
        var data = Path.Combine(work, $"data-back-{i}");
        Directory.CreateDirectory(data);
        var output = Run(exe, new[] { "--play", script, "--bench-back", "--data-dir", data }, env: null);
        var found = Regex.Matches(output, @"bench back_ms ([0-9.]+) frames=(\d+)");
        if (found.Count == 0) throw new InvalidOperationException($"the way back printed no figure:\n{output}");
        foreach (Match m in found)
        {
            times.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            frames = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
    }
    Console.WriteLine($"the way back on stage 13's longest route in the window ({frames} frames, {frames / 60.0:0} s of play, rebuilt): "
        + $"median {Median(times):0.0} ms, worst {times.Max():0.0} ms  [{string.Join(", ", times.Select(t => t.ToString("0.0")))}]");
}

void WindowBenchmarks()
{
    var exe = Publish();
    // The yardstick: an empty MonoGame window that is a program of its own, published the same way.
    var yardstickDir = Path.Combine(work, "published-empty");
    var rid = RuntimeInformation.RuntimeIdentifier;
    Console.WriteLine($"publishing the empty window ({rid}, Release)...");
    Run("dotnet", new[] { "publish", "-c", "Release", "-r", rid, "-o", yardstickDir, "-v", "q", "--nologo", Path.Combine(root, "bench", "Valnesia.EmptyWindow") }, env: null);
    var yardstick = Path.Combine(yardstickDir, OperatingSystem.IsWindows() ? "Valnesia.EmptyWindow.exe" : "Valnesia.EmptyWindow");

    // Every run shares the graphics driver's own shader cache (primed here), so that only the
    // game's cache differs between a cold and a warm start.
    var shaderCache = Path.Combine(work, "shader-cache");
    var warmCache = Path.Combine(work, "cache-warm");
    var warmData = Path.Combine(work, "data-warm");
    Directory.CreateDirectory(warmData);
    Dictionary<string, string?> Env(string cache) => new() { ["XDG_CACHE_HOME"] = cache, ["MESA_SHADER_CACHE_DIR"] = shaderCache };
    Run(exe, new[] { "--bench-empty-window" }, Env(warmCache));
    Run(yardstick, Array.Empty<string>(), Env(warmCache));
    // A first start leaves the cache and the data folder as a second start finds them.
    Run(exe, new[] { "--bench-start", "--data-dir", warmData, "--skip-opening" }, Env(warmCache));

    var empty = new List<Start>();
    var own = new List<Start>();
    var cold = new List<Start>();
    var warm = new List<Start>();
    for (int i = 0; i < rounds; i++)
    {
        own.Add(Start.Parse(Run(yardstick, Array.Empty<string>(), Env(warmCache))));
        empty.Add(Start.Parse(Run(exe, new[] { "--bench-empty-window" }, Env(warmCache))));
        var coldCache = Path.Combine(work, $"cache-cold-{i}");
        var coldData = Path.Combine(work, $"data-cold-{i}");
        Directory.CreateDirectory(coldData);
        cold.Add(Start.Parse(Run(exe, new[] { "--bench-start", "--data-dir", coldData, "--skip-opening" }, Env(coldCache))));
        warm.Add(Start.Parse(Run(exe, new[] { "--bench-start", "--data-dir", warmData, "--skip-opening" }, Env(warmCache))));
    }
    double emptyMs = Median(empty.Select(s => s.Ms)), coldMs = Median(cold.Select(s => s.Ms)), warmMs = Median(warm.Select(s => s.Ms));
    double ownMs = Median(own.Select(s => s.Ms)), ownRss = Median(own.Select(s => s.PeakMb));
    Console.WriteLine($"start-up, medians of {rounds} alternating runs (process start to the first frame that takes taps):");
    Console.WriteLine($"  empty window program  {ownMs,6:0} ms  [{string.Join(", ", own.Select(s => s.Ms.ToString("0")))}]  (bench/Valnesia.EmptyWindow, the yardstick)");
    Console.WriteLine($"  empty window          {emptyMs,6:0} ms  [{string.Join(", ", empty.Select(s => s.Ms.ToString("0")))}]  (the game's program, --bench-empty-window)");
    Console.WriteLine($"  game, cold (no cache) {coldMs,6:0} ms  [{string.Join(", ", cold.Select(s => s.Ms.ToString("0")))}]");
    Console.WriteLine($"  game, warm            {warmMs,6:0} ms  [{string.Join(", ", warm.Select(s => s.Ms.ToString("0")))}]");
    Console.WriteLine($"start-up ratio to the empty window program: cold {coldMs / ownMs:0.00}, warm {warmMs / ownMs:0.00}");
    Console.WriteLine($"start-up ratio to the game's own empty window: cold {coldMs / emptyMs:0.00}, warm {warmMs / emptyMs:0.00}");
    Console.WriteLine("start-up phases, median ms since the process began (cold / warm):");
    foreach (var phase in warm[0].Phases.Keys)
        Console.WriteLine($"  {phase,-18} {Median(cold.Select(s => s.Phases.GetValueOrDefault(phase))),6:0} {Median(warm.Select(s => s.Phases.GetValueOrDefault(phase))),6:0}");

    Console.WriteLine($"compiled at run time up to the first frame (medians): empty window {Median(empty.Select(s => s.JitMethods)):0} methods in {Median(empty.Select(s => s.JitMs)):0} ms; "
        + $"game cold {Median(cold.Select(s => s.JitMethods)):0} in {Median(cold.Select(s => s.JitMs)):0} ms, warm {Median(warm.Select(s => s.JitMethods)):0} in {Median(warm.Select(s => s.JitMs)):0} ms (compiling time of all threads)");

    double emptyRss = Median(empty.Select(s => s.PeakMb));
    Console.WriteLine($"peak resident memory: empty window {emptyRss:0} MiB; at the title cold {Median(cold.Select(s => s.PeakMb)):0} MiB, warm {Median(warm.Select(s => s.PeakMb)):0} MiB");
    Console.WriteLine($"peak memory ratio at the title / empty window program ({ownRss:0} MiB): cold {Median(cold.Select(s => s.PeakMb)) / ownRss:0.00}, warm {Median(warm.Select(s => s.PeakMb)) / ownRss:0.00}");
    Console.WriteLine($"peak memory ratio at the title / the game's own empty window: cold {Median(cold.Select(s => s.PeakMb)) / emptyRss:0.00}, warm {Median(warm.Select(s => s.PeakMb)) / emptyRss:0.00}");
    static string Each(IEnumerable<Start> runs) => string.Join(", ", runs.Select(r => r.PeakMb.ToString("0")));
    Console.WriteLine($"  each run, MiB: empty window program [{Each(own)}], game's empty window [{Each(empty)}], cold [{Each(cold)}], warm [{Each(warm)}]");

    // CPU time per frame (update + draw) in the window, and the cores used standing still,
    // against an empty window presenting 60 frames a second.
    var frameData = Path.Combine(work, "data-frames");
    Directory.CreateDirectory(frameData);
    var frames = Run(exe, new[] { "--bench-frames", "--data-dir", frameData, "--skip-opening" }, Env(warmCache));
    Console.WriteLine("per-frame CPU, update and draw (title standing, stage-enter transition, a message typing, an item carried about):");
    foreach (var line in frames.Split('\n').Where(l => l.StartsWith("bench frame_") || l.StartsWith("bench idle_")))
        Console.WriteLine("  " + line["bench ".Length..].Trim());
    var emptyIdle = Run(exe, new[] { "--bench-idle-empty" }, Env(warmCache));
    double emptyCores = Cores(emptyIdle, "empty");
    Console.WriteLine($"  idle empty window: {emptyCores:0.000} cores");
    foreach (var screen in new[] { "title", "stage" })
        Console.WriteLine($"idle {screen} / empty window CPU ratio: {Cores(frames, screen) / emptyCores:0.00}");
    // The same peaks after standing: the empty window and the title each presenting frames for
    // as long, the title both on the cache the starts above left and on an empty one.
    var coldFrameData = Path.Combine(work, "data-frames-cold");
    Directory.CreateDirectory(coldFrameData);
    var coldFrames = Run(exe, new[] { "--bench-frames", "--data-dir", coldFrameData, "--skip-opening" }, Env(Path.Combine(work, "cache-frames-cold")));
    double emptyStanding = Peak(emptyIdle, "empty_standing"), warmStanding = Peak(frames, "title_standing"), coldStanding = Peak(coldFrames, "title_standing");
    Console.WriteLine($"peak resident memory after standing 11 s (60 frames of settling, 600 presented): empty window {emptyStanding:0} MiB; the title cold {coldStanding:0} MiB, warm {warmStanding:0} MiB");
    Console.WriteLine($"peak memory ratio standing at the title / the empty window standing: cold {coldStanding / emptyStanding:0.00}, warm {warmStanding / emptyStanding:0.00}");
    WayBack(exe);
    if (play)
    {
        // Every built stage, in the window: first on the cache the starts above left (the stages'
        // pictures made as they are first shown), then again with all of them in the cache.
        var script = Path.Combine(root, "tests", "playscripts", "whole_game.play");
        foreach (var round in new[] { "first play, pictures made", "second play, pictures cached" })
        {
            var sw = Stopwatch.StartNew();
            var output = Run(exe, new[] { "--play", script, "--bench-memory" }, Env(warmCache));
            var m = Regex.Match(output, @"bench rss_played_mb peak=(\d+)");
            if (!m.Success) throw new InvalidOperationException($"the play-through printed no memory figure:\n{output}");
            double played = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            Console.WriteLine($"peak resident memory after playing whole_game.play in the window ({round}, {sw.Elapsed.TotalSeconds:0} s): {played:0} MiB, ratio to the empty window {played / emptyRss:0.00}");
        }
    }
}

void HeadlessBenchmarks()
{
    SoundRendering();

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
}

// Every sound source rendered on one thread, as a first start without kept sounds renders them
// (on several threads there): the whole set, and the title music, which a first start waits for.
void SoundRendering()
{
    var audio = Path.Combine(root, "assets", "audio");
    var sources = new[] { "BGM", "SE" }.SelectMany(f => Directory.GetFiles(Path.Combine(audio, f)))
        .Where(Valnesia.Engine.Audio.Synth.AudioSourceFiles.IsSourceFile).Order(StringComparer.Ordinal).ToArray();
    var title = Path.Combine(audio, "BGM", "TitleBgm.music");
    var all = new List<double>();
    var alone = new List<double>();
    foreach (var file in sources) Valnesia.Engine.Audio.Synth.AudioSourceFiles.Render(file); // compiled and tables built first
    for (int i = 0; i < rounds; i++)
    {
        var sw = Stopwatch.StartNew();
        foreach (var file in sources) Valnesia.Engine.Audio.Synth.AudioSourceFiles.Render(file);
        all.Add(sw.Elapsed.TotalMilliseconds);
        sw.Restart();
        Valnesia.Engine.Audio.Synth.AudioSourceFiles.Render(title);
        alone.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"sound rendering, one thread, medians of {rounds}: all {sources.Length} sources {Median(all),6:0} ms [{string.Join(", ", all.Select(v => v.ToString("0")))}]; the title music {Median(alone),5:0} ms");
}

static double Peak(string output, string where)
{
    // The name must match the one the program prints: "title_standing" finds "bench
    // rss_title_standing_mb peak=212" and gives 212, in whole MiB.
    var m = Regex.Match(output, $@"bench rss_{where}_mb peak=(\d+)");
    if (!m.Success) throw new InvalidOperationException($"no memory figure for {where}:\n{output}");
    return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
}

static double Cores(string output, string name)
{
    var m = Regex.Match(output, $@"bench idle_{name} cores=([0-9.]+)");
    if (!m.Success) throw new InvalidOperationException($"no idle figure for {name}:\n{output}");
    return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
}

static string Run(string exe, string[] arguments, Dictionary<string, string?>? env)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in arguments) psi.ArgumentList.Add(a);
    // Selects OpenAL Soft's null output, so the children need no sound device. It is set before
    // env is applied, so an entry there could replace it.
    psi.Environment["ALSOFT_DRIVERS"] = "null";
    if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
    using var p = Process.Start(psi)!;
    // Reading the error stream must begin before the blocking read below. Otherwise a child that
    // fills the error pipe would stop and wait, while this side waits for its output to end.
    var err = p.StandardError.ReadToEndAsync();
    var output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', arguments)} exited {p.ExitCode}: {err.Result}");
    return output;
}

static double Median(IEnumerable<double> values)
{
    var s = values.Order().ToArray();
    // Seven sorted values give the one at index 3; the four values 10, 20, 30, 50 give (20 + 30) /
    // 2 = 25. At least one value is required.
    return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
}

static string FindRoot()
{
    // Climbs from the folder of the running program, not the current directory, until the solution
    // file turns up or there is no parent left.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Valnesia.sln"))) return d.FullName;
    throw new InvalidOperationException("run from inside the repository");
}

/// <summary>One start as the program reported it: when its first interactive frame came, its phases, its peak memory, what it compiled at run time.</summary>
sealed record Start(double Ms, Dictionary<string, double> Phases, double PeakMb, double JitMethods, double JitMs)
{
    public static Start Parse(string output)
    {
        // The start time is the one line that must be there; without it there is no run to
        // compare, and the whole output goes into the error.
        var ms = Regex.Match(output, @"bench start_ms (\d+)");
        if (!ms.Success) throw new InvalidOperationException($"no start time printed:\n{output}");
        var phases = new Dictionary<string, double>();
        foreach (Match m in Regex.Matches(output, @"bench phase (\S+) (\d+) ms"))
            phases[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // The \w+ accepts whichever name the line carries, so the same pattern reads the empty
        // window's "empty" and the game's "title".
        var rss = Regex.Match(output, @"bench rss_\w+_mb peak=(\d+)");
        var jit = Regex.Match(output, @"bench jit methods=(\d+) ms=(\d+)");
        // A missing line becomes NaN and not 0, which would pass for a measurement. NaN sorts
        // below all numbers in Median, so a few of them shift the result to a lower run and many
        // make it NaN.
        double Number(Match m, int group) => m.Success ? double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture) : double.NaN;
        return new Start(double.Parse(ms.Groups[1].Value, CultureInfo.InvariantCulture), phases, Number(rss, 1), Number(jit, 1), Number(jit, 2));
    }
}
