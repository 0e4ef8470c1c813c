using Nimbus.Engine;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.I18n;

/// <summary>
/// The current language and the built-in start-up texts in Chinese and English. The server
/// directory can replace any text by its key name through the override table.
/// </summary>
public sealed class Language
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal Language? _instance;
    }

    private static State S => Client.Current.language;

    public const string LanguagePrefKey = "LANGUAGE_TYPE";

    private static Language? _instance { get => S._instance; set => S._instance = value; }

    // Device languages that have a code of their own; every other one reads as English.
    private static readonly Dictionary<SystemLanguage, string> DeviceLanguages = new()
    {
        [SystemLanguage.Afrikaans] = LanguageType.Afrikaans,
        [SystemLanguage.Arabic] = LanguageType.Arabic,
        [SystemLanguage.Basque] = LanguageType.Basque,
        [SystemLanguage.Belarusian] = LanguageType.Belarusian,
        [SystemLanguage.Bulgarian] = LanguageType.Bulgarian,
        [SystemLanguage.Catalan] = LanguageType.Catalan,
        [SystemLanguage.Czech] = LanguageType.Czech,
        [SystemLanguage.Danish] = LanguageType.Danish,
        [SystemLanguage.Dutch] = LanguageType.Dutch,
        [SystemLanguage.Estonian] = LanguageType.Estonian,
        [SystemLanguage.Finnish] = LanguageType.Finnish,
        [SystemLanguage.French] = LanguageType.French,
        [SystemLanguage.German] = LanguageType.German,
        [SystemLanguage.Greek] = LanguageType.Greek,
        [SystemLanguage.Hebrew] = LanguageType.Hebrew,
        [SystemLanguage.Hungarian] = LanguageType.Hungarian,
        [SystemLanguage.Icelandic] = LanguageType.Icelandic,
        [SystemLanguage.Indonesian] = LanguageType.Indonesian,
        [SystemLanguage.Italian] = LanguageType.Italian,
        [SystemLanguage.Japanese] = LanguageType.Japanese,
        [SystemLanguage.Korean] = LanguageType.Korean,
        [SystemLanguage.Latvian] = LanguageType.Latvian,
        [SystemLanguage.Lithuanian] = LanguageType.Lithuanian,
        [SystemLanguage.Norwegian] = LanguageType.Norwegian,
        [SystemLanguage.Polish] = LanguageType.Polish,
        [SystemLanguage.Portuguese] = LanguageType.Portuguese,
        [SystemLanguage.Romanian] = LanguageType.Romanian,
        [SystemLanguage.Russian] = LanguageType.Russian,
        [SystemLanguage.Slovak] = LanguageType.Slovak,
        [SystemLanguage.Spanish] = LanguageType.Spanish,
        [SystemLanguage.Swedish] = LanguageType.Swedish,
        [SystemLanguage.Thai] = LanguageType.Thai,
        [SystemLanguage.Turkish] = LanguageType.Turkish,
        [SystemLanguage.Ukrainian] = LanguageType.Ukrainian,
        [SystemLanguage.Vietnamese] = LanguageType.Vietnamese,
        [SystemLanguage.ChineseSimplified] = LanguageType.ChineseSimplified,
        [SystemLanguage.ChineseTraditional] = LanguageType.ChineseTraditional,
    };

    public string languageType = "";
    public IJsonNode jsonObject = new JsonNode_Object();
    public readonly Dictionary<EMsgKey, string> msgDic_cn = new()
    {
        [EMsgKey.DetectServer] = "正在检测服务器...",
        [EMsgKey.DetectServerFailed] = "检测服务器失败...",
        [EMsgKey.Extracting] = "正在解压文件...",
        [EMsgKey.CheckNewAssets] = "正在检查更新...",
        [EMsgKey.CheckNewAssetsFailed] = "网络超时,检测更新失败",
        [EMsgKey.ResUpdating] = "正在更新资源...",
        [EMsgKey.Initialize] = "正在初始化,请耐心等待...",
        [EMsgKey.DiskFull] = "设备内存不足，请先清理内存",
        [EMsgKey.QuitGame] = "退出游戏",
        [EMsgKey.Retry] = "重试",
        [EMsgKey.TipTitle] = "提示",
        [EMsgKey.SDKInitFailed] = "SDK初始化失败",
        [EMsgKey.SDKInitStart] = "正在初始化SDK...",
        [EMsgKey.ServerClosed] = "服务器维护中，预计时长30分钟，请稍后重试",
        [EMsgKey.EnterGame] = "正在进入游戏...",
    };
    public readonly Dictionary<EMsgKey, string> msgDic_en = new()
    {
        [EMsgKey.DetectServer] = "Detecting the server...",
        [EMsgKey.DetectServerFailed] = "Server detection failed",
        [EMsgKey.Extracting] = "Unzipping files...",
        [EMsgKey.CheckNewAssets] = "Checking for updates...",
        [EMsgKey.CheckNewAssetsFailed] = "The network timed out, and the update detection failed.",
        [EMsgKey.ResUpdating] = "Updating resources...",
        [EMsgKey.Initialize] = "Initializing...",
        [EMsgKey.DiskFull] = "Insufficient device memory. Please clear the memory first",
        [EMsgKey.QuitGame] = "Quit",
        [EMsgKey.Retry] = "Retry",
        [EMsgKey.TipTitle] = "Tips",
        [EMsgKey.SDKInitFailed] = "SDK init failed",
        [EMsgKey.SDKInitStart] = "Initializing SDK...",
        [EMsgKey.ServerClosed] = "The server is under maintenance, the estimated duration is 30 minutes. Please try again later.",
        [EMsgKey.EnterGame] = "Entering the game...",
    };
    public Dictionary<EMsgKey, string> msgDic;

    internal Language()
    {
        setLanguage();
        msgDic = msgDic_en;
        SetMsgDic();
    }

    public static Language GetInstance() => _instance ??= new Language();

    /// <summary>Decides the language once: China builds are Chinese, then the stored choice, then the device.</summary>
    public void setLanguage()
    {
        string stored = PlayerPrefs.GetString(LanguagePrefKey, "");
        if (AppInfoCS.isCNValue) languageType = LanguageType.ChineseSimplified;
        else if (!string.IsNullOrEmpty(stored)) languageType = stored;
        else languageType = FromDevice(Application.systemLanguage);
    }

    public static string FromDevice(SystemLanguage device)
        => DeviceLanguages.TryGetValue(device, out var code) ? code : LanguageType.English;

    public void SetMsgDic()
    {
        msgDic = languageType is LanguageType.ChineseSimplified or LanguageType.ChineseTraditional ? msgDic_cn : msgDic_en;
    }

    /// <summary>Replaces the override table (the directory's "loading_msg" object).</summary>
    public void ParseMsgDic(IJsonNode jsonObject) => this.jsonObject = jsonObject;

    public string GetMsg(EMsgKey key)
    {
        string name = key.ToString();
        if (jsonObject.Get(name) is JsonNode_ValueString overridden && overridden.value != null) return overridden.value;
        if (msgDic.TryGetValue(key, out var text) || msgDic_en.TryGetValue(key, out text)) return text;
        MyLog.LogWarning("msg key not found.key=" + name);
        return "";
    }
}
