/*
 * Gathers written characters into lines; each finished line goes to the optional next writer, is
 * counted by its opening word, and joins a queue that drops its oldest beyond the limit.
 */
using System.Text;

namespace Valnesia.Play;

/// <summary>Keeps the last lines of the transcript and counts endings and clears; passes everything on if asked.</summary>
internal sealed class TranscriptTail : TextWriter
{
    private readonly int _keep;
    private readonly TextWriter? _next;
    private readonly Queue<string> _tail = new();
    private readonly StringBuilder _line = new();

    public TranscriptTail(int keep, TextWriter? next)
    {
        _keep = keep;
        _next = next;
    }

    public int Endings { get; private set; }
    public int Clears { get; private set; }
    public IEnumerable<string> Tail => _tail;
    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        // Dropping '\r' makes "\r\n" and "\n" each end one line.
        if (value == '\n') Complete();
        else if (value != '\r') _line.Append(value);
    }

    public override void WriteLine(string? value)
    {
        // Joins text left pending by Write: "en" then "d 3" completes as "end 3"; null adds
        // nothing.
        _line.Append(value);
        Complete();
    }

    private void Complete()
    {
        var line = _line.ToString();
        _line.Clear();
        _next?.WriteLine(line);
        // The trailing space keeps words like "ending" from counting.
        if (line.StartsWith("end ", StringComparison.Ordinal)) Endings++;
        else if (line.StartsWith("clear ", StringComparison.Ordinal)) Clears++;
        _tail.Enqueue(line);
        while (_tail.Count > _keep) _tail.Dequeue();
    }
}
