using System.Net.WebSockets;

namespace Nimbus.Framework.Net;

/// <summary>One WebSocket connection: connects and receives in the background and keeps what happens
/// (open, binary messages, close, error) as notifications in arrival order, handed over on the thread
/// that asks for them. Sends are ordered and never wait for the peer.</summary>
internal sealed class WsConnection
{
    internal enum Kind { Open, Message, Closed, Error, ConnectFailed }

    internal readonly record struct Notification(Kind kind, byte[]? data, int code, string text);

    private const int ReceiveSize = 16 * 1024;

    private readonly ClientWebSocket socket = new();
    private readonly Queue<Notification> inbox = new();
    private readonly OrderedSender sender;
    private readonly CancellationTokenSource stop = new();

    public WsConnection(Action<Exception> onSendFailed)
    {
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
            Post(new Notification(Kind.ConnectFailed, null, 0, e.Message));
            return;
        }
        Post(new Notification(Kind.Open, null, 0, ""));
        var buffer = new byte[ReceiveSize];
        var message = new MemoryStream();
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
                    Post(new Notification(Kind.Closed, null, code, ""));
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                if (result.MessageType == WebSocketMessageType.Binary && message.Length > 0)
                    Post(new Notification(Kind.Message, message.ToArray(), 0, ""));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (!stop.IsCancellationRequested)
        {
            Post(new Notification(Kind.Error, null, 0, e.Message));
            Post(new Notification(Kind.Closed, null, (int)WsCloseCode.Abnormal, ""));
        }
        catch
        {
            // closed on our side
        }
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
