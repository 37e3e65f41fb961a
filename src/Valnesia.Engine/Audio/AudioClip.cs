namespace Valnesia.Engine.Audio;

/// <summary>
/// A rendered sound held in memory: mono 16-bit samples, as the sound device plays them (a
/// float sample would be twice the memory for nothing the device keeps). Music loops back to
/// <see cref="LoopStartSample"/> when it reaches the end; effects play once.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip of samples in -1..1, made 16-bit here.</summary>
    public AudioClip(string name, float[] samples, int sampleRate, bool loop, int loopStartSample)
        : this(name, Pcm16.From(samples ?? throw new ArgumentNullException(nameof(samples))), sampleRate, loop, loopStartSample) { }

    public AudioClip(string name, short[] pcm, int sampleRate, bool loop, int loopStartSample)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!Pcm16.LoopFits(pcm.Length, loopStartSample))
            throw new ArgumentOutOfRangeException(nameof(loopStartSample), loopStartSample, "the loop must start inside the clip");

        Name = name;
        _rendered = (pcm, loopStartSample);
        SampleRate = sampleRate;
        Loop = loop;
    }

    /// <summary>
    /// A clip whose samples are made the first time they are asked for (on any thread, once), so
    /// the game can start while its sounds are still being rendered.
    /// </summary>
    /// <param name="isKept">
    /// Whether the samples, once made, could be read back in a moment (from the sounds kept by
    /// earlier starts) rather than rendered again; only then may <see cref="LetGo"/> drop them.
    /// </param>
    public AudioClip(string name, int sampleRate, bool loop, Func<(short[] Pcm, int LoopStart)> render, Func<bool>? isKept = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(render);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
        Loop = loop;
        _make = render;
        _isKept = isKept;
    }

    private readonly (short[] Pcm, int LoopStart)? _rendered;
    private readonly Func<(short[], int)>? _make;
    private readonly Func<bool>? _isKept;
    private readonly Lock _gate = new();
    private (short[] Pcm, int LoopStart)? _made;

    private (short[] Pcm, int LoopStart) Rendered
    {
        get
        {
            if (_rendered is { } given) return given;
            lock (_gate) return _made ??= _make!();
        }
    }

    public string Name { get; }
    /// <summary>The samples as signed 16-bit values, made first if they are not yet.</summary>
    public short[] Pcm => Rendered.Pcm;
    /// <summary>The samples in -1..1, in a new array: for measuring a sound, not for playing it.</summary>
    public float[] ReadSamples() => Pcm16.ToFloats(Pcm);
    public int SampleRate { get; }
    public bool Loop { get; }
    public int LoopStartSample => Rendered.LoopStart;
    /// <summary>Whether the samples exist yet (always, for a clip made from samples).</summary>
    public bool IsRendered
    {
        get
        {
            if (_make is null) return true;
            lock (_gate) return _made is not null;
        }
    }
    public float LengthSeconds => (float)Pcm.Length / SampleRate;

    /// <summary>
    /// Where a play that began at the start is, <paramref name="seconds"/> later: a looping clip
    /// goes on from its loop point each time it reaches its end; null once one that does not loop has ended.
    /// </summary>
    public double? PositionAfter(double seconds, bool loop) => PositionAfter(seconds, loop, LengthSeconds, (double)LoopStartSample / SampleRate);

    /// <summary>The same, for a clip of this length that loops back to <paramref name="loopStart"/>.</summary>
    public static double? PositionAfter(double seconds, bool loop, double length, double loopStart)
    {
        if (seconds < length) return Math.Max(0, seconds);
        if (!loop || length <= 0) return null;
        double span = length - loopStart;
        return span > 0 ? loopStart + (seconds - length) % span : loopStart;
    }

    /// <summary>
    /// Drops the samples of a clip nothing is playing when they can be read back in a moment; the
    /// next play reads them again. True when they went. A whole game's music is many megabytes,
    /// and a screen needs its own.
    /// </summary>
    public bool LetGo()
    {
        if (_isKept is null) return false;
        lock (_gate)
        {
            if (_made is null || !_isKept()) return false;
            _made = null;
            return true;
        }
    }

    public override string ToString() => $"{Name} ({LengthSeconds:0.00} s{(Loop ? ", loops" : "")})";
}
