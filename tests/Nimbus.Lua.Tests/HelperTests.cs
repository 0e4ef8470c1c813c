using Nimbus.Lua.Binding;

namespace Nimbus.Lua.Tests;

public class Alarm
{
    public event Action<int>? rang;
    public static event Action? anyRang;
    public int Rings;
    public void Ring(int times)
    {
        Rings += times;
        rang?.Invoke(times);
        anyRang?.Invoke();
    }
    public static string Kind() => "alarm";
    public string Describe(int n) => "int " + n;
    public string Describe(string s) => "text " + s;
    public bool TrySplit(int n, out int half)
    {
        half = n / 2;
        return n % 2 == 0;
    }
    public string Secret() => "not shown";
    public int HandlerCount => rang?.GetInvocationList().Length ?? 0;
}

public sealed class LoudAlarm : Alarm;

/// <summary>The bridge's own helpers: event objects, reflection access, injection and the profiler.</summary>
[Collection("Engine")]
public sealed class HelperTests : EngineLua
{
    public HelperTests()
    {
        var r = new ScriptClassRegistry();
        r.Class<Alarm>().Constructors().Members("rang", "anyRang", "Rings", "Ring", "Kind", "Describe", "TrySplit", "HandlerCount");
        r.Class<LoudAlarm>().Constructors();
        r.Bind(lua);
    }

    [Fact]
    public void ScriptFunctionsAreAddedToAndRemovedFromCSharpEvents()
    {
        var r = lua.DoString("""
            local a, heard, any = Alarm(), {}, 0
            local function f(n) heard[#heard + 1] = 'f' .. n end
            local function g(n) heard[#heard + 1] = 'g' .. n end
            a.rang = a.rang + f
            a.rang:Add(g)
            Alarm.anyRang = Alarm.anyRang + function() any = any + 1 end
            a:Ring(2)
            a.rang = a.rang - f
            a:Ring(3)
            a.rang:Remove(g)
            a:Ring(4)
            local assigned = pcall(function() a.rang = f end)
            return table.concat(heard, ' '), any, a.HandlerCount, assigned
            """);
        Assert.Equal(new object?[] { "f2 g2 g3", 3.0, 0.0, false }, r);
    }

    [Fact]
    public void ReflectionReachesOnlyWhatTheBridgeShows()
    {
        var r = lua.DoString("""
            local T = Reflection.FindType('Alarm')
            local ctor = Reflection.GetConstructor(T)
            local a = ctor:Call()
            local ring = Reflection.GetMethod(T, 'Ring')
            ring:Call(a, 5)
            local describe = Reflection.GetMethod(T, 'Describe', typeof(System.String))
            local split = Reflection.GetMethod(Alarm, 'TrySplit')
            local even, half = split:Call(a, 10)
            local rings = Reflection.GetField(T, 'Rings')
            rings:Set(a, 7)
            local count = Reflection.GetProperty(T, 'HandlerCount')
            local kind = Reflection.GetMethod(T, 'Kind')
            return rings:Get(a), describe:Call(a, 'x'), even, half, count:Get(a), kind:Call(nil),
                   Reflection.GetMethod(T, 'Secret'), Reflection.FindType('System.IO.FileStream'),
                   (pcall(function() count:Set(a, 3) end)), (pcall(Reflection.GetMethod, T, 'Describe'))
            """);
        Assert.Equal(new object?[] { 7.0, "text x", true, 5.0, 0.0, "alarm", null, null, false, false }, r);
    }

    [Fact]
    public void InjectionIsOffUnlessTheStateAllowsIt()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("Injection.Replace(Alarm, 'Ring', function() end)"));
        Assert.Contains("script_injection", e.Message);
    }

    [Fact]
    public void InjectionReplacesARegisteredMethodForScriptsAndRestoresIt()
    {
        lua.InjectionAllowed = true;
        var r = lua.DoString("""
            local a, loud = Alarm(), LoudAlarm()
            local original = Injection.Original(Alarm, 'Ring')
            Injection.Replace(Alarm, 'Ring', function(self, n) original(self, n * 10) end)
            Injection.Replace(Alarm, 'Kind', function() return 'patched' end)
            a:Ring(1)
            loud:Ring(2)
            local patched = Alarm.Kind()
            Injection.Restore(Alarm, 'Ring')
            Injection.Restore(Alarm, 'Kind')
            a:Ring(1)
            return a.Rings, loud.Rings, patched, Alarm.Kind(), (pcall(Injection.Replace, Alarm, 'Secret', print))
            """);
        Assert.Equal(new object?[] { 11.0, 20.0, "patched", "alarm", false }, r);
    }

    [Fact]
    public void TheProfilerCountsScriptFunctionsAndBridgeCalls()
    {
        var r = lua.DoString("""
            local function step(a) a:Ring(1) end
            local a = Alarm()
            Profiler.Start()
            for i = 1, 25 do step(a) end
            Profiler.Stop()
            for i = 1, 5 do step(a) end
            local calls = {}
            for _, row in ipairs(Profiler.Rows()) do calls[row.kind .. ' ' .. row.name:match('^[^ ]+')] = row.calls end
            local report = Profiler.Report()
            Profiler.Clear()
            return calls['script step'], calls['bridge Alarm.Ring'], report:find('Alarm.Ring', 1, true) ~= nil, #Profiler.Rows()
            """);
        Assert.Equal(new object?[] { 25.0, 25.0, true, 0.0 }, r);
    }

    [Fact]
    public void AFunctionThatCatchesAnErrorIsTimedToItsOwnReturn()
    {
        // the failing call never returns: its caller's return must still close the caller's own row
        var r = lua.DoString("""
            local function fail() error('refused') end
            local function outer()
              pcall(fail)
              local x = 0
              for i = 1, 2000 do x = x + i end
              return x
            end
            Profiler.Start()
            for i = 1, 10 do outer() end
            Profiler.Stop()
            -- by the line each is defined on (a function pcall calls has no name)
            local seconds, calls = {}, {}
            for _, row in ipairs(Profiler.Rows()) do
              local line = tonumber(row.name:match(':(%d+)%)$'))
              if line then seconds[line], calls[line] = row.seconds, row.calls end
            end
            return calls[2], calls[1], seconds[2] > 0, seconds[2] >= seconds[1]
            """);
        Assert.Equal(new object?[] { 10.0, 10.0, true, true }, r);
    }

    [Fact]
    public void TheProfilerKeepsFiguresForABoundedNumberOfFunctions()
    {
        Nimbus.Engine.Application.inputLimits = new Nimbus.Formats.Limits.InputLimits { ScriptProfileFunctions = 3 };
        var r = lua.DoString("""
            local fs = {}
            for i = 1, 20 do fs[i] = loadstring('return ' .. i) end
            Profiler.Start()
            for i = 1, 20 do fs[i]() end
            Profiler.Stop()
            local scripts, others = 0, 0
            for _, row in ipairs(Profiler.Rows()) do
              if row.kind == 'script' then scripts = scripts + 1 end
              if row.name == '(other functions)' and row.kind == 'script' then others = row.calls end
            end
            return scripts, others
            """);
        Assert.Equal(new object?[] { 4.0, 17.0 }, r);
    }

    [Fact]
    public void TheHostStopsAProfilerLeftRunning()
    {
        lua.DoString("Profiler.Start() Profiler = nil");
        Assert.NotNull(lua.DoString("return debug.gethook()")[0]);
        lua.DetachProfiler();
        Assert.Null(lua.DoString("return debug.gethook()")[0]);
    }

    [Fact]
    public void ACSharpDelegateListensToAScriptEvent()
    {
        lua.RunBootstrap();
        var heard = new List<double>();
        lua.Set("listener", new Action<double>(heard.Add));
        lua.DoString("""
            local ev = Event.new('score')
            ev:Add(listener)
            ev(3)
            ev:Remove(listener)
            ev(4)
            """);
        Assert.Equal([3.0], heard);
        Assert.Throws<LuaException>(() => lua.DoString("Event.new('x'):Add(42)"));
    }
}
