namespace Valnesia.Desktop;

/// <summary>The sprite files looked at before the window opens.</summary>
public static class SpriteCheck
{
    /// <summary>
    /// Every sprite must be a well-formed SVG document before the window opens; the first problem,
    /// or null. Drawing them is left to the first frame that shows each one (a sprite that then
    /// fails to draw is logged once and left out), which keeps start-up short.
    /// </summary>
    public static (string file, string problem)? FirstProblem(string assets)
    {
        var dir = AssetPaths.Sprites(assets);
        if (!Directory.Exists(dir)) return null;
        var files = Directory.EnumerateFiles(dir, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        var errors = new string?[files.Length];
        Parallel.For(0, files.Length, i => errors[i] = CheckSvgDocument(files[i]));
        for (int i = 0; i < files.Length; i++)
            if (errors[i] is { } error) return (files[i], error);
        return null;
    }

    /// <summary>
    /// The sprite files the loading cover, the title and the shared screens show. A stage's own
    /// pictures are parsed when it is first entered, behind its three-second entrance.
    /// </summary>
    public static IEnumerable<string> FirstDrawn(GameAssets assets) =>
        assets.Sprites.All.Values
            .Where(s => s.SourcePath is not null && (s.Name.StartsWith("title/", StringComparison.Ordinal) || s.Name.StartsWith("common/", StringComparison.Ordinal)))
            .Select(s => s.SourcePath!);

    private static string? CheckSvgDocument(string file)
    {
        try
        {
            using var reader = System.Xml.XmlReader.Create(file, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null });
            bool root = true;
            while (reader.Read())
            {
                if (reader.NodeType != System.Xml.XmlNodeType.Element) continue;
                if (root && reader.LocalName != "svg") return $"the document is <{reader.LocalName}>, not <svg>";
                root = false;
            }
            return root ? "the file holds no SVG element" : null;
        }
        catch (System.Xml.XmlException ex)
        {
            return $"not a well-formed SVG (line {ex.LineNumber}): {ex.Message}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot read the file ({ex.Message})";
        }
    }
}
