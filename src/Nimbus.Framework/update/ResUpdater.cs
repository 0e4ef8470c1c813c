using System.Collections;
using System.Globalization;
using System.Text.Json;
using Nimbus.Engine;
using Nimbus.Engine.IO;
using Nimbus.Formats.Manifest;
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
    public const string TimeOutError = FileTransfer.TimeOutError;
    public const string DigestError = FileTransfer.DigestError;

    /// <summary>The preference holding this install's last measured update speed (KB per second).</summary>
    public const string SpeedPreference = "res_update_speed";

    private static readonly RetrySchedule ManifestSchedule = new(12, 12, 12, 30);

    private const int DETECT_LOW_SPEED_COUNT = 15;
    private const int LOW_SPEED = 300;
    private const int LOW_SPEED_CHANGE_CDN_INTERVAL = 15;

    /// <summary>Files still to fetch and the transfers in flight; a transfer that ends starts the next file itself.</summary>
    private readonly TransferQueue _transfers = new();
    private readonly List<LoadingFileInfo> _running = new();
    private int downloadCountWhenWriteFiles;
    private float saveFileTime;
    private float totalFileSize;
    private ResExtracter? extracter = new();
    private bool cdn_files_load_success;
    private bool isExist;
    private float recordTime;
    private float recordSize;
    private float recordInterval;
    private float speed;
    private readonly List<float> speedList = new();
    private int thinkingCount;
    private int resetCDNErrorCount;
    private string filesErrorMsg = "";
    private float updateStartTime;
    private float cdnChangeInterval;
    private readonly Dictionary<int, bool> progressStepDic = new() { [20] = false, [40] = false, [60] = false, [80] = false, [100] = false };

    /// <summary>Idle until the manifest is in, fetching files, finished.</summary>
    public UpdateState status { get; private set; } = UpdateState.Idle;

    internal int downloadCount { get; private set; }
    internal int totalCount { get; private set; }
    internal float downloadedSize { get; private set; }
    internal int cdn_files_load_count { get; private set; }
    internal int updateErrorCount { get; private set; }
    internal int timeOutCount { get; private set; }
    internal int queuedCount => _transfers.queuedCount;
    internal int runningCount => _transfers.runningCount;

    /// <summary>Copies the transfers in flight.</summary>
    internal void CopyRunning(List<LoadingFileInfo> into) => _transfers.CopyRunning(into);
    internal IReadOnlyList<float> speedSamples => speedList;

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
        _transfers.Clear();
    }

    public void Update()
    {
        if (extracter != null && !StepExtraction()) return;
        if (status == UpdateState.Finished)
        {
            if (checkFinishCallback == null) return;
            // a full bar, also for a start that had nothing to fetch
            _screen.SetProgress(1);
            TrackProgressStep(100);
            _reporter.Milestone("update_file_ok");
            _reporter.SdkEvent("EventVela_GameHotfixSuccess");
            var done = checkFinishCallback;
            checkFinishCallback = null;
            done();
            return;
        }
        if (status != UpdateState.Fetching) return;
        UpdateFiles();
        recordInterval += Time.deltaTime;
        if (cdnChangeInterval > 0) cdnChangeInterval -= Time.deltaTime;
        if (recordInterval >= 1)
        {
            Record();
            recordInterval = 0;
        }
        // by files done, or by bytes while a few large files are still on their way
        float fraction = totalCount == 0 ? 0 : (float)downloadCount / totalCount;
        if (totalFileSize > 0) fraction = Math.Max(fraction, Math.Min(1f, downloadedSize / totalFileSize));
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
            CheckNewFiles();
            return true;
        }
        ex.Update();
        _screen.SetText(AppInfoCS.isAndroid() || AppInfoCS.isiOS()
            ? _language.GetMsg(EMsgKey.Initialize)
            : _language.GetMsg(EMsgKey.Extracting) + (int)(ex.progress * 100) + "%");
        _screen.SetProgress(ex.progress);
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
            status = UpdateState.Finished;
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
        if (cdn_files_load_count > ManifestSchedule.attempts)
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
        _routineHost.StartCoroutine(ManifestSchedule.Watch(cdn_files_load_count, () => cdn_files_load_success, StartLoadCdnFile));
    }

    private IEnumerator LoadCdnFile()
    {
        if (cdn_files_load_success) yield break;
        string version = string.IsNullOrEmpty(AppInfoCS.filesMD5) ? DateTime.Now.ToString("yyyyMMddHHmmss") : AppInfoCS.filesMD5;
        string url = AppInfoCS.CDNAddress + "files.txt?v=" + version;
        MyLog.Log("download files.txt url=" + url);
        using var request = WebRequest.Get(url, Application.inputLimits.HttpManifest);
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
        string text = request.downloadHandler.text ?? "";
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
        OnCdnManifest(text, url);
    }

    /// <summary>
    /// Takes the CDN manifest: every line must be an entry (a path that stays in the data folder, 32 hex digits,
    /// a size of 0 or more), or the whole manifest is a failed fetch that the watchdog retries. Chooses the
    /// files to fetch, drops side files that no chosen file can resume, and checks that what is left to fetch
    /// fits on the disk before a byte is written.
    /// </summary>
    private void OnCdnManifest(string text, string url)
    {
        string[] lines = text.Split('\n');
        var entries = new List<(ManifestEntry entry, string outPath)>(lines.Length);
        foreach (string raw in lines)
        {
            if (raw.AsSpan().Trim().IsEmpty) continue;
            string? refused = FilesTxt.ParseStrictLine(raw.Trim(), out var entry);
            string? outPath = refused == null ? SafePath.Resolve(GamePath.DataPath, entry.Path) : null;
            if (refused == null && outPath == null) refused = "the path leaves the data folder";
            if (refused != null)
            {
                filesErrorMsg = url + " " + refused + ": " + raw;
                MyLog.LogError((refused.Contains("size") ? "可能清单文件有冲突，parse cdnFileInfo size error:" : "可能清单文件有冲突，parse cdnFileInfo error:")
                               + raw + " " + refused);
                return;
            }
            entries.Add((entry, outPath!));
        }
        _reporter.Milestone("load_cdn_file_ok");
        cdn_files_load_success = true;
        MyLog.Log("download files suc，files.len=" + lines.Length);
        var chosen = new List<LoadingFileInfo>();
        foreach (var (entry, outPath) in entries)
        {
            string path = entry.Path;
            Md5Manager.AddServerRes(path, entry.Digest, entry.Size);
            bool stage = (isExist && !AppConst.closeSecond) || IsInFirstUpdateList(path);
            if (!stage || isInSecondIgnoreList(path) || Md5Manager.IsNeedUpdate(path) != ENeedUpdateType.NEED_UPDATE)
                continue;
            chosen.Add(new LoadingFileInfo { fileName = path, md5 = entry.Digest, size = entry.Size, outPath = outPath });
            totalFileSize += entry.Size;
            totalCount += 1;
        }
        long resumable = SideFiles.KeepResumable(GamePath.DataPath, chosen);
        if (totalCount == 0)
        {
            MyLog.ForceLog("无需更新");
            status = UpdateState.Finished;
            return;
        }
        MyLog.ForceLog("本次需要更新：" + Megabytes(totalFileSize) + "Mb ,byte=" + totalFileSize.ToString(CultureInfo.InvariantCulture)
                       + ",count=" + totalCount);
        status = UpdateState.Fetching;
        recordInterval = 0.5f;
        updateStartTime = Time.realtimeSinceStartup;
        Record();
        if (!SideFiles.Fits(GamePath.DataPath, (long)totalFileSize - resumable)) return;
        _transfers.limit = GetMaxLoadCountFromSpeed();
        foreach (var info in chosen) _transfers.Enqueue(info);
    }

    public static bool IsInFirstUpdateList(string filePath)
    {
        if (!AppConst.enableGameLoad) return true;
        return AppConst.alwaysUpdateList.Any(filePath.Contains) || AppConst.firstUpdateList.Any(filePath.Contains);
    }

    public static bool isInSecondIgnoreList(string filePath) => AppConst.secondeUpdateIgnoreList.Any(filePath.Contains);

    /// <summary>
    /// The main thread's part of the fetch: the concurrency for the measured speed, the stall checks of the
    /// transfers in flight, and the results of those that ended since the last frame.
    /// </summary>
    private void UpdateFiles()
    {
        // A full disk stops the update where it is: nothing more is fetched, written or counted.
        if (AppConst.isDiskFull)
        {
            _transfers.limit = 0;
            return;
        }
        _transfers.limit = GetMaxLoadCountFromSpeed();
        _transfers.CopyRunning(_running);
        foreach (var info in _running)
        {
            downloadedSize += info.updateLoadedBytes();
            if (!info.isTimeout) continue;
            if (!_transfers.Cancel(info))
            {
                // it ended since it was looked at: it waits with the ended ones below, judged by how it ended
                info.isTimeout = false;
                continue;
            }
            timeOutCount += 1;
            DownloadError(info, TimeOutError);
        }
        // a full disk found by one of them stops the update there: the rest are not counted
        while (!AppConst.isDiskFull && _transfers.TryTakeEnded(out var info))
        {
            downloadedSize += info.updateLoadedBytes();
            var transfer = info.request!;
            if (info.isTimeout)
            {
                timeOutCount += 1;
                DownloadError(info, TimeOutError);
            }
            else if (transfer.storeFailure is { } storeError)
                DownloadFinish(info, false, storeError);
            else if (transfer.error is { } error)
                DownloadError(info, error);
            else
            {
                if (info.errorCount > 0)
                {
                    MyLog.LogWarning(string.Format("更新资源重试成功.path={0}", info.filePath));
                    TrackFileEvent("res_update_retry", info, "retry_count", info.errorCount);
                }
                DownloadFinish(info, true);
            }
        }
        if (AppConst.isDiskFull) _transfers.limit = 0;
        else if (_transfers.IsIdle)
        {
            MyLog.ForceLog("ResUpdate Complete.");
            status = UpdateState.Finished;
            StoreSpeed();
            SaveLocal();
        }
        else if (Time.time - saveFileTime > 3 && downloadCount != downloadCountWhenWriteFiles)
        {
            saveFileTime = Time.time;
            downloadCountWhenWriteFiles = downloadCount;
            SaveLocal();
        }
    }

    /// <summary>
    /// The concurrency for the average of the speed samples. Before the first sample of this update the
    /// last speed measured on this install decides, so a fast line starts with its full concurrency.
    /// </summary>
    public int GetMaxLoadCountFromSpeed()
    {
        float a = speedList.Count == 0 && PlayerPrefs.GetFloat(SpeedPreference) is > 0 and var stored
            ? stored
            : GetAverageSpeed(speedList);
        return MaxLoadCount(a, timeOutCount);
    }

    /// <summary>The concurrency table: transfers in flight for an average speed (KB per second) and the stalls so far.</summary>
    public static int MaxLoadCount(float a, int timeOutCount)
    {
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
            // the bytes of the failed attempt are fetched again, unless its side file keeps them for the next one
            if (FileTransfer.ResumableBytes(info.outPath, info.md5, info.size) == 0) totalFileSize += info.lastDownloadedBytes;
            string used = info.GetCDN();
            info.DestroyRequest();
            info.Reset();
            string other = AppInfoCS.GetDiffCDN(used);
            if (!string.IsNullOrEmpty(other)) info.diffCDN = other;
            _transfers.Enqueue(info);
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

    /// <summary>
    /// A file dealt with: recorded in the local manifest when it was saved; a failed save is reported
    /// (a full disk raises the quit alert) and the file stays outdated. Given-up files arrive unsaved, without an error.
    /// </summary>
    private void DownloadFinish(LoadingFileInfo info, bool saved, Exception? error = null)
    {
        if (saved)
            Md5Manager.UpdateLocalRes(info.fileName, info.md5, info.size);
        else if (error != null)
            Util.ReportSaveFailure(error);
        downloadCount += 1;
        info.DestroyRequest();
    }

    private void SaveLocal()
    {
        Md5Manager.SaveLocal();
        MyLog.Log("SaveFileTxt更新本地files.txt    需要更新的数量" + _transfers.queuedCount + "正在更新数量" + _transfers.runningCount);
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

    /// <summary>Keeps this update's mean speed for the next one's first concurrency decision.</summary>
    private void StoreSpeed()
    {
        float seconds = Time.realtimeSinceStartup - updateStartTime;
        if (seconds <= 0 || downloadedSize <= 0) return;
        PlayerPrefs.SetFloat(SpeedPreference, downloadedSize / seconds / 1024);
        PlayerPrefs.Save();
    }

    private void DetectLowSpeedNet()
    {
        if (cdnChangeInterval > 0 || _transfers.queuedCount == 0 || speedList.Count < DETECT_LOW_SPEED_COUNT) return;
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
