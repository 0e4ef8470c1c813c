using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Lua.Helpers.HelperScriptClasses))]

namespace Nimbus.Lua.Helpers;

/// <summary>
/// The bridge's own helpers: event objects for C# events, reflection access, injection. Out parameters are the
/// binding's (they come back after the result); the profiler is a script table of the bridge (<c>Profiler</c>).
/// </summary>
public static class HelperScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        EventObject.Register(r);
        Reflection.Register(r);
        Injection.Register(r);
    }
}
