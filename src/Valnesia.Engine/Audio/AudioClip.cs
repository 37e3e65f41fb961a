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
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
        LoopStartSample = loopStartSample;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool Loop { get; }
    public int LoopStartSample { get; }
    public float LengthSeconds => (float)Samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({LengthSeconds:0.00} s{(Loop ? ", loops" : "")})";
}
