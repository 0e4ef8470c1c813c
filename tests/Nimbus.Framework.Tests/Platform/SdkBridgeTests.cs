using System.Text.Json;
using Nimbus.Engine;
using Nimbus.Framework.Json;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Platform.Sdk;
using Nimbus.Framework.Script;
using Nimbus.Framework.Tests.Boot;
using Nimbus.Framework.Tests.Script;

namespace Nimbus.Framework.Tests.Platform;

/// <summary>
/// The publisher SDK bridge driven from real Lua against the simulated host: the texts the host receives,
/// the results it reports back (a few frames later, by message to the listener object) and the events the
/// scripts receive.
/// </summary>
[Collection("Engine")]
public sealed class SdkBridgeTests : IDisposable
{
    private readonly ScriptHostFixture f = new();
    private SimulatedHostApplication host = null!;

    private const string Results = """
        "resultDelay": 0.1,
        "results": {
          "login": [ { "call": "CallLoginCancel" }, { "call": "CallLoginFail", "data": { "code": "7", "msg": "bad" } },
                     { "call": "CallLoginSuccess", "data": { "token": "tok-1" } } ],
          "changeAccount": [ { "call": "CallChangeAccountFail", "data": { "code": "1", "msg": "取消登录" } } ],
          "share": { "call": "CallShareFail", "data": "{not json" },
          "performFeature": { "call": "CallPerformFeatureFail", "data": { "code": "3", "msg": "no", "type": "restart" } },
          "showExitDialog": { "throw": "host down" }
        }
        """;

    public SdkBridgeTests()
    {
        AppInfoCS.sdkName = "sdkVela";
        UseHost("\"answers\": { \"getSDKType\": 2, \"getAppConfig\": \"{\\\"gameId\\\":\\\"g7\\\",\\\"partnerId\\\":\\\"p9\\\",\\\"refer\\\":\\\"r\\\"}\" }," + Results);
        f.AddHost<ScriptHost>();
        Lua("got = {} SharpCall = { onAndroidMsg = function(m) got[#got + 1] = m end } sdk = GVelaSDKManager.getInstance()");
        f.HostObject.AddComponent<GVelaSDKHandler>().Setup();
    }

    public void Dispose() => f.Dispose();

    private void UseHost(string profileMembers)
    {
        host = new SimulatedHostApplication(MyJson.Parse("{\"identifier\":\"com.nimbus.test\"," + profileMembers + "}"));
        AndroidUtil.Host = host;
    }

    private static object?[] Lua(string code) => ScriptHost.GetMainState()!.DoString(code);

    private List<string> Events()
    {
        var got = ScriptHost.GetMainState()!.Get<Nimbus.Lua.LuaTable>("got")!;
        return Enumerable.Range(1, got.Length).Select(i => got.Get<string>(i)!).ToList();
    }

    private void RunSeconds(double seconds) => f.Config.Host.RunFrames((int)Math.Ceiling(seconds * 30), 1.0 / 30);

    private JsonElement SentJson(string method) => JsonDocument.Parse(host.Sent.Last(s => s.method == method).text).RootElement;

    [Fact]
    public void The_listener_is_named_to_the_host()
    {
        Assert.Equal(("setGameObjectName", "Main"), host.Sent[0]);
    }

    public static TheoryData<string, string, string> Requests => new()
    {
        { "sdk:login()", "login", "" },
        { "morasdk.MoraSDK.ShowGameHallHome()", "showGameHallHome", "" },
        { "sdk:performFeature('restart', 'x')", "performFeature", """{"type":"restart","data":"x"}""" },
        { "sdk:sdk_openURLToolbar('http://a.test/', true)", "openWebUrl", """{"url":"http://a.test/","toolBar":true}""" },
        { "sdk:ShareLink(100, 't', 'd', 'http://u.test/', '/tmp/p.png', 'wx1', 'link')", "share",
          """{"shareType":2,"sharePlatform":100,"title":"t","describe":"d","url":"http://u.test/","thumbLocalPath":"/tmp/p.png","imageLocalPath":"/tmp/p.png","wxAppId":null,"wxUniversalLink":null,"qqAppId":null,"qqUniversalLink":null,"serverId":null,"roleId":null}""" },
        { """sdk:sdk_createRole('{"serverId":"s1","serverName":"One","openServerTime":"1","serverTime":"1700000100","createTime":"1700000000","role_id":"r1","role_name":"Ann","level":"12","vip":"3","diamond":"50","guildName":"G","time_levelup":"1700000050","any_product_id":"p1"}')""",
          "createRole",
          """{"serverId":"s1","serverName":"One","roleId":"r1","roleName":"Ann","roleLevel":12,"vipLevel":3,"partyName":"G","roleCreateTime":1700000000,"roleUpgradeTime":1700000050,"serverTime":1700000100,"userBalance":"50","productId":"p1","roleBalance":"50"}""" },
        { """sdk:sdk_submitRoleInfo('{"serverId":"s1","serverName":"One","openServerTime":"1","serverTime":"9","createTime":"abc","role_id":"r1","role_name":"Ann","level":"12","vip":"3","diamond":"5","guildName":"G","time_levelup":"x","any_product_id":"p"}')""",
          "submitRole",
          """{"serverId":"s1","serverName":"One","roleId":"r1","roleName":"Ann","roleLevel":12,"vipLevel":3,"partyName":"G","roleCreateTime":0,"roleUpgradeTime":0,"serverTime":9,"userBalance":"5","productId":"p","roleBalance":"5"}""" },
        { """sdk:sdk_updateRoleInfo('{"serverId":"s1","serverName":"One","openServerTime":"1","serverTime":"9","createTime":"8","role_id":"r1","role_name":"Ann","level":"12"}')""",
          "upgradeRole",
          """{"serverId":"s1","serverName":"One","roleId":"r1","roleName":"Ann","roleLevel":12,"vipLevel":0,"partyName":null,"roleCreateTime":8,"roleUpgradeTime":0,"serverTime":9,"userBalance":null,"productId":null,"roleBalance":null}""" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_operation_sends_its_record_to_the_host_as_indented_json(string script, string method, string record)
    {
        Lua(script);
        var sent = host.Sent.Last();
        Assert.Equal(method, sent.method);
        if (record.Length == 0)
        {
            Assert.Equal("", sent.text);
            return;
        }
        Assert.Contains("\n", sent.text);
        Assert.Equal(record, JsonSerializer.Serialize(JsonDocument.Parse(sent.text).RootElement));
    }

    [Fact]
    public void A_role_text_missing_a_member_is_logged_and_sent_with_what_was_read()
    {
        Lua("""sdk:sdk_createRole('{"serverId":"s1","serverName":"One","openServerTime":"1","serverTime":"9","createTime":"8","role_id":"r1","role_name":"Ann","level":"12"}')""");
        Assert.Contains(f.Log.Texts(LogType.Error), t => t.StartsWith("MyRoleInfo Parse error:") && t.EndsWith("\"level\":\"12\"}"));
        Assert.Equal(0, SentJson("createRole").GetProperty("vipLevel").GetInt32());
    }

    [Fact]
    public void Results_reach_the_scripts_as_events_a_few_frames_later()
    {
        Lua("sdk:login() sdk:login() sdk:login()");
        Assert.Empty(Events());
        RunSeconds(0.3);
        Assert.Equal([
            """{"event":"sdk_login","err_code":"0","err_msg":"login cancel"}""",
            """{"event":"sdk_login","err_code":"7","err_msg":"bad"}""",
            """{"event":"sdk_login","token":"tok-1"}""",
        ], Events());
        Assert.Contains(f.Log.Texts(LogType.Error), t => t == "VelaSDK登录失败的回调: code = 7,msg = bad");
    }

    [Fact]
    public void A_cancelled_account_change_sends_nothing_and_logs_no_error()
    {
        Lua("sdk:changeAccount()");
        RunSeconds(0.3);
        Assert.Empty(Events());
        Assert.Empty(f.Log.Texts(LogType.Error));
        Assert.True(f.Log.Any("用户取消切换账号"));
    }

    [Fact]
    public void A_feature_failure_carries_its_code_and_message_in_one_text()
    {
        Lua("sdk:performFeature('restart', '')");
        RunSeconds(0.3);
        Assert.Equal(["""{"event":"performFeature","type":"restart","error":"code = 3,msg = no"}"""], Events());
    }

    [Fact]
    public void A_throwing_host_and_a_malformed_result_never_reach_the_scripts_as_errors()
    {
        Lua("sdk:sdk_roleLogout('{}') sdk:showExitDialog()");
        Assert.Contains("showExitDialog", host.Calls);
        Lua("sdk:ShareImage(101, 't', 'd', '', '/p.png', '', '')");
        RunSeconds(0.3);
        Assert.Contains(f.Log.Texts(LogType.Error), t => t.StartsWith("MoraSDKListener CallShareFail result is not JSON"));
        Assert.Equal(["""{"event":"sdk_share_fail","code":"","msg":""}"""], Events());
    }

    [Fact]
    public void Answers_are_read_into_records()
    {
        Assert.True((bool)Lua("return sdk:isOverSeasSDK()")[0]!);
        Assert.Equal("""{"key":"","gid":"g7","pid":"p9","refer":"r"}""", (string)Lua("return sdk:sdk_getGameInfo()")[0]!);
        Assert.Equal("", (string)Lua("return sdk:sdk_getUserInfo()")[0]!);
    }

    [Fact]
    public void Milestones_wait_for_the_start_and_are_not_the_scripts()
    {
        var sdk = GVelaSDKManager.getInstance();
        sdk.EventVela_GameInitStart();
        Assert.DoesNotContain("gameInitStart", host.Calls);
        Assert.Equal(false, Lua("return pcall(function() return sdk.EventVela_GameInitStart end) or pcall(function() return sdk.Start end)")[0]);

        sdk.Start("app-key-1");
        sdk.EventVela_GameInitStart();
        Assert.Contains("gameInitStart", host.Calls);
        Assert.Equal("app-key-1", SentJson("init").GetProperty("appKey").GetString());
        Assert.Equal(JsonValueKind.Null, SentJson("init").GetProperty("gid").ValueKind);
        Assert.DoesNotContain(f.Log.Lines, l => l.text.Contains("app-key-1"));
    }
}
