using System.Collections;
using System.Globalization;
using System.Text.Json;
using Nimbus.Engine;
using Nimbus.Engine.IO;
using Nimbus.Framework.I18n;

namespace Nimbus.Framework.Update;

/// <summary>
/// Brings writable storage up to date with the CDN before the scripts start: extracts the package on
/// the first start, fetches the CDN manifest with retries on other hosts, downloads the changed files
/// with a concurrency that follows the measured speed, retries failed files on other hosts, switches
/// host on a slow line, saves the local manifest as it goes and shows progress.
/// Driven once per frame by the boot sequence through <see cref="Update"/>.
/// </summary>
public sealed class ResUpdater
{
    public const string TimeOutError = "TIME_OUT";
    public const string DigestError = "MD5_MISMATCH";

    public int status = 1;
    public int DETECT_LOW_SPEED_COUNT = 15;
    public int LOW_SPEED = 300;
    public int LOW_SPEED_CHANGE_CDN_INTERVAL = 15;
    public readonly List<LoadingFileInfo> needUpdateList = new(30);
    public readonly List<LoadingFileInfo> loadingList = new(5);

    /// <summary>Received files whose digest is being taken; their transfer's place has gone to the next file.</summary>
    private readonly List<LoadingFileInfo> _checking = new();
    public int downloadCount;
    public int totalCount;
    public int downloadCountWhenWriteFiles;
    public float saveFileTime;
    public float downloadedSize;
    public float totalFileSize;
    public ResExtracter? extracter = new();
    public int cdn_files_load_count;
    public bool cdn_files_load_success;
    public bool isExist;
    public float recordTime;
    public float recordSize;
    public float recordInterval;
    public float speed;
    public readonly List<float> speedList = new();
    public int thinkingCount;
    public int resetCDNErrorCount;
    public string filesErrorMsg = "";
    public float updateStartTime;
    public int updateErrorCount;
    public int timeOutCount;
    public float cdnChangeInterval;
    public readonly Dictionary<int, bool> progressStepDic = new() { [20] = false, [40] = false, [60] = false, [80] = false, [100] = false };

    private readonly Language _language = Language.GetInstance();
    private readonly MonoBehaviour _routineHost;
    private readonly IUpdateScreen _screen;
    private readonly IUpdateReporter _reporter;
    private Action? checkFinishCallback;
    private bool _speedStartTaken;
    private (float fraction, int percent, float total, float speed) _shownProgress = (-1, -1, -1, -1);

    /// <param name="routineHost">runs the manifest fetch and its watchdog (the resource manager)</param>
    public ResUpdater(MonoBehaviour routineHost, IUpdateScreen screen, IUpdateReporter reporter)
    {
        _routineHost = routineHost;
        _screen = screen;
        _reporter = reporter;
    }

    public void StartCheck(Action checkFinishCallback)
    {
        this.checkFinishCallback = checkFinishCallback;
        isExist = AppInfoCS.isEditor() || Md5Manager.IsLocalFilesExist();
        if ((!AppInfoCS.isEditor() && !isExist) || AppInfoCS.isiOSBeta())
        {
            MyLog.ForceLog("开始解压文件");
            extracter!.Start();
            return;
        }
        extracter = null;
        _reporter.Milestone("extract_res_ok");
        CheckNewFiles();
    }

    /// <summary>Drops the completion and the queue, and ends the transfers in flight.</summary>
    public void Destroy()
    {
        checkFinishCallback = null;
        needUpdateList.Clear();
        foreach (var info in loadingList.Concat(_checking)) info.DestroyRequest();
        loadingList.Clear();
        _checking.Clear();
    }

    public void Update()
    {
        if (extracter != null && !StepExtraction()) return;
        if (status == 3)
        {
            if (checkFinishCallback == null) return;
            TrackProgressStep(100);
            _reporter.Milestone("update_file_ok");
            _reporter.SdkEvent("EventVela_GameHotfixSuccess");
            var done = checkFinishCallback;
            checkFinishCallback = null;
            done();
            return;
        }
        if (status != 2) return;
        UpdateFiles();
        recordInterval += Time.deltaTime;
        if (cdnChangeInterval > 0) cdnChangeInterval -= Time.deltaTime;
        if (recordInterval >= 1)
        {
            Record();
            recordInterval = 0;
        }
        float fraction = totalCount == 0 ? 0 : (float)downloadCount / totalCount;
        int percent = (int)Math.Floor(fraction * 100);
        if (percent > 100)
        {
            percent = 100;
            MyLog.Log("呃~ 更新的资源进度超出100%");
        }
        TrackProgressStep(0);
        ShowProgress(fraction, percent);
    }

    /// <summary>Updates the loading screen when what it shows has changed, not on every frame.</summary>
    private void ShowProgress(float fraction, int percent)
    {
        var shown = (fraction, percent, totalFileSize, speed);
        if (shown == _shownProgress) return;
        _shownProgress = shown;
        _screen.SetProgress(fraction);
        _screen.SetText(_language.GetMsg(EMsgKey.ResUpdating) + percent + "%  " + Megabytes(totalFileSize) + "M  " + SpeedText(speed));
    }

    /// <summary>The speed shown on the loading screen: "1.50M/S" from 1024 KB/s up, "512K/S" below.</summary>
    public static string SpeedText(float kbPerSecond) =>
        kbPerSecond >= 1024
            ? (kbPerSecond / 1024).ToString("F2", CultureInfo.InvariantCulture) + "M/S"
            : Math.Floor(kbPerSecond).ToString(CultureInfo.InvariantCulture) + "K/S";

    /// <summary>One frame of the package extraction; true once it has finished and the check went on.</summary>
    private bool StepExtraction()
    {
        var ex = extracter!;
        if (ex.status == 3)
        {
            ex.status = 1;
            MyLog.ForceLog("ResExtracter Complete.");
            _reporter.Milestone("extract_res_ok");
            extracter = null;
            _screen.SetProgress(0);
            CheckNewFiles();
            return true;
        }
        ex.Update();
        if (AppInfoCS.isAndroid() || AppInfoCS.isiOS())
        {
            _screen.SetText(_language.GetMsg(EMsgKey.Initialize));
            _screen.SetProgress(0);
        }
        else
        {
            _screen.SetText(_language.GetMsg(EMsgKey.Extracting) + (int)(ex.progress * 100) + "%");
            _screen.SetProgress(ex.progress);
        }
        return false;
    }

    private void CheckNewFiles()
    {
        _reporter.SdkEvent("EventVela_GameHotfixStart");
        MyLog.ForceLog("ResUpdater start 初始化本地文件清单信息");
        Md5Manager.InitLocal();
        AppConst.disableUpdate = (AppInfoCS.isEditor() || AppInfoCS.isiOSBeta() || AppInfoCS.GetMetaInt("disable_update") == 1)
                                 && AppInfoCS.GetMetaInt("force_update") != 1;
        if (AppConst.disableUpdate)
        {
            status = 3;
            return;
        }
        downloadedSize = 0;
        MyLog.ForceLog("开始检查更新");
        StartLoadCdnFile();
    }

    private void StartLoadCdnFile()
    {
        cdn_files_load_count += 1;
        string text = _language.GetMsg(EMsgKey.CheckNewAssets);
        if (cdn_files_load_count == 5)
        {
            MyLog.LogError("加载cdn file出错,检测更新失败.");
            if (HasNetwork)
                _reporter.Track("res_update_failed", new Dictionary<string, object>
                {
                    ["file_path"] = "files.txt", ["error_msg"] = filesErrorMsg, ["internet_speed"] = "0",
                });
            string failed = _language.GetMsg(EMsgKey.CheckNewAssetsFailed);
            _screen.SetText(failed);
            _screen.ShowAlert(failed, _language.GetMsg(EMsgKey.Retry), () =>
            {
                cdn_files_load_count = 0;
                StartLoadCdnFile();
            });
            return;
        }
        if (cdn_files_load_count >= 2)
        {
            text += cdn_files_load_count;
            AppInfoCS.ChangeCDNHost();
        }
        _screen.SetText(text);
        _routineHost.StartCoroutine(LoadCdnFile());
        _routineHost.StartCoroutine(CheckLoadCdnFile(cdn_files_load_count));
    }

    /// <summary>The watchdog of one manifest attempt: only it retries, a request still running is never cancelled.</summary>
    private IEnumerator CheckLoadCdnFile(int attempt)
    {
        yield return new WaitForSeconds(attempt == 4 ? 30 : 12);
        if (!cdn_files_load_success) StartLoadCdnFile();
    }

    private IEnumerator LoadCdnFile()
    {
        if (cdn_files_load_success) yield break;
        string version = string.IsNullOrEmpty(AppInfoCS.filesMD5) ? DateTime.Now.ToString("yyyyMMddHHmmss") : AppInfoCS.filesMD5;
        string url = AppInfoCS.CDNAddress + "files.txt?v=" + version;
        MyLog.Log("download files.txt url=" + url);
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (cdn_files_load_success) yield break;
        totalFileSize = 0;
        totalCount = 0;
        if (request.result != WebRequest.Result.Success)
        {
            filesErrorMsg = url + " " + request.error;
            MyLog.LogWarning("download cdn files.txt failed." + filesErrorMsg);
            yield break;
        }
        string text = request.downloadHandler.text;
        if (string.IsNullOrEmpty(text))
        {
            MyLog.LogError("下载了一个空的清单." + url);
            yield break;
        }
        string? refusal = null;
        yield return ReleaseTrust.FetchAndCheck(url, request.downloadHandler.data ?? [], r => refusal = r);
        if (cdn_files_load_success) yield break;
        if (refusal != null)
        {
            filesErrorMsg = url + " " + refusal;
            MyLog.LogError("release manifest refused: " + filesErrorMsg);
            yield break;
        }
        OnCdnManifest(text);
    }

    private void OnCdnManifest(string text)
    {
        _reporter.Milestone("load_cdn_file_ok");
        cdn_files_load_success = true;
        string[] lines = text.Split('\n');
        MyLog.Log("download files suc，files.len=" + lines.Length);
        foreach (string raw in lines)
        {
            string[] fields = raw.Trim().Split('|');
            if (fields.Length < 3) continue;
            string path = fields[0].Trim();
            string md5 = fields[1].Trim();
            if (!int.TryParse(fields[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size))
            {
                MyLog.LogError("可能清单文件有冲突，parse cdnFileInfo size error:" + raw + " " + fields[2].Trim() + " is not an integer");
                continue;
            }
            string? outPath = SafePath.Resolve(GamePath.DataPath, path);
            if (outPath == null)
            {
                MyLog.LogError("refused manifest path outside the data folder: " + path);
                continue;
            }
            Md5Manager.AddServerRes(path, md5, size);
            bool stage = (isExist && !AppConst.closeSecond) || IsInFirstUpdateList(path);
            if (!stage || isInSecondIgnoreList(path) || Md5Manager.IsNeedUpdate(path) != ENeedUpdateType.NEED_UPDATE)
                continue;
            needUpdateList.Add(new LoadingFileInfo { fileName = path, md5 = md5, size = size, outPath = outPath });
            totalFileSize += size;
            totalCount += 1;
        }
        if (totalFileSize <= 0)
        {
            MyLog.ForceLog("无需更新");
            status = 3;
            return;
        }
        MyLog.ForceLog("本次需要更新：" + Megabytes(totalFileSize) + "Mb ,byte=" + totalFileSize.ToString(CultureInfo.InvariantCulture)
                       + ",count=" + totalCount);
        status = 2;
        recordInterval = 0.5f;
        updateStartTime = Time.realtimeSinceStartup;
        Record();
    }

    public static bool IsInFirstUpdateList(string filePath)
    {
        if (!AppConst.enableGameLoad) return true;
        return AppConst.alwaysUpdateList.Any(filePath.Contains) || AppConst.firstUpdateList.Any(filePath.Contains);
    }

    public static bool isInSecondIgnoreList(string filePath) => AppConst.secondeUpdateIgnoreList.Any(filePath.Contains);

    private void UpdateFiles()
    {
        // A full disk stops the update where it is: nothing more is fetched, written or counted.
        if (AppConst.isDiskFull) return;
        for (int i = loadingList.Count - 1; i >= 0; i--)
        {
            var info = loadingList[i];
            downloadedSize += info.updateLoadedBytes();
            if (info.isTimeout)
            {
                timeOutCount += 1;
                DownloadError(info, TimeOutError);
                continue;
            }
            var request = info.request;
            if (request == null || !request.isDone) continue;
            // the body could not be stored (a full disk...): the file is dealt with, not fetched again
            if (request.downloadHandler.failure is { } storeError)
            {
                DownloadFinish(info, false, storeError);
                continue;
            }
            if (request.result != WebRequest.Result.Success)
            {
                DownloadError(info, request.error ?? "error");
                continue;
            }
            loadingList.RemoveAt(i);
            _checking.Add(info);
        }
        for (int i = _checking.Count - 1; i >= 0; i--)
        {
            var info = _checking[i];
            var file = (DownloadHandlerDigestFile)info.request!.downloadHandler;
            if (!file.md5.IsCompleted) continue;
            _checking.RemoveAt(i);
            if (file.length != info.size || !string.Equals(file.md5.Result, info.md5, StringComparison.OrdinalIgnoreCase))
            {
                DownloadError(info, DigestError);
                continue;
            }
            if (info.errorCount > 0)
            {
                MyLog.LogWarning(string.Format("更新资源重试成功.path={0}", info.filePath));
                TrackFileEvent("res_update_retry", info, "retry_count", info.errorCount);
            }
            var moveError = MoveIntoPlace(file, info.outPath);
            DownloadFinish(info, moveError == null, moveError);
        }
        int max = GetMaxLoadCountFromSpeed();
        while (needUpdateList.Count > 0 && loadingList.Count < max)
        {
            var next = needUpdateList[0];
            needUpdateList.RemoveAt(0);
            loadingList.Add(next);
            next.StartLoadToFile();
        }
        if (loadingList.Count == 0 && _checking.Count == 0 && needUpdateList.Count == 0)
        {
            MyLog.ForceLog("ResUpdate Complete.");
            status = 3;
            SaveLocal();
        }
        else if (Time.time - saveFileTime > 3 && downloadCount != downloadCountWhenWriteFiles)
        {
            saveFileTime = Time.time;
            downloadCountWhenWriteFiles = downloadCount;
            SaveLocal();
        }
    }

    public int GetMaxLoadCountFromSpeed()
    {
        float a = GetAverageSpeed(speedList);
        if (a < 200) return 3;
        if (timeOutCount > 30) return 3;
        if (a < 1024 || timeOutCount > 5) return 5;
        float m = a / 1024;
        if (m > 10) return 10;
        return (int)m + 4;
    }

    public static float GetAverageSpeed(List<float> speedList) => speedList.Count == 0 ? 555 : speedList.Average();

    private void DownloadError(LoadingFileInfo info, string error)
    {
        updateErrorCount += 1;
        resetCDNErrorCount += 1;
        if (resetCDNErrorCount > 2)
        {
            AppInfoCS.ChangeCDNHost();
            resetCDNErrorCount = 0;
        }
        info.errorCount += 1;
        if (info.errorCount <= 2)
        {
            totalFileSize += info.lastDownloadedBytes;
            string used = info.GetCDN();
            info.DestroyRequest();
            info.Reset();
            string other = AppInfoCS.GetDiffCDN(used);
            if (!string.IsNullOrEmpty(other)) info.diffCDN = other;
            loadingList.Remove(info);
            needUpdateList.Add(info);
            return;
        }
        MyLog.LogWarning(string.Format("更新资源失败：{0},error={1}", info.filePath, error));
        TrackFileEvent("res_update_failed", info, "error_msg", error);
        DownloadFinish(info, false);
    }

    private void TrackFileEvent(string name, LoadingFileInfo info, string key, object value)
    {
        if (thinkingCount > 9 || !HasNetwork) return;
        thinkingCount += 1;
        _reporter.Track(name, new Dictionary<string, object>
        {
            ["file_path"] = info.filePath, [key] = value, ["internet_speed"] = (int)Math.Floor(speed),
        });
    }

    /// <summary>The checked side file takes the file's place; the error when it could not.</summary>
    private static Exception? MoveIntoPlace(DownloadHandlerDigestFile file, string outPath)
    {
        try
        {
            file.MoveTo(outPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    /// <summary>
    /// A file dealt with: recorded in the local manifest when it was saved; a failed save is reported
    /// (a full disk raises the quit alert) and the file stays outdated. Given-up files arrive unsaved, without an error.
    /// </summary>
    private void DownloadFinish(LoadingFileInfo info, bool saved, Exception? error = null)
    {
        if (saved)
            Md5Manager.UpdateLocalRes(info.fileName, info.md5, info.size);
        else if (error != null && Util.IsDiskFull(error))
            Util.OnDiskFull();
        else if (error != null)
            MyLog.LogError("保存文件失败：" + error.Message);
        downloadCount += 1;
        loadingList.Remove(info);
        info.DestroyRequest();
    }

    private void SaveLocal()
    {
        Md5Manager.SaveLocal();
        MyLog.Log("SaveFileTxt更新本地files.txt    需要更新的数量" + needUpdateList.Count + "正在更新数量" + (loadingList.Count + _checking.Count));
    }

    /// <summary>
    /// Takes one speed sample. The first call only sets the starting point: a sample over the time
    /// before fetching began would be a meaningless zero that holds the concurrency and the slow-line
    /// check down.
    /// </summary>
    private void Record()
    {
        float now = Time.realtimeSinceStartup;
        float elapsed = now - recordTime;
        if (_speedStartTaken && elapsed != 0)
        {
            speed = (downloadedSize - recordSize) / elapsed / 1024;
            speedList.Add(speed);
        }
        _speedStartTaken = true;
        recordTime = now;
        recordSize = downloadedSize;
        DetectLowSpeedNet();
    }

    private void DetectLowSpeedNet()
    {
        if (cdnChangeInterval > 0 || needUpdateList.Count == 0 || speedList.Count < DETECT_LOW_SPEED_COUNT) return;
        float average = GetAverageSpeed(speedList);
        speedList.Clear();
        if (average >= LOW_SPEED) return;
        var props = new Dictionary<string, object> { ["cdn_from"] = AppInfoCS.cdnHost, ["avg_speed"] = (int)average };
        MyLog.LogWarning(string.Format("连续{0}s平均速度{1}低于{2}kb/s,自动切换CDN线路", DETECT_LOW_SPEED_COUNT, average, LOW_SPEED));
        AppInfoCS.ChangeCDNHost();
        props["cdn_to"] = AppInfoCS.cdnHost;
        _reporter.Track("change_cdn", props);
        MyLog.Log("change_cdn:" + JsonSerializer.Serialize(props));
        resetCDNErrorCount = 0;
        cdnChangeInterval = LOW_SPEED_CHANGE_CDN_INTERVAL;
    }

    private void TrackProgressStep(int progressStep)
    {
        if (!AppConst.isNewUser || totalCount <= 0) return;
        if (progressStep == 0)
        {
            float f = (float)downloadCount / totalCount;
            progressStep = f >= 1 ? 100 : f >= 0.8f ? 80 : f >= 0.6f ? 60 : f >= 0.4f ? 40 : f >= 0.2f ? 20 : 0;
            if (progressStep == 0) return;
        }
        if (!progressStepDic.TryGetValue(progressStep, out bool reported) || reported) return;
        progressStepDic[progressStep] = true;
        var props = new Dictionary<string, object>
        {
            ["step"] = progressStep,
            ["size_total"] = Math.Round(totalFileSize / 1048576d, 2),
            ["file_count_loaded"] = downloadCount,
            ["file_count_total"] = totalCount,
            ["avg_speed"] = (int)GetAverageSpeed(speedList),
            ["cost_time"] = (int)(Time.realtimeSinceStartup - updateStartTime),
            ["error_count"] = updateErrorCount,
        };
        _reporter.Track("res_update", props);
        MyLog.Log("TrackProgressStep:" + JsonSerializer.Serialize(props));
    }

    private static bool HasNetwork => Application.internetReachability != NetworkReachability.NotReachable;

    private static string Megabytes(float bytes) => (bytes / 1048576f).ToString("F2", CultureInfo.InvariantCulture);
}
