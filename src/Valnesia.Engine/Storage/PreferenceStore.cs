using System.Collections.ObjectModel;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Valnesia.Engine.Services;

namespace Valnesia.Engine.Storage;

/// <summary>
/// The player's saved progress: integer and float values by text key, kept in memory and
/// written to <c>prefs.json</c> in the data folder on <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// A key holds one kind of value at a time: setting it as an int drops its float and the
/// other way round. Reading a key as the other kind gives the default.
///
/// A write never touches <c>prefs.json</c> or <c>prefs.json.bak</c> in place. The new content
/// goes to a temporary file in the same folder and is forced to disk; a copy of the old file
/// replaces the backup by a rename, and then the new file replaces <c>prefs.json</c> by a
/// rename. Killing the game at any moment therefore leaves a complete <c>prefs.json</c>, and
/// a complete backup as soon as there has been one.
///
/// Loading is forgiving, because losing a player's endings over one bad byte is worse than
/// any stale value: every entry that can be read is kept, entries of the wrong kind are
/// skipped, and a file that cannot be read at all is moved aside (so it can be inspected)
/// before the backup, and then the defaults, take over. Each load reports at most one line.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";
    public const string BackupFileName = FileName + ".bak";
    internal const string TempPrefix = FileName + ".tmp-";
    internal const string CorruptInfix = ".corrupt-";

    private const int MaxProblemsNamed = 3;
    private const int MaxKeyShown = 40;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // The file is ours, but players do edit it by hand; a stray comma or comment
        // should not cost them their progress.
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        // Ending keys are Japanese titles; keep them readable in the file.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    private readonly string? _folder;
    private readonly ILog _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private string? _lastFlushFailure;

    public PreferenceStore(string folder, ILog log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(log);
        _folder = Path.GetFullPath(folder);
        _log = log;
        Ints = new ReadOnlyDictionary<string, int>(_ints);
        Floats = new ReadOnlyDictionary<string, float>(_floats);
        Load();
    }

    private PreferenceStore()
    {
        _log = NullLog.Instance;
        Ints = new ReadOnlyDictionary<string, int>(_ints);
        Floats = new ReadOnlyDictionary<string, float>(_floats);
    }

    /// <summary>A store with no file behind it: <see cref="Flush"/> only counts.</summary>
    public static PreferenceStore InMemory() => new();

    public IReadOnlyDictionary<string, int> Ints { get; }

    public IReadOnlyDictionary<string, float> Floats { get; }

    /// <summary>How many times <see cref="Flush"/> was called, whether or not the disk took the write.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Whether the last <see cref="Flush"/> failed to reach the disk (the progress is then in memory only).</summary>
    public bool SavingFails => _lastFlushFailure is not null;

    /// <summary>
    /// What the start found wrong with the saved progress, for the player to be told on screen:
    /// null when it read as it was saved (or there was none yet). Cleared by <see cref="DeleteAll"/>
    /// and by <see cref="AcknowledgeDamage"/> once the player has seen it.
    /// </summary>
    public LoadDamage? Damage { get; private set; }

    /// <summary>The player has seen what <see cref="Damage"/> said; it is not said again.</summary>
    public void AcknowledgeDamage() => Damage = null;

    /// <summary>The folder holding <c>prefs.json</c>; null for an in-memory store.</summary>
    public string? Folder => _folder;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _floats.Remove(key);
        _ints[key] = value;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _floats.TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>Stores a float. NaN and infinities are refused: JSON cannot hold them, and a
    /// value that silently vanished on the next start would be a worse bug to chase.</summary>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Preference \"{key}\" must be a finite number.");
        _ints.Remove(key);
        _floats[key] = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _ints.ContainsKey(key) || _floats.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _floats.Remove(key);
    }

    public void DeleteAll()
    {
        Damage = null;
        _ints.Clear();
        _floats.Clear();
    }

    /// <summary>
    /// Writes every value to disk. A failing disk (read-only folder, disk full) is reported
    /// in the log and otherwise ignored: the values stay in memory and the next flush tries
    /// again. The same failure twice in a row is reported once.
    /// </summary>
    public void Flush()
    {
        FlushCount++;
        if (_folder is null)
            return;

        var path = Path.Combine(_folder, FileName);
        string? temp = null;
        string? backupTemp = null;
        try
        {
            Directory.CreateDirectory(_folder);
            temp = NewTempPath();
            WriteToDisk(temp, Serialize());

            // The old file becomes the backup by a copy renamed over the previous backup, not
            // by deleting and re-linking it: a rename replaces its target in one step, so the
            // backup never goes missing either. A file that no longer reads is not worth keeping.
            if (File.Exists(path))
            {
                var current = File.ReadAllBytes(path);
                if (Parse(current).Readable)
                {
                    backupTemp = NewTempPath();
                    WriteToDisk(backupTemp, current);
                    File.Move(backupTemp, Path.Combine(_folder, BackupFileName), overwrite: true);
                    backupTemp = null;
                }
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
            _lastFlushFailure = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            TryDelete(backupTemp);
            // The reason names no temporary file: the player only knows the folder and prefs.json.
            var failure = $"could not save {path}: {DataFolder.Reason(ex)}; progress is kept in memory only";
            if (failure != _lastFlushFailure)
                _log.Error(failure);
            _lastFlushFailure = failure;
        }
    }

    /// <summary>
    /// What <c>prefs.json</c> in <paramref name="folder"/> holds now, read from the disk and not
    /// from any store in memory: the integer under <paramref name="key"/>, or null with why not
    /// (the file missing or unreadable, the key absent). Nothing in the folder is changed.
    /// </summary>
    public static int? ReadSavedInt(string folder, string key, out string? whyNot)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            whyNot = $"{FileName} is not in {folder}";
            return null;
        }
        var content = ReadFile(path);
        if (!content.Readable)
        {
            whyNot = $"{FileName} cannot be read: {content.Unreadable}";
            return null;
        }
        foreach (var (k, v) in content.Ints)
            if (k == key)
            {
                whyNot = null;
                return v;
            }
        whyNot = $"{FileName} does not hold the key";
        return null;
    }

    private string NewTempPath() => DataFolder.TempPathFor(Path.Combine(_folder!, FileName));

    private static void WriteToDisk(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var key in SortedKeys(_ints))
                writer.WriteNumber(key, _ints[key]);
            writer.WriteEndObject();
            writer.WriteStartObject("floats");
            foreach (var key in SortedKeys(_floats))
                writer.WriteNumber(key, _floats[key]);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Sorted so that two saves of the same progress are the same bytes.
    private static string[] SortedKeys<T>(Dictionary<string, T> table)
    {
        var keys = table.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    private void Load()
    {
        var folder = _folder!;
        if (!Directory.Exists(folder))
            return;
        // Every start reads this store first: what a cut-off write of any of the folder's files left goes now.
        DataFolder.RemoveInterruptedWrites(folder);

        var mainPath = Path.Combine(folder, FileName);
        var backupPath = Path.Combine(folder, BackupFileName);
        var notes = new List<string>();
        var failed = false;
        var keptAside = new List<string>();
        var mainMissing = false;

        if (File.Exists(mainPath))
        {
            var main = ReadFile(mainPath);
            if (main.Readable)
            {
                Apply(main);
                if (main.Problems.Count > 0)
                    _log.Info($"{mainPath}: {DescribeProblems(main)}");
                return;
            }
            failed = true;
            notes.Add($"{mainPath} could not be read ({main.Unreadable}); {MoveAside(mainPath, keptAside)}");
        }
        else if (File.Exists(backupPath))
        {
            mainMissing = true;
            notes.Add($"{mainPath} is missing");
        }
        else
        {
            return; // first start
        }

        if (File.Exists(backupPath))
        {
            var backup = ReadFile(backupPath);
            if (backup.Readable)
            {
                Apply(backup);
                Damage = new LoadDamage(LoadDamage.Kind.Restored, mainMissing, keptAside, folder);
                notes.Add($"restored {Count(backup.ValueCount, "value")} from {BackupFileName}");
                if (backup.Problems.Count > 0)
                    notes.Add(DescribeProblems(backup));
            }
            else
            {
                failed = true;
                notes.Add($"{BackupFileName} could not be read either ({backup.Unreadable}); {MoveAside(backupPath, keptAside)}; starting with defaults");
                Damage = new LoadDamage(LoadDamage.Kind.Reset, mainMissing, keptAside, folder);
            }
        }
        else
        {
            notes.Add($"no {BackupFileName}; starting with defaults");
            Damage = new LoadDamage(LoadDamage.Kind.Reset, mainMissing, keptAside, folder);
        }

        var line = string.Join("; ", notes);
        if (failed)
            _log.Error(line);
        else
            _log.Info(line);
    }

    private void Apply(FileContent content)
    {
        foreach (var (key, value) in content.Ints)
            _ints[key] = value;
        foreach (var (key, value) in content.Floats)
            _floats[key] = value;
    }

    /// <summary>Moves an unreadable file aside under a .corrupt-TIME name; the note for the log, and the new name added to <paramref name="kept"/>.</summary>
    private static string MoveAside(string path, List<string> kept)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var target = path + CorruptInfix + stamp;
        for (var n = 2; ; n++)
        {
            try
            {
                File.Move(path, target, overwrite: false);
                kept.Add(Path.GetFileName(target));
                return $"moved to {Path.GetFileName(target)}";
            }
            catch (IOException) when (File.Exists(target) && n < 100)
            {
                target = path + CorruptInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"could not move it aside ({DataFolder.Reason(ex)})";
            }
        }
    }

    private static void TryDelete(string? path)
    {
        if (path is null)
            return;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Count(int n, string one, string? many = null) =>
        n == 1 ? $"1 {one}" : $"{n} {many ?? one + "s"}";

    private static string ShowKey(string key) =>
        key.Length <= MaxKeyShown ? $"\"{key}\"" : $"\"{key[..MaxKeyShown]}…\"";

    private static string DescribeProblems(FileContent content)
    {
        var named = string.Join(", ", content.Problems.Take(MaxProblemsNamed));
        var more = content.Problems.Count > MaxProblemsNamed ? $" and {content.Problems.Count - MaxProblemsNamed} more" : "";
        return $"kept {Count(content.ValueCount, "value")}, skipped {Count(content.Problems.Count, "unreadable entry", "unreadable entries")} ({named}{more})";
    }

    private sealed class FileContent
    {
        public string? Unreadable;
        public readonly List<KeyValuePair<string, int>> Ints = new();
        public readonly List<KeyValuePair<string, float>> Floats = new();
        public readonly List<string> Problems = new();

        public bool Readable => Unreadable is null;

        public int ValueCount => Ints.Count + Floats.Count;
    }

    private static FileContent ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FileContent { Unreadable = "it cannot be opened: " + DataFolder.Reason(ex) };
        }
        return Parse(bytes);
    }

    private static FileContent Parse(byte[] bytes)
    {
        var content = new FileContent();
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
            json = json[Encoding.UTF8.Preamble.Length..];
        if (json.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            content.Unreadable = "it is empty";
            return content;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is long line ? $" at line {line + 1}" : "";
            content.Unreadable = $"it is not valid JSON{where}";
            return content;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                content.Unreadable = $"its top level is {Describe(root.ValueKind)}, not an object";
                return content;
            }

            // Values are gathered into dictionaries keyed by name so a later duplicate wins,
            // as it would had the game set the key twice.
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var floats = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var table in root.EnumerateObject())
            {
                var isInts = table.NameEquals("ints");
                if (!isInts && !table.NameEquals("floats"))
                    continue; // written by a newer game, perhaps; not ours to judge
                if (table.Value.ValueKind != JsonValueKind.Object)
                {
                    content.Problems.Add($"{table.Name} is {Describe(table.Value.ValueKind)}, not an object");
                    continue;
                }
                foreach (var entry in table.Value.EnumerateObject())
                {
                    string key;
                    try
                    {
                        key = entry.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        content.Problems.Add($"a key in {table.Name} is not valid text");
                        continue;
                    }
                    int i = 0;
                    float f = 0f;
                    var problem = isInts ? ReadInt(entry.Value, out i) : ReadFloat(entry.Value, out f);
                    if (problem is not null)
                    {
                        content.Problems.Add($"{table.Name}[{ShowKey(key)}] is {problem}");
                        continue;
                    }
                    var clash = isInts ? floats.Remove(key) : ints.Remove(key);
                    if (clash)
                        content.Problems.Add($"{ShowKey(key)} is in both tables, the later one kept");
                    if (isInts)
                        ints[key] = i;
                    else
                        floats[key] = f;
                }
            }
            content.Ints.AddRange(ints);
            content.Floats.AddRange(floats);
        }
        return content;
    }

    private static string? ReadInt(JsonElement value, out int result)
    {
        result = 0;
        if (value.ValueKind != JsonValueKind.Number)
            return Describe(value.ValueKind);
        if (value.TryGetInt32(out result))
            return null;
        if (!value.TryGetDouble(out var d) || !double.IsFinite(d) || d < int.MinValue || d > int.MaxValue)
            return "out of the integer range";
        // "3.0" and "1e2" are integers written differently; "2.5" and "1e-30" are not.
        if (Math.Floor(d) != d || !value.TryGetDecimal(out var m) || decimal.Truncate(m) != m)
            return "not an integer";
        result = (int)d;
        return null;
    }

    private static string? ReadFloat(JsonElement value, out float result)
    {
        result = 0f;
        if (value.ValueKind != JsonValueKind.Number)
            return Describe(value.ValueKind);
        // Parsed as float directly (not through double) so a saved value comes back bit for bit.
        if (value.TryGetSingle(out result) && float.IsFinite(result))
            return null;
        result = 0f;
        return "out of the float range";
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}

/// <summary>What was wrong with the saved progress at the start.</summary>
/// <param name="What">Whether the backup stood in, or nothing could be read and the progress starts afresh.</param>
/// <param name="MainMissing"><c>prefs.json</c> was not there at all (rather than unreadable).</param>
/// <param name="KeptAside">The names the unreadable files were kept under (<c>prefs.json.corrupt-…</c>), in the folder.</param>
/// <param name="Folder">The data folder that holds them.</param>
public sealed record LoadDamage(LoadDamage.Kind What, bool MainMissing, IReadOnlyList<string> KeptAside, string Folder)
{
    public enum Kind { Restored, Reset }
}
