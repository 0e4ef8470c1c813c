using System.Text;
using Nimbus.DevServer.Http;
using Nimbus.Engine;
using Nimbus.Formats.Codecs;
using Nimbus.Framework.Net;
using Nimbus.Framework.Script;
using Nimbus.Framework.Tests.Script;
using Nimbus.Lua;
using HttpClient = Nimbus.Framework.Net.HttpClient;

namespace Nimbus.Framework.Tests.Net;

[Collection("Engine")]
public sealed class HttpClientTests : IAsyncLifetime
{
    private readonly ScriptHostFixture f = new();
    private HttpCommandService _service = null!;
    private HttpClient _client = null!;

    private const string Receivers = """
        got = {}
        net = { name = "net" }
        local function show(v) if type(v) == "table" then return v.name end return tostring(v) end
        function onMsg(self, cmd, bytes, text)
          got[#got + 1] = table.concat({ show(self), cmd, show(bytes), show(text) }, " ")
        end
        SharpCall = { onHttpError = function(code) got[#got + 1] = "error " .. code end }
        """;

    public async Task InitializeAsync()
    {
        _service = await HttpCommandService.StartAsync(BuildSettings.Current.HttpMarkerWord1, BuildSettings.Current.HttpMarkerWord2);
        f.AddHost<ScriptHost>();
        var lua = ScriptHost.GetMainState()!;
        lua.DoString(Receivers);
        f.HostObject.AddComponent<TickManager>();
        var manager = f.HostObject.AddComponent<NetworkManager>();
        manager.SetCallBack(lua.GetFunction("onMsg"), null, lua.Get<LuaTable>("net"));
        f.Config.Host.Step();
        _client = new HttpClient();
    }

    public async Task DisposeAsync()
    {
        f.Dispose();
        await _service.DisposeAsync();
    }

    private List<string> Got()
    {
        var got = ScriptHost.GetMainState()!.Get<LuaTable>("got")!;
        return Enumerable.Range(1, got.Length).Select(i => got.Get<string>(i)!).ToList();
    }

    private List<string> RunUntilDone()
    {
        Assert.True(f.Config.Host.RunUntil(() => _client.webRequests.Count == 0, TimeSpan.FromSeconds(60)));
        f.Config.Host.Step();
        return Got();
    }

    [Theory]
    [InlineData("echo", "0", "body", 4 + 4, "net echo body nil")]
    [InlineData("echo", "0", "", 4, "net echo  nil")]
    [InlineData("account_login", "abc", "", 4 + 4 + 2 + 3 + 4, "net account_login ok abc nil")]
    [InlineData("account_login", "0", "", 4, "net crc_not_found {error} token missing nil")]
    public void PostsAreCodedAndAnswersDecoded(string cmd, string token, string body, int requestLength, string expected)
    {
        _client.SendPost(_service.Url, cmd, Encoding.UTF8.GetBytes(body), token);
        // the answer's "error" code is not among the client's names
        Assert.Equal([expected.Replace("{error}", Crc.Crc32("error").ToString())], RunUntilDone());
        Assert.Equal(requestLength, _service.LastRequest.Length);
        Assert.True(f.Log.Any("SendPost:" + cmd + "=" + Crc.Crc32(cmd)));
    }

    [Fact]
    public void ErrorCodeAnswersGoToTheErrorFunction()
    {
        _client.presetErrorCodeCmdList("pay");
        _client.SendPost(_service.Url, "pay", "fail"u8.ToArray(), "t");
        Assert.Equal(["error 5"], RunUntilDone());
        _client.SendPost(_service.Url, "pay", "gold"u8.ToArray(), "t");
        Assert.Equal(["error 5", "net pay paid gold nil"], RunUntilDone());
    }

    [Fact]
    public void GetsAppendParametersUnescapedAndDeliverTheTrimmedText()
    {
        _client.SendGet(_service.Url + "/notice", "notice", """{"a":"1","b":"x y"}""", false);
        Assert.Equal(["net notice nil notice:a=1&b=x y"], RunUntilDone());
        _client.SendGet(_service.Url + "/notice", "zipped", """{"zip":"1","n":2}""", true);
        _client.SendGet(_service.Url + "/blank", "blank", "", false);
        _client.SendGet(_service.Url + "/notice", "plain", "{}", false);
        var got = RunUntilDone();
        Assert.Contains("net zipped nil notice:n=2", got);
        Assert.Contains("net plain nil notice:", got);
        Assert.DoesNotContain(got, l => l.Contains("blank"));
        Assert.Throws<ArgumentException>(() => _client.SendGet("", "x", "", false));
    }

    [Fact]
    public void FailuresAreLoggedOnly()
    {
        string dead = "http://127.0.0.1:" + ClientProbe.FreePort() + "/http";
        _client.SendPost(dead, "echo", [], "0");
        _client.SendGet(_service.Url + "/notice", "broken", "", true); // not compressed
        RunUntilDone();
        Assert.Empty(Got());
        Assert.True(f.Log.Any(dead + "__"));
        Assert.True(f.Log.Any("HttpRequest get 解析出错.请求的cmd=broken"));
    }

    [Fact]
    public void RequestsDoneInTheSameFrameAreHandledLastStartedFirst()
    {
        _client.SendPost(_service.Url, "echo", "first"u8.ToArray(), "0");
        _client.SendPost(_service.Url, "echo", "second"u8.ToArray(), "0");
        // both answers have arrived and wait for the next frame
        Assert.True(SpinWait.SpinUntil(() => f.Config.Host.PendingMainThreadWork >= 2, TimeSpan.FromSeconds(30)));
        Assert.Equal(["net echo second nil", "net echo first nil"], RunUntilDone());
    }
}
