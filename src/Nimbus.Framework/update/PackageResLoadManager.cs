using System.Collections;
using Nimbus.Engine;
using Nimbus.Engine.IO;

namespace Nimbus.Framework.Update;

/// <summary>
/// Keeps the manifest of the packaged content in memory, so the need-update decision can ask
/// whether the package's copy of a file is current. The manifest is copied once into writable
/// storage as "package_files.txt" and read from there on later starts.
/// </summary>
public sealed class PackageResLoadManager : MonoBehaviour
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal PackageResLoadManager? instance;
    }

    private static State S => Client.Current.packageResLoadManager;

    public const string PackageManifestName = "package_files.txt";

    public static PackageResLoadManager? instance { get => S.instance; set => S.instance = value; }

    public OrderedDictionary<string, FileSizeAndMD5>? localResDict;
    public bool isiOS;
    public string unzipFilePath = "";
    public string contentFilePath = "";

    public override void Awake()
    {
        instance = this;
        isiOS = AppInfoCS.isiOS();
        unzipFilePath = GamePath.DataPath + PackageManifestName;
        contentFilePath = GamePath.AppContentPath + "files.txt";
    }

    /// <summary>The package manifest's entry for a path; none while the manifest is not loaded yet.</summary>
    public static FileSizeAndMD5? GetLocalRes(string name) =>
        instance?.localResDict is { } dict && dict.TryGetValue(name, out var entry) ? entry : null;

    public void InitLocal()
    {
        if (File.Exists(unzipFilePath))
        {
            LoadSaved();
            return;
        }
        if (isiOS)
        {
            if (!File.Exists(contentFilePath)) return;
            if (Util.SaveFile(unzipFilePath, File.ReadAllBytes(contentFilePath)))
            {
                MyLog.Log("从包内保存files成功");
                LoadSaved();
                return;
            }
            localResDict = FileSizeAndMD5.GetAllResInfoDict(contentFilePath);
            MyLog.Log("iOS从包内初始化pacakge files:" + localResDict.Count);
            return;
        }
        StartCoroutine(ReadFromPackage());
    }

    private void LoadSaved()
    {
        localResDict = FileSizeAndMD5.GetAllResInfoDict(unzipFilePath);
        MyLog.Log("从本地初始化pacakge files:" + localResDict.Count);
    }

    private IEnumerator ReadFromPackage()
    {
        using var request = WebRequest.Get(PackageUrl(contentFilePath), Application.inputLimits.HttpManifest);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.error))
        {
            MyLog.Log("从包内解压files失败:" + request.error);
            yield break;
        }
        var bytes = request.downloadHandler?.data ?? [];
        MyLog.Log("解压files->" + unzipFilePath);
        Util.SaveFile(unzipFilePath, bytes);
        if (File.Exists(unzipFilePath)) LoadSaved();
        else MyLog.Log("保存files后，依然不存在:" + bytes.Length);
    }

    /// <summary>A packaged file as a URL the web request reads.</summary>
    internal static string PackageUrl(string path) => path.Contains("://", StringComparison.Ordinal) ? path : new Uri(Path.GetFullPath(path)).AbsoluteUri;
}
