using Nimbus.Engine;
using Nimbus.Framework.Platform;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Framework;

/// <summary>Shown when the device has run out of space; its answer, whatever it is, quits the game.</summary>
public interface IDiskFullAlert
{
    void Show(Action onAnswer);
}

/// <summary>Records analytics events (name and properties).</summary>
public interface IAnalyticsEvents
{
    void TrackEvent(string eventName, IReadOnlyDictionary<string, object?>? properties);
}

public static partial class Util
{
    /// <summary>What one client holds for this class (its storage and update helpers).</summary>
    internal sealed class State
    {
        internal GameObject? reporterGo;
        internal IDiskFullAlert? diskFullAlert = new DiskFullAlertPanel();
        internal IAnalyticsEvents? analytics = new ThinkingDataEvents();
        internal bool IsJustCheckFileExist = true;
    }

    private static State S => Client.Current.util;

    /// <summary>The MD5 digest of the text's UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string stringTomd5(string text) => Nimbus.Framework.Assets.Encrypt.md5(text);

    /// <summary>The in-game log viewer once created.</summary>
    public static GameObject? reporterGo { get => S.reporterGo; set => S.reporterGo = value; }

    /// <summary>The alert that <see cref="OnDiskFull"/> shows (the boot screens' alert); without one the game quits at once.</summary>
    public static IDiskFullAlert? diskFullAlert { get => S.diskFullAlert; set => S.diskFullAlert = value; }

    /// <summary>Where framework analytics events go (the analytics service); none means they are dropped.</summary>
    public static IAnalyticsEvents? analytics { get => S.analytics; set => S.analytics = value; }

    /// <summary>
    /// Saves a whole file, creating its directory when missing. The bytes go to a temporary file beside
    /// it that then replaces the old file, so a failed save leaves the previous file as it was. The file
    /// is read back once and compared. A full disk raises the quit alert once (<see cref="OnDiskFull"/>);
    /// other failures are logged. Answers whether the file now holds <paramref name="data"/>.
    /// </summary>
    public static bool SaveFile(string path, byte[] data)
    {
        string temp = path + ".saving";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(data))
                throw new IOException("the file read back differs from what was written: " + path);
            return true;
        }
        catch (Exception e)
        {
            TryDelete(temp);
            ReportSaveFailure(e);
            return false;
        }
    }

    /// <summary>A file that could not be saved: a full disk raises the quit alert once; any other failure is logged.</summary>
    public static void ReportSaveFailure(Exception e)
    {
        if (IsDiskFull(e))
            OnDiskFull();
        else
            MyLog.LogError("保存文件失败：" + e.Message);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private const int ENOSPC = 28;
    private const int ERROR_HANDLE_DISK_FULL = 0x27;
    private const int ERROR_DISK_FULL = 0x70;

    /// <summary>A failure for lack of space: the system's own error (ENOSPC, or the Windows disk-full codes), or a "Disk full" message.</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x.Message.Contains("Disk full", StringComparison.Ordinal))
                return true;
            if (x is not IOException)
                continue;
            int code = x.HResult;
            if (OperatingSystem.IsWindows()
                    ? (code & 0xFFFF) is ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL && (code >> 16 & 0x1FFF) == 7
                    : code == ENOSPC)
                return true;
        }
        return false;
    }

    /// <summary>Once per process: sets the disk-full flag, logs and records it, and shows the quit alert.</summary>
    public static void OnDiskFull()
    {
        if (AppConst.isDiskFull)
            return;
        AppConst.isDiskFull = true;
        MyLog.LogWarning("设备内存不足，请先清理内存");
        analytics?.TrackEvent("disk_full", null);
        if (diskFullAlert != null)
            diskFullAlert.Show(QuitGame);
        else
            QuitGame();
    }

    /// <summary>Quits; on Android the host is first asked to end the process.</summary>
    public static void QuitGame()
    {
        if (AppInfoCS.isAndroid())
            AndroidUtil.CallAndroid("killProcess");
        Application.Quit();
    }

    /// <summary>Creates the in-game log viewer once when the build metadata, the configuration or the editor asks for it.</summary>
    public static void CheckShowReport()
    {
        MyLog.Log("in CheckShowReport");
        if (Object.IsAlive(reporterGo))
            return;
        if (!(AppInfoCS.GetMetaInt("reporter") == 1 || AppConst.enableReporter || Application.isEditor))
            return;
        GameObject? template = Resources.Load<GameObject>("Reporter");
        if (template == null)
        {
            MyLog.ForceLog("load reporter failed.");
            return;
        }
        GameObject reporter = Object.Instantiate(template);
        reporter.name = "Reporter";
        Object.DontDestroyOnLoad(reporter);
        reporter.SetActive(true);
        reporterGo = reporter;
        MyLog.ForceLog("load reporter success.");
    }

    /// <summary>Hands a user id to the crash reporter, when the build runs one; its reports then name the user.</summary>
    public static void BuglySetUserID(string userID)
    {
        if (!CrashReporter.isOpen) return;
        MyLog.Log("BuglySetUserID:" + userID);
        CrashReporter.SetUserId(userID);
    }
}

/// <summary>Material helpers for instantiated objects.</summary>
public static class ResUtil
{
    /// <summary>
    /// Rebinds materials to the shaders of the same name; only needed when bundles built for devices are
    /// loaded inside an editor, which this engine does not have, so it does nothing.
    /// </summary>
    public static void ResetShader(GameObject? go)
    {
    }
}
