using Xunit;
using Valnesia.Engine.Audio;

namespace Valnesia.Tests.Audio;

public class LoudnessTests
{
    private static float[] Sine(double hz, double amplitude, double seconds, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
        return s;
    }

    [Fact]
    public void At_48_kHz_the_weighting_is_the_standards_own()
    {
        // The coefficients BS.1770 tabulates for 48 kHz.
        var (shelf, highPass) = Loudness.Filters(48000);
        Assert.Equal(1.53512485958697, shelf.B0, 1e-9);
        Assert.Equal(-2.69169618940638, shelf.B1, 1e-9);
        Assert.Equal(1.19839281085285, shelf.B2, 1e-9);
        Assert.Equal(-1.69065929318241, shelf.A1, 1e-9);
        Assert.Equal(0.73248077421585, shelf.A2, 1e-9);
        Assert.Equal(-1.99004745483398, highPass.A1, 1e-9);
        Assert.Equal(0.99007225036621, highPass.A2, 1e-9);
    }

    [Theory]
    [InlineData(1000, 1.0, 48000, -3.01)]   // the standard's reference: a full-scale 1 kHz sine
    [InlineData(1000, 1.0, 22050, -3.01)]
    [InlineData(1000, 0.1, 22050, -23.01)]  // 20 dB down is 20 LU down
    [InlineData(100, 1.0, 48000, -4.8)]     // the low end weighs less: the high-pass is 1.2 dB down at 100 Hz ...
    [InlineData(100, 1.0, 22050, -4.8)]
    [InlineData(5000, 1.0, 48000, 0.3)]     // ... the treble more: the shelf is 3.9 dB up at 5 kHz
    public void A_steady_sine_reads_its_known_loudness(double hz, double amplitude, int rate, double lufs)
    {
        var figures = Loudness.Measure(Sine(hz, amplitude, 3, rate), rate);
        Assert.Equal(lufs, figures.Integrated, 0.15);
        Assert.Equal(lufs, figures.Momentary, 0.15);
        Assert.Equal(20 * Math.Log10(amplitude), figures.PeakDbfs, 0.01);
    }

    [Fact]
    public void Silence_around_a_sound_does_not_count_but_a_short_sound_is_read_over_a_whole_block()
    {
        int rate = 22050;
        var tone = Sine(1000, 0.5, 2, rate);
        var padded = new float[rate * 10];
        tone.CopyTo(padded, rate * 4);
        // The gates leave the silent blocks out: eight seconds of silence around the tone would
        // bring an ungated average 7 dB down; only the blocks that catch its edges lower it a little.
        double alone = Loudness.Measure(tone, rate).Integrated;
        Assert.InRange(Loudness.Measure(padded, rate).Integrated, alone - 1, alone + 0.01);

        var blip = Sine(1000, 0.5, 0.1, rate);
        // A tenth of a second fills a quarter of a block: 6 dB under the steady tone.
        Assert.Equal(Loudness.Measure(tone, rate).Momentary - 6.02, Loudness.Measure(blip, rate).Momentary, 0.2);
        Assert.Equal(Loudness.Silent, Loudness.Measure(new float[1000], rate).Integrated);
    }
}
