using System.Buffers.Binary;

namespace Valnesia.Tests.Desktop;

/// <summary>
/// The icon files of Windows (.ico) and macOS (.icns), both containers of the menu icons' PNG
/// files as they are: an .ico lists its images in a directory at its start (PNG images in it are
/// read by every Windows since Vista), an .icns is a run of typed chunks, big-endian.
/// </summary>
internal static class IconContainers
{
    /// <summary>The sizes an .ico holds; its directory cannot say more than 256.</summary>
    public static readonly int[] IcoSizes = { 16, 32, 48, 64, 128, 256 };

    public static byte[] Ico(Func<int, byte[]> png)
    {
        var images = IcoSizes.Select(png).ToArray();
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write((uint)images[i].Length);
            w.Write((uint)offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        return file.ToArray();
    }

    /// <summary>The .icns chunk types that hold a PNG, with the size in pixels each stands for (the @2x ones twice their points).</summary>
    public static readonly (string Type, int Pixels)[] IcnsChunks =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    };

    public static byte[] Icns(Func<int, byte[]> png)
    {
        var chunks = IcnsChunks.Select(c => (c.Type, Data: png(c.Pixels))).ToArray();
        int total = 8 + chunks.Sum(c => 8 + c.Data.Length);
        var file = new byte[total];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)total);
        int at = 8;
        foreach (var (type, data) in chunks)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + data.Length));
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }

    /// <summary>The PNG images an .ico holds, by the size its directory gives.</summary>
    public static Dictionary<int, byte[]> ReadIco(byte[] file)
    {
        if (BinaryPrimitives.ReadUInt16LittleEndian(file) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)) != 1)
            throw new InvalidDataException("not an icon file");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        var images = new Dictionary<int, byte[]>();
        for (int i = 0; i < count; i++)
        {
            var entry = file.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            images[size] = file.AsSpan(offset, length).ToArray();
        }
        return images;
    }

    /// <summary>The chunks of an .icns, by type, after checking the lengths add up.</summary>
    public static Dictionary<string, byte[]> ReadIcns(byte[] file)
    {
        if (file.Length < 8 || System.Text.Encoding.ASCII.GetString(file, 0, 4) != "icns" || BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4)) != file.Length)
            throw new InvalidDataException("not an icns file of its stated length");
        var chunks = new Dictionary<string, byte[]>();
        for (int at = 8; at < file.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 4));
            if (length < 8 || at + length > file.Length) throw new InvalidDataException($"a chunk at {at} runs past the file");
            chunks[System.Text.Encoding.ASCII.GetString(file, at, 4)] = file.AsSpan(at + 8, length - 8).ToArray();
            at += length;
        }
        return chunks;
    }
}
