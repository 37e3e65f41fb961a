using System.Buffers.Binary;
using System.Text;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;

namespace Valnesia;

/// <summary>
/// Every message the player has read to the end on any play, kept in a small file of the data
/// folder so that a replay can skip what was read. A message is known by a hash of its speaker's
/// face and its text, the same from one run to the next. The file is rewritten whole (through a
/// temporary file and a rename) whenever a message is read for the first time, so a killed game
/// leaves the old list or the new one, never a broken one.
/// </summary>
public sealed class ReadMessages
{
    public const string FileName = "read.bin";
    private static readonly byte[] Magic = "VRM1"u8.ToArray();

    private readonly string? _folder;
    private readonly ILog _log;
    private readonly HashSet<ulong> _read = new();
    private string? _lastFailure;

    /// <param name="folder">The data folder; null keeps the list in memory only.</param>
    public ReadMessages(string? folder, ILog log)
    {
        _folder = folder;
        _log = log;
    }

    public int Count => _read.Count;

    /// <summary>The identity of a message: its face's name ("-" for narration) and its text.</summary>
    public static ulong Key(string? faceName, string text)
    {
        // 64-bit FNV-1a over the UTF-8 bytes: fixed by definition, unlike string.GetHashCode.
        ulong h = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes((faceName ?? "-") + "\n" + text))
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    public bool IsRead(string? faceName, string text)
    {
        ulong key = Key(faceName, text);
        if (_replayRead is null) return _read.Contains(key);
        // Rebuilding a moment of this play: read as it was then, what was read before the play
        // began and what the rebuilt steps have shown so far.
        return (_read.Contains(key) && !_readThisPlay.Contains(key)) || _replayRead.Contains(key);
    }

    private readonly HashSet<ulong> _readThisPlay = new();
    private HashSet<ulong>? _replayRead;

    /// <summary>A stage's play begins: what is read from now on is told apart from what was read before.</summary>
    public void BeginPlay() => _readThisPlay.Clear();

    /// <summary>
    /// While the way back to a choice rebuilds this play, messages count as read as they did when
    /// they were first shown, and nothing is written (everything shown again is read already).
    /// </summary>
    public void BeginReplay() => _replayRead = new HashSet<ulong>();

    public void EndReplay() => _replayRead = null;

    /// <summary>What this play has read so far (every branch of it, the ones gone back over too).</summary>
    public IReadOnlyCollection<ulong> ReadThisPlay() => _readThisPlay.ToArray();

    /// <summary>
    /// The rebuilt steps have reached a moment from which the play went on with these messages read
    /// (after an earlier way back, what the abandoned steps had read stayed read).
    /// </summary>
    public void ReplayAlsoRead(IEnumerable<ulong> keys)
    {
        if (_replayRead is not null) _replayRead.UnionWith(keys);
    }

    /// <summary>Reads the file; a missing or unreadable one is an empty list (an unreadable one is reported).</summary>
    public void Load()
    {
        _read.Clear();
        if (_folder is null) return;
        var path = Path.Combine(_folder, FileName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cannot read {path}: {DataFolder.Reason(ex)}; no message counts as read");
            return;
        }
        if (!Parse(bytes, _read))
        {
            _read.Clear();
            _log.Error($"{path} is not a list of read messages; no message counts as read");
        }
    }

    /// <summary>Remembers a message as read; the file is written when it was not read before.</summary>
    public void MarkRead(string? faceName, string text)
    {
        ulong key = Key(faceName, text);
        if (_replayRead is not null)
        {
            _replayRead.Add(key);
            return;
        }
        if (!_read.Add(key)) return;
        _readThisPlay.Add(key);
        Save();
    }

    /// <summary>Forgets every message, the file included (with the rest of the saved data).</summary>
    public void Clear()
    {
        _read.Clear();
        _readThisPlay.Clear();
        if (_folder is null) return;
        try { File.Delete(Path.Combine(_folder, FileName)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cannot delete the read messages in {_folder}: {DataFolder.Reason(ex)}");
        }
    }

    private void Save()
    {
        if (_folder is null) return;
        try
        {
            DataFolder.WriteAllBytes(_folder, FileName, Serialize(_read));
            _lastFailure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var failure = $"cannot save the read messages in {_folder}: {ex.Message}";
            if (failure != _lastFailure) _log.Error(failure);
            _lastFailure = failure;
        }
    }

    /// <summary>"VRM1", the count (32-bit little-endian), then the hashes in rising order (64-bit little-endian).</summary>
    internal static byte[] Serialize(IEnumerable<ulong> keys)
    {
        var sorted = keys.OrderBy(k => k).ToArray();
        var bytes = new byte[Magic.Length + 4 + sorted.Length * 8];
        Magic.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Magic.Length), sorted.Length);
        for (int i = 0; i < sorted.Length; i++)
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(Magic.Length + 4 + i * 8), sorted[i]);
        return bytes;
    }

    internal static bool Parse(ReadOnlySpan<byte> bytes, HashSet<ulong> into)
    {
        if (bytes.Length < Magic.Length + 4 || !bytes[..Magic.Length].SequenceEqual(Magic)) return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[Magic.Length..]);
        if (count < 0 || (long)count * 8 != bytes.Length - Magic.Length - 4) return false;
        for (int i = 0; i < count; i++)
            into.Add(BinaryPrimitives.ReadUInt64LittleEndian(bytes[(Magic.Length + 4 + i * 8)..]));
        return true;
    }
}
