using System.Net;
using System.Net.Sockets;

namespace Nimbus.Framework.Net;

/// <summary>The game connection over TCP. It connects asynchronously, reads and decodes on the socket's
/// completion threads and writes asynchronously; it never calls the scripts itself: messages and
/// connection events wait in its queues for the network manager's per-frame pump.</summary>
public sealed class SocketClient : GameClient
{
    public const int RECEIVE_SIZE_MAX = 4096;

    // "tcp": the current connection; completions of an older one find it replaced and do nothing.
    private TcpLink? link;

    public override bool Connected => link is { Connected: true };

    /// <summary>Connects to <paramref name="serverIp"/>, choosing IPv6 only for a name that has IPv6
    /// addresses, when the server and the system support it. Closes nothing and queues no Connecting event.</summary>
    public void NewConnect(string serverIp, int serverPort, bool serverSupportIPv6)
    {
        ServerIp = serverIp;
        ServerPort = serverPort;
        var family = AddressFamily.InterNetwork;
        IPAddress[]? ipv6 = null;
        if (!NetAddress.DomainIsIPv4(serverIp))
        {
            var ipList = NetAddress.DomainToIpList(serverIp);
            if (ipList.Count == 0)
                return;
            if (!NetAddress.IpListAllAreIPv4(ipList))
            {
                if (serverSupportIPv6 && Socket.OSSupportsIPv6)
                {
                    MyLog.Log("使用ipv6连接:" + ServerIp + ":" + ServerPort);
                    family = AddressFamily.InterNetworkV6;
                    // the name's own IPv6 addresses, as the resolver gave them
                    ipv6 = ipList.Select(IPAddress.Parse).Where(a => a.AddressFamily == family).ToArray();
                }
                else
                {
                    if (!Socket.OSSupportsIPv4)
                        MyLog.LogError("客户端竟然不支持ipv4");
                    var ipv4 = ipList.FirstOrDefault(NetAddress.DomainIsIPv4);
                    if (ipv4 == null)
                    {
                        MyLog.LogError("DomainToIpList Count = 0 or not hasIPv4:" + serverIp);
                        return;
                    }
                    ServerIp = ipv4;
                }
            }
        }
        try
        {
            StartConnect(family, addresses: ipv6);
        }
        catch (Exception e)
        {
            MyLog.LogError("BeginConnect err:" + e.Message);
        }
    }

    /// <summary>Closes any connection, then connects over IPv4 to the address or name given.</summary>
    public void Connect(string serverIp, int serverPort)
    {
        ServerIp = serverIp;
        ServerPort = serverPort;
        try
        {
            CloseSocket();
            StartConnect(AddressFamily.InterNetwork, queueConnecting: true);
        }
        catch (SocketException e)
        {
            EnqueueEvent(SocketStatus.ConnectError, DisconnectedType.ON_ERROR, ServerIp + " Connect SocketException ErrorCode:"
                + e.ErrorCode + "  SocketErrorCode:" + e.SocketErrorCode + " msg:" + e.Message);
        }
        catch (Exception e)
        {
            EnqueueEvent(SocketStatus.ConnectError, DisconnectedType.ON_ERROR, ServerIp + "Connect Exception msg:" + e.Message);
        }
    }

    private void StartConnect(AddressFamily family, bool queueConnecting = false, IPAddress[]? addresses = null)
    {
        TcpLink? next = null;
        next = new TcpLink(family, RECEIVE_SIZE_MAX, NewDecoder(message => EnqueueMessage(next!, message)), reason => LinkFailed(next!, reason));
        link = next;
        if (queueConnecting)
            EnqueueEvent(SocketStatus.Connecting, DisconnectedType.INITED, "");
        var connecting = addresses != null ? next.tcp.ConnectAsync(addresses, ServerPort) : next.tcp.ConnectAsync(ServerIp, ServerPort);
        _ = ConnectCallback(connecting, next);
    }

    private async Task ConnectCallback(Task connecting, TcpLink asyncConnect)
    {
        int step = 0;
        try
        {
            step = 1;
            await connecting.ConfigureAwait(false);
            if (link != asyncConnect)
                return;
            step = 2;
            if (asyncConnect.tcp.Connected)
            {
                step = 3;
                EnqueueEvent(SocketStatus.Connected, DisconnectedType.None, "");
                step = 4;
                asyncConnect.Open();
                step = 5;
                asyncConnect.ReceiveData();
            }
            else
            {
                step = 7;
                EnqueueEvent(SocketStatus.ConnectError, DisconnectedType.ON_ERROR, "ConnectCallback not connected");
            }
        }
        catch (ObjectDisposedException)
        {
            // closed before the connect finished
        }
        catch (SocketException e)
        {
            if (link == asyncConnect)
                EnqueueEvent(SocketStatus.ConnectError, DisconnectedType.ON_ERROR, ServerIp + " ConnectCallback SocketException ErrorCode:"
                    + e.ErrorCode + "  SocketErrorCode:" + e.SocketErrorCode + " msg:" + e.Message);
        }
        catch (Exception e)
        {
            if (link == asyncConnect)
                EnqueueEvent(SocketStatus.ConnectError, DisconnectedType.ON_ERROR, "step = " + step + " " + ServerIp
                    + " ConnectCallback Exception ex:" + e.Message + " msg:" + e.Message);
        }
    }

    /// <summary>Starts reading (it is started on connect; a read chain already running is left alone).</summary>
    public void ReceiveData() => link?.ReceiveData();

    private void EnqueueMessage(TcpLink from, Message message)
    {
        string refusal;
        lock (receiveQueue)
        {
            if (link != from || TryQueueMessage(message, out refusal))
                return;
        }
        LinkFailed(from, refusal);
    }

    /// <summary>The read side of <paramref name="from"/> failed: the connection is closed and the failure reported.</summary>
    private void LinkFailed(TcpLink from, string reason)
    {
        lock (receiveQueue)
        {
            if (link != from)
                return;
            link = null;
        }
        from.Close();
        ReportFailure(reason);
    }

    protected override void InternalSend(byte[] bytes)
    {
        var current = link;
        if (current == null || !current.Connected)
            return;
        if (bytes == null)
        {
            MyLog.LogError("InternalSend bytes is null");
            return;
        }
        if (current.GetTcpStream() == null)
        {
            MyLog.LogError("InternalSend _tcpStream is null");
            return;
        }
        try
        {
            current.Write(bytes);
        }
        catch (Exception e)
        {
            MyLog.LogError("BeginWrite:" + e.Message);
            EnqueueEvent(SocketStatus.Disconnected, DisconnectedType.None, e.Message);
        }
    }

    /// <summary>Closes the connection and resets the framing; the state becomes Disconnected without an
    /// event. The queues keep what they hold.</summary>
    public void CloseSocket()
    {
        TcpLink.CloseCurrent(ref link, receiveQueue);
        SetDisconnected();
    }

    public void Destroy() => CloseSocket();
}
