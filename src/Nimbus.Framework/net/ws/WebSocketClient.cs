using Nimbus.Engine;

namespace Nimbus.Framework.Net;

/// <summary>The game connection over a WebSocket. Every outgoing frame is one binary message; incoming
/// binary messages are one byte stream, so a frame may span messages and a message may hold several
/// frames. Everything the scripts see happens on the main thread: what the connection received is
/// handed over when the network manager's pump calls <see cref="Update"/>.</summary>
public sealed class WebSocketClient : GameClient
{
    /// <summary>Error notifications are logged as errors when set, else as ordinary lines.</summary>
    public bool enableErrorLog;

    /// <summary>While false, outgoing frames are dropped with a log line.</summary>
    public bool enableSend = true;

    private WsConnection? webSocket;
    private FrameDecoder decoder;

    public WebSocketClient()
    {
        decoder = NewDecoder(EnqueueMessage);
    }

    public override bool Connected => webSocket is { IsOpen: true };

    /// <summary>Closes any connection without an event and connects to the URL <paramref name="serverIp"/>;
    /// <paramref name="serverPort"/> is kept but the URL alone decides where to connect.</summary>
    public void Connect(string serverIp, int serverPort)
    {
        ServerIp = serverIp;
        ServerPort = serverPort;
        MyLog.Log("websocket connecting..." + serverIp);
        CloseSocket();
        var connection = new WsConnection(OnSendFailed);
        webSocket = connection;
        try
        {
            connection.Connect(ServerIp);
        }
        catch (Exception e)
        {
            ConnectFailed(e.Message);
        }
    }

    /// <summary>Hands over what the connection received since the last call, in order: the decoder
    /// runs here, on the caller's thread. A decoding failure reaches the caller after the frames
    /// around it were queued.</summary>
    public void Update()
    {
        var connection = webSocket;
        if (connection == null)
            return;
        while (connection.registered && connection.TryTake(out var n))
        {
            switch (n.kind)
            {
                case WsConnection.Kind.Open: OnOpen(); break;
                case WsConnection.Kind.Message: OnMessageReceived(n.data!); break;
                case WsConnection.Kind.Closed: OnClosed(n.code); break;
                case WsConnection.Kind.Error: OnError(n.text); break;
                case WsConnection.Kind.ConnectFailed: ConnectFailed(n.text); break;
            }
        }
    }

    private void ConnectFailed(string description)
        => EnqueueEvent(SocketStatus.ConnectError, DisconnectedType.ON_ERROR, ServerIp + "webSocket Connect Exception msg:" + description);

    private void OnOpen()
    {
        MyLog.Log("websocket connect success");
        EnqueueEvent(SocketStatus.Connected, DisconnectedType.None, "");
    }

    private void OnMessageReceived(byte[] data)
    {
        if (data.Length == 0)
            return;
        decoder.ProcessReceiveBytes(data);
    }

    private void OnClosed(int code)
    {
        string text = "ws closed." + CloseCodeName(code);
        MyLog.LogWarning(text);
        EnqueueEvent(SocketStatus.Disconnected, DisconnectedType.ON_ERROR, text);
    }

    internal static string CloseCodeName(int code)
        => Enum.IsDefined(typeof(WsCloseCode), code) ? ((WsCloseCode)code).ToString() : code.ToString();

    private void OnError(string errorMsg)
    {
        string text = string.Format("-An error occured: {0}\n", errorMsg);
        if (enableErrorLog)
            Debug.LogError(text);
        else
            Debug.Log(text);
    }

    private void OnSendFailed(Exception e) => OnError(e.Message);

    private void EnqueueMessage(Message message)
    {
        lock (receiveQueue)
            receiveQueue.Enqueue(message);
    }

    protected override void InternalSend(byte[] bytes)
    {
        var connection = webSocket;
        if (connection == null || !connection.IsOpen || !enableSend)
        {
            MyLog.Log("websocket断开了，消息发送失败！");
            return;
        }
        connection.Send(bytes);
    }

    /// <summary>Starts closing the connection (it queues no event), resets the framing and reports
    /// Disconnected without an event.</summary>
    public void CloseSocket()
    {
        _ = CloseWebSocket();
        decoder = NewDecoder(EnqueueMessage);
        SetDisconnected();
    }

    public void Destroy() => CloseSocket();

    private async Task CloseWebSocket()
    {
        var connection = webSocket;
        if (connection == null)
            return;
        try
        {
            MyLog.Log("CloseWebSocket");
            connection.registered = false;
            await connection.CloseAsync();
            // a connection made by a Connect in the meantime stays
            Interlocked.CompareExchange(ref webSocket, null, connection);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
