using Nimbus.Engine;

namespace Nimbus.Framework.Tests.Boot;

[Collection("Engine")]
public class AppInfoCSTests
{
    [Fact]
    public void Android_metadata_first_http_rotates_through_its_addresses()
    {
        using var config = new ConfigFixture(PlatformProfile.Android, androidMetaData: "{\"first_http\":\"a,b\",\"appType\":0}");
        using var log = new LogCapture();
        AppInfoCS.initConfig();
        Assert.Equal(AppTypeCS.LOCAL_TEST, AppInfoCS.appType);
        Assert.Equal("a", AppInfoCS.firstHttp);
        AppInfoCS.ChangeFirstHttp();
        Assert.Equal("b", AppInfoCS.firstHttp);
        AppInfoCS.ChangeFirstHttp();
        Assert.Equal("a", AppInfoCS.firstHttp);
        Assert.Contains(log.Texts(LogType.Log), t => t.EndsWith("[Default] meta enable_log=True,appType=1,cdn=,first_http=a,b") && t.StartsWith("[F]"));
    }

    [Fact]
    public void Android_metadata_sets_the_build_identity()
    {
        using var config = new ConfigFixture(PlatformProfile.Android, androidMetaData:
            "{\"appType\":50001,\"isCN\":1,\"sdkName\":\"sdkVela\",\"hide_logo\":1,\"cdn_address\":\"http://cdn.fixed/\"}");
        AppInfoCS.initConfig();
        Assert.Equal(AppTypeCS.GOOGLE, AppInfoCS.appType);
        Assert.True(AppInfoCS.isCN() && AppInfoCS.isSDKVela() && AppInfoCS.hide_logo && AppInfoCS.isAndroid());
        Assert.False(MyLog.EnableLog);
        Assert.Equal("http://cdn.fixed/", AppInfoCS.CDNAddress);
        Assert.Equal(BuildSettings.Current.DefaultFirstHttp("google"), AppInfoCS.firstHttpAddressList);
        Assert.Equal(AppInfoCS.firstHttpAddressList![0], AppInfoCS.firstHttp);
    }

    [Theory]
    [InlineData(PlatformProfile.Android)]
    [InlineData(PlatformProfile.IOS)]
    public void Secret_metadata_is_read_but_never_logged(PlatformProfile platform)
    {
        const string meta = "{\"appKey\":\"s3cr3t-app-key\",\"tapdb_id\":\"tapdb-s3cr3t\",\"gid\":\"g-1\"}";
        using var config = new ConfigFixture(platform, androidMetaData: meta);
        Directory.CreateDirectory(Path.Combine(config.ContentPath, "game"));
        File.WriteAllText(Path.Combine(config.ContentPath, "game", "config.txt"), meta);
        using var log = new LogCapture();
        AppInfoCS.loadMetaData();
        Assert.Equal("s3cr3t-app-key", AppInfoCS.GetMetaString("appKey"));
        Assert.Equal("tapdb-s3cr3t", AppInfoCS.GetMetaString("tapdb_id"));
        Assert.Equal("g-1", AppInfoCS.GetMetaString("gid"));
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("s3cr3t"));
        Assert.Contains(log.Lines, l => l.text.Contains("g-1"));
    }

    [Fact]
    public void A_host_that_fails_leaves_the_metadata_empty()
    {
        using var config = new ConfigFixture(PlatformProfile.Android);
        Nimbus.Framework.Platform.AndroidUtil.Host = new Nimbus.Framework.Platform.SimulatedHostApplication(
            Nimbus.Framework.Json.MyJson.Parse("{\"identifier\":\"com.other\",\"metaData\":{\"appType\":5}}"));
        using var log = new LogCapture();
        AppInfoCS.initConfig();
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("InitMeta Error:"));
        Assert.Equal(AppTypeCS.LOCAL_TEST, AppInfoCS.appType);
        Assert.Equal("", AppInfoCS.GetMetaString("sdkName"));
    }

    [Fact]
    public void Desktop_has_no_metadata_and_runs_as_a_local_build()
    {
        using var config = new ConfigFixture(PlatformProfile.Desktop);
        MyLog.EnableLog = false;
        AppInfoCS.initConfig();
        Assert.Null(AppInfoCS._metaData);
        Assert.True(MyLog.EnableLog);
        Assert.Equal(BuildSettings.Current.DefaultFirstHttp("local")[0], AppInfoCS.firstHttp);
        Assert.EndsWith("/1/param", AppInfoCS.firstHttp);
    }

    [Fact]
    public void iOS_reads_its_metadata_from_the_packaged_config_file()
    {
        using var config = new ConfigFixture(PlatformProfile.IOS);
        Directory.CreateDirectory(Path.Combine(config.ContentPath, "game"));
        File.WriteAllText(Path.Combine(config.ContentPath, "game", "config.txt"),
            "{\"appType\":2001,\"enable_log\":1,\"first_http\":\"http://x/1/param\"}");
        AppInfoCS.initConfig();
        Assert.True(AppInfoCS.isCNAppleTest() && AppInfoCS.isCNTest() && AppInfoCS.isiOS());
        Assert.Equal("http://x/1/param", AppInfoCS.firstHttp);
        Assert.Equal(1, AppInfoCS.GetMetaInt("enable_log"));
        Assert.Equal("", AppInfoCS.GetMetaString("missing"));
    }

    [Fact]
    public void iOS_without_its_config_file_logs_and_reads_empty()
    {
        using var config = new ConfigFixture(PlatformProfile.IOS);
        using var log = new LogCapture();
        AppInfoCS.initConfig();
        Assert.Contains("metadata not found.", log.Texts(LogType.Error));
        Assert.Equal(0, AppInfoCS.GetMetaInt("appType"));
    }

    [Theory]
    [InlineData(AppTypeCS.LOCAL_WHITE, "local")]
    [InlineData(AppTypeCS.LOCAL_BANSHU, "local")]
    [InlineData(AppTypeCS.BANSHU, "banshu")]
    [InlineData(AppTypeCS.REMOTE, "remote")]
    [InlineData(AppTypeCS.GTEST, "test")]
    [InlineData(AppTypeCS.CNTEST_NO_SDK, "test")]
    [InlineData(AppTypeCS.GOOGLE, "google")]
    [InlineData(AppTypeCS.CN_PVT_RELEASE, "cn_release")]
    [InlineData(AppTypeCS.CN_ANDROID_RELEASE, "cn_release")]
    public void Each_build_kind_takes_its_default_directory(int appType, string kind)
    {
        using var config = new ConfigFixture();
        AppInfoCS.appType = appType;
        AppInfoCS.AutoSetFirstHttp();
        Assert.Equal(BuildSettings.Current.DefaultFirstHttp(kind), AppInfoCS.firstHttpAddressList);
        Assert.All(AppInfoCS.firstHttpAddressList!, url => Assert.EndsWith(kind == "banshu" ? "/info/1/param" : "/1/param", url));
    }

    [Fact]
    public void A_build_kind_without_a_default_directory_leaves_the_address_empty()
    {
        using var config = new ConfigFixture();
        AppInfoCS.appType = AppTypeCS.CN_APPLE_RELEASE;
        using var log = new LogCapture();
        AppInfoCS.AutoSetFirstHttp();
        AppInfoCS.ChangeFirstHttp();
        Assert.Contains("没有配置firsthttp?20001", log.Texts(LogType.Error));
        Assert.Null(AppInfoCS.firstHttpAddressList);
        Assert.Equal("", AppInfoCS.firstHttp);
    }

    [Theory]
    [InlineData(PlatformProfile.Desktop, true, "Android")]
    [InlineData(PlatformProfile.Android, false, "Android")]
    [InlineData(PlatformProfile.IOS, false, "iOS")]
    [InlineData(PlatformProfile.Desktop, false, "Windows")]
    public void CDN_addresses_name_the_platform_folder(PlatformProfile platform, bool editor, string folder)
    {
        using var config = new ConfigFixture(platform, editor);
        AppInfoCS.SetCdnDir("v12");
        Assert.Equal($"http://h/assets/{folder}/v12/StreamingAssets/", AppInfoCS.CreateCDNAddress("http://h"));
    }

    [Fact]
    public void GetDiffCDN_takes_the_last_host_the_old_address_is_not_on()
    {
        using var config = new ConfigFixture();
        AppInfoCS.CDNDir = "d";
        foreach (string host in new[] { "http://h1", "http://h2", "http://h3", "" })
            AppInfoCS.addCdnHost(host);
        Assert.Equal(3, AppInfoCS.cdnHostList!.Count);
        Assert.Equal("http://h2/assets/Windows/d/StreamingAssets/", AppInfoCS.GetDiffCDN("http://h3/assets/Windows/d/StreamingAssets/"));
        Assert.Equal("", AppInfoCS.GetDiffCDN(""));
        Assert.Equal("", AppInfoCS.cdnHost);
    }

    [Fact]
    public void ChangeCDNHost_rotates_and_rebuilds_the_address_unless_the_metadata_fixes_it()
    {
        using var config = new ConfigFixture(PlatformProfile.Android, androidMetaData: "{\"cdn_address\":\"http://fixed/\"}");
        AppInfoCS.initConfig();
        AppInfoCS.addCdnHost("http://h1");
        AppInfoCS.addCdnHost("http://h2");
        Assert.True(AppInfoCS.ChangeCDNHost());
        Assert.True(AppInfoCS.ChangeCDNHost());
        Assert.Equal("http://h2", AppInfoCS.cdnHost);
        Assert.Equal("http://fixed/", AppInfoCS.CDNAddress);

        using var desktop = new ConfigFixture();
        AppInfoCS.addCdnHost("http://h1");
        AppInfoCS.CDNDir = "d";
        Assert.True(AppInfoCS.ChangeCDNHost());
        Assert.Equal("http://h1/assets/Windows/d/StreamingAssets/", AppInfoCS.CDNAddress);
    }

    [Fact]
    public void Without_CDN_hosts_nothing_changes_and_no_network_is_reported()
    {
        using var config = new ConfigFixture();
        Application.SetInternetReachability(NetworkReachability.NotReachable);
        using var log = new LogCapture();
        Assert.False(AppInfoCS.ChangeCDNHost());
        Assert.Contains(log.Texts(LogType.Warning), t => t.EndsWith(" change cdnhost,no network!"));
        Application.SetInternetReachability(null);
    }

    [Fact]
    public void Translation_and_authentication_addresses_rotate()
    {
        using var config = new ConfigFixture();
        Assert.False(AppInfoCS.ChangeTranslateAddr());
        AppInfoCS.translateAddrList = ["t1", "t2"];
        Assert.True(AppInfoCS.ChangeTranslateAddr());
        Assert.True(AppInfoCS.ChangeTranslateAddr());
        Assert.True(AppInfoCS.ChangeTranslateAddr());
        Assert.Equal("t1", AppInfoCS.translateAddr);
        AppInfoCS.AddAuthHttpAddress("a1");
        AppInfoCS.ChangeAuthHttp();
        Assert.Equal("a1", AppInfoCS.authHttp);
        AppInfoCS.ChangeAuthHttp();
        Assert.Equal("a1", AppInfoCS.authHttp);
    }

    [Fact]
    public void An_empty_CDN_dir_is_reported_and_kept()
    {
        using var config = new ConfigFixture();
        AppInfoCS.CDNDir = "old";
        using var log = new LogCapture();
        AppInfoCS.SetCdnDir("");
        Assert.Equal("", AppInfoCS.CDNDir);
        Assert.Contains("cdn dir is null!", log.Texts(LogType.Error));
    }
}
