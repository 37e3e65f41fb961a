using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Valnesia.Engine.Storage;

/// <summary>
/// Work the game can redo but would rather not redo at every start (pictures drawn at a size,
/// sounds rendered from their notation), kept as files in the user's cache folder. An entry is
/// named by a hash of what it was made from and of the program that made it, so a changed
/// source, a new size or a new build simply finds no entry. Every read checks the entry whole;
/// a missing, stale, damaged or unreadable entry reads as none, and a write that cannot be
/// made is dropped: the cache only ever changes how fast things are, never what they are.
/// </summary>
public sealed class ContentCache
{
    private static ReadOnlySpan<byte> Magic => "VLC1"u8;
    private const int KeyBytes = 16;
    private const int HeaderBytes = 4 + KeyBytes + 8 + 8;

    private readonly string _programVersion;
    private int _writeFailures;

    public ContentCache(string folder, string programVersion)
    {
        Folder = folder;
        _programVersion = programVersion;
    }

    public string Folder { get; }

    /// <summary>Writes that could not be made (a full disk, a read-only folder); nothing else follows from them.</summary>
    public int WriteFailures => Volatile.Read(ref _writeFailures);

    /// <summary>
    /// Where the cache lives: <c>$XDG_CACHE_HOME/valnesia</c> (or <c>~/.cache/valnesia</c>) on
    /// Linux, the local application data folder elsewhere; null when the machine names none, or
    /// when it would be inside a home folder that does not exist (see <see cref="Choose"/>).
    /// </summary>
    public static string? DefaultFolder(string appName, Func<string, string?>? environment = null, Func<string, bool>? folderExists = null) =>
        Choose(appName, environment, folderExists).Folder;

    /// <summary>
    /// The cache folder, or why there is none (one line for the player). A home folder that does
    /// not exist is never made, nor anything in it: a cache that would live there is off.
    /// </summary>
    public static (string? Folder, string? Off) Choose(string appName, Func<string, string?>? environment = null, Func<string, bool>? folderExists = null)
    {
        var env = environment ?? Environment.GetEnvironmentVariable;
        var exists = folderExists ?? Directory.Exists;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return string.IsNullOrEmpty(local) ? (null, NoFolder) : (Path.Combine(local, appName, "Cache"), null);
            }
            var home = env("HOME");
            string? folder;
            if (OperatingSystem.IsMacOS())
                folder = string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Caches", appName);
            else
            {
                var xdg = env("XDG_CACHE_HOME");
                // The base-directory rules ignore a relative path.
                folder = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, appName.ToLowerInvariant())
                    : string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", appName.ToLowerInvariant());
            }
            if (folder is null) return (null, NoFolder);
            if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && DataFolder.IsWithin(folder, home) && !exists(home))
                return (null, $"the cache of pictures and sounds is off: the home folder {home} does not exist (the game makes no home folder)");
            return (folder, null);
        }
        catch (Exception ex) when (ex is ArgumentException or PlatformNotSupportedException)
        {
            return (null, NoFolder);
        }
    }

    private const string NoFolder = "the cache of pictures and sounds is off: the system names no folder for it";

    /// <summary>The name of an entry made from <paramref name="content"/> with <paramref name="details"/> (a size, a format).</summary>
    public string Key(ReadOnlySpan<byte> content, string details)
    {
        // Nobody forges entries in their own cache folder: a wide, fast hash names them well enough.
        var hash = new XxHash128();
        hash.Append(Encoding.UTF8.GetBytes(_programVersion + "\n" + details + "\n"));
        hash.Append(content);
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    /// <summary>Whether an entry by that name is there (not whether it is intact: <see cref="Read"/> says that).</summary>
    public bool Has(string kind, string key)
    {
        try { return IsKey(key) && File.Exists(PathOf(kind, key)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The entry's bytes as written, or null when there is no intact entry by that name.</summary>
    public byte[]? Read(string kind, string key)
    {
        using var file = OpenEntry(kind, key, out int length, out ulong check);
        if (file is null) return null;
        var payload = GC.AllocateUninitializedArray<byte>(length);
        return Fill(file, payload, check) ? payload : null;
    }

    /// <summary>
    /// Reads an intact entry of exactly <paramref name="into"/>'s length into it (a picture of a
    /// known size lands straight in its upload buffer); false, with <paramref name="into"/> left
    /// in any state, when there is none.
    /// </summary>
    public bool ReadInto(string kind, string key, Span<byte> into)
    {
        using var file = OpenEntry(kind, key, out int length, out ulong check);
        return file is not null && length == into.Length && Fill(file, into, check);
    }

    /// <summary>Where the rest of an entry's payload goes, given its length; a buffer of another length refuses the entry.</summary>
    public delegate Span<byte> BodyBuffer(int length);

    /// <summary>
    /// Reads an intact entry whose payload is <paramref name="head"/>'s length of bytes and then a
    /// body, straight into the buffer <paramref name="body"/> gives for the body's length (a sound
    /// lands in its own array); false, with both left in any state, when there is none.
    /// </summary>
    public bool ReadInto(string kind, string key, Span<byte> head, BodyBuffer body)
    {
        using var file = OpenEntry(kind, key, out int length, out ulong check);
        if (file is null || length < head.Length) return false;
        var rest = body(length - head.Length);
        return rest.Length == length - head.Length && Fill(file, head, rest, check);
    }

    /// <summary>A piece of an entry's payload as it is read, and where in the payload it lies.</summary>
    public delegate void PieceReader(int offset, ReadOnlySpan<byte> piece);

    /// <summary>
    /// Reads an entry of exactly <paramref name="length"/> bytes through <paramref name="band"/>, a
    /// piece at a time of the band's length, handing each to <paramref name="each"/> as it comes
    /// (a large picture goes straight into its texture, never whole in memory); whether the entry
    /// was there whole and hashes as written. When it was not, what was handed on is not the
    /// entry and is to be made again.
    /// </summary>
    public bool ReadInPieces(string kind, string key, int length, Span<byte> band, PieceReader each)
    {
        if (band.IsEmpty) throw new ArgumentException("the band holds nothing", nameof(band));
        using var file = OpenEntry(kind, key, out int stated, out ulong check);
        if (file is null || stated != length) return false;
        try
        {
            var hash = new XxHash3();
            for (int offset = 0; offset < length;)
            {
                var piece = band[..Math.Min(band.Length, length - offset)];
                file.ReadExactly(piece);
                hash.Append(piece);
                each(offset, piece);
                offset += piece.Length;
            }
            return hash.GetCurrentHashAsUInt64() == check;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The entry's file, read up to its payload, when its header is whole and names this key; else null.</summary>
    private FileStream? OpenEntry(string kind, string key, out int length, out ulong check)
    {
        length = 0;
        check = 0;
        if (!IsKey(key)) return null;
        FileStream? file = null;
        try
        {
            var path = PathOf(kind, key);
            if (!File.Exists(path)) return null;
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.Length < HeaderBytes || file.Length - HeaderBytes > int.MaxValue) return Discard(file);
            file.ReadExactly(header);
            if (!header[..4].SequenceEqual(Magic) || !header.Slice(4, KeyBytes).SequenceEqual(Convert.FromHexString(key))) return Discard(file);
            long stated = BinaryPrimitives.ReadInt64LittleEndian(header.Slice(4 + KeyBytes, 8));
            if (stated != file.Length - HeaderBytes) return Discard(file);
            length = (int)stated;
            check = BinaryPrimitives.ReadUInt64LittleEndian(header.Slice(4 + KeyBytes + 8, 8));
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Discard(file);
        }
    }

    private static FileStream? Discard(FileStream? file)
    {
        file?.Dispose();
        return null;
    }

    /// <summary>Reads the payload into <paramref name="into"/>; whether it was all there and hashes as written.</summary>
    private static bool Fill(FileStream file, Span<byte> into, ulong check) => Fill(file, into, [], check);

    /// <summary>Reads the payload into <paramref name="head"/> and then <paramref name="body"/>; whether it was all there and hashes as written.</summary>
    private static bool Fill(FileStream file, Span<byte> head, Span<byte> body, ulong check)
    {
        try
        {
            file.ReadExactly(head);
            file.ReadExactly(body);
            return Hash(head, body) == check;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The payload's hash, the payload given in two pieces.</summary>
    private static ulong Hash(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        if (head.IsEmpty) return XxHash3.HashToUInt64(body);
        var hash = new XxHash3();
        hash.Append(head);
        hash.Append(body);
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>
    /// Keeps <paramref name="payload"/> under the name. The entry appears whole or not at all (it
    /// is written aside and moved into place), so another copy of the game never reads half of one.
    /// </summary>
    public void Write(string kind, string key, ReadOnlySpan<byte> payload) => Write(kind, key, [], payload);

    /// <summary>Keeps <paramref name="head"/> followed by <paramref name="body"/> under the name, as one payload.</summary>
    public void Write(string kind, string key, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        if (!IsKey(key)) throw new ArgumentException($"\"{key}\" is not a cache key", nameof(key));
        string? temp = null;
        try
        {
            var path = PathOf(kind, key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                Magic.CopyTo(header);
                Convert.FromHexString(key).CopyTo(header.Slice(4, KeyBytes));
                BinaryPrimitives.WriteInt64LittleEndian(header.Slice(4 + KeyBytes, 8), (long)head.Length + body.Length);
                BinaryPrimitives.WriteUInt64LittleEndian(header.Slice(4 + KeyBytes + 8, 8), Hash(head, body));
                file.Write(header);
                file.Write(head);
                file.Write(body);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _writeFailures);
        }
        finally
        {
            if (temp is not null) try { File.Delete(temp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Deletes the entries written longest ago until those of <paramref name="kind"/> take at most
    /// <paramref name="maxBytes"/>; entries of an older build are never read again and go first.
    /// </summary>
    public void Trim(string kind, long maxBytes)
    {
        try
        {
            var dir = new DirectoryInfo(Path.Combine(Folder, kind));
            if (!dir.Exists) return;
            var files = dir.GetFiles().OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            long total = 0;
            foreach (var f in files)
            {
                // Left-over temporary files of a game that stopped while writing go too.
                bool partial = f.Extension == ".tmp";
                if (!partial) total += f.Length;
                if (total <= maxBytes && !partial) continue;
                try { f.Delete(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private string PathOf(string kind, string key) => Path.Combine(Folder, kind, key + ".bin");

    private static bool IsKey(string key) => key.Length == KeyBytes * 2 && key.All(char.IsAsciiHexDigitLower);
}
