using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>
    /// Logs the display settings and, when the configuration asks for it, puts a frame-rate counter
    /// on the script host's object (once).
    /// </summary>
    public static void checkShowFps(GameObject scriptHost)
    {
        MyLog.Log(string.Format("vsync={0}, targetFrameRate={1},qulitylevel = {2}",
            QualitySettings.vSyncCount, Application.targetFrameRate, QualitySettings.GetQualityLevel()));
        if (AppConst.isShowFps && scriptHost is not null && scriptHost.GetComponent<FpsCounter>() is null)
            scriptHost.AddComponent<FpsCounter>();
    }
}
