using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Nimbus.DevServer.Directory;
using Nimbus.Formats.ServerDirectory;
using Nimbus.Framework.Boot;

namespace Nimbus.DevServer.Tests.Directory;

public class DirectoryServiceTests : IAsyncLifetime
{
    private DirectoryService _service = null!;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task InitializeAsync()
    {
        var config = DirectoryConfig.ForLocalStack(["http://127.0.0.1:9/cdn"], "Develop",
            new[] { "127.0.0.1:7001" }, new[] { "http://127.0.0.1:7002/auth" }, "http://127.0.0.1:7003/notice");
        config.Set(1003, new DirectoryEntry(new JsonObject { ["auth_addrs"] = new JsonArray("g"), ["notice_addr"] = "n", ["param"] = new JsonObject() }, null));
        _service = await DirectoryService.StartAsync(config);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _service.DisposeAsync();
    }

    private async Task<(HttpStatusCode status, byte[] body)> Get(int appType, string lang = "en_us")
    {
        using var response = await _http.GetAsync($"{_service.Url}/{appType}?lang={lang}&v=20261223120000&support_ss=1");
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }

    private static (JsonObject? main, JsonObject? dynamic) Open(byte[] body)
    {
        var (compressed, dynamicText) = DirectoryEnvelope.Split(body);
        JsonObject? main = null;
        if (compressed.Length > 0)
        {
            using var z = new ZLibStream(new MemoryStream(compressed.ToArray()), CompressionMode.Decompress);
            using var reader = new StreamReader(z, Encoding.UTF8);
            main = JsonNode.Parse(reader.ReadToEnd())!.AsObject();
        }
        return (main, dynamicText.Length == 0 ? null : JsonNode.Parse(dynamicText)!.AsObject());
    }

    [Fact]
    public async Task Answers_the_envelope_of_the_app_type()
    {
        Assert.EndsWith("/1/param", _service.Url);
        var (status, body) = await Get(1, "zh_cn");
        Assert.Equal(HttpStatusCode.OK, status);
        var (main, dynamic) = Open(body);
        Assert.Equal("Develop", (string?)main!["param"]!["cdn_dir"]);
        Assert.Equal("http://127.0.0.1:9/cdn", (string?)main["cdn"]![0]);
        Assert.Equal(0, (int?)dynamic!["server_status"]);
        Assert.Equal("127.0.0.1:7001", (string?)dynamic["as"]![0]);
        Assert.StartsWith("健康游戏", (string?)main["promise_txt"]);
        Assert.Equal("zh_cn", _service.LastLanguage);

        var (_, overseas) = await Get(1003);
        var (overseasMain, overseasDynamic) = Open(overseas);
        Assert.Equal("g", (string?)overseasMain!["auth_addrs"]![0]);
        Assert.Null(overseasDynamic);
    }

    [Fact]
    public async Task Fails_the_first_requests_then_answers()
    {
        _service.Switches.FailFirst = 2;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(1)).status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(1)).status);
        Assert.Equal(HttpStatusCode.OK, (await Get(1)).status);
        Assert.Equal(3, _service.RequestCount);
    }

    [Fact]
    public async Task Empty_main_and_server_status_switches()
    {
        _service.Switches.EmptyMain = true;
        _service.Switches.ServerStatus = 1;
        var (_, body) = await Get(1);
        Assert.Equal(new byte[] { 0, 0 }, body[..2]);
        var (main, dynamic) = Open(body);
        Assert.Null(main);
        Assert.Equal(1, (int?)dynamic!["server_status"]);
    }

    [Fact]
    public async Task Delay_holds_the_answer_back()
    {
        _service.Switches.Delay = TimeSpan.FromSeconds(5);
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync($"{_service.Url}/1"));
    }

    [Fact]
    public async Task Local_stack_directory_hands_out_the_game_server()
    {
        await using var stack = await LocalStack.StartAsync(Nimbus.Formats.Settings.BuildSettingsFile.Empty);
        Assert.Equal(stack.Directory.Url, stack.Urls["directory"]);
        using var response = await _http.GetAsync(stack.Directory.Url + "/1?lang=en_us&v=1&support_ss=1");
        var (main, dynamic) = Open(await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(stack.Urls["game"], (string?)dynamic!["as"]![0]);
        Assert.Equal(DirectoryConfig.LocalCdnDir, (string?)main!["param"]!["cdn_dir"]);
        Assert.Equal(new[] { stack.Urls["cdn"], stack.Urls["cdn2"], stack.Urls["cdn3"] }, main["cdn"]!.AsArray().Select(h => (string?)h));
    }
}
