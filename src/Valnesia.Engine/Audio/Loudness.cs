namespace Valnesia.Engine.Audio;

/// <summary>
/// How loud a sound is, by the ITU-R BS.1770 measure for one channel: the samples are
/// K-weighted (a shelf lifting the treble 4 dB above 1.7 kHz, then a high-pass at 38 Hz, as
/// the ear weighs them), their mean square is taken over 400 ms blocks that overlap by three
/// quarters, and loudness is −0.691 + 10·log10 of that mean, in LUFS (LU: a difference of it).
/// </summary>
public static class Loudness
{
    /// <summary>What <see cref="Measure"/> gives for silence.</summary>
    public const double Silent = double.NegativeInfinity;
    private const double BlockSeconds = 0.4;
    private const double AbsoluteGate = -70;
    private const double RelativeGate = -10;

    /// <summary>The loudness of a clip, its loudest moment and its peak.</summary>
    /// <param name="Integrated">Integrated loudness (LUFS): the blocks above −70 LUFS and above 10 LU under their own average, averaged.</param>
    /// <param name="Momentary">The loudest 400 ms block (LUFS); a clip shorter than a block is one block, padded with silence.</param>
    /// <param name="PeakDbfs">The largest sample, in dB of full scale.</param>
    public readonly record struct Figures(double Integrated, double Momentary, double PeakDbfs);

    public static Figures Measure(ReadOnlySpan<float> samples, int sampleRate)
    {
        var weighted = KWeighted(samples, sampleRate);
        var blocks = BlockMeans(weighted, sampleRate);
        double momentary = 0;
        foreach (double b in blocks) momentary = Math.Max(momentary, b);

        double Gated(double gate)
        {
            double sum = 0;
            int count = 0;
            foreach (double b in blocks)
                if (Lufs(b) > gate) { sum += b; count++; }
            return count == 0 ? 0 : sum / count;
        }
        double aboveAbsolute = Gated(AbsoluteGate);
        double integrated = aboveAbsolute == 0 ? 0 : Gated(Lufs(aboveAbsolute) + RelativeGate);

        float peak = 0;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return new Figures(Lufs(integrated), Lufs(momentary), peak > 0 ? 20 * Math.Log10(peak) : Silent);
    }

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : Silent;

    /// <summary>The mean square of every whole 400 ms block, one starting each 100 ms; a shorter clip is one block, padded with silence.</summary>
    private static List<double> BlockMeans(double[] weighted, int sampleRate)
    {
        int block = (int)Math.Round(BlockSeconds * sampleRate);
        int hop = block / 4;
        // A running sum of squares makes each block one subtraction.
        var sums = new double[weighted.Length + 1];
        for (int i = 0; i < weighted.Length; i++) sums[i + 1] = sums[i] + weighted[i] * weighted[i];
        var means = new List<double>();
        if (weighted.Length <= block) means.Add(sums[^1] / block);
        else
            for (int start = 0; start + block <= weighted.Length; start += hop)
                means.Add((sums[start + block] - sums[start]) / block);
        return means;
    }

    /// <summary>The two K-weighting stages of BS.1770 at <paramref name="sampleRate"/>.</summary>
    internal static (Biquad Shelf, Biquad HighPass) Filters(int sampleRate)
    {
        // The analogue stages the standard's 48 kHz coefficients come from, moved to any rate by
        // the bilinear transform: at 48 kHz they give the standard's coefficients again.
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        double q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);

        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return (shelf, highPass);
    }

    internal static double[] KWeighted(ReadOnlySpan<float> samples, int sampleRate)
    {
        var (shelf, highPass) = Filters(sampleRate);
        var output = new double[samples.Length];
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            // Transposed direct form II, one stage after the other.
            double x = samples[i];
            double y = shelf.B0 * x + s1;
            s1 = shelf.B1 * x - shelf.A1 * y + s2;
            s2 = shelf.B2 * x - shelf.A2 * y;
            double z = highPass.B0 * y + h1;
            h1 = highPass.B1 * y - highPass.A1 * z + h2;
            h2 = highPass.B2 * y - highPass.A2 * z;
            output[i] = z;
        }
        return output;
    }

    /// <summary>y = b0·x + b1·x₋₁ + b2·x₋₂ − a1·y₋₁ − a2·y₋₂.</summary>
    internal readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);
}
