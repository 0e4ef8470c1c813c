namespace Nimbus.Lua.Modules.Protobuf;

/// <summary>Hexadecimal dumps for debugging: uppercase byte pairs separated by spaces ("0A 03 66").</summary>
internal static class PbHex
{
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        return string.Create(bytes.Length * 3 - 1, bytes.ToArray(), static (chars, b) =>
        {
            for (int i = 0; i < b.Length; i++)
            {
                if (i > 0) chars[i * 3 - 1] = ' ';
                chars[i * 3] = "0123456789ABCDEF"[b[i] >> 4];
                chars[i * 3 + 1] = "0123456789ABCDEF"[b[i] & 15];
            }
        });
    }

    /// <summary>Bytes from hex digit pairs; white space between pairs is ignored. Null for anything else.</summary>
    public static byte[]? FromHex(ReadOnlySpan<byte> text)
    {
        var result = new byte[text.Length / 2];
        int n = 0, high = -1;
        foreach (byte c in text)
        {
            if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                if (high >= 0) return null;
                continue;
            }
            int d = c is >= (byte)'0' and <= (byte)'9' ? c - '0' : (c | 0x20) is >= 'a' and <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0) return null;
            if (high < 0) high = d;
            else
            {
                result[n++] = (byte)(high << 4 | d);
                high = -1;
            }
        }
        return high >= 0 ? null : result.AsSpan(0, n).ToArray();
    }
}
