using System.Diagnostics;
using Nimbus.Engine;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

/// <summary>
/// A client process that only updates: "update-probe {data folder} {CDN host}" runs the update driver
/// on a headless engine whose clock follows the wall clock, until the update has finished.
/// Tests start it as a child process to kill it half-way.
/// </summary>
internal static class UpdateProbe
{
    public const string Command = "update-probe";

    /// <summary>Starts the probe as a child process on <paramref name="dataFolder"/>.</summary>
    public static Process Start(string dataFolder, string cdnHost)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(TestHostProgram).Assembly.Location, Command, dataFolder, cdnHost },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info)!;
    }

    /// <summary>Runs the probe as a child process and kills it as soon as <paramref name="reached"/> holds.</summary>
    public static void RunUntilKilled(string dataFolder, string cdnHost, Func<bool> reached, string what)
    {
        using var child = Start(dataFolder, cdnHost);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!reached())
        {
            Assert.False(child.HasExited, "the update finished before it could be interrupted");
            Assert.True(DateTime.UtcNow < deadline, "the child never " + what);
            Thread.Sleep(20);
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit(10_000);
    }

    public static int Run(string dataFolder, string cdnHost)
    {
        using var host = new HeadlessHost(new EngineOptions { DataPath = dataFolder, LogToConsole = false });
        AppInfoCS.cdnHostList = [cdnHost];
        AppInfoCS.cdnHostIndex = 0;
        AppInfoCS.SetCdnDir("Develop");
        AppInfoCS.ChangeCDNHost();
        Directory.CreateDirectory(GamePath.DataPath);
        if (!File.Exists(GamePath.DataPath + "files.txt")) File.WriteAllText(GamePath.DataPath + "files.txt", "");
        var driver = new GameObject("ResUpdaterDriver").AddComponent<UpdateRig.UpdateDriver>();
        bool done = false;
        driver.updater = new ResUpdater(driver, new RecordingScreen(), new RecordingUpdateReporter());
        driver.updater.StartCheck(() => done = true);
        var wall = Stopwatch.StartNew();
        double last = 0;
        while (!done)
        {
            Thread.Sleep(5);
            double now = wall.Elapsed.TotalSeconds;
            host.Step(now - last);
            last = now;
        }
        Console.WriteLine("update done");
        return 0;
    }
}
