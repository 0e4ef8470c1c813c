using System.Collections;
using Nimbus.Engine;
using Nimbus.Engine.IO;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework.Update;

/// <summary>
/// On the first start, copies the package manifest into writable storage as the local manifest
/// and copies out the files that must live there: on iOS as plain file copies in a routine, on
/// the other platforms as reads of the packaged content, up to 10 at a time, stepped once per
/// frame by the update driver.
/// </summary>
public sealed class ResExtracter
{
    public const int Idle = 1, Copying = 2, Finished = 3;
    private const int MaxReadsInFlight = 10;

    public int status = Idle;
    public float progress;
    public List<LoadingFileInfo> loadingList = new();
    public List<string>? fileList;
    public int totalFile;
    public bool isCopyExtract;

    /// <summary>Whether a file stays in the package: package loading is on and it is not one that must always be extracted.</summary>
    public static bool IsSkip(string assetName) =>
        AppConst.enablePackageLoad && !AppConst.IsInAlwaysExtractList(assetName) && !assetName.Contains("files.txt", StringComparison.Ordinal);

    public void Start()
    {
        string manifest = GamePath.AppContentPath + "files.txt";
        if (AppInfoCS.isAndroid())
        {
            if (Host() is { } host) host.StartCoroutine(ReadManifest(manifest));
            else status = Finished;
            return;
        }
        if (!File.Exists(manifest))
        {
            MyLog.Log("files.txt not found in package. " + manifest);
            status = Finished;
            return;
        }
        OnFilesLoaded(File.ReadAllText(manifest));
    }

    private static MonoBehaviour? Host()
    {
        if (ResourceManager.instance is { } host && Engine.Object.IsAlive(host)) return host;
        MyLog.LogError("ResExtracter needs the resource manager to run its routines");
        return null;
    }

    private IEnumerator ReadManifest(string path)
    {
        MyLog.Log("localFilePath:" + path);
        string url = PackageResLoadManager.PackageUrl(path);
        using var request = WebRequest.Get(url, Application.inputLimits.HttpManifest);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.error))
        {
            MyLog.Log("files.txt not found in package. " + url + "," + request.error);
            status = Finished;
            yield break;
        }
        OnFilesLoaded(request.downloadHandler?.text ?? "");
    }

    internal void OnFilesLoaded(string data)
    {
        string target = GamePath.DataPath + "files.txt";
        MyLog.Log("GamePath.DataPath:" + target);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            MyLog.ForceLog("写入解压的files.txt.");
            File.WriteAllText(target, data);
            fileList = File.ReadAllLines(target).Where(l => l.Length > 0).ToList();
            totalFile = fileList.Count;
            MyLog.Log("需要解压文件数量：" + totalFile);
            if (AppInfoCS.isiOS())
            {
                isCopyExtract = true;
                if (Host() is not { } host)
                {
                    status = Finished;
                    return;
                }
                host.StartCoroutine(CopyFiles());
            }
            status = Copying;
        }
        catch (Exception e)
        {
            try { File.WriteAllText(target, ""); }
            catch (Exception) { /* the original failure is what gets reported */ }
            if (e.Message.Contains("Disk full", StringComparison.Ordinal) || Util.IsDiskFull(e)) Util.OnDiskFull();
            else MyLog.LogError("解压files.txt失败:" + e.Message);
            status = Finished;
        }
    }

    /// <summary>The per-frame step of the read path: collect finished reads, start new ones, report progress.</summary>
    public void Update()
    {
        if (isCopyExtract || status != Copying || fileList is null) return;
        for (int i = loadingList.Count - 1; i >= 0; i--)
        {
            var read = loadingList[i];
            if (read.request is not { isDone: true } request) continue;
            loadingList.RemoveAt(i);
            if (request.storeFailure is { } storeError)
                Util.ReportSaveFailure(storeError);
            else if (!string.IsNullOrEmpty(request.error))
                MyLog.LogWarning("解压失败:" + read.fileName + " " + request.error);
            read.DestroyRequest();
        }
        while (loadingList.Count < MaxReadsInFlight && fileList.Count > 0)
        {
            string name = NameOf(fileList[0]);
            fileList.RemoveAt(0);
            if (IsSkip(name) || TargetOf(name) is not { } outPath) continue;
            var read = new LoadingFileInfo { fileName = name, outPath = outPath };
            loadingList.Add(read);
            read.StartLoad(true);
        }
        progress = totalFile == 0 ? 1f : (float)(totalFile - loadingList.Count - fileList.Count) / totalFile;
        if (loadingList.Count == 0 && fileList.Count == 0) status = Finished;
    }

    private IEnumerator CopyFiles()
    {
        yield return null;
        var lines = fileList ?? [];
        int every = AppConst.enablePackageLoad ? 100 : 10;
        for (int i = 0; i < lines.Count; i++)
        {
            string name = NameOf(lines[i]);
            string source = GamePath.AppContentPath + name;
            if (!IsSkip(name) && File.Exists(source) && TargetOf(name) is { } target)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(source, target, true);
                    MyLog.Log("解压:" + target);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (Util.IsDiskFull(e)) Util.OnDiskFull();
                    else MyLog.LogError("解压失败:" + target + " " + e.Message);
                }
            }
            progress = (float)(i + 1) / lines.Count;
            if (i % every == 0) yield return null;
        }
        yield return null;
        status = Finished;
    }

    public void Destroy() => fileList = null;

    private static string NameOf(string line)
    {
        int bar = line.IndexOf('|');
        return bar < 0 ? line : line[..bar];
    }

    /// <summary>Where a manifest line's file goes; null (and a log line) for a path that would leave the data folder.</summary>
    private static string? TargetOf(string name)
    {
        if (SafePath.Resolve(GamePath.DataPath, name) is not null) return GamePath.DataPath + name;
        MyLog.LogError("refused unsafe path in files.txt: " + name);
        return null;
    }
}
