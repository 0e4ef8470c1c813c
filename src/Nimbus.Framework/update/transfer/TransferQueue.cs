using System.Collections.Concurrent;

namespace Nimbus.Framework.Update;

/// <summary>
/// Files waiting for a transfer and the transfers in flight, up to a limit the owner sets. A transfer that
/// ends gives its place to the next queued file at once, on the transfer's side, whatever the frame rate;
/// ended transfers wait in order for the owner, who takes them on the main thread.
/// </summary>
public sealed class TransferQueue
{
    private readonly Lock _lock = new();
    private readonly LinkedList<LoadingFileInfo> _queued = new();
    private readonly List<LoadingFileInfo> _running = new();
    private readonly ConcurrentQueue<LoadingFileInfo> _ended = new();
    private int _limit = 5;

    /// <summary>Transfers allowed at once; a raised limit starts queued files at once, a lowered one lets running ones finish.</summary>
    public int limit
    {
        get => _limit;
        set
        {
            lock (_lock)
            {
                if (_limit == value) return;
                _limit = value;
                Pump();
            }
        }
    }

    public int queuedCount
    {
        get { lock (_lock) return _queued.Count; }
    }

    public int runningCount
    {
        get { lock (_lock) return _running.Count; }
    }

    public bool IsIdle
    {
        get { lock (_lock) return _queued.Count == 0 && _running.Count == 0 && _ended.IsEmpty; }
    }

    /// <summary>Queues a file at the end; it starts when a place is free (after its own earlier attempt has ended).</summary>
    public void Enqueue(LoadingFileInfo info)
    {
        lock (_lock)
        {
            _queued.AddLast(info);
            Pump();
        }
    }

    /// <summary>Copies the transfers in flight, for the owner's per-frame checks.</summary>
    public void CopyRunning(List<LoadingFileInfo> into)
    {
        into.Clear();
        lock (_lock) into.AddRange(_running);
    }

    /// <summary>The next ended transfer, in the order they ended.</summary>
    public bool TryTakeEnded(out LoadingFileInfo info) => _ended.TryDequeue(out info!);

    /// <summary>
    /// Ends a transfer in flight that the owner has given up on (a stall): its place goes to the next file. False
    /// when it is no longer in flight: it has ended meanwhile and waits among the ended ones, untouched.
    /// </summary>
    public bool Cancel(LoadingFileInfo info)
    {
        lock (_lock)
        {
            if (!_running.Remove(info)) return false;
            info.DestroyRequest();
            Pump();
            return true;
        }
    }

    /// <summary>Drops the queue and ends every transfer in flight.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _queued.Clear();
            foreach (var info in _running) info.DestroyRequest();
            _running.Clear();
            _ended.Clear();
        }
    }

    private void Pump()
    {
        while (_running.Count < _limit && _queued.First is { } first)
        {
            var info = first.Value;
            _queued.RemoveFirst();
            _running.Add(info);
            var attempt = info.StartLoad(false);
            var transfer = info.request;
            attempt.ContinueWith(_ => OnEnded(info, transfer), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private void OnEnded(LoadingFileInfo info, FileTransfer? transfer)
    {
        lock (_lock)
        {
            // an attempt given up on (and perhaps queued again) is no longer this place's
            if (!ReferenceEquals(info.request, transfer) || !_running.Remove(info)) return;
            _ended.Enqueue(info);
            Pump();
        }
    }
}
