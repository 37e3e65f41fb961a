using System.Buffers.Binary;
using System.Text;

namespace Valnesia;

/// <summary>
/// The English of every text the game shows, keyed by its Japanese original (and a context where
/// one Japanese text reads two ways). Read from the compiled catalog <c>assets/lang/en.mo</c>,
/// which is made from <c>en.po</c> by msgfmt and committed beside it.
/// </summary>
public sealed class EnglishCatalog
{
    public const string FileName = "en.mo";

    /// <summary>Between a context and its original in a compiled catalog's keys.</summary>
    private const char ContextGlue = '\u0004';

    private readonly IReadOnlyDictionary<string, string[]> _translations;

    private EnglishCatalog(IReadOnlyDictionary<string, string[]> translations) => _translations = translations;

    /// <summary>A catalog without entries: every text stays as it is written.</summary>
    public static EnglishCatalog Empty { get; } = new(new Dictionary<string, string[]>());

    /// <summary>Reads a compiled catalog. A damaged file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static EnglishCatalog Load(string moFile)
    {
        try
        {
            return new EnglishCatalog(ReadCompiled(File.ReadAllBytes(moFile)));
        }
        catch (Exception ex) when (ex is not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{moFile}: not a readable compiled catalog ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// The entries of a compiled catalog (GNU .mo, as msgfmt writes it): each original, its context
    /// before U+0004 when it has one, to the forms of its translation. Read here rather than by
    /// the catalog library, which at every start built a compiled regular expression for plural
    /// rules the game never uses and looked up a culture a published build does not have: about
    /// 3 MB more beside the title's first frame, for a 180 kB file.
    /// </summary>
    private static Dictionary<string, string[]> ReadCompiled(byte[] bytes)
    {
        const uint Magic = 0x950412DE;
        if (bytes.Length < 20) throw new InvalidDataException("too short for a compiled catalog");
        bool little = BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic;
        if (!little && BinaryPrimitives.ReadUInt32BigEndian(bytes) != Magic) throw new InvalidDataException("not a compiled catalog");
        uint Word(long at) => at >= 0 && at + 4 <= bytes.Length
            ? little ? BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)at)) : BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)at))
            : throw new InvalidDataException("a table runs past the end of the file");
        if (Word(4) >> 16 > 1) throw new InvalidDataException($"compiled catalog revision {Word(4) >> 16} is unknown");
        long count = Word(8), originals = Word(12), translations = Word(16);
        var strict = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
        string Text(long table, long i)
        {
            long length = Word(table + 8 * i), offset = Word(table + 8 * i + 4);
            if (offset + length > bytes.Length) throw new InvalidDataException("a text runs past the end of the file");
            return strict.GetString(bytes, (int)offset, (int)length);
        }
        var entries = new Dictionary<string, string[]>((int)Math.Min(count, bytes.Length / 16), StringComparer.Ordinal);
        for (long i = 0; i < count; i++)
        {
            // A plural entry's original is its singular and plural, its translation every form, each ended by NUL.
            string original = Text(originals, i);
            int end = original.IndexOf('\0');
            entries[end < 0 ? original : original[..end]] = Text(translations, i).Split('\0');
        }
        return entries;
    }

    /// <summary>How many texts have an English version (the header does not count).</summary>
    public int Count => _translations.Keys.Count(k => k.Length > 0);

    /// <summary>Every entry as (context or null, Japanese, English).</summary>
    public IEnumerable<(string? Context, string Japanese, string English)> Entries =>
        _translations.Where(kv => kv.Key.Length > 0 && kv.Value.Length > 0).Select(kv =>
        {
            int glue = kv.Key.IndexOf(ContextGlue);
            return glue < 0
                ? ((string?)null, kv.Key, kv.Value[0])
                : (kv.Key[..glue], kv.Key[(glue + 1)..], kv.Value[0]);
        });

    /// <summary>The English of <paramref name="japanese"/> in <paramref name="context"/> (null: the plain entry).</summary>
    public bool TryGet(string? context, string japanese, out string english)
    {
        var key = context is null ? japanese : context + ContextGlue + japanese;
        if (_translations.TryGetValue(key, out var found) && found.Length > 0 && found[0].Length > 0)
        {
            english = found[0];
            return true;
        }
        english = japanese;
        return false;
    }
}
