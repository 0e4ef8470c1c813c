using System.Net.WebSockets;

namespace Nimbus.DevServer.Game;

/// <summary>A game session over a WebSocket: binary messages carry the frames as a byte stream.</summary>
public sealed class WebSocketSession : GameSession
{
    private readonly WebSocket _socket;

    internal WebSocketSession(GameServer server, WebSocket socket) : base(server, TimeSpan.Zero)
    {
        _socket = socket;
    }

    protected override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel)
    {
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (_socket.State == WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return 0;
            }
            if (result.MessageType == WebSocketMessageType.Binary && result.Count > 0)
                return result.Count;
        }
    }

    protected override ValueTask WriteAsync(ReadOnlyMemory<byte> frames, CancellationToken cancel)
        => _socket.SendAsync(frames, WebSocketMessageType.Binary, true, cancel);

    public override Task CloseAsync() => CloseAsync(WebSocketCloseStatus.NormalClosure);

    /// <summary>Closes with <paramref name="code"/> (any code a close frame may carry).</summary>
    public async Task CloseAsync(WebSocketCloseStatus code)
    {
        try
        {
            // the read loop ends when the client answers the close; a client that never does is dropped
            await _socket.CloseOutputAsync(code, "", CancellationToken.None);
            _ = Task.Delay(TimeSpan.FromSeconds(2)).ContinueWith(_ => Abort(), TaskScheduler.Default);
        }
        catch
        {
            Abort();
            throw;
        }
    }

    /// <summary>Drops the connection without a close frame.</summary>
    public void Reset()
    {
        // a client that has just left may have ended its request, and with it the socket's connection, meanwhile
        try { _socket.Abort(); }
        catch (ObjectDisposedException) { }
        Abort();
    }
}
