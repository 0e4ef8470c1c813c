using System.Buffers;

namespace Nimbus.DevServer.Cdn;

/// <summary>
/// Copies one file, from its current position, into a response body the way the host's switches say: at the
/// line speed of the server's clock, stopping for good at the stall point (a position in the file), with one
/// byte changed when the file is to arrive corrupt.
/// </summary>
internal sealed class CdnBodyWriter(CdnSwitches switches, TimeProvider time, CdnLine line, string path, Stream input, Stream output, bool corrupt)
{
    private const int FullChunk = 64 * 1024;

    /// <summary>How often a paced line looks at the clock, which tests may move at any moment.</summary>
    private static readonly TimeSpan ClockPoll = TimeSpan.FromMilliseconds(5);

    public async Task CopyAsync(CancellationToken token)
    {
        long length = input.Length;
        long corruptAt = corrupt && length > 0 ? length / 2 : -1;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(FullChunk);
        try
        {
            long sent = input.Position;
            long rateStart = time.GetTimestamp();
            long rateStartBytes = sent;
            long rate = switches.BytesPerSecond;
            while (sent < length)
            {
                long stallAt = switches.StallPointFor(path);
                if (stallAt >= 0 && sent >= stallAt)
                {
                    await output.FlushAsync(token);
                    line.End();
                    await Task.Delay(Timeout.Infinite, token);
                }
                long newRate = switches.BytesPerSecond;
                if (newRate != rate)
                {
                    rate = newRate;
                    rateStartBytes = sent;
                    rateStart = time.GetTimestamp();
                }
                int want = ChunkFor(rate);
                if (stallAt >= 0) want = (int)Math.Min(want, Math.Max(1, stallAt - sent));
                int read = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(want, length - sent)), token);
                if (read <= 0) break;
                if (corruptAt >= sent && corruptAt < sent + read)
                    buffer[corruptAt - sent] ^= 0x5A;
                await output.WriteAsync(buffer.AsMemory(0, read), token);
                sent += read;
                line.Wrote(read);
                // nothing to wait for after the last chunk: the client may already be sending its next request
                // on this connection, and the server reads it only once this response has ended
                if (rate > 0 && sent < length)
                {
                    await output.FlushAsync(token);
                    await WaitForClock(rateStart, TimeSpan.FromSeconds((double)(sent - rateStartBytes) / rate), token);
                }
            }
        }
        finally
        {
            line.End();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Waits until <paramref name="due"/> has passed on the clock since <paramref name="start"/>.</summary>
    private async Task WaitForClock(long start, TimeSpan due, CancellationToken token)
    {
        long until = start + (long)(due.TotalSeconds * time.TimestampFrequency);
        line.IdleUntil(until);
        for (long now = time.GetTimestamp(); now < until; now = time.GetTimestamp())
        {
            var left = TimeSpan.FromSeconds((double)(until - now) / time.TimestampFrequency);
            await Task.Delay(left < ClockPoll ? left : ClockPoll, token);
        }
        line.Resume();
    }

    /// <summary>Small chunks on a slow line so the bytes arrive evenly, about twenty times a second.</summary>
    private static int ChunkFor(long rate) =>
        rate <= 0 ? FullChunk : (int)Math.Clamp(rate / 20, 256, FullChunk);
}
