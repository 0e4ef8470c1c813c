using System.Diagnostics;
using System.Globalization;
using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework;

/// <summary>
/// Frame-rate and memory readout in the top half of the screen: frames per second over the last
/// half second, process memory, managed heap and the measured network latency.
/// </summary>
public sealed class FpsCounter : MonoBehaviour
{
    private const double MB = 1024.0 * 1024.0;

    public float fpsMeasuringDelta = 0.5f;
    public float timePassed;
    public int m_FrameCount;
    public string m_FPS = "";
    public GUIStyle? bb;

    private readonly Process _process = Process.GetCurrentProcess();
    private string _memory = "";

    public override void Start()
    {
        timePassed = 0f;
        SampleMemory();
    }

    public override void Update()
    {
        m_FrameCount += 1;
        timePassed += Time.unscaledDeltaTime;
        if (timePassed > fpsMeasuringDelta)
        {
            m_FPS = (m_FrameCount / timePassed).ToString("#0.00", CultureInfo.InvariantCulture);
            m_FrameCount = 0;
            timePassed = 0f;
            SampleMemory();
        }
    }

    public override void OnGUI()
    {
        bb ??= new GUIStyle
        {
            normal = { background = Color.clear, textColor = new Color(1f, 0.5f, 0f, 1f) },
            fontSize = 30,
        };
        GUI.Label(new Rect(Screen.width / 2 + 200, 0, 200, 200), Text(), bb);
    }

    /// <summary>The readout: "FPS: …\nMEM: …/…\nMono: …/…\n网络:…ms", plus the line when one is set.</summary>
    public string Text()
    {
        string lat = AppConst.lantency.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(AppConst.netLine)
            ? string.Format("FPS: {0}\n{1}\n网络:{2}ms", m_FPS, _memory, lat)
            : string.Format("FPS: {0}\n{1}\n网络:{2}ms\n线路:{3}", m_FPS, _memory, lat, AppConst.netLine);
    }

    // MEM: process working set / committed private memory; Mono: managed heap in use / committed by the runtime
    private void SampleMemory()
    {
        _process.Refresh();
        long managed = GC.GetTotalMemory(false);
        // the committed size is the one measured at the last collection; before one it lags behind
        long committed = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, managed);
        _memory = string.Format(CultureInfo.InvariantCulture, "MEM: {0}/{1}\nMono: {2}/{3}",
            WholeMB(_process.WorkingSet64), WholeMB(_process.PrivateMemorySize64), WholeMB(managed), WholeMB(committed));
    }

    private static string WholeMB(long bytes) => Math.Floor(bytes / MB).ToString("0.0", CultureInfo.InvariantCulture);

    public override void OnDestroy() => _process.Dispose();
}
