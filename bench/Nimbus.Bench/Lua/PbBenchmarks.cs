using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Nimbus.Lua;
using Nimbus.Lua.Modules.Protobuf;

namespace Nimbus.Bench.Lua;

/// <summary>
/// pb.encode and pb.decode from a script loop of 1000 calls, on a game-sized message:
/// google.protobuf.Type with 8 fields (nested messages, enums, strings, numbers, a repeated string).
/// </summary>
[MemoryDiagnoser]
public class PbBenchmarks
{
    private const int N = 1000;
    private LuaState state = null!;
    private LuaFunction encode = null!, decode = null!;

    /// <summary>auto: proto3 messages decode with their default values copied in (the library's default).</summary>
    [Params("auto_default_values", "no_default_values")]
    public string Defaults { get; set; } = "auto_default_values";

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        PbModule.Open(state);
        var set = new FileDescriptorSet();
        foreach (var f in new[] { Any.Descriptor.File, SourceContext.Descriptor.File, Google.Protobuf.WellKnownTypes.Type.Descriptor.File })
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        state.Set("SET", set.ToByteArray());
        state.Set("DEFAULTS", Defaults);
        state.DoString("""
            assert(pb.load(SET))
            pb.option(DEFAULTS)
            local fields = {}
            for i = 1, 8 do
              fields[i] = { kind = 'TYPE_INT64', cardinality = 'CARDINALITY_OPTIONAL', number = i, name = 'field_' .. i,
                            json_name = 'field' .. i, packed = i % 2 == 0, default_value = tostring(i * 100) }
            end
            MSG = { name = 'game.Hero', fields = fields, oneofs = { 'weapon' }, syntax = 'SYNTAX_PROTO3',
                    source_context = { file_name = 'hero.proto' } }
            DATA = pb.encode('google.protobuf.Type', MSG)
            function loopEncode(n) local e, m, s = pb.encode, MSG for i = 1, n do s = e('google.protobuf.Type', m) end return #s end
            function loopDecode(n) local d, b, m = pb.decode, DATA for i = 1, n do m = d('google.protobuf.Type', b) end return #m.fields end
            """);
        encode = state.GetFunction("loopEncode")!;
        decode = state.GetFunction("loopDecode")!;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public double Encode() => encode.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double Decode() => decode.Invoke<int, double>(N);
}
