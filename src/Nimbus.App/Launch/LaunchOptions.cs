using Nimbus.Engine;

namespace Nimbus.App.Launch;

/// <summary>The command line of the client.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        Usage: ./run [options]
          --server URL       use this server directory instead of starting the local stack
          --chooser          show the development server chooser before the directory request
          --profile NAME     act as an "android" (default), "ios" or "desktop" device
          --publisher        an Android build for the publisher: its SDK answers from the simulated host
          --no-splash        skip the splash picture
          --data DIR         writable data folder (default: the user's local data folder)
          --seconds N        quit after N seconds (default: run until the window is closed)
          --screenshot FILE  save the last frame as a PNG when quitting
          --screenshot-when TEXT
                             quit (saving the --screenshot) on the frame after a log line contains TEXT; repeat it
                             to wait for several lines, in any order. If one has not appeared after --seconds
                             (default 120), the client says which and exits with code 1
          --screenshot-frames N
                             with --screenshot-when: run N frames after the last awaited line instead of 1
          --measure TEXT     once a log line holding TEXT appears, measure the frames idle, dragging and turning
                             the wheel, print frame times and managed bytes allocated per frame, and quit
          --measure-frames N frames measured in each of those phases (default 300)
          --help             show this text

        Quit by closing the window, or with Ctrl+C (or SIGTERM) in the terminal: the client saves and
        ends within a second or two; a second Ctrl+C ends it at once.

        Development hooks (environment variables):
          NIMBUS_DEMO_LOGIN=NAME[@ID]  log in by itself as NAME (on the demo server with that id)
          NIMBUS_PACKAGE_ROOT=DIR      use the game package built in DIR instead of the one beside the program
        """;

    public string? ServerUrl { get; private set; }
    public bool ShowChooser { get; private set; }
    public PlatformProfile Profile { get; private set; } = PlatformProfile.Android;
    public bool Publisher { get; private set; }
    public bool ShowSplash { get; private set; } = true;
    public string? DataPath { get; private set; }
    public TimeSpan? TimeLimit { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public IReadOnlyList<string> ScreenshotWhen => screenshotWhen;
    public int ScreenshotFrames { get; private set; } = 1;
    public string? MeasureWhen { get; private set; }
    public int MeasureFrames { get; private set; } = 300;
    public bool ShowHelp { get; private set; }

    /// <summary>How long a run waits for the lines of --screenshot-when when --seconds does not say.</summary>
    public static readonly TimeSpan ScreenshotWhenBound = TimeSpan.FromSeconds(120);

    private readonly List<string> screenshotWhen = [];

    /// <exception cref="ArgumentException">an unknown option or a missing or bad value; the message says which.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--server":
                    string url = Value(args, ref i, arg);
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        throw new ArgumentException("--server needs an http or https URL, got \"" + url + "\"");
                    options.ServerUrl = url.TrimEnd('/');
                    break;
                case "--chooser":
                    options.ShowChooser = true;
                    break;
                case "--profile":
                    options.Profile = Value(args, ref i, arg).ToLowerInvariant() switch
                    {
                        "android" => PlatformProfile.Android,
                        "ios" => PlatformProfile.IOS,
                        "desktop" => PlatformProfile.Desktop,
                        var other => throw new ArgumentException("--profile must be android, ios or desktop, got \"" + other + "\""),
                    };
                    break;
                case "--publisher":
                    options.Publisher = true;
                    options.Profile = PlatformProfile.Android;
                    break;
                case "--no-splash":
                    options.ShowSplash = false;
                    break;
                case "--data":
                    options.DataPath = Path.GetFullPath(Value(args, ref i, arg));
                    if (File.Exists(options.DataPath))
                        throw new ArgumentException("--data needs a folder, but " + options.DataPath + " is a file");
                    break;
                case "--seconds":
                    string seconds = Value(args, ref i, arg);
                    if (!double.TryParse(seconds, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double n) || n <= 0)
                        throw new ArgumentException("--seconds needs a positive number, got \"" + seconds + "\"");
                    options.TimeLimit = TimeSpan.FromSeconds(n);
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Path.GetFullPath(Value(args, ref i, arg));
                    if (Path.GetDirectoryName(options.ScreenshotPath) is { } folder && !Directory.Exists(folder))
                        throw new ArgumentException("--screenshot: the folder " + folder + " does not exist");
                    if (Directory.Exists(options.ScreenshotPath))
                        throw new ArgumentException("--screenshot needs a file name, but " + options.ScreenshotPath + " is a folder");
                    break;
                case "--screenshot-when":
                    string text = Value(args, ref i, arg);
                    if (text.Length == 0) throw new ArgumentException("--screenshot-when needs the text of a log line");
                    options.screenshotWhen.Add(text);
                    break;
                case "--screenshot-frames":
                    string frames = Value(args, ref i, arg);
                    if (!int.TryParse(frames, System.Globalization.CultureInfo.InvariantCulture, out int f) || f < 0)
                        throw new ArgumentException("--screenshot-frames needs a whole number of frames, got \"" + frames + "\"");
                    options.ScreenshotFrames = f;
                    break;
                case "--measure":
                    options.MeasureWhen = Value(args, ref i, arg);
                    break;
                case "--measure-frames":
                    string count = Value(args, ref i, arg);
                    if (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int measured)
                        || measured < 20 || measured > 100_000)
                        throw new ArgumentException("--measure-frames needs a whole number from 20 to 100000, got \"" + count + "\"");
                    options.MeasureFrames = measured;
                    break;
                case "--help":
                case "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException("unknown option \"" + arg + "\"");
            }
        }
        if (options.screenshotWhen.Count > 0)
        {
            if (options.ScreenshotPath is null) throw new ArgumentException("--screenshot-when needs --screenshot FILE");
            options.TimeLimit ??= ScreenshotWhenBound;
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException(option + " needs a value");
        return args[++i];
    }
}
