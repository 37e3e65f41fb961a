/*
 * Holds the README.txt in the test's output folder against the names and paths the code uses, so a
 * renamed file or moved data folder fails here until the guide follows.
 */
using Valnesia.Desktop;
using Valnesia.Engine.Storage;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>The guide that goes beside the program says what the game really does with a player's files.</summary>
public class PlayerReadmeTests
{
    /// <summary>
    /// Read from disk on each use, and throws if the file is missing; hence the existence check
    /// that comes first in the test below.
    /// </summary>
    private static string Readme => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "README.txt"));

    [Fact]
    public void The_guide_goes_beside_the_program_and_help_points_to_it()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "README.txt")), "README.txt is not copied beside the program");
        Assert.Contains("README.txt beside the program", CommandLine.Usage);
        Assert.Contains("--help", Readme);
    }

    [Fact]
    public void The_guide_names_every_data_folder_and_every_file_the_game_keeps_there()
    {
        // A made-up platform with home "/h" keeps the result independent of the machine;
        // backslashes are replaced because Windows joins paths with them. The XDG and Windows
        // locations are only looked for in the text, not computed.
        var home = new DataFolder.Platform(DataFolder.System.Linux, null, "/h", "/a");
        Assert.Equal("/h/.local/share/valnesia", DataFolder.Locate(null, GameIdentity.AppName, home).Replace('\\', '/'));
        Assert.Contains("~/.local/share/valnesia", Readme);
        Assert.Contains("$XDG_DATA_HOME/valnesia", Readme);
        Assert.Equal("/h/Library/Application Support/Valnesia", DataFolder.Locate(null, GameIdentity.AppName, home with { Os = DataFolder.System.MacOS }).Replace('\\', '/'));
        Assert.Contains("~/Library/Application Support/Valnesia", Readme);
        Assert.Contains(@"%LOCALAPPDATA%\Valnesia", Readme);
        // The two literals, unlike the constants, do not follow a rename in the game.
        foreach (var file in new[] { PreferenceStore.FileName, PreferenceStore.BackupFileName, ReadMessages.FileName, "sukusyo.png", ".corrupt-" })
            Assert.Contains(file, Readme);
        // What deleting prefs.json alone costs besides the progress.
        Assert.Contains("window's size and place", Readme);
    }
}
