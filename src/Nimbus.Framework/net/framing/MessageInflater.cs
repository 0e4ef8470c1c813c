using Nimbus.Engine;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Limits;

namespace Nimbus.Framework.Net;

/// <summary>Inflates the zlib body of a compressed command.</summary>
internal static class MessageInflater
{
    public static byte[] Inflate(ReadOnlySpan<byte> data, string cmd, uint serialNum)
    {
        try
        {
            // some zlib writers emit nothing at all for an empty body
            return data.IsEmpty ? [] : Zlib.Inflate(data, (int)Math.Min(Application.inputLimits.InflatedBody, Array.MaxLength));
        }
        catch (Exception e) when (e is InvalidDataException or SizeLimitException)
        {
            throw new InvalidDataException("unzip msg failed. cmd=" + cmd + " snum=" + serialNum + " e=" + e.Message
                + " bytes=" + Bases.ZipHelper.bytes2str(data[..Math.Min(100, data.Length)].ToArray(), 100), e);
        }
    }
}
