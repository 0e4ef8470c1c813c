using System.Text;

namespace Nimbus.Formats.Codecs;

/// <summary>The UTF-8 part of a length-prefixed string, shared by both readers.</summary>
internal static class StringCodec
{
    /// <summary>Readers take the 16-bit count as signed, so a longer string could never be read back.</summary>
    public const int MaxBytes = short.MaxValue;

    public static byte[] Encode(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length > MaxBytes)
            throw new ArgumentException($"string of {bytes.Length} UTF-8 bytes is longer than {MaxBytes}", nameof(value));
        return bytes;
    }

    public static string Read(BinaryReader reader, short len)
    {
        if (len < 0)
            throw new ArgumentOutOfRangeException(nameof(len), len, "string byte count is negative");
        var bytes = reader.ReadBytes(len);
        // A count that runs past the data is a truncated buffer, not a shorter string.
        if (bytes.Length < len)
            throw new EndOfStreamException($"string of {len} bytes but only {bytes.Length} left");
        return Encoding.UTF8.GetString(bytes);
    }
}
