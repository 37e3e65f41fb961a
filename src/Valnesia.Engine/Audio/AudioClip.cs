namespace Valnesia.Engine.Audio;

/// <summary>
/// A rendered sound held in memory: mono samples in -1..1. Music loops back to
/// <see cref="LoopStartSample"/> when it reaches the end; effects play once.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, bool loop, int loopStartSample)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (loopStartSample < 0 || (samples.Length > 0 && loopStartSample >= samples.Length) || (samples.Length == 0 && loopStartSample != 0))
            throw new ArgumentOutOfRangeException(nameof(loopStartSample), loopStartSample, "the loop must start inside the clip");

        Name = name;
        _rendered = (samples, loopStartSample);
        SampleRate = sampleRate;
        Loop = loop;
    }

    /// <summary>
    /// A clip whose samples are made the first time they are asked for (on any thread, once), so
    /// the game can start while its sounds are still being rendered.
    /// </summary>
    public AudioClip(string name, int sampleRate, bool loop, Func<(float[] samples, int loopStartSample)> render)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Loop = loop;
        _render = new Lazy<(float[], int)>(render, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private readonly (float[] Samples, int LoopStart)? _rendered;
    private readonly Lazy<(float[], int)>? _render;

    private (float[] Samples, int LoopStart) Rendered => _rendered ?? _render!.Value;

    public string Name { get; }
    public float[] Samples => Rendered.Samples;
    public int SampleRate { get; }
    public bool Loop { get; }
    public int LoopStartSample => Rendered.LoopStart;
    /// <summary>Whether the samples exist yet (always, for a clip made from samples).</summary>
    public bool IsRendered => _render is null || _render.IsValueCreated;
    public float LengthSeconds => (float)Samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({LengthSeconds:0.00} s{(Loop ? ", loops" : "")})";
}
