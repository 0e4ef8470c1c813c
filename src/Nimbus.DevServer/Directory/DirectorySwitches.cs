namespace Nimbus.DevServer.Directory;

/// <summary>Fault switches of the directory service, changed by tests while it runs.</summary>
public sealed class DirectorySwitches
{
    private int _failFirst;
    private volatile bool _emptyMain;
    private int _serverStatus;
    private long _delayTicks;

    /// <summary>The next N requests are answered with status 503.</summary>
    public int FailFirst { get => Volatile.Read(ref _failFirst); set => Volatile.Write(ref _failFirst, value); }

    /// <summary>Answer a main document of length 0 (the dynamic part is still sent).</summary>
    public bool EmptyMain { get => _emptyMain; set => _emptyMain = value; }

    /// <summary>The "server_status" written into the dynamic document; above 0 closes the service.</summary>
    public int ServerStatus { get => Volatile.Read(ref _serverStatus); set => Volatile.Write(ref _serverStatus, value); }

    /// <summary>Every answer is held back this long.</summary>
    public TimeSpan Delay
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _delayTicks));
        set => Interlocked.Exchange(ref _delayTicks, value.Ticks);
    }

    /// <summary>True when this request must fail; counts the failure off.</summary>
    internal bool TakeFailure()
    {
        while (true)
        {
            int left = Volatile.Read(ref _failFirst);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _failFirst, left - 1, left) == left) return true;
        }
    }
}
