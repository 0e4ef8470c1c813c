using System.Diagnostics;
using Nimbus.Engine;
using Nimbus.Framework.Platform.Analytics;

namespace Nimbus.Framework.Tests.Platform;

/// <summary>
/// A client process that only tracks events: "analytics-probe {data folder} {collector}" queues one event
/// every few milliseconds until it is killed. Tests kill it to show that queued events survive.
/// </summary>
internal static class AnalyticsProbe
{
    public const string Command = "analytics-probe";

    public static void RunUntilKilled(string dataFolder, string collectorUrl, Func<bool> reached)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(TestHostProgram).Assembly.Location, Command, dataFolder, collectorUrl },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info)!;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!reached())
        {
            if (child.HasExited) Assert.Fail("the probe ended by itself: " + child.StandardError.ReadToEnd());
            Assert.True(DateTime.UtcNow < deadline, "the probe never queued its events");
            Thread.Sleep(20);
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit(10_000);
    }

    public static int Run(string dataFolder, string collectorUrl)
    {
        using var host = new HeadlessHost(new EngineOptions { DataPath = dataFolder, LogToConsole = false });
        DesktopAnalytics.Settings = new AnalyticsSettings { Url = collectorUrl, FlushSeconds = 3600 };
        for (int i = 0; ; i++)
        {
            DesktopAnalytics.Track("tapdb", "probe_" + i, "{\"n\":" + i + "}");
            host.Step();
            Thread.Sleep(3);
        }
    }
}
