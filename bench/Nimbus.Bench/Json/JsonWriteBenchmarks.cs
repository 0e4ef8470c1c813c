using System.Buffers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Nimbus.Framework.Json;

namespace Nimbus.Bench.Json;

/// <summary>The compact writer against the platform's UTF-8 JSON writer, each writing its own parsed tree.</summary>
[MemoryDiagnoser]
public class JsonWriteBenchmarks
{
    private JsonDocument document = null!;
    private IJsonNode tree = null!;
    private readonly ArrayBufferWriter<byte> buffer = new(2 * 1024 * 1024);
    private readonly StringBuilder sb = new(2 * 1024 * 1024);

    [Params(JsonDocuments.Directory60K, JsonDocuments.Records1M)]
    public string Document { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        string text = JsonDocuments.Get(Document);
        document = JsonDocument.Parse(text);
        tree = MyJson.Parse(text)!;
    }

    [GlobalCleanup]
    public void Cleanup() => document.Dispose();

    [Benchmark(Baseline = true)]
    public int SystemTextJson_Utf8JsonWriter()
    {
        buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(buffer))
            document.WriteTo(writer);
        return buffer.WrittenCount;
    }

    [Benchmark]
    public int MyJson_ConvertToString()
    {
        sb.Clear();
        tree.ConvertToString(sb);
        return sb.Length;
    }
}
