using Nimbus.Engine;

namespace Nimbus.Framework;

/// <summary>
/// Build constants, run-time flags that other parts set and read, the server time and the lists that
/// steer extraction and update. Main thread only.
/// </summary>
public static class AppConst
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal int? abKey;
        internal string? authKey;
        internal string appName = "Nimbus";
        internal string extendName = ".unity3d";
        internal bool IsEncryptAb = true;
        internal bool DebugMode = false;
        internal bool isDirect = true;
        internal bool isShowFps = false;
        internal bool enableReporter = false;
        internal bool enableGameLoad = false;
        internal bool closeSecond = false;
        internal bool disableUpdate = false;
        internal bool disablePing = false;
        internal string firstHttpData = "";
        internal int screenWidth = 0;
        internal int screenHeight = 0;
        internal float CanvasWidth = 0;
        internal float CanvasHeight = 0;
        internal float designWidth = 1472;
        internal float designHeight = 828;
        internal string language = "en";
        internal float clickInterval = 0.35f;
        internal string StreamingAssets = "StreamingAssets";
        internal bool isNewUser = false;
        internal int newUserStep = -1;
        internal float startup_init_time = 0;
        internal float lantency = 0;
        internal string netLine = "";
        internal bool isLuaOK = false;
        internal bool isDiskFull = false;
        internal long serverTime = 0;
        internal float realtimeSinceSetServerTime = 0;
        internal bool isServerClosed = false;
        internal bool enablePackageLoad = true;
        internal List<string> alwaysExtractList = ["game_lua", "excel.txt", "StreamingAssets", "assetpath_zip.bytes"];
        internal List<string> alwaysUpdateList = ["game_lua", "excel.txt", "StreamingAssets", "shader", "assetpath_zip.bytes", "font/"];
        internal List<string>? firstUpdateList;
        internal List<string> secondeUpdateIgnoreList = ["3dmodel/", "animationctrl/", "music/", "scene_textures/", "scene_prefab/"];
        internal List<string> newUserTrackNodeList = new(32)
        {
            "awake", "init_sdk_ok", "init_game", "first_http_ok", "init_managers_ok", "extract_res_ok",
            "load_cdn_file_ok", "update_file_ok", "start_lua_ok", "load_StreamingAssets", "lua_main_initialize",
            "unzip_excel_ok", "parse_excel_ok", "start_preload", "preload_ok", "show_login_panel", "login_begin",
            "sdk_login_echo", "sdk_login_ok", "start_request_authcmd", "send_request_authcmd", "sync_auth_cmd",
            "auth_cmd_ok", "startRealLogin", "on_login_cmd", "game_server_connected", "sync_ok", "init_userinfo",
            "on_allready",
        };
    }

    private static State S => Client.Current.appConst;

    private static int? abKey { get => S.abKey; set => S.abKey = value; }
    private static string? authKey { get => S.authKey; set => S.authKey = value; }

    /// <summary>Its low byte scrambles the script bundle; from the build settings.</summary>
    public static int AB_KEY
    {
        get => abKey ??= BuildSettings.Current.AB_KEY;
        set => abKey = value;
    }

    /// <summary>A key read by the scripts; from the build settings.</summary>
    public static string AUTH_KEY
    {
        get => authKey ??= BuildSettings.Current.AUTH_KEY;
        set => authKey = value;
    }

    public static string appName { get => S.appName; set => S.appName = value; }
    public static string extendName { get => S.extendName; set => S.extendName = value; }
    public static bool IsEncryptAb { get => S.IsEncryptAb; set => S.IsEncryptAb = value; }
    public static bool DebugMode { get => S.DebugMode; set => S.DebugMode = value; }
    public static bool isDirect { get => S.isDirect; set => S.isDirect = value; }
    public static bool isShowFps { get => S.isShowFps; set => S.isShowFps = value; }
    public static bool enableReporter { get => S.enableReporter; set => S.enableReporter = value; }
    public static bool enableGameLoad { get => S.enableGameLoad; set => S.enableGameLoad = value; }
    public static bool closeSecond { get => S.closeSecond; set => S.closeSecond = value; }
    public static bool disableUpdate { get => S.disableUpdate; set => S.disableUpdate = value; }
    public static bool disablePing { get => S.disablePing; set => S.disablePing = value; }
    public static string firstHttpData { get => S.firstHttpData; set => S.firstHttpData = value; }
    public static int screenWidth { get => S.screenWidth; set => S.screenWidth = value; }
    public static int screenHeight { get => S.screenHeight; set => S.screenHeight = value; }
    public static float CanvasWidth { get => S.CanvasWidth; set => S.CanvasWidth = value; }
    public static float CanvasHeight { get => S.CanvasHeight; set => S.CanvasHeight = value; }
    public static float designWidth { get => S.designWidth; set => S.designWidth = value; }
    public static float designHeight { get => S.designHeight; set => S.designHeight = value; }
    public static string language { get => S.language; set => S.language = value; }
    public static float clickInterval { get => S.clickInterval; set => S.clickInterval = value; }
    public static string StreamingAssets { get => S.StreamingAssets; set => S.StreamingAssets = value; }
    public static bool isNewUser { get => S.isNewUser; set => S.isNewUser = value; }
    public static int newUserStep { get => S.newUserStep; set => S.newUserStep = value; }
    public static float startup_init_time { get => S.startup_init_time; set => S.startup_init_time = value; }
    public static float lantency { get => S.lantency; set => S.lantency = value; }
    public static string netLine { get => S.netLine; set => S.netLine = value; }
    public static bool isLuaOK { get => S.isLuaOK; set => S.isLuaOK = value; }
    public static bool isDiskFull { get => S.isDiskFull; set => S.isDiskFull = value; }
    public static long serverTime { get => S.serverTime; set => S.serverTime = value; }
    public static float realtimeSinceSetServerTime { get => S.realtimeSinceSetServerTime; set => S.realtimeSinceSetServerTime = value; }
    public static bool isServerClosed { get => S.isServerClosed; set => S.isServerClosed = value; }
    public static bool enablePackageLoad { get => S.enablePackageLoad; set => S.enablePackageLoad = value; }

    public static List<string> alwaysExtractList { get => S.alwaysExtractList; set => S.alwaysExtractList = value; }

    public static List<string> alwaysUpdateList { get => S.alwaysUpdateList; set => S.alwaysUpdateList = value; }

    /// <summary>Bundles the first update stage brings down (the game's sprite bundles); from the build settings.</summary>
    public static List<string> firstUpdateList
    {
        get => S.firstUpdateList ??= [.. BuildSettings.Current.FirstUpdateList];
        set => S.firstUpdateList = value;
    }

    public static List<string> secondeUpdateIgnoreList { get => S.secondeUpdateIgnoreList; set => S.secondeUpdateIgnoreList = value; }

    /// <summary>The start-up milestones reported for a new user; a name's index is its milestone number.</summary>
    public static List<string> newUserTrackNodeList { get => S.newUserTrackNodeList; set => S.newUserTrackNodeList = value; }

    private const string NewUserStepKey = "newUserStep";

    /// <summary>True when the name contains any entry of <see cref="alwaysExtractList"/>.</summary>
    public static bool IsInAlwaysExtractList(string fileName)
    {
        foreach (string entry in alwaysExtractList)
        {
            if (fileName.Contains(entry, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public static void SetSeverTime(long st)
    {
        serverTime = st;
        realtimeSinceSetServerTime = Time.realtimeSinceStartup;
    }

    /// <summary>The stored server time plus the seconds since it was stored, as decimal text.</summary>
    public static string GetServerTime()
    {
        float elapsed = Time.realtimeSinceStartup - realtimeSinceSetServerTime;
        // Summed in double precision: a single-precision sum of an epoch time is off by up to a minute.
        return ((long)(serverTime + (double)elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void ReadNewUserStep()
    {
        newUserStep = PlayerPrefs.GetInt(NewUserStepKey, -1);
    }

    public static void SetNewUserStep(int step)
    {
        newUserStep = step;
        try
        {
            PlayerPrefs.SetInt(NewUserStepKey, step);
            PlayerPrefs.Save();
        }
        catch (Exception e)
        {
            MyLog.LogError("SetNewUserStep failed." + e.Message);
        }
    }
}
