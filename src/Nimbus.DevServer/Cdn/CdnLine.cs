namespace Nimbus.DevServer.Cdn;

/// <summary>
/// One response of a CDN host: how many body bytes it has written, and until when on the server's clock it has
/// nothing more to send (it waits for the clock, hangs at its stall point, or has ended). Tests read it from any
/// thread to know that what the client has received is all the line could send by now.
/// </summary>
internal sealed class CdnLine(TimeProvider time)
{
    private long _sent;
    private long _idleUntil = long.MinValue;

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Whether the line has sent everything its clock allows by now.</summary>
    public bool CaughtUp => time.GetTimestamp() < Interlocked.Read(ref _idleUntil);

    public void Wrote(int bytes) => Interlocked.Add(ref _sent, bytes);

    /// <summary>Nothing more is due before the clock reads <paramref name="timestamp"/>.</summary>
    public void IdleUntil(long timestamp) => Interlocked.Exchange(ref _idleUntil, timestamp);

    /// <summary>Nothing more will ever be sent: the line ended or hangs at its stall point.</summary>
    public void End() => IdleUntil(long.MaxValue);

    /// <summary>The line is writing.</summary>
    public void Resume() => IdleUntil(long.MinValue);
}
