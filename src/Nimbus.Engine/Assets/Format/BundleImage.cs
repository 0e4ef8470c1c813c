using System.Buffers.Binary;
using System.Text;

namespace Nimbus.Engine.Assets;

/// <summary>One asset's place in a bundle file.</summary>
public readonly record struct BundleEntry(string name, AssetKind kind, int offset, int length);

/// <summary>
/// A bundle file read into memory: its name, its entries and their data. The layout is
/// "NBND", format version (u16), flags (u8), bundle name, entry count, the entries (name,
/// kind, offset and length in the data block), the CRC-32 of the data block, then the data
/// block. Integers are little-endian; texts are a 7-bit length followed by UTF-8.
/// </summary>
public sealed class BundleImage
{
    public const ushort Version = 1;
    public const byte SceneFlag = 1;
    internal static ReadOnlySpan<byte> Magic => "NBND"u8;

    private BundleImage(string name, byte flags, BundleEntry[] entries, uint crc, ReadOnlyMemory<byte> data)
    {
        this.name = name;
        this.flags = flags;
        this.entries = entries;
        this.crc = crc;
        this.data = data;
    }

    public string name { get; }
    public byte flags { get; }
    public IReadOnlyList<BundleEntry> entries { get; }
    public uint crc { get; }
    public ReadOnlyMemory<byte> data { get; }

    public bool isScene => (flags & SceneFlag) != 0;

    public ReadOnlyMemory<byte> Payload(BundleEntry e) => data.Slice(e.offset, e.length);

    /// <summary>Reads a bundle; throws <see cref="InvalidDataException"/> for anything that is not a whole, sound bundle.</summary>
    public static BundleImage Parse(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        if (span.Length < 7 || !span[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a bundle file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) throw new InvalidDataException($"bundle format version {version} is not supported");
        byte flags = span[6];
        int pos = 7;
        string name = ReadText(span, ref pos);
        int count = ReadCount(span, ref pos);
        var entries = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            string entryName = ReadText(span, ref pos);
            Need(span, pos, 9);
            byte kind = span[pos];
            if (!AssetKinds.Defined(kind)) throw new InvalidDataException($"asset '{entryName}' has unknown kind {kind}");
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 1)..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 5)..]);
            pos += 9;
            entries[i] = new BundleEntry(entryName, (AssetKind)kind, (int)Math.Min(offset, int.MaxValue), (int)Math.Min(length, int.MaxValue));
        }
        Need(span, pos, 4);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[pos..]);
        pos += 4;
        var data = file[pos..];
        foreach (var e in entries)
            if ((long)e.offset + e.length > data.Length) throw new InvalidDataException($"asset '{e.name}' lies outside the bundle (file cut short?)");
        if (Crc32.Of(data.Span) != crc) throw new InvalidDataException("bundle data does not match its checksum");
        return new BundleImage(name, flags, entries, crc, data);
    }

    private static void Need(ReadOnlySpan<byte> span, int pos, int n)
    {
        if (pos + n > span.Length) throw new InvalidDataException("bundle header cut short");
    }

    private static int ReadCount(ReadOnlySpan<byte> span, ref int pos)
    {
        int value = 0, shift = 0;
        while (true)
        {
            Need(span, pos, 1);
            byte b = span[pos++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
            if (shift > 28) throw new InvalidDataException("bad length in bundle header");
        }
        if (value < 0 || value > span.Length) throw new InvalidDataException("bad length in bundle header");
        return value;
    }

    private static string ReadText(ReadOnlySpan<byte> span, ref int pos)
    {
        int n = ReadCount(span, ref pos);
        Need(span, pos, n);
        var s = Encoding.UTF8.GetString(span.Slice(pos, n));
        pos += n;
        return s;
    }
}
