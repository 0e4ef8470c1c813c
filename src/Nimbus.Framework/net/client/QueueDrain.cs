namespace Nimbus.Framework.Net;

/// <summary>
/// Takes what a queue shared with a socket thread holds in one short lock, so the items can be handed to the
/// scripts outside it: the socket side never waits on a script handler. Items a failed delivery left behind
/// stay in front of the next take; they are dropped when the queue drained is another one (a new client).
/// </summary>
internal sealed class QueueDrain<T>
{
    private readonly Queue<T> _taken = new();
    private Queue<T>? _source;

    /// <summary>Moves everything <paramref name="source"/> holds behind what is still undelivered.</summary>
    public void Take(Queue<T> source)
    {
        if (!ReferenceEquals(source, _source))
        {
            _taken.Clear();
            _source = source;
        }
        lock (source)
        {
            while (source.TryDequeue(out var item))
                _taken.Enqueue(item);
        }
    }

    /// <summary>The oldest undelivered item; it is gone from the drain once returned.</summary>
    public bool TryNext(out T item) => _taken.TryDequeue(out item!);
}
