using System.Buffers;

namespace Nimbus.Formats.Limits;

/// <summary>
/// Reads a whole answer or file into memory without ever holding more than a bound: a declared length
/// over the bound fails before a byte is read, and a body that runs past it fails as soon as it does.
/// </summary>
public static class CappedRead
{
    /// <exception cref="SizeLimitException">the declared or the read length is over <paramref name="limit"/>.</exception>
    public static byte[] ReadAll(Stream source, long limit, string what, long? declaredLength = null)
    {
        CheckDeclared(what, limit, declaredLength);
        return ReadAllAsync(source, limit, what, declaredLength, CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <exception cref="SizeLimitException">the declared or the read length is over <paramref name="limit"/>.</exception>
    public static async Task<byte[]> ReadAllAsync(Stream source, long limit, string what, long? declaredLength, CancellationToken cancel)
    {
        CheckDeclared(what, limit, declaredLength);
        using var buffer = new MemoryStream(declaredLength is { } d ? (int)d : 0);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int read;
            while ((read = await source.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                    throw new SizeLimitException(what, limit);
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    /// <exception cref="SizeLimitException"><paramref name="declaredLength"/> is over <paramref name="limit"/>.</exception>
    public static void CheckDeclared(string what, long limit, long? declaredLength)
    {
        if (declaredLength > limit)
            throw new SizeLimitException(what, limit, declaredLength);
    }
}
