namespace Valnesia.Engine.Audio.Synth;

/// <summary>
/// Renders the game's music and effects from their text sources (see
/// docs/audio-notation.md). Music always loops, from its '$' marker or from the
/// start; effects play once.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 22050;

    /// <exception cref="AudioSourceException">the source breaks a rule of the notation; the message names <paramref name="name"/> as the file.</exception>
    public static AudioClip RenderMusic(string name, string source) => RenderMusic(name, source, name);

    /// <exception cref="AudioSourceException">the source breaks a rule of the notation; the message names <paramref name="name"/> as the file.</exception>
    public static AudioClip RenderEffect(string name, string source) => RenderEffect(name, source, name);

    /// <param name="gainDb">The sound's gain from its folder's <see cref="SoundLevels"/>.</param>
    internal static AudioClip RenderMusic(string name, string source, string sourcePath, double gainDb = 0)
    {
        var score = MusicParser.Parse(source, sourcePath);
        var samples = MusicRenderer.Render(score, SampleRate, out int loopStart);
        SoundLevels.Apply(samples, gainDb);
        return new AudioClip(name, samples, SampleRate, loop: true, loopStart);
    }

    /// <summary>Reads a source now (so a broken one fails here) and renders it when first played.</summary>
    internal static AudioClip DeferMusic(string name, string source, string sourcePath, RenderedSounds? kept = null, double gainDb = 0)
    {
        var score = MusicParser.Parse(source, sourcePath);
        var (make, isKept) = Kept(kept, source, RenderDetails("music", gainDb), () =>
        {
            var pcm = MusicRenderer.RenderPcm16(score, SampleRate, gainDb, out int loopStart);
            return (pcm, loopStart);
        });
        return new AudioClip(name, SampleRate, loop: true, make, isKept);
    }

    internal static AudioClip DeferEffect(string name, string source, string sourcePath, RenderedSounds? kept = null, double gainDb = 0)
    {
        var layers = EffectParser.Parse(source, sourcePath);
        var (make, isKept) = Kept(kept, source, RenderDetails("effect", gainDb), () =>
        {
            var samples = EffectRenderer.Render(layers, SampleRate);
            SoundLevels.Apply(samples, gainDb);
            return (Pcm16.From(samples), 0);
        });
        return new AudioClip(name, SampleRate, loop: false, make, isKept);
    }

    /// <summary>The render, through the cache of rendered sounds when there is one; without one, a made sound is never let go (it would be rendered again).</summary>
    private static (Func<(short[], int)> Make, Func<bool>? IsKept) Kept(RenderedSounds? kept, string source, string details, Func<(short[], int)> render) =>
        kept is null ? (render, null) : kept.Around(source, details, render);

    /// <summary>
    /// What besides its source a kept sound was rendered with: the notation, the rate, how voices
    /// are made (sounds kept from before the voices were band-limited are rendered again) and its gain.
    /// </summary>
    internal static string RenderDetails(string notation, double gainDb = 0) =>
        $"{notation} {SampleRate} Hz band-limited" + (gainDb == 0 ? "" : FormattableString.Invariant($" {gainDb:R} dB"));

    internal static AudioClip RenderEffect(string name, string source, string sourcePath, double gainDb = 0)
    {
        var layers = EffectParser.Parse(source, sourcePath);
        var samples = EffectRenderer.Render(layers, SampleRate);
        SoundLevels.Apply(samples, gainDb);
        return new AudioClip(name, samples, SampleRate, loop: false, loopStartSample: 0);
    }
}
