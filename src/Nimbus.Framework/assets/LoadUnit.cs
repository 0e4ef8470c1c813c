using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Assets;

/// <summary>
/// One bundle file, shared by every load task that needs it. At creation it decides where the
/// bytes come from — the CDN now, the packaged content, or writable storage — and starts; the
/// tasks holding it advance it once per frame until it has a bundle or an error.
/// </summary>
public sealed class LoadUnit
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal int? paddingLength;
    }

    private static State S => Client.Current.loadUnit;

    private static int? paddingLength { get => S.paddingLength; set => S.paddingLength = value; }

    /// <summary>Zero bytes in front of every shipped bundle (the build setting "padding_length").</summary>
    public static int offset
    {
        get => paddingLength ??= BuildSettings.Current.PaddingLength;
        set => paddingLength = value;
    }

    public string unitName;
    public string unitMD5 = "";
    public string localPath = "";
    public string packagePath = "";
    public bool isDone;
    public string error = "";
    public int useCount;
    public AssetBundleCreateRequest? abCreateRequest;
    public AssetBundle? m_AssetBundle;
    public bool isForever;
    public LoadingFileInfo? loadingFileInfo;
    public bool isDisposed;
    public int loadOffsetForLog;

    public LoadUnit(string unitName)
    {
        this.unitName = unitName ?? "";
        if (string.IsNullOrEmpty(unitName))
        {
            Fail("LoadUnit failed.unitName is null");
            return;
        }
        // names come from the downloaded path map and from scripts: never let one leave the data folder
        if (!SafePath.IsSafeRelative(unitName))
        {
            Fail("LoadUnit refused an unsafe bundle path: " + unitName);
            return;
        }
        unitMD5 = Md5Manager.GetServerRes(unitName)?.MD5 ?? "";
        localPath = GamePath.DataPath + unitName;
        switch (Md5Manager.IsNeedUpdate(unitName))
        {
            case ENeedUpdateType.NEED_UPDATE:
                StartFetch();
                break;
            case ENeedUpdateType.FROM_PCAKAGE:
                MyLog.Log("包内加载:" + unitName, MyLog.TagLoad);
                packagePath = GamePath.AppContentPath + unitName;
                LoadFromPackage();
                break;
            default:
                MyLog.Log("从persistant加载:" + unitName, MyLog.TagLoad);
                LoadFromLocal();
                break;
        }
    }

    private bool IsScriptBundle => unitName.Contains("game_lua", StringComparison.Ordinal);

    private ulong OpenOffset(string path) =>
        offset == 0 || path.EndsWith(AppConst.StreamingAssets, StringComparison.Ordinal) ? 0UL : (ulong)offset;

    private void LoadFromPackage()
    {
        if (isDisposed) return;
        loadOffsetForLog = offset;
        if (IsScriptBundle)
        {
            // the script bundle is only ever read from writable storage, where it was checked
            Fail("game_lua不能从包内加载!");
            return;
        }
        abCreateRequest = AssetBundle.LoadFromFileAsync(packagePath, 0, OpenOffset(packagePath));
        MyLog.Log("包内加载:" + packagePath, MyLog.TagLoad);
    }

    private void LoadFromLocal()
    {
        if (isDisposed) return;
        loadOffsetForLog = offset;
        if (IsScriptBundle)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(localPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail($"load assetbundle '{unitName}' faild: {e.Message}");
                return;
            }
            // the script bundle is code: open it only when it is what the local manifest says was stored
            string expected = Md5Manager.GetLocalRes(unitName)?.MD5 ?? "";
            if (expected.Length > 0 && Encrypt.md5file(bytes) != expected)
            {
                Fail($"load assetbundle '{unitName}' refused: it does not match its manifest digest");
                return;
            }
            Encrypt.DoSthCrazy(bytes, false);
            abCreateRequest = AssetBundle.LoadFromMemoryAsync(bytes);
            return;
        }
        abCreateRequest = AssetBundle.LoadFromFileAsync(localPath, 0, OpenOffset(localPath));
    }

    /// <summary>Fetches the bundle from the CDN straight into writable storage, checked against its manifest entry.</summary>
    private void StartFetch()
    {
        var entry = Md5Manager.GetServerRes(unitName);
        loadingFileInfo ??= new LoadingFileInfo();
        loadingFileInfo.fileName = unitName;
        loadingFileInfo.md5 = unitMD5;
        loadingFileInfo.size = entry?.size ?? -1;
        loadingFileInfo.outPath = localPath;
        loadingFileInfo.StartLoad(false);
    }

    /// <summary>One step: advance the CDN fetch, then take the opened bundle when the engine has it.</summary>
    public void Update()
    {
        if (m_AssetBundle is not null || isDone) return;
        if (loadingFileInfo?.request is { } request) AdvanceFetch(loadingFileInfo, request);
        if (abCreateRequest is { isDone: true } open)
        {
            m_AssetBundle = open.assetBundle;
            abCreateRequest = null;
            if (m_AssetBundle is null)
            {
                error = string.Format("load assetbundle '{0}' faild.abCreateRequest,offset={1}", unitName, loadOffsetForLog);
                MyLog.LogError(error);
            }
            isDone = true;
        }
    }

    private void AdvanceFetch(LoadingFileInfo fetch, FileTransfer request)
    {
        fetch.updateLoadedBytes();
        if (fetch.isTimeout)
        {
            OnFetchError(fetch, FileTransfer.TimeOutError);
            return;
        }
        if (!request.isDone) return;
        if (request.storeFailure is { } storeError)
        {
            fetch.DestroyRequest();
            Util.ReportSaveFailure(storeError);
            Finish("save fetched bundle failed: " + localPath);
            return;
        }
        if (request.error is { } text)
        {
            OnFetchError(fetch, text);
            return;
        }
        if (fetch.errorCount > 0) MyLog.LogWarningFormat("更新资源重试成功.path={0}", fetch.filePath);
        fetch.DestroyRequest();
        LoadManager.DownloadCDNFileSuccess(unitName);
        LoadFromLocal();
    }

    private void OnFetchError(LoadingFileInfo fetch, string text)
    {
        fetch.errorCount++;
        if (fetch.errorCount > 2)
        {
            fetch.DestroyRequest();
            MyLog.LogError("下载失败:" + unitName + " error=" + text);
            Finish(text);
            return;
        }
        string other = AppInfoCS.GetDiffCDN(fetch.GetCDN());
        if (!string.IsNullOrEmpty(other)) fetch.diffCDN = other;
        fetch.DestroyRequest();
        fetch.Reset();
        fetch.StartLoad(false);
    }

    private void Fail(string text)
    {
        MyLog.LogError(text);
        Finish(text);
    }

    /// <summary>Ends the unit with an error (already logged).</summary>
    private void Finish(string text)
    {
        error = text;
        isDone = true;
    }

    public void AddRef() => useCount++;

    /// <summary>
    /// Drops one use; a unit nobody uses any more (and not kept forever) is unloaded, at once when it has
    /// finished, else when its load ends. Until then a task that needs it again takes it up.
    /// </summary>
    public void Recovery()
    {
        useCount--;
        if (useCount > 0 || isForever) return;
        if (isDone) Dispose();
        else LoadManager.CloseWhenLoaded(this);
    }

    /// <summary>Unloads the bundle with every object read from it and forgets the unit.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        loadingFileInfo?.DestroyRequest();
        if (m_AssetBundle is not null) m_AssetBundle.Unload(true);
        m_AssetBundle = null;
        LoadManager.RemoveUnit(unitName);
        isDisposed = true;
    }

    public AssetBundle? GetAssetBundle() => m_AssetBundle;

    public T? LoadAsset<T>(string name) where T : Engine.Object => LoadAssetByType(name, typeof(T)) as T;

    public GameObject? LoadGameObject(string name) => LoadAsset<GameObject>(name);

    public Engine.Object? LoadAssetByType(string name, Type type)
    {
        if (m_AssetBundle is null) return null;
        var asset = m_AssetBundle.LoadAsset(name, type);
        if (asset is null) MyLog.LogErrorFormat("Load Asset '{0}' from AssetBundle '{1}' failed!", name, m_AssetBundle.name);
        return asset;
    }
}
