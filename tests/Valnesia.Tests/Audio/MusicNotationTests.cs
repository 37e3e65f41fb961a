/*
 * Checks the music notation from source text to samples: lengths, pitches, rests, repeats, loop
 * markers, mixing and drums. Render puts a tempo line and voice declarations in front of a body
 * and returns the rendered samples. Expected positions are sample counts at 22050 per second, so a
 * quarter note at tempo 120 takes 11025. Some tests measure the signal, while others compare two
 * renders sample by sample.
 */
using Xunit;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

public class MusicNotationTests
{
    private const int Rate = Synthesizer.SampleRate;

    private static float[] Render(string body, int tempo = 120, string voices = "voice a triangle vol 0.5") =>
        Synthesizer.RenderMusic("t", $"tempo {tempo}\n{voices}\n{body}\n").ReadSamples();

    [Theory]
    [InlineData(120, "a: c4", 11025)]          // a quarter is one beat: 0.5 s at 120
    [InlineData(120, "a: c8.", 8269)]          // dotted eighth, 0.375 s
    [InlineData(120, "a: c4..", 19294)]        // double dot: 1.75 beats
    [InlineData(90, "a: c2", 29400)]           // two beats at 90
    [InlineData(100, "a: c1 r1", 105840)]      // rests take time too
    [InlineData(150, "a: l16 c c c c", 8820)]  // the default length applies to bare notes
    [InlineData(120, "a: l12 c c c", 11025)]   // triplet eighths fill one beat
    [InlineData(120, "a: c4 & c8", 16538)]     // a tie adds the lengths
    [InlineData(120, "a: [c8 d8]3", 33075)]    // a repeat plays its body that many times
    public void Lengths_and_tempo_give_the_sample_count(int tempo, string body, int expected)
    {
        // Beats times 60 / tempo times the rate, to the nearest sample: a double-dotted quarter is
        // 1.75 beats, 0.875 s, 19293.75 samples, so 19294.
        Assert.Equal(expected, Render(body, tempo).Length);
    }

    [Theory]
    [InlineData("o4 a1", 440.0)]
    [InlineData("o5 a1", 880.0)]
    [InlineData("o4 > a1", 880.0)]
    [InlineData("o6 < < a1", 440.0)]
    [InlineData("o4 a+1", 466.16)]
    [InlineData("o4 b-1", 466.16)]
    [InlineData("o4 c#1", 277.18)]
    [InlineData("o3 c1", 130.81)]
    public void Note_letters_and_octaves_give_the_pitch(string notes, double hz)
    {
        // At tempo 60 a whole note lasts 4 s, long enough for the crossing count to be precise. A
        // tone crosses zero twice a cycle, hence the halving, and the 1% margin is well below a
        // semitone's 6%, so a neighbouring note fails.
        var samples = Render("a: " + notes, tempo: 60);
        double measured = Signal.ZeroCrossingRate(samples, Rate) / 2;
        Assert.InRange(measured, hz * 0.99, hz * 1.01);
    }

    [Fact]
    public void A_rest_is_silence_between_sounding_notes()
    {
        var samples = Render("a: c4 r4 c4");
        Assert.All(samples[11025..22050], s => Assert.Equal(0f, s));
        Assert.True(Signal.Rms(samples.AsSpan(0, 11025)) > 0.05);
        Assert.True(Signal.Rms(samples.AsSpan(22050)) > 0.05);
    }

    [Theory]
    [InlineData("a: c4 & c4", "a: c2")]
    [InlineData("a: [c8 d8]3 e4", "a: c8 d8 c8 d8 c8 d8 e4")]
    [InlineData("a: [c16 [d16]2]2", "a: c16 d16 d16 c16 d16 d16")]
    [InlineData("a: l8 c d", "a: c8 d8")]
    [InlineData("a: o4 c > c", "a: o4 c o5 c")]
    [InlineData("a: c4 | d4 |", "a: c4 d4")]
    [InlineData("a: c4\na: d4", "a: c4 d4")]
    public void Equivalent_notations_render_identically(string first, string second)
    {
        // Exact equality also covers the joins: a tied c4 & c4 must not start the note afresh, or
        // it would differ from c2.
        Assert.Equal(Render(second), Render(first));
    }

    [Fact]
    public void Loop_marker_sets_the_loop_start_and_music_always_loops()
    {
        const string voices = "voice a triangle\nvoice b square25";
        // Both voices place the marker after one quarter, so the loop starts at sample 11025, and
        // both last three beats.
        var marked = Synthesizer.RenderMusic("m", $"tempo 120\n{voices}\na: c4 $ d4 e4\nb: c4 $ c2\n");
        var unmarked = Synthesizer.RenderMusic("u", $"tempo 120\n{voices}\na: c4 d4 e4\nb: c4 c2\n");

        Assert.True(marked.Loop);
        Assert.Equal(11025, marked.LoopStartSample);
        Assert.True(unmarked.Loop);
        Assert.Equal(0, unmarked.LoopStartSample);
    }

    [Fact]
    public void Voices_are_summed_and_a_loud_mix_is_scaled_into_range()
    {
        const string quiet = "voice a triangle vol 0.2\nvoice b square50 vol 0.2";
        // The volumes are low so that the mix needs no scaling; a scaled mix would no longer equal
        // the sum of its parts. The whole rests keep the three renders equally long, so one index
        // fits them all.
        var both = Render("a: o4 c2 e2\nb: o5 g1", voices: quiet);
        var onlyA = Render("a: o4 c2 e2\nb: r1", voices: quiet);
        var onlyB = Render("a: r1\nb: o5 g1", voices: quiet);
        // Each of the three is kept to the nearest 16-bit step, half a step off at most.
        const double steps = 1.5 / short.MaxValue + 1e-6;
        for (int i = 0; i < both.Length; i++)
            Assert.Equal(onlyA[i] + onlyB[i], both[i], steps);

        var loud = Render("a: c1\nb: e1\nc: g1",
            voices: "voice a square50 vol 1\nvoice b square50 vol 1\nvoice c square50 vol 1");
        // The lower bound matters too: a mix scaled down much further than needed would fail.
        Assert.InRange(Signal.Peak(loud), 0.9f, 1f);
    }

    [Fact]
    public void Drums_play_noise_hits_that_end_before_the_next()
    {
        var samples = Render("a: [k8 r8 s8 r8]2", voices: "voice a drums vol 0.8");
        // An eighth is 5512.5 samples at tempo 120. Rounding each position from the start, not
        // each length, keeps errors from adding up: At(1) is 5512, At(2) 11025 and At(3) 16538.
        static int At(int eighth) => (int)Math.Round(eighth * 11025 / 2.0);
        // Even eighths hold the hits and odd ones the rests, so a hit ringing on past its own
        // eighth breaks the exact-zero check.
        for (int hit = 0; hit < 8; hit += 2)
        {
            Assert.True(Signal.Rms(samples.AsSpan(At(hit), At(hit + 1) - At(hit))) > 0.02, $"hit {hit} is silent");
            Assert.All(samples[At(hit + 1)..At(hit + 2)], s => Assert.Equal(0f, s));
        }
        // The snare is the noisier of the two.
        Assert.True(Signal.ZeroCrossingRate(samples.AsSpan(At(2), At(3) - At(2)), Rate)
            > 3 * Signal.ZeroCrossingRate(samples.AsSpan(0, At(1)), Rate));
    }
}
