using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bases;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.IO;
using Nimbus.Framework.Assets;
using Nimbus.Framework.I18n;
using Nimbus.Framework.Platform.Sdk;
using Nimbus.Framework.Net;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Script;
using Nimbus.Framework.Update;

using Nimbus.Framework.World;

namespace Nimbus.Framework.Boot;

// From the accepted directory to the running scripts: managers, update, script bundle, data tables.
public partial class Main
{
    public const string LuaBundleName = "game_lua";
    public const string ExcelFileName = "excel.txt";
    private static readonly string[] FixedSceneObjects = { "Cameras", "Root", "EventSystem", "Sounds" };

    public void DelayBegin() => StartCoroutine(Begin());

    private IEnumerator Begin()
    {
        yield return new WaitForSeconds(0.1f);
        TapDBManager.InitTapDB();
        InitHost();
        InitManagers();
    }

    public void InitManagers()
    {
        DontDestroyOnLoad(gameObject);
        foreach (string name in FixedSceneObjects)
        {
            var fixedObject = GameObject.Find(name);
            if (fixedObject != null) DontDestroyOnLoad(fixedObject);
        }

        gameObject.AddComponent<UIEvent>();
        gameObject.AddComponent<UITriggerEvent>();
        var resources = gameObject.AddComponent<ResourceManager>();
        gameObject.AddComponent<AssetsLoader>();
        gameObject.AddComponent<VFXManager>();
        gameObject.AddComponent<NetworkManager>();
        gameObject.AddComponent<PoolManager>();
        gameObject.AddComponent<SceneLoader>();
        gameObject.AddComponent<GameNavMesh>();
        gameObject.AddComponent<TickManager>();
        gameObject.AddComponent<PackageResLoadManager>().InitLocal();
        if (!AppConst.disablePing)
        {
            var ping = gameObject.AddComponent<PingManager>();
            if (gates.Count > 0)
            {
                ping.SetGates(gates);
                ping.StartConnect();
            }
        }
        Util.checkShowFps(gameObject);
        ThinkingDataManager.StartupEvent("init_managers_ok");
        GVelaSDKManager.getInstance().EventVela_GameInitSuccess();

        if (AppConst.isDirect)
        {
            InitLua();
            return;
        }
        UpdateThen(InitLua);
    }

    /// <summary>Runs the update driver (it copies packed files out first when there are none) and then <paramref name="next"/>.</summary>
    private void UpdateThen(Action next)
    {
        var screen = new StartupUpdateScreen();
        resUpdater = new ResUpdater(ResourceManager.instance!, screen, screen);
        resUpdater.StartCheck(next);
    }

    private void EndUpdate()
    {
        resUpdater?.Destroy();
        resUpdater = null;
    }

    /// <summary>
    /// The retry of a step after the update that found a file it needs unreadable: the update runs again, fetching
    /// what is still missing or damaged on disk (the CDN may have it by now), then the step runs afresh.
    /// </summary>
    private void UpdateAgainThen(Action step) => UpdateThen(() =>
    {
        EndUpdate();
        step();
    });

    public void InitLua()
    {
        EndUpdate();
        MyLog.ForceLog("InitLua");

        if (Application.isEditor)
        {
            if (File.Exists(Path.Combine(Application.dataPath, "Lua/main.lua")))
            {
                ScriptFileLoader.Instance.BundleMode = false;
                StartLua();
                return;
            }
            LuaConst.openLuaDebugger = false;
            StartCoroutine(LoadLuaFromCDN());
            return;
        }

        string path = GamePath.DataPath + "lua/" + LuaBundleName + AppConst.extendName;
        if (!File.Exists(path))
        {
            MyLog.LogError("game_lua不存在，改从CDN加载lua");
            StartCoroutine(LoadLuaFromCDN());
            return;
        }
        var bundle = LoadScriptBundle(File.ReadAllBytes(path));
        if (bundle == null)
        {
            // damaged on disk: like a missing one, the published bundle is fetched from the CDN
            MyLog.LogError("the local script bundle does not load, it is fetched from the CDN: " + path);
            StartCoroutine(LoadLuaFromCDN());
            return;
        }
        MyLog.ForceLog("设置luabundle成功");
        ScriptFileLoader.Instance.AddSearchBundle(LuaBundleName, bundle);
        ScriptFileLoader.Instance.BundleMode = true;
        StartLua();
    }

    /// <summary>The scripts cannot be had: the start stops on the retry alert with the reason, never silently.</summary>
    private void ScriptBundleFailed(string reason) => StartFailed(reason, () => StartCoroutine(LoadLuaFromCDN()));

    /// <summary>A file the start needs cannot be read: the retry alert with the reason; its button tries again.</summary>
    private void StartFailed(string reason, Action retry)
    {
        MyLog.LogError(reason);
        var language = Language.GetInstance();
        string failed = language.GetMsg(EMsgKey.CheckNewAssetsFailed) + "\n" + reason;
        LoadingPanel.Instance.ShowText(language.GetMsg(EMsgKey.CheckNewAssetsFailed));
        AlertPanel.Show(AlertPanel.TypeSingleBtn, "", failed, _ => retry(), language.GetMsg(EMsgKey.Retry), "");
    }

    /// <summary>The time stamp that makes a start-up URL unique (minute twice, 12-hour clock).</summary>
    public static string LocalStamp(DateTime now) => now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);

    public IEnumerator LoadLuaFromCDN()
    {
        string name = "lua/" + LuaBundleName + AppConst.extendName;
        string url = AppInfoCS.CDNAddress + name + "?v=" + LocalStamp(DateTime.Now);
        MyLog.Log("LoadLuaFromCDN:" + url);
        using var request = WebRequest.Get(url, Application.inputLimits.HttpBundle);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.error))
        {
            ScriptBundleFailed("cdn game_lua不存在，启动失败" + request.error);
            yield break;
        }
        byte[] bytes = request.downloadHandler.data ?? [];
        // The script bundle is code: it runs only when it is what the CDN manifest says was published.
        var published = Md5Manager.serverResDict;
        if (published == null)
        {
            string manifestUrl = AppInfoCS.CDNAddress + "files.txt?v=" + LocalStamp(DateTime.Now);
            using var manifest = WebRequest.Get(manifestUrl, Application.inputLimits.HttpManifest);
            yield return manifest.SendWebRequest();
            published = new OrderedDictionary<string, FileSizeAndMD5>(StringComparer.Ordinal);
            string? refusal = manifest.error;
            if (string.IsNullOrEmpty(refusal))
                yield return ReleaseTrust.FetchAndCheck(manifestUrl, manifest.downloadHandler.data ?? [], r => refusal = r);
            if (string.IsNullOrEmpty(refusal))
                FileSizeAndMD5.Parse(manifest.downloadHandler.text ?? "", published);
            else
                MyLog.LogError("release manifest refused: " + refusal);
        }
        if (!IsPublished(published, name, bytes))
        {
            ScriptBundleFailed("cdn game_lua校验失败，启动失败:" + name);
            yield break;
        }
        var bundle = LoadScriptBundle(bytes);
        if (bundle == null)
        {
            ScriptBundleFailed("cdn game_lua解析失败");
            yield break;
        }
        MyLog.ForceLog("设置cdn luabundle成功");
        ScriptFileLoader.Instance.AddSearchBundle(LuaBundleName, bundle);
        ScriptFileLoader.Instance.BundleMode = true;
        StartLua();
    }

    /// <summary>Whether the bytes are the file the manifest lists under that name: same size and digest.</summary>
    internal static bool IsPublished(IReadOnlyDictionary<string, FileSizeAndMD5> manifest, string name, byte[] bytes) =>
        manifest.TryGetValue(name, out var entry) && entry.size == bytes.Length && Encrypt.md5file(bytes) == entry.MD5;

    // The script bundle is always scrambled, whatever the bundle encryption switch says.
    private static AssetBundle? LoadScriptBundle(byte[] bytes)
    {
        Encrypt.DoSthCrazy(bytes, true);
        return AssetBundle.LoadFromMemory(bytes);
    }

    public void StartLua()
    {
        StartState();
        StartLooper();
        ThinkingDataManager.StartupEvent("start_lua_ok");
        LoadingPanel.Instance.ShowText(Language.GetInstance().GetMsg(EMsgKey.Initialize));
        InitResources();
    }

    private void InitResources() => ResourceManager.instance!.Initialize(AppConst.StreamingAssets, OnResourceManagerReady,
        reason => StartFailed(reason, () => UpdateAgainThen(InitResources)));

    private void OnResourceManagerReady()
    {
        ThinkingDataManager.StartupEvent("load_StreamingAssets");
        StartMain();
        ThinkingDataManager.StartupEvent("lua_main_initialize");
        LoadTables();
    }

    private void LoadTables()
    {
        if (Application.isEditor || AppInfoCS.isLocal()) StartCoroutine(LoadExcelFromCdn(StartLuaParseExcel));
        else LoadExcel(StartLuaParseExcel);
    }

    /// <summary>The data tables cannot be had: the retry alert with the reason; a retry updates again and reads them afresh.</summary>
    private void TablesFailed(string reason) => StartFailed(reason, () => UpdateAgainThen(LoadTables));

    public void LoadExcel(Action loadBack)
    {
        string path = GamePath.DataPath + ExcelFileName;
        MyLog.Log("excelPath:" + path);
        if (!ZipHelper.UnZipData(path, "", null))
        {
            MyLog.Log("FIRST unzip table出错了.");
            ZipHelper.EntryNameEncoding = Encoding.UTF8;
            var watch = Stopwatch.StartNew();
            bool ok = ZipHelper.UnZipData(path, "", null);
            MyLog.Log("解压excel耗时:" + watch.ElapsedMilliseconds);
            if (!ok)
            {
                MyLog.LogError("SECOND unzip table出错.");
                TablesFailed("the data table archive " + ExcelFileName + " cannot be unpacked");
                return;
            }
        }
        loadBack();
    }

    public IEnumerator LoadExcelFromCdn(Action callback)
    {
        string url = AppInfoCS.CDNAddress + ExcelFileName + "?v=" + LocalStamp(DateTime.Now);
        if (AppInfoCS.appType == AppTypeCS.LOCAL_STABLE) url = url.Replace("Android/Develop/StreamingAssets", "Excel/Stable");
        else if (AppInfoCS.appType == AppTypeCS.LOCAL_PVT_TEST) url = url.Replace("Android/Develop/StreamingAssets", "Excel/PVT");
        else if (AppInfoCS.appType == AppTypeCS.LOCAL_BANSHU) url = url.Replace("Develop", "Banshu");
        MyLog.Log("LoadExcelFromCdn:" + url);
        using var request = WebRequest.Get(url, Application.inputLimits.HttpBundle);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.error))
        {
            MyLog.LogError("加载excel失败!" + request.error);
            TablesFailed("the data table archive " + ExcelFileName + " cannot be had: " + request.error);
            yield break;
        }
        // a save that fails has said why: a full disk shows its own alert
        if (!Util.SaveFile(GamePath.DataPath + ExcelFileName, request.downloadHandler.data ?? Array.Empty<byte>())) yield break;
        LoadExcel(callback);
    }

    public void StartLuaParseExcel()
    {
        ThinkingDataManager.StartupEvent("unzip_excel_ok");
        LoadingPanel.Instance.ShowRobot();
        LuaHelper.CallLuaMethod("Main.parseExcelData");
    }
}
