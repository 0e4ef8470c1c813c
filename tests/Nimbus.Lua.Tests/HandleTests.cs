using System.Runtime.CompilerServices;

namespace Nimbus.Lua.Tests;

public class HandleTests
{
    [Fact]
    public void CallPassesArgumentsAndConvertsTheResult()
    {
        using var s = new LuaState();
        s.DoString("function add(a, b) return a + b end function join(a, b, c) return a .. b .. tostring(c) end");
        using var add = s.GetFunction("add")!;
        using var join = s.GetFunction("join")!;
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        Assert.Equal(5, add.Invoke<int, int, int>(2, 3));
        Assert.Equal("ab" + "true", join.Invoke<string, string, bool, string>("a", "b", true));
    }

    [Fact]
    public void NumberCallsDoNotAllocate()
    {
        using var s = new LuaState();
        s.DoString("function add(a, b) return a + b end");
        using var add = s.GetFunction("add")!;
        var obj = new object();
        s.DoString("function same(o) return o end function pick(c, a) if c then return a end end");
        using var pick = s.GetFunction("pick")!;
        using var same = s.GetFunction("same")!;
        for (int i = 0; i < 100; i++) { add.Invoke<double, double, double>(i, 1); same.Call(obj); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            add.Invoke<double, double, double>(i, 1);
            pick.Invoke<bool, int, int>(true, 3);
            same.Call(obj);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ReleasedHandleIsAClearErrorAndReleasesOnce()
    {
        using var s = new LuaState();
        s.DoString("function f() return 1 end");
        var f = s.GetFunction("f")!;
        f.Dispose();
        f.Dispose();
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains("released", e.Message);
        Assert.False(f.IsAlive);
        // the cached name still resolves to a live handle
        using var again = s.GetFunction("f")!;
        Assert.Equal(1, again.Invoke<int>());
    }

    [Fact]
    public void NamedLookupSeesAReplacedFunction()
    {
        using var s = new LuaState();
        s.DoString("T = { f = function() return 1 end }");
        using (var f = s.GetFunction("T.f")!) Assert.Equal(1, f.Invoke<int>());
        s.DoString("T.f = function() return 2 end");
        using (var f = s.GetFunction("T.f")!) Assert.Equal(2, f.Invoke<int>());
        Assert.Null(s.GetFunction("T.missing", logMissing: false));
        Assert.Null(s.GetFunction("Nope.f", logMissing: false));
    }

    [Fact]
    public void HandleDroppedWithoutDisposeIsReleasedThroughTheQueue()
    {
        using var s = new LuaState();
        s.DoString("function f() end");
        int before = HandlesOnF(s);
        DropHandles(s, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(s.PendingReleaseCount >= 50, "pending " + s.PendingReleaseCount);
        s.DrainReleases();
        Assert.Equal(0, s.PendingReleaseCount);
        Assert.Equal(before, HandlesOnF(s));
    }

    [Fact]
    public void DisposeOnAnotherThreadIsQueuedForTheOwnerThread()
    {
        using var s = new LuaState();
        s.DoString("function f() end");
        using (var t = s.NewTable())
        {
            var th = new Thread(t.Dispose);
            th.Start();
            Assert.True(th.Join(TimeSpan.FromSeconds(10)));
            Assert.Equal(1, s.PendingReleaseCount);
            Assert.False(t.IsAlive);
        }
        s.DrainReleases();
        Assert.Equal(0, s.PendingReleaseCount);
    }

    [Fact]
    public void HandlesOfAClosedStateFailClearly()
    {
        var s = new LuaState();
        var t = s.NewTable();
        s.Dispose();
        var e = Assert.Throws<LuaException>(() => t.Set("a", 1));
        Assert.Contains("closed", e.Message);
        t.Dispose();
    }

    [Fact]
    public void HandlesOfAnotherStateAreRefused()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        using var t = a.NewTable();
        b.DoString("function take(x) return x end");
        using var take = b.GetFunction("take")!;
        Assert.Throws<ScriptArgumentException>(() => take.Call(t));
        Assert.Equal(1.0, b.DoString("return 1")[0]);
    }

    [Fact]
    public void TablesReadAndWrite()
    {
        using var s = new LuaState();
        using var t = s.NewTable();
        t.Set("name", "x");
        t.Set(1, 10.5);
        t.Set("bytes", new byte[] { 0, 1, 0 });
        s.Set("T", t);
        Assert.Equal("x", s.DoString("return T.name")[0]);
        Assert.Equal(1, t.Length);
        Assert.Equal(new byte[] { 0, 1, 0 }, t.Get<byte[]>("bytes"));
        Assert.Equal(3.0, s.DoString("return #T.bytes")[0]);
        Assert.Equal(10.5, t.Get<double>(1));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropHandles(LuaState s, int n)
    {
        for (int i = 0; i < n; i++) _ = s.DoString("return f")[0];
    }

    private static int HandlesOnF(LuaState s) =>
        (int)(double)s.DoString("local n = 0 for _, v in pairs(debug.getregistry()) do if v == f then n = n + 1 end end return n")[0]!;
}
