using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Script.ScriptHostScriptClasses))]

namespace Nimbus.Framework.Script;

/// <summary>The script bridge's own framework classes as the scripts see them.</summary>
public static class ScriptHostScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class<CustomUpdateBehavior>().Members("SetLuaController");
        r.Class<LuaDebugTool>().Constructors().Members("getUserDataInfo");
        r.Class<LuaValueInfo>().Constructors().Members("name", "valueType", "valueStr", "isValue");
    }
}
