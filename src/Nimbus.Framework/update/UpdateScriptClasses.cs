using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Update.UpdateScriptClasses))]

namespace Nimbus.Framework.Update;

/// <summary>What the scripts see of resource updating: download-while-playing and its queries.</summary>
public static class UpdateScriptClasses
{
    public static void Register(ScriptClassRegistry registry)
    {
        registry.Class<ThreadGameLoadManager>().Members("Pause", "GetPause", "Stop", "DownloadPackFromTxt", "instance", "isLog");
    }
}
