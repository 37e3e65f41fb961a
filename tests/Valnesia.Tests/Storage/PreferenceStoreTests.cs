/*
 * Exercises PreferenceStore, which holds int and float values by key in memory and writes them as
 * JSON when Flush is called. The usual path is to fill a store over a TempFolder, flush it, then
 * open a second store on the same folder and compare what it loaded. Other tests put damaged,
 * missing or leftover files in place first, because loading, recovery and clean-up all happen in
 * the constructor. A MemoryLog collects log lines so that their number and level can be checked.
 * Show and JoinShown turn tables into sorted "key=value" text for the data-driven cases.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Valnesia.Engine.Services;
using Valnesia.Engine.Storage;
using Xunit;

namespace Valnesia.Tests.Storage;

public sealed class PreferenceStoreTests
{
    private const string Prefs = PreferenceStore.FileName;
    private const string Backup = PreferenceStore.BackupFileName;
    /// <summary>
    /// Matches the name an unreadable file is moved to: the main or backup name, ".corrupt-", digit
    /// groups of 8, 6 and 3, and an optional numeric suffix. The file name is spelled out here, so
    /// it has to change along with PreferenceStore.FileName.
    /// </summary>
    private static readonly Regex CorruptName = new(@"^prefs\.json(\.bak)?\.corrupt-\d{8}-\d{6}-\d{3}(-\d+)?$");

    [Fact]
    public void ValuesSurviveFlushAndReload()
    {
        using var dir = new TempFolder();
        var log = new MemoryLog();
        var store = new PreferenceStore(dir.Path, log);
        // The keys cover non-ASCII text, characters JSON must escape, a character outside the
        // basic plane and the empty string; the values include both ends of the int range.
        var ints = new Dictionary<string, int>
        {
            ["End-限りある命"] = 1,
            ["End-伝説の鍛治士"] = 1,
            ["ClearedStageNumber"] = 7,
            ["min"] = int.MinValue,
            ["max"] = int.MaxValue,
            ["quote\"back\\slash\ttab\nline"] = -3,
            ["絵文字🗡️"] = 42,
            [""] = 5,
        };
        // These values break easily in text form: a third has no exact decimal, Epsilon is the
        // smallest positive float, and negative zero can lose its sign.
        var floats = new Dictionary<string, float>
        {
            ["BGM_VOLUME_KEY"] = 0.34f,
            ["SE_VOLUME_KEY"] = 0.9f,
            ["third"] = 1f / 3f,
            ["one"] = 1f,
            ["tiny"] = float.Epsilon,
            ["largest"] = float.MaxValue,
            ["negzero"] = -0f,
        };
        foreach (var (k, v) in ints) store.SetInt(k, v);
        foreach (var (k, v) in floats) store.SetFloat(k, v);
        store.Flush();

        var text = File.ReadAllText(dir.File(Prefs), Encoding.UTF8);
        Assert.Contains("\"End-限りある命\": 1", text);
        using (var doc = JsonDocument.Parse(text))
            Assert.Equal(["ints", "floats"], doc.RootElement.EnumerateObject().Select(p => p.Name));

        var reloaded = new PreferenceStore(dir.Path, log);
        Assert.Equal(ints.OrderBy(p => p.Key, StringComparer.Ordinal), reloaded.Ints.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(floats.Keys.Order(StringComparer.Ordinal), reloaded.Floats.Keys.Order(StringComparer.Ordinal));
        // Compared bit by bit because -0f equals 0f under ordinary comparison. The NaN default
        // makes a missing key fail as well.
        foreach (var (k, v) in floats)
            Assert.Equal(BitConverter.SingleToInt32Bits(v), BitConverter.SingleToInt32Bits(reloaded.GetFloat(k, float.NaN)));
        Assert.Empty(log.Lines);
        // A first save leaves neither a backup nor a temporary file behind.
        Assert.Equal(["prefs.json"], dir.Names());
    }

    [Fact]
    public void AKeyHoldsOneKindAndDeletesStayUntilFlushed()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, new MemoryLog());
        store.SetInt("k", 3);
        // Setting a float drops the int stored under the same key, so GetInt then returns the
        // caller's default. The reverse holds a few lines further down.
        store.SetFloat("k", 0.5f);
        Assert.Equal(0.5f, store.GetFloat("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.False(store.Ints.ContainsKey("k"));
        store.SetInt("k", 4);
        Assert.Equal(9f, store.GetFloat("k", 9f));
        Assert.Equal(4, store.GetInt("k"));
        Assert.True(store.HasKey("k"));

        store.SetFloat("v", 0.25f);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.False(store.HasKey("gone"));
        // Setting and deleting do not flush by themselves; the count rises only with an explicit
        // Flush.
        Assert.Equal(0, store.FlushCount);
        store.Flush();
        Assert.Equal(1, store.FlushCount);

        var reloaded = new PreferenceStore(dir.Path, new MemoryLog());
        Assert.Equal(new Dictionary<string, int> { ["k"] = 4 }, reloaded.Ints);
        Assert.Equal(new Dictionary<string, float> { ["v"] = 0.25f }, reloaded.Floats);

        reloaded.DeleteAll();
        Assert.False(reloaded.HasKey("k") || reloaded.HasKey("v"));
        // DeleteAll changed memory only, so a fresh store still reads the old file until the Flush
        // that follows.
        Assert.True(new PreferenceStore(dir.Path, new MemoryLog()).HasKey("k"));
        reloaded.Flush();
        Assert.Empty(new PreferenceStore(dir.Path, new MemoryLog()).Ints);
    }

    [Fact]
    public void InMemoryStoreCountsFlushesAndKeepsValues()
    {
        // A store without a folder accepts Flush and counts it, which lets tests check how often
        // saving was asked for.
        var store = PreferenceStore.InMemory();
        store.SetInt("OpMita", 1);
        store.Flush();
        store.Flush();
        Assert.Equal(2, store.FlushCount);
        Assert.Equal(1, store.GetInt("OpMita"));
        Assert.Null(store.Folder);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreRefused(float value)
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat("BGM_VOLUME_KEY", 1f);
        // JSON has no number form for NaN or the infinities. The check must come before the
        // change, so the earlier value 1 survives the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("BGM_VOLUME_KEY", value));
        Assert.Equal(1f, store.GetFloat("BGM_VOLUME_KEY"));
    }

    [Fact]
    public void FlushKeepsThePreviousFileAsBackup()
    {
        using var dir = new TempFolder();
        // Two levels of the path are missing, so Flush has to create them.
        var folder = Path.Combine(dir.Path, "not", "yet");
        var store = new PreferenceStore(folder, new MemoryLog());
        store.SetInt("ClearedStageNumber", 1);
        store.Flush();
        // The first save has no earlier file to keep, so no backup appears.
        Assert.False(File.Exists(Path.Combine(folder, Backup)));
        var first = File.ReadAllBytes(Path.Combine(folder, Prefs));

        store.SetInt("ClearedStageNumber", 2);
        store.Flush();
        // The backup is the earlier file byte for byte, still holding 1 while the main file holds
        // 2.
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(folder, Backup)));
        Assert.Equal(2, new PreferenceStore(folder, new MemoryLog()).GetInt("ClearedStageNumber"));

        // Something other than the game spoils prefs.json: the backup is not given up for it.
        File.WriteAllText(Path.Combine(folder, Prefs), "{\"ints\": ");
        store.SetInt("ClearedStageNumber", 3);
        store.Flush();
        // The save of 3 replaced a file that no longer parsed. Had that file become the backup,
        // the last good copy would be lost.
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(folder, Backup)));

        File.Delete(Path.Combine(folder, Prefs));
        var log = new MemoryLog();
        // With the main file gone the value comes from the backup, so it is 1 from the first save
        // and not 2 or 3.
        Assert.Equal(1, new PreferenceStore(folder, log).GetInt("ClearedStageNumber"));
        Assert.Contains("restored", Assert.Single(log.Lines));
    }

    /// <summary>
    /// Numbers count by value and not by spelling, so 3.0 and 1e2 are ints while 2.5 and 1e-30 are
    /// dropped. Values out of range are dropped too, but 1e-50 rounds to a float 0 and stays. A key
    /// in both tables is kept as a float, and the last of two duplicates wins. However many entries
    /// a file loses, it logs one line; unknown keys, comments and trailing commas log nothing.
    /// </summary>
    public static TheoryData<string, string, string, string, int> BadFiles => new()
    {
        // name, file content, ints kept, floats kept, log lines (-1: unreadable, one error and moved aside)
        { "empty", "", "", "", -1 },
        { "blank", " \r\n\t", "", "", -1 },
        { "truncated", """{"ints": {"OpMita": 1, "End-""", "", "", -1 },
        { "not json", "ClearedStageNumber=3", "", "", -1 },
        { "binary", "\0\u0001\u00ff\u0002", "", "", -1 },
        { "array top level", """[{"ints": {"a": 1}}]""", "", "", -1 },
        { "string top level", "\"ints\"", "", "", -1 },
        { "null top level", "null", "", "", -1 },
        { "two documents", """{"ints": {}} {"ints": {}}""", "", "", -1 },
        {
            "wrong kinds mixed with good",
            """
            {"ints": {"good": 5, "str": "7", "obj": {"a": 1}, "nul": null, "half": 2.5, "bool": true, "arr": [1],
                      "three": 3.0, "hundred": 1e2, "neg": -2147483648, "tinyexp": 1e-30},
             "floats": {"vol": 0.5, "whole": 1, "str": "0.5", "nan": "NaN", "nul": null, "obj": {}}}
            """,
            "good=5 hundred=100 neg=-2147483648 three=3", "vol=0.5 whole=1", 1
        },
        {
            "huge numbers",
            """
            {"ints": {"imax": 2147483647, "over": 2147483648, "under": -2147483649, "huge": 1e400, "long": 123456789012345678901234567890},
             "floats": {"fmax": 3.4028235e38, "fover": 3.5e38, "fhuge": 1e400, "neghuge": -1e400, "small": 1e-50}}
            """,
            "imax=2147483647", "fmax=3.4028235E+38 small=0", 1
        },
        { "tables of the wrong shape", """{"ints": [1, 2], "floats": {"vol": 0.25}}""", "", "vol=0.25", 1 },
        { "tables as strings", """{"ints": "EnabledAudio", "floats": "0.5", "extra": "x"}""", "", "", 1 },
        { "key in both tables", """{"ints": {"k": 1, "i": 2}, "floats": {"k": 0.5}}""", "i=2", "k=0.5", 1 },
        { "duplicate key", """{"ints": {"k": 1, "k": 2}}""", "k=2", "", 0 },
        { "unknown top-level keys", UnknownKeys(5000), "a=1", "f=0.5", 0 },
        { "byte order mark", "\uFEFF{\"ints\": {\"a\": 1}}", "a=1", "", 0 },
        { "hand edited", "{\"ints\": {\"a\": 1, /* test */},\n // why not\n \"floats\": {\"f\": 0.5,},}", "a=1", "f=0.5", 0 },
        { "empty object", "{}", "", "", 0 },
    };

    /// <summary>
    /// Builds valid JSON with the known tables buried among unknown members. For 5000, u0 to u2499
    /// are nested objects, then comes "ints", then u2500 to u4999 as strings of 0 to 49 characters,
    /// and "floats" closes it. Each generated member may end in a comma because another always
    /// follows.
    /// </summary>
    private static string UnknownKeys(int count)
    {
        var sb = new StringBuilder("{");
        for (var i = 0; i < count / 2; i++)
            sb.Append($"\"u{i}\": {{\"deep\": [{i}, \"x\", null]}}, ");
        sb.Append("\"ints\": {\"a\": 1}, ");
        for (var i = count / 2; i < count; i++)
            sb.Append($"\"u{i}\": \"{new string('z', i % 50)}\", ");
        sb.Append("\"floats\": {\"f\": 0.5}}");
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ADamagedFileKeepsWhatCanBeRead(string name, string content, string ints, string floats, int logLines)
    {
        using var dir = new TempFolder();
        // Written as raw bytes so that the byte order mark row carries its own mark and no other
        // is added, and so the file can be compared byte for byte later.
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(dir.File(Prefs), bytes);
        var log = new MemoryLog();

        var store = new PreferenceStore(dir.Path, log);

        Assert.Equal(ints, Show(store.Ints));
        Assert.Equal(floats, Show(store.Floats));
        var corrupt = dir.Names().Where(n => n.Contains(".corrupt-")).ToArray();
        if (logLines < 0)
        {
            // An unreadable file is moved aside with its content intact, which leaves prefs.json
            // free for the next save.
            var line = Assert.Single(log.Lines);
            Assert.StartsWith("ERROR ", line);
            Assert.Contains(Prefs, line);
            Assert.Contains("starting with defaults", line);
            Assert.Matches(CorruptName, Assert.Single(corrupt));
            Assert.Equal(bytes, File.ReadAllBytes(dir.File(corrupt[0])));
            Assert.False(File.Exists(dir.File(Prefs)), name);
        }
        else
        {
            Assert.Equal(logLines, log.Lines.Count);
            Assert.All(log.Lines, l => Assert.StartsWith("INFO ", l));
            Assert.Empty(corrupt);
            // Loading a partly readable file must not rewrite it; dropped entries stay on disk
            // until the next Flush.
            Assert.Equal(bytes, File.ReadAllBytes(dir.File(Prefs)));
        }

        // Whatever was read goes back to disk whole on the next save.
        store.SetInt("after", 1);
        store.Flush();
        var again = new MemoryLog();
        var reloaded = new PreferenceStore(dir.Path, again);
        // A silent reload shows that the new file no longer holds the entries that were dropped
        // with a log line the first time.
        Assert.Empty(again.Lines);
        Assert.Equal(JoinShown(ints, "after=1"), Show(reloaded.Ints));
        Assert.Equal(floats, Show(reloaded.Floats));
    }

    /// <summary>
    /// A main file that is merely missing gives INFO when the backup loads; an unreadable file on
    /// either side gives ERROR. There is one log line in each case, even when the backup also loses
    /// an entry (third row) or both files are bad and moved aside (fourth row).
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"a\": 1", "{\"ints\": {\"a\": 7}, \"floats\": {\"v\": 0.5}}", "a=7", "v=0.5", "ERROR", 1)]
    [InlineData(null, "{\"ints\": {\"a\": 7}, \"floats\": {\"v\": 0.5}}", "a=7", "v=0.5", "INFO", 0)]
    [InlineData("[]", "{\"ints\": {\"a\": 7, \"b\": \"x\"}}", "a=7", "", "ERROR", 1)]
    [InlineData("", "", "", "", "ERROR", 2)]
    [InlineData(null, "nope", "", "", "ERROR", 1)]
    public void TheBackupStandsInForAnUnreadableFile(string? main, string backup, string ints, string floats, string level, int movedAside)
    {
        using var dir = new TempFolder();
        // Null leaves prefs.json out altogether, which is a different case from an empty file.
        if (main is not null)
            File.WriteAllText(dir.File(Prefs), main);
        File.WriteAllText(dir.File(Backup), backup);
        var log = new MemoryLog();

        var store = new PreferenceStore(dir.Path, log);

        Assert.Equal(ints, Show(store.Ints));
        Assert.Equal(floats, Show(store.Floats));
        Assert.StartsWith(level + " ", Assert.Single(log.Lines));
        var corrupt = dir.Names().Where(n => n.Contains(".corrupt-")).ToArray();
        Assert.Equal(movedAside, corrupt.Length);
        Assert.All(corrupt, n => Assert.Matches(CorruptName, n));
    }

    public static TheoryData<string> Obstacles
    {
        get
        {
            // The number of cases depends on the machine: the read-only one is added only where a
            // probe shows that the system enforces it.
            var data = new TheoryData<string> { "folder is a file", "prefs.json is a folder" };
            if (ReadOnlyFoldersAreEnforced())
                data.Add("read-only folder");
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void AFailedSaveIsLoggedOnceAndKeepsTheValues(string obstacle)
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "data");
        var log = new MemoryLog();
        var store = new PreferenceStore(folder, log);
        store.SetInt("ClearedStageNumber", 4);
        store.SetFloat("SE_VOLUME_KEY", 0.9f);
        // The obstacle is set up only after the store has been constructed, so the constructor
        // does not run into it and the one log line must come from Flush.
        Action clear = Block(obstacle, folder);

        // The second failure must not log again, yet both attempts are counted.
        store.Flush();
        store.Flush();

        Assert.StartsWith("ERROR ", Assert.Single(log.Lines));
        Assert.DoesNotContain('\n', log.Lines[0]);
        Assert.Equal(2, store.FlushCount);
        Assert.Equal(4, store.GetInt("ClearedStageNumber"));

        clear();
        // Once the obstacle is gone the same store saves what it kept in memory, without the
        // values being set again.
        store.Flush();
        Assert.Single(log.Lines);
        var reloaded = new PreferenceStore(folder, log);
        Assert.Equal(4, reloaded.GetInt("ClearedStageNumber"));
        Assert.Equal(0.9f, reloaded.GetFloat("SE_VOLUME_KEY"));
        // The failed attempts must not leave temporary files either.
        Assert.DoesNotContain(Directory.EnumerateFiles(folder), f => f.Contains(".tmp-"));
    }

    /// <summary>
    /// Puts the named obstacle in the way of saving and returns the action that removes it again.
    /// Unknown names end up in the read-only case.
    /// </summary>
    private static Action Block(string obstacle, string folder)
    {
        switch (obstacle)
        {
            case "folder is a file":
                File.WriteAllText(folder, "");
                return () => File.Delete(folder);
            case "prefs.json is a folder":
                // Creates the data folder as well. The inner folder keeps prefs.json from being
                // empty, hence the recursive delete.
                Directory.CreateDirectory(Path.Combine(folder, Prefs, "inside"));
                return () => Directory.Delete(Path.Combine(folder, Prefs), recursive: true);
            default:
                if (OperatingSystem.IsWindows())
                    throw new PlatformNotSupportedException();
                Directory.CreateDirectory(folder);
                // Read and execute still allow listing and opening, but without write permission
                // no entry can be created, renamed or removed in the folder.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return () =>
                {
                    if (!OperatingSystem.IsWindows())
                        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                };
        }
    }

    // A superuser writes into read-only folders anyway, so that case only means something otherwise.
    private static bool ReadOnlyFoldersAreEnforced()
    {
        if (OperatingSystem.IsWindows())
            return false;
        // Disposing the folder on either return restores its permissions, so the probe cleans up
        // after itself.
        using var dir = new TempFolder();
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(dir.File("probe"), "");
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    [Fact]
    public void LeftoverTemporaryFilesAreRemovedOnLoad()
    {
        using var dir = new TempFolder();
        var writer = new PreferenceStore(dir.Path, NullLog.Instance);
        writer.SetInt("OpMita", 1);
        writer.Flush();
        // Stands for a save cut off midway. It must be deleted, not read, and the name with an
        // empty suffix below must go too, while the unrelated picture stays.
        File.WriteAllText(dir.File(PreferenceStore.FileName + ".tmp-0123abcd"), "{\"ints\": {\"OpMi");
        File.WriteAllText(dir.File(PreferenceStore.FileName + ".tmp-"), "");
        File.WriteAllText(dir.File("sukusyo.png"), "png");
        var log = new MemoryLog();

        var store = new PreferenceStore(dir.Path, log);

        Assert.Equal(1, store.GetInt("OpMita"));
        Assert.Empty(log.Lines);
        Assert.Equal(["prefs.json", "sukusyo.png"], dir.Names());
    }

    [Fact]
    public async Task AReaderDuringRepeatedSavesAlwaysFindsACompleteFile()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(dir.Path, NullLog.Instance);
        // The padding makes each file longer, and its last key, padding49, is what TryParse looks
        // for.
        for (var i = 0; i < 50; i++)
            store.SetInt("padding" + i, i);
        // The first flush makes prefs.json and the second makes the backup, so both files exist
        // before the reader starts.
        store.Flush();
        store.Flush();
        // The list and the counter are touched only by the reader until it has been awaited, so
        // they need no lock.
        var failures = new List<string>();
        var reads = 0;
        using var done = new CancellationTokenSource();
        using var reading = new ManualResetEventSlim();
        // Its own thread, and the saves wait for it: under a busy test run a pooled task could
        // otherwise start only after the saves are over and check nothing.
        var reader = Task.Factory.StartNew(() =>
        {
            while (!done.IsCancellationRequested)
            {
                // Set on every pass, though only the first one matters to the waiting test.
                reading.Set();
                // Each file is replaced by a rename, never rewritten or deleted first, so both
                // stay whole at every instant.
                if ((TryParse(dir.File(Prefs)) ?? TryParse(dir.File(Backup))) is { } failure)
                    failures.Add(failure);
                reads++;
            }
        }, TaskCreationOptions.LongRunning);

        // A time limit turns a reader that never starts into a failure and not a hang.
        Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "the reader never started");
        for (var i = 0; i < 200; i++)
        {
            store.SetInt("ClearedStageNumber", i);
            store.Flush();
        }
        done.Cancel();
        // Awaiting the reader makes its results complete and visible here before they are checked.
        await reader;

        Assert.True(reads > 0);
        Assert.Empty(failures);
        Assert.Equal(199, new PreferenceStore(dir.Path, NullLog.Instance).GetInt("ClearedStageNumber"));
    }

    // Null when the file is a complete store file, else why not.
    private static string? TryParse(string path)
    {
        try
        {
            // Sharing delete access lets the store rename over the file on Windows while it is
            // open here; otherwise the reader itself would make saves fail.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var doc = JsonDocument.Parse(stream);
            // Cut-off text already fails in Parse. This catches a document that parses but lacks
            // the values.
            return doc.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty("padding49", out _)
                ? null
                : $"{Path.GetFileName(path)}: incomplete";
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            // A missing file arrives here as an IOException, so even a brief gap between two saves
            // counts as a failure.
            return $"{Path.GetFileName(path)}: {ex.GetType().Name}";
        }
    }

    /// <summary>
    /// Sorted by key and formatted without regard to the machine's culture, so float.MaxValue reads
    /// "3.4028235E+38" everywhere. An empty table gives "".
    /// </summary>
    private static string Show<T>(IReadOnlyDictionary<string, T> table) where T : IFormattable =>
        string.Join(" ", table.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + "=" + p.Value.ToString(null, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Dropping empty parts lets either side be "". Whole pairs are sorted here but keys in Show,
    /// and the two orders agree only while no key extends another with a character below '=':
    /// "a1=2" sorts before "a=1", though "a" comes before "a1".
    /// </summary>
    private static string JoinShown(string a, string b) =>
        string.Join(" ", (a + " " + b).Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal));
}
