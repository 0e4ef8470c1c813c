using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Update.UpdateScriptClasses))]

namespace Nimbus.Framework.Update;

/// <summary>The compression helper as the scripts see it, inside the script table "Bases".</summary>
public static class UpdateScriptClasses
{
    public static void Register(ScriptClassRegistry r) =>
        r.Class(typeof(Bases.ZipHelper), "Bases.ZipHelper").Members("CompressStringToBytes", "UnZipData", "UnZipBytes", "bytes2str");
}
