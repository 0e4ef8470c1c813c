using System.Runtime.CompilerServices;
using Bases;
using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Boot;
using Nimbus.Framework.I18n;
using Nimbus.Framework.Net;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Script;
using Nimbus.Framework.UI;
using Nimbus.Framework.Update;
using Nimbus.Framework.World;

namespace Nimbus.Framework;

/// <summary>
/// Everything one start of the client holds: the configuration records, the managers' instances, the bundle
/// loader's tables, the download worker, the log switches, the caches. The static names the scripts use
/// (<c>AppConst.language</c>, <c>LoadManager.loadTaskDict</c>, <c>ResourceManager.instance</c>...) reach
/// <see cref="Current"/>. A client belongs to one engine run: <c>Main</c> takes the current one as its own and
/// its tear-down disposes it, and the end of the run disposes it at the latest; the next use then starts a
/// fresh client.
/// </summary>
public sealed class Client : IDisposable
{
    private static Client? current;

    private readonly EngineRun engine;
    internal Main? owner;
    private bool disposing, disposed;

    internal readonly AppConst.State appConst = new();
    internal readonly AppInfoCS.State appInfo = new();
    internal readonly BuildSettings.State buildSettings = new();
    internal readonly GamePath.State gamePath = new();
    internal readonly MyLog.State log = new();
    internal readonly Util.State util = new();
    internal readonly LuaConst.State luaConst = new();
    internal readonly ZipHelper.State zip = new();
    internal readonly Md5Manager.State md5 = new();
    internal readonly LoadManager.State loadManager = new();
    internal readonly ThreadGameLoad.Worker gameLoad;
    internal readonly LoadUnit.State loadUnit = new();
    internal readonly GameObjectPool.State pools = new();
    internal readonly Script.Timer.State timer = new();
    internal readonly ScriptHost.State scriptHost = new();
    internal readonly Net.HttpClient.State http = new();
    internal readonly NetAddress.State netAddress = new();
    internal readonly UIHelper.State uiHelper = new();
    internal readonly AndroidUtil.State android = new();
    internal readonly Power.State power = new();
    internal readonly Platform.Sdk.GVelaSDKManager.State velaSdk = new();
    internal readonly GoogleSDKManager.State google = new();
    internal readonly Platform.Analytics.DesktopAnalytics.State desktopAnalytics = new();
    internal readonly ThinkingDataManager.State thinkingData = new();
    internal readonly TapDBManager.State tapDb = new();
    internal readonly CrashReporter.State crashReporter = new();
    internal readonly Main.State main = new();
    internal readonly AlertPanel.State alertPanel = new();
    internal readonly LoadingPanel.State loadingPanel = new();
    internal readonly ScriptFileLoader.State scriptFileLoader = new();
    internal readonly TickManager.State tickManager = new();
    internal readonly NetworkManager.State networkManager = new();
    internal readonly PingManager.State pingManager = new();
    internal readonly GetuiManager.State getui = new();
    internal readonly ResourceManager.State resourceManager = new();
    internal readonly AssetsLoader.State assetsLoader = new();
    internal readonly PoolManager.State poolManager = new();
    internal readonly VFXManager.State vfxManager = new();
    internal readonly RTHandler.State rtHandler = new();
    internal readonly SceneLoader.State sceneLoader = new();
    internal readonly CLightMapDataSetting.State lightMapSetting = new();
    internal readonly ImageManager.State imageManager = new();
    internal readonly SceneLayer.State sceneLayer = new();
    internal readonly PackageResLoadManager.State packageResLoadManager = new();
    internal readonly ThreadGameLoadManager.State threadGameLoadManager = new();
    internal readonly FontManager.State fontManager = new();
    internal readonly Language.State language = new();
    internal readonly UIEvent.State uiEvent = new();
    internal readonly UITriggerEvent.State uiTriggerEvent = new();
    internal readonly Joystick.State joystick = new();

    private Client(EngineRun engine)
    {
        this.engine = engine;
        gameLoad = new ThreadGameLoad.Worker(loadManager);
        engine.disposed += Dispose;
    }

    /// <summary>The client the static names reach: the current engine run's, started on first use.</summary>
    public static Client Current
    {
        get
        {
            var c = current;
            return c is not null && !c.disposed && c.engine.isCurrent ? c : StartForCurrentRun();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Client StartForCurrentRun() => Start();

    /// <summary>Whether this client is the one the static names reach.</summary>
    public bool isCurrent => ReferenceEquals(current, this) && !disposed && engine.isCurrent;

    /// <summary>Starts a fresh client on the current engine run; the previous client, if any, is disposed first.</summary>
    public static Client Start()
    {
        current?.Dispose();
        var client = new Client(EngineRun.Current);
        current = client;
        return client;
    }

    /// <summary>
    /// Closes what the client has open (bundle units, their downloads, the download worker) and forgets the
    /// rest; the static names then reach a fresh client.
    /// </summary>
    public void Dispose()
    {
        if (disposing) return;
        disposing = true;
        engine.disposed -= Dispose;
        // The units leave the tables through the static names, so this client stays current until they are gone.
        var previous = current;
        current = this;
        try
        {
            foreach (var unit in loadManager.unitDict.Values.Concat(loadManager.releasedWhileLoading).ToArray()) unit.Dispose();
            gameLoad.Dispose();
        }
        finally
        {
            disposed = true;
            current = ReferenceEquals(previous, this) ? null : previous;
        }
    }
}
