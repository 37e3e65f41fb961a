namespace Valnesia.Engine.Audio.Synth;

/// <summary>
/// A music or effect source that cannot be rendered. The message reads
/// "path:line: problem" so a broken asset can be found straight from the log.
/// </summary>
public sealed class AudioSourceException : Exception
{
    public AudioSourceException(string sourcePath, int line, string problem)
        : base($"{sourcePath}:{line}: {problem}")
    {
        SourcePath = sourcePath;
        Line = line;
        Problem = problem;
    }

    public string SourcePath { get; }

    /// <summary>1-based line of the source the problem was found on.</summary>
    public int Line { get; }

    public string Problem { get; }
}
