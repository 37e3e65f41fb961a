using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Valnesia.Engine.Audio.Synth;

/// <summary>
/// Turns a parsed score into samples. Every note starts from silence and is faded
/// back to silence before its slot ends, so voices are at zero at each note
/// boundary and, in particular, at the loop end and the loop start: the jump back
/// cannot click. A mix louder than full scale is scaled down as a whole rather
/// than clipped.
/// </summary>
internal static class MusicRenderer
{
    /// <summary>
    /// Floors for a voice's own times: at 22050 Hz a voice with zero attack and release still ramps
    /// over 44 and 88 samples, unless the note is too short to hold both.
    /// </summary>
    private const double MinAttackSeconds = 0.002;
    private const double MinReleaseSeconds = 0.004;
    public const float Headroom = 0.98f;

    public static float[] Render(MusicScore score, int sampleRate, out int loopStartSample)
    {
        var mix = new float[TotalSamples(score, sampleRate)];
        int longest = LongestNote(score, sampleRate);
        var tone = new float[longest];
        var increments = new double[longest];
        RenderInto(score, sampleRate, mix, tone, increments);
        loopStartSample = LoopStart(score, sampleRate);
        return mix;
    }

    /// <summary>
    /// The same samples as <see cref="Render"/>, with the folder's gain applied, made 16-bit as
    /// the device plays them. The mix and the scratch of a note are native memory, handed back
    /// the moment the 16-bit copy is made: a minute of music in floats is megabytes that would
    /// otherwise wait as garbage for the collector, beside a first start's first frame.
    /// </summary>
    public static unsafe short[] RenderPcm16(MusicScore score, int sampleRate, double gainDb, out int loopStartSample)
    {
        int total = TotalSamples(score, sampleRate), longest = LongestNote(score, sampleRate);
        float* mix = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, total), sizeof(float));
        float* tone = null;
        double* increments = null;
        try
        {
            tone = (float*)NativeMemory.AllocZeroed((nuint)Math.Max(1, longest), sizeof(float));
            increments = (double*)NativeMemory.AllocZeroed((nuint)Math.Max(1, longest), sizeof(double));
            var samples = new Span<float>(mix, total);
            RenderInto(score, sampleRate, samples, new Span<float>(tone, longest), new Span<double>(increments, longest));
            SoundLevels.Apply(samples, gainDb);
            loopStartSample = LoopStart(score, sampleRate);
            return Pcm16.From(samples);
        }
        finally
        {
            NativeMemory.Free(mix);
            NativeMemory.Free(tone);
            NativeMemory.Free(increments);
        }
    }

    private static double SamplesPerBeat(MusicScore score, int sampleRate) => sampleRate * 60.0 / score.Tempo;

    private static int TotalSamples(MusicScore score, int sampleRate) =>
        (int)Math.Round(score.TotalBeats * SamplesPerBeat(score, sampleRate));

    /// <summary>Scratch space for one note at a time, sized once for the longest note.</summary>
    private static int LongestNote(MusicScore score, int sampleRate)
    {
        double samplesPerBeat = SamplesPerBeat(score, sampleRate);
        int longest = 0;
        foreach (var voice in score.Voices)
            foreach (var note in voice.Events)
                longest = Math.Max(longest, (int)Math.Ceiling(note.Beats * samplesPerBeat) + 1);
        return longest;
    }

    private static int LoopStart(MusicScore score, int sampleRate) =>
        score.HasLoopMarker ? (int)Math.Round(score.LoopBeat * SamplesPerBeat(score, sampleRate)) : 0;

    /// <summary>Mixes every voice into <paramref name="mix"/> (zeroed, of the score's length) and scales the whole into range.</summary>
    private static void RenderInto(MusicScore score, int sampleRate, Span<float> mix, Span<float> tone, Span<double> increments)
    {
        double samplesPerBeat = SamplesPerBeat(score, sampleRate);
        int total = mix.Length;
        uint seed = 0x2F6B;
        foreach (var voice in score.Voices)
        {
            var osc = new Oscillator(seed);
            seed = seed * 1103515245 + 12345;
            foreach (var note in voice.Events)
            {
                int start = (int)Math.Round(note.StartBeat * samplesPerBeat);
                int end = Math.Min(total, (int)Math.Round((note.StartBeat + note.Beats) * samplesPerBeat));
                int length = end - start;
                if (length <= 0) continue;
                int sounding = Math.Max(1, (int)(length * (double)note.Gate));
                float gain = voice.Volume * note.Volume;
                if (gain <= 0) continue;
                if (note.Drum != Drum.None)
                    RenderDrum(mix.Slice(start, sounding), note.Drum, gain, ref osc, sampleRate);
                else
                    RenderTone(mix.Slice(start, sounding), voice, note, gain, ref osc, sampleRate, tone, increments);
            }
        }

        ScaleIntoRange(mix);
    }

    /// <summary>
    /// Applies one factor to the whole span, which keeps the balance between voices: a peak of 1.96
    /// halves every sample. Quieter or empty input is left as it is, never raised.
    /// </summary>
    internal static void ScaleIntoRange(Span<float> samples)
    {
        float peak = 0;
        foreach (float s in samples)
        {
            float a = Math.Abs(s);
            if (a > peak) peak = a;
        }
        if (peak <= Headroom) return;
        float k = Headroom / peak;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderTone(Span<float> output, MusicVoice voice, in NoteEvent note, float gain, ref Oscillator osc,
        int sampleRate, Span<float> tone, Span<double> increments)
    {
        int n = output.Length;
        tone = tone[..n];
        double increment = note.Frequency / sampleRate;

        if (voice.VibratoCents > 0 && note.Wave != Waveform.Noise)
        {
            // The vibrato swings the step per sample around the note's own; its
            // sine runs as a rotating phasor so no sample calls a sine function.
            increments = increments[..n];
            // Cents become a relative change of frequency by the linear form of 2^(cents/1200) -
            // 1, close enough for small depths: 100 cents give 0.0578 where the exact value is
            // 0.0595.
            double depthMax = voice.VibratoCents * Math.Log(2) / 1200;
            int delay = Math.Min(n, (int)(voice.VibratoDelay * sampleRate));
            double fadeStep = 1 / (0.15 * sampleRate);
            double w = 2 * Math.PI * voice.VibratoRate / sampleRate;
            double cosW = Math.Cos(w), sinW = Math.Sin(w);
            // The sine starts at 0 and the depth grows from 0 over 0.15 seconds, so the pitch
            // leaves the steady part without a jump.
            double lfoSin = 0, lfoCos = 1, fade = 0;
            increments[..delay].Fill(increment);
            for (int i = delay; i < n; i++)
            {
                increments[i] = increment * (1 + fade * depthMax * lfoSin);
                if (fade < 1) fade = Math.Min(1, fade + fadeStep);
                // The new sine waits in a local because the cosine's step still needs the old one.
                double s = lfoSin * cosW + lfoCos * sinW;
                lfoCos = lfoCos * cosW - lfoSin * sinW;
                lfoSin = s;
            }
            osc.Fill(tone, note.Wave, increment, increments);
        }
        else
        {
            osc.Fill(tone, note.Wave, increment, default);
        }

        int attack = Math.Max((int)(MinAttackSeconds * sampleRate), (int)Math.Round(voice.Attack * sampleRate));
        int release = Math.Max((int)(MinReleaseSeconds * sampleRate), (int)Math.Round(voice.Release * sampleRate));
        // When both ramps don't fit, they shrink in proportion: attack 100 and release 500 in 300
        // samples become 50 and 250. Release takes the rounding remainder and stays at least 1, as
        // it is divided by below.
        if (attack + release > n)
        {
            double k = n / (double)(attack + release);
            attack = (int)(attack * k);
            release = Math.Max(1, n - attack);
        }
        int decay = Math.Max(1, (int)Math.Round(voice.Decay * sampleRate));
        double sustain = voice.Sustain;
        int decayEnd = attack + decay;
        int releaseStart = n - release;
        double attackStep = attack > 0 ? 1.0 / attack : 0;
        double decayStep = (1 - sustain) / decay;
        double releaseStep = 1.0 / release;

        for (int i = 0; i < n; i++)
        {
            double env = i < attack ? i * attackStep
                : i < decayEnd ? 1 - (i - attack) * decayStep
                : sustain;
            // Release multiplies whatever level the envelope has, so a note that ends during its
            // decay fades from there and does not jump to the sustain level.
            if (i >= releaseStart) env *= (n - i) * releaseStep;
            output[i] += tone[i] * (float)(env * gain);
        }
    }

    private static void RenderDrum(Span<float> output, Drum drum, float gain, ref Oscillator osc, int sampleRate) =>
        RenderDrum(output, DrumSound.Of(drum), gain, ref osc, sampleRate);

    /// <summary>One hit of a piece of the kit added into <paramref name="output"/> (a kit piece of the tests' own making too: its body alone).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void RenderDrum(Span<float> output, DrumSound kit, float gain, ref Oscillator osc, int sampleRate)
    {
        int n = output.Length;
        double sr = sampleRate;
        int attack = Math.Max(1, (int)(0.001 * sr));
        int fade = Math.Max(1, Math.Min((int)(0.004 * sr), n / 2));

        bool highPass = kit.Bright;
        double bodyMul = kit.Body > 0 ? Math.Exp(-1 / (kit.Body * sr)) : 0;
        double noiseMul = Math.Exp(-1 / (kit.Noise * sr));
        double pitchMul = kit.PitchDrop > 0 ? Math.Exp(-1 / (kit.PitchDrop * sr)) : 0;
        double bodyEnv = kit.BodyLevel, noiseEnv = kit.NoiseLevel, pitchEnv = 1;
        double phase = 0, previous = 0;

        for (int i = 0; i < n; i++)
        {
            double value = 0;
            if (kit.Body > 0)
            {
                double freq = kit.Low + (kit.High - kit.Low) * pitchEnv;
                phase += freq / sr;
                if (phase >= 1) phase -= 1;
                value += SineTable.At(phase) * bodyEnv;
                bodyEnv *= bodyMul;
                pitchEnv *= pitchMul;
            }
            double white = osc.White();
            double noise = highPass ? white - previous : white;
            previous = white;
            value += noise * noiseEnv * (highPass ? 0.6 : 1);
            noiseEnv *= noiseMul;

            double shape = 1;
            if (i < attack) shape = i / (double)attack;
            if (n - i < fade) shape *= (n - i) / (double)fade;
            output[i] += (float)(value * shape * gain);
            if (bodyEnv < 1e-4 && noiseEnv < 1e-4) break; // the rest would be inaudible
        }
    }
}

/// <summary>
/// How one piece of the kit is made: a sine body falling from <see cref="High"/> to
/// <see cref="Low"/> Hz (none when <see cref="Body"/> is 0) plus a burst of noise,
/// high-passed for the metal pieces. Times are decay constants in seconds.
/// </summary>
internal readonly record struct DrumSound(double Body, double BodyLevel, double High, double Low, double PitchDrop,
    double Noise, double NoiseLevel, bool Bright)
{
    /// <summary>
    /// The last arm serves Crash, and would also catch a new Drum member that has no arm of its
    /// own.
    /// </summary>
    public static DrumSound Of(Drum drum) => drum switch
    {
        Drum.Kick => new(Body: 0.17, BodyLevel: 1.0, High: 170, Low: 48, PitchDrop: 0.03, Noise: 0.006, NoiseLevel: 0.45, Bright: false),
        Drum.Snare => new(Body: 0.05, BodyLevel: 0.55, High: 230, Low: 170, PitchDrop: 0.02, Noise: 0.09, NoiseLevel: 0.75, Bright: false),
        Drum.Tom => new(Body: 0.2, BodyLevel: 0.9, High: 150, Low: 92, PitchDrop: 0.08, Noise: 0.01, NoiseLevel: 0.2, Bright: false),
        Drum.Hat => new(Body: 0, BodyLevel: 0, High: 0, Low: 0, PitchDrop: 0, Noise: 0.025, NoiseLevel: 0.4, Bright: true),
        Drum.OpenHat => new(Body: 0, BodyLevel: 0, High: 0, Low: 0, PitchDrop: 0, Noise: 0.16, NoiseLevel: 0.35, Bright: true),
        _ => new(Body: 0, BodyLevel: 0, High: 0, Low: 0, PitchDrop: 0, Noise: 0.7, NoiseLevel: 0.4, Bright: true),
    };
}
