using System.Threading.Channels;
using Nimbus.Framework.Net;

namespace Nimbus.DevServer.Game;

/// <summary>One client connection of the game server, over TCP or WebSocket. Frames are decoded with
/// the client's own decoder; outgoing frames queue in order and are written by one writer loop, which
/// joins whatever is queued into one write.</summary>
public abstract class GameSession
{
    private const int ReadSize = 16 * 1024;
    private const int MaxWrite = 64 * 1024;

    private static int _nextId;

    private readonly GameServer _server;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(8192) { SingleReader = true });
    private readonly LittleEndianWriter _writer = new();
    private readonly CommandTable _names = new();
    private readonly List<Message> _received = new();
    private readonly FrameDecoder _decoder;
    private readonly CancellationTokenSource _stop = new();
    private int _commands;

    protected GameSession(GameServer server, TimeSpan pingDelay)
    {
        _server = server;
        PingDelay = pingDelay;
        foreach (var name in DemoCommands.Names)
            _names.Add(name);
        _decoder = new FrameDecoder(_names, 1, FrameSet.All, _received.Add);
    }

    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The name given at login, or absent before.</summary>
    public string? PlayerName { get; internal set; }

    /// <summary>How long Ping answers are held back on the listener this session came in on.</summary>
    public TimeSpan PingDelay { get; }

    /// <summary>Command frames received so far.</summary>
    public int CommandsReceived => Volatile.Read(ref _commands);

    protected CancellationToken Stopping => _stop.Token;

    protected abstract ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel);

    /// <summary>Writes one batch of whole frames.</summary>
    protected abstract ValueTask WriteAsync(ReadOnlyMemory<byte> frames, CancellationToken cancel);

    /// <summary>Ends the connection politely.</summary>
    public abstract Task CloseAsync();

    public Task SendCommandAsync(string cmd, uint serial, byte[] body, bool compressed = false)
    {
        byte[] frame;
        lock (_writer)
        {
            var payload = compressed ? Compress(body) : body;
            FrameWriter.WriteCommand(_writer, compressed ? CmdType.Cmd64 : CmdType.Cmd, serial, Crc.Crc32(cmd), payload);
            frame = _writer.GetBuffer();
        }
        return EnqueueAsync(frame);
    }

    public Task SendControlAsync(CmdType type, byte[] body)
    {
        byte[] frame;
        lock (_writer)
        {
            FrameWriter.WriteControl(_writer, (int)type, body);
            frame = _writer.GetBuffer();
        }
        return EnqueueAsync(frame);
    }

    /// <summary>Queues bytes exactly as given, frames or not (tests use it to send broken streams).</summary>
    public Task SendRawAsync(byte[] bytes) => EnqueueAsync(bytes);

    internal async Task AnswerPingAsync(byte[] body)
    {
        if (PingDelay > TimeSpan.Zero)
            await Task.Delay(PingDelay, Stopping);
        await SendControlAsync(CmdType.Ping, body);
    }

    private async Task EnqueueAsync(byte[] frame)
    {
        try
        {
            await _outgoing.Writer.WriteAsync(frame, Stopping);
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            // the session has ended; what was not sent is dropped with it
        }
    }

    private static byte[] Compress(byte[] body)
    {
        using var output = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(output, System.IO.Compression.CompressionLevel.Fastest))
            zlib.Write(body);
        return output.ToArray();
    }

    /// <summary>Runs the session until the connection ends.</summary>
    internal async Task RunAsync()
    {
        _server.Register(this);
        var writing = WriteLoopAsync();
        try
        {
            await ReadLoopAsync();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException
                                      or System.Net.Sockets.SocketException or System.Net.WebSockets.WebSocketException)
        {
            // the connection went away
        }
        finally
        {
            _stop.Cancel();
            _outgoing.Writer.TryComplete();
            _server.Unregister(this);
            await writing;
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[ReadSize];
        while (!Stopping.IsCancellationRequested)
        {
            if (_server.Switches.StopReading)
            {
                await Task.Delay(20, Stopping);
                continue;
            }
            int n = await ReadAsync(buffer, Stopping);
            if (n <= 0)
                return;
            try
            {
                _decoder.ProcessReceiveBytes(buffer.AsSpan(0, n));
            }
            catch (InvalidDataException)
            {
                // a client's bad compressed body: that frame is dropped
            }
            foreach (var message in _received)
            {
                if (message.strMsg == null)
                    Interlocked.Increment(ref _commands);
                await DemoCommands.HandleAsync(_server, this, message);
            }
            _received.Clear();
        }
    }

    private async Task WriteLoopAsync()
    {
        var batch = new MemoryStream(MaxWrite);
        try
        {
            while (await _outgoing.Reader.WaitToReadAsync(Stopping))
            {
                batch.SetLength(0);
                while (batch.Length < MaxWrite && _outgoing.Reader.TryRead(out var frame))
                {
                    if (_server.Switches.SplitWebSocketFrames && this is WebSocketSession)
                    {
                        await WriteAsync(frame.AsMemory(0, frame.Length / 2), Stopping);
                        await WriteAsync(frame.AsMemory(frame.Length / 2), Stopping);
                        continue;
                    }
                    batch.Write(frame);
                }
                if (batch.Length > 0)
                    await WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), Stopping);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException
                                      or System.Net.Sockets.SocketException or System.Net.WebSockets.WebSocketException)
        {
            _stop.Cancel();
        }
    }

    /// <summary>Stops both loops without a goodbye.</summary>
    protected void Abort() => _stop.Cancel();
}
