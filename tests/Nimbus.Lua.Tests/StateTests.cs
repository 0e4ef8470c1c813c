using Nimbus.Lua;
using Nimbus.Lua.Modules;

namespace Nimbus.Lua.Tests;

public class StateTests
{
    [Fact]
    public void RunsScriptsAndReturnsResults()
    {
        using var s = new LuaState();
        var r = s.DoString("return 1 + 2, 'x\\0y', true, nil, {}");
        Assert.Equal(5, r.Length);
        Assert.Equal(3.0, r[0]);
        Assert.Equal("x\0y", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        Assert.IsType<LuaTable>(r[4]);
    }

    [Fact]
    public void ScriptErrorCarriesMessageAndTraceback()
    {
        using var s = new LuaState();
        s.DoString("function fails() local x = nil; return x.y end");
        using var f = s.GetFunction("fails")!;
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains("attempt to index", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        Assert.Contains("chunk:1", e.LuaTraceback);
        // the state is still usable
        Assert.Equal(2.0, s.DoString("return 2")[0]);
    }

    [Fact]
    public void AHugeErrorMessageIsCutWithItsLengthNoted()
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString("error(string.rep('x', 4 * 1024 * 1024), 0)"));
        Assert.True(e.Message.Length < 2 * Nimbus.Engine.Application.inputLimits.LogLine, $"{e.Message.Length} characters");
        Assert.EndsWith("(4194304 bytes in all)", e.Message);
    }

    [Fact]
    public void SyntaxErrorIsAnException()
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString("return +", "broken"));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void CSharpExceptionBecomesScriptErrorCatchableByPcall()
    {
        using var s = new LuaState();
        s.Register("boom", (st, L) => throw new InvalidOperationException("kaput"));
        var r = s.DoString("local ok, e = pcall(boom); return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("kaput", (string)r[1]!);
        var e = Assert.Throws<LuaException>(() => s.DoString("boom()"));
        Assert.Contains("kaput", e.Message);
    }

    [Fact]
    public void InfiniteRecursionIsAScriptError()
    {
        using var s = new LuaState();
        var e = Assert.Throws<LuaException>(() => s.DoString("local function f() return 1 + f() end return f()"));
        Assert.Contains("stack overflow", e.Message);
    }

    [Fact]
    public void InfiniteRecursionThroughCSharpIsAScriptError()
    {
        using var s = new LuaState();
        s.Register("again", (st, L) =>
        {
            using var f = st.GetFunction("recurse")!;
            f.Call();
            return 0;
        });
        s.DoString("function recurse() again() end");
        var e = Assert.Throws<LuaException>(() => s.DoString("recurse()"));
        Assert.Contains("stack overflow", e.Message);
        Assert.Equal(1.0, s.DoString("return 1")[0]);
    }

    [Fact]
    public void CJsonAndLpegLoadFromTheSystem()
    {
        using var s = new LuaState();
        SystemModules.SetSystemCPath(s);
        SystemModules.OpenCJson(s);
        SystemModules.OpenLpeg(s);
        var r = s.DoString("""
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local lpeg = require 'lpeg'
            local t = cjson.decode('{"a":[1,2,3]}')
            local bad = safe.decode('{oops')
            local digits = lpeg.C(lpeg.R('09')^1)
            return cjson.encode({ok = true}), #t.a, bad == nil, digits:match('123abc')
            """);
        Assert.Equal("{\"ok\":true}", r[0]);
        Assert.Equal(3.0, r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal("123", r[3]);
    }

    [Fact]
    public void CallsFromOtherThreadsAreRefused()
    {
        using var s = new LuaState();
        Exception? e = null;
        var t = new Thread(() => e = Record.Exception(() => s.DoString("return 1")));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(e);
    }
}
