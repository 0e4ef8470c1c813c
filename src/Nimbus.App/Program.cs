using Nimbus.Engine;
using Nimbus.Framework;

namespace Nimbus.App;

public static class Program
{
    private const string Usage = """
        Usage: run [--seconds N] [--android | --ios | --desktop]
          --seconds N   run the engine for N seconds (default 3), then quit
          --android     act as an Android device (default), --ios as an iPhone, --desktop as a plain desktop
        """;

    public static int Main(string[] args)
    {
        double seconds = 3;
        var platform = PlatformProfile.Android;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds):
                    i++;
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
        };
        using var host = new HeadlessHost(options);
        AppInfoCS.initConfig();
        MyLog.ForceLog($"running headless for {seconds:0.#} s as {platform}; data in {GamePath.DataPath}");
        const double frame = 1.0 / 30;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int n = 1; watch.Elapsed.TotalSeconds < seconds; n++)
        {
            host.Step(frame);
            double ahead = n * frame - watch.Elapsed.TotalSeconds;
            if (ahead > 0)
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        MyLog.ForceLog($"stopped after {Time.frameCount} frames");
        return 0;
    }
}
