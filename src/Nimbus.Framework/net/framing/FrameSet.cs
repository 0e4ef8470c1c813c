namespace Nimbus.Framework.Net;

/// <summary>Which frames a decoder hands on.</summary>
public enum FrameSet
{
    /// <summary>Commands and the control messages a game client delivers (Sync, Keep, Flush, Resume, Aborted).</summary>
    Game,

    /// <summary>Only Ping frames (the latency probe).</summary>
    Ping,

    /// <summary>Every frame of a known type (the server side).</summary>
    All,
}
