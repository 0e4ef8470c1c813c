using System.Diagnostics;
using Nimbus.Engine;
using Nimbus.Framework.Json;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Platform.Analytics;

namespace Nimbus.Framework.Tests.Platform;

/// <summary>
/// A client process that crashes: "crash-probe {data folder}" starts the crash reporter (with no collector
/// to reach), logs a few lines and dies of an unhandled exception on a thread of its own.
/// </summary>
internal static class CrashProbe
{
    public const string Command = "crash-probe";
    public const string Secret = "probe-app-key-5521";

    public static string MetaData => "{\"appType\":1,\"bugly_app_id\":\"crash-id-77\",\"appKey\":\"" + Secret + "\"}";

    /// <summary>Runs the probe to its crash; its exit code.</summary>
    public static int RunToCrash(string dataFolder)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(TestHostProgram).Assembly.Location, Command, dataFolder },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(info)!;
        child.StandardOutput.ReadToEndAsync();
        child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(60_000), "the probe did not crash");
        return child.ExitCode;
    }

    public static int Run(string dataFolder)
    {
        using var host = new HeadlessHost(new EngineOptions { Platform = PlatformProfile.Android, DataPath = dataFolder, Identifier = "com.nimbus.test", LogToConsole = false });
        AndroidUtil.Host = new SimulatedHostApplication(MyJson.Parse("{\"identifier\":\"com.nimbus.test\",\"metaData\":" + MetaData + "}"));
        DesktopAnalytics.Settings = new AnalyticsSettings();
        AppInfoCS.initConfig();
        CrashReporter.Init();
        Util.BuglySetUserID("player-3");
        MyLog.Log("probe: about to fail with " + Secret);
        var thread = new Thread(() => throw new InvalidOperationException("probe failed, key " + Secret));
        thread.Start();
        thread.Join();
        return 0;
    }
}
