using System.Diagnostics;
using System.Text;
using Nimbus.App.Launch;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.App.Tests.Screens;

/// <summary>
/// Runs the built client as its own process in a window on the virtual screen until it has logged the
/// awaited lines and reads back the screenshot of that frame.
/// </summary>
internal static class ClientProcess
{
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <param name="until">texts of log lines the client waits for (in any order) before it takes the screenshot and quits</param>
    /// <returns>the screenshot (or null when no window could be opened) and everything the client wrote</returns>
    public static (Texture2D? shot, string output) Run(string name, string[] until, params string[] args)
        => Run(name, until, new Dictionary<string, string>(), args);

    public static (Texture2D? shot, string output) Run(string name, string[] until, IReadOnlyDictionary<string, string> environment,
        params string[] args)
    {
        // Virtual screens started side by side by other test runs can take each other's display
        // number; a client that finds no usable display is started again a few times.
        for (int attempt = 1; ; attempt++)
        {
            var (shot, output) = RunOnce(name, until, environment, args);
            if (shot != null || attempt == 3 || !NoDisplay(output)) return (shot, output);
        }
    }

    private static bool NoDisplay(string output)
        => output.Contains("No display available", StringComparison.Ordinal) || output.Contains("Failed to open display", StringComparison.Ordinal);

    private static (Texture2D? shot, string output) RunOnce(string name, string[] until,
        IReadOnlyDictionary<string, string> environment, string[] args)
    {
        string folder = Directory.CreateTempSubdirectory("nimbus-client-").FullName;
        string shot = Path.Combine(folder, name + ".png");
        try
        {
            var output = new StringBuilder();
            using var process = Start(environment, output, new[] { "--screenshot", shot, "--data", Path.Combine(folder, "data") }
                .Concat(until.SelectMany(line => new[] { "--screenshot-when", line })).Concat(args));
            // the client bounds its own wait for the lines; this only catches a client that hangs
            if (!process.WaitForExit(LaunchOptions.ScreenshotWhenBound + TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the client did not quit: " + output);
            }
            process.WaitForExit();
            string log = output.ToString();
            if (!File.Exists(shot) && NoDisplay(log)) return (null, log);
            Assert.True(process.ExitCode == 0, $"the client ended with code {process.ExitCode}; it said:\n" + log);
            Assert.True(File.Exists(shot), "no screenshot; client said:\n" + log);
            var texture = new Texture2D(2, 2);
            Assert.True(texture.LoadImage(File.ReadAllBytes(shot)));
            // Keep a copy beside the test output for people to look at.
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name + ".png"), overwrite: true);
            return (texture, log);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the built client with these arguments; what it writes is appended to <paramref name="output"/>.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, StringBuilder output, IEnumerable<string> args)
    {
        string root = RepositoryRoot();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        foreach (var (key, value) in environment) start.Environment[key] = value;
        start.ArgumentList.Add(Path.Combine(root, "src/Nimbus.App/bin/Release/net10.0/Nimbus.App.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The pixel at (x, y) counted from the top left of the picture.</summary>
    public static Color32 Pixel(Texture2D shot, int x, int y) => shot.GetPixel32(x, shot.height - 1 - y);

    public static bool Near(Color32 c, byte r, byte g, byte b, int tolerance = 40)
        => Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance;
}
