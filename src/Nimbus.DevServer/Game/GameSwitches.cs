namespace Nimbus.DevServer.Game;

/// <summary>Behaviour and fault switches of the game server, changed by tests while it runs.</summary>
public sealed class GameSwitches
{
    private long _keepTicks;
    private volatile bool _stopReading;
    private volatile bool _splitWebSocketFrames;
    private volatile int _battleSeed = 1;

    /// <summary>How often every session is sent a Keep frame; zero sends none.</summary>
    public TimeSpan KeepInterval
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _keepTicks));
        set => Interlocked.Exchange(ref _keepTicks, value.Ticks);
    }

    /// <summary>Sessions stop reading what clients send (their sends pile up in the network buffers).</summary>
    public bool StopReading { get => _stopReading; set => _stopReading = value; }

    /// <summary>Each frame goes to WebSocket clients in two binary messages, cut in the middle.</summary>
    public bool SplitWebSocketFrames { get => _splitWebSocketFrames; set => _splitWebSocketFrames = value; }

    /// <summary>The seed every battle's blows are drawn from (with the player, the den and the battle count).</summary>
    public int BattleSeed { get => _battleSeed; set => _battleSeed = value; }
}
