namespace Nimbus.Framework.Net;

/// <summary>Ordered asynchronous writes to a connection: one write outstanding, the rest wait in order.
/// Sending never waits for the peer, so a peer that stops reading cannot stall the caller.</summary>
internal sealed class OrderedSender(Func<byte[], ValueTask> write, Action<Exception> onWriteFailed)
{
    private readonly Queue<byte[]> pending = new();
    private bool busy;

    /// <summary>Starts writing <paramref name="bytes"/> or queues them behind the write in progress.
    /// A write that cannot even be started throws here.</summary>
    public void Send(byte[] bytes)
    {
        lock (pending)
        {
            if (busy)
            {
                pending.Enqueue(bytes);
                return;
            }
            busy = true;
        }
        ValueTask first;
        try
        {
            first = write(bytes);
        }
        catch
        {
            Stop();
            throw;
        }
        _ = DrainAsync(first);
    }

    private async Task DrainAsync(ValueTask current)
    {
        while (true)
        {
            try
            {
                await current.ConfigureAwait(false);
                byte[]? next;
                lock (pending)
                {
                    if (!pending.TryDequeue(out next))
                    {
                        busy = false;
                        return;
                    }
                }
                current = write(next);
            }
            catch (Exception e)
            {
                Stop();
                onWriteFailed(e);
                return;
            }
        }
    }

    private void Stop()
    {
        lock (pending)
        {
            pending.Clear();
            busy = false;
        }
    }
}
