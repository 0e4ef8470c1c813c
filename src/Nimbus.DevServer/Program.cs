namespace Nimbus.DevServer;

/// <summary>Runs the local stack as its own program until it is stopped (Ctrl+C). The one optional
/// argument is the path of the build settings file the clients use (for the HTTP marker words).</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        await using var stack = await LocalStack.StartAsync(args.Length > 0 ? Framework.BuildSettings.Load(args[0]) : null);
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
