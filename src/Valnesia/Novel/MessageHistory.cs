using Valnesia.Engine.Scene;

namespace Valnesia;

/// <summary>The last messages of this visit to a stage, oldest first, for the history panel.</summary>
public sealed class MessageHistory
{
    public const int Capacity = 100;

    public readonly record struct Entry(Sprite? Face, string Text);

    private readonly Queue<Entry> _entries = new();

    public int Count => _entries.Count;
    public IReadOnlyList<Entry> Entries => _entries.ToArray();

    public void Add(Sprite? face, string text)
    {
        if (_entries.Count == Capacity) _entries.Dequeue();
        _entries.Enqueue(new Entry(face, text));
    }

    public void Clear() => _entries.Clear();
}
