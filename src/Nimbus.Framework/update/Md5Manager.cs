namespace Nimbus.Framework.Update;

/// <summary>
/// The two manifests of the running process: the local one (what writable storage holds) and the CDN's
/// (what the current release contains), and the verdict per file of where to read it from.
/// The local manifest is also touched by the background download worker, so it is guarded by a lock.
/// </summary>
public static class Md5Manager
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal readonly Lock LocalLock = new();
        internal OrderedDictionary<string, FileSizeAndMD5>? localResDict;
        internal OrderedDictionary<string, FileSizeAndMD5>? serverResDict;
    }

    private static State S => Client.Current.md5;

    private static Lock LocalLock => S.LocalLock;

    public static OrderedDictionary<string, FileSizeAndMD5>? localResDict { get => S.localResDict; set => S.localResDict = value; }
    public static OrderedDictionary<string, FileSizeAndMD5>? serverResDict { get => S.serverResDict; set => S.serverResDict = value; }

    private static string LocalManifestPath => GamePath.DataPath + "files.txt";

    public static void InitLocal()
    {
        var dict = FileSizeAndMD5.GetAllResInfoDict(LocalManifestPath);
        lock (LocalLock) localResDict = dict;
    }

#pragma warning disable IDE1006 // the parameter keeps the name of the documented script signature
    public static FileSizeAndMD5 AddServerRes(string filePath, string MD5, int size)
#pragma warning restore IDE1006
    {
        serverResDict ??= new OrderedDictionary<string, FileSizeAndMD5>(StringComparer.Ordinal);
        if (serverResDict.TryGetValue(filePath, out var entry))
        {
            entry.MD5 = MD5;
            entry.size = size;
            return entry;
        }
        entry = new FileSizeAndMD5(filePath, MD5, size);
        serverResDict.Add(filePath, entry);
        return entry;
    }

    public static FileSizeAndMD5? GetLocalRes(string name)
    {
        lock (LocalLock)
            return localResDict != null && localResDict.TryGetValue(name, out var e) ? e : null;
    }

    public static FileSizeAndMD5? GetServerRes(string name)
    {
        if (serverResDict == null)
        {
            if (!AppInfoCS.isEditor() && !AppConst.disableUpdate)
                MyLog.LogError($"serverResDict == null,{AppInfoCS.appType}_{name}");
            return null;
        }
        if (serverResDict.TryGetValue(name, out var entry)) return entry;
        MyLog.LogError($"serverResDict Not Exist,{AppInfoCS.appType}_{name}");
        return null;
    }

#pragma warning disable IDE1006 // the parameter keeps the name of the documented script signature
    public static void UpdateLocalRes(string filePath, string MD5, int size)
#pragma warning restore IDE1006
    {
        lock (LocalLock)
        {
            localResDict ??= new OrderedDictionary<string, FileSizeAndMD5>(StringComparer.Ordinal);
            if (localResDict.TryGetValue(filePath, out var entry))
            {
                entry.MD5 = MD5;
                entry.size = size;
            }
            else
            {
                localResDict.Add(filePath, new FileSizeAndMD5(filePath, MD5, size));
            }
        }
    }

    /// <summary>Copies the CDN entry of a path into the local manifest; null (and no change) without one.</summary>
    public static FileSizeAndMD5? UpdateLocalResFromServer(string filePath)
    {
        if (serverResDict == null || !serverResDict.TryGetValue(filePath, out var server)) return null;
        UpdateLocalRes(filePath, server.MD5, server.size);
        return server;
    }

    /// <summary>
    /// Writes the local manifest. It goes to a side file first and then replaces "files.txt" in one
    /// step, so a process that dies while saving leaves the previous manifest whole.
    /// </summary>
    public static void SaveLocal()
    {
        FileSizeAndMD5[] entries;
        lock (LocalLock)
        {
            if (localResDict == null) return;
            entries = localResDict.Values.Select(e => new FileSizeAndMD5(e.filePath, e.MD5, e.size)).ToArray();
        }
        string path = LocalManifestPath;
        string temp = path + ".tmp";
        try
        {
            FileSizeAndMD5.WriteManifest(temp, entries);
            File.Move(temp, path, true);
        }
        catch (Exception e)
        {
            Util.TryDeleteFile(temp);
            if (Util.IsDiskFull(e)) Util.OnDiskFull();
            else MyLog.LogError("保存文件失败：" + e.Message);
        }
    }

    public static bool IsLocalFilesExist() => File.Exists(LocalManifestPath);

    public static ENeedUpdateType IsNeedUpdate(string filePath)
    {
        if (AppInfoCS.isEditor() || AppConst.disableUpdate || AppInfoCS.isiOSBeta())
            return ENeedUpdateType.FROM_PCAKAGE;
        if (AppConst.enablePackageLoad)
            return IsNeewUpdate2(filePath);
        var local = GetLocalRes(filePath);
        if (local == null)
        {
            MyLog.Log("localFileInfo not found." + filePath);
            return ENeedUpdateType.NEED_UPDATE;
        }
        if (!File.Exists(GamePath.DataPath + local.filePath))
        {
            MyLog.Log("new file:" + filePath);
            return ENeedUpdateType.NEED_UPDATE;
        }
        return CompareWithServer(local);
    }

    public static ENeedUpdateType IsNeewUpdate2(string filePath)
    {
        var local = GetLocalRes(filePath);
        if (local != null && File.Exists(GamePath.DataPath + local.filePath))
            return CompareWithServer(local);
        if (AppConst.IsInAlwaysExtractList(filePath))
            return ENeedUpdateType.NEED_UPDATE;
        return _CheckPackage(filePath);
    }

    public static ENeedUpdateType _CheckPackage(string filePath)
    {
        var package = PackageResLoadManager.GetLocalRes(filePath);
        if (package == null)
        {
            MyLog.Log("localFileInfo not found." + filePath);
            return ENeedUpdateType.NEED_UPDATE;
        }
        var server = GetServerRes(filePath);
        if (server == null) return ENeedUpdateType.FROM_PCAKAGE;
        return Compare(package, package.size, server, ENeedUpdateType.FROM_PCAKAGE);
    }

    /// <summary>A local file that exists: current when the CDN has no entry, or when digest and size on disk match.</summary>
    private static ENeedUpdateType CompareWithServer(FileSizeAndMD5 local)
    {
        var server = GetServerRes(local.filePath);
        if (server == null) return ENeedUpdateType.FROM_PPath;
        long sizeOnDisk = local.MD5 == server.MD5 ? new FileInfo(GamePath.DataPath + local.filePath).Length : 0;
        var verdict = Compare(local, sizeOnDisk, server, ENeedUpdateType.FROM_PPath);
        return verdict == ENeedUpdateType.FROM_PPath && IsDamaged(local) ? ENeedUpdateType.NEED_UPDATE : verdict;
    }

    /// <summary>
    /// Whether a file the start cannot go on without (the scripts, the asset manifest, the path map, the tables)
    /// has other bytes than its digest says: such a file is damaged on disk and counts as missing, so it is
    /// fetched again. The other files are checked when they are fetched.
    /// </summary>
    private static bool IsDamaged(FileSizeAndMD5 local)
    {
        if (!AppConst.IsInAlwaysExtractList(local.filePath)) return false;
        string digest;
        try
        {
            using var file = File.OpenRead(GamePath.DataPath + local.filePath);
            digest = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file));
        }
        catch (IOException e)
        {
            MyLog.LogWarning("damaged local file " + local.filePath + " (" + e.Message + "): fetched again");
            return true;
        }
        if (string.Equals(digest, local.MD5, StringComparison.OrdinalIgnoreCase)) return false;
        MyLog.LogWarning("damaged local file " + local.filePath + " (digest " + digest + ", expected " + local.MD5 + "): fetched again");
        return true;
    }

    private static ENeedUpdateType Compare(FileSizeAndMD5 have, long haveSize, FileSizeAndMD5 server, ENeedUpdateType current)
    {
        if (have.MD5 != server.MD5)
        {
            MyLog.Log(have.filePath + "MD5 change: " + have.MD5 + " , " + server.MD5);
            return ENeedUpdateType.NEED_UPDATE;
        }
        if (haveSize == server.size) return current;
        MyLog.Log(have.filePath + "size change:, " + haveSize + " , " + server.size);
        return ENeedUpdateType.NEED_UPDATE;
    }
}
