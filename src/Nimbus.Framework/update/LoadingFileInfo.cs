using Nimbus.Engine;

namespace Nimbus.Framework.Update;

/// <summary>
/// One file being fetched, from the CDN or from the packaged content, with its retry count and the detection
/// of stalled and slow transfers. Each attempt is a <see cref="FileTransfer"/> into <see cref="outPath"/>; the
/// owner polls it once per frame.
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
    public FileTransfer? request;
    public float lastDownloadedBytes;
    public float lastUpdateTime;
    public int errorCount;
    public bool isTimeout;
    public string diffCDN = "";
    public float startTime;
    public float front10sBytes;
    public float front10Time;
    public bool markedAsSlow;

    private Task _lastAttempt = Task.CompletedTask;

    /// <summary>
    /// Starts one attempt: from the packaged content when extracting, otherwise from the CDN. It begins once
    /// the previous attempt at this file has ended, so two never write the same side file. The task ends with the attempt.
    /// </summary>
    public Task StartLoad(bool isExtract)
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
            filePath = SafePath.CdnUrl(GetCDN(), fileName, md5);
            MyLog.Log(errorCount > 0 ? "重试更新：" + filePath + "__" + errorCount : "开始更新:" + filePath);
        }
        request = isExtract ? new FileTransfer(filePath, outPath, "", -1) : new FileTransfer(filePath, outPath, md5, size);
        return _lastAttempt = request.Start(_lastAttempt);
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
        // A transfer that has ended cannot stall, unless it ended for going below the minimum rate.
        if ((stalled && request is { isDone: false }) || request is { stalled: true }) isTimeout = true;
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
        request.Abort();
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
