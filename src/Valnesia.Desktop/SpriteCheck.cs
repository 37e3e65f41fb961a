using Valnesia.Engine.Storage;

namespace Valnesia.Desktop;

/// <summary>The sprite files looked at before the window opens.</summary>
public static class SpriteCheck
{
    /// <summary>
    /// Every sprite must read as a drawing the game can draw before the window opens; the first
    /// problem, or null. Drawing them is left to the first frame that shows each one, which keeps
    /// start-up short.
    /// </summary>
    /// <param name="cache">
    /// Where a check that passed is remembered, by the name and content of every sprite file: the
    /// same files are not parsed again at the next start. Only a pass is remembered, so a problem
    /// is always found afresh and named.
    /// </param>
    public static (string file, string problem)? FirstProblem(string assets, ContentCache? cache = null)
    {
        var dir = AssetPaths.Sprites(assets);
        if (!Directory.Exists(dir)) return null;
        var files = Directory.EnumerateFiles(dir, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        string? passed = cache is null ? null : PassKey(cache, dir, files);
        if (passed is not null && cache!.Read(Kind, passed) is not null) return null;
        var errors = new string?[files.Length];
        Parallel.For(0, files.Length, Rendering.SvgRasterizer.Parallelism, i => errors[i] = CheckSvgDocument(files[i]));
        for (int i = 0; i < files.Length; i++)
            if (errors[i] is { } error) return (files[i], error);
        if (passed is not null) cache!.Write(Kind, passed, []);
        return null;
    }

    private const string Kind = "checks";

    /// <summary>The name of a passed check of exactly these files; null when one cannot be read (the check then says why).</summary>
    private static string? PassKey(ContentCache cache, string dir, string[] files)
    {
        var all = new System.IO.Hashing.XxHash128();
        try
        {
            foreach (var file in files)
            {
                all.Append(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(dir, file) + "\n"));
                var content = File.ReadAllBytes(file);
                all.Append(BitConverter.GetBytes(content.Length));
                all.Append(content);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return cache.Key(all.GetCurrentHash(), "sprite check");
    }

    /// <summary>The whole file is read as it will be drawn, so art the game cannot draw is named here, with its line.</summary>
    private static string? CheckSvgDocument(string file) => Rendering.SvgRasterizer.Validate(file);
}
