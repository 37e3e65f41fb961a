namespace Valnesia.Tests.Audio;

/// <summary>Measurements the sound tests make on rendered samples.</summary>
internal static class Signal
{
    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0;
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Sign changes per second: twice the frequency of a clean tone.</summary>
    public static double ZeroCrossingRate(ReadOnlySpan<float> samples, int sampleRate)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        return crossings * (double)sampleRate / samples.Length;
    }

    /// <summary>The checkout's root: the folder holding Valnesia.sln, above the test binaries.</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Valnesia.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no folder above " + AppContext.BaseDirectory + " holds Valnesia.sln");
    }
}
