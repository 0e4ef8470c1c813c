using System.Globalization;
using Nimbus.Engine;

namespace Nimbus.App;

public static class Program
{
    private const string Usage = """
        usage: Nimbus.App [--seconds N] [--screenshot FILE.png]
          --seconds N          quit after N seconds
          --screenshot FILE    save the last frame as a PNG when quitting
        """;

    public static int Main(string[] args)
    {
        double? seconds = null;
        string? screenshot = null;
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
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}\n{Usage}");
                    return 64;
            }
        }
        var options = new EngineOptions
        {
            DataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Nimbus"),
            ScreenWidth = 1280,
            ScreenHeight = 720,
        };
        Directory.CreateDirectory(options.DataPath);
        return WindowHost.Run(options, seconds is { } t ? TimeSpan.FromSeconds(t) : null, screenshot);
    }
}
