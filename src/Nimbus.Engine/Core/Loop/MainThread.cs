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

    private int working;

    /// <summary>Work started on other threads (web requests) that has not yet handed its result over.</summary>
    internal int WorkingCount => Volatile.Read(ref working);

    /// <summary>Other-thread work has started that will end with <see cref="PostLast"/>.</summary>
    internal void BeginWork() => Interlocked.Increment(ref working);

    /// <summary>Hands over the result of work begun with <see cref="BeginWork"/>; it counts as pending, then no longer as working.</summary>
    internal void PostLast(Action action)
    {
        queue.Enqueue(action);
        Interlocked.Decrement(ref working);
    }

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
