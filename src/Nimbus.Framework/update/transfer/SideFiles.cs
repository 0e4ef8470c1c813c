namespace Nimbus.Framework.Update;

/// <summary>
/// The side files of cut-off transfers in the data folder, looked at once before an update downloads: those
/// that a chosen file can resume are kept, every other one goes; and the space check of what is left to fetch.
/// </summary>
public static class SideFiles
{
    /// <summary>Removes every side file that no file of <paramref name="chosen"/> can resume; answers the bytes the kept ones hold.</summary>
    public static long KeepResumable(string dataPath, IReadOnlyCollection<LoadingFileInfo> chosen)
    {
        if (!Directory.Exists(dataPath)) return 0;
        var resumable = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var c in chosen)
        {
            long have = FileTransfer.ResumableBytes(c.outPath, c.md5, c.size);
            if (have > 0) resumable[Path.GetFullPath(FileTransfer.SidePath(c.outPath, c.md5, c.size))] = have;
        }
        long kept = 0;
        foreach (string file in Directory.EnumerateFiles(dataPath, "*" + FileTransfer.SideSuffix, SearchOption.AllDirectories))
        {
            if (resumable.TryGetValue(Path.GetFullPath(file), out long have))
            {
                kept += have;
                continue;
            }
            MyLog.Log("removed a side file no update can resume: " + file);
            Util.TryDeleteFile(file);
        }
        return kept;
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> more fit on the disk of the data folder. When they do not, the disk-full
    /// handling runs now (the alert, the analytics event), before anything is written.
    /// </summary>
    public static bool Fits(string dataPath, long bytes)
    {
        long free;
        try
        {
            free = new DriveInfo(Path.GetFullPath(dataPath)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            MyLog.LogWarning("free space of the data folder unknown, not checked: " + e.Message);
            return true;
        }
        if (bytes <= free) return true;
        MyLog.LogError($"not enough space for the update: {bytes} bytes to fetch, {free} free in {dataPath}");
        Util.OnDiskFull();
        return false;
    }
}
