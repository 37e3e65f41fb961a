namespace Valnesia.Engine.Services;

/// <summary>Where the game reports what a player might need when something goes wrong.
/// Each message is one line; callers keep it short and name the file or device involved.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}

/// <summary>Writes both kinds to standard error, so that standard output stays free for
/// tools that read what the game prints (play-script results, for instance). Every line starts
/// with the prefix the program gives, so its lines can be told from others.</summary>
public sealed class ConsoleLog : ILog
{
    private readonly string _prefix;
    private readonly TextWriter _writer;

    public ConsoleLog(string prefix) : this(prefix, Console.Error) { }

    public ConsoleLog(string prefix, TextWriter writer)
    {
        _prefix = prefix;
        _writer = writer;
    }

    public void Info(string message) => _writer.WriteLine(_prefix + message);

    public void Error(string message) => _writer.WriteLine(_prefix + "error: " + message);
}

/// <summary>Keeps every line, as "INFO message" or "ERROR message", for tests to inspect.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void Info(string message) => _lines.Add("INFO " + message);

    public void Error(string message) => _lines.Add("ERROR " + message);
}

public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    public void Info(string message) { }

    public void Error(string message) { }
}

/// <summary>
/// Keeps every line in <paramref name="inner"/> and writes the errors to a terminal as well, with
/// the program's prefix: a run that keeps its trace quiet (a play script, the monkey) still says
/// a save that failed, in one line, where whoever started it will see.
/// </summary>
public sealed class ErrorsAlsoTo(ILog inner, TextWriter errors, string prefix) : ILog
{
    /// <summary>Where every line is kept.</summary>
    public ILog Inner => inner;

    /// <summary>The lines kept in memory behind <paramref name="log"/>, if it keeps them, directly or behind this.</summary>
    public static MemoryLog? Kept(ILog log) => log as MemoryLog ?? (log as ErrorsAlsoTo)?.Inner as MemoryLog;

    public void Info(string message) => inner.Info(message);

    public void Error(string message)
    {
        inner.Error(message);
        errors.WriteLine(prefix + "error: " + message);
    }
}
