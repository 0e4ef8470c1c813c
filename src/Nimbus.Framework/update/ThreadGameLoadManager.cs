using System.Collections;
using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Lua;

namespace Nimbus.Framework.Update;

/// <summary>One file of a download-while-playing list.</summary>
public readonly record struct DownloadCellInfo(string strPath, string md5, int len);

/// <summary>
/// Fetches a list of files in the background while the player plays: hands them to the worker one at
/// a time, retries each up to three times, records finished files in the local manifest and reports
/// progress (0 to 100) and completion to two script functions.
/// </summary>
public sealed class ThreadGameLoadManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal ThreadGameLoadManager? instance;
    }

    private static State S => Client.Current.threadGameLoadManager;

    private const int MaxRetries = 3;
    private const int ProgressEveryFrames = 20;
    public const string DonePrefKeyPrefix = "DownloadedWhenPlaying_00";

    public static ThreadGameLoadManager? instance { get => S.instance; set => S.instance = value; }

    public LuaFunction? OnProgress;
    public LuaFunction? OnFinished;
    public int tagFinished = 1;
    public string persistentDataPath = "";
    public long lenTotal;
    public long lenCurCell;
    public long lenDownloaded;
    public DownloadCellInfo[] linesCellInfo = [];
    public bool isLog;
    public int frameCnt;

    // The worker's answer for the file in flight; written on the worker thread, polled here.
    private volatile bool _answered;
    private volatile bool _answerOk;
    private volatile bool _answerUpdate;
    private Coroutine? _routine;
    // the file handed to the worker whose answer the routine has not taken yet
    private DownloadCellInfo? _inFlight;

    // how long the quit waits for the worker to answer for a file that may have just landed
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);

    public override void Awake()
    {
        instance = this;
        persistentDataPath = GamePath.DataPath;
    }

    /// <summary>
    /// Starts fetching the files of <paramref name="lines"/> (manifest lines); <paramref name="txtFile"/>
    /// names the list for its done-flag in the preferences.
    /// </summary>
    public void DownloadPackFromTxt(string txtFile, string[] lines, LuaFunction? onProgress, LuaFunction? onFinish, bool isLogOut)
    {
        isLog = isLogOut;
        ThreadGameLoad.IsLog = isLogOut;
        Replace(ref OnFinished, onFinish);
        if (PlayerPrefs.GetInt(DonePrefKeyPrefix + Path.GetFileNameWithoutExtension(txtFile), 0) == 1)
        {
            OnFinished?.Call(true);
            return;
        }
        tagFinished = 0;
        Replace(ref OnProgress, onProgress);
        lenTotal = 0;
        lenDownloaded = 0;
        linesCellInfo = ParseLines(lines);
        foreach (var cell in linesCellInfo) lenTotal += cell.len;
        if (_routine != null) StopCoroutine(_routine);
        _routine = StartCoroutine(DownloadRoutine());
    }

    public void Pause(bool isPause) => ThreadGameLoad.Pause = isPause;

    public bool GetPause() => ThreadGameLoad.Pause;

    public void Stop() => ThreadGameLoad.Close();

    public override void Update()
    {
        if (tagFinished == 1) return;
        frameCnt++;
        if (frameCnt % ProgressEveryFrames != 0 || ThreadGameLoad.Pause || ThreadGameLoad.Stop || lenTotal <= 0) return;
        OnProgress?.Call((ThreadGameLoad.CurProgress * lenCurCell + lenDownloaded) / (double)lenTotal * 100);
    }

    public override void OnDestroy()
    {
        Stop();
        Replace(ref OnProgress, null);
        Replace(ref OnFinished, null);
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Stops the worker; a file it finished as the game quit is still entered in the local manifest (saved on the way
    /// out), so the next start does not fetch it again.
    /// </summary>
    public override void OnApplicationQuit()
    {
        Stop();
        if (_inFlight is not { } cell) return;
        _inFlight = null;
        SpinWait.SpinUntil(() => _answered, QuitWait);
        if (_answered && _answerOk && _answerUpdate) RecordDownloaded(cell.strPath);
    }

    /// <summary>The kept lines: three fields at least, an integer size and a path that stays inside the data folder.</summary>
    private DownloadCellInfo[] ParseLines(string[] lines)
    {
        var cells = new List<DownloadCellInfo>(lines.Length);
        foreach (string line in lines)
        {
            string[] f = line.Split('|');
            if (f.Length < 3 || !int.TryParse(f[2].Trim(), out int len)) continue;
            if (SafePath.Resolve(persistentDataPath, f[0]) == null)
            {
                MyLog.LogError("refused download path outside the data folder: " + f[0]);
                continue;
            }
            cells.Add(new DownloadCellInfo(f[0], f[1], len));
        }
        return cells.ToArray();
    }

    private IEnumerator DownloadRoutine()
    {
        int retries = 0;
        int index = 0;
        while (index < linesCellInfo.Length)
        {
            var cell = linesCellInfo[index];
            string localPath = persistentDataPath + cell.strPath;
            string url = SafePath.CdnUrl(AppInfoCS.CDNAddress, cell.strPath, cell.md5);
            lenCurCell = cell.len;
            if (isLog) MyLog.Log("recursiveDownload===1 linesTaskInfo[index].path=" + cell.strPath);
            bool downloaded;
            bool updateManifest;
            if (LoadManager.IsInLoad(cell.strPath))
            {
                downloaded = true;
                updateManifest = false;
            }
            else
            {
                if (isLog) MyLog.Log("recursiveDownload===3 remoteurl=" + url + ",localurl=" + localPath);
                _answered = false;
                _inFlight = cell;
                ThreadGameLoad.DoDownloadCell(url, localPath, cell.strPath, cell.len, cell.md5, (ok, update) =>
                {
                    _answerOk = ok;
                    _answerUpdate = update;
                    _answered = true;
                    if (isLog) MyLog.Log("------------++++ download finished=" + (ok ? "True" : "False") + "，localurl=" + localPath);
                });
                while (!_answered) yield return null;
                _inFlight = null;
                downloaded = _answerOk;
                updateManifest = _answerUpdate;
            }
            if (downloaded)
            {
                retries = 0;
                if (updateManifest) RecordDownloaded(cell.strPath);
                lenDownloaded += cell.len;
                index++;
            }
            else if (++retries >= MaxRetries)
            {
                // Given up for now; the next file starts with its own three attempts.
                retries = 0;
                index++;
            }
        }
        tagFinished = 1;
        _routine = null;
        OnProgress?.Call(100);
        OnFinished?.Call(true);
    }

    private void RecordDownloaded(string path)
    {
        string md5 = Md5Manager.GetServerRes(path)?.MD5 ?? "";
        if (md5.Length == 0)
        {
            MyLog.Log("ServerData Non Exist url file:" + path);
            return;
        }
        if (isLog) MyLog.Log("isDownloaded md5=" + md5 + ",strPath=" + path);
        Md5Manager.UpdateLocalRes(path, md5, 0);
        LoadManager.DownloadCDNFileSuccess(path);
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        slot?.Dispose();
        slot = value;
    }
}
