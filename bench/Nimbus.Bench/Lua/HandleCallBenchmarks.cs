using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Framework.Script;
using Nimbus.Lua;
using Nimbus.Lua.Native;

namespace Nimbus.Bench.Lua;

/// <summary>
/// C# calling a script function add(a, b). The baseline is the bare round trip through the C API:
/// registry reference, two numbers, lua_pcall, one number back. The named call goes through the
/// script host's state as framework code does ("Calc.add").
/// </summary>
[MemoryDiagnoser]
public class HandleCallBenchmarks
{
    private HeadlessHost host = null!;
    private LuaState state = null!;
    private LuaFunction add = null!;
    private int addRef;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        new GameObject("Main").AddComponent<ScriptHost>();
        state = ScriptHost.GetMainState()!;
        state.DoString("function add(a, b) return a + b end Calc = { add = add }");
        add = state.GetFunction("add")!;
        IntPtr L = state.Handle;
        LuaApi.GetField(L, LuaApi.GLOBALSINDEX, "add");
        addRef = LuaApi.luaL_ref(L, LuaApi.REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public double BarePcall()
    {
        IntPtr L = state.Handle;
        LuaApi.lua_rawgeti(L, LuaApi.REGISTRYINDEX, addRef);
        LuaApi.lua_pushnumber(L, 1);
        LuaApi.lua_pushnumber(L, 2);
        LuaApi.lua_pcall(L, 2, 1, 0);
        double r = LuaApi.lua_tonumber(L, -1);
        LuaApi.lua_settop(L, 0);
        return r;
    }

    [Benchmark]
    public double HandleInvoke() => add.Invoke<double, double, double>(1, 2);

    [Benchmark]
    public double LuaHelperNamedCall() => LuaHelper.InvokeLuaMethod<double, double, double>("Calc.add", 1, 2);
}
