using System.Buffers.Binary;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Limits;
using Nimbus.Formats.Framing;

namespace Nimbus.DevServer.Game;

/// <summary>
/// The server's own reading of what clients send, written from the frame layout alone and not shared with
/// the client's decoder, so that a fault in either side's reading shows up against the other side's
/// writing. A frame is a type byte, a little-endian 16-bit count of the bytes that follow and the payload;
/// a command payload is the serial number, the command code and the body (zlib for compressed commands).
/// Bytes may arrive split anywhere: what does not complete a frame waits for the next read. A frame that
/// cannot be read is refused with a reason and counted, and the stream goes on after it.
/// </summary>
public sealed class ClientFrameDecoder(CommandTable names)
{
    private const int HeaderLength = 3;
    private const int CommandHeadLength = 8; // serial number and command code

    private byte[] _pending = new byte[1024];
    private int _count;

    /// <summary>Bytes received that do not complete a frame yet.</summary>
    public int PendingCount => _count;

    /// <summary>Frames refused so far.</summary>
    public int Refused { get; private set; }

    /// <summary>Why the last refused frame was refused ("" before any).</summary>
    public string LastRefusal { get; private set; } = "";

    /// <summary>Decodes every frame that <paramref name="input"/> completes into <paramref name="frames"/>, in stream order.</summary>
    public void Feed(ReadOnlySpan<byte> input, List<ClientFrame> frames)
    {
        Append(input);
        int at = 0;
        while (_count - at >= HeaderLength)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(_pending.AsSpan(at + 1));
            if (_count - at - HeaderLength < length)
                break;
            var frame = Decode(_pending[at], _pending.AsSpan(at + HeaderLength, length));
            if (frame != null)
                frames.Add(frame);
            at += HeaderLength + length;
        }
        _pending.AsSpan(at, _count - at).CopyTo(_pending);
        _count -= at;
    }

    private void Append(ReadOnlySpan<byte> input)
    {
        if (_count + input.Length > _pending.Length)
            Array.Resize(ref _pending, Math.Max(_count + input.Length, _pending.Length * 2));
        input.CopyTo(_pending.AsSpan(_count));
        _count += input.Length;
    }

    private ClientFrame? Decode(byte type, ReadOnlySpan<byte> payload)
    {
        switch ((CmdType)type)
        {
            case CmdType.Cmd or CmdType.Cmd64:
                return Command((CmdType)type, payload);
            case CmdType.Sync or CmdType.Keep or CmdType.Close or CmdType.Droped or CmdType.Reconn or CmdType.Flush
                or CmdType.Resume or CmdType.Aborted or CmdType.Ping:
                return new ClientFrame((CmdType)type, ((CmdType)type).ToString(), 0, payload.ToArray());
            default:
                return Refuse($"unknown frame type {type}");
        }
    }

    /// <summary>The most a client's compressed body may inflate to.</summary>
    public const int MaxInflatedBody = 4 * 1024 * 1024;

    private ClientFrame? Command(CmdType type, ReadOnlySpan<byte> payload)
    {
        if (payload.Length < CommandHeadLength)
            return Refuse($"command frame of {payload.Length} bytes, shorter than its serial number and code");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        string name = names.GetName(BinaryPrimitives.ReadUInt32LittleEndian(payload[4..]));
        var body = payload[CommandHeadLength..];
        if (type == CmdType.Cmd)
            return new ClientFrame(type, name, serial, body.ToArray());
        try
        {
            return new ClientFrame(type, name, serial, body.IsEmpty ? [] : Zlib.Inflate(body, MaxInflatedBody));
        }
        catch (Exception e) when (e is InvalidDataException or SizeLimitException)
        {
            return Refuse($"compressed body of {name} #{serial} does not inflate: {e.Message}");
        }
    }

    private ClientFrame? Refuse(string reason)
    {
        Refused++;
        LastRefusal = reason;
        return null;
    }
}
