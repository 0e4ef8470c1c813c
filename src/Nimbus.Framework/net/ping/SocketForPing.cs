using System.Net.Sockets;
using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;

namespace Nimbus.Framework.Net;

/// <summary>A reduced TCP client that only sends and receives Ping frames, for measuring one gateway.</summary>
public sealed class SocketForPing
{
    public int needPingCount;
    public int pingCount;

    /// <summary>The average echo delay in seconds once known; -1 until then.</summary>
    public float delay = -1;

    /// <summary>The gateway text as listed (trimmed).</summary>
    public string rawIP = "";

    /// <summary>Echo delays in seconds, in arrival order.</summary>
    public readonly List<float> delayList = new();

    public int status = SocketStatus.Disconnected;
    public DisconnectedType disconnectedType = DisconnectedType.INITED;

    public Queue<Message> receiveQueue { get; } = new();

    /// <summary>Statuses as they were recorded.</summary>
    public Queue<int> eventQueue { get; } = new();

    public string ServerIp { get; private set; } = "";
    public int ServerPort { get; private set; }

    private readonly CommandTable crcChache = new();
    private readonly LittleEndianWriter writer = new();
    private TcpLink? link;

    public bool Connected => link is { Connected: true };

    public NetworkStream? GetTcpStream() => link?.GetTcpStream();

    public void Connect(string serverIp, int serverPort)
    {
        ServerIp = serverIp;
        ServerPort = serverPort;
        CloseSocket();
        try
        {
            TcpLink? next = null;
            next = new TcpLink(AddressFamily.InterNetwork, SocketClient.RECEIVE_SIZE_MAX,
                new FrameDecoder(crcChache, GameClient.GetSocketV(), FrameSet.Ping, message => EnqueueMessage(next!, message)),
                reason => LinkFailed(next!, reason));
            link = next;
            EnqueueEvent(SocketStatus.Connecting, DisconnectedType.INITED);
            _ = OnConnected(next.tcp.ConnectAsync(serverIp, serverPort), next);
        }
        catch (Exception)
        {
            EnqueueEvent(SocketStatus.Disconnected, DisconnectedType.ON_ERROR);
        }
    }

    private async Task OnConnected(Task connecting, TcpLink asyncConnect)
    {
        try
        {
            await connecting.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // a refused or failed connect shows as not connected below
        }
        if (link != asyncConnect)
            return;
        if (!asyncConnect.tcp.Connected)
        {
            EnqueueEvent(SocketStatus.ConnectError, DisconnectedType.ON_ERROR);
            return;
        }
        EnqueueEvent(SocketStatus.Connected, DisconnectedType.None);
        asyncConnect.Open();
        asyncConnect.ReceiveData();
    }

    public void ReceiveData() => link?.ReceiveData();

    private void EnqueueEvent(int newStatus, DisconnectedType type)
    {
        lock (eventQueue)
        {
            status = newStatus;
            disconnectedType = type;
            eventQueue.Enqueue(newStatus);
        }
    }

    private void EnqueueMessage(TcpLink from, Message message)
    {
        lock (receiveQueue)
        {
            if (link != from)
                return;
            if (receiveQueue.Count < Application.inputLimits.ReceiveQueueMessages)
            {
                receiveQueue.Enqueue(message);
                return;
            }
        }
        LinkFailed(from, "the receive queue is full");
    }

    private void LinkFailed(TcpLink from, string reason)
    {
        lock (receiveQueue)
        {
            if (link != from)
                return;
            link = null;
        }
        from.Close();
        MyLog.LogError("ping connection closed: " + reason);
        EnqueueEvent(SocketStatus.Disconnected, DisconnectedType.ON_ERROR);
    }

    public void SendCtrlMsg(int cmdType, byte[]? bytes)
    {
        FrameWriter.WriteControl(writer, cmdType, bytes);
        InternalSend(writer.GetBuffer());
    }

    private void InternalSend(byte[]? bytes)
    {
        var current = link;
        if (current == null || !current.Connected)
        {
            MyLog.LogError("断开连接，发送协议失败");
            return;
        }
        if (bytes == null)
        {
            MyLog.LogError("InternalSend bytes is null");
            return;
        }
        try
        {
            current.Write(bytes);
        }
        catch (Exception e)
        {
            MyLog.LogError("BeginWrite:" + e.Message);
            lock (eventQueue)
            {
                status = SocketStatus.Disconnected;
                eventQueue.Enqueue(status);
            }
        }
    }

    public void CloseSocket()
    {
        TcpLink.CloseCurrent(ref link, receiveQueue);
        lock (eventQueue)
            status = SocketStatus.Disconnected;
    }

    public void Destroy() => CloseSocket();
}
