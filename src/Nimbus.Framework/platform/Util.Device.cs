using Nimbus.Framework.Platform;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>A short vibration of the device, asked of the host application; a desktop has nothing to vibrate.</summary>
    public static void DeviceVibrate()
    {
        if (AppInfoCS.isiOS()) iOSUtil.CalliOS("vibrate", "");
        else AndroidUtil.CallAndroid("vibrate");
    }
}
