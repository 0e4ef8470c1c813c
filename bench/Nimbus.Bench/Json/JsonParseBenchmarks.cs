using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Nimbus.Framework.Json;

namespace Nimbus.Bench.Json;

/// <summary>The lenient reader against the platform's JSON document reader on the same text.</summary>
[MemoryDiagnoser]
public class JsonParseBenchmarks
{
    private string text = "";

    [Params(JsonDocuments.Directory60K, JsonDocuments.Records1M)]
    public string Document { get; set; } = "";

    [GlobalSetup]
    public void Setup() => text = JsonDocuments.Get(Document);

    [Benchmark(Baseline = true)]
    public int SystemTextJson_JsonDocument()
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        return doc.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
    }

    [Benchmark]
    public int MyJson_Parse() => (int)MyJson.Parse(text)!.type;
}
