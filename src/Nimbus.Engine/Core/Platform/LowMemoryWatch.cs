namespace Nimbus.Engine;

/// <summary>
/// Watches the process's memory load after each full collection (a frame without one costs one counter read and
/// allocates nothing): past the runtime's high-load threshold, where the collector itself starts to press, memory
/// counts as short, and that is reported once until the load falls back below it.
/// </summary>
internal sealed class LowMemoryWatch
{
    private int fullCollections = -1;
    private bool low;

    /// <summary>Full collections so far; tests put in their own.</summary>
    internal Func<int> FullCollections { get; set; } = () => GC.CollectionCount(GC.MaxGeneration);

    /// <summary>The memory load and the high-load threshold, in bytes; tests put in their own.</summary>
    internal Func<(long Load, long HighLoad)> Read { get; set; } = () =>
    {
        var info = GC.GetGCMemoryInfo();
        return (info.MemoryLoadBytes, info.HighMemoryLoadThresholdBytes);
    };

    /// <summary>True when memory has just become short.</summary>
    internal bool Step()
    {
        int collections = FullCollections();
        if (collections == fullCollections) return false;
        fullCollections = collections;
        var (load, high) = Read();
        bool nowLow = high > 0 && load >= high;
        bool becameLow = nowLow && !low;
        low = nowLow;
        return becameLow;
    }
}
