namespace Valnesia.Engine.Audio;

/// <summary>Signed 16-bit samples, the form the game's sounds are kept and played in.</summary>
public static class Pcm16
{
    /// <summary>Samples in -1..1 to 16-bit, rounded to the nearest step; anything louder is held at full scale.</summary>
    public static short[] From(ReadOnlySpan<float> samples)
    {
        var pcm = GC.AllocateUninitializedArray<short>(samples.Length);
        for (int i = 0; i < samples.Length; i++) pcm[i] = From(samples[i]);
        return pcm;
    }

    public static short From(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    /// <summary>16-bit samples back to -1..1.</summary>
    public static float[] ToFloats(ReadOnlySpan<short> pcm)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / (float)short.MaxValue;
        return samples;
    }

    /// <summary>Whether a loop can start at <paramref name="loopStart"/> in a clip of <paramref name="length"/> samples (an empty clip only at 0).</summary>
    public static bool LoopFits(int length, int loopStart) =>
        loopStart >= 0 && (length > 0 ? loopStart < length : loopStart == 0);
}
