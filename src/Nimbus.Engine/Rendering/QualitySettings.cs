namespace Nimbus.Engine.Rendering;

/// <summary>The graphics quality level and vertical sync setting of the device.</summary>
public static class QualitySettings
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal int _level = 2;
        internal int vSyncCount;
        internal int pixelLightCount = 4;
    }

    private static State S => EngineRun.Current.quality;

    private static int _level { get => S._level; set => S._level = value; }

    public static string[] names { get; } = { "Low", "Medium", "High" };

    /// <summary>Frames waited per vertical blank; 0 draws without waiting (frame pacing uses the target frame rate).</summary>
    public static int vSyncCount { get => S.vSyncCount; set => S.vSyncCount = value; }

    /// <summary>The most point lights that light one renderer, nearest first (0 to 8; default 4).</summary>
    public static int pixelLightCount { get => S.pixelLightCount; set => S.pixelLightCount = Math.Clamp(value, 0, PointLights.MaxPerDraw); }

    public static int GetQualityLevel() => _level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => _level = Math.Clamp(index, 0, names.Length - 1);
}
