using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbus.Engine.Assets;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.Core;

/// <summary>A host's run holds the engine's state; nothing of it reaches the next host.</summary>
[Collection("Engine")]
public sealed class EngineRunTests
{
    /// <summary>What a run changes, and how a fresh run must look instead.</summary>
    public static TheoryData<string> Settings => new(Cases.Keys);

    private static readonly Dictionary<string, (Action change, Func<bool> fresh)> Cases = new()
    {
        ["frame count"] = (() => { }, () => Time.frameCount == 0),
        ["time scale"] = (() => Time.timeScale = 0.5f, () => Time.timeScale == 1f && Time.time == 0f),
        ["fixed step"] = (() => Time.fixedDeltaTime = 0.1f, () => Time.fixedDeltaTime == 0.02f),
        ["held key"] = (() => InputFeed.Key(KeyCode.A, true), () => !Input.GetKey(KeyCode.A) && !Input.anyKey),
        ["mouse"] = (() => InputFeed.MouseMove(new Vector2(40, 50)), () => Input.mousePosition == Vector3.Zero),
        ["objects"] = (() => new GameObject("left over"), () => GameObject.Find("left over") is null),
        ["persistent objects"] = (() => Object.DontDestroyOnLoad(new GameObject("kept")), () => GameObject.Find("kept") is null),
        ["registered scene"] = (() => SceneManager.RegisterScene("Battle", _ => { }), () => SceneManager.LoadSceneAsync("Battle") is null),
        ["frame rate"] = (() => Application.targetFrameRate = 30, () => Application.targetFrameRate == -1),
        ["quit listener"] = (() => Application.quitting += FailOldRun, () => true),
        ["layer name"] = (() => LayerMask.SetLayerName(9, "Fog"), () => LayerMask.NameToLayer("Fog") == -1),
        ["shader"] = (() => Shader.Register("Game/Water"), () => Shader.Find("Game/Water") is null && Shader.Find(Shader.DefaultUIName) is not null),
        ["built-in asset"] = (() => Resources.Register("Panel", () => new GameObject("Panel")), () => !Resources.IsRegistered("Panel")),
        ["preference"] = (() => PlayerPrefs.SetInt("steps", 3), () => !PlayerPrefs.HasKey("steps")),
        ["quality"] = (() => QualitySettings.SetQualityLevel(0), () => QualitySettings.GetQualityLevel() == 2),
        ["default font"] = (() => Font.defaultFont = Font.CreateBoxFont("left over"), () => Font.defaultFont is { name: "Box" }),
        ["graphics device"] = (() => Graphics.device = new NullGraphicsDevice { screenWidth = 5 }, () => Graphics.device.surfaceWidth != 5),
        ["clipboard"] = (() => Clipboard.text = "secret", () => Clipboard.text == ""),
        ["collider"] = (() => new GameObject("wall").AddComponent<BoxCollider>(), () => !Engine.Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ)),
        ["navigation mesh"] = (() => NavMesh.AddNavMeshData(new NavMeshData([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [[0, 1, 2]], [0])), () => NavMesh.current == null),
        ["gravity"] = (() => Engine.Physics.gravity = Vector3.Zero, () => Engine.Physics.gravity.Y < 0),
        ["sorting layer"] = (() => Nimbus.Engine.Rendering.SortingLayer.Add("Effects"), () => Nimbus.Engine.Rendering.SortingLayer.layers.Count == 1),
        ["fog"] = (() => Nimbus.Engine.Rendering.RenderSettings.fog = true, () => !Nimbus.Engine.Rendering.RenderSettings.fog),
        ["light maps"] = (() => Nimbus.Engine.Rendering.LightmapSettings.lightmaps = [new()], () => Nimbus.Engine.Rendering.LightmapSettings.lightmaps.Length == 0),
        ["log switch"] = (() => Debug.logEnabled = false, () => Debug.logEnabled),
    };

    private static void FailOldRun() => throw new InvalidOperationException("a listener of the old run was called");

    [Theory]
    [MemberData(nameof(Settings))]
    public void A_new_host_starts_from_nothing_the_previous_host_left(string setting)
    {
        var (change, fresh) = Cases[setting];
        using (var first = new HeadlessHost())
        {
            first.Step();
            change();
            first.Step();
        }
        using var second = new HeadlessHost();
        Assert.True(fresh(), setting);
        // the old run's listeners, components and routines are not called
        var errors = new List<string>();
        Application.logMessageReceivedThreaded += (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        second.Step();
        Application.Quit();
        second.Step();
        Assert.Empty(errors);
    }

    [Fact]
    public void Nothing_holds_the_objects_of_a_disposed_host()
    {
        var alive = BuildAndDispose();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(alive, w => w.TryGetTarget(out _));
    }

    /// <summary>A mesh modifier, so the rebuild's list of modifiers takes part.</summary>
    private sealed class Shifter : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh) { }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<object>> BuildAndDispose()
    {
        var refs = new List<WeakReference<object>>();
        using var host = new HeadlessHost();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var button = new GameObject("Button", typeof(RectTransform));
        button.transform.SetParent(canvasGo.transform, false);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(button.transform, false);
        label.AddComponent<Text>().text = "go";
        label.AddComponent<Shifter>();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        Resources.Register("Panel", () => new GameObject("Panel"));
        var template = Resources.Load<GameObject>("Panel")!;
        InputFeed.MouseMove(new Vector2(640, 360));
        host.RunFrames(3);
        FrameRenderer.Render(Graphics.device);
        refs.AddRange(new object[] { canvasGo, es, button, label, cam, template, host.Engine }.Select(o => new WeakReference<object>(o)));
        return refs;
    }

    [Fact]
    public void The_static_names_reach_the_current_host_only()
    {
        var first = new HeadlessHost();
        first.Step();
        Assert.True(first.Engine.isCurrent);
        first.Dispose();
        Assert.False(first.Engine.isCurrent);
        using var second = new HeadlessHost();
        Assert.True(second.Engine.isCurrent);
        Assert.Same(second.Engine, EngineRun.Current);
    }
}
