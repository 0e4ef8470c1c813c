using Nimbus.Engine;
using Nimbus.Engine.IO;

namespace Nimbus.Framework.Update;

/// <summary>
/// One file being fetched by a web request, from the CDN or from the packaged content, with its retry
/// count and the detection of stalled and slow transfers. The owner polls it once per frame.
/// </summary>
public sealed class LoadingFileInfo
{
    private const float StallWithBytesSeconds = 10f;
    private const float StallWithoutBytesSeconds = 20f;
    private const int SlowCheckMinSize = 307200;
    private const float SlowWindowSeconds = 10f;
    private const float SlowBytesPerSecond = 50000f;

    public string fileName = "";
    public string md5 = "";
    public int size;
    public string filePath = "";
    public string outPath = "";
    public WebRequest? request;
    public float lastDownloadedBytes;
    public float lastUpdateTime;
    public int errorCount;
    public bool isTimeout;
    public string diffCDN = "";
    public float startTime;
    public float front10sBytes;
    public float front10Time;
    public bool markedAsSlow;

    /// <summary>Starts one attempt: from the packaged content when extracting, otherwise from the CDN.</summary>
    public void StartLoad(bool isExtract) => Start(isExtract, null);

    /// <summary>
    /// Starts one attempt from the CDN that streams the body into a side file next to <see cref="outPath"/>,
    /// taking its digest on the way. Each attempt has its own side file, so one still ending cannot touch the next.
    /// </summary>
    public void StartLoadToFile() => Start(false, new DownloadHandlerDigestFile($"{outPath}.{errorCount}.download"));

    private void Start(bool isExtract, DownloadHandler? handler)
    {
        startTime = Time.realtimeSinceStartup;
        front10sBytes = 0;
        front10Time = 0;
        DestroyRequest();
        if (isExtract)
        {
            filePath = $"{GamePath.AppContentPath}{fileName}";
            MyLog.Log($"开始解压:{filePath}");
        }
        else
        {
            filePath = $"{GetCDN()}{fileName}?v={md5}";
            MyLog.Log(errorCount > 0 ? "重试更新：" + filePath + "__" + errorCount : "开始更新:" + filePath);
        }
        request = new WebRequest(filePath, "GET", handler);
        request.SendWebRequest();
    }

    public string GetCDN() => string.IsNullOrEmpty(diffCDN) ? AppInfoCS.CDNAddress : diffCDN;

    /// <summary>The bytes received since the previous call; also decides whether the transfer is stalled.</summary>
    public float updateLoadedBytes()
    {
        float received = request == null ? 0 : request.downloadedBytes;
        float delta = received - lastDownloadedBytes;
        lastDownloadedBytes = received;
        float now = Time.time;
        if (delta > 0 || lastUpdateTime == 0) lastUpdateTime = now;
        float idle = now - lastUpdateTime;
        bool stalled = received > 0
            ? idle > StallWithBytesSeconds || DetectIsSlow()
            : idle > StallWithoutBytesSeconds;
        // A transfer that has ended (its file may still be being checked and written) cannot stall.
        if (stalled && request is { isDone: false }) isTimeout = true;
        if (isTimeout)
            MyLog.LogWarning("加载超时_" + fileName + "_" + Progress + ",errorCount=" + errorCount);
        return delta;
    }

    /// <summary>
    /// Measures large transfers over 10-second windows once the first bytes have arrived; a window
    /// under 50000 bytes per second marks the transfer slow, once.
    /// </summary>
    public bool DetectIsSlow()
    {
        if (size < SlowCheckMinSize || markedAsSlow) return false;
        float now = Time.realtimeSinceStartup;
        float received = request == null ? 0 : request.downloadedBytes;
        if (now - startTime <= SlowWindowSeconds && front10sBytes == 0)
        {
            front10sBytes = received;
            front10Time = now;
            return false;
        }
        if (received <= 0 || request == null || request.isDone || now - front10Time <= SlowWindowSeconds)
            return false;
        float speed = (received - front10sBytes) / (now - front10Time);
        front10sBytes = received;
        front10Time = now;
        if (speed >= SlowBytesPerSecond) return false;
        markedAsSlow = true;
        MyLog.LogWarning(string.Format("检测到龟速.资源={0},耗时：{1}s,当前进度={2}，当前平均速度={3}",
            filePath, now - startTime, Progress, speed));
        return true;
    }

    public void DestroyRequest()
    {
        if (request == null) return;
        if (!request.isDone) request.Abort();
        request.Dispose();
        request = null;
    }

    public void Reset()
    {
        front10sBytes = 0;
        front10Time = 0;
        lastDownloadedBytes = 0;
        lastUpdateTime = 0;
        isTimeout = false;
    }

    private float Progress => request == null ? 0 : request.downloadProgress;
}
