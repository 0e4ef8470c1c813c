using Nimbus.Formats.Codecs;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Framing;

namespace Nimbus.DevServer.Game;

/// <summary>The frames the server sends, each as its own array.</summary>
public static class ServerFrames
{
    [ThreadStatic] private static LittleEndianWriter? _writer;

    private static LittleEndianWriter Writer => _writer ??= new LittleEndianWriter();

    /// <summary>A command frame; a compressed one carries the zlib form of <paramref name="body"/>.</summary>
    public static byte[] Command(string cmd, uint serial, byte[] body, bool compressed = false)
    {
        var payload = compressed ? Zlib.Compress(body, 1) : body;
        FrameWriter.WriteCommand(Writer, compressed ? CmdType.Cmd64 : CmdType.Cmd, serial, Crc.Crc32(cmd), payload);
        return Writer.GetBuffer();
    }

    public static byte[] Control(CmdType type, byte[] body)
    {
        FrameWriter.WriteControl(Writer, (int)type, body);
        return Writer.GetBuffer();
    }
}
