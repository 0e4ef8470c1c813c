using BenchmarkDotNet.Attributes;
using Nimbus.Lua;
using Nimbus.Lua.Binding;

namespace Nimbus.Bench.Lua;

/// <summary>What binding every registered class adds to making a script state (the host's initialisation step).</summary>
[MemoryDiagnoser]
public class StateStartupBenchmarks
{
    [GlobalSetup]
    public void Setup() => _ = ScriptClassRegistry.Default;

    [Benchmark(Baseline = true)]
    public void BareState()
    {
        using var s = new LuaState();
    }

    [Benchmark]
    public void StateWithEveryClass()
    {
        using var s = new LuaState();
        ScriptClassRegistry.Default.Bind(s);
    }
}
