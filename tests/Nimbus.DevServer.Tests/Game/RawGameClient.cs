using System.Net.Sockets;
using System.Net.WebSockets;
using System.Threading.Channels;
using Nimbus.DevServer.Game;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;

namespace Nimbus.DevServer.Tests.Game;

/// <summary>A bare client for server tests: writes frames, decodes what comes back into a channel.</summary>
internal sealed class RawGameClient : IAsyncDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private readonly Func<byte[], Task> _write;
    private readonly IAsyncDisposable _connection;
    private readonly Channel<Message> _received = Channel.CreateUnbounded<Message>();
    private readonly LittleEndianWriter _writer = new();
    private readonly Task _reading;

    private RawGameClient(Func<byte[], Task> write, Func<Memory<byte>, Task<int>> read, IAsyncDisposable connection)
    {
        _write = write;
        _connection = connection;
        var names = new CommandTable();
        foreach (var name in DemoCommands.Names)
            names.Add(name);
        var decoder = new FrameDecoder(names, 1, FrameSet.All, m => _received.Writer.TryWrite(m));
        _reading = Task.Run(async () =>
        {
            var buffer = new byte[65536];
            try
            {
                int n;
                while ((n = await read(buffer)) > 0)
                    decoder.ProcessReceiveBytes(buffer.AsSpan(0, n));
            }
            catch (Exception e) when (e is IOException or SocketException or WebSocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
            _received.Writer.TryComplete();
        });
    }

    public static async Task<RawGameClient> ConnectTcpAsync(string address)
    {
        int colon = address.LastIndexOf(':');
        var endPoint = new System.Net.IPEndPoint(System.Net.IPAddress.Parse(address[..colon].Trim('[', ']')), int.Parse(address[(colon + 1)..]));
        var tcp = new TcpClient(endPoint.AddressFamily);
        await tcp.ConnectAsync(endPoint);
        var stream = tcp.GetStream();
        return new RawGameClient(b => stream.WriteAsync(b).AsTask(), m => stream.ReadAsync(m).AsTask(), new Closer(() => tcp.Dispose()));
    }

    public static async Task<RawGameClient> ConnectWebSocketAsync(string url)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(url), CancellationToken.None);
        return new RawGameClient(b => ws.SendAsync(b, WebSocketMessageType.Binary, true, CancellationToken.None),
            async m =>
            {
                var r = await ws.ReceiveAsync(m, CancellationToken.None);
                return r.MessageType == WebSocketMessageType.Close ? 0 : r.Count;
            }, new Closer(() => ws.Dispose()));
    }

    /// <summary>Connects over TCP, or the WebSocket, and logs in as <paramref name="name"/>, past the welcome and the notice that the player joined.</summary>
    public static async Task<RawGameClient> LogInAsync(GameServer server, string name, bool webSocket = false, uint serial = 1)
    {
        var client = webSocket ? await ConnectWebSocketAsync(server.WebSocketUrl) : await ConnectTcpAsync(server.TcpAddress);
        await client.SendAsync(DemoCommands.Login, serial, System.Text.Encoding.UTF8.GetBytes(name));
        await client.NextCommandAsync();
        await client.NextCommandAsync();
        return client;
    }

    public Task SendAsync(string cmd, uint serial, byte[] body)
    {
        FrameWriter.WriteCommand(_writer, CmdType.Cmd, serial, Crc.Crc32(cmd), body);
        return _write(_writer.GetBuffer());
    }

    public Task SendControlAsync(CmdType type, byte[] body)
    {
        FrameWriter.WriteControl(_writer, (int)type, body);
        return _write(_writer.GetBuffer());
    }

    public async Task<Message> NextAsync() => await _received.Reader.ReadAsync().AsTask().WaitAsync(Timeout);

    /// <summary>The next message that is not a Keep.</summary>
    public async Task<Message> NextCommandAsync()
    {
        while (true)
        {
            var m = await NextAsync();
            if (m.cmd != "Keep")
                return m;
        }
    }

    /// <summary>True when the server ends the connection within the time-out.</summary>
    public async Task<bool> EndedAsync()
    {
        try
        {
            await _reading.WaitAsync(Timeout);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _connection.DisposeAsync();
        await _reading.WaitAsync(Timeout);
    }

    private sealed class Closer(Action close) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            close();
            return ValueTask.CompletedTask;
        }
    }
}
