using System.Buffers.Binary;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Xunit;

namespace Valnesia.Tests.Desktop;

/// <summary>
/// The builds a player is handed, published once per platform for all the publish tests into a
/// fresh temporary folder (what is compiled under obj/ is reused, so a second run only rebuilds
/// what changed), and removed afterwards.
/// </summary>
public sealed class PublishedBuilds : IDisposable
{
    private readonly string _place = Directory.CreateTempSubdirectory("valnesia-published-").FullName;
    private readonly Dictionary<string, string> _folders = new();

    /// <summary>The published folder for <paramref name="rid"/>; its archive, if one is made, lies beside it.</summary>
    public string Folder(string rid)
    {
        lock (_folders)
        {
            if (_folders.TryGetValue(rid, out var done)) return done;
            var folder = Path.Combine(_place, rid, "published");
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
            {
                WorkingDirectory = PublishTests.RepoRoot(), RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { "publish", Path.Combine(PublishTests.RepoRoot(), "src", "Valnesia.Desktop"), "-c", "Release", "-r", rid, "-o", folder,
                         "--disable-build-servers", "-nodeReuse:false", "-v:q", "-nologo" })
                psi.ArgumentList.Add(a);
            var (code, output) = WindowSmokeTests.RunToEnd(psi, 900_000);
            Assert.True(code == 0, $"publish for {rid} failed:\n{output}");
            return _folders[rid] = folder;
        }
    }

    /// <summary>An empty folder of the test's own, removed with the builds.</summary>
    public string Scratch(string name) => Directory.CreateDirectory(Path.Combine(_place, "scratch", name + "-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    public void Dispose()
    {
        try { Directory.Delete(_place, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The Exec= value of a desktop entry read back as the desktop would: its string escapes, then its quoting.</summary>
internal static class DesktopEntryExec
{
    public static List<string> Arguments(string value)
    {
        // A string value's escapes: \s \n \t \r \\.
        var text = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { text.Append(value[i]); continue; }
            char c = value[++i];
            text.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"\\{c} is no string escape") });
        }
        // Then the arguments: separated by spaces, quoted in double quotes, in which \ escapes " ` $ \; %% is a percent sign.
        var args = new List<string>();
        var arg = new StringBuilder();
        bool quoted = false, any = false;
        var s = text.ToString();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\')
                {
                    char n = i + 1 < s.Length ? s[++i] : throw new FormatException("a backslash ends the value");
                    if (n is not ('"' or '`' or '$' or '\\')) throw new FormatException($"\\{n} inside quotes");
                    arg.Append(n);
                    continue;
                }
                if (c is '`' or '$') throw new FormatException($"{c} unescaped inside quotes");
            }
            else if (c == ' ') { if (any) args.Add(arg.ToString()); arg.Clear(); any = false; continue; }
            else if (c == '"') { quoted = any = true; continue; }
            else if (c is '\\' or '`' or '$' or '&' or '\'' or ';' or '<' or '>' or '|' or '(' or ')' or '*' or '?' or '#' or '~' or '\t' or '\n')
                throw new FormatException($"{c} outside quotes");
            if (c == '%')
            {
                if (i + 1 < s.Length && s[i + 1] == '%') { arg.Append('%'); i++; any = true; continue; }
                throw new FormatException("a field code in the program's path");
            }
            arg.Append(c);
            any = true;
        }
        if (quoted) throw new FormatException("an unclosed quote");
        if (any) args.Add(arg.ToString());
        return args;
    }
}

/// <summary>What a Windows program's headers and resources say: its subsystem, version strings and icon images.</summary>
internal sealed class WindowsProgram
{
    public const int GuiSubsystem = 2;
    public int Subsystem { get; private init; }
    public Dictionary<string, string> Version { get; } = new();
    public List<byte[]> IconImages { get; } = new();

    public static WindowsProgram Read(byte[] file)
    {
        int pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(pe)) != 0x00004550) throw new InvalidDataException("not a PE file");
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 6));
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 20));
        int optional = pe + 24;
        bool wide = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional)) == 0x20B;
        var result = new WindowsProgram { Subsystem = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(optional + 68)) };
        int directories = optional + (wide ? 112 : 96);
        uint resourceRva = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(directories + 2 * 8));
        if (resourceRva == 0) return result;
        int table = optional + optionalSize;
        int Offset(uint rva)
        {
            for (int i = 0; i < sections; i++)
            {
                var h = file.AsSpan(table + 40 * i, 40);
                uint va = BinaryPrimitives.ReadUInt32LittleEndian(h[12..]), size = Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(h[8..]), BinaryPrimitives.ReadUInt32LittleEndian(h[16..]));
                if (rva >= va && rva < va + size) return (int)(rva - va + BinaryPrimitives.ReadUInt32LittleEndian(h[20..]));
            }
            throw new InvalidDataException($"no section holds {rva:x}");
        }
        int root = Offset(resourceRva);
        // Resource directories: type, then name, then language; a leaf says where its data is.
        IEnumerable<(uint Type, byte[] Data)> Leaves(int dir, uint type, int depth)
        {
            int count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(dir + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(dir + 14));
            for (int i = 0; i < count; i++)
            {
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(dir + 16 + 8 * i));
                uint target = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(dir + 20 + 8 * i));
                uint t = depth == 0 ? name : type;
                if ((target & 0x80000000) != 0)
                {
                    foreach (var leaf in Leaves(root + (int)(target & 0x7FFFFFFF), t, depth + 1)) yield return leaf;
                    continue;
                }
                var entry = file.AsSpan(root + (int)target);
                int at = Offset(BinaryPrimitives.ReadUInt32LittleEndian(entry)), size = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]);
                yield return (t, file.AsSpan(at, size).ToArray());
            }
        }
        foreach (var (type, data) in Leaves(root, 0, 0))
        {
            if (type == 3) result.IconImages.Add(data);
            if (type == 16) ReadVersionBlock(data, 0, result.Version);
        }
        return result;
    }

    /// <summary>A version resource is a tree of blocks (length, value length, type, key, value, children); the text ones are the strings.</summary>
    private static void ReadVersionBlock(byte[] data, int at, Dictionary<string, string> into)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
        int valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 2));
        int type = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 4));
        int keyEnd = at + 6;
        while (BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(keyEnd)) != 0) keyEnd += 2;
        string key = Encoding.Unicode.GetString(data, at + 6, keyEnd - at - 6);
        int value = (keyEnd + 2 + 3) & ~3;
        int valueBytes = type == 1 ? valueLength * 2 : valueLength;
        if (type == 1 && valueLength > 0) into[key] = Encoding.Unicode.GetString(data, value, valueBytes).TrimEnd('\0');
        for (int child = (value + valueBytes + 3) & ~3; child < at + length; )
        {
            int childLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(child));
            if (childLength == 0) break;
            ReadVersionBlock(data, child, into);
            child = (child + childLength + 3) & ~3;
        }
    }
}

/// <summary>Reading a macOS bundle: its property list, and the architectures of its Mach-O files.</summary>
internal static class MacBundle
{
    /// <summary>The top dictionary of an XML property list, its values as text (true and false as such).</summary>
    public static Dictionary<string, string> ReadPlist(string path)
    {
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
        var dict = XDocument.Load(reader).Root?.Element("dict") ?? throw new InvalidDataException("no dictionary in the property list");
        var items = dict.Elements().ToList();
        var result = new Dictionary<string, string>();
        for (int i = 0; i + 1 < items.Count; i += 2)
        {
            if (items[i].Name != "key") throw new InvalidDataException($"expected a key, found {items[i].Name}");
            result[items[i].Value] = items[i + 1].Name.LocalName is "true" or "false" ? items[i + 1].Name.LocalName : items[i + 1].Value;
        }
        return result;
    }

    /// <summary>The CPU types a Mach-O file holds code for, or null when it is not one.</summary>
    public static uint[]? MachOCpuTypes(string path)
    {
        var head = new byte[4096];
        int read;
        using (var f = File.OpenRead(path)) read = f.Read(head);
        if (read < 8) return null;
        uint be = BinaryPrimitives.ReadUInt32BigEndian(head);
        if (be is 0xCAFEBABE or 0xCAFEBABF)
        {
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
            int step = be == 0xCAFEBABF ? 32 : 20;
            return Enumerable.Range(0, count).Select(i => BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8 + i * step))).ToArray();
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) is 0xFEEDFACF or 0xFEEDFACE)
            return new[] { BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)) };
        return null;
    }
}
