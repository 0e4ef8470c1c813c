using System.Globalization;
using Nimbus.Engine;

namespace Nimbus.Framework.Platform;

/// <summary>
/// Diagnostic overlay for power measurements on Android: the battery's capacity and voltage, the current
/// sampled once a second, the power and how long a full battery lasts at that current.
/// </summary>
public sealed class BatteryPower : MonoBehaviour
{
    /// <summary>The last current read, mA.</summary>
    public float e;

    /// <summary>When it was read, seconds.</summary>
    public float t;

    public override void Update()
    {
        if (Time.time - t <= 1)
            return;
        t = Time.time;
        e = Power.electricity;
    }

    public override void OnGUI()
    {
        int capacity = Power.capacity;
        float voltage = Power.voltage;
        GUI.Label(new Rect(20, 20, 900, 60), string.Format(CultureInfo.InvariantCulture,
            "<size=40>电池总容量{0}毫安,电压{1}伏</size>", capacity, voltage));
        GUI.Label(new Rect(20, 90, 900, 60), string.Format(CultureInfo.InvariantCulture,
            "<size=40>实时电流{0}毫安,实时功率{1},满电量能玩{2}小时</size>", e, (int)(e * voltage), (capacity / e).ToString("0.00", CultureInfo.InvariantCulture)));
    }
}
