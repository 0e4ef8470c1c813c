using Nimbus.Engine;

namespace Nimbus.Framework.Net;

/// <summary>The game connection over a WebSocket. Every outgoing frame is one binary message; incoming
/// binary messages are one byte stream, so a frame may span messages and a message may hold several
/// frames. Frames are decoded (and inflated) on the receiving thread into the receive queue; connection
/// events are handed over when the network manager's pump calls <see cref="Update"/>, on the main thread.</summary>
public sealed class WebSocketClient : GameClient
{
    /// <summary>Error notifications are logged as errors when set, else as ordinary lines.</summary>
    public bool enableErrorLog;

    /// <summary>While false, outgoing frames are dropped with a log line.</summary>
    public bool enableSend = true;

    private WsConnection? webSocket;

    public override bool Connected => webSocket is { IsOpen: true };

    /// <summary>Closes any connection without an event and connects to the URL <paramref name="serverIp"/>;
    /// <paramref name="serverPort"/> is kept but the URL alone decides where to connect.</summary>
    public void Connect(string serverIp, int serverPort)
    {
        ServerIp = serverIp;
        ServerPort = serverPort;
        MyLog.Log("websocket connecting..." + serverIp);
        CloseSocket();
        var reader = new ConnectionReader(this);
        var connection = new WsConnection(OnSendFailed, reader.Read, Application.inputLimits.WsMessage);
        reader.connection = connection;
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

    /// <summary>Hands over what happened to the connection since the last call, in order.</summary>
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

    /// <summary>
    /// Decodes one connection's messages on its receiving thread: a frame that does not decode is dropped with
    /// an error line; a full receive queue or any other failure closes the connection.
    /// </summary>
    private sealed class ConnectionReader
    {
        private readonly WebSocketClient client;
        private readonly FrameDecoder decoder;
        private string? refusal;

        public ConnectionReader(WebSocketClient client)
        {
            this.client = client;
            decoder = client.NewDecoder(Deliver);
        }

        /// <summary>The connection read; set before it starts receiving.</summary>
        public WsConnection? connection;

        public string? Read(byte[] data)
        {
            try
            {
                decoder.ProcessReceiveBytes(data);
            }
            catch (InvalidDataException e)
            {
                // only that frame is lost; the stream stays in step
                MyLog.LogError("game frame dropped: " + e.Message);
            }
            catch (Exception e)
            {
                return "reading failed: " + e.GetType().Name + ": " + e.Message;
            }
            return refusal;
        }

        private void Deliver(Message message)
        {
            if (refusal == null && connection!.registered && !client.TryQueueMessage(message, out string r))
                refusal = r;
        }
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
