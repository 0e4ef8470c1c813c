namespace Nimbus.Lua.Binding;

/// <summary>
/// Names a static class whose <c>public static void Register(ScriptClassRegistry registry)</c>
/// declares script-visible classes. Put one next to each subsystem's classes:
/// <c>[assembly: ScriptClasses(typeof(NetScriptClasses))]</c>. The host finds them all at start.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptClassesAttribute(Type registrar) : Attribute
{
    public Type Registrar { get; } = registrar;
}
