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

    public static string Font(string assets) => Path.Combine(assets, "fonts", "MTLmr3m.ttf");
    /// <summary>The proportional Latin companion of the font, for the English edition.</summary>
    public static string LatinFont(string assets) => Path.Combine(assets, "fonts", Rendering.FontRenderer.LatinFontFile);
    public static string Sprites(string assets) => Path.Combine(assets, "sprites");
}
