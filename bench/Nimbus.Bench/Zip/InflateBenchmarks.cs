using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Bases;
using Nimbus.Bench.Json;

namespace Nimbus.Bench.Zip;

/// <summary>ZipHelper.UnZipBytes (inflate plus the end-of-stream check) against a plain zlib stream copy.</summary>
[MemoryDiagnoser]
public class InflateBenchmarks
{
    private byte[] packed = [];

    [Params(JsonDocuments.Directory60K, JsonDocuments.Records1M)]
    public string Document { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(Encoding.UTF8.GetBytes(JsonDocuments.Get(Document)));
        packed = output.ToArray();
    }

    [Benchmark(Baseline = true)]
    public int ZLibStream_CopyTo()
    {
        using var zlib = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        zlib.CopyTo(output);
        return output.ToArray().Length;
    }

    [Benchmark]
    public int ZipHelper_UnZipBytes() => ZipHelper.UnZipBytes(packed)!.Length;
}
