namespace Nimbus.Lua;

/// <summary>A script error seen from C#: the Lua message with the script traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message) : base(message) { }

    /// <summary>The script-side traceback, when the error came from running script code.</summary>
    public string? LuaTraceback { get; init; }

    public override string? StackTrace =>
        LuaTraceback is null ? base.StackTrace : LuaTraceback + Environment.NewLine + base.StackTrace;
}
