namespace Nimbus.Formats.Limits;

/// <summary>Outside input went past one of the client's size bounds; reading stopped at the bound.</summary>
public sealed class SizeLimitException(string what, long limit, long? declared = null)
    : IOException(declared is { } d
        ? $"{what} declares {d} bytes, over the limit of {limit}"
        : $"{what} exceeds the limit of {limit} bytes")
{
    public long Limit { get; } = limit;
}
