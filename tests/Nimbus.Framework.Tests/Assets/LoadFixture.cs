using System.Text;
using Bases;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Assets;
using Object = Nimbus.Engine.Object;
using Nimbus.Framework.Script;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Assets;

/// <summary>
/// A client in a temporary folder: a packaged-content folder, a writable data folder, a headless
/// engine and with it a fresh client, the resource manager on an application object, and the errors logged.
/// </summary>
[Collection("Engine")]
public abstract class LoadFixture : IDisposable
{
    protected const int Padding = 32;
    protected readonly string Root = Directory.CreateTempSubdirectory("nimbus-load-").FullName;
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();
    protected readonly List<string> Logs = new();
    protected readonly GameObject App;

    protected LoadFixture(PlatformProfile platform = PlatformProfile.Desktop)
    {
        Directory.CreateDirectory(PackageDir);
        Host = new HeadlessHost(new EngineOptions { DataPath = Root + "/persistent", StreamingAssetsPath = PackageDir, Platform = platform, LogToConsole = false });
        Application.logMessageReceived += OnLog;
        AppConst.isDirect = false;
        AppConst.enablePackageLoad = false;
        AppConst.AB_KEY = 0x5A5A5A71;
        LoadUnit.offset = Padding;
        App = new GameObject("Main");
        App.AddComponent<TickManager>();
        App.AddComponent<ResourceManager>();
    }

    protected string PackageDir => Root + "/package/";
    protected string DataDir => GamePath.DataPath;
    protected ResourceManager Res => ResourceManager.instance!;

    private void OnLog(string message, string stack, LogType type)
    {
        lock (Logs) Logs.Add(message);
        if (type is LogType.Error or LogType.Exception) lock (Errors) Errors.Add(message);
    }

    /// <summary>
    /// Runs frames (the tick manager drives the load core) until <paramref name="done"/> holds; game time stands
    /// still while web requests are in flight. The wall-time limit only turns a hang into a failure.
    /// </summary>
    protected void Pump(Func<bool> done) => Assert.True(Host.RunUntil(done, SafetyTimeout), "timed out waiting");

    private static readonly TimeSpan SafetyTimeout = TimeSpan.FromSeconds(60);

    protected void PumpUntilIdle() => Pump(() => LoadManager.loadTaskList.Count == 0);

    /// <summary>A bundle with text assets "{stem}.txt" holding their own names.</summary>
    protected static byte[] TextBundle(string name, params string[] stems)
    {
        var w = new BundleWriter(name);
        foreach (var s in stems) w.Add(s + ".txt", AssetKind.Text, Encoding.UTF8.GetBytes(s));
        return w.ToArray();
    }

    protected static byte[] ManifestBundle(params (string bundle, string[] deps)[] entries)
    {
        var w = new BundleWriter(AppConst.StreamingAssets);
        w.Add("AssetBundleManifest", AssetKind.Manifest, PayloadCodec.Manifest(entries.Select(e => KeyValuePair.Create(e.bundle, e.deps))));
        return w.ToArray();
    }

    /// <summary>Stores a bundle as shipped: padded, the manifest bundle plain, the script bundle XOR-ed.</summary>
    protected static void Ship(string dir, string name, byte[] bundle)
    {
        byte[] stored;
        if (name == AppConst.StreamingAssets) stored = bundle;
        else if (name.Contains("game_lua"))
        {
            stored = (byte[])bundle.Clone();
            Encrypt.DoSthCrazy(stored, true);
        }
        else stored = new byte[Padding].Concat(bundle).ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(dir + name)!);
        File.WriteAllBytes(dir + name, stored);
    }

    protected void WritePathMap(params (string assetPath, string abName)[] records)
    {
        var json = "{\"pathList\":[" + string.Join(",", records.Select(r => $"{{\"assetPath\":\"{r.assetPath}\",\"abName\":\"{r.abName}\"}}")) + "]}";
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(DataDir + AssetPathConverter.FileName, ZipHelper.CompressStringToBytes(json)!);
    }

    /// <summary>Every file read from the package (the build's update switch off).</summary>
    protected static void ReadEverythingFromPackage() => AppConst.disableUpdate = true;

    /// <summary>Marks files of writable storage as current: local manifest entries with their digests, no CDN entries.</summary>
    protected void MarkLocal(params string[] names)
    {
        foreach (var n in names)
        {
            var bytes = File.ReadAllBytes(DataDir + n);
            Md5Manager.UpdateLocalRes(n, Encrypt.md5file(bytes), bytes.Length);
        }
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        foreach (var task in LoadManager.loadTaskDict.Values.ToArray()) foreach (var u in task.units) u.isForever = false;
        foreach (var unit in LoadManager.unitDict.Values.ToArray()) unit.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        Object.DestroyImmediate(App);
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
