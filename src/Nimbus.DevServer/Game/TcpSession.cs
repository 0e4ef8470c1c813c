using System.Net.Sockets;

namespace Nimbus.DevServer.Game;

/// <summary>A game session over a TCP connection.</summary>
public sealed class TcpSession : GameSession
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;

    internal TcpSession(GameServer server, TcpClient client, TimeSpan pingDelay) : base(server, pingDelay)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
    }

    protected override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel) => _stream.ReadAsync(buffer, cancel);

    protected override ValueTask WriteAsync(ReadOnlyMemory<byte> frames, CancellationToken cancel) => _stream.WriteAsync(frames, cancel);

    public override Task CloseAsync()
    {
        _client.Client.Shutdown(SocketShutdown.Both);
        _client.Close();
        Abort();
        return Task.CompletedTask;
    }

    /// <summary>Drops the connection with a reset instead of a close.</summary>
    public void Reset()
    {
        _client.Client.LingerState = new LingerOption(true, 0);
        _client.Close();
        Abort();
    }
}
