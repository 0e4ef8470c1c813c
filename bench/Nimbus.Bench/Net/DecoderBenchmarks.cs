using BenchmarkDotNet.Attributes;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Net;

namespace Nimbus.Bench.Net;

/// <summary>The frame decoder on a 4 MB stream of command frames with 16-1024-byte bodies, fed in
/// 4096-byte reads (the TCP client's read size), against copying the same reads into a second 4 MB
/// buffer (the memory bound: the decoder, too, writes every body to fresh memory). A second reference
/// allocates and fills one array per body, from offsets found in advance: the floor that the one
/// array per message sets for any decoder.</summary>
[MemoryDiagnoser]
public class DecoderBenchmarks
{
    private const int StreamBytes = 4 << 20;
    private const int ReadSize = 4096;

    private byte[] stream = [];
    private byte[] copy = [];
    private FrameDecoder decoder = null!;
    private int delivered;
    private (int At, int Length)[] bodies = [];

    /// <summary>Frames in the stream (a reported figure: messages per run).</summary>
    public int FrameCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        string[] names = ["login", "chat", "march", "battle_report", "mail", "alliance_help"];
        var table = new CommandTable();
        foreach (var n in names)
            table.Add(n);
        var writer = new LittleEndianWriter();
        using var all = new MemoryStream(StreamBytes + 2048);
        var found = new List<(int, int)>();
        while (all.Length < StreamBytes)
        {
            var body = new byte[random.Next(16, 1025)];
            random.NextBytes(body);
            FrameWriter.WriteCommand(writer, CmdType.Cmd, (uint)FrameCount, Crc.Crc32(names[random.Next(names.Length)]), body);
            found.Add(((int)all.Length + FrameWriter.HeaderLength + FrameWriter.NUM_LEN + FrameWriter.CMD_LEN, body.Length));
            all.Write(writer.GetBuffer());
            FrameCount++;
        }
        stream = all.ToArray();
        bodies = found.ToArray();
        copy = new byte[stream.Length];
        decoder = new FrameDecoder(table, 1, FrameSet.Game, _ => delivered++);
        Console.WriteLine($"// {FrameCount} frames, {stream.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public int CopyReads()
    {
        int copied = 0;
        for (int at = 0; at < stream.Length; at += ReadSize)
        {
            int n = Math.Min(ReadSize, stream.Length - at);
            stream.AsSpan(at, n).CopyTo(copy.AsSpan(at));
            copied += n;
        }
        return copied;
    }

    [Benchmark]
    public int AllocateBodies()
    {
        int filled = 0;
        foreach (var (at, length) in bodies)
        {
            var body = new byte[length];
            stream.AsSpan(at, length).CopyTo(body);
            filled += body.Length;
        }
        return filled;
    }

    [Benchmark]
    public int DecodeReads()
    {
        delivered = 0;
        for (int at = 0; at < stream.Length; at += ReadSize)
            decoder.ProcessReceiveBytes(stream.AsSpan(at, Math.Min(ReadSize, stream.Length - at)));
        return delivered;
    }
}
