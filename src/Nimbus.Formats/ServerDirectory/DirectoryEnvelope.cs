using System.Buffers.Binary;
using System.Text;
using Nimbus.Formats.Compression;

namespace Nimbus.Formats.ServerDirectory;

/// <summary>
/// The server directory's answer body: a 16-bit little-endian length L, L bytes of zlib-compressed
/// UTF-8 JSON (the main document, absent when L is 0), then the rest of the body as plain UTF-8
/// JSON (the dynamic document, absent when nothing follows).
/// </summary>
public static class DirectoryEnvelope
{
    public const int MaxMainLength = ushort.MaxValue;

    /// <summary>Splits a body into the compressed main document and the dynamic text ("" when absent).</summary>
    /// <exception cref="FormatException">the body is shorter than its length field says.</exception>
    public static (ReadOnlyMemory<byte> compressedMain, string dynamicText) Split(ReadOnlyMemory<byte> body)
    {
        if (body.Length < 2) throw new FormatException($"directory answer too short: {body.Length} bytes");
        int length = BinaryPrimitives.ReadUInt16LittleEndian(body.Span);
        if (2 + length > body.Length)
            throw new FormatException($"directory main document needs {length} bytes, {body.Length - 2} present");
        var main = body.Slice(2, length);
        string dynamicText = body.Length > 2 + length ? Encoding.UTF8.GetString(body.Span[(2 + length)..]) : "";
        return (main, dynamicText);
    }

    /// <summary>Both documents are read with every backslash-n pair turned into a line break first.</summary>
    public static string NormalizeLineBreaks(string json) => json.Replace("\\n", "\n");

    /// <summary>Builds a body; a null or empty main text gives L = 0.</summary>
    public static byte[] Build(string? mainJson, string? dynamicJson)
    {
        byte[] compressed = string.IsNullOrEmpty(mainJson)
            ? Array.Empty<byte>()
            : Zlib.Compress(Encoding.UTF8.GetBytes(mainJson));
        if (compressed.Length > MaxMainLength)
            throw new ArgumentException($"main document compresses to {compressed.Length} bytes, more than {MaxMainLength}");
        byte[] dynamicBytes = string.IsNullOrEmpty(dynamicJson) ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(dynamicJson);
        var body = new byte[2 + compressed.Length + dynamicBytes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)compressed.Length);
        compressed.CopyTo(body, 2);
        dynamicBytes.CopyTo(body, 2 + compressed.Length);
        return body;
    }
}
