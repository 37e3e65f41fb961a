using System.Numerics;
using Valnesia.Engine.Audio.Synth;

namespace Valnesia.Tests.Audio;

/// <summary>Spectral measurements of rendered sounds, through the engine's FFT (itself checked against a plain DFT).</summary>
internal static class Spectrum
{
    /// <summary>
    /// Power per bin (0 … N/2) of <paramref name="samples"/> (a power of two long) under a
    /// four-term Blackman–Harris window, whose side lobes lie 92 dB down, so a strong harmonic
    /// leaks nothing measurable more than four bins away.
    /// </summary>
    public static double[] Power(ReadOnlySpan<float> samples)
    {
        int n = samples.Length;
        var data = new Complex[n];
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / n;
            double w = 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
            data[i] = samples[i] * w;
        }
        Fft.Forward(data);
        var power = new double[n / 2 + 1];
        for (int k = 0; k < power.Length; k++) power[k] = data[k].Magnitude * data[k].Magnitude;
        return power;
    }

    /// <summary>
    /// The share of the energy, in dB, that lies more than <paramref name="binsEachSide"/> bins
    /// from every multiple of <paramref name="fundamental"/> (0 Hz included): what folded back, or
    /// any other noise. −60 means a millionth of the energy.
    /// </summary>
    public static double OutsideHarmonicsDb(ReadOnlySpan<float> samples, int sampleRate, double fundamental, double binsEachSide)
    {
        var power = Power(samples);
        double bin = (double)sampleRate / samples.Length;
        double total = 0, outside = 0;
        for (int k = 0; k < power.Length; k++)
        {
            total += power[k];
            double f = k * bin;
            double nearest = Math.Round(f / fundamental) * fundamental;
            if (Math.Abs(f - nearest) > binsEachSide * bin) outside += power[k];
        }
        return 10 * Math.Log10(Math.Max(outside, 1e-30) / total);
    }

    /// <summary>Geometric over arithmetic mean of the power in 0.5–10 kHz: near 1 for white noise, near 0 for tones.</summary>
    public static double Flatness(ReadOnlySpan<float> samples, int sampleRate)
    {
        var power = Power(samples);
        double bin = (double)sampleRate / samples.Length;
        double logSum = 0, sum = 0;
        int count = 0;
        for (int k = (int)(500 / bin); k < (int)(10000 / bin); k++)
        {
            logSum += Math.Log(power[k] + 1e-30);
            sum += power[k];
            count++;
        }
        return Math.Exp(logSum / count) / (sum / count);
    }
}
