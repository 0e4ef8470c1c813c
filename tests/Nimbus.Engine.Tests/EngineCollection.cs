namespace Nimbus.Engine.Tests;

/// <summary>Tests that use the engine's global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A component that records its life-cycle calls into a shared journal.</summary>
public class Recorder : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public Action? OnUpdate;

    private string Tag => gameObject.name + "." + GetType().Name;

    public override void Awake() => Journal.Add(Tag + ".Awake");
    public override void OnEnable() => Journal.Add(Tag + ".OnEnable");
    public override void Start() => Journal.Add(Tag + ".Start");
    public override void Update() { Journal.Add(Tag + ".Update"); OnUpdate?.Invoke(); }
    public override void LateUpdate() => Journal.Add(Tag + ".LateUpdate");
    public override void OnDisable() => Journal.Add(Tag + ".OnDisable");
    public override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");
    public override void OnApplicationQuit() => Journal.Add(Tag + ".OnApplicationQuit");
    public override void OnApplicationPause(bool paused) => Journal.Add(Tag + ".OnApplicationPause:" + paused);
}

/// <summary>A host per test with a cleared journal.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Recorder.Journal.Clear();
        Host = new HeadlessHost();
    }

    protected static List<string> Journal => Recorder.Journal;

    public virtual void Dispose() => Host.Dispose();
}
