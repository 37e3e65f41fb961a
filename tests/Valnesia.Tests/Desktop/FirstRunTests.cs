using System.Diagnostics;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>What a player sees in the terminal when the game cannot start: one line that names
/// what they gave (or what to set), nothing of the libraries' own, and the sound device left alone.</summary>
public class FirstRunTests
{
    private static (int code, string output) Run(string[] args, Dictionary<string, string?> env, bool window = false)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Valnesia.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CACHE_HOME"] = WindowSmokeTests.TestCacheHome;
        // The virtual screen draws with Mesa's software renderer, whose drawing threads can deadlock
        // when the context is torn down while they take up work: these starts close the window as soon
        // as it has opened, and with two dozen at once 4 in 48 hung after their last line, in SDL_Quit,
        // until killed. Drawn on the calling thread, the same pixels come out and the teardown has
        // no threads to wait for.
        if (window) psi.Environment["LP_NUM_THREADS"] = "0";
        foreach (var (k, v) in env)
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        // A start ends in well under a second on an idle machine; a minute is room for a busy one,
        // and a program that hangs still fails the test on its own.
        var (code, output) = window ? VirtualScreen.Run(psi, 60_000) : WindowSmokeTests.RunToEnd(psi, 60_000);
        return (code, output.ReplaceLineEndings("\n"));
    }

    public static TheoryData<string, string[], string, int, string> BadStarts()
    {
        // The file has to exist when its case runs, and the folder named below must not, since the
        // expected messages depend on both.
        var file = Path.Combine(Path.GetTempPath(), "valnesia-first-run-a-file");
        File.WriteAllText(file, "");
        var missing = Path.Combine(Path.GetTempPath(), "valnesia-first-run-no-such-folder");
        return new()
        {
            // case, arguments, HOME (null: as it is), expected exit code, the whole output
            { "empty data folder", new[] { "--data-dir", "" }, "", 2,
                "cannot use the data folder: the data folder given with --data-dir is an empty name" },
            { "data folder is a file", new[] { "--data-dir", file }, "", 2,
                $"cannot use the data folder {file}: it is a file, not a folder" },
            { "no assets there", new[] { "--assets", missing }, "", 2,
                $"cannot start: the assets folder {missing} does not exist" },
            { "no home folder", Array.Empty<string>(), missing, 2,
                $"cannot choose a data folder: the home folder {missing} does not exist; give --data-dir DIR or set XDG_DATA_HOME" },
        };
    }

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_is_one_line_naming_what_was_given(string what, string[] args, string home, int code, string expected)
    {
        if (!OperatingSystem.IsLinux()) return; // HOME and XDG are Linux's
        var env = new Dictionary<string, string?>
        {
            // The display is not what these cases are about: SDL's off-screen driver counts as one.
            ["SDL_VIDEODRIVER"] = "offscreen", ["ALSOFT_DRIVERS"] = "null", ["XDG_DATA_HOME"] = null,
        };
        // An empty home leaves HOME as inherited; the case that gives a missing folder replaces
        // it. XDG_DATA_HOME is removed above because, if set, it would supply a data folder and
        // that case would never get as far as HOME.
        if (home != "") env["HOME"] = home;
        var (exit, output) = Run(args, env);
        Assert.True(exit == code, $"{what}: exit {exit}\n{output}");
        // The whole output is compared, so one extra line from a library fails the case.
        Assert.Equal(expected, output.TrimEnd('\n'));
    }

    [Fact]
    public void Without_a_display_that_is_the_first_and_only_thing_said_and_the_sound_device_is_not_touched()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Every sound driver allowed: opened first, a machine without sound would print its errors before ours.
        var (exit, output) = Run(Array.Empty<string>(), new()
        {
            ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null, ["ALSOFT_DRIVERS"] = null,
        });
        Assert.Equal(1, exit);
        Assert.Equal("cannot open a window: no display (is DISPLAY set?)", output.TrimEnd('\n'));
    }

    [SkippableFact]
    public void A_machine_without_sound_gets_our_one_line_and_none_of_the_sound_library_s()
    {
        Skip.If(WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var data = Directory.CreateTempSubdirectory("valnesia-first-run-").FullName;
        try
        {
            // The system's audio library is asked for by name: without a sound card it fails loudly.
            var (exit, output) = Run(new[] { "--data-dir", data, "--skip-opening", "--quit-after", "1" },
                new() { ["ALSOFT_DRIVERS"] = "alsa", ["ALSOFT_LOGLEVEL"] = null }, window: true);
            // Missing sound is no failure: the game must run until --quit-after ends it, and exit
            // with 0.
            Assert.True(exit == 0, output);
            Assert.DoesNotContain("ALSA", output);
            Assert.DoesNotContain("ALSOFT", output);
            Assert.DoesNotContain("console output", output);
            // Either the device opened (nothing said) or our one line says there is none.
            Assert.True(output.Trim() is "" or "[valnesia] no sound device: the game plays without sound", output);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [SkippableFact]
    public void A_broken_scene_found_while_the_window_opens_is_still_the_one_line_and_exit_2()
    {
        Skip.If(WindowSmokeTests.FindOnPath("xvfb-run") is null, "xvfb-run is not installed");
        var root = Directory.CreateTempSubdirectory("valnesia-first-run-assets-").FullName;
        var data = Directory.CreateTempSubdirectory("valnesia-first-run-").FullName;
        try
        {
            // The scene is damaged in a copy, so the real assets stay as they are for other tests.
            Reliability.BadInputTests.CopyFolder(GameAssets.Locate(), root);
            var scene = Path.Combine(root, "scenes", "stage1.json");
            // Changes just a handler's name, so the file is still valid JSON and the fault shows
            // up when the name is looked up, not when the text is parsed.
            File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"OnClickQueen\"", "\"OnClickKing\""));
            var (exit, output) = Run(new[] { "--assets", root, "--data-dir", data, "--skip-opening" }, new() { ["ALSOFT_DRIVERS"] = "null" }, window: true);
            Assert.True(exit == 2, $"exit {exit}\n{output}");
            // Single fails unless there is exactly one line, and returns it for the checks on the
            // path and the unknown name.
            var line = Assert.Single(output.TrimEnd('\n').Split('\n'));
            Assert.StartsWith($"cannot start: {scene}", line);
            Assert.Contains("OnClickKing", line);
        }
        finally
        {
            Directory.Delete(root, true);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_version_is_printed_alone()
    {
        var (exit, output) = Run(new[] { "--version" }, new());
        Assert.Equal(0, exit);
        // Anchored at both ends, so any other text before or after the version fails the match.
        Assert.Matches(@"^Valnesia \d+\.\d+\.\d+\n$", output);
    }

    // ---------------------------------------------------------------- a home folder that does not exist

    private const string CacheOff = "the cache of pictures and sounds is off: the home folder {0} does not exist (the game makes no home folder)";

    public static TheoryData<string, bool, int> Starts => new()
    {
        // what, in the window, the exit code
        { "refused", true, 2 },
        { "with --data-dir", true, 0 },
        { "headless", false, 0 },
    };

    // In this class, so its windows open one after another with the other first starts' rather than beside them.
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
            // Drawn on the calling thread, as in Run above.
            var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CACHE_HOME"] = "", ["XDG_DATA_HOME"] = "", ["LP_NUM_THREADS"] = "0" };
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
