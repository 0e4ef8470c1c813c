/*
 * Gives the profiler script its C# functions. Install puts each one as a callback into the bridge
 * table on top of the Lua stack, then runs profiler.lua last, so the script finds them all in
 * place. The switch, the clearing and the row list work on the state's BridgeCalls, shared by its
 * callbacks.
 */
using System.Diagnostics;
using Nimbus.Lua.Native;

namespace Nimbus.Lua.Helpers;

/// <summary>The C# side of the bridge's profiler (Scripts/profiler.lua): the clock, the bridge-call figures and the bound.</summary>
internal static class ProfilerBinding
{
    /// <summary>Adds the profiler's functions to the bridge table on top of the stack and runs the profiler script.</summary>
    public static void Install(LuaState s)
    {
        IntPtr L = s.L;
        // Ticks over frequency give seconds, the same unit and clock as the seconds in bridgeRows.
        Set(s, L, "clock", (st, l) => Number(l, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency));
        Set(s, L, "profileLimit", (st, l) => Number(l, Nimbus.Engine.Application.inputLimits.ScriptProfileFunctions));
        Set(s, L, "profileBridge", (st, l) =>
        {
            st.BridgeCalls.Running = LuaApi.lua_toboolean(l, 1) != 0;
            return 0;
        });
        Set(s, L, "clearBridge", (st, l) =>
        {
            st.BridgeCalls.Clear();
            return 0;
        });
        Set(s, L, "bridgeRows", (st, l) =>
        {
            LuaApi.lua_newtable(l);
            int i = 0;
            foreach (var (name, calls, seconds) in st.BridgeCalls.Rows)
            {
                LuaApi.lua_createtable(l, 0, 3);
                LuaApi.lua_pushstring(l, name);
                LuaApi.RawSetField(l, -2, "name");
                LuaApi.lua_pushnumber(l, calls);
                LuaApi.RawSetField(l, -2, "calls");
                LuaApi.lua_pushnumber(l, seconds);
                LuaApi.RawSetField(l, -2, "seconds");
                // The counter is raised first, so rows start at index 1 as Lua lists do; storing
                // pops the row and leaves the list on top.
                LuaApi.lua_rawseti(l, -2, ++i);
            }
            return 1;
        });
        s.RunEmbedded("profiler.lua");
    }

    /// <summary>
    /// Expects the table on top: the pushed callback moves it to -2, and storing pops the callback,
    /// so the next Set finds the table on top again.
    /// </summary>
    private static void Set(LuaState s, IntPtr L, string name, Func<LuaState, IntPtr, int> body)
    {
        s.PushCallback(new LuaFunctionCallback(name, body));
        LuaApi.RawSetField(L, -2, name);
    }

    private static int Number(IntPtr L, double v)
    {
        LuaApi.lua_pushnumber(L, v);
        return 1;
    }
}
