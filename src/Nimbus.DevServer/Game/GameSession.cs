using System.Threading.Channels;
using Nimbus.Formats.Framing;

namespace Nimbus.DevServer.Game;

/// <summary>One client connection of the game server, over TCP or WebSocket. Frames are decoded with
/// the server's own decoder; outgoing frames queue in order and are written by one writer loop, which
/// joins whatever is queued into one write.</summary>
public abstract class GameSession
{
    private const int ReadSize = 16 * 1024;
    private const int MaxWrite = 64 * 1024;

    private static int _nextId;

    private readonly GameServer _server;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(8192) { SingleReader = true });
    private readonly List<ClientFrame> _received = new();
    private readonly ClientFrameDecoder _decoder;
    private readonly CancellationTokenSource _stop = new();
    private int _commands;

    protected GameSession(GameServer server, TimeSpan pingDelay)
    {
        _server = server;
        PingDelay = pingDelay;
        var names = new CommandTable();
        foreach (var name in DemoCommands.Names)
            names.Add(name);
        _decoder = new ClientFrameDecoder(names);
    }

    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>The name given at login, or absent before.</summary>
    public string? PlayerName { get; internal set; }

    /// <summary>How long Ping answers are held back on the listener this session came in on.</summary>
    public TimeSpan PingDelay { get; }

    /// <summary>Command frames received so far.</summary>
    public int CommandsReceived => Volatile.Read(ref _commands);

    /// <summary>Frames of this session that could not be read.</summary>
    public int FramesRefused => _decoder.Refused;

    protected CancellationToken Stopping => _stop.Token;

    protected abstract ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel);

    /// <summary>Writes one batch of whole frames.</summary>
    protected abstract ValueTask WriteAsync(ReadOnlyMemory<byte> frames, CancellationToken cancel);

    /// <summary>Ends the connection politely.</summary>
    public abstract Task CloseAsync();

    public Task SendCommandAsync(string cmd, uint serial, byte[] body, bool compressed = false)
        => EnqueueAsync(ServerFrames.Command(cmd, serial, body, compressed));

    public Task SendControlAsync(CmdType type, byte[] body) => EnqueueAsync(ServerFrames.Control(type, body));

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
            int refused = _decoder.Refused;
            _decoder.Feed(buffer.AsSpan(0, n), _received);
            if (_decoder.Refused != refused)
                Console.Error.WriteLine($"game session {Id}: frame refused: {_decoder.LastRefusal}");
            foreach (var frame in _received)
            {
                if (frame.IsCommand)
                    Interlocked.Increment(ref _commands);
                await DemoCommands.HandleAsync(_server, this, frame);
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
