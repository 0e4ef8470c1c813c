namespace Nimbus.Framework.Platform;

/// <summary>
/// Battery read-out of an Android device through the host's battery service, for power measurements.
/// Prepared on first use; only meaningful on Android.
/// </summary>
public static class Power
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal IHostObject? manager;
        internal IHostObject? managerOf;
    }

    private static State S => Client.Current.power;

    private const int PropertyChargeCounter = 1;
    private const int PropertyCurrentNow = 2;
    private const int PropertyCapacityPercent = 4;

    /// <summary>The argument list that asks the battery service for the current now.</summary>
    public static readonly object?[] PARAM_BATTERY = [PropertyCurrentNow];

    private static IHostObject? manager { get => S.manager; set => S.manager = value; }
    private static IHostObject? managerOf { get => S.managerOf; set => S.managerOf = value; }

    /// <summary>The battery service, asked for once per activity.</summary>
    private static IHostObject Manager
    {
        get
        {
            IHostObject activity = AndroidUtil.CurrentActivity;
            if (manager == null || managerOf != activity)
            {
                manager = activity.Call<IHostObject>("getSystemService", "batterymanager");
                managerOf = activity;
            }
            return manager;
        }
    }

    /// <summary>The current drawn now, in mA.</summary>
    public static float electricity => ToMA(Manager.Call<int>("getIntProperty", PARAM_BATTERY));

    /// <summary>The battery voltage in volts, from the sticky battery broadcast.</summary>
    public static float voltage
    {
        get
        {
            IHostApplication host = AndroidUtil.Host;
            IHostObject filter = host.New("android.content.IntentFilter", "android.intent.action.BATTERY_CHANGED");
            IHostObject? intent = AndroidUtil.CurrentActivity.Call<IHostObject?>("registerReceiver", null, filter);
            int millivolts = intent?.Call<int>("getIntExtra", "voltage", 0) ?? 0;
            return millivolts / 1000f;
        }
    }

    /// <summary>The full capacity in mAh: the charge counter divided by the charge in percent.</summary>
    public static int capacity
    {
        get
        {
            float charge = ToMA(Manager.Call<int>("getIntProperty", PropertyChargeCounter));
            int percent = Manager.Call<int>("getIntProperty", PropertyCapacityPercent);
            return (int)(charge / (percent / 100f));
        }
    }

    /// <summary>Values below 10000 are milliamperes already; larger ones are microamperes.</summary>
    public static float ToMA(float maOrua) => maOrua < 10000 ? maOrua : maOrua / 1000;
}
