using System.Buffers;
using System.Diagnostics;

namespace Nimbus.DevServer.Cdn;

/// <summary>
/// Copies one file, from its current position, into a response body the way the host's switches say: at the
/// line speed, stopping for good at the stall point (a position in the file), with one byte changed when the
/// file is to arrive corrupt.
/// </summary>
internal sealed class CdnBodyWriter(CdnSwitches switches, string path, Stream input, Stream output, bool corrupt)
{
    private const int FullChunk = 64 * 1024;

    public async Task CopyAsync(CancellationToken token)
    {
        long length = input.Length;
        long corruptAt = corrupt && length > 0 ? length / 2 : -1;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(FullChunk);
        try
        {
            long sent = input.Position;
            var clock = Stopwatch.StartNew();
            long rateStartBytes = sent;
            long rate = switches.BytesPerSecond;
            while (sent < length)
            {
                long stallAt = switches.StallPointFor(path);
                if (stallAt >= 0 && sent >= stallAt)
                {
                    await output.FlushAsync(token);
                    await Task.Delay(Timeout.Infinite, token);
                }
                long newRate = switches.BytesPerSecond;
                if (newRate != rate)
                {
                    rate = newRate;
                    rateStartBytes = sent;
                    clock.Restart();
                }
                int want = ChunkFor(rate);
                if (stallAt >= 0) want = (int)Math.Min(want, Math.Max(1, stallAt - sent));
                int read = await input.ReadAsync(buffer.AsMemory(0, (int)Math.Min(want, length - sent)), token);
                if (read <= 0) break;
                if (corruptAt >= sent && corruptAt < sent + read)
                    buffer[corruptAt - sent] ^= 0x5A;
                await output.WriteAsync(buffer.AsMemory(0, read), token);
                sent += read;
                if (rate > 0)
                {
                    await output.FlushAsync(token);
                    var due = TimeSpan.FromSeconds((double)(sent - rateStartBytes) / rate) - clock.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due, token);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Small chunks on a slow line so the bytes arrive evenly, about twenty times a second.</summary>
    private static int ChunkFor(long rate) =>
        rate <= 0 ? FullChunk : (int)Math.Clamp(rate / 20, 256, FullChunk);
}
