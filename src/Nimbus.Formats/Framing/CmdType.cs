namespace Nimbus.Formats.Framing;

/// <summary>Frame type, the first byte of every frame. There is no type 9.</summary>
public enum CmdType
{
    Cmd = 0,
    Sync = 1,
    Keep = 2,
    Close = 3,
    Droped = 4,
    Reconn = 5,
    Flush = 6,
    Resume = 7,
    Aborted = 8,
    Ping = 10,
    Cmd64 = 64,
}
