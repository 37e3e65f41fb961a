/*
 * Checks a folder cache of byte payloads and the rendered sounds kept in it. ContentCacheTests
 * writes entries under a kind and a key, then damages, copies, blocks or ages the files behind the
 * cache's back, and expects a read to give the exact payload or nothing. RenderedSoundsTests puts
 * the same cache under the audio loader and compares the result with a plain rendering of the same
 * sources. The tests rely on the layout on disk, a subfolder for each kind holding key + ".bin".
 * Those that touch the disk work in temporary folders of their own.
 */
using Valnesia.Engine.Audio;
using Valnesia.Engine.Audio.Synth;
using Valnesia.Engine.Storage;
using Xunit;

namespace Valnesia.Tests.Storage;

/// <summary>The cache folder may lose entries, hold rubbish or refuse writes: each read is then none, never wrong.</summary>
public class ContentCacheTests
{
    /// <summary>
    /// The bytes repeat only after 256 places, so pieces cut at multiples of 300 differ and a
    /// swapped or shifted one shows: byte 0 is 0, while byte 300 is 2100 mod 256 = 52.
    /// </summary>
    private static readonly byte[] Payload = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void An_entry_reads_back_as_written_and_its_name_follows_source_details_and_program()
    {
        using var dir = new TempFolder();
        var cache = new ContentCache(dir.Path, "build 1");
        string key = cache.Key("<svg/>"u8, "sprite 4x4");
        cache.Write("sprites", key, Payload);
        Assert.Equal(Payload, cache.Read("sprites", key));
        // The kind is part of an entry's address, so the same key under another kind finds
        // nothing.
        Assert.Null(cache.Read("sounds", key));

        // Each further key changes one input alone: a space in the source, a digit in the details,
        // or the program's version.
        var keys = new[]
        {
            key,
            cache.Key("<svg />"u8, "sprite 4x4"),
            cache.Key("<svg/>"u8, "sprite 4x5"),
            new ContentCache(dir.Path, "build 2").Key("<svg/>"u8, "sprite 4x4"),
        };
        Assert.Equal(keys.Length, keys.Distinct().Count());
        // A second cache object given the same inputs must arrive at the same key, or no entry
        // would be found again at the next start.
        Assert.Equal(key, new ContentCache(dir.Path, "build 1").Key("<svg/>"u8, "sprite 4x4"));
    }

    [Fact]
    public void An_entry_written_or_read_in_two_pieces_is_the_entry_of_the_whole()
    {
        using var dir = new TempFolder();
        var cache = new ContentCache(dir.Path, "build 1");
        string key = cache.Key("music"u8, "music 44100 Hz");
        cache.Write("sounds", key, Payload.AsSpan(0, 4), Payload.AsSpan(4));
        Assert.Equal(Payload, cache.Read("sounds", key));

        // Written again in one piece, so that the split read below does not depend on the split
        // write above.
        cache.Write("sounds", key, Payload);
        var head = new byte[4];
        var body = new byte[Payload.Length - 4];
        // The callback is told how many bytes follow the head, here 1000 - 4 = 996, and hands over
        // the buffer to fill. For any other length it gives an empty one, and the read would fail.
        Assert.True(cache.ReadInto("sounds", key, head, length => length == body.Length ? body : []));
        Assert.Equal(Payload, head.Concat(body));

        // Read through a band of 300 bytes: the pieces in order, and the last one shorter.
        var pieces = new List<(int Offset, byte[] Bytes)>();
        // Each piece is copied at once, because the band is used again for the next one. 1000
        // bytes through 300 give three full pieces and a last one of 100.
        Assert.True(cache.ReadInPieces("sounds", key, Payload.Length, new byte[300], (at, piece) => pieces.Add((at, piece.ToArray()))));
        Assert.Equal([0, 300, 600, 900], pieces.Select(p => p.Offset));
        Assert.Equal(Payload, pieces.SelectMany(p => p.Bytes));
        // The caller states the length it expects, and being off by one is enough for a refusal.
        Assert.False(cache.ReadInPieces("sounds", key, Payload.Length - 1, new byte[300], (_, _) => { }));

        // A buffer of another length, or a payload shorter than the head, is no entry.
        Assert.False(cache.ReadInto("sounds", key, head, length => new byte[length - 1]));
        // The head is one byte longer than the payload. Math.Max keeps the callback from throwing
        // should it be asked for a negative length.
        Assert.False(cache.ReadInto("sounds", key, new byte[Payload.Length + 1], length => new byte[Math.Max(0, length)]));
        // One byte changed in the body fails its hash like that of any entry.
        var file = Directory.GetFiles(Path.Combine(dir.Path, "sounds")).Single();
        var bytes = File.ReadAllBytes(file);
        bytes[^1] ^= 1;
        File.WriteAllBytes(file, bytes);
        Assert.False(cache.ReadInto("sounds", key, head, length => new byte[length]));
        Assert.False(cache.ReadInPieces("sounds", key, Payload.Length, new byte[300], (_, _) => { }));
    }

    /// <summary>
    /// Each row pairs a name, shown when a check fails, with an action that spoils the entry at the
    /// given path. The last two leave no file there at all, only a folder or nothing.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage() => new()
    {
        { "cut short", f => File.WriteAllBytes(f, File.ReadAllBytes(f)[..^1]) },
        { "one byte of the picture changed", f => { var b = File.ReadAllBytes(f); b[^10] ^= 0x40; File.WriteAllBytes(f, b); } },
        { "longer than it says", f => File.AppendAllText(f, "x") },
        { "empty", f => File.WriteAllBytes(f, []) },
        { "rubbish of the same length", f => File.WriteAllBytes(f, Enumerable.Repeat((byte)0x5A, (int)new FileInfo(f).Length).ToArray()) },
        { "a folder in its place", f => { File.Delete(f); Directory.CreateDirectory(f); } },
        { "removed", File.Delete },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_reads_as_none_and_is_written_again(string what, Action<string> damage)
    {
        using var dir = new TempFolder();
        var cache = new ContentCache(dir.Path, "v");
        string key = cache.Key("source"u8, "details");
        cache.Write("sprites", key, Payload);
        // Single also checks that the write left one item in the folder, with no partial file
        // beside it.
        damage(Directory.GetFileSystemEntries(Path.Combine(dir.Path, "sprites")).Single());

        Assert.True(cache.Read("sprites", key) is null, what);
        Assert.False(cache.ReadInPieces("sprites", key, Payload.Length, new byte[64], (_, _) => { }), what);
        // Only the folder case leaves a directory at this path. It is taken away here, so the
        // write below is not asked to replace a folder.
        if (Directory.Exists(Path.Combine(dir.Path, "sprites", key + ".bin"))) Directory.Delete(Path.Combine(dir.Path, "sprites", key + ".bin"));
        cache.Write("sprites", key, Payload);
        Assert.Equal(Payload, cache.Read("sprites", key));
    }

    [Fact]
    public void An_entry_copied_under_another_name_is_not_taken_for_that_one()
    {
        using var dir = new TempFolder();
        var cache = new ContentCache(dir.Path, "v");
        string a = cache.Key("a"u8, ""), b = cache.Key("b"u8, "");
        cache.Write("sprites", a, Payload);
        // The copy is undamaged, so a check of the payload alone would accept it; the entry has to
        // be tied to its key as well.
        File.Copy(Path.Combine(dir.Path, "sprites", a + ".bin"), Path.Combine(dir.Path, "sprites", b + ".bin"));
        Assert.Null(cache.Read("sprites", b));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_drops_the_write_and_reads_as_empty()
    {
        using var dir = new TempFolder();
        // A file where the folder should be: no user's permissions (not even root's) make that writable.
        File.WriteAllText(dir.File("blocked"), "");
        var cache = new ContentCache(dir.File("blocked"), "v");
        string key = cache.Key("x"u8, "");
        // The write must not throw: the failure shows only in the counter, and the reads after it
        // find nothing.
        cache.Write("sprites", key, Payload);
        Assert.Equal(1, cache.WriteFailures);
        Assert.Null(cache.Read("sprites", key));
        Assert.False(cache.Has("sprites", key));
    }

    [Fact]
    public void A_read_only_cache_folder_keeps_its_entries_readable_and_takes_no_new_ones()
    {
        // Unix file modes cannot be set on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var cache = new ContentCache(dir.Path, "v");
        string kept = cache.Key("kept"u8, ""), added = cache.Key("added"u8, "");
        cache.Write("sprites", kept, Payload);
        var sprites = Path.Combine(dir.Path, "sprites");
        // Read and execute still let the folder be listed and its files opened, but no file can be
        // created in it.
        File.SetUnixFileMode(sprites, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Root writes anyway; the case is only real for a user the mode binds.
            bool binds = !CanWriteIn(sprites);
            cache.Write("sprites", added, Payload);
            Assert.Equal(Payload, cache.Read("sprites", kept));
            if (binds)
            {
                Assert.Equal(1, cache.WriteFailures);
                Assert.Null(cache.Read("sprites", added));
                // The full listing also shows that the refused write left no partial file behind.
                Assert.Equal([kept + ".bin"], Directory.GetFiles(sprites).Select(Path.GetFileName));
            }
        }
        finally
        {
            // This runs before the temporary folder is disposed of, which needs the write
            // permission back to delete what is inside.
            File.SetUnixFileMode(sprites, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Finds out by trying, since the mode bits do not say whether they bind the current user. Call
    /// it after the mode is set. The probe is deleted again so that it does not turn up in the
    /// folder's listing.
    /// </summary>
    private static bool CanWriteIn(string folder)
    {
        try
        {
            var probe = Path.Combine(folder, "probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
    }

    [Fact]
    public void Trimming_keeps_the_newest_entries_within_the_bound_and_clears_left_over_partial_writes()
    {
        using var dir = new TempFolder();
        var cache = new ContentCache(dir.Path, "v");
        var keys = Enumerable.Range(0, 4).Select(i => cache.Key(new[] { (byte)i }, "")).ToArray();
        var sprites = Path.Combine(dir.Path, "sprites");
        for (int i = 0; i < keys.Length; i++)
        {
            cache.Write("sprites", keys[i], Payload);
            // Times are set by hand, a day apart, because writes this close together could carry
            // equal ones. Keys 2 and 3 become the newest.
            File.SetLastWriteTimeUtc(Path.Combine(sprites, keys[i] + ".bin"), new DateTime(2026, 1, 1 + i, 0, 0, 0, DateTimeKind.Utc));
        }
        File.WriteAllText(Path.Combine(sprites, keys[0] + ".bin.77.1.tmp"), "half");

        // The bound is counted in file sizes, not payload sizes. The four entries are equally
        // long, so two of them fill it exactly and must both stay.
        long entry = new FileInfo(Path.Combine(sprites, keys[0] + ".bin")).Length;
        cache.Trim("sprites", 2 * entry);

        // A surviving partial file would appear here as an extra name and fail the comparison.
        // Both sides are sorted because a folder listing has no promised order.
        Assert.Equal(new[] { keys[2], keys[3] }.Order(), Directory.GetFiles(sprites).Select(Path.GetFileNameWithoutExtension).Order());
    }

    [Theory]
    [InlineData("/x/cache", "/home/p", "/x/cache/valnesia")]
    [InlineData("", "/home/p", "/home/p/.cache/valnesia")]
    [InlineData("relative/cache", "/home/p", "/home/p/.cache/valnesia")] // the rules ignore a relative path
    [InlineData(null, null, null)]
    public void The_folder_follows_the_desktop_s_cache_rules(string? xdg, string? home, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        // The variables come through a function, so the process's own environment is left alone.
        // Every folder is said to exist, which keeps the rule about a missing home out of this
        // test.
        Assert.Equal(expected, ContentCache.DefaultFolder("Valnesia", name => env.GetValueOrDefault(name), folderExists: _ => true));
    }

    [Theory]
    [InlineData(null, "/gone/p", null)]
    [InlineData("/gone/p/.cache", "/gone/p", null)] // inside the missing home too
    [InlineData("/x/cache", "/gone/p", "/x/cache/valnesia")] // a cache elsewhere is still made
    public void A_home_folder_that_does_not_exist_turns_the_cache_off_rather_than_being_made(string? xdg, string home, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        // Only paths under /gone count as missing. Choose gives either a folder or the reason
        // there is none, and the checks below expect exactly one of the two.
        var (folder, off) = ContentCache.Choose("Valnesia", name => env.GetValueOrDefault(name), folderExists: f => !f.StartsWith("/gone", StringComparison.Ordinal));
        Assert.Equal(expected, folder);
        if (expected is null) Assert.Equal("the cache of pictures and sounds is off: the home folder /gone/p does not exist (the game makes no home folder)", off);
        else Assert.Null(off);
    }
}

/// <summary>Sounds rendered once are read back at the next start, and nothing the cache holds can change them.</summary>
public sealed class RenderedSoundsTests : IDisposable
{
    private readonly TempFolder _sources = new();
    private readonly TempFolder _cacheDir = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so an edit to a source in one test does not reach
    /// another. The two files cover both kinds, a looping tune and an effect.
    /// </summary>
    public RenderedSoundsTests()
    {
        File.WriteAllText(_sources.File("Theme.music"), "voice a triangle\na: c4 d4 $ e4 f4\n");
        File.WriteAllText(_sources.File("Blip.sfx"), "pitch 880\nduration 0.1\n");
    }

    public void Dispose()
    {
        _sources.Dispose();
        _cacheDir.Dispose();
    }

    /// <summary>
    /// A new object over the same folder and version stands for another start of the game: nothing
    /// is remembered except what is on disk.
    /// </summary>
    private ContentCache Cache() => new(_cacheDir.Path, "v");

    /// <summary>
    /// Reading Pcm makes each deferred clip fetch or render its samples, so a call to Load also
    /// fills the cache.
    /// </summary>
    private Dictionary<string, (short[] Pcm, int LoopStart)> Load(ContentCache cache) =>
        AudioSourceFiles.LoadFolderDeferred(_sources.Path, new RenderedSounds(cache)).ToDictionary(c => c.Name, c => (c.Pcm, c.LoopStartSample));

    /// <summary>
    /// The yardstick: the same sources rendered with no cache involved.
    /// </summary>
    private Dictionary<string, (short[] Pcm, int LoopStart)> Rendered() =>
        AudioSourceFiles.LoadFolder(_sources.Path).ToDictionary(c => c.Name, c => (c.Pcm, c.LoopStartSample));

    [Fact]
    public void A_sound_kept_from_an_earlier_start_is_read_back_rather_than_rendered()
    {
        Load(Cache());
        // Every entry made quieter by half: only a sound read from the cache can come out so.
        var cache = Cache();
        foreach (var clip in AudioSourceFiles.LoadFolder(_sources.Path))
        {
            // The key must be built just as RenderedSounds builds it, from the source bytes and
            // the render details with " pcm16" added. If the two drift apart, the read gives null
            // and the check below fails.
            var key = cache.Key(File.ReadAllBytes(Directory.GetFiles(_sources.Path, clip.Name + ".*").Single()), Synthesizer.RenderDetails(clip.Loop ? "music" : "effect") + " pcm16");
            var bytes = cache.Read("sounds", key);
            Assert.NotNull(bytes);
            // An entry is four bytes followed by 16-bit samples, so 1004 bytes hold 500 samples.
            // The four bytes are carried over unchanged, and the loop start is expected unchanged
            // too.
            var halved = new short[(bytes!.Length - 4) / 2];
            // BlockCopy counts in bytes, hence the sample count times 2.
            Buffer.BlockCopy(bytes, 4, halved, 0, halved.Length * 2);
            for (int i = 0; i < halved.Length; i++) halved[i] /= 2;
            var rewritten = new byte[bytes.Length];
            Buffer.BlockCopy(bytes, 0, rewritten, 0, 4);
            Buffer.BlockCopy(halved, 0, rewritten, 4, halved.Length * 2);
            cache.Write("sounds", key, rewritten);
        }

        var again = Load(Cache());
        foreach (var (name, fresh) in Rendered())
        {
            Assert.Equal(fresh.LoopStart, again[name].LoopStart);
            // Halving truncates toward zero on both sides, so odd samples agree: -3 becomes -1
            // here and in the cache.
            Assert.Equal(fresh.Pcm.Select(s => (short)(s / 2)), again[name].Pcm);
        }
    }

    [Fact]
    public void Rubbish_in_the_cache_or_an_edited_source_gives_the_sound_the_source_makes()
    {
        Load(Cache());
        // The files keep their length, so a check of size alone would not notice.
        foreach (var f in Directory.GetFiles(Path.Combine(_cacheDir.Path, "sounds"))) File.WriteAllBytes(f, new byte[new FileInfo(f).Length]);
        Assert.Equal(Rendered(), Load(Cache()), new SoundsEqual());

        File.WriteAllText(_sources.File("Blip.sfx"), "pitch 440\nduration 0.2\n");
        var edited = Load(Cache());
        Assert.Equal(Rendered()["Blip"].Pcm, edited["Blip"].Pcm);
        // A twentieth is allowed either way around 0.2 seconds, which the earlier 0.1 second sound
        // could not meet.
        Assert.InRange(edited["Blip"].Pcm.Length, (int)(0.19 * Synthesizer.SampleRate), (int)(0.21 * Synthesizer.SampleRate));
    }

    [Fact]
    public async Task Filling_the_cache_renders_every_sound_into_it_without_holding_any()
    {
        var cache = Cache();
        var kept = new RenderedSounds(cache);
        var clips = AudioSourceFiles.LoadFolderDeferred(_sources.Path, kept);
        await kept.FillInBackground();
        // This has to come before the comparison below, because reading Pcm there makes the clips
        // hold their samples.
        Assert.All(clips, c => Assert.False(c.IsRendered));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_cacheDir.Path, "sounds")).Length);
        Assert.Equal(Rendered(), clips.ToDictionary(c => c.Name, c => (c.Pcm, c.LoopStartSample)), new SoundsEqual());
    }

    [Fact]
    public void A_sound_let_go_of_comes_back_from_the_cache_and_one_the_cache_does_not_hold_is_kept()
    {
        var source = File.ReadAllText(_sources.File("Theme.music"));
        var expected = Rendered()["Theme"];
        // Counts how often samples are really made; Render itself only hands out the ones prepared
        // above.
        int renders = 0;
        (short[], int) Render() { renders++; return expected; }

        var kept = new RenderedSounds(Cache());
        // Around wraps the rendering so that it goes through the cache, and gives with it a test
        // of whether the entry is there, which the clip asks before letting go.
        var (make, isKept) = kept.Around(source, "music test", Render);
        var clip = new AudioClip("Theme", Synthesizer.SampleRate, loop: true, make, isKept);
        Assert.False(clip.LetGo()); // nothing made yet
        Assert.Equal(expected.Pcm, clip.Pcm);
        Assert.True(clip.LetGo());
        Assert.False(clip.IsRendered);
        Assert.Equal(expected.Pcm, clip.Pcm);
        Assert.Equal(expected.LoopStart, clip.LoopStartSample);
        // The second reading of Pcm came from the cache, or the count would be 2.
        Assert.Equal(1, renders);

        // Where the entry is gone (or was never written), the samples stay: rendering them again
        // would cost far more than keeping them.
        foreach (var f in Directory.GetFiles(Path.Combine(_cacheDir.Path, "sounds"))) File.Delete(f);
        Assert.False(clip.LetGo());
        Assert.True(clip.IsRendered);
        // Built without a test for a kept entry, this clip has nowhere to get its samples back
        // from and must hold on to them.
        var unkept = new AudioClip("Theme", Synthesizer.SampleRate, loop: true, Render);
        _ = unkept.Pcm;
        Assert.False(unkept.LetGo());
        Assert.True(unkept.IsRendered);
    }

    /// <summary>
    /// Needed because arrays compare by reference: two renderings with equal samples would
    /// otherwise count as different.
    /// </summary>
    private sealed class SoundsEqual : IEqualityComparer<Dictionary<string, (short[] Pcm, int LoopStart)>>
    {
        /// <summary>
        /// With equal counts, finding each name of a in b is enough to show that b has no others.
        /// </summary>
        public bool Equals(Dictionary<string, (short[] Pcm, int LoopStart)>? a, Dictionary<string, (short[] Pcm, int LoopStart)>? b) =>
            a!.Count == b!.Count && a.All(kv => b.TryGetValue(kv.Key, out var o) && o.LoopStart == kv.Value.LoopStart && o.Pcm.SequenceEqual(kv.Value.Pcm));
        /// <summary>
        /// Equal dictionaries have equal counts, so this coarse hash still agrees with Equals.
        /// </summary>
        public int GetHashCode(Dictionary<string, (short[] Pcm, int LoopStart)> d) => d.Count;
    }
}
