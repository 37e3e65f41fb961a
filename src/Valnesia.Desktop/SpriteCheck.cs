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
    public static Engine.Scene.SceneLoadException? FirstProblem(string assets, ContentCache? cache = null)
    {
        var dir = AssetPaths.Sprites(assets);
        if (!Directory.Exists(dir)) return null;
        var files = Directory.EnumerateFiles(dir, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        // Each file is read once: the pass is looked up by the very bytes that are then checked.
        var read = new (byte[]? Bytes, string? Error)[files.Length];
        for (int i = 0; i < files.Length; i++) read[i] = Rendering.SvgRasterizer.ReadFile(files[i]);
        string? passed = cache is null ? null : PassKey(cache, dir, files, read);
        if (passed is not null && cache!.Read(Kind, passed) is not null) return null;
        var errors = new Engine.Scene.SceneLoadException?[files.Length];
        Parallel.For(0, files.Length, Rendering.SvgRasterizer.Parallelism, i => errors[i] = read[i].Bytes is { } bytes
            ? Rendering.SvgRasterizer.Check(bytes) is { } bad ? new(files[i], bad.Element, bad.Problem, bad.Line) : null
            : new(files[i], null, read[i].Error!));
        for (int i = 0; i < files.Length; i++)
            if (errors[i] is { } error) return error;
        if (passed is not null) cache!.Write(Kind, passed, []);
        return null;
    }

    private const string Kind = "checks";

    /// <summary>The name of a passed check of exactly these files; null when one could not be read (the check then says why).</summary>
    private static string? PassKey(ContentCache cache, string dir, string[] files, (byte[]? Bytes, string? Error)[] read)
    {
        var all = new System.IO.Hashing.XxHash128();
        for (int i = 0; i < files.Length; i++)
        {
            if (read[i].Bytes is not { } content) return null;
            all.Append(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(dir, files[i]) + "\n"));
            all.Append(BitConverter.GetBytes(content.Length));
            all.Append(content);
        }
        return cache.Key(all.GetCurrentHash(), "sprite check");
    }
}
