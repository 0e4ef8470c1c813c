using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Nimbus.DevServer.Game;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;

namespace Nimbus.App.Tests.Demo;

/// <summary>
/// Another player on the game server: a bare TCP client that logs in, chats and keeps every text it
/// receives. Its calls block, so a test keeps running on the thread that owns the engine and the scripts.
/// </summary>
internal sealed class ChatPeer : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly CommandTable _names = new();
    private readonly LittleEndianWriter _writer = new();
    private readonly Task _reading;
    private uint _serial;

    /// <summary>"cmd body" of every command received, in order.</summary>
    public readonly ConcurrentQueue<string> Received = new();

    private ChatPeer(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        foreach (string name in DemoCommands.Names) _names.Add(name);
        var decoder = new FrameDecoder(_names, 1, FrameSet.Game, m => Received.Enqueue(m.cmd + " " + Encoding.UTF8.GetString(m.bytes ?? [])));
        _reading = Task.Run(async () =>
        {
            var buffer = new byte[8192];
            try
            {
                int n;
                while ((n = await _stream.ReadAsync(buffer)) > 0) decoder.ProcessReceiveBytes(buffer.AsSpan(0, n));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        });
    }

    public static ChatPeer Login(string gameAddress, string name)
    {
        int colon = gameAddress.LastIndexOf(':');
        var tcp = new TcpClient();
        if (!tcp.ConnectAsync(IPAddress.Parse(gameAddress[..colon]), int.Parse(gameAddress[(colon + 1)..])).Wait(Timeout))
            throw new TimeoutException("no connection to " + gameAddress);
        var peer = new ChatPeer(tcp);
        peer.Send(DemoCommands.Login, name);
        peer.WaitFor("login welcome " + name);
        return peer;
    }

    public void Send(string cmd, string text)
    {
        FrameWriter.WriteCommand(_writer, CmdType.Cmd, ++_serial, _names.GetOrAdd(cmd), Encoding.UTF8.GetBytes(text));
        _stream.WriteTimeout = (int)Timeout.TotalMilliseconds;
        _stream.Write(_writer.GetBuffer());
    }

    public void WaitFor(string line)
    {
        var until = DateTime.UtcNow + Timeout;
        while (!Received.Contains(line))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("no \"" + line + "\"; got: " + string.Join(" | ", Received));
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        _tcp.Dispose();
        _reading.Wait(Timeout);
    }
}
