using Nimbus.Engine;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework.Tests.Boot;

/// <summary>
/// A headless engine on a chosen device profile with fresh packaged-content and data folders, and with it a
/// fresh client reading the repository's build settings. Disposing it leaves nothing of either.
/// </summary>
public sealed class ConfigFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("nimbus-config-").FullName;
    public readonly HeadlessHost Host;

    public string ContentPath => Path.Combine(Root, "content");
    public string DataPath => Path.Combine(Root, "data");

    public ConfigFixture(PlatformProfile platform = PlatformProfile.Desktop, bool editor = false, string? androidMetaData = null)
    {
        Directory.CreateDirectory(ContentPath);
        Directory.CreateDirectory(DataPath);
        Host = new HeadlessHost(new EngineOptions
        {
            Platform = platform,
            IsEditor = editor,
            StreamingAssetsPath = ContentPath,
            DataPath = DataPath,
            ApplicationDataPath = Path.Combine(Root, "app"),
            Identifier = "com.nimbus.test",
            LogToConsole = false,
        });
        BuildSettings.Current = RepositorySettings;
        AndroidUtil.Host = new SimulatedHostApplication(Nimbus.Framework.Json.MyJson.Parse(
            "{\"identifier\":\"com.nimbus.test\",\"metaData\":" + (androidMetaData ?? "{}") + "}"));
    }

    /// <summary>The repository's build settings (the file the game's package carries).</summary>
    public static BuildSettings RepositorySettings { get; } = BuildSettings.Load(RepositoryFile(BuildSettings.RelativePath));

    public static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx")))
                return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
