namespace Valnesia.Engine.Services;

/// <summary>Where the game reports what a player might need when something goes wrong.
/// Each message is one line; callers keep it short and name the file or device involved.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}

/// <summary>Writes both kinds to standard error, so that standard output stays free for
/// tools that read what the game prints (play-script results, for instance).</summary>
public sealed class ConsoleLog : ILog
{
    private const string Prefix = "[valnesia] ";
    private readonly TextWriter _writer;

    public ConsoleLog() : this(Console.Error) { }

    public ConsoleLog(TextWriter writer) => _writer = writer;

    public void Info(string message) => _writer.WriteLine(Prefix + message);

    public void Error(string message) => _writer.WriteLine(Prefix + "error: " + message);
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
