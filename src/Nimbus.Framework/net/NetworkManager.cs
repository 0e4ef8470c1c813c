using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Framework.Script;
using Nimbus.Lua;

namespace Nimbus.Framework.Net;

/// <summary>Owns the game connection for the scripts: they choose TCP or WebSocket, hand over their two
/// receivers, and connect, send and close through the chosen client. Once per frame it pumps what the
/// client queued into the scripts, every message first, then every connection event.</summary>
public sealed class NetworkManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal NetworkManager? instance;
    }

    private static State S => Client.Current.networkManager;

    public static NetworkManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Passed back as the first argument of every call into the scripts.</summary>
    public LuaTable? luaNetwork;

    public LuaFunction? luaOnReceiveMsg;
    public LuaFunction? luaOnEvent;

    public bool useWebSocket;
    public SocketClient? socket;
    public WebSocketClient? webSocket;

    /// <summary>The chosen client's queues (the same objects, not copies).</summary>
    public Queue<Message>? receiveQueue;

    public Queue<MyNetEvent>? eventQueue;

    private readonly QueueDrain<Message> _messages = new();
    private readonly QueueDrain<MyNetEvent> _events = new();

    public override void Awake()
    {
        instance = this;
        ScriptHost.closeConnections = Destroy;
    }

    public override void OnDestroy()
    {
        Destroy();
        SetCallBack(null, null, null);
        if (instance == this)
        {
            instance = null;
            ScriptHost.closeConnections = null;
        }
    }

    /// <summary>Creates a new client of the chosen kind; an earlier client is not closed by this.</summary>
    public void SetWebSocket(bool useWebSocket)
    {
        this.useWebSocket = useWebSocket;
        GameClient client;
        if (useWebSocket)
            client = webSocket = new WebSocketClient();
        else
            client = socket = new SocketClient();
        receiveQueue = client.receiveQueue;
        eventQueue = client.eventQueue;
    }

    /// <summary>Stores the scripts' receivers; handles replaced by new ones are released.</summary>
    public void SetCallBack(LuaFunction? onReceiveMsg, LuaFunction? onEvent, LuaTable? luaNetwork)
    {
        Replace(ref luaOnReceiveMsg, onReceiveMsg);
        Replace(ref luaOnEvent, onEvent);
        Replace(ref this.luaNetwork, luaNetwork);
    }

    private static void Replace<T>(ref T? held, T? next) where T : LuaRef
    {
        if (!ReferenceEquals(held, next))
            held?.Dispose();
        held = next;
    }

    /// <summary>
    /// The per-frame pump. Each queue is emptied under its lock and delivered outside it, so a socket thread can
    /// append while a script handler runs; what it appends then waits for the next pump. A script error leaves
    /// the items not yet delivered for the next frame, ahead of newer ones.
    /// </summary>
    public override void Update()
    {
        var messages = receiveQueue;
        if (messages == null)
            return;
        webSocket?.Update();

        _messages.Take(messages);
        while (_messages.TryNext(out var message))
        {
            if (luaOnReceiveMsg != null)
                luaOnReceiveMsg.Call(luaNetwork, message.cmd, message.bytes, (string?)null, message.serialNum);
            else
                MyLog.LogError("lua network丢失!");
        }

        var events = eventQueue;
        if (events == null)
            return;
        _events.Take(events);
        while (_events.TryNext(out var e))
            luaOnEvent?.Call(luaNetwork, e.status, e.message);
    }

    /// <summary>Hands an HTTP command answer to the message receiver: (network, cmd, body).</summary>
    public void SendHttpMessage(Message message)
        => luaOnReceiveMsg?.Call(luaNetwork, message.cmd, message.bytes);

    /// <summary>Hands an HTTP GET answer to the message receiver: (network, cmd, body, text).</summary>
    public void SendHttpGetMessage(Message message)
        => luaOnReceiveMsg?.Call(luaNetwork, message.cmd, message.bytes, message.strMsg);

    public BigEndianReader CreateBigEndianReader(byte[] bytes) => new(bytes);

    public BigEndianWriter CreateBigEndianWriter(int length) => new(new byte[length]);

    public LittleEndianReader CreateLittleEndianReader(byte[] bytes) => new(bytes);

    /// <summary>A new growable writer; <paramref name="length"/> is not used.</summary>
    public LittleEndianWriter CreateLittleEndianWriter(int length) => new();

    public bool DomainIsIPv4(string domain) => NetAddress.DomainIsIPv4(domain);

    public List<string> DomainToIpList(string domain) => NetAddress.DomainToIpList(domain);

    public bool IpListAllAreIPv4(List<string> ipList) => NetAddress.IpListAllAreIPv4(ipList);

    /// <summary>Closes and drops both clients; <see cref="Update"/> then does nothing.</summary>
    public void Destroy()
    {
        socket?.Destroy();
        socket = null;
        webSocket?.Destroy();
        webSocket = null;
        receiveQueue = null;
        eventQueue = null;
    }
}
