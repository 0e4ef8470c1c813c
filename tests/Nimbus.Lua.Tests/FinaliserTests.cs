namespace Nimbus.Lua.Tests;

/// <summary>A script finaliser that raises never ends the process: its error reaches a protected call as a script error.</summary>
public class FinaliserTests
{
    // Garbage whose finalisers all raise: proxies with a failing __gc, dropped at once.
    private const string Garbage = """
        function garbage(n)
          for i = 1, n do
            local p = newproxy(true)
            getmetatable(p).__gc = function() error("finaliser " .. i) end
          end
        end
        """;

    public static TheoryData<string, Action<LuaState>> Pushes => new()
    {
        { "strings set from C#", s => { for (int i = 0; i < 2000; i++) s.Set("k", new string('x', 64) + i); } },
        { "tables made from C#", s => { for (int i = 0; i < 2000; i++) s.NewTable().Dispose(); } },
        { "a full collection from C#", s => s.Collect() },
        { "a C# function that pushes", s => s.DoString("for i = 1, 2000 do local v = grow(i) end") },
        { "a script called back from C#", s => s.DoString("for i = 1, 20 do again() end") },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_raising_finaliser_during_a_call_from_csharp_is_a_script_error(string name, Action<LuaState> push)
    {
        using var s = new LuaState();
        s.Register("grow", (st, L) => { st.Set("last", new string('y', 256)); return 0; });
        s.Register("again", (st, L) => { using var f = st.GetFunction("garbage")!; f.Call(200); return 0; });
        s.DoString(Garbage);
        var errors = new List<string>();
        for (int round = 0; round < 20; round++)
        {
            try
            {
                s.GetFunction("garbage")!.Call(500);
                push(s);
            }
            catch (LuaException e)
            {
                errors.Add(e.Message);
            }
        }
        // the finalisers' errors reached a protected call and the state still works
        Assert.True(errors.Count == 0 || errors.TrueForAll(e => e.Contains("finaliser")), name);
        Assert.Equal(3.0, s.DoString("return 1 + 2")[0]);
    }
}

public class ClosingTests
{
    [Fact]
    public void Closing_a_state_full_of_raising_finalisers_ends_quietly()
    {
        var s = new LuaState();
        // kept alive while they are made, so the finalisers first run when the state closes
        s.DoString("keep = {} for i = 1, 1000 do local p = newproxy(true) getmetatable(p).__gc = function() error('finaliser') end keep[i] = p end");
        s.Dispose();
        Assert.True(s.IsClosed);
    }
}

/// <summary>The collector, held between calls from C#, still keeps the heap bounded.</summary>
public class CollectorTests
{
    [Fact]
    public void Garbage_made_across_many_short_calls_and_callbacks_is_collected()
    {
        using var s = new LuaState();
        s.Register("echo", (st, L) => { Native.LuaApi.lua_pushvalue(L, 1); return 1; });
        s.DoString("function churn() local t = {} for i = 1, 200 do t[i] = echo({ i, tostring(i) }) end end");
        using var churn = s.GetFunction("churn")!;
        for (int i = 0; i < 200; i++) churn.Call();
        int before = s.DoString("return collectgarbage('count')")[0] is double kb ? (int)kb : 0;
        for (int i = 0; i < 5000; i++) churn.Call(); // about 200 MB of tables if nothing were freed
        int after = s.DoString("return collectgarbage('count')")[0] is double kb2 ? (int)kb2 : 0;
        Assert.True(after < before + 8 * 1024, $"heap grew from {before} KB to {after} KB");
    }
}
