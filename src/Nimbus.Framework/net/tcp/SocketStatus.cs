namespace Nimbus.Framework.Net;

/// <summary>Connection states reported to the scripts.</summary>
public static class SocketStatus
{
    public const int Disconnected = 0;
    public const int Connecting = 1;
    public const int Connected = 2;
    public const int ConnectError = 3;
}

public enum DisconnectedType
{
    None = 0,
    INITED = 1,
    ON_ERROR = 2,
}

/// <summary>One connection event: a <see cref="SocketStatus"/> value and a text.</summary>
public sealed class MyNetEvent(int status, string message)
{
    public int status = status;
    public string message = message;
}
