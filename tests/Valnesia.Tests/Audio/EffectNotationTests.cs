/*
 * Checks the text notation for sound effects by rendering short sources and measuring the samples
 * rather than comparing them with stored audio. Sources go to Synthesizer.RenderEffect, directly
 * or through Render, and Signal then reads pitch, loudness or silence off the result. Pitch is
 * judged by zero crossings, which grow in step with frequency, so ratios between two stretches are
 * enough.
 */
using Xunit;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

public class EffectNotationTests
{
    private const int Rate = Synthesizer.SampleRate;

    private static float[] Render(string source) => Synthesizer.RenderEffect("t", source).ReadSamples();

    /// <summary>
    /// Both start and length round down, so the slice stays inside the array; up to three samples
    /// at the end may go unmeasured.
    /// </summary>
    private static double Quarter(float[] samples, int quarter) =>
        Signal.ZeroCrossingRate(samples.AsSpan(quarter * samples.Length / 4, samples.Length / 4), Rate);

    [Theory]
    [InlineData("sine", 200, 2000)]
    [InlineData("square25", 300, 1500)]
    [InlineData("sine", 2000, 200)]
    [InlineData("triangle", 1500, 300)]
    public void Pitch_sweeps_in_the_direction_given(string wave, int from, int to)
    {
        var samples = Render($"wave {wave}\npitch {from} {to}\nduration 0.8\n");
        double first = Quarter(samples, 0), last = Quarter(samples, 3);
        if (to > from) Assert.True(last > 2 * first, $"{first} -> {last}");
        else Assert.True(first > 2 * last, $"{first} -> {last}");
    }

    [Fact]
    public void Arp_steps_move_the_pitch_by_semitones()
    {
        // Two steps of 0.25 s fill the 0.5 s exactly, so each half holds one pitch: 440 Hz, then
        // 12 semitones up at 880 Hz, a ratio of 2.
        var samples = Render("wave sine\npitch 440\narp 0 12\narpstep 0.25\nduration 0.5\n");
        double low = Signal.ZeroCrossingRate(samples.AsSpan(0, samples.Length / 2), Rate);
        double high = Signal.ZeroCrossingRate(samples.AsSpan(samples.Length / 2), Rate);
        Assert.InRange(high / low, 1.95, 2.05);
    }

    [Fact]
    public void Layers_start_at_their_delay_and_the_effect_lasts_until_the_last_ends()
    {
        var clip = Synthesizer.RenderEffect("t",
            "pitch 440\nduration 0.2\nlayer\npitch 880\ndelay 0.5\nduration 0.3\n");
        Assert.False(clip.Loop);
        Assert.Equal(0.8, clip.LengthSeconds, 3);
        // The first layer ends at 0.2 s and the second starts at 0.5 s. The slice begins one
        // sample late and stops one early, so rounding at either edge cannot bring in a sounding
        // sample.
        var gap = clip.ReadSamples().AsSpan((int)(0.2 * Rate) + 1, (int)(0.3 * Rate) - 2);
        Assert.Equal(0f, Signal.Peak(gap));
        Assert.True(Signal.Rms(clip.ReadSamples().AsSpan((int)(0.55 * Rate), (int)(0.2 * Rate))) > 0.1);
    }

    [Fact]
    public void Envelope_rises_over_the_attack_and_fades_to_silence_at_the_end()
    {
        var samples = Render("wave triangle\npitch 300\nduration 1\nattack 0.3\nrelease 0.3\n");
        double start = Signal.Rms(samples.AsSpan(0, Rate / 20));
        // A tenth of a second centred on 0.5 s, which lies after the attack ends at 0.3 s and
        // before the release begins at 0.7 s.
        double middle = Signal.Rms(samples.AsSpan(Rate / 2 - Rate / 20, Rate / 10));
        double end = Signal.Rms(samples.AsSpan(samples.Length - Rate / 20));
        Assert.True(start < middle / 4, $"start {start}, middle {middle}");
        Assert.True(end < middle / 4, $"end {end}, middle {middle}");
        Assert.True(Math.Abs(samples[^1]) < 0.01);
    }

    [Fact]
    public void Noise_amount_roughens_a_tone()
    {
        var pure = Render("wave sine\npitch 200\nduration 0.5\n");
        var noisy = Render("wave sine\npitch 200\nnoise 0.8\nduration 0.5\n");
        Assert.True(Signal.ZeroCrossingRate(noisy, Rate) > 5 * Signal.ZeroCrossingRate(pure, Rate));
    }
}
