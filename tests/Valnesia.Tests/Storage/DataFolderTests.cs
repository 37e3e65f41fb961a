/*
 * Checks where the program's data folder goes and how files in it are written. DataFolder picks a
 * path from an override, the platform and its environment; Resolve also makes the folder, while
 * WriteAllBytes and FileExists take a folder and a plain file name. The paths for home and
 * application data come in through a Platform value, so a test can describe a system other than
 * the one it runs on. Tests that touch the disk work inside a TempFolder. The last class opens a
 * PreferenceStore on a folder of leftovers to see which files go.
 */
using Valnesia.Engine.Storage;
using Valnesia.Engine.Services;
using Xunit;

namespace Valnesia.Tests.Storage;

public sealed class DataFolderTests
{
    /// <summary>
    /// An override wins over the rest. Without one, Linux takes XDG_DATA_HOME only when it is
    /// absolute, so null, empty and relative values all fall back to .local/share under home. Off
    /// Linux the XDG value is ignored and the folder name keeps its capital letter.
    /// </summary>
    public static TheoryData<string?, bool, string?, string> Locations => new()
    {
        // override, Linux, XDG_DATA_HOME, expected; absolute paths sit under a fake root, "~" is its fake home
        { null, true, "/xdg", "/xdg/valnesia" },
        { null, true, null, "~/.local/share/valnesia" },
        { null, true, "", "~/.local/share/valnesia" },
        { null, true, "relative/xdg", "~/.local/share/valnesia" },
        { null, false, "/xdg", "/appdata/Valnesia" },
        { "/given", true, "/xdg", "/given" },
        { "/given/../other", false, null, "/other" },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void ChoosesTheFolderForThePlatform(string? overrideDir, bool linux, string? xdg, string expected)
    {
        using var root = new TempFolder();
        // Moves a rooted path below the temporary root. Null, empty and relative values pass
        // through unchanged, because they are the very cases some rows test.
        string Under(string? p) => p is not null && p.StartsWith('/')
            ? root.Path + p.Replace('/', Path.DirectorySeparatorChar)
            : p!;
        var home = Under("/home");
        var env = new DataFolder.Platform(linux, Under(xdg), home, Under("/appdata"));

        var folder = DataFolder.Resolve(Under(overrideDir), Valnesia.Desktop.GameIdentity.AppName, env);

        // GetFullPath brings the expected path into the platform's own form, with the separators
        // and root that Resolve returns.
        Assert.Equal(Path.GetFullPath(expected.StartsWith('~') ? home + expected[1..] : Under(expected)), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void ARelativeOverrideIsMadeAbsolute()
    {
        var env = new DataFolder.Platform(true, "/unused", "/unused", "/unused");
        var folder = DataFolder.Locate("some-data", Valnesia.Desktop.GameIdentity.AppName, env);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some-data"), folder);
        // A blank override is refused, not taken for a missing one; only null means that no
        // override was given.
        Assert.Throws<ArgumentException>(() => DataFolder.Locate(" ", Valnesia.Desktop.GameIdentity.AppName, env));
    }

    [Fact]
    public void WritesWholeFilesByName()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "made");
        // Asking for a file in a folder that does not exist gives false, not an exception. The
        // first write then makes the folder.
        Assert.False(DataFolder.FileExists(folder, "sukusyo.png"));

        DataFolder.WriteAllBytes(folder, "sukusyo.png", [1, 2, 3]);
        // The second content is shorter, so a byte left from the first write would show: the file
        // must end up as exactly 4, 5.
        DataFolder.WriteAllBytes(folder, "sukusyo.png", [4, 5]);

        Assert.True(DataFolder.FileExists(folder, "sukusyo.png"));
        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(folder, "sukusyo.png")));
        Assert.Equal(["sukusyo.png"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// A name may lead neither out of the folder nor into one below it. The backslash is refused
    /// too, even where the platform would allow it in a file name.
    /// </summary>
    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/inner.png")]
    [InlineData("sub\\inner.png")]
    [InlineData("..")]
    [InlineData("")]
    public void RefusesNamesThatAreNotPlainFiles(string name)
    {
        using var dir = new TempFolder();
        Assert.Throws<ArgumentException>(() => DataFolder.WriteAllBytes(dir.Path, name, [1]));
        Assert.Throws<ArgumentException>(() => DataFolder.FileExists(dir.Path, name));
        // Looks in the parent folder, where "../escape.png" would have landed.
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(dir.Path)!), p => p.EndsWith("escape.png"));
    }
}

public sealed class DataFolderPlatformTests
{
    /// <summary>
    /// Linux and macOS build the path from home. The Windows row also gives a home, which must not
    /// show up in the result.
    /// </summary>
    public static TheoryData<DataFolder.System, string, string> Defaults => new()
    {
        { DataFolder.System.Linux, "/home/ann", "/home/ann/.local/share/valnesia" },
        { DataFolder.System.MacOS, "/Users/ann", "/Users/ann/Library/Application Support/Valnesia" },
        { DataFolder.System.Windows, "/Users/ann", "/local-appdata/Valnesia" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Each_system_keeps_progress_where_its_programs_keep_theirs(DataFolder.System os, string home, string expected)
    {
        var env = new DataFolder.Platform(os, null, home, "/local-appdata");
        // Only text is compared, so these homes need not exist on the machine. Both sides get the
        // same separators first, since the rows are written with "/".
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), DataFolder.Locate(null, "Valnesia", env).Replace('/', Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData(DataFolder.System.Linux, "/nonexistent", "cannot choose a data folder: the home folder /nonexistent does not exist; give --data-dir DIR or set XDG_DATA_HOME")]
    [InlineData(DataFolder.System.Linux, null, "cannot choose a data folder: no home folder is known; give --data-dir DIR or set XDG_DATA_HOME")]
    [InlineData(DataFolder.System.MacOS, "/nonexistent", "cannot choose a data folder: the home folder /nonexistent does not exist; give --data-dir DIR")]
    public void Without_a_home_folder_the_message_says_what_to_set(DataFolder.System os, string? missingHome, string message)
    {
        // Home itself is null here; the last argument carries the path of the home that is
        // missing, so that the message can name it.
        var env = new DataFolder.Platform(os, null, null, null, missingHome);
        var ex = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(null, "Valnesia", env));
        Assert.Equal(message, ex.Message);
        // An absolute XDG_DATA_HOME is enough on Linux.
        if (os == DataFolder.System.Linux)
        {
            using var root = new TempFolder();
            Assert.Equal(Path.Combine(root.Path, "valnesia"), DataFolder.Resolve(null, "Valnesia", env with { XdgDataHome = root.Path }));
            if (missingHome is not null)
            {
                // Nor is a missing home made by way of an XDG_DATA_HOME inside it.
                var inside = Path.Combine(root.Path, "gone");
                var refused = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(null, "Valnesia", env with { MissingHome = inside, XdgDataHome = Path.Combine(inside, "share") }));
                Assert.Equal($"cannot choose a data folder: XDG_DATA_HOME is inside the home folder {inside}, which does not exist; give --data-dir DIR", refused.Message);
                Assert.False(Directory.Exists(inside));
            }
        }
    }

    [Fact]
    public void Problems_with_the_folder_name_the_folder_given_and_no_file_of_ours()
    {
        using var root = new TempFolder();
        var file = Path.Combine(root.Path, "a-file");
        File.WriteAllText(file, "");
        var env = new DataFolder.Platform(true, null, root.Path, null);
        Assert.Equal($"cannot use the data folder {file}: it is a file, not a folder",
            Assert.Throws<DataFolderException>(() => DataFolder.Resolve(file, "Valnesia", env)).Message);
        // The obstacle is one level up, so the message must name both the folder asked for and the
        // file in its way.
        var under = Path.Combine(file, "sub");
        Assert.Equal($"cannot make the data folder {under}: {file} is a file, not a folder",
            Assert.Throws<DataFolderException>(() => DataFolder.Resolve(under, "Valnesia", env)).Message);
        var empty = Assert.Throws<ArgumentException>(() => DataFolder.Locate("", "Valnesia", env));
        // ArgumentException adds "(Parameter '...')" to its message when it is given a parameter
        // name, so this holds only while none is passed.
        Assert.DoesNotContain("Parameter", empty.Message);

        // A file that cannot be written: the reason alone, not the temporary name it went through.
        Directory.CreateDirectory(Path.Combine(root.Path, "sukusyo.png"));
        // The folder standing at the target name makes the write fail, and the temporary file must
        // be gone afterwards as well.
        var write = Assert.ThrowsAny<IOException>(() => DataFolder.WriteAllBytes(root.Path, "sukusyo.png", [1]));
        Assert.DoesNotContain(".tmp-", write.Message);
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(root.Path), p => p.Contains(".tmp-"));
    }
}

/// <summary>What a write cut off by a kill leaves behind goes at the next start, and nothing saved goes with it.</summary>
public class InterruptedWriteTests
{
    [Fact]
    public void The_next_start_removes_every_cut_off_temporary_file_and_keeps_every_complete_file()
    {
        using var dir = new TempFolder();
        string guid = Guid.NewGuid().ToString("N");
        // A temporary name is the file's own name, then ".tmp-", then a GUID as 32 hex digits
        // without dashes.
        string[] leftovers = [$"read.bin.tmp-{guid}", $"prefs.json.tmp-{guid}", $"sukusyo.png.tmp-{Guid.NewGuid():N}"];
        // The GUID has to end the name: the same one followed by ".keep" or "x" does not match,
        // and "old" is no GUID.
        string[] kept =
        [
            "prefs.json", "prefs.json.bak", "read.bin", "sukusyo.png", "prefs.json.corrupt-20270101-000000-000",
            // Names that only look like a temporary file: a player's own notes are not ours to delete.
            "notes.tmp-old", $"prefs.json.tmp-{guid}.keep", $"read.bin.tmp-{guid}x",
        ];
        foreach (var name in leftovers) File.WriteAllText(dir.File(name), "half a save");
        // prefs.json needs real JSON because the 3 is read back from it below.
        foreach (var name in kept) File.WriteAllText(dir.File(name), name == "prefs.json" ? "{\"ints\":{\"ClearedStageNumber\":3}}" : "whole");

        // Opening the store does the cleaning, also for leftovers of files that are not its own,
        // such as read.bin.
        var prefs = new PreferenceStore(dir.Path, NullLog.Instance);

        Assert.Equal(kept.Order(StringComparer.Ordinal), dir.Names());
        Assert.Equal(3, prefs.GetInt("ClearedStageNumber"));
    }
}
