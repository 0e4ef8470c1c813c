namespace Nimbus.Framework.Script;

/// <summary>Settings of the script bridge that the host reads.</summary>
public static class LuaConst
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal bool openLuaSocket = false;
        internal bool openLuaDebugger = false;
    }

    private static State S => Client.Current.luaConst;

    /// <summary>When true the host also opens the socket libraries (the system's LuaSocket).</summary>
    public static bool openLuaSocket { get => S.openLuaSocket; set => S.openLuaSocket = value; }

    /// <summary>Development flag for an attached script debugger; off in shipped builds.</summary>
    public static bool openLuaDebugger { get => S.openLuaDebugger; set => S.openLuaDebugger = value; }
}
