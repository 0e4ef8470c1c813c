using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Update.UpdateScriptClasses))]

namespace Nimbus.Framework.Update;

/// <summary>
/// What the scripts see of resource updating: download-while-playing with its queries, and the
/// compression helper inside the script table "Bases".
/// </summary>
public static class UpdateScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(Bases.ZipHelper), "Bases.ZipHelper").Members("CompressStringToBytes", "UnZipData", "UnZipBytes", "bytes2str");
        r.Class<ThreadGameLoadManager>().Members("Pause", "GetPause", "Stop", "DownloadPackFromTxt", "instance", "isLog");
        r.Class(typeof(Util)).Members("CheckDownloadWhenPlaying", "CalNeedDownloadAssetInfo", "IsJustCheckFileExist");
    }
}
