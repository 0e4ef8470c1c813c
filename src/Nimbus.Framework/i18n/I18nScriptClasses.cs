using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.I18n.I18nScriptClasses))]

namespace Nimbus.Framework.I18n;

/// <summary>The built-in texts and the language choice of Util, as the scripts see them.</summary>
public static class I18nScriptClasses
{
    public static void Register(ScriptClassRegistry r) => r.Class(typeof(Util)).Members("GetMsg", "SetLanguage");
}
