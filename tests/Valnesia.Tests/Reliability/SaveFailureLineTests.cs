using Xunit;

namespace Valnesia.Tests.Reliability;

/// <summary>A save that fails is one line on the terminal however the game is run without a window, and a script's check of the save fails with it.</summary>
public class SaveFailureLineTests
{
    [Theory]
    [InlineData("play script")]
    [InlineData("monkey")]
    public void A_failed_save_is_one_line_on_standard_error_without_log(string mode)
    {
        var folder = Directory.CreateTempSubdirectory("valnesia-unsaved-cli-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"ints\": {\"ClearedStageNumber\": 1}}");
            // A folder where the backup goes makes every save of progress fail.
            Directory.CreateDirectory(Path.Combine(folder, "prefs.json.bak", "in-the-way"));
            var script = Path.Combine(folder, "given.play");
            File.WriteAllText(script, "given cleared 3\nexpect saved ClearedStageNumber 3\n");
            var r = mode == "monkey"
                ? DesktopProcess.Run(folder, TimeSpan.FromSeconds(60), "--headless", "--monkey", "0", "--play", script, "--data-dir", folder)
                : DesktopProcess.Run(folder, TimeSpan.FromSeconds(60), "--headless", "--play", script, "--data-dir", folder);
            Assert.Equal(1, r.ExitCode);
            var prefs = Path.Combine(folder, "prefs.json");
            var line = $"[valnesia] error: could not save {prefs}: a folder is in the way of the file; progress is kept in memory only";
            Assert.Single(r.Stderr.ReplaceLineEndings("\n").Split('\n'), l => l == line);
            if (mode == "play script")
                Assert.Contains("failed: expect saved ClearedStageNumber 3 (prefs.json holds 1; the game holds 3; the last save failed)", r.Stdout);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
