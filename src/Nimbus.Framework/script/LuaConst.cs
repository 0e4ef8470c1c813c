namespace Nimbus.Framework.Script;

/// <summary>Settings of the script bridge that the host reads.</summary>
public static class LuaConst
{
    /// <summary>When true the host also opens the socket libraries (the system's LuaSocket).</summary>
    public static bool openLuaSocket = false;

    /// <summary>Development flag for an attached script debugger; off in shipped builds.</summary>
    public static bool openLuaDebugger = false;
}
