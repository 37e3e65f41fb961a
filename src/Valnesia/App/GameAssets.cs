using Valnesia.Engine.Audio;
using Valnesia.Engine.Audio.Synth;
using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>
/// Everything read from the assets folder at start: sprites (by their viewBox), the sounds rendered
/// from their sources, and where the scene files are. Any unreadable file stops the start with one
/// message naming it.
/// </summary>
public sealed class GameAssets : ISceneAssets
{
    private GameAssets(string root, SpriteCatalog sprites, IReadOnlyDictionary<string, AudioClip> bgm, IReadOnlyDictionary<string, AudioClip> se, EnglishCatalog english)
    {
        English = english;
        Root = root;
        Sprites = sprites;
        Bgm = bgm;
        Se = se;
    }

    public string Root { get; }
    public string ScenesFolder => Path.Combine(Root, "scenes");
    public string SpritesFolder => Path.Combine(Root, "sprites");
    public string FontFile => Path.Combine(Root, "fonts", "MTLmr3m.ttf");
    public SpriteCatalog Sprites { get; }
    /// <summary>The English of every text, from <c>lang/en.mo</c>.</summary>
    public EnglishCatalog English { get; }
    public string LanguageFolder => Path.Combine(Root, "lang");
    public IReadOnlyDictionary<string, AudioClip> Bgm { get; }
    public IReadOnlyDictionary<string, AudioClip> Se { get; }

    public Sprite? GetSprite(string name) => Sprites.Get(name);
    public object? GetClip(string name) => Bgm.GetValueOrDefault(name) ?? (object?)Se.GetValueOrDefault(name);
    public Type ClipType => typeof(AudioClip);

    /// <summary>Reads the folder. Throws <see cref="SceneLoadException"/> or <see cref="AudioSourceException"/>.</summary>
    /// <param name="kept">Sounds rendered by an earlier start (only with <paramref name="deferAudio"/>).</param>
    public static GameAssets Load(string root, bool deferAudio = false, RenderedSounds? kept = null)
    {
        if (!Directory.Exists(root)) throw new SceneLoadException(root, "-", "the assets folder is missing");
        var sprites = SpriteCatalog.Load(Path.Combine(root, "sprites"));
        var font = Path.Combine(root, "fonts", "MTLmr3m.ttf");
        if (!File.Exists(font)) throw new SceneLoadException(font, "-", "the font file is missing");
        if (FontProblem(font) is { } badFont) throw new SceneLoadException(font, "-", badFont);
        var bgm = LoadClips(Path.Combine(root, "audio", "BGM"), deferAudio, kept);
        var se = LoadClips(Path.Combine(root, "audio", "SE"), deferAudio, kept);
        var catalogFile = Path.Combine(root, "lang", EnglishCatalog.FileName);
        if (!File.Exists(catalogFile)) throw new SceneLoadException(catalogFile, "-", "the English catalog is missing");
        EnglishCatalog english;
        try { english = EnglishCatalog.Load(catalogFile); }
        catch (InvalidDataException ex) { throw new SceneLoadException(catalogFile, "-", ex.Message); }
        return new GameAssets(root, sprites, bgm, se, english) { _kept = kept };
    }

    private RenderedSounds? _kept;

    private static Dictionary<string, AudioClip> LoadClips(string folder, bool defer, RenderedSounds? kept)
    {
        if (!Directory.Exists(folder)) throw new SceneLoadException(folder, "-", "the sound folder is missing");
        var d = new Dictionary<string, AudioClip>();
        foreach (var clip in defer ? AudioSourceFiles.LoadFolderDeferred(folder, kept) : AudioSourceFiles.LoadFolder(folder)) d[clip.Name] = clip;
        return d;
    }

    /// <summary>
    /// Renders deferred sounds on worker threads, the title music first. With a cache of sounds
    /// only the title's music is held in memory from the start; every other sound is left rendered
    /// in the cache and read from it (in well under a millisecond) when it is first played.
    /// </summary>
    /// <param name="restAfter">What the sounds other than the title's music wait for besides it (nothing when null).</param>
    public Task RenderSoundsInBackground(Task? restAfter = null)
    {
        var title = AudioSourceFiles.RenderInBackground(Bgm.Values.Where(c => c.Name == "TitleBgm"));
        var ready = restAfter is null ? title : Task.WhenAll(title, restAfter);
        if (_kept is not { } kept)
            return ready.ContinueWith(_ => AudioSourceFiles.RenderInBackground(Bgm.Values.Where(c => c.Name != "TitleBgm").Concat(Se.Values)), TaskScheduler.Default).Unwrap();
        return ready.ContinueWith(_ => kept.FillInBackground(), TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Whether a font file is laid out as a TrueType or OpenType font: its table directory whole
    /// and inside the file, with the tables text needs. The font reader trusts all of that and
    /// would read past the end of a damaged file; this says what is wrong instead.
    /// </summary>
    public static string? FontProblem(string file)
    {
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            long size = f.Length;
            var head = new byte[12];
            if (size < head.Length) return "the font file is too short to be a font";
            f.ReadExactly(head);
            uint version = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head);
            if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu)) return "the font file is not a TrueType or OpenType font";
            int count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
            if (count == 0 || head.Length + 16L * count > size) return "the font's table directory is cut short";
            var directory = new byte[16 * count];
            f.ReadExactly(directory);
            var tables = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var entry = directory.AsSpan(16 * i, 16);
                string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
                long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                if (offset + length > size) return $"the font's table \"{tag}\" lies past the end of the file";
                tables.Add(tag);
            }
            foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
                if (!tables.Contains(needed)) return $"the font has no \"{needed}\" table";
            if (!(tables.Contains("glyf") && tables.Contains("loca")) && !tables.Contains("CFF ")) return "the font has no glyph outlines";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot read the font file ({ex.Message})";
        }
    }

    /// <summary>The assets folder beside the program, or the repository's when run from a checkout.</summary>
    public static string Locate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, "scenes", "main.json"))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(dir.FullName, "Valnesia.sln")) && Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
