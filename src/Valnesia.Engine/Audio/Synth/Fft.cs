using System.Numerics;

namespace Valnesia.Engine.Audio.Synth;

/// <summary>An in-place radix-2 fast Fourier transform, for building band-limited tables and for measuring sounds.</summary>
internal static class Fft
{
    /// <summary>
    /// X[k] = Σ x[n]·e^(−2πikn/N), in place; <paramref name="data"/>.Length must be a power of two.
    /// </summary>
    public static void Forward(Span<Complex> data)
    {
        int n = data.Length;
        if (n == 0 || (n & (n - 1)) != 0) throw new ArgumentException($"the length {n} is not a power of two", nameof(data));

        // Bit-reversed order first, so each pass combines neighbours in place.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (data[i], data[j]) = (data[j], data[i]);
        }

        for (int size = 2; size <= n; size <<= 1)
        {
            int half = size >> 1;
            double step = -2 * Math.PI / size;
            for (int k = 0; k < half; k++)
            {
                // Each twiddle is computed directly rather than by repeated multiplication, so
                // long transforms keep their accuracy (tables are measured to −100 dB and below).
                var w = Complex.FromPolarCoordinates(1, step * k);
                for (int start = k; start < n; start += size)
                {
                    var u = data[start];
                    var v = data[start + half] * w;
                    data[start] = u + v;
                    data[start + half] = u - v;
                }
            }
        }
    }

    /// <summary>x[n] = (1/N)·Σ X[k]·e^(+2πikn/N), in place.</summary>
    public static void Inverse(Span<Complex> data)
    {
        for (int i = 0; i < data.Length; i++) data[i] = Complex.Conjugate(data[i]);
        Forward(data);
        double scale = 1.0 / data.Length;
        for (int i = 0; i < data.Length; i++) data[i] = Complex.Conjugate(data[i]) * scale;
    }
}
