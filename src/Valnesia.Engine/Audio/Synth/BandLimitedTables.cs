using System.Numerics;
using System.Runtime.CompilerServices;

namespace Valnesia.Engine.Audio.Synth;

/// <summary>
/// One period of a waveform summed from its harmonics, in many copies that each hold only the
/// harmonics one range of pitches can play below half the sample rate, so nothing folds back.
/// <para>
/// Copy j (a "level") is for steps per sample (frequency / sample rate) from
/// <c>D0·2^(j/PerOctave)</c> to the next level's; a step between two levels reads both and blends
/// them by where it lies. Each level keeps only the harmonics that stay below half the sample
/// rate up to the <em>end</em> of its range, so both copies of any blend are clean: a pitch that
/// glides (vibrato, a sweep, a slide) loses its top harmonics smoothly as it rises, never folds
/// one back, and never steps. The price is at most 1/<see cref="PerOctave"/> of an octave of
/// treble at the bottom of a level: the top harmonic always lies above 0.89 of half the rate.
/// </para>
/// </summary>
internal sealed class BandLimitedTables
{
    /// <summary>Levels per octave of pitch.</summary>
    public const int PerOctave = 6;
    /// <summary>The step per sample of level 0: 10 Hz at 22,050 Hz. Lower notes read level 0 (they lose nothing audible).</summary>
    public const double D0 = 10.0 / 22050;
    private const int Levels = 64; // 10.7 octaves: level 63 is for steps of 0.7 and more, where nothing is left

    private readonly Func<int, (double Cos, double Sin)> _harmonic;
    private readonly float[]?[] _tables = new float[Levels + 1][];

    /// <param name="harmonic">The k-th harmonic's cosine and sine amplitudes (k ≥ 1).</param>
    private BandLimitedTables(Func<int, (double Cos, double Sin)> harmonic) => _harmonic = harmonic;

    /// <summary>
    /// Level <paramref name="level"/>'s table, summed the first time it is needed: a game's
    /// sounds use a few octaves of the eleven, and a start renders only some of its sounds. Two
    /// threads may both sum one; they make the same table and either may be kept.
    /// </summary>
    private float[] Table(int level) => Volatile.Read(ref _tables[level]) ?? Build(level);

    private float[] Build(int level)
    {
        int top = TopHarmonic(level);
        // Sixteen samples or more to the top harmonic's period keeps the linear reading
        // between samples from adding anything measurable; 4096 covers the lowest notes.
        int size = 256;
        while (size < 16 * top && size < 4096) size <<= 1;
        var spectrum = new Complex[size];
        for (int k = 1; k <= top && k < size / 2; k++)
        {
            var (c, s) = _harmonic(k);
            // x[n] = Σ c·cos + s·sin  ⇔  X[k] = (c − i·s)/2·N at k and its conjugate at N − k.
            spectrum[k] = new Complex(c, -s) * (size / 2.0);
            spectrum[size - k] = Complex.Conjugate(spectrum[k]);
        }
        Fft.Inverse(spectrum);
        // One sample more than a period, so the reading between samples needs no wrap.
        var table = new float[size + 1];
        for (int i = 0; i < size; i++) table[i] = (float)spectrum[i].Real;
        table[size] = table[0];
        Volatile.Write(ref _tables[level], table);
        return table;
    }

    /// <summary>The highest harmonic level <paramref name="level"/> holds: below half the rate up to the end of its range.</summary>
    internal static int TopHarmonic(int level)
    {
        double endStep = D0 * Math.Pow(2, (level + 1.0) / PerOctave);
        return Math.Max(0, (int)Math.Ceiling(0.5 / endStep) - 1);
    }

    /// <summary>The saw 2p − 1, rising from −1 to 1 over the period: −(2/π)·Σ sin(2πkp)/k.</summary>
    public static readonly BandLimitedTables Saw = new(k => (0, -2 / (Math.PI * k)));

    /// <summary>The triangle −1 at phase 0, +1 at phase ½: −(8/π²)·Σ over odd k of cos(2πkp)/k².</summary>
    public static readonly BandLimitedTables Triangle = new(k => (k % 2 == 1 ? -8 / (Math.PI * Math.PI * k * k) : 0, 0));

    public static readonly BandLimitedTables Pulse12 = Pulse(Waveforms.Duty(Waveform.Square12)),
        Pulse25 = Pulse(Waveforms.Duty(Waveform.Square25)), Pulse50 = Pulse(Waveforms.Duty(Waveform.Square50));

    /// <summary>The tables of a waveform they serve (saw, triangle or a pulse).</summary>
    public static BandLimitedTables Of(Waveform wave) => wave switch
    {
        Waveform.Square12 => Pulse12,
        Waveform.Square25 => Pulse25,
        Waveform.Square50 => Pulse50,
        Waveform.Triangle => Triangle,
        _ => Saw,
    };

    /// <summary>
    /// A pulse high (at 1) for the first <paramref name="duty"/> of the period and low (at
    /// −duty/(1 − duty)) for the rest, so its average is zero: 1/(1 − duty) times the harmonics of
    /// that stretch of the period, sin(2πkd)/(πk) of cosine and (1 − cos(2πkd))/(πk) of sine.
    /// </summary>
    private static BandLimitedTables Pulse(double duty) => new(k =>
    {
        double height = 1 / (1 - duty), angle = 2 * Math.PI * k * duty;
        return (height * Math.Sin(angle) / (Math.PI * k), height * (1 - Math.Cos(angle)) / (Math.PI * k));
    });

    /// <summary>Where a step per sample lies among the levels: the lower level and the weight of the one above.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (int Level, float Blend) Place(double step)
    {
        if (!(step > D0)) return (0, 0);
        double x = Math.Log2(step / D0) * PerOctave;
        if (x >= Levels) return (Levels, 0);
        int j = (int)x;
        return (j, (float)(x - j));
    }

    /// <summary>The reading of these tables for one step per sample.</summary>
    public Reader For(double step)
    {
        var (level, blend) = Place(step);
        return new Reader(Table(level), Table(Math.Min(level + 1, Levels)), blend);
    }

    /// <summary>
    /// The two levels that one step per sample blends, held ready so a run of samples at that
    /// step reads them without looking anything up.
    /// </summary>
    internal readonly struct Reader
    {
        private readonly float[] _low, _high;
        private readonly double _lowSize, _highSize;
        private readonly int _lowMask, _highMask;
        private readonly float _blend;

        public Reader(float[] low, float[] high, float blend)
        {
            _low = low;
            _high = high;
            _lowSize = low.Length - 1;
            _highSize = high.Length - 1;
            _lowMask = low.Length - 2;
            _highMask = high.Length - 2;
            _blend = blend;
        }

        /// <summary>The waveform at <paramref name="phase"/> (0..1).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(double phase)
        {
            float a = Read(_low, _lowSize, _lowMask, phase);
            if (_blend == 0) return a;
            float b = Read(_high, _highSize, _highMask, phase);
            return a + (b - a) * _blend;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float Read(float[] table, double size, int mask, double phase)
        {
            double x = phase * size;
            int i = (int)x;
            float f = (float)(x - i);
            i &= mask;
            return table[i] + (table[i + 1] - table[i]) * f;
        }
    }
}
