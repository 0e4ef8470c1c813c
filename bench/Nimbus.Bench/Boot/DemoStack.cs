using Nimbus.App.Launch;
using Nimbus.Content.Build;
using Nimbus.DevServer;
using Nimbus.Framework;

namespace Nimbus.Bench.Boot;

/// <summary>
/// The demo game built from game/ into a temporary folder, the local stack serving it, and the client's content
/// folder prepared as a start without the splash finds it; disposing stops the stack and removes the folder.
/// </summary>
internal sealed class DemoStack : IDisposable
{
    public readonly string root = Directory.CreateTempSubdirectory("nimbus-bench-").FullName;
    public readonly LocalStack stack;
    /// <summary>The content folder a client starts on.</summary>
    public readonly string content;
    public string dataDir => Path.Combine(root, "data");

    public DemoStack()
    {
        string repo = Repository.Root;
        string build = Path.Combine(root, "build");
        ContentBuilder.Build(new BuildOptions(Path.Combine(repo, "game"), build));
        Environment.SetEnvironmentVariable("NIMBUS_CDN_ROOT", Path.Combine(build, "cdn"));
        stack = LocalStack.StartAsync(Nimbus.Formats.Settings.BuildSettingsFile.Load(Path.Combine(repo, BuildSettings.RelativePath))).GetAwaiter().GetResult();

        string config = Path.Combine(root, "config");
        foreach (string file in Directory.EnumerateFiles(Path.Combine(repo, "game/config"), "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(config, "game/config", Path.GetRelativePath(Path.Combine(repo, "game/config"), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        content = RunContent.Prepare([config, Path.Combine(build, "package")], Path.Combine(root, "content"),
            LaunchOptions.Parse(["--no-splash"]), stack.Urls["directory"]);
    }

    public void Dispose()
    {
        stack.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Environment.SetEnvironmentVariable("NIMBUS_CDN_ROOT", null);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
