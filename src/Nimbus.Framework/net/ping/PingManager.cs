using System.Globalization;
using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;

namespace Nimbus.Framework.Net;

/// <summary>Measures the gateways of the server directory: one TCP connection each, five Ping frames one
/// at a time, the average echo delay. Probing ends 30 seconds after it started or when the scripts ask
/// for a result.</summary>
public sealed class PingManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal PingManager? Instance;
    }

    private static State S => Client.Current.pingManager;

    public const int PING_COUNT = 5;

    /// <summary>Probing stops this many seconds after it started.</summary>
    private const float ProbeSeconds = 30f;

    /// <summary>The component of the running application, if one was added.</summary>
    public static PingManager? Instance { get => S.Instance; private set => S.Instance = value; }

    private List<string>? _gates;
    private readonly List<SocketForPing> _sockets = new(4);
    private readonly LittleEndianWriter _bytesWriter = new();
    public float startConnectTime;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    internal IReadOnlyList<SocketForPing> Sockets => _sockets;

    public void SetGates(List<string>? gates) => _gates = gates;

    public void StartConnect()
    {
        startConnectTime = Time.realtimeSinceStartup;
        if (_gates == null || _gates.Count == 0)
        {
            MyLog.Log("gates为空,跳过pingsocket");
            return;
        }
        foreach (var gate in _gates)
        {
            var text = gate.Trim();
            if (text.Length == 0)
                continue;
            var parts = text.Split(':');
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port))
                continue;
            MyLog.Log(string.Format("StartPing:{0}", parts[0]));
            var socket = new SocketForPing { rawIP = text, needPingCount = PING_COUNT };
            _sockets.Add(socket);
            socket.Connect(parts[0], port);
        }
    }

    public override void Update()
    {
        float now = Time.realtimeSinceStartup;
        if (startConnectTime > 0 && now - startConnectTime > ProbeSeconds)
            return;
        foreach (var socket in _sockets)
        {
            if (socket.delay >= 0)
                continue;
            lock (socket.receiveQueue)
            {
                while (socket.receiveQueue.TryDequeue(out var echo))
                {
                    if (echo.bytes is { Length: >= 4 } body)
                        socket.delayList.Add(now - BitConverter.ToSingle(body, 0));
                }
            }
            if (socket.delayList.Count >= PING_COUNT)
                socket.delay = CalcuPingDelay(socket);
            else if (socket.delayList.Count == socket.pingCount && socket.needPingCount > 0)
                SendPing(socket, now);
        }
    }

    private void SendPing(SocketForPing socket, float now)
    {
        if (!socket.Connected || socket.GetTcpStream() == null)
            return;
        _bytesWriter.Clear();
        _bytesWriter.WriteFloat(now);
        socket.SendCtrlMsg((int)CmdType.Ping, _bytesWriter.GetBuffer());
        socket.needPingCount--;
        socket.pingCount++;
    }

    private static float CalcuPingDelay(SocketForPing socket)
    {
        if (socket.delayList.Count == 0)
            return 99999;
        float mean = socket.delayList.Average();
        MyLog.Log(string.Format("{0} 平均ping值：{1}", socket.rawIP, mean));
        socket.Destroy();
        return mean;
    }

    private static string GetPingDes(SocketForPing socket)
    {
        var fields = new string[PING_COUNT];
        lock (socket.receiveQueue)
        {
            for (int i = 0; i < PING_COUNT; i++)
                fields[i] = i < socket.delayList.Count ? socket.delayList[i].ToString("G7", CultureInfo.InvariantCulture) : "-1";
        }
        return string.Format("{0}_{1}_{2}", socket.rawIP, socket.pingCount, string.Join("|", fields));
    }

    /// <summary>Every gateway as "gate_count_d1|d2|d3|d4|d5" ("-1" for a missing echo), joined by ",".</summary>
    public string GetPingList() => string.Join(",", _sockets.Select(GetPingDes));

    /// <summary>The fastest measured gateway, or "" when none was measured.</summary>
    public string GetFastIP()
    {
        var measured = _sockets.Where(s => s.delay > 0).OrderBy(s => s.delay).FirstOrDefault();
        return measured?.rawIP ?? "";
    }

    /// <summary>Stops the per-frame work; open sockets are left as they are.</summary>
    public void Disable() => enabled = false;
}
