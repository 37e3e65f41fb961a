using System.Numerics;
using Xunit;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

/// <summary>
/// Voices render without fold-back: harmonics above half the sample rate must not come back as
/// tones between the harmonics. Measured by FFT on the rendered 16-bit sound.
/// </summary>
public class FoldBackTests
{
    private const int Rate = Synthesizer.SampleRate;
    /// <summary>The most energy outside the harmonics that a voice may have: a millionth.</summary>
    private const double Bound = -60;

    [Theory]
    [InlineData(8, 1)]
    [InlineData(64, 2)]
    [InlineData(1024, 3)]
    public void The_fft_agrees_with_a_plain_dft(int n, int seed)
    {
        var random = new Random(seed);
        var input = new Complex[n];
        for (int i = 0; i < n; i++) input[i] = new Complex(random.NextDouble() - 0.5, random.NextDouble() - 0.5);
        var fast = (Complex[])input.Clone();
        Fft.Forward(fast);
        for (int k = 0; k < n; k++)
        {
            var sum = Complex.Zero;
            for (int i = 0; i < n; i++) sum += input[i] * Complex.FromPolarCoordinates(1, -2 * Math.PI * k * i / n);
            Assert.True((fast[k] - sum).Magnitude < 1e-9 * n, $"bin {k}: {fast[k]} against {sum}");
        }
        Fft.Inverse(fast);
        for (int i = 0; i < n; i++) Assert.True((fast[i] - input[i]).Magnitude < 1e-12 * n, $"sample {i} does not come back");
    }

    /// <summary>Every tonal waveform at a low, a middle, a high and the top notes of the range (o8 b is 7.9 kHz).</summary>
    public static TheoryData<string, string, double> Notes()
    {
        var data = new TheoryData<string, string, double>();
        var notes = new (string Note, double Hz)[] { ("o1 c", 32.703), ("o4 a", 440), ("o6 c", 1046.502), ("o7 e", 2637.02), ("o8 c", 4186.009), ("o8 b", 7902.133) };
        foreach (var wave in new[] { "square12", "square25", "square50", "saw", "triangle", "sine" })
            foreach (var (note, hz) in notes)
                data.Add(wave, note, hz);
        return data;
    }

    [Theory]
    [MemberData(nameof(Notes))]
    public void A_held_note_has_no_energy_between_its_harmonics(string wave, string note, double hz)
    {
        // Three tied whole notes (6 s); the measure is taken in the middle, far from the envelope.
        var samples = Synthesizer.RenderMusic("t", $"voice a {wave} vol 0.5 env 2 0 1 2\na: {note}1&{note}1&{note}1").ReadSamples();
        const int n = 32768;
        var middle = samples.AsSpan(samples.Length / 2 - n / 2, n);
        Assert.True(Signal.Rms(middle) > 0.05, "the note is not sounding");
        double outside = Spectrum.OutsideHarmonicsDb(middle, Rate, hz, binsEachSide: 6);
        Assert.True(outside <= Bound, $"{wave} {note}: {outside:0.0} dB of the energy lies between the harmonics");
    }

    /// <summary>
    /// Glides stay band-limited: a slow sweep across several table levels, and a slow vibrato,
    /// measured frame by frame against the pitch at each frame's middle. The drift within a
    /// frame (a few bins at the top harmonic) is inside the ±8 bins counted as harmonic.
    /// </summary>
    [Theory]
    [InlineData("saw", "pitch 1000 1100", 0.0)]
    [InlineData("square25", "pitch 1500 1650", 0.0)]
    [InlineData("square12", "pitch 2900 2500", 0.0)]
    [InlineData("triangle", "pitch 3000 3300", 0.0)]
    [InlineData("saw", "pitch 1234", 0.2)]
    [InlineData("square50", "pitch 1750", 0.2)]
    public void A_gliding_pitch_has_no_energy_between_its_harmonics(string wave, string pitch, double vibratoSemitones)
    {
        const double seconds = 8;
        string vibrato = vibratoSemitones > 0 ? $"vibrato {vibratoSemitones} 0.1\n" : "";
        var samples = Synthesizer.RenderEffect("t", $"wave {wave}\n{pitch}\nduration {seconds}\n{vibrato}volume 0.5").ReadSamples();
        var hz = pitch.Split(' ')[1..].Select(double.Parse).ToArray();
        double start = hz[0], end = hz.Length > 1 ? hz[1] : hz[0];
        double depth = vibratoSemitones / 12 * Math.Log(2);

        const int n = 4096;
        double worst = double.NegativeInfinity;
        for (int at = Rate / 2; at + n < samples.Length - Rate / 2; at += n)
        {
            double middle = at + n / 2.0;
            double f = start * Math.Pow(end / start, middle / (samples.Length - 1)) * Math.Exp(depth * Math.Sin(2 * Math.PI * 0.1 * middle / Rate));
            worst = Math.Max(worst, Spectrum.OutsideHarmonicsDb(samples.AsSpan(at, n), Rate, f, binsEachSide: 8));
        }
        Assert.True(worst <= Bound, $"{wave} {pitch}: a frame has {worst:0.0} dB between the harmonics");
    }

    [Theory]
    [InlineData("square50", 12000)]
    [InlineData("saw", 15000)]
    [InlineData("triangle", 10500)]
    [InlineData("square12", 19000)]
    public void A_tone_above_half_the_rate_is_silent_rather_than_folded_down(string wave, double hz)
    {
        var samples = Synthesizer.RenderEffect("t", $"wave {wave}\npitch {hz}\nduration 0.5\nvolume 0.8").ReadSamples();
        Assert.True(Signal.Peak(samples) < 1e-3, $"{wave} at {hz} Hz peaks at {Signal.Peak(samples)}");
    }

    [Fact]
    public void Every_table_holds_all_the_harmonics_its_pitches_can_play_and_no_more()
    {
        for (int level = 0; level < 64; level++)
        {
            // The highest step of a level is where the next one starts.
            double highest = BandLimitedTables.D0 * Math.Pow(2, (level + 1.0) / BandLimitedTables.PerOctave);
            int top = BandLimitedTables.TopHarmonic(level);
            Assert.True(top * highest < 0.5, $"level {level}: harmonic {top} passes half the rate at its top");
            Assert.True((top + 1) * highest >= 0.5, $"level {level}: harmonic {top + 1} would still fit");
        }
    }

    /// <summary>
    /// The drum kit's tonal parts: the kick's, snare's and tom's sine bodies, gliding down from at
    /// most 230 Hz, with their 1 ms attack. A body is worked out sample by sample from smooth
    /// functions of time (the sine at the phase reached, falling exponentials, a linear ramp), so
    /// the hit the game renders is that same hit sampled at the game's rate, and sampling folds
    /// back into the band exactly what the hit holds above half the rate. That is measured on the
    /// body rendered alone (its noise burst set to nothing) at eight times the rate, where
    /// everything up to four times the game's half rate is seen, against the whole hit's energy.
    /// The noise parts are noise and are not held to this (see <see cref="Noise_stays_noise"/>).
    /// </summary>
    [Theory]
    [InlineData("Kick")]
    [InlineData("Snare")]
    [InlineData("Tom")]
    public void A_drum_body_has_nothing_above_half_the_rate_to_fold_back(string piece)
    {
        var kit = DrumSound.Of(Enum.Parse<Drum>(piece));
        Assert.True(kit.Body > 0, $"{piece} has no tonal body");
        const int over = 8, n = 32768 * over;
        var hit = new float[n];
        var osc = new Oscillator(1);
        // Room for the whole hit and silence after it, so the FFT sees it without a window.
        MusicRenderer.RenderDrum(hit.AsSpan(0, n / 2), kit with { NoiseLevel = 0 }, 0.8f, ref osc, Rate * over);
        Assert.True(Signal.Rms(hit.AsSpan(0, Rate * over / 10)) > 0.05, "the body is not sounding");
        var data = new Complex[n];
        for (int i = 0; i < n; i++) data[i] = hit[i];
        Fft.Forward(data);
        double total = 0, folding = 0;
        for (int k = 0; k <= n / 2; k++)
        {
            double power = data[k].Magnitude * data[k].Magnitude;
            total += power;
            if (k > n / over / 2) folding += power; // above half the game's rate
        }
        double db = 10 * Math.Log10(Math.Max(folding, 1e-30) / total);
        Assert.True(db <= Bound, $"{piece}: {db:0.0} dB of the hit lies above half the game's rate and folds back");
    }

    [Fact]
    public void Noise_stays_noise()
    {
        var samples = Synthesizer.RenderEffect("t", "wave noise\npitch 20000\nduration 2\nvolume 0.5").ReadSamples();
        double flatness = Spectrum.Flatness(samples.AsSpan(Rate / 2, 16384), Rate);
        Assert.True(flatness > 0.3, $"spectral flatness {flatness:0.00}: the noise has turned tonal");
        var tone = Synthesizer.RenderEffect("t", "wave square50\npitch 440\nduration 2\nvolume 0.5").ReadSamples();
        Assert.True(Spectrum.Flatness(tone.AsSpan(Rate / 2, 16384), Rate) < 0.01, "the measure cannot tell a tone from noise");
    }
}
