using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Nimbus.Framework.Tests.Net;

/// <summary>
/// A WebSocket server on loopback that writes whatever frames a test gives it, byte for byte: lengths it
/// never sends in full, text in the middle of a binary stream. One client at a time.
/// </summary>
internal sealed class RawWebSocketPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private Socket? peer;

    public RawWebSocketPeer() => listener.Start();

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/ws";

    /// <summary>Takes the client's connection and answers its opening handshake.</summary>
    public void Accept()
    {
        peer = listener.AcceptSocket();
        var request = new StringBuilder();
        var one = new byte[1];
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && peer.Receive(one) == 1)
            request.Append((char)one[0]);
        string key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        peer.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
    }

    /// <summary>The head of an unmasked frame: final bit, <paramref name="opcode"/> (1 text, 2 binary) and the length it announces.</summary>
    public static byte[] Head(int opcode, long announced)
    {
        if (announced < 126) return [(byte)(0x80 | opcode), (byte)announced];
        if (announced <= ushort.MaxValue) return [(byte)(0x80 | opcode), 126, (byte)(announced >> 8), (byte)announced];
        var head = new byte[10];
        head[0] = (byte)(0x80 | opcode);
        head[1] = 127;
        BinaryPrimitives.WriteInt64BigEndian(head.AsSpan(2), announced);
        return head;
    }

    public static byte[] Frame(int opcode, byte[] payload) => [.. Head(opcode, payload.Length), .. payload];

    /// <summary>Writes <paramref name="bytes"/>; false once the client has closed the line.</summary>
    public bool Send(byte[] bytes)
    {
        try
        {
            peer!.Send(bytes);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }
}
