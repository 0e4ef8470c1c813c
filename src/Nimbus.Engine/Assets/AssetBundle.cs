using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Assets;

/// <summary>
/// An open bundle file: named assets that are decoded on first request and kept until the
/// bundle is unloaded. Opening and asynchronous reads run on a worker; their results are handed
/// to the main thread, which the frame loop drains. A bundle name can be open only once at a time.
/// </summary>
public sealed class AssetBundle : Object
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<AssetBundle> open = new();
    }

    private static State S => EngineRun.Current.bundles;

    private static List<AssetBundle> open => S.open;

    private readonly BundleImage image;
    private readonly Dictionary<int, Object> loadedAssets = new();
    private Func<string, Action<Scene>?>? sceneProvider;

    private AssetBundle(BundleImage image)
    {
        this.image = image;
        name = image.name;
    }

    public bool isStreamedSceneAssetBundle => image.isScene;

    /// <summary>Bundles open now, in the order they were opened.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (open) return open.ToArray();
    }

    /// <summary>Opens a bundle file, starting <paramref name="offset"/> bytes into it; null (and an error log) when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        var image = ReadFile(path, crc, offset, out var error);
        return image is null ? Fail(error) : Register(image);
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0) =>
        OpenAsync(() => (ReadFile(path, crc, offset, out var error), error));

    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        var image = ReadMemory(binary, crc, out var error);
        return image is null ? Fail(error) : Register(image);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0) =>
        OpenAsync(() => (ReadMemory(binary, crc, out var error), error));

    public string[] GetAllAssetNames() => image.entries.Where(e => e.kind != AssetKind.Scene).Select(e => e.name).Distinct().ToArray();

    public string[] GetAllScenePaths() => image.entries.Where(e => e.kind == AssetKind.Scene).Select(e => e.name).ToArray();

    public bool Contains(string assetName) => Find(assetName, typeof(Object)) >= 0;

    public Object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(Object));

    public T? LoadAsset<T>(string assetName) where T : Object => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (with or without its extension, letter case ignored) that is of
    /// <paramref name="type"/>; null when the bundle has none or it cannot be decoded.
    /// </summary>
    public Object? LoadAsset(string assetName, Type type)
    {
        if (isDestroyed) return null;
        int index = Find(assetName, type);
        if (index < 0) return null;
        if (loadedAssets.TryGetValue(index, out var cached) && IsAlive(cached)) return cached;
        var entry = image.entries[index];
        try { return Keep(index, AssetDecoder.Finish(entry, AssetDecoder.Prepare(image, entry), Resolve)); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Asset '{entry.name}' of bundle '{name}' cannot be read: {e.Message}");
            return null;
        }
    }

    public AssetBundleRequest LoadAssetAsync(string assetName) => LoadAssetAsync(assetName, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : Object => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Decodes the asset on a worker and finishes it on the main thread; the request's asset stays null on failure or when the bundle is unloaded meanwhile.</summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        var request = new AssetBundleRequest();
        int index = isDestroyed ? -1 : Find(assetName, type);
        if (index < 0 || (loadedAssets.TryGetValue(index, out var cached) && IsAlive(cached)))
        {
            var known = index < 0 ? null : loadedAssets[index];
            EngineRun.Current.mainThread.Post(() => request.Finish(known));
            return request;
        }
        var entry = image.entries[index];
        var mainThread = EngineRun.Current.mainThread;
        Task.Run(() =>
        {
            object? prepared = null;
            string? error = null;
            try { prepared = AssetDecoder.Prepare(image, entry); }
            catch (Exception e) { error = e.Message; }
            mainThread.Post(() => request.Finish(FinishOnMainThread(index, entry, prepared, error)));
        });
        return request;
    }

    public Object[] LoadAllAssets() =>
        image.entries.Select((e, i) => (e, i)).Where(p => p.e.kind != AssetKind.Scene)
            .Select(p => LoadAsset(p.e.name, AssetKinds.TypeOf(p.e.kind))).OfType<Object>().Distinct().ToArray();

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset read from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (isDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var asset in loadedAssets.Values) DestroyImmediate(asset);
        loadedAssets.Clear();
        if (sceneProvider is not null) SceneManager.RemoveSceneProvider(sceneProvider);
        lock (open) open.Remove(this);
        DestroyNow();
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    private Object? FinishOnMainThread(int index, BundleEntry entry, object? prepared, string? error)
    {
        if (isDestroyed) return null;
        if (loadedAssets.TryGetValue(index, out var cached) && IsAlive(cached)) return cached;
        if (prepared is not null)
        {
            try { return Keep(index, AssetDecoder.Finish(entry, prepared, Resolve)); }
            catch (Exception e) { error = e.Message; }
        }
        Debug.LogError($"Asset '{entry.name}' of bundle '{name}' cannot be read: {error}");
        return null;
    }

    private Object Keep(int index, Object asset)
    {
        loadedAssets[index] = asset;
        return asset;
    }

    private int Find(string assetName, Type type)
    {
        var entries = image.entries;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!type.IsAssignableFrom(AssetKinds.TypeOf(e.kind)) && !AssetKinds.TypeOf(e.kind).IsAssignableFrom(type)) continue;
                string candidate = pass == 0 ? e.name : Path.GetFileNameWithoutExtension(e.name);
                if (string.Equals(candidate, assetName, StringComparison.OrdinalIgnoreCase)) return i;
            }
        return -1;
    }

    /// <summary>An asset reference of this bundle's contents: the empty bundle name means this bundle, others must be open.</summary>
    private Object? Resolve(ObjectRef reference)
    {
        if (!reference.isAsset) return reference.target;
        var type = AssetKinds.TypeOf(reference.assetKind);
        if (reference.bundle.Length == 0 || reference.bundle == name) return LoadAsset(reference.asset, type);
        var other = GetAllLoadedAssetBundles().FirstOrDefault(b => b.name == reference.bundle);
        if (other is null)
        {
            Debug.LogWarning($"Bundle '{name}' refers to '{reference.asset}' in bundle '{reference.bundle}', which is not loaded.");
            return null;
        }
        return other.LoadAsset(reference.asset, type);
    }

    private static AssetBundleCreateRequest OpenAsync(Func<(BundleImage? image, string? error)> read)
    {
        var request = new AssetBundleCreateRequest();
        var mainThread = EngineRun.Current.mainThread;
        Task.Run(() =>
        {
            var (image, error) = read();
            mainThread.Post(() => request.Finish(image is null ? Fail(error) : Register(image)));
        });
        return request;
    }

    private static AssetBundle? Register(BundleImage image)
    {
        lock (open)
        {
            if (open.Any(b => b.name == image.name))
                return Fail($"The bundle '{image.name}' can't be loaded because another bundle of that name is already loaded.");
        }
        var bundle = new AssetBundle(image);
        lock (open) open.Add(bundle);
        if (image.isScene)
        {
            bundle.sceneProvider = bundle.ProvideScene;
            SceneManager.AddSceneProvider(bundle.sceneProvider);
        }
        return bundle;
    }

    private Action<Scene>? ProvideScene(string sceneName)
    {
        if (isDestroyed) return null;
        foreach (var path in GetAllScenePaths())
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(path), sceneName, StringComparison.OrdinalIgnoreCase)
                && !string.Equals(path, sceneName, StringComparison.OrdinalIgnoreCase)) continue;
            return scene =>
            {
                (LoadAsset(path, typeof(SceneAsset)) as SceneAsset)?.BuildInto(scene);
                if (LoadAsset(Path.GetFileNameWithoutExtension(path), typeof(NavMeshData)) is NavMeshData mesh) NavMesh.AddNavMeshData(mesh, scene);
            };
        }
        return null;
    }

    private static AssetBundle? Fail(string? error)
    {
        Debug.LogError(error);
        return null;
    }

    private static BundleImage? ReadFile(string path, uint crc, ulong offset, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (offset > (ulong)stream.Length)
            {
                error = $"Unable to open archive file: {path} (offset {offset} is past its end)";
                return null;
            }
            stream.Position = (long)offset;
            bytes = new byte[stream.Length - (long)offset];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Unable to open archive file: {path} ({e.Message})";
            return null;
        }
        var image = ReadMemory(bytes, crc, out error);
        if (error is not null) error += " (" + path + ")";
        return image;
    }

    private static BundleImage? ReadMemory(byte[] binary, uint crc, out string? error)
    {
        error = null;
        try
        {
            var image = BundleImage.Parse(binary);
            if (crc != 0 && image.crc != crc)
            {
                error = $"CRC mismatch: the bundle '{image.name}' has CRC {image.crc}, {crc} was expected";
                return null;
            }
            return image;
        }
        catch (InvalidDataException e)
        {
            error = "Failed to read data for the AssetBundle: " + e.Message;
            return null;
        }
    }
}
