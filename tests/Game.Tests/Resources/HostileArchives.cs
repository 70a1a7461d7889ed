using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.Tests.Resources;

/// <summary>
/// Zip archives that lie about themselves, made by patching the bytes of an honest archive. Each
/// holds a good entry "ok.txt" first, so a road that writes before it checks would show it.
/// </summary>
public static class HostileArchives
{
    /// <summary>Case name → the text the refusal must name.</summary>
    public static IReadOnlyDictionary<string, string> Refused { get; } = new Dictionary<string, string>
    {
        ["crc mismatch"] = "bad.txt",
        ["declares more than it holds"] = "bad.txt",
        ["holds more than it declares"] = "bad.txt",
        ["stored entry with two sizes"] = "bad.txt",
        ["bomb by ratio"] = "bomb.bin",
        ["overlapping entries"] = "ok2.txt",
        ["truncated directory"] = "zip",
    };

    public static TheoryData<string> Names
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var k in Refused.Keys) d.Add(k);
            return d;
        }
    }

    /// <summary>The hostile archive of a case; <paramref name="prefix"/> puts its entries in a folder, as expansion files hold them.</summary>
    public static byte[] Make(string name, string prefix = "") => name switch
    {
        "crc mismatch" => Patch(Honest(prefix: prefix), 1, (e, b) => Put32(b, e + 16, Get32(b, e + 16) ^ 1)),
        "declares more than it holds" => Patch(Honest(prefix: prefix), 1, (e, b) => Put32(b, e + 24, Get32(b, e + 24) + 100)),
        "holds more than it declares" => Patch(Honest(prefix: prefix), 1, (e, b) => Put32(b, e + 24, Get32(b, e + 24) - 100)),
        "stored entry with two sizes" => Patch(Honest(CompressionLevel.NoCompression, prefix), 1, (e, b) => Put32(b, e + 24, Get32(b, e + 24) - 1)),
        "bomb by ratio" => Bomb(prefix),
        "overlapping entries" => Overlapping(prefix),
        "truncated directory" => Truncated(prefix),
        _ => throw new ArgumentException(name),
    };

    /// <summary>"ok.txt", then "bad.txt" (the entry the patches spoil).</summary>
    public static byte[] Honest(CompressionLevel level = CompressionLevel.Optimal, string prefix = "")
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in new[] { ("ok.txt", "fine"), ("bad.txt", string.Concat(Enumerable.Repeat("payload ", 200))) })
            {
                using var w = new StreamWriter(zip.CreateEntry(prefix + name, level).Open());
                w.Write(text);
            }
        }
        return ms.ToArray();
    }

    private static byte[] Bomb(string prefix = "")
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            using (var w = new StreamWriter(zip.CreateEntry(prefix + "ok.txt").Open())) w.Write("fine");
            using var s = zip.CreateEntry(prefix + "bomb.bin", CompressionLevel.SmallestSize).Open();
            s.Write(new byte[4 << 20]);
        }
        return ms.ToArray();
    }

    /// <summary>A second directory record "ok2.txt" pointing at the bytes of "ok.txt".</summary>
    private static byte[] Overlapping(string prefix = "")
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            using (var w = new StreamWriter(zip.CreateEntry(prefix + "ok.txt").Open())) w.Write("fine");
        var b = ms.ToArray();
        int end = b.Length - 22, cd = (int)Get32(b, end + 16), cdSize = (int)Get32(b, end + 12);
        var record = b.AsSpan(cd, cdSize).ToArray();
        var name = System.Text.Encoding.ASCII.GetBytes(prefix + "ok2.txt");
        // the copied record with the longer name: name length, then the name in place of the old one
        BinaryPrimitives.WriteUInt16LittleEndian(record.AsSpan(28), (ushort)name.Length);
        record = record[..46].Concat(name).Concat(record[(46 + name.Length - 1)..]).ToArray();
        var result = b[..(cd + cdSize)].Concat(record).Concat(b[end..]).ToArray();
        int newEnd = result.Length - 22;
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(newEnd + 8), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(newEnd + 10), 2);
        Put32(result, newEnd + 12, (uint)(cdSize + record.Length));
        return result;
    }

    private static byte[] Truncated(string prefix = "")
    {
        var b = Honest(prefix: prefix);
        int cd = (int)Get32(b, b.Length - 22 + 16);
        return b[..(cd + 30)];
    }

    /// <summary>Applies <paramref name="patch"/> to the directory record of entry <paramref name="index"/> and mirrors CRC and sizes into its local header.</summary>
    private static byte[] Patch(byte[] b, int index, Action<int, byte[]> patch)
    {
        int end = b.Length - 22;
        int p = (int)Get32(b, end + 16);
        for (int i = 0; i < index; i++)
            p += 46 + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p + 28)) + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(p + 32));
        patch(p, b);
        int local = (int)Get32(b, p + 42);
        for (int k = 0; k < 12; k++) b[local + 14 + k] = b[p + 16 + k];
        return b;
    }

    private static uint Get32(byte[] b, int i) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i));
    private static void Put32(byte[] b, int i, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i), v);
}
