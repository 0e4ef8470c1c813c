using Nimbus.App.Launch;
using Nimbus.App.Templates;
using Nimbus.DevServer;
using Nimbus.Engine;
using Nimbus.Formats.Settings;
using Nimbus.Framework;
using Nimbus.Framework.Boot;

namespace Nimbus.App;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions launch;
        try
        {
            launch = LaunchOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (launch.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        return Run(launch).GetAwaiter().GetResult();
    }

    private static async Task<int> Run(LaunchOptions launch)
    {
        string runContent = Path.Combine(Path.GetTempPath(), "nimbus-content-" + Environment.ProcessId);
        LocalStack? stack = null;
        try
        {
            string directory = launch.ServerUrl ?? "";
            string collector = "";
            if (directory.Length == 0)
            {
                var settings = BuildSettingsFile.Load(Path.Combine(RunContent.ApplicationContent, BuildSettings.RelativePath));
                stack = await LocalStack.StartAsync(settings);
                directory = stack.Urls["directory"];
                collector = stack.Urls["collector"];
                Console.WriteLine("local stack: " + string.Join(", ", stack.Urls.Select(u => u.Key + " " + u.Value)));
            }
            RunContent.Prepare(RunContent.DefaultRoots(), runContent, launch, directory, collector);

            var options = new EngineOptions
            {
                Platform = launch.Profile,
                DataPath = launch.DataPath
                           ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Nimbus"),
                StreamingAssetsPath = runContent,
                LogToConsole = true,
                ScreenWidth = 1280,
                ScreenHeight = 720,
            };
            Directory.CreateDirectory(options.DataPath);
            return WindowHost.Run(options, launch.TimeLimit, launch.ScreenshotPath, () =>
            {
                BootTemplates.Register();
                new GameObject("Main").AddComponent<Main>();
            }, () => Directory.Delete(runContent, recursive: true), launch.ScreenshotWhen,
                launch.ScreenshotFrames, launch.MeasureWhen is { } when ? new FrameMeasurement(when, launch.MeasureFrames) : null);
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            if (stack != null) await stack.DisposeAsync();
            if (Directory.Exists(runContent)) Directory.Delete(runContent, recursive: true);
        }
    }
}
