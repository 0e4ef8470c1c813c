using System.Collections.Concurrent;

namespace Nimbus.Engine;

/// <summary>Work handed from other threads to the main thread; the frame loop runs it before resuming routines.</summary>
internal sealed class MainThread
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;

    internal bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    internal void Post(Action action) => queue.Enqueue(action);

    internal int PendingCount => queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain started; work queued meanwhile waits for the next frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
