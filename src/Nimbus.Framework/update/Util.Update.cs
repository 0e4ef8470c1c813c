using System.Text;
using Nimbus.Framework.Script;
using Nimbus.Framework.Update;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>When false, <see cref="CheckIsNeedDownload"/> reports nothing to download.</summary>
    public static bool IsJustCheckFileExist { get => S.IsJustCheckFileExist; set => S.IsJustCheckFileExist = value; }

    /// <summary>
    /// Whether a resource must still be fetched for download-while-playing: it is not in writable
    /// storage and the package cannot serve it.
    /// </summary>
    public static bool CheckIsNeedDownload(string path)
    {
        if (!IsJustCheckFileExist) return false;
        if (File.Exists(GamePath.DataPath + path)) return false;
        return !(AppConst.enablePackageLoad && PackageResLoadManager.GetLocalRes(path) != null);
    }

    /// <summary>Adds the download-while-playing manager to the script host's object unless it is there already.</summary>
    public static void CheckDownloadWhenPlaying()
    {
        var host = ScriptHost.Instance;
        if (host == null || host.GetComponent<ThreadGameLoadManager>() != null) return;
        host.gameObject.AddComponent<ThreadGameLoadManager>();
    }

    /// <summary>The CDN entries still to fetch, as "path|digest|size," each; "" without a CDN manifest.</summary>
    public static string CalNeedDownloadAssetInfo()
    {
        var server = Md5Manager.serverResDict;
        if (server == null) return "";
        var sb = new StringBuilder();
        foreach (var e in server.Values)
        {
            if (CheckIsNeedDownload(e.filePath))
                sb.Append(e.filePath).Append('|').Append(e.MD5).Append('|').Append(e.size).Append(',');
        }
        return sb.ToString();
    }

    /// <summary>Deletes a file when it is there; a file that cannot be deleted is left alone.</summary>
    internal static void TryDeleteFile(string path)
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
}
