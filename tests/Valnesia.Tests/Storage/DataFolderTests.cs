using Valnesia.Engine.Storage;
using Xunit;

namespace Valnesia.Tests.Storage;

public sealed class DataFolderTests
{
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
        string Under(string? p) => p is not null && p.StartsWith('/')
            ? root.Path + p.Replace('/', Path.DirectorySeparatorChar)
            : p!;
        var home = Under("/home");
        var env = new DataFolder.Platform(linux, Under(xdg), home, Under("/appdata"));

        var folder = DataFolder.Resolve(Under(overrideDir), Valnesia.Desktop.GameIdentity.AppName, env);

        Assert.Equal(Path.GetFullPath(expected.StartsWith('~') ? home + expected[1..] : Under(expected)), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void ARelativeOverrideIsMadeAbsolute()
    {
        var env = new DataFolder.Platform(true, "/unused", "/unused", "/unused");
        var folder = DataFolder.Locate("some-data", Valnesia.Desktop.GameIdentity.AppName, env);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "some-data"), folder);
        Assert.Throws<ArgumentException>(() => DataFolder.Locate(" ", Valnesia.Desktop.GameIdentity.AppName, env));
    }

    [Fact]
    public void WritesWholeFilesByName()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "made");
        Assert.False(DataFolder.FileExists(folder, "sukusyo.png"));

        DataFolder.WriteAllBytes(folder, "sukusyo.png", [1, 2, 3]);
        DataFolder.WriteAllBytes(folder, "sukusyo.png", [4, 5]);

        Assert.True(DataFolder.FileExists(folder, "sukusyo.png"));
        Assert.Equal([4, 5], File.ReadAllBytes(Path.Combine(folder, "sukusyo.png")));
        Assert.Equal(["sukusyo.png"], Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName));
    }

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
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(dir.Path)!), p => p.EndsWith("escape.png"));
    }
}
