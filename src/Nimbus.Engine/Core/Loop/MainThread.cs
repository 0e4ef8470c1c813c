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

    private readonly ConcurrentDictionary<object, byte> working = new(ReferenceEqualityComparer.Instance);

    /// <summary>Work started on other threads (web requests) that has not yet handed its result over.</summary>
    internal int WorkingCount => working.Count;

    /// <summary>The owners of the work started on other threads that has not yet handed its result over.</summary>
    internal ICollection<object> Working => working.Keys;

    /// <summary><paramref name="owner"/> has started work on another thread that will end with <see cref="PostLast"/>.</summary>
    internal void BeginWork(object owner) => working[owner] = 0;

    /// <summary>Hands over the result of <paramref name="owner"/>'s work; it counts as pending, then no longer as working.</summary>
    internal void PostLast(object owner, Action action)
    {
        queue.Enqueue(action);
        working.TryRemove(owner, out _);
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
