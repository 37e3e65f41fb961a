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
/// One tone generator with a running phase. Pulse and saw edges are smoothed with
/// a polynomial band-limited step so high notes do not fold back into harsh
/// aliases at our low sample rate; pulses are shifted so their average is zero,
/// which keeps note starts and stops free of thumps.
/// </summary>
internal struct Oscillator
{
    private double _phase;
    private uint _lfsr;
    private uint _rng;
    private float _held;
    private double _noiseClock;

    public Oscillator(uint seed)
    {
        _phase = 0;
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
            {
                double duty = Waveforms.Duty(wave);
                value = (float)Pulse(p, duty, Math.Min(increment, 0.5), 1 / (1 - duty));
                break;
            }
            case Waveform.Triangle:
                value = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
                break;
            case Waveform.Saw:
                value = (float)(2 * p - 1 - PolyBlep(p, Math.Min(increment, 0.5)));
                break;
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
        bool varying = !increments.IsEmpty;
        double p = _phase;
        double dt = increment;
        switch (wave)
        {
            case Waveform.Square12:
            case Waveform.Square25:
            case Waveform.Square50:
            {
                double duty = Waveforms.Duty(wave);
                double scale = 1 / (1 - duty);
                for (int i = 0; i < output.Length; i++)
                {
                    if (varying) dt = increments[i];
                    output[i] = (float)Pulse(p, duty, Math.Min(dt, 0.5), scale);
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            }
            case Waveform.Triangle:
                for (int i = 0; i < output.Length; i++)
                {
                    if (varying) dt = increments[i];
                    output[i] = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            case Waveform.Saw:
                for (int i = 0; i < output.Length; i++)
                {
                    if (varying) dt = increments[i];
                    output[i] = (float)(2 * p - 1 - PolyBlep(p, Math.Min(dt, 0.5)));
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            case Waveform.Sine:
                for (int i = 0; i < output.Length; i++)
                {
                    if (varying) dt = increments[i];
                    output[i] = SineTable.At(p);
                    p += dt;
                    if (p >= 1) p -= 1;
                }
                break;
            case Waveform.Noise:
                for (int i = 0; i < output.Length; i++)
                    output[i] = NextNoise(Math.Min(varying ? increments[i] : dt, 1.0));
                break;
            default:
                output.Clear();
                break;
        }
        _phase = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Pulse(double p, double duty, double dt, double scale)
    {
        double v = p < duty ? 1.0 : 0.0;
        if (p < dt || p > 1 - dt) v += 0.5 * PolyBlep(p, dt);
        double q = p - duty;
        if (q < 0) q += 1;
        if (q < dt || q > 1 - dt) v -= 0.5 * PolyBlep(q, dt);
        // Remove the average and bring the taller side to full scale.
        return (v - duty) * scale;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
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
