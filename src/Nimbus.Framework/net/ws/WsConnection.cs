using System.Net.WebSockets;

namespace Nimbus.Framework.Net;

/// <summary>One WebSocket connection: connects and receives in the background. Each whole binary message
/// goes to the owner's reader on the receiving thread; what else happens (open, close, error) is kept as
/// notifications in arrival order, handed over on the thread that asks for them. A message is held only up
/// to the size limit (past it the connection is closed with "message too big"); text messages, which the
/// game does not speak, are skipped as they stream in. Sends are ordered and never wait for the peer.</summary>
internal sealed class WsConnection
{
    internal enum Kind { Open, Closed, Error, ConnectFailed }

    internal readonly record struct Notification(Kind kind, int code, string text);

    private const int ReceiveSize = 16 * 1024;

    private readonly ClientWebSocket socket = new();
    private readonly Queue<Notification> inbox = new();
    private readonly OrderedSender sender;
    private readonly CancellationTokenSource stop = new();
    private readonly Func<byte[], string?> reader;
    private readonly long maxMessage;

    /// <param name="reader">takes one binary message on the receiving thread; returns why the connection must
    /// close, or null</param>
    public WsConnection(Action<Exception> onSendFailed, Func<byte[], string?> reader, long maxMessage)
    {
        this.reader = reader;
        this.maxMessage = maxMessage;
        sender = new OrderedSender(bytes => new ValueTask(socket.SendAsync(bytes, WebSocketMessageType.Binary, true, stop.Token)), onSendFailed);
    }

    /// <summary>Connecting 0, Open 1, Closing 2, Closed 3.</summary>
    public WebSocketState State => socket.State;

    public bool IsOpen => socket.State == WebSocketState.Open;

    /// <summary>False once the owner has let go of this connection: its notifications are dropped.</summary>
    public volatile bool registered = true;

    /// <summary>Starts connecting to <paramref name="url"/>; a URL that cannot be used throws here.</summary>
    public void Connect(string url)
    {
        var uri = new Uri(url);
        var connecting = socket.ConnectAsync(uri, stop.Token);
        _ = RunAsync(connecting);
    }

    private async Task RunAsync(Task connecting)
    {
        try
        {
            await connecting.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Post(new Notification(Kind.ConnectFailed, 0, e.Message));
            return;
        }
        Post(new Notification(Kind.Open, 0, ""));
        var buffer = new byte[ReceiveSize];
        var message = new MemoryStream();
        bool textIgnored = false;
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    int code = (int)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    Post(new Notification(Kind.Closed, code, ""));
                    return;
                }
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    // said once per connection, so a stream of text messages cannot fill the notifications
                    if (result.EndOfMessage && !textIgnored)
                        Post(new Notification(Kind.Error, 0, "a text message was ignored (text messages are not read)"));
                    textIgnored |= result.EndOfMessage;
                    continue;
                }
                if (message.Length + result.Count > maxMessage)
                {
                    await FailAsync(WebSocketCloseStatus.MessageTooBig, $"a message exceeds the limit of {maxMessage} bytes").ConfigureAwait(false);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage || message.Length == 0)
                    continue;
                string? failure = reader(message.ToArray());
                message.SetLength(0);
                if (failure != null)
                {
                    await FailAsync(WebSocketCloseStatus.PolicyViolation, failure).ConfigureAwait(false);
                    return;
                }
            }
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            Post(new Notification(Kind.Error, 0, e.Message));
            Post(new Notification(Kind.Closed, (int)WsCloseCode.Abnormal, ""));
        }
        catch
        {
            // closed on our side
        }
    }

    /// <summary>Ends the connection from this side for <paramref name="reason"/>: logged, the peer told, the socket dropped.</summary>
    private async Task FailAsync(WebSocketCloseStatus status, string reason)
    {
        MyLog.LogError("game connection closed: " + reason);
        Post(new Notification(Kind.Error, 0, reason));
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(status, "", patience.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the peer is gone or too slow: the socket is dropped below either way
        }
        socket.Abort();
        Post(new Notification(Kind.Closed, (int)status, reason));
    }

    private void Post(Notification notification)
    {
        lock (inbox)
            inbox.Enqueue(notification);
    }

    /// <summary>Takes the next notification, if any.</summary>
    public bool TryTake(out Notification notification)
    {
        lock (inbox)
            return inbox.TryDequeue(out notification);
    }

    /// <summary>Sends one binary message behind those in progress.</summary>
    public void Send(byte[] bytes) => sender.Send(bytes);

    /// <summary>Closes politely (waits a little for the peer's answer), then lets go of the socket.</summary>
    public async Task CloseAsync()
    {
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", patience.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the peer is gone or too slow: the socket is dropped below either way
        }
        finally
        {
            stop.Cancel();
            socket.Dispose();
        }
    }
}
