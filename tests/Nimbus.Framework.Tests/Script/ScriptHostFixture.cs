using Nimbus.Engine;
using Nimbus.Framework.Script;
using Nimbus.Framework.Tests.Boot;

namespace Nimbus.Framework.Tests.Script;

/// <summary>A headless device with a fresh script loader and a folder for loose scripts ("data/nimbus/lua").</summary>
public sealed class ScriptHostFixture : IDisposable
{
    public readonly ConfigFixture Config;
    public readonly LogCapture Log;
    public GameObject HostObject { get; } = null!;

    public ScriptHostFixture(PlatformProfile platform = PlatformProfile.Android)
    {
        Config = new ConfigFixture(platform);
        Log = new LogCapture();
        ScriptFileLoader.SetInstance(new ScriptFileLoader());
        Directory.CreateDirectory(ScriptFolder);
        HostObject = new GameObject("Main");
    }

    public string ScriptFolder => GamePath.DataPath + "lua";

    public void WriteScript(string relativePath, string code)
    {
        string path = Path.Combine(ScriptFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, code);
    }

    public T AddHost<T>() where T : ScriptHost => HostObject.AddComponent<T>();

    public void Dispose()
    {
        Log.Dispose();
        Config.Dispose();
    }
}

/// <summary>A host whose creation step does not initialise, as the application object's does.</summary>
public sealed class DeferredHost : ScriptHost
{
    protected override void Init() { }
}
