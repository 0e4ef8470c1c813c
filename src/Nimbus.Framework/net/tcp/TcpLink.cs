using System.Net.Sockets;

namespace Nimbus.Framework.Net;

/// <summary>One TCP connection of a client: reads chained on the socket's completion threads (one read
/// outstanding, the next started after the previous bytes were decoded) and ordered asynchronous writes.
/// A new link is made for every connect, so nothing of an old connection can reach a new one.</summary>
internal sealed class TcpLink
{
    private readonly byte[] _receiveBuffer;
    private readonly FrameDecoder decoder;
    private readonly Action<string> failed;
    private NetworkStream? _tcpStream;
    private OrderedSender? sender;
    private volatile bool up;
    private volatile bool closed;
    private int reading;

    /// <param name="decoder">decodes this connection's bytes; it is this link's alone</param>
    /// <param name="failed">told why, once the link has closed itself because reading failed on this side (not when
    /// the peer ends the connection)</param>
    public TcpLink(AddressFamily family, int bufferSize, FrameDecoder decoder, Action<string> failed)
    {
        this.failed = failed;
        tcp = new TcpClient(family);
        tcp.NoDelay = true;
        _receiveBuffer = new byte[bufferSize];
        this.decoder = decoder;
    }

    public TcpClient tcp { get; }

    /// <summary>Connected, and neither closed here nor ended by the peer.</summary>
    public bool Connected => up && !closed && tcp.Connected;

    public NetworkStream? GetTcpStream() => _tcpStream;

    /// <summary>Takes the stream once the connect has completed.</summary>
    public void Open()
    {
        _tcpStream = tcp.GetStream();
        var stream = _tcpStream;
        sender = new OrderedSender(bytes => stream.WriteAsync(bytes), OnWrite);
        up = true;
    }

    private void OnWrite(Exception e)
    {
        if (!closed)
            MyLog.Log("OnWrite.............................." + e.StackTrace + ",msg=" + e.Message);
    }

    /// <summary>Starts the read chain unless it runs already.</summary>
    public void ReceiveData()
    {
        if (_tcpStream == null || closed || Interlocked.Exchange(ref reading, 1) == 1)
            return;
        _ = Task.Run(ReadLoopAsync);
    }

    private async Task ReadLoopAsync()
    {
        while (!closed)
        {
            int n;
            try
            {
                n = await _tcpStream!.ReadAsync(_receiveBuffer.AsMemory(0, _receiveBuffer.Length)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (!closed)
                    MyLog.Log(e.StackTrace + ",m=" + e.Message);
                PeerEnded();
                return;
            }
            if (closed)
                return;
            if (n <= 0)
            {
                PeerEnded();
                return;
            }
            try
            {
                decoder.ProcessReceiveBytes(_receiveBuffer.AsSpan(0, n));
            }
            catch (InvalidDataException e)
            {
                // only that frame is lost; the stream stays in step
                MyLog.LogError("game frame dropped: " + e.Message);
            }
            catch (Exception e)
            {
                // out of memory or a fault in decoding: the stream is no longer in step
                if (closed)
                    return;
                Close();
                failed("reading failed: " + e.GetType().Name + ": " + e.Message);
                return;
            }
        }
    }

    /// <summary>The server closed the connection or a read failed: reading ends without an event and the
    /// link no longer counts as connected.</summary>
    private void PeerEnded()
    {
        up = false;
        tcp.Client?.Close();
    }

    /// <summary>Starts writing the bytes behind any writes in progress; throws when the write cannot start.</summary>
    public void Write(byte[] bytes) => sender!.Send(bytes);

    /// <summary>Closes <paramref name="link"/> and makes it absent; taking <paramref name="receiveLock"/>
    /// for the swap means no message of the old connection is queued after this returns.</summary>
    public static void CloseCurrent(ref TcpLink? link, object receiveLock)
    {
        TcpLink? current;
        lock (receiveLock)
            current = Interlocked.Exchange(ref link, null);
        current?.Close();
    }

    public void Close()
    {
        closed = true;
        up = false;
        try
        {
            _tcpStream?.Close();
        }
        finally
        {
            tcp.Close();
        }
    }
}
