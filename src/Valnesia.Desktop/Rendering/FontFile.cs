using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Valnesia.Desktop.Rendering;

/// <summary>
/// A TrueType font file laid out in memory as it lies on disk, of which only what the glyph reader
/// needs is ever read: every table but the outlines at once, and each glyph's outline the first
/// time that glyph is asked for. The memory is the file's size but untouched pages of it are
/// never made resident, so the Japanese font's 2.8 MB of outlines cost only the few dozen glyphs
/// a screen shows (the title draws about forty) rather than the whole file from the first frame on.
/// A font whose layout cannot be followed (no outline table, tables past its end) is read whole.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly Lock _gate = new();
    private readonly SafeFileHandle? _file;
    private byte* _data;
    private readonly long _glyf, _glyfEnd, _loca;
    private readonly bool _longOffsets;
    private readonly int _glyphs;
    private readonly bool[]? _read;

    private FontFile(SafeFileHandle file, int length)
    {
        Length = length;
        // Zeroed memory of the file's size: the system hands it out untouched, page by page.
        _data = (byte*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length));
        try
        {
            if (Layout(file, length) is not { } layout)
            {
                ReadAt(file, 0, length);
                return;
            }
            (_glyf, _glyfEnd, _loca, _longOffsets, _glyphs) = layout;
            // Everything before the outlines and everything after them: the reader's tables.
            ReadAt(file, 0, _glyf);
            ReadAt(file, _glyfEnd, length - _glyfEnd);
            _read = new bool[_glyphs];
            _file = file;
        }
        catch
        {
            NativeMemory.Free(_data);
            _data = null;
            throw;
        }
    }

    /// <summary>Opens a font file; its outlines are read as glyphs are asked for, for as long as it lives.</summary>
    /// <exception cref="InvalidDataException">the file is too large to be a font.</exception>
    public static FontFile Open(string path)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long length = RandomAccess.GetLength(file);
            if (length > Array.MaxLength) throw new InvalidDataException("the font file is too large");
            var font = new FontFile(file, (int)length);
            if (font._file is null) file.Dispose();
            return font;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    public int Length { get; }

    /// <summary>The file's bytes where they lie in it (the outlines of glyphs not yet asked for are zeros).</summary>
    public byte* Data => _data != null ? _data : throw new ObjectDisposedException(nameof(FontFile));

    /// <summary>The bytes in memory now, where they lie in the file.</summary>
    public ReadOnlySpan<byte> Held => new(Data, Length);

    /// <summary>
    /// Makes sure the outline of a glyph (and of the glyphs a compound one is made of) is in
    /// memory before the reader looks at it. A glyph the file no longer gives (it was changed or
    /// taken away while the game runs) stays empty: it is drawn as nothing rather than read wrong.
    /// </summary>
    public void Need(int glyph)
    {
        if (_read is null || (uint)glyph >= (uint)_glyphs) return;
        lock (_gate) Read(glyph, depth: 0);
    }

    private void Read(int glyph, int depth)
    {
        if ((uint)glyph >= (uint)_glyphs || _read![glyph] || depth > 8 || _file is null || _data == null) return;
        _read[glyph] = true;
        long start = _glyf + Offset(glyph), end = _glyf + Offset(glyph + 1);
        if (end <= start || start < _glyf || end > _glyfEnd) return;
        try { ReadAt(_file, start, end - start); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        // A compound glyph (fewer than no contours) lists the glyphs it places.
        if (end - start < 10 || BinaryPrimitives.ReadInt16BigEndian(Bytes(start, 2)) >= 0) return;
        long at = start + 10;
        while (at + 4 <= end)
        {
            ushort flags = BinaryPrimitives.ReadUInt16BigEndian(Bytes(at, 2));
            Read(BinaryPrimitives.ReadUInt16BigEndian(Bytes(at + 2, 2)), depth + 1);
            at += 4 + ((flags & 0x1) != 0 ? 4 : 2) + ((flags & 0x8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>Where a glyph's outline starts within the outline table, from the index of locations.</summary>
    private long Offset(int glyph) => _longOffsets
        ? BinaryPrimitives.ReadUInt32BigEndian(Bytes(_loca + 4L * glyph, 4))
        : BinaryPrimitives.ReadUInt16BigEndian(Bytes(_loca + 2L * glyph, 2)) * 2L;

    private ReadOnlySpan<byte> Bytes(long at, int count) =>
        at >= 0 && at + count <= Length ? new ReadOnlySpan<byte>(_data + at, count) : new byte[count];

    private void ReadAt(SafeFileHandle file, long at, long count)
    {
        var into = new Span<byte>(_data + at, (int)count);
        while (!into.IsEmpty)
        {
            int n = RandomAccess.Read(file, into, at);
            if (n <= 0) return;
            into = into[n..];
            at += n;
        }
    }

    /// <summary>Where the outlines and their index lie, or null when the file does not say plainly.</summary>
    private static (long Glyf, long GlyfEnd, long Loca, bool LongOffsets, int Glyphs)? Layout(SafeFileHandle file, int length)
    {
        Span<byte> head = stackalloc byte[12];
        if (length < 12 || RandomAccess.Read(file, head, 0) < 12) return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(head[4..]);
        if (count == 0 || 12 + 16L * count > length) return null;
        var directory = new byte[16 * count];
        if (RandomAccess.Read(file, directory, 12) < directory.Length) return null;
        var tables = new Dictionary<string, (long Offset, long Length)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var entry = directory.AsSpan(16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), size = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + size > length) return null;
            tables[System.Text.Encoding.ASCII.GetString(entry[..4])] = (offset, size);
        }
        if (!tables.TryGetValue("glyf", out var glyf) || !tables.TryGetValue("loca", out var loca)
            || !tables.TryGetValue("head", out var headTable) || !tables.TryGetValue("maxp", out var maxp)
            || headTable.Length < 54 || maxp.Length < 6)
            return null;
        // No other table may share the outlines' bytes: they are what is left out.
        foreach (var (tag, t) in tables)
            if (tag != "glyf" && t.Offset < glyf.Offset + glyf.Length && glyf.Offset < t.Offset + t.Length) return null;
        Span<byte> field = stackalloc byte[2];
        if (RandomAccess.Read(file, field, headTable.Offset + 50) < 2) return null;
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(field) != 0;
        if (RandomAccess.Read(file, field, maxp.Offset + 4) < 2) return null;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(field);
        if (loca.Length < (glyphs + 1L) * (longOffsets ? 4 : 2)) return null;
        return (glyf.Offset, glyf.Offset + glyf.Length, loca.Offset, longOffsets, glyphs);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            if (_data != null) NativeMemory.Free(_data);
            _data = null;
        }
    }
}
