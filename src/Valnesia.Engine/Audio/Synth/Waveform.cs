using System.Runtime.CompilerServices;

namespace Valnesia.Engine.Audio.Synth;

internal enum Waveform
{
    Square12,
    Square25,
    Square50,
    Triangle,
    Saw,
    Sine,
    Noise,
    /// <summary>Music only: a percussion kit played by letters instead of pitches.</summary>
    Drums,
}

internal static class Waveforms
{
    public static bool TryParse(string text, out Waveform wave)
    {
        switch (text.ToLowerInvariant())
        {
            case "square12": wave = Waveform.Square12; return true;
            case "square25": wave = Waveform.Square25; return true;
            case "square50": case "square": wave = Waveform.Square50; return true;
            case "triangle": wave = Waveform.Triangle; return true;
            case "saw": wave = Waveform.Saw; return true;
            case "sine": wave = Waveform.Sine; return true;
            case "noise": wave = Waveform.Noise; return true;
            case "drums": wave = Waveform.Drums; return true;
            default: wave = default; return false;
        }
    }

    public const string Names = "square12, square25, square50, triangle, saw, sine, noise";

    public static double Duty(Waveform wave) => wave switch
    {
        Waveform.Square12 => 0.125,
        Waveform.Square25 => 0.25,
        _ => 0.5,
    };
}

/// <summary>
/// One tone generator with a running phase. Saw, pulse and triangle are read from
/// <see cref="BandLimitedTables"/>: each holds only the harmonics that lie below half the
/// sample rate at the pitch played, so high notes, vibrato and sweeps never fold back
/// into harsh aliases. Pulses have no average (no constant term), which keeps note starts
/// and stops free of thumps.
/// </summary>
internal struct Oscillator
{
    private double _phase;
    // The tables read for the last step, kept while the step stays (a held pitch, an arp step).
    private BandLimitedTables? _tables;
    private double _step;
    private BandLimitedTables.Reader _reader;
    private uint _lfsr;
    private uint _rng;
    private float _held;
    private double _noiseClock;

    public Oscillator(uint seed)
    {
        _phase = 0;
        _tables = null;
        _step = 0;
        _reader = default;
        _lfsr = (seed & 0x7FFF) == 0 ? 0x7A5Bu : seed & 0x7FFF;
        _rng = seed * 2654435761u | 1;
        _held = 0;
        _noiseClock = 0;
    }

    /// <summary>Advances by one sample; <paramref name="increment"/> is frequency / sample rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(Waveform wave, double increment)
    {
        double p = _phase;
        float value;
        switch (wave)
        {
            case Waveform.Square12:
            case Waveform.Square25:
            case Waveform.Square50:
            case Waveform.Triangle:
            case Waveform.Saw:
            {
                var tables = BandLimitedTables.Of(wave);
                if (!ReferenceEquals(tables, _tables) || increment != _step)
                {
                    _tables = tables;
                    _step = increment;
                    _reader = tables.For(increment);
                }
                value = _reader.At(p);
                break;
            }
            case Waveform.Sine:
                value = SineTable.At(p);
                break;
            case Waveform.Noise:
                value = NextNoise(Math.Min(increment, 1.0));
                break;
            default:
                value = 0;
                break;
        }

        p += increment;
        if (p >= 1) p -= Math.Floor(p);
        _phase = p;
        return value;
    }

    /// <summary>
    /// Writes <paramref name="output"/>.Length samples in one pass. The step per
    /// sample is <paramref name="increment"/>, or the matching entry of
    /// <paramref name="increments"/> when that is not empty (a note with vibrato).
    /// One loop per waveform keeps the per-sample work to the waveform itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Span<float> output, Waveform wave, double increment, ReadOnlySpan<double> increments)
    {
        switch (wave)
        {
            case Waveform.Square12:
            case Waveform.Square25:
            case Waveform.Square50:
            case Waveform.Triangle:
            case Waveform.Saw:
                FillTonal(output, wave, increment, increments);
                break;
            case Waveform.Sine:
            {
                bool varying = !increments.IsEmpty;
                double p = _phase, dt = increment;
                for (int i = 0; i < output.Length; i++)
                {
                    if (varying) dt = increments[i];
                    output[i] = SineTable.At(p);
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                _phase = p;
                break;
            }
            case Waveform.Noise:
                for (int i = 0; i < output.Length; i++)
                    output[i] = NextNoise(Math.Min(increments.IsEmpty ? increment : increments[i], 1.0));
                break;
            default:
                output.Clear();
                break;
        }
    }

    /// <summary>Samples of one block of a varying step are read from the tables of the block's largest step.</summary>
    private const int Block = 32;

    /// <summary>
    /// The waveforms read from band-limited tables. With a varying step the tables are chosen
    /// once per <see cref="Block"/> samples, for the largest step among them, so no harmonic
    /// passes half the rate inside a block.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillTonal(Span<float> output, Waveform wave, double increment, ReadOnlySpan<double> increments)
    {
        var tables = BandLimitedTables.Of(wave);
        double p = _phase;
        if (increments.IsEmpty)
        {
            var reader = tables.For(increment);
            for (int i = 0; i < output.Length; i++)
            {
                output[i] = reader.At(p);
                p += increment;
                if (p >= 1) p -= 1;
            }
        }
        else
        {
            for (int start = 0; start < output.Length; start += Block)
            {
                int end = Math.Min(output.Length, start + Block);
                double largest = 0;
                for (int i = start; i < end; i++) largest = Math.Max(largest, increments[i]);
                var reader = tables.For(largest);
                for (int i = start; i < end; i++)
                {
                    output[i] = reader.At(p);
                    p += increments[i];
                    if (p >= 1) p -= 1;
                }
            }
        }
        _phase = p;
    }

    /// <summary>
    /// Sample-and-hold over a 15-bit shift register: the clock rate is the "pitch",
    /// so low notes rumble and high notes hiss.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float NextNoise(double increment)
    {
        _noiseClock += increment;
        while (_noiseClock >= 1)
        {
            _noiseClock -= 1;
            _held = NextNoiseBit();
        }
        return _held;
    }

    /// <summary>Full-rate white noise in -1..1 from the same register.</summary>
    public float White()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 16) / 32767.5f - 1f;
    }

    /// <summary>Uniform 0..1, for random events such as crackle pops.</summary>
    public double Random01()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return _rng / 4294967296.0;
    }

    private float NextNoiseBit()
    {
        uint bit = (_lfsr ^ (_lfsr >> 1)) & 1;
        _lfsr = (_lfsr >> 1) | (bit << 14);
        if ((_lfsr & 0x7FFF) == 0) _lfsr = 0x7A5B;
        // Two bits per step give four levels, a little less buzzy than pure ±1.
        return ((_lfsr & 3) - 1.5f) / 1.5f;
    }
}

/// <summary>A sine from a small table with linear interpolation, far cheaper than Math.Sin per sample.</summary>
internal static class SineTable
{
    private const int Size = 1024;
    private static readonly float[] Table = Build();

    private static float[] Build()
    {
        var table = new float[Size + 1];
        for (int i = 0; i <= Size; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return table;
    }

    /// <summary>sin(2π·phase) for a phase in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float At(double phase)
    {
        double x = phase * Size;
        int i = (int)x;
        if ((uint)i >= Size) i = (i % Size + Size) % Size;
        float f = (float)(x - Math.Floor(x));
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }
}
