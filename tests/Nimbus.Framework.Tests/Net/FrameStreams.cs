using System.IO.Compression;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;

namespace Nimbus.Framework.Tests.Net;

/// <summary>Builds byte streams of frames for decoder tests.</summary>
internal static class FrameStreams
{
    public static byte[] Command(string name, uint serial, byte[] body, bool compressed = false)
    {
        var writer = new LittleEndianWriter();
        FrameWriter.WriteCommand(writer, compressed ? CmdType.Cmd64 : CmdType.Cmd, serial, Crc.Crc32(name),
            compressed ? Deflate(body) : body);
        return writer.GetBuffer();
    }

    public static byte[] Control(CmdType type, byte[] body)
    {
        var writer = new LittleEndianWriter();
        FrameWriter.WriteControl(writer, (int)type, body);
        return writer.GetBuffer();
    }

    public static byte[] Deflate(byte[] body)
    {
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal))
            zlib.Write(body);
        return output.ToArray();
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static (FrameDecoder decoder, List<Message> got) Decoder(FrameSet set = FrameSet.Game, int version = 1, params string[] names)
    {
        var table = new CommandTable();
        foreach (var name in names)
            table.Add(name);
        var got = new List<Message>();
        return (new FrameDecoder(table, version, set, got.Add), got);
    }

    public static string Show(Message m)
        => $"{m.cmd}#{m.serialNum}:{Convert.ToHexString(m.bytes ?? [])}:{(m.strMsg == null ? "null" : "'" + m.strMsg + "'")}";
}
