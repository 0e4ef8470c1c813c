using System.Collections;
using System.Globalization;
using System.Text;
using Bases;
using Nimbus.Engine;
using Nimbus.Engine.IO;
using Nimbus.Formats.ServerDirectory;
using Nimbus.Framework.I18n;
using Nimbus.Framework.Json;
using Nimbus.Framework.Platform;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Boot;

// The server directory request: watchdog-driven attempts on rotating directory addresses,
// the answer's two documents applied to the configuration record, the server-closed alert and
// the one-time install-activation notice.
public partial class Main
{
    public const string gate_address_str = "as";
    public const string translate_address_str = "bs";
    public const string cdn_address_str = "cs";

    public List<string> gates = new();
    public string fistHttpError = "";
    public string fistHttpErrorURL = "";
    public int firstHttpCount;
    public bool isFirtHttpReqSuccess;
    public bool hasDynamicCDNHost;
    public bool isSendTapAD;

    public void StartFirstHttpReq()
    {
        if (firstHttpCount >= DirectorySchedule.attempts)
        {
            if (!string.IsNullOrEmpty(fistHttpError))
            {
                MyLog.LogError("fistHttpError:" + fistHttpError);
                var properties = new JsonNode_Object();
                properties.SetDictValue("url", fistHttpErrorURL);
                properties.SetDictValue("errormsg", fistHttpError);
                ThinkingDataManager.Track("first_http_error", properties.ToString());
            }
            string failed = Language.GetInstance().GetMsg(EMsgKey.DetectServerFailed);
            LoadingPanel.Instance.ShowText(failed);
            AlertPanel.Show(AlertPanel.TypeSingleBtn, "", failed, _ =>
            {
                firstHttpCount = 0;
                StartFirstHttpReq();
            }, Language.GetInstance().GetMsg(EMsgKey.Retry), "");
            return;
        }
        if (firstHttpCount > 0) AppInfoCS.ChangeFirstHttp();
        firstHttpCount++;
        string detect = Language.GetInstance().GetMsg(EMsgKey.DetectServer);
        LoadingPanel.Instance.ShowText(firstHttpCount > 1 ? detect + " " + firstHttpCount : detect);
        StartCoroutine(CheckFirstHttpReq());
        StartCoroutine(DoFirstHttpReq());
    }

    /// <summary>The directory's watchdog: 7, 9, 11, then 30 seconds for the last attempt of a series.</summary>
    private static readonly RetrySchedule DirectorySchedule = new(7, 9, 11, 30);

    /// <summary>Seconds the watchdog of an attempt waits.</summary>
    public static float WatchdogSeconds(int attempt) => DirectorySchedule.WaitFor(attempt);

    public IEnumerator CheckFirstHttpReq() =>
        DirectorySchedule.Watch(firstHttpCount, () => isFirtHttpReqSuccess || AppConst.isServerClosed, StartFirstHttpReq);

    public IEnumerator DoFirstHttpReq()
    {
        string lang = Language.GetInstance().languageType;
        string url = FirstHttpUrl(lang, DateTime.Now);
        MyLog.Log("firsthttp url:" + url);
        using var request = WebRequest.Get(url, Application.inputLimits.HttpDirectory);
        yield return request.SendWebRequest();

        if (isFirtHttpReqSuccess || AppConst.isServerClosed) yield break;
        if (!string.IsNullOrEmpty(request.error))
        {
            fistHttpError = request.error + ",网络：" + Application.internetReachability;
            fistHttpErrorURL = url;
            MyLog.LogWarning("firsthttp error,url=" + url + "," + fistHttpError);
            yield break;
        }
        OnFirstHttpAnswer(request.downloadHandler.data ?? Array.Empty<byte>(), url, lang);
    }

    /// <summary>Applies one directory answer; a failure is logged and leaves the series to the watchdog.</summary>
    internal void OnFirstHttpAnswer(byte[] body, string url, string lang)
    {
        try
        {
            var (compressed, dynamicText) = DirectoryEnvelope.Split(body);
            string mainText = compressed.Length == 0
                ? ""
                : Encoding.UTF8.GetString(ZipHelper.UnZipBytes(compressed.ToArray(), Application.inputLimits.HttpDirectory) ?? throw new InvalidDataException("main document does not inflate"));
            MyLog.Log("unzipJsonStr:" + mainText);
            if (dynamicText.Length > 0)
            {
                MyLog.Log("dynamicData:" + dynamicText);
                if (ApplyDynamicDocument(ParseDocument(dynamicText))) return;
            }
            if (mainText.Length == 0)
            {
                MyLog.LogError("firthttp empty. info:" + Encoding.UTF8.GetString(body));
                return;
            }
            isFirtHttpReqSuccess = true;
            AppConst.firstHttpData = mainText;
            ApplyMainDocument(ParseDocument(mainText), url, lang);
        }
        catch (Exception e)
        {
            MyLog.LogError("解析firsthttp出错：" + e.Message);
            // An answer that broke half way must not end the series: the boot would wait forever.
            // Clearing the flag lets the pending watchdog try again.
            isFirtHttpReqSuccess = false;
        }
    }

    internal string FirstHttpUrl(string lang, DateTime now)
    {
        string stamp = now.ToString("yyyymmddhhmmss", CultureInfo.InvariantCulture);
        int sentType = SentAppType();
        string langArg = Uri.EscapeDataString(lang);
        if (AppInfoCS.appType == AppTypeCS.CN_ANDROID_RELEASE && AppInfoCS.isSDKVela())
        {
            string pgid = Uri.EscapeDataString(AppInfoCS.sdkVela_pid + "_" + AppInfoCS.sdkVela_gid);
            return AppInfoCS.firstHttp + $"/{sentType}?pgid={pgid}&lang={langArg}&v={stamp}&support_ss=1";
        }
        return AppInfoCS.firstHttp + $"/{sentType}?lang={langArg}&v={stamp}&support_ss=1";
    }

    private static int SentAppType()
    {
        int type = AppInfoCS.appType;
        if (!AppInfoCS.isLocal()) return type;
        return type is AppTypeCS.LOCAL_BANSHU or AppTypeCS.LOCAL_CNTEST or AppTypeCS.LOCAL_GTEST or AppTypeCS.LOCAL_WHITE
            ? type
            : 1;
    }

    private static IJsonNode ParseDocument(string text)
    {
        var node = MyJson.Parse(DirectoryEnvelope.NormalizeLineBreaks(text));
        if (node is not { type: jsontype.Object }) throw new FormatException("directory document is not a JSON object");
        return node;
    }

    /// <summary>The dynamic document; true when it closed the server and nothing more may be applied.</summary>
    private bool ApplyDynamicDocument(IJsonNode doc)
    {
        if (doc.Get("server_status") is { } statusNode)
        {
            int status = statusNode.AsInt();
            MyLog.ForceLog("server_status:" + status);
            if (status > 0)
            {
                AppConst.isServerClosed = true;
                ShowServerClosedAlert();
                return true;
            }
        }
        if (doc.Get("ts") is { } tsNode)
        {
            long ts = (long)tsNode.AsDouble();
            ThinkingDataManager.SetTime(ts);
            AppConst.SetSeverTime(ts);
        }
        if (doc.Get(gate_address_str) is { type: jsontype.Array } gateList)
            gates = gateList.AsList().Select(g => g.AsString() ?? "").ToList();
        if (doc.Get(translate_address_str) is { type: jsontype.Array } translateList)
        {
            foreach (var addr in translateList.AsList()) AppInfoCS.translateAddrList.Add(addr.AsString() ?? "");
            AppInfoCS.ChangeTranslateAddr();
        }
        if (doc.Get(cdn_address_str) is { type: jsontype.Array } cdnList)
        {
            foreach (var host in cdnList.AsList())
            {
                AppInfoCS.addCdnHost(host.AsString() ?? "");
                hasDynamicCDNHost = true;
            }
        }
        return false;
    }

    private void ApplyMainDocument(IJsonNode doc, string url, string lang)
    {
        MyLog.Log(hasDynamicCDNHost ? "使用动态cdn地址" : "使用静态cdn地址");
        if (!hasDynamicCDNHost && doc.Get("cdn") is { type: jsontype.Array } cdn)
            foreach (var host in cdn.AsList()) AppInfoCS.addCdnHost(host.AsString() ?? "");

        var auth = Required(doc, "auth_addrs");
        if (auth.type != jsontype.Array || auth.GetListCount() == 0)
            throw new FormatException("auth_addrs is empty");
        foreach (var addr in auth.AsList()) AppInfoCS.AddAuthHttpAddress(addr.AsString() ?? "");
        AppInfoCS.ChangeAuthHttp();

        if (doc.Get("appType") is { } appType && !AppInfoCS.isLocal())
        {
            AppInfoCS.appType = appType.AsInt();
            MyLog.Log("appType=" + AppInfoCS.appType);
        }
        if (doc.Get("plat") is { } plat)
        {
            AppInfoCS.plat = plat.AsInt();
            MyLog.Log("plat=" + AppInfoCS.plat);
        }
        if (doc.Get("channel") is { } channel)
        {
            AppInfoCS.channel = channel.AsInt();
            MyLog.Log("channel=" + AppInfoCS.channel);
        }
        if (doc.Get("channel_tag") is { } tag) AppInfoCS.channel_tag = tag.AsString() ?? "";
        if (doc.Get("loading_msg") is { type: jsontype.Object } loadingMsg) Language.GetInstance().ParseMsgDic(loadingMsg);
        AppInfoCS.noticeHttp = Required(doc, "notice_addr").AsString() ?? "";
        if (doc.Get("notice") is { } notice)
        {
            var sb = new StringBuilder();
            notice.ConvertToString(sb);
            AppInfoCS.notice = sb.ToString();
        }
        if (doc.Get("promise_txt") is { } promise)
        {
            AppInfoCS.promise_txt = promise.AsString() ?? "";
            if (AppInfoCS.isCNValue && lang == LanguageType.ChineseSimplified)
                LoadingPanel.Instance.SetConventionText(AppInfoCS.promise_txt);
        }
        if (doc.Get("res_ver") is { } resVer)
        {
            AppInfoCS.resVersion = resVer.AsInt();
            MyLog.Log("res_ver=" + AppInfoCS.resVersion);
        }
        if (doc.Get("files_md5") is { } md5) AppInfoCS.filesMD5 = md5.AsString() ?? "";

        ApplyParam(doc, Required(doc, "param"), url);
    }

    private void ApplyParam(IJsonNode doc, IJsonNode param, string url)
    {
        if (param.Get("betaVer") is { type: jsontype.Object } beta
            && beta.Get("gid")?.AsString() == AppInfoCS.sdkVela_gid
            && beta.Get("vers") is { type: jsontype.Array } vers)
        {
            foreach (var ver in vers.AsList())
            {
                if (ver.AsString() != Application.version) continue;
                AppInfoCS.isBeta = true;
                MyLog.Log("isbeta.");
                break;
            }
        }
        if (param.Get("cdn_dir") is { } cdnDir) AppInfoCS.SetCdnDir(cdnDir.AsString() ?? "");
        if (AppInfoCS.appType == AppTypeCS.LOCAL_WHITE)
        {
            AppInfoCS.cdnHostList?.Clear();
            AppInfoCS.addCdnHost(BuildSettings.Current.GetString("lan_cdn_host"));
            AppInfoCS.SetCdnDir("GTest");
        }
        if (AppInfoCS.isiOSBeta()) ApplyIosBeta(doc, url);

        if (param.Get("enableGameLoad") is { } gameLoad)
        {
            if (gameLoad.AsInt() == 1) AppConst.enableGameLoad = true;
            if (AppInfoCS.isiOSBeta()) AppConst.enableGameLoad = false;
        }
        if (param.Get("closeSecond")?.AsInt() == 1) AppConst.closeSecond = true;
        if (param.Get("disablePing")?.AsInt() == 1) AppConst.disablePing = true;
        if (param.Get("firstUpdateList") is { type: jsontype.Array } firstList)
            foreach (var name in firstList.AsList()) AppConst.firstUpdateList.Add(name.AsString() ?? "");
        if (param.Get("secondIgnoreList") is { type: jsontype.Array } ignoreList)
        {
            AppConst.secondeUpdateIgnoreList.Clear();
            foreach (var prefix in ignoreList.AsList()) AppConst.secondeUpdateIgnoreList.Add(prefix.AsString() ?? "");
        }
        if (param.Get("open_thinking")?.AsInt() == 1) ThinkingDataManager.Init();
        ThinkingDataManager.StartupEvent("first_http_ok");
        if (param.Get("tapdb_channel") is { } tapdbChannel) AppInfoCS.tapdb_channel = tapdbChannel.AsString() ?? "";
        AppInfoCS.ChangeCDNHost();
        if (param.Get("taptap_active_addr") is { } tapAddr)
        {
            AppInfoCS.taptap_active_addr = tapAddr.AsString() ?? "";
            TrySendTapAD();
        }
        DelayBegin();
    }

    private static void ApplyIosBeta(IJsonNode doc, string url)
    {
        MyLog.Log("reset beta.");
        if (doc.Get("notice_addr_beta") is { } betaNotice) AppInfoCS.noticeHttp = betaNotice.AsString() ?? "";
        AppInfoCS.notice = "";
        AppInfoCS.appType = AppTypeCS.CN_APPLE_BETA;
        AppInfoCS.authHttpList.Clear();
        if (doc.Get("auth_addrs_beta") is { type: jsontype.Array } betaAuth)
        {
            foreach (var addr in betaAuth.AsList()) AppInfoCS.AddAuthHttpAddress(addr.AsString() ?? "");
            AppInfoCS.authHttpIndex = 0;
            AppInfoCS.ChangeAuthHttp();
        }
        else MyLog.LogError("auth_addrs_beta not found" + url);
        AppInfoCS.cdnHostList?.Clear();
        if (doc.Get("cdn_beta") is { type: jsontype.Array } betaCdn)
            foreach (var host in betaCdn.AsList()) AppInfoCS.addCdnHost(host.AsString() ?? "");
        else MyLog.LogError("cdn_beta not found" + url);
        AppInfoCS.SetCdnDir("CNAppleBeta");
    }

    private static IJsonNode Required(IJsonNode doc, string key)
        => doc.Get(key) ?? throw new KeyNotFoundException("firsthttp key missing: " + key);

    public void ShowServerClosedAlert()
    {
        var language = Language.GetInstance();
        AlertPanel.Show(AlertPanel.TypeSingleBtn, "", language.GetMsg(EMsgKey.ServerClosed), _ =>
        {
            firstHttpCount = 0;
            LoadingPanel.Instance.ShowText(language.GetMsg(EMsgKey.DetectServer));
            StartCoroutine(DelayRetryFirstHttp(5f));
        }, language.GetMsg(EMsgKey.Retry), "");
    }

    public IEnumerator DelayRetryFirstHttp(float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        AppConst.isServerClosed = false;
        StartFirstHttpReq();
    }

    public void TrySendTapAD()
    {
        if (isSendTapAD || Application.identifier != BuildSettings.Current.TapTapBuildId || !isSdkInited) return;
        if (string.IsNullOrEmpty(AppInfoCS.taptap_active_addr) || string.IsNullOrEmpty(AppInfoCS.OAID)) return;
        isSendTapAD = true;
        StartCoroutine(StartSendTapAD(AppInfoCS.taptap_active_addr));
    }

    public IEnumerator StartSendTapAD(string httpURL)
    {
        string oaid = AppInfoCS.isAndroid() && !string.IsNullOrEmpty(AppInfoCS.OAID) ? Uri.EscapeDataString(AppInfoCS.OAID) : "oaid";
        string url = string.Format("{0}?idfa={1}&oaid={2}", httpURL, "idfa", oaid);
        MyLog.Log("通知tapad激活了:" + url);
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (string.IsNullOrEmpty(request.error)) MyLog.Log("TapAD active suc.");
        else MyLog.LogError(string.Format("StartSendTapDB error:{0}_{1}", url, request.error));
    }
}
