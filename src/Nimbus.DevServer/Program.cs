using Nimbus.Formats.Settings;

namespace Nimbus.DevServer;

/// <summary>Runs the local stack as its own program until it is stopped (Ctrl+C). The one optional
/// argument is the path of the build settings file the clients use (for the HTTP marker words); by
/// default the demo game's, below the working folder.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string settingsFile = args.Length > 0 ? args[0] : Path.Combine("game", BuildSettingsFile.RelativePath);
        BuildSettingsFile settings;
        try
        {
            settings = BuildSettingsFile.Load(settingsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("build settings not readable: " + settingsFile + ": " + e.Message);
            return 1;
        }
        await using var stack = await LocalStack.StartAsync(settings);
        foreach (var (name, url) in stack.Urls)
            Console.WriteLine($"{name} {url}");
        Console.WriteLine("Nimbus local stack running; Ctrl+C stops it.");

        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopped.TrySetResult();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
        await stopped.Task;
        return 0;
    }
}
