using Nimbus.Engine;
using Nimbus.Framework.Platform;

namespace Nimbus.Framework.Tests.Boot;

/// <summary>
/// A headless engine on a chosen device profile with fresh packaged-content and data folders, and the
/// configuration record put back to its start values.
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
        BuildSettings.Current = BuildSettings.Load(RepositoryFile(BuildSettings.RelativePath));
        AndroidUtil.Host = new SimulatedHostApplication(Nimbus.Framework.Json.MyJson.Parse(
            "{\"identifier\":\"com.nimbus.test\",\"metaData\":" + (androidMetaData ?? "{}") + "}"));
        ResetRecord();
    }

    public static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx")))
                return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static void ResetRecord()
    {
        AppInfoCS.appType = AppTypeCS.LOCAL_TEST;
        AppInfoCS._metaData = null;
        AppInfoCS.isBeta = false;
        AppInfoCS.isCNValue = false;
        AppInfoCS.sdkName = "";
        AppInfoCS.CDNAddress = "";
        AppInfoCS.CDNDir = "";
        AppInfoCS.cdnHostList = null;
        AppInfoCS.cdnHostIndex = 0;
        AppInfoCS.cdnHost = "";
        AppInfoCS.firstHttp = "";
        AppInfoCS.firstHttpIndex = 0;
        AppInfoCS.firstHttpAddressList = null;
        AppInfoCS.translateAddrList = [];
        AppInfoCS.translateIndex = 0;
        AppInfoCS.translateAddr = "";
        AppInfoCS.authHttpList = [];
        AppInfoCS.authHttpIndex = 0;
        AppConst.isDiskFull = false;
        AppConst.serverTime = 0;
        AppConst.realtimeSinceSetServerTime = 0;
        MyLog.EnableLog = MyLog.EnableLogWarning = MyLog.EnableLogError = true;
        Util.reporterGo = null;
        Util.diskFullAlert = new DiskFullAlertPanel();
        Util.analytics = new ThinkingDataEvents();
    }

    public void Dispose()
    {
        ResetRecord();
        BuildSettings.Current = BuildSettings.Load(RepositoryFile(BuildSettings.RelativePath));
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
