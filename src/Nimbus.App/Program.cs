using System.Globalization;
using Nimbus.Engine;
using Nimbus.Framework;

namespace Nimbus.App;

public static class Program
{
    private const string Usage = """
        Usage: run [--seconds N] [--screenshot FILE.png] [--android | --ios | --desktop]
          --seconds N          quit after N seconds (default: run until the window is closed)
          --screenshot FILE    save the last frame as a PNG when quitting
          --android            act as an Android device (default), --ios as an iPhone, --desktop as a plain desktop
        """;

    public static int Main(string[] args)
    {
        double? seconds = null;
        string? screenshot = null;
        var platform = PlatformProfile.Android;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length:
                    screenshot = Path.GetFullPath(args[++i]);
                    break;
                case "--android": platform = PlatformProfile.Android; break;
                case "--ios": platform = PlatformProfile.IOS; break;
                case "--desktop": platform = PlatformProfile.Desktop; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var options = new EngineOptions
        {
            Platform = platform,
            DataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Nimbus"),
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "content"),
            LogToConsole = true,
            ScreenWidth = 1280,
            ScreenHeight = 720,
        };
        Directory.CreateDirectory(options.DataPath);
        return WindowHost.Run(options, seconds is { } t ? TimeSpan.FromSeconds(t) : null, screenshot, () =>
        {
            AppInfoCS.initConfig();
            MyLog.ForceLog($"running as {platform}; data in {GamePath.DataPath}");
        });
    }
}
