namespace Valnesia.Desktop;

/// <summary>Finds the assets folder: given on the command line, or beside the solution above the program.</summary>
public static class AssetPaths
{
    /// <summary>The assets folder, or null when none is found.</summary>
    public static string? Find(string? given = null, string? startDirectory = null)
    {
        if (given is not null) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        for (var dir = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Valnesia.sln")))
            {
                var assets = Path.Combine(dir.FullName, "assets");
                return Directory.Exists(assets) ? assets : null;
            }
        }
        return null;
    }

    /// <summary>
    /// The assets of a macOS application bundle: the program is in <c>Contents/MacOS</c>, its
    /// resources in <c>Contents/Resources</c>. Null when the program is not in a bundle that holds them.
    /// </summary>
    public static string? InBundle(string? programDirectory = null)
    {
        var dir = new DirectoryInfo(programDirectory ?? AppContext.BaseDirectory);
        if (dir.Name != "MacOS" || dir.Parent is not { Name: "Contents" } contents) return null;
        var assets = Path.Combine(contents.FullName, "Resources", "assets");
        return File.Exists(Path.Combine(assets, "scenes", "main.json")) ? assets : null;
    }

    public static string Font(string assets) => Path.Combine(assets, "fonts", "MTLmr3m.ttf");
    /// <summary>The proportional Latin companion of the font, for the English edition.</summary>
    public static string LatinFont(string assets) => Path.Combine(assets, "fonts", Rendering.FontRenderer.LatinFontFile);
    public static string Sprites(string assets) => Path.Combine(assets, "sprites");
}
