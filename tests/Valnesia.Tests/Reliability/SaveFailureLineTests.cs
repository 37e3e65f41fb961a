using System.Diagnostics;
using Valnesia.Tests.Desktop;
using Xunit;

namespace Valnesia.Tests.Reliability;

/// <summary>A save that fails is one line on the terminal however the game is run, in the window too, and a script's check of the save fails with it.</summary>
public class SaveFailureLineTests
{
    [SkippableTheory]
    [InlineData("play script")]
    [InlineData("monkey")]
    [InlineData("window")]
    public void A_failed_save_is_one_line_on_standard_error_without_log(string mode)
    {
        Skip.If(mode == "window" && WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var folder = Directory.CreateTempSubdirectory("valnesia-unsaved-cli-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"ints\": {\"ClearedStageNumber\": 1}}");
            // A folder where the backup goes makes every save of progress fail.
            Directory.CreateDirectory(Path.Combine(folder, "prefs.json.bak", "in-the-way"));
            var script = Path.Combine(folder, "given.play");
            File.WriteAllText(script, "given cleared 3\nexpect saved ClearedStageNumber 3\n");
            var r = mode switch
            {
                "monkey" => DesktopProcess.Run(folder, TimeSpan.FromSeconds(60), "--headless", "--monkey", "0", "--play", script, "--data-dir", folder),
                "window" => InTheWindow(folder, "--play", script, "--data-dir", folder),
                _ => DesktopProcess.Run(folder, TimeSpan.FromSeconds(60), "--headless", "--play", script, "--data-dir", folder),
            };
            Assert.True(r.ExitCode == 1, r.ToString());
            var prefs = Path.Combine(folder, "prefs.json");
            var line = $"[valnesia] error: could not save {prefs}: a folder is in the way of the file; progress is kept in memory only";
            Assert.Single(r.Stderr.ReplaceLineEndings("\n").Split('\n'), l => l == line);
            if (mode != "monkey")
                Assert.Contains("failed: expect saved ClearedStageNumber 3 (prefs.json holds 1; the game holds 3; the last save failed)", r.Stdout);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The program in a window on a virtual screen, its standard output kept apart in a file so what is left is standard error alone.</summary>
    private static DesktopProcess.Result InTheWindow(string folder, params string[] args)
    {
        var stdoutFile = Path.Combine(folder, "stdout.txt");
        var psi = new ProcessStartInfo("sh");
        foreach (var a in new[] { "-c", "out=$0; exec \"$@\" >\"$out\"", stdoutFile, "dotnet", DesktopProcess.Program }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["XDG_CACHE_HOME"] = WindowSmokeTests.TestCacheHome;
        var (code, stderr) = VirtualScreen.Run(psi, 120_000);
        return new DesktopProcess.Result(code, File.Exists(stdoutFile) ? File.ReadAllText(stdoutFile) : "", stderr);
    }
}
