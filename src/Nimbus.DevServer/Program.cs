namespace Nimbus.DevServer;

/// <summary>Runs the local stack as its own program until it is stopped (Ctrl+C).</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        await using var stack = await LocalStack.StartAsync();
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
