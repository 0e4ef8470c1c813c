using Nimbus.Lua.Native;

namespace Nimbus.Lua.Modules;

/// <summary>
/// The system's native Lua 5.1 modules (lua-cjson, LPeg). They are found through package.cpath,
/// which is pointed at the directories the system packages install into.
/// </summary>
public static class SystemModules
{
    private static readonly string[] CPathDirectories =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1",
        "/usr/lib/aarch64-linux-gnu/lua/5.1",
        "/usr/lib/lua/5.1",
        "/usr/local/lib/lua/5.1",
        "/opt/homebrew/lib/lua/5.1",
    ];

    /// <summary>Adds the system's Lua 5.1 C module directories in front of package.cpath.</summary>
    public static void SetSystemCPath(LuaState state)
    {
        var dirs = CPathDirectories.Where(Directory.Exists).Select(d => d + "/?.so");
        string extra = string.Join(";", dirs);
        if (extra.Length == 0) return;
        string current = state.Get<string>("package.cpath") ?? "";
        state.Set("package.cpath", extra + ";" + current);
    }

    /// <summary>Loads LPeg as "lpeg".</summary>
    public static void OpenLpeg(LuaState state) => Require(state, "lpeg", "lua-lpeg");

    /// <summary>Loads lua-cjson under "cjson" and "cjson.safe".</summary>
    public static void OpenCJson(LuaState state)
    {
        Require(state, "cjson", "lua-cjson");
        Require(state, "cjson.safe", "lua-cjson");
    }

    /// <summary>Loads the system's LuaSocket ("socket"), for builds that turn socket libraries on.</summary>
    public static void OpenSocket(LuaState state) => Require(state, "socket", "lua-socket");

    private static void Require(LuaState state, string module, string package)
    {
        try
        {
            state.DoString("require('" + module + "')", "open " + module);
        }
        catch (LuaException e)
        {
            throw new LuaException("the Lua module '" + module + "' could not be loaded (install it with 'apt-get install " + package + "'): " + e.Message);
        }
    }
}
