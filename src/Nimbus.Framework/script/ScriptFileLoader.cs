using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Lua;

namespace Nimbus.Framework.Script;

/// <summary>
/// Where scripts are read from: loose files through search patterns ("dir/?.lua") in development,
/// or text assets of the current script bundle on devices (bundle mode). One instance, made on first use.
/// </summary>
public sealed class ScriptFileLoader : IScriptSource
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal ScriptFileLoader? instance;
    }

    private static State S => Client.Current.scriptFileLoader;

    private static ScriptFileLoader? instance { get => S.instance; set => S.instance = value; }
    private readonly List<string> searchPatterns = [];
    private readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.Ordinal);
    private AssetBundle? currentBundle;

    public static ScriptFileLoader Instance => instance ??= new ScriptFileLoader();

    /// <summary>Replaces the instance (a host with its own loader; tests).</summary>
    public static void SetInstance(ScriptFileLoader? loader) => instance = loader;

    /// <summary>False: loose files through the search patterns; true: text assets of the current script bundle.</summary>
    public bool BundleMode { get; set; }

    public IReadOnlyList<string> SearchPatterns => searchPatterns;

    /// <summary>Adds "path/?.lua" at the end (or the front); an existing pattern is not added twice. The path must be rooted.</summary>
    public void AddSearchPath(string path, bool front = false)
    {
        if (!Path.IsPathRooted(path)) throw new LuaException(path + " is not a full path");
        string pattern = path.Replace('\\', '/');
        if (!pattern.EndsWith('/')) pattern += "/";
        pattern += "?.lua";
        if (searchPatterns.Contains(pattern)) return;
        if (front) searchPatterns.Insert(0, pattern);
        else searchPatterns.Add(pattern);
    }

    /// <summary>Stores a bundle under its name and makes it the current script bundle.</summary>
    public void AddSearchBundle(string name, AssetBundle bundle)
    {
        bundles[name] = bundle;
        currentBundle = bundle;
    }

    public byte[]? ReadFile(string name) => BundleMode ? ReadFromBundle(name) : ReadLoose(name);

    private byte[]? ReadFromBundle(string name)
    {
        if (currentBundle is null) return null;
        int slash = name.LastIndexOf('/');
        if (slash > 0) name = name[(slash + 1)..];
        if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
        var asset = currentBundle.LoadAsset<TextAsset>(name + ".bytes");
        if (asset is null) return null;
        byte[] bytes = asset.bytes;
        Nimbus.Engine.Object.DestroyImmediate(asset);
        return bytes;
    }

    private byte[]? ReadLoose(string name)
    {
        if (name.Length == 0) return null;
        if (Path.IsPathRooted(name))
        {
            if (!name.EndsWith(".lua", StringComparison.Ordinal)) name += ".lua";
            return File.Exists(name) ? File.ReadAllBytes(name) : null;
        }
        if (name.EndsWith(".lua", StringComparison.Ordinal)) name = name[..^4];
        foreach (var pattern in searchPatterns)
        {
            string path = pattern.Replace("?", name);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    public string DescribeMissing(string name)
    {
        if (BundleMode)
            return "cannot find script '" + name + "' in the script bundle" + (currentBundle is null ? " (no bundle is loaded)" : "");
        return "cannot find script '" + name + "'; tried:" + string.Concat(searchPatterns.Select(p => "\n\tno file '" + p.Replace("?", name) + "'"));
    }
}
