using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Tests.Assets;

/// <summary>A headless host, a temporary folder and the errors logged, per test; every bundle is closed afterwards.</summary>
public abstract class AssetTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly string Dir = Directory.CreateTempSubdirectory("nimbus-assets-").FullName;
    protected readonly List<string> Errors = new();

    protected AssetTest()
    {
        Application.logMessageReceived += OnLog;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) Errors.Add(message);
    }

    protected T Wait<T>(T operation) where T : AsyncOperation
    {
        Assert.True(Host.RunUntil(() => operation.isDone, TimeSpan.FromSeconds(10)), "operation did not finish");
        return operation;
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
        Directory.Delete(Dir, true);
    }
}
