using System.Text.Json.Nodes;
using Nimbus.App.Launch;

namespace Nimbus.App.Tests.Launch;

public class RunContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nimbus-runcontent-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Package()
    {
        string package = Path.Combine(_root, "package");
        Directory.CreateDirectory(Path.Combine(package, "game/config/profiles"));
        File.WriteAllText(Path.Combine(package, RunContent.BuildSettingsFile),
            """{"AB_KEY": 7, "first_http": {"local": ["http://old/1/param"], "google": ["a", "b"]}}""");
        File.WriteAllText(Path.Combine(package, RunContent.AndroidProfileFile),
            """{"identifier": "com.nimbus.client", "metaData": {"appType": 1, "splash_count": 1}}""");
        File.WriteAllText(Path.Combine(package, "game/loading.jpg"), "picture");
        return package;
    }

    private static JsonNode Read(string root, string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(root, file)))!;

    [Fact]
    public void Copy_points_every_build_kind_at_the_directory_and_keeps_the_package()
    {
        string package = Package();
        var options = LaunchOptions.Parse(["--no-splash", "--chooser"]);
        string game = Path.Combine(_root, "game");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "excel.txt"), "tables");
        string run = RunContent.Prepare([package, game], Path.Combine(_root, "run"), options, "http://127.0.0.1:5000/1/param");

        var settings = Read(run, RunContent.BuildSettingsFile);
        Assert.Equal("http://127.0.0.1:5000/1/param", (string?)settings["first_http"]!["local"]![0]);
        Assert.Single(settings["first_http"]!["google"]!.AsArray());
        Assert.Equal(7, (int?)settings["AB_KEY"]);
        var meta = Read(run, RunContent.AndroidProfileFile)["metaData"]!;
        Assert.Equal(0, (int?)meta["splash_count"]);
        Assert.Equal(1, (int?)meta["http_view"]);
        Assert.Equal(1, (int?)meta["appType"]);
        Assert.Equal("picture", File.ReadAllText(Path.Combine(run, "game/loading.jpg")));
        Assert.Equal("tables", File.ReadAllText(Path.Combine(run, "excel.txt")));

        Assert.Equal("http://old/1/param", (string?)Read(package, RunContent.BuildSettingsFile)["first_http"]!["local"]![0]);
    }

    [Fact]
    public void Ios_profile_writes_the_config_file()
    {
        string package = Package();
        string run = RunContent.Prepare([package], Path.Combine(_root, "run"), LaunchOptions.Parse(["--profile", "ios"]), "http://d/1/param");
        var config = Read(run, RunContent.IosConfigFile);
        Assert.Equal(1, (int?)config["splash_count"]);
        Assert.Equal("http://d/1/param", (string?)config["first_http"]);
    }

    [Fact]
    public void A_missing_package_says_so()
    {
        var e = Assert.Throws<DirectoryNotFoundException>(() =>
            RunContent.Prepare([Path.Combine(_root, "nothing")], Path.Combine(_root, "run"), LaunchOptions.Parse([]), "http://d"));
        Assert.Contains("build the content", e.Message);
    }
}
