using Bases;
using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>Hands data-table entries to "Main.addExcel": looked up once before the first entry, released after the last.</summary>
internal sealed class ScriptEntryReceiver(LuaFunction addExcel) : IScriptEntryReceiver
{
    public static IScriptEntryReceiver? Open()
    {
        var f = ScriptHost.GetMainState()?.GetFunction("Main.addExcel");
        return f is null ? null : new ScriptEntryReceiver(f);
    }

    public void Receive(byte[] entry) => addExcel.Call(entry);

    public void Dispose() => addExcel.Dispose();
}
