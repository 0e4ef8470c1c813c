using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;

namespace Nimbus.Framework.Net;

/// <summary>What the TCP and WebSocket game clients share: the two queues the network manager drains,
/// the last reported state, the command-name table and the frame encoding of sends.</summary>
public abstract class GameClient
{
    /// <summary>The last state reported (a <see cref="SocketStatus"/> value).</summary>
    public int status = SocketStatus.Disconnected;

    public DisconnectedType disconnectedType = DisconnectedType.INITED;

    /// <summary>Decoded messages; locked for every append and for the manager's drain.</summary>
    public Queue<Message> receiveQueue { get; } = new();

    /// <summary>Connection events; locked like <see cref="receiveQueue"/>.</summary>
    public Queue<MyNetEvent> eventQueue { get; } = new();

    /// <summary>The address last used.</summary>
    public string ServerIp { get; protected set; } = "";

    public int ServerPort { get; protected set; }

    /// <summary>Command names known to this client; it keeps them across reconnections.</summary>
    internal readonly CommandTable crcChache = new();

    private readonly LittleEndianWriter writer = new();

    // bytes held by receiveQueue; its drains always empty it, so an empty queue restarts the count
    private long queuedBytes;

    /// <summary>1: frames from the server carry serial numbers; 0: an older server's frames do not.</summary>
    protected readonly int _socketV = GetSocketV();

    public abstract bool Connected { get; }

    /// <summary>Builds after 57 speak the framing with serial numbers.</summary>
    public static int GetSocketV() => AppInfoCS.buildVersion > 57 ? 1 : 0;

    /// <summary>Sends command <paramref name="cmd"/> with serial number <paramref name="num"/>; dropped with a
    /// warning while not connected.</summary>
    public void Send(uint num, string cmd, byte[]? bytes)
    {
        if (!Connected)
        {
            MyLog.LogWarning("服务器已断开连接,发送消息失败!" + cmd);
            return;
        }
        try
        {
            uint code = crcChache.GetOrAdd(cmd);
            FrameWriter.WriteCommand(writer, CmdType.Cmd, num, code, bytes);
            InternalSend(writer.GetBuffer());
        }
        catch (Exception e)
        {
            MyLog.LogError(string.Format("Send msg exception ,cmd = {0},msg={1}", cmd, e.Message));
        }
    }

    /// <summary>Sends a control frame of type <paramref name="cmdType"/> (its low 8 bits). Errors reach the caller.</summary>
    public void SendCtrlMsg(int cmdType, byte[]? bytes)
    {
        FrameWriter.WriteControl(writer, cmdType, bytes);
        InternalSend(writer.GetBuffer());
    }

    /// <summary>Registers a command the server sends unasked, so its code decodes to its name.
    /// A name registered twice is a duplicate-key error.</summary>
    public void AddPushCmdToCrcChache(string cmd) => crcChache.Add(cmd);

    protected abstract void InternalSend(byte[] bytes);

    /// <summary>Records a new state and queues its event.</summary>
    protected void EnqueueEvent(int newStatus, DisconnectedType type, string message)
    {
        lock (eventQueue)
        {
            status = newStatus;
            disconnectedType = type;
            eventQueue.Enqueue(new MyNetEvent(newStatus, message));
        }
    }

    /// <summary>Sets the state without an event (a close asked for by the scripts).</summary>
    protected void SetDisconnected()
    {
        lock (eventQueue)
            status = SocketStatus.Disconnected;
    }

    /// <summary>
    /// Queues a received message, unless that would put more messages or bytes in waiting than the input
    /// limits allow; the caller then closes the connection. Call with <see cref="receiveQueue"/> locked or not.
    /// </summary>
    protected bool TryQueueMessage(Message message, out string refusal)
    {
        var limits = Application.inputLimits;
        long size = (message.bytes?.Length ?? 0) + 2L * (message.strMsg?.Length ?? 0);
        lock (receiveQueue)
        {
            if (receiveQueue.Count == 0)
                queuedBytes = 0;
            if (receiveQueue.Count >= limits.ReceiveQueueMessages || queuedBytes + size > limits.ReceiveQueueBytes)
            {
                refusal = $"the receive queue is full ({receiveQueue.Count} messages, {queuedBytes} bytes waiting; limits "
                    + $"{limits.ReceiveQueueMessages} messages, {limits.ReceiveQueueBytes} bytes)";
                return false;
            }
            queuedBytes += size;
            receiveQueue.Enqueue(message);
        }
        refusal = "";
        return true;
    }

    /// <summary>A connection ended by a failure on this side: logged, then the state and its event.</summary>
    protected void ReportFailure(string reason)
    {
        MyLog.LogError("game connection closed: " + reason);
        EnqueueEvent(SocketStatus.Disconnected, DisconnectedType.ON_ERROR, reason);
    }

    protected FrameDecoder NewDecoder(Action<Message> deliver) => new(crcChache, _socketV, FrameSet.Game, deliver);
}
