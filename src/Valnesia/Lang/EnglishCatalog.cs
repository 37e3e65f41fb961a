using GetText;

namespace Valnesia;

/// <summary>
/// The English of every text the game shows, keyed by its Japanese original (and a context where
/// one Japanese text reads two ways). Read from the compiled catalog <c>assets/lang/en.mo</c>,
/// which is made from <c>en.po</c> by msgfmt and committed beside it.
/// </summary>
public sealed class EnglishCatalog
{
    public const string FileName = "en.mo";

    private readonly IReadOnlyDictionary<string, string[]> _translations;

    private EnglishCatalog(IReadOnlyDictionary<string, string[]> translations) => _translations = translations;

    /// <summary>A catalog without entries: every text stays as it is written.</summary>
    public static EnglishCatalog Empty { get; } = new(new Dictionary<string, string[]>());

    /// <summary>Reads a compiled catalog. A damaged file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static EnglishCatalog Load(string moFile)
    {
        try
        {
            using var stream = File.OpenRead(moFile);
            // The culture only picks plural rules, which the game does not use; a published build has no culture data.
            var catalog = new Catalog(stream, System.Globalization.CultureInfo.InvariantCulture);
            return new EnglishCatalog(catalog.Translations);
        }
        catch (Exception ex) when (ex is not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{moFile}: not a readable compiled catalog ({ex.Message})", ex);
        }
    }

    /// <summary>How many texts have an English version (the header does not count).</summary>
    public int Count => _translations.Keys.Count(k => k.Length > 0);

    /// <summary>Every entry as (context or null, Japanese, English).</summary>
    public IEnumerable<(string? Context, string Japanese, string English)> Entries =>
        _translations.Where(kv => kv.Key.Length > 0 && kv.Value.Length > 0).Select(kv =>
        {
            int glue = kv.Key.IndexOf(Catalog.CONTEXTGLUE);
            return glue < 0
                ? ((string?)null, kv.Key, kv.Value[0])
                : (kv.Key[..glue], kv.Key[(glue + 1)..], kv.Value[0]);
        });

    /// <summary>The English of <paramref name="japanese"/> in <paramref name="context"/> (null: the plain entry).</summary>
    public bool TryGet(string? context, string japanese, out string english)
    {
        var key = context is null ? japanese : context + Catalog.CONTEXTGLUE + japanese;
        if (_translations.TryGetValue(key, out var found) && found.Length > 0 && found[0].Length > 0)
        {
            english = found[0];
            return true;
        }
        english = japanese;
        return false;
    }
}
