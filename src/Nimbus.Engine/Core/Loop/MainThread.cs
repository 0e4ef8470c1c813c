using System.Collections.Concurrent;

namespace Nimbus.Engine;

/// <summary>Work handed from other threads to the main thread; the frame loop runs it before resuming routines.</summary>
internal static class MainThread
{
    private static readonly ConcurrentQueue<Action> queue = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;

    internal static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    internal static void Post(Action action) => queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what was queued before the drain started; work queued meanwhile waits for the next frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        queue.Clear();
        mainThreadId = Environment.CurrentManagedThreadId;
    }
}
