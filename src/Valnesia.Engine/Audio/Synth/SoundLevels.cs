namespace Valnesia.Engine.Audio.Synth;

/// <summary>
/// The gain each sound of a folder is rendered with, from the folder's <see cref="FileName"/>:
/// one <c>NAME DB</c> line per sound (the source's file name without extension, then decibels),
/// <c>;</c> starting a comment. A sound the file does not name keeps its level (0 dB). This is
/// where the mix is balanced by ear; the sound tests hold it to the measured loudness.
/// </summary>
public sealed class SoundLevels
{
    public const string FileName = "levels.txt";
    public const double MinDb = -40, MaxDb = 20;

    private readonly Dictionary<string, double> _gains;

    private SoundLevels(Dictionary<string, double> gains) => _gains = gains;

    public static SoundLevels None { get; } = new(new Dictionary<string, double>());

    /// <summary>The gain of the sound called <paramref name="name"/>, in dB.</summary>
    public double GainDb(string name) => _gains.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, double> Gains => _gains;

    /// <summary>The levels of the folder <paramref name="dir"/>: its file read, or none when it has no file.</summary>
    /// <exception cref="AudioSourceException">a line of the file is wrong, or names no sound source of the folder.</exception>
    public static SoundLevels OfFolder(string dir)
    {
        string path = Path.Combine(dir, FileName);
        if (!File.Exists(path)) return None;
        var sounds = Directory.GetFiles(dir)
            .Where(f => Path.GetExtension(f).Equals(AudioSourceFiles.MusicExtension, StringComparison.OrdinalIgnoreCase)
                || Path.GetExtension(f).Equals(AudioSourceFiles.EffectExtension, StringComparison.OrdinalIgnoreCase))
            .Select(Path.GetFileNameWithoutExtension)
            .ToHashSet(StringComparer.Ordinal);
        return Parse(File.ReadAllText(path), path, sounds!);
    }

    internal static SoundLevels Parse(string text, string path, IReadOnlySet<string> sounds)
    {
        var gains = new Dictionary<string, double>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int index = 0; index < lines.Length; index++)
        {
            int line = index + 1;
            var words = MusicParser.StripComment(lines[index]).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            if (words.Length != 2) throw new AudioSourceException(path, line, "a line reads 'NAME GAIN_DB', e.g. 'TitleBgm -1.5'");
            string name = words[0];
            if (!sounds.Contains(name)) throw new AudioSourceException(path, line, $"'{name}' is not a sound source of this folder");
            double db = MusicParser.Number(words[1], MinDb, MaxDb, $"the gain of {name} (dB)", path, line);
            if (!gains.TryAdd(name, db)) throw new AudioSourceException(path, line, $"'{name}' is given twice");
        }
        return new SoundLevels(gains);
    }

    /// <summary>
    /// Multiplies <paramref name="samples"/> by <paramref name="db"/>; should that take the peak
    /// past full scale the whole sound is brought back under it (never clipped).
    /// </summary>
    internal static void Apply(Span<float> samples, double db)
    {
        if (db == 0) return;
        float k = (float)Math.Pow(10, db / 20);
        float peak = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= k;
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }
        if (peak > 1)
            for (int i = 0; i < samples.Length; i++) samples[i] /= peak;
    }
}
