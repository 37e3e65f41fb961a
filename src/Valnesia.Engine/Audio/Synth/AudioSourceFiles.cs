using System.Runtime.ExceptionServices;

namespace Valnesia.Engine.Audio.Synth;

/// <summary>Loads a folder of sound sources: every "*.music" and "*.sfx" file becomes one clip named after the file.</summary>
public static class AudioSourceFiles
{
    public const string MusicExtension = ".music";
    public const string EffectExtension = ".sfx";

    /// <summary>
    /// Renders every source of <paramref name="dir"/>, in ordinal file-name order.
    /// Files are rendered in parallel since this runs while the game starts; a
    /// broken source fails the whole load so it cannot go unnoticed.
    /// </summary>
    /// <exception cref="AudioSourceException">a source is broken; when several are, the first by file name.</exception>
    /// <exception cref="DirectoryNotFoundException"><paramref name="dir"/> does not exist.</exception>
    public static IReadOnlyList<AudioClip> LoadFolder(string dir)
    {
        var levels = SoundLevels.OfFolder(dir);
        return Load(dir, file => Read(file, levels, Synthesizer.RenderMusic, Synthesizer.RenderEffect));
    }

    /// <summary>
    /// Reads every source of <paramref name="dir"/> now, so a broken one fails the load at once,
    /// but renders each clip only when it is first played or <see cref="RenderInBackground"/> gets to it.
    /// </summary>
    /// <param name="kept">Where sounds rendered before are found (and new ones left), or null to render them all.</param>
    public static IReadOnlyList<AudioClip> LoadFolderDeferred(string dir, RenderedSounds? kept = null)
    {
        var levels = SoundLevels.OfFolder(dir);
        return Load(dir, file => Read(file, levels, (n, s, f, g) => Synthesizer.DeferMusic(n, s, f, kept, g), (n, s, f, g) => Synthesizer.DeferEffect(n, s, f, kept, g)));
    }

    /// <summary>Renders clips on worker threads, most needed first.</summary>
    public static Task RenderInBackground(IEnumerable<AudioClip> clips)
    {
        var list = clips.Where(c => !c.IsRendered).ToArray();
        return Task.Run(() => Parallel.ForEach(list, c => _ = c.Pcm));
    }

    /// <summary>Reads a source file and hands it, with its gain, to the maker for its notation, chosen by the extension.</summary>
    private static AudioClip Read(string file, SoundLevels levels, Func<string, string, string, double, AudioClip> music, Func<string, string, string, double, AudioClip> effect)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        string source = File.ReadAllText(file);
        double gain = levels.GainDb(name);
        return Path.GetExtension(file).Equals(MusicExtension, StringComparison.OrdinalIgnoreCase)
            ? music(name, source, file, gain)
            : effect(name, source, file, gain);
    }

    private static IReadOnlyList<AudioClip> Load(string dir, Func<string, AudioClip> make)
    {
        var files = Directory.GetFiles(dir)
            .Where(IsSource)
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToArray();

        var clips = new AudioClip[files.Length];
        var failures = new Exception?[files.Length];
        Parallel.For(0, files.Length, StartUpParallelism, i =>
        {
            try
            {
                clips[i] = make(files[i]);
            }
            catch (Exception e) when (e is AudioSourceException or IOException or UnauthorizedAccessException)
            {
                failures[i] = e;
            }
        });

        foreach (var failure in failures)
            if (failure is not null)
                ExceptionDispatchInfo.Capture(failure).Throw();
        return clips;
    }

    /// <summary>Renders one source file, choosing the notation by its extension, at the gain its folder's <see cref="SoundLevels"/> give it.</summary>
    /// <exception cref="AudioSourceException">the source, or its folder's levels, break a rule.</exception>
    public static AudioClip Render(string file) =>
        Read(file, SoundLevels.OfFolder(Path.GetDirectoryName(Path.GetFullPath(file))!), Synthesizer.RenderMusic, Synthesizer.RenderEffect);

    /// <summary>Renders one source file at its own level, without its folder's gain: the sound as written.</summary>
    public static AudioClip RenderUnbalanced(string file) => Read(file, SoundLevels.None, Synthesizer.RenderMusic, Synthesizer.RenderEffect);

    /// <summary>Whether <paramref name="file"/> is a sound source by its extension.</summary>
    public static bool IsSourceFile(string file) => IsSource(file);

    /// <summary>
    /// Reading sources is quick: a few threads do it, rather than one per core (each thread the
    /// pool adds stays, with its stack and its share of the allocator, for the whole game).
    /// </summary>
    internal static readonly ParallelOptions StartUpParallelism = new() { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) };

    private static bool IsSource(string file)
    {
        string ext = Path.GetExtension(file);
        return ext.Equals(MusicExtension, StringComparison.OrdinalIgnoreCase)
            || ext.Equals(EffectExtension, StringComparison.OrdinalIgnoreCase);
    }
}
