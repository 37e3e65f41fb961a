/*
 * Builds a name-to-sprite lookup from a folder tree of SVG files. Load walks the tree, derives a
 * name from each relative path, takes the size from ReadViewBox and stores the result through Add.
 * The first missing folder, unreadable file or unusable viewBox throws SceneLoadException, so a
 * caller gets a complete catalog or none.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Valnesia.Engine.Scene;

/// <summary>
/// Every SVG under the sprites folder, by name ("common/msg_box" for common/msg_box.svg),
/// with its native size read from the viewBox. Pixels are the host's business.
/// </summary>
public sealed partial class SpriteCatalog
{
    private readonly Dictionary<string, Sprite> _sprites = new();

    /// <summary>
    /// A live view of the dictionary: sprites added later show up in it.
    /// </summary>
    public IReadOnlyDictionary<string, Sprite> All => _sprites;

    /// <summary>
    /// Gives null for an unknown name; names match by exact case.
    /// </summary>
    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>
    /// A sprite whose name is already present replaces the earlier one.
    /// </summary>
    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;

    /// <summary>Reads the folder. A file without a usable viewBox is an error naming the file.</summary>
    public static SpriteCatalog Load(string folder)
    {
        var cat = new SpriteCatalog();
        if (!Directory.Exists(folder)) throw new SceneLoadException(folder, null, "the sprites folder is missing; it belongs in the assets folder");
        foreach (var file in Directory.EnumerateFiles(folder, "*.svg", SearchOption.AllDirectories))
        {
            // Forward slashes keep names the same on every platform.
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            // Drops the four characters of ".svg": "common/msg_box.svg" becomes "common/msg_box".
            var name = rel[..^4];
            var (w, h) = ReadViewBox(file);
            cat.Add(new Sprite(name, w, h, file));
        }
        return cat;
    }

    internal static (float w, float h) ReadViewBox(string file)
    {
        string head;
        try
        {
            using var reader = new StreamReader(file);
            // Only this first stretch is searched, so the <svg> tag must begin, and its viewBox
            // value close, within 2048 characters.
            var buf = new char[2048];
            int n = reader.Read(buf, 0, buf.Length);
            head = new string(buf, 0, n);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(file, null, $"the sprite cannot be read: {Storage.DataFolder.Reason(ex)}");
        }
        int svgAt = head.IndexOf("<svg", StringComparison.Ordinal);
        if (svgAt < 0)
            throw new SceneLoadException(file, null, "this is not an SVG drawing (there is no <svg> element at its start); save the picture as plain SVG", 1);
        int line = LineAt(head, svgAt);
        var m = ViewBox().Match(head);
        if (!m.Success)
            throw new SceneLoadException(file, "<svg>", "the drawing's area is not given; add viewBox=\"0 0 WIDTH HEIGHT\" to the <svg> element", line);
        // Commas and spaces both separate and empty entries are dropped, so "0, 0, 64, 32" yields
        // four parts, with width 64 and height 32 last.
        var parts = m.Groups[1].Value.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4
            || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
            || w <= 0 || h <= 0)
            throw new SceneLoadException(file, "<svg>", $"viewBox=\"{m.Groups[1].Value}\" is not four numbers with a width and height above 0; write it as viewBox=\"0 0 WIDTH HEIGHT\"", LineAt(head, m.Index));
        return (w, h);
    }

    private static int LineAt(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>
    /// [^&gt;] keeps the search inside the opening tag, so a viewBox on a later element is not
    /// taken.
    /// </summary>
    [GeneratedRegex("<svg[^>]*?viewBox\\s*=\\s*\"([^\"]*)\"", RegexOptions.Singleline)]
    private static partial Regex ViewBox();
}
