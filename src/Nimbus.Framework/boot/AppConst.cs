using Nimbus.Engine;

namespace Nimbus.Framework;

/// <summary>
/// Build constants, run-time flags that other parts set and read, the server time and the lists that
/// steer extraction and update. Main thread only.
/// </summary>
public static class AppConst
{
    private static int? abKey;
    private static string? authKey;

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

    public static string appName = "Nimbus";
    public static string extendName = ".unity3d";
    public static bool IsEncryptAb = true;
    public static bool DebugMode = false;
    public static bool isDirect = true;
    public static bool isShowFps = false;
    public static bool enableReporter = false;
    public static bool enableGameLoad = false;
    public static bool closeSecond = false;
    public static bool disableUpdate = false;
    public static bool disablePing = false;
    public static string firstHttpData = "";
    public static int screenWidth = 0;
    public static int screenHeight = 0;
    public static float CanvasWidth = 0;
    public static float CanvasHeight = 0;
    public static float designWidth = 1472;
    public static float designHeight = 828;
    public static string language = "en";
    public static float clickInterval = 0.35f;
    public static string StreamingAssets = "StreamingAssets";
    public static bool isNewUser = false;
    public static int newUserStep = -1;
    public static float startup_init_time = 0;
    public static float lantency = 0;
    public static string netLine = "";
    public static bool isLuaOK = false;
    public static bool isDiskFull = false;
    public static long serverTime = 0;
    public static float realtimeSinceSetServerTime = 0;
    public static bool isServerClosed = false;
    public static bool enablePackageLoad = true;

    public static List<string> alwaysExtractList = ["game_lua", "excel.txt", "StreamingAssets", "assetpath_zip.bytes"];

    public static List<string> alwaysUpdateList =
        ["game_lua", "excel.txt", "StreamingAssets", "shader", "assetpath_zip.bytes", "font/"];

    public static List<string> firstUpdateList =
    [
        "sp_achievement", "sp_actshowicon", "sp_arena", "sp_bag", "sp_battlemainui", "sp_battleresult",
        "sp_casualgame", "sp_commonui2", "sp_commonuibg_cm_tongyongbg", "sp_commonuibg_cm_tongyongbg_04",
        "sp_commonuibg_mainui_bg_andi1", "sp_equipui", "sp_festivalactivity", "sp_formationui", "sp_friend",
        "sp_functionintroduce", "sp_guide", "sp_guild", "sp_guildtech", "sp_hangup", "sp_herolist",
        "sp_herotrial", "sp_invitehero", "sp_loadingbg", "sp_login", "sp_mainui", "sp_market",
        "sp_onlinereward", "sp_player", "sp_smallmap", "sp_smallmapdetail", "sp_strengthself",
        "sp_wishlist", "sp_wonderfulactivity", "sp_worldmap",
    ];

    public static List<string> secondeUpdateIgnoreList =
        ["3dmodel/", "animationctrl/", "music/", "scene_textures/", "scene_prefab/"];

    /// <summary>The start-up milestones reported for a new user; a name's index is its milestone number.</summary>
    public static List<string> newUserTrackNodeList = new(32)
    {
        "awake", "init_sdk_ok", "init_game", "first_http_ok", "init_managers_ok", "extract_res_ok",
        "load_cdn_file_ok", "update_file_ok", "start_lua_ok", "load_StreamingAssets", "lua_main_initialize",
        "unzip_excel_ok", "parse_excel_ok", "start_preload", "preload_ok", "show_login_panel", "login_begin",
        "sdk_login_echo", "sdk_login_ok", "start_request_authcmd", "send_request_authcmd", "sync_auth_cmd",
        "auth_cmd_ok", "startRealLogin", "on_login_cmd", "game_server_connected", "sync_ok", "init_userinfo",
        "on_allready",
    };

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
