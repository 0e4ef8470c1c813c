using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Nimbus.Lua;
using Nimbus.Lua.Binding;
using Nimbus.Lua.Native;

namespace Nimbus.Bench.Lua;

/// <summary>
/// Scripts calling C#: each benchmark is a script loop of 1000 calls. The baseline is a bare
/// lua_CFunction adding two numbers, with no error wrapper.
/// </summary>
[MemoryDiagnoser]
public unsafe class ScriptCallBenchmarks
{
    private const int N = 1000;
    private LuaState state = null!;
    private LuaFunction raw = null!, wrapped = null!, method = null!, read = null!, write = null!, profiled = null!;

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        var r = new ScriptClassRegistry();
        r.Class<BenchTarget>().Constructors().Members("Add", "Radius");
        r.Bind(state);
        IntPtr L = state.Handle;
        LuaApi.lua_pushcclosure(L, &RawAdd, 0);
        LuaApi.RawSetField(L, LuaApi.GLOBALSINDEX, "rawAdd");
        state.Register("wrappedAdd", (s, l) =>
        {
            LuaApi.lua_pushnumber(l, LuaApi.lua_tonumber(l, 1) + LuaApi.lua_tonumber(l, 2));
            return 1;
        });
        state.DoString("""
            obj = BenchTarget()
            function loopRaw(n) local s = 0 for i = 1, n do s = rawAdd(i, 1) end return s end
            function loopWrapped(n) local s = 0 for i = 1, n do s = wrappedAdd(i, 1) end return s end
            function loopMethod(n) local o, s = obj, 0 for i = 1, n do s = o:Add(i, 1) end return s end
            function loopRead(n) local o, s = obj, 0 for i = 1, n do s = o.Radius end return s end
            function loopWrite(n) local o = obj for i = 1, n do o.Radius = i end end
            function loopProfiled(n)
              Profiler.Start()
              local o, s = obj, 0 for i = 1, n do s = o:Add(i, 1) end
              Profiler.Stop()
              return s
            end
            """);
        raw = state.GetFunction("loopRaw")!;
        wrapped = state.GetFunction("loopWrapped")!;
        method = state.GetFunction("loopMethod")!;
        read = state.GetFunction("loopRead")!;
        write = state.GetFunction("loopWrite")!;
        profiled = state.GetFunction("loopProfiled")!;
    }

    [GlobalCleanup]
    public void Cleanup() => state.Dispose();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        return 1;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double BareCFunction() => raw.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double CFunctionWithErrorWrapper() => wrapped.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double RegisteredInstanceMethod() => method.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double PropertyRead() => read.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void PropertyWrite() => write.Call(N);

    /// <summary>The method call of <see cref="RegisteredInstanceMethod"/> while the bridge's profiler counts it.</summary>
    [Benchmark(OperationsPerInvoke = N)]
    public double RegisteredInstanceMethodProfiled() => profiled.Invoke<int, double>(N);
}
