namespace Nimbus.Engine.Tests.Core;

[Collection("Engine")]
public sealed class LowMemoryTests
{
    [Fact]
    public void Low_memory_is_reported_once_each_time_memory_runs_short()
    {
        using var host = new HeadlessHost();
        long load = 10;
        int collections = 0, lows = 0;
        Application.lowMemoryWatch.Read = () => (load, 80);
        Application.lowMemoryWatch.FullCollections = () => collections;
        Application.lowMemory += () => lows++;
        var seen = new List<int>();
        foreach (var (l, collected) in new[] { (10L, true), (90L, false), (90L, true), (95L, true), (20L, true), (85L, true) })
        {
            load = l;
            if (collected) collections++;
            host.Step();
            seen.Add(lows);
        }
        // memory is looked at only after a full collection, and is short once until it recovers
        Assert.Equal([0, 0, 1, 1, 1, 2], seen);
    }
}
