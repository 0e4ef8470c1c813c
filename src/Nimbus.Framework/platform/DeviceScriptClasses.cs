using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Platform.DeviceScriptClasses))]

namespace Nimbus.Framework.Platform;

/// <summary>The device gateways, as the scripts see them.</summary>
public static class DeviceScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class(typeof(AndroidUtil)).Members("Init", "CallAndroid", "CallAndroidBack", "CallAndroidStatic", "CallAndroidStaticBack");
        r.Class(typeof(iOSUtil)).Members("Init", "CalliOS", "CalliOSBack");
        r.Class(typeof(ClipBoard)).Members("GetText", "SetText");
        r.Class(typeof(Util)).Members("DeviceVibrate");
    }
}
