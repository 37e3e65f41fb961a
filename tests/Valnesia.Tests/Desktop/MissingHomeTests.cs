using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>
/// A home folder that does not exist is never made, nor anything in it, by any start: one refused
/// for want of a data folder, one given a data folder, one headless. The cache is then off, in one line.
/// </summary>
public class MissingHomeTests
{
    private const string CacheOff = "the cache of pictures and sounds is off: the home folder {0} does not exist (the game makes no home folder)";

    public static TheoryData<string, bool, int> Starts => new()
    {
        // what, in the window, the exit code
        { "refused", true, 2 },
        { "with --data-dir", true, 0 },
        { "headless", false, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public void No_start_makes_a_missing_home_folder_or_anything_in_it(string what, bool window, int exitCode)
    {
        Skip.If(window && WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var root = Directory.CreateTempSubdirectory("valnesia-nohome-").FullName;
        var home = Path.Combine(root, "gone");
        var data = Path.Combine(root, "data");
        var shot = Path.Combine(root, "title.png");
        try
        {
            string[] args = what switch
            {
                "refused" => ["--skip-opening", "--screenshot", shot, "--quit-after", "1"],
                "with --data-dir" => ["--data-dir", data, "--skip-opening", "--screenshot", shot, "--quit-after", "1"],
                _ => ["--headless", "--play", Path.Combine(Game.PlayScriptTests.Folder, "stage1_limited_life.play")],
            };
            // No cache folder of its own: the cache would live in the home folder.
            var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CACHE_HOME"] = "", ["XDG_DATA_HOME"] = "" };
            var (code, output) = WindowSmokeTests.RunDesktop(args, window, env: env);
            Assert.True(code == exitCode, $"{what}: exit {code}\n{output}");
            Assert.False(Directory.Exists(home), $"{what}: the home folder was made\n{output}");
            var lines = output.ReplaceLineEndings("\n").Split('\n');
            if (window) Assert.Single(lines, l => l.EndsWith(string.Format(CacheOff, home), StringComparison.Ordinal));
            if (what == "refused")
                Assert.Contains($"cannot choose a data folder: the home folder {home} does not exist; give --data-dir DIR or set XDG_DATA_HOME", lines);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
