using Nimbus.Formats.Codecs;

namespace Nimbus.Formats.Framing;

/// <summary>Lays out outgoing frames. A frame is a type byte, a little-endian 16-bit count of the
/// bytes that follow, then the payload; a command payload is the serial number, the command code
/// and the body.</summary>
public static class FrameWriter
{
    public const short NUM_LEN = 4;
    public const short CMD_LEN = 4;
    public const int HeaderLength = 3;

    /// <summary>The largest command body: body + serial + code must fit the 16-bit length.</summary>
    public const int MaxCommandBody = ushort.MaxValue - NUM_LEN - CMD_LEN;

    public const int MaxControlBody = ushort.MaxValue;

    /// <summary>Writes a command frame (version 1 layout) into a cleared <paramref name="writer"/>.</summary>
    public static void WriteCommand(LittleEndianWriter writer, CmdType type, uint num, uint code, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxCommandBody)
            throw new ArgumentException($"body of {body.Length} bytes is longer than a frame can carry ({MaxCommandBody})");
        writer.Clear();
        writer.WriteByte((byte)type);
        writer.WriteUInt16((ushort)(body.Length + NUM_LEN + CMD_LEN));
        writer.WriteUInt32(num);
        writer.WriteUInt32(code);
        writer.WriteBytes(body);
    }

    /// <summary>Writes a version 0 command frame (no serial number); only older servers send these.</summary>
    public static void WriteCommandV0(LittleEndianWriter writer, CmdType type, uint code, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxCommandBody + NUM_LEN)
            throw new ArgumentException($"body of {body.Length} bytes is longer than a frame can carry");
        writer.Clear();
        writer.WriteByte((byte)type);
        writer.WriteUInt16((ushort)(body.Length + CMD_LEN));
        writer.WriteUInt32(code);
        writer.WriteBytes(body);
    }

    /// <summary>Writes a control frame (the low 8 bits of <paramref name="cmdType"/>) into a cleared writer.</summary>
    public static void WriteControl(LittleEndianWriter writer, int cmdType, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxControlBody)
            throw new ArgumentException($"body of {body.Length} bytes is longer than a frame can carry ({MaxControlBody})");
        writer.Clear();
        writer.WriteByte((byte)cmdType);
        writer.WriteUInt16((ushort)body.Length);
        writer.WriteBytes(body);
    }
}
