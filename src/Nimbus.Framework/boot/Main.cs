using System.Collections;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Framework.I18n;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Platform.Sdk;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Script;
using Nimbus.Framework.Update;
using Nimbus.Framework.World;

namespace Nimbus.Framework.Boot;

/// <summary>
/// The application object. Its start-up reads the configuration, starts the publisher SDK, shows
/// the splash and loading screens, waits for the SDK, the splash and the build kind, fetches the
/// server directory, creates the managers, updates resources, loads the script bundle, starts the
/// scripts and hands them the data tables. Nothing blocks: each step resumes on a later frame.
/// </summary>
public partial class Main : ScriptHost
{
    /// <summary>What one client holds for this class.</summary>
    internal new sealed class State
    {
        internal Main? Instance;
    }

    private static State S => Client.Current.main;

    public const string SplashImage = "splash_1.jpg";
    public const float SplashSeconds = 3f;

    public static new Main? Instance { get => S.Instance; private set => S.Instance = value; }

    public ResUpdater? resUpdater;

    public bool isSdkInited = true;
    public bool isSplashComplete;
    public bool isSelectedAppType;
    public bool isStarted;
    public SplashScreen? splashScreen;
    public Sprite? loadingSp;
    public Sprite? logoSp;
    public bool isShowLoadingPanel;

    /// <summary>The application object takes the current client as its own (a fresh one when it already has an owner).</summary>
    public override void Awake()
    {
        var client = Client.Current;
        if (client.owner is not null && IsAlive(client.owner)) client = Client.Start();
        client.owner = this;
        Instance = this;
        Application.inputLimits = BuildSettings.Current.Limits;
        base.Awake();
    }

    /// <summary>The application object's tear-down drops its client: the next start begins from nothing.</summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
        var client = Client.Current;
        if (client.owner == this) client.Dispose();
    }

    public override void Update()
    {
        resUpdater?.Update();
    }

    /// <summary>Replaces the host's own set-up, which runs later, once the server directory is accepted.</summary>
    protected override void Init()
    {
        Application.runInBackground = true;
        Application.targetFrameRate = 30;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        int userInited = PlayerPrefs.GetInt("userinfo_inited", 0);
        AppConst.ReadNewUserStep();
        if (userInited == 0) AppConst.isNewUser = true;
        MyLog.Log("AppConst.isNewUser=" + (AppConst.isNewUser ? "True" : "False"));

        AppInfoCS.initConfig();
        if (AppInfoCS.isSDKVela())
        {
            gameObject.AddComponent<GVelaSDKHandler>().Setup();
            initSDK(true);
        }
        else if (AppInfoCS.IsSDKGoogle()) GoogleSDKManager.Instance.InitSDK();
        if (!string.IsNullOrEmpty(AppInfoCS.sdkName)) isSdkInited = false;

        if (SceneLayer.instance == null) gameObject.AddComponent<SceneLayer>();
        gameObject.AddComponent<ImageManager>();
        PreloadLoadingImage();

        GVelaSDKManager.getInstance().EventVela_GameSplashScreenStart();
        if (AppInfoCS.GetMetaInt("splash_count") <= 0)
        {
            OnSplashDone();
            return;
        }
        var splashObject = new GameObject("SplashScreen");
        splashScreen = splashObject.AddComponent<SplashScreen>();
        splashScreen.Show(() =>
        {
            splashScreen.Hide();
            OnSplashDone();
        }, SplashSeconds, new[] { SplashImage });
    }

    private void OnSplashDone()
    {
        GVelaSDKManager.getInstance().EventVela_GameSplashScreenSuccess();
        isSplashComplete = true;
        ShowLoadingPanel();
        InitAfterSplash();
    }

    public void InitAfterSplash()
    {
        if (AppInfoCS.GetMetaInt("http_view") == 1)
        {
            ShowSelectHttpView();
            return;
        }
        isSelectedAppType = true;
        TryStart();
    }

    public void ShowSelectHttpView()
    {
        LoadingPanel.Instance.ShowText("...");
        var chooser = GameObject.Find("Root")?.transform.Find(HttpView.ScenePath);
        if (chooser == null)
        {
            MyLog.LogError("server chooser not found: Root/" + HttpView.ScenePath);
            return;
        }
        chooser.gameObject.SetActive(true);
        chooser.SetAsLastSibling();
        var view = chooser.GetComponent<HttpView>() ?? chooser.gameObject.AddComponent<HttpView>();
        view.Show(() =>
        {
            AppConst.startup_init_time = Time.realtimeSinceStartup;
            isSelectedAppType = true;
            TryStart();
        });
    }

    public void TryStart()
    {
        if (isStarted || !isSdkInited || !isSplashComplete || !isSelectedAppType) return;
        MyLog.ForceLog("TryStart OK");
        isStarted = true;
        InitGame();
    }

    public void InitGame()
    {
        ThinkingDataManager.StartupEvent("init_game");
        GVelaSDKManager.getInstance().EventVela_GameInitStart();
        InitVelaSDKInfo();
        CrashReporter.Init();
        GetuiManager.getInstance().Init();
        StartFirstHttpReq();
    }

    public void initSDK(bool isFirstIn)
    {
        var sdk = GVelaSDKManager.getInstance();
        int attempt = ++sdk.initCount;
        if (attempt < 4)
        {
            if (!isFirstIn)
            {
                string text = Language.GetInstance().GetMsg(EMsgKey.SDKInitStart);
                LoadingPanel.Instance.ShowText(attempt > 1 ? text + " " + attempt : text);
            }
            sdk.Start(AppInfoCS.GetMetaString("appKey"));
            return;
        }
        var language = Language.GetInstance();
        AlertPanel.Show(AlertPanel.TypeSingleBtn, "", language.GetMsg(EMsgKey.SDKInitFailed), _ =>
        {
            sdk.initCount = 0;
            initSDK(false);
        }, language.GetMsg(EMsgKey.Retry), "");
    }

    public void PreloadLoadingImage()
    {
        if (Application.isEditor || ImageManager.Instance == null) return;
        string lang = Language.GetInstance().languageType;
        bool chineseLogo = AppInfoCS.isCNValue && lang is LanguageType.ChineseSimplified or LanguageType.ChineseTraditional;
        ImageManager.Instance.LoadDiskImage("loading.jpg", sp =>
        {
            loadingSp = sp;
            if (isShowLoadingPanel && sp != null) LoadingPanel.Instance.SetLoadingImage(sp);
        });
        ImageManager.Instance.LoadDiskImage(chineseLogo ? "logo_cn.png" : "logo.png", sp =>
        {
            logoSp = sp;
            if (isShowLoadingPanel) LoadingPanel.Instance.SetLogoImage(sp);
        });
    }

    public void ShowLoadingPanel()
    {
        isShowLoadingPanel = true;
        var panel = LoadingPanel.Instance;
        if (panel.backImage != null && panel.backImage.sprite == null)
        {
            if (loadingSp != null) panel.SetLoadingImage(loadingSp);
            else panel.backImage.color = new Color(0f, 0f, 0f, 1f);
        }
        if (logoSp != null) panel.SetLogoImage(logoSp);
        panel.ShowText(Language.GetInstance().GetMsg(AppInfoCS.isSDKVela() ? EMsgKey.SDKInitStart : EMsgKey.Initialize));
    }

    public void InitVelaSDKInfo()
    {
        if (!AppInfoCS.isSDKVela()) return;
        string json = AppInfoCS.useAndroidSDK ? AndroidUtil.CallAndroidBack("sdk_getGameInfo") : GVelaSDKManager.getInstance().sdk_getGameInfo();
        try
        {
            var info = Json.MyJson.Parse(json) ?? throw new FormatException("not JSON");
            AppInfoCS.sdkVela_pid = info.Get("pid")?.AsString() ?? "";
            AppInfoCS.sdkVela_gid = info.Get("gid")?.AsString() ?? "";
        }
        catch (Exception e)
        {
            MyLog.LogError("InitVelaSDKInfo error:" + e.Message + "_" + json);
        }
    }

    // Messages from the platform's native side, delivered by method name.

    public void OnAndroidMsg(string msg)
    {
        switch (msg)
        {
            case "init_sdk_success":
                OnInitSDK();
                break;
            case "on_oaid":
                AppInfoCS.OAID = AndroidUtil.CallAndroidBack("getOAID");
                TrySendTapAD();
                break;
            default:
                LuaHelper.CallLuaMethod("SharpCall.onAndroidMsg", msg);
                break;
        }
    }

    public void OnInitSDK()
    {
        if (!AppInfoCS.isLocal() && !AppInfoCS.isCNTest() && !AppInfoCS.isGTest())
        {
            ThinkingDataManager.Init();
            ThinkingDataManager.StartupEvent("init_sdk_ok");
        }
        if (AppInfoCS.isAndroid() && AppInfoCS.isCNValue && Application.identifier == BuildSettings.Current.TapTapBuildId)
            AndroidUtil.CallAndroid("initMiitHelper");
        isSdkInited = true;
        TrySendTapAD();
        TryStart();
    }

    public void OnAndroidLog(string log) => MyLog.ForceLog("android log:" + log);
}
