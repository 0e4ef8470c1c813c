using Nimbus.App.Launch;
using Nimbus.App.Tests.Screens;
using Nimbus.Content.Build;
using Nimbus.DevServer;
using Nimbus.Engine;
using Nimbus.Framework;
using Nimbus.Framework.Boot;

namespace Nimbus.App.Tests.Boot;

/// <summary>
/// The demo game built into a temporary folder, the whole local stack serving its CDN tree, and
/// a headless client acting as an Android device on a fresh (or kept) data folder.
/// </summary>
public sealed class BootRig : IAsyncDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("nimbus-boot-").FullName;
    public LocalStack Stack { get; private set; } = null!;
    public string BuildDir => Path.Combine(Root, "build");
    public string DataDir => Path.Combine(Root, "data");
    public HeadlessHost? Host { get; private set; }
    public Main? Main { get; private set; }
    public readonly List<string> Log = new();

    /// <summary>The clock of the local CDN's slow lines: the running client's stepped clock.</summary>
    public readonly ClockTimeProvider Time = new();

    /// <summary>A copy of the demo game's sources that a test may change and build again.</summary>
    public string GameDir => Path.Combine(Root, "game");

    public static async Task<BootRig> StartAsync()
    {
        var rig = new BootRig();
        string repo = ClientProcess.RepositoryRoot();
        CopyInto(Path.Combine(repo, "game"), rig.GameDir);
        rig.BuildContent();
        Environment.SetEnvironmentVariable("NIMBUS_CDN_ROOT", Path.Combine(rig.BuildDir, "cdn"));
        rig.Stack = await LocalStack.StartAsync(Nimbus.Formats.Settings.BuildSettingsFile.Load(Path.Combine(repo, BuildSettings.RelativePath)), rig.Time);
        return rig;
    }

    public void BuildContent() => ContentBuilder.Build(new BuildOptions(GameDir, BuildDir));

    /// <summary>The bundles of a download-while-playing stage, as the game's "stages" table lists them.</summary>
    public string[] StageBundles(string stage)
    {
        using var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(GameDir, "tables/stages.json")));
        return table.RootElement.GetProperty("rows").EnumerateArray().Single(r => r.GetProperty("id").GetString() == stage)
            .GetProperty("bundles").EnumerateArray().Select(b => b.GetString()!).ToArray();
    }

    public string CdnFile(string name) => Path.Combine(BuildDir, "cdn/assets/Android", BuildOptions.DefaultCdnDir, "StreamingAssets", name);

    /// <summary>Starts a client: the first scene, the built-in screens and the application object.</summary>
    public void Boot()
    {
        Host?.Dispose();
        string repo = ClientProcess.RepositoryRoot();
        string content = Path.Combine(Root, "content");
        string config = Path.Combine(Root, "config");
        CopyInto(Path.Combine(repo, "game/config"), Path.Combine(config, "game/config"));
        File.Copy(Path.Combine(repo, "game/config.txt"), Path.Combine(config, "game/config.txt"), true);
        foreach (string picture in new[] { "splash_1.jpg", "loading.jpg", "logo.png" })
            File.Copy(Path.Combine(repo, "game/art/boot", picture), Path.Combine(config, "game", picture), true);
        RunContent.Prepare([config, Path.Combine(BuildDir, "package")], content,
            LaunchOptions.Parse(["--no-splash"]), Stack.Urls["directory"]);

        (Host, Main) = HeadlessClient.Start(content, DataDir);
        Time.Clock = Host.Clock;
        Application.logMessageReceived += (line, _, _) => { lock (Log) Log.Add(line); };
    }

    public bool Logged(string text) => TimesLogged(text) > 0;

    public int TimesLogged(string text)
    {
        lock (Log) return Log.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs frames of 1/30 s (game time stands still while web requests are in flight) until the condition holds;
    /// false after the wall-clock limit, which only turns a hang into a failure.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 60) => Host!.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    public bool TablesReady() => HeadlessClient.TablesReady();

    public static void CopyInto(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Host?.Dispose();
        await Stack.DisposeAsync();
        Environment.SetEnvironmentVariable("NIMBUS_CDN_ROOT", null);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
