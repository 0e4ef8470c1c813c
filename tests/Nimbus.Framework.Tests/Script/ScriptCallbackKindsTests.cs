using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;
using Nimbus.Engine.Timeline;
using Nimbus.Engine.UI;
using Nimbus.Engine.Video;
using Nimbus.Engine.Assets;
using Nimbus.Framework.Script;
using Nimbus.Lua;
using Nimbus.Lua.Binding;
using Object = Nimbus.Engine.Object;

namespace Nimbus.Framework.Tests.Script;

/// <summary>A field of one callback kind that a script fills with a function.</summary>
public sealed class CallbackSlot<T> where T : Delegate
{
    public T? fn;
}

/// <summary>
/// Every callback kind the scripts hand to C#: a script function is stored in a field of that kind,
/// C# calls it once, and the function sees the arguments in order and its result comes back converted.
/// </summary>
[Collection("Engine")]
public sealed class ScriptCallbackKindsTests : IDisposable
{
    private readonly ScriptHostFixture f = new();
    private readonly LuaState lua = new();

    public void Dispose()
    {
        lua.Dispose();
        f.Dispose();
    }

    /// <summary>A callback kind, the arguments C# passes, the script's result expression (over a, b, c) and what C# expects back.</summary>
    public sealed record Kind(Type Type, object?[] Args, string Result = "nil", object? Expected = null)
    {
        public override string ToString() => Type.Name + (Type.IsGenericType ? "<" + string.Join(",", Type.GenericTypeArguments.Select(a => a.Name)) + ">" : "");
    }

    private static T Blank<T>() => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));

    private static IEnumerable<Kind> Kinds()
    {
        var go = new GameObject("callbacks");
        var texture = new Texture2D(2, 2);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var font = Font.CreateBoxFont();
        var director = go.AddComponent<PlayableDirector>();
        var skeleton = go.AddComponent<SkeletonAnimation>();
        var hit = new RaycastResult { distance = 2.5f, index = 1 };
        var wave = new CWaveInfo { enemyCount = 3, delay = 1.5f };
        var mesh = new Mesh();
        var material = new Material(Shader.Find("UI/Default")!);
        var entry = Blank<TrackEntry>();
        var camera = go.AddComponent<Camera>();
        var rect = new GameObject("rect", typeof(RectTransform)).GetComponent<RectTransform>();
        var video = new GameObject("video").AddComponent<VideoPlayer>();

        // plain actions
        yield return new(typeof(Action), []);
        yield return new(typeof(Action<int>), [7]);
        yield return new(typeof(Action<bool>), [true]);
        yield return new(typeof(Action<string>), ["text"]);
        yield return new(typeof(Action<byte[]>), [new byte[] { 1, 2, 3 }]);
        yield return new(typeof(Action<Object>), [go]);
        yield return new(typeof(Action<GameObject>), [go]);
        yield return new(typeof(Action<Sprite>), [sprite]);
        yield return new(typeof(Action<AsyncOperation>), [new AsyncOperation()]);
        yield return new(typeof(Action<Font>), [font]);
        yield return new(typeof(Action<PlayableDirector>), [director]);
        yield return new(typeof(Action<RaycastResult>), [hit]);
        yield return new(typeof(Action<CWaveInfo>), [wave]);
        // predicates, comparisons, functions and the log filter
        yield return new(typeof(Predicate<int>), [5], "a > 3", true);
        yield return new(typeof(Comparison<int>), [2, 9], "a - b", -7);
        yield return new(typeof(Predicate<CWaveInfo>), [wave], "a.enemyCount == 3", true);
        yield return new(typeof(Comparison<CWaveInfo>), [wave, wave], "a.enemyCount - b.enemyCount", 0);
        yield return new(typeof(Predicate<RaycastResult>), [hit], "a.distance > 2", true);
        yield return new(typeof(Comparison<RaycastResult>), [hit, hit], "a.index - b.index", 0);
        yield return new(typeof(Func<int, int>), [21], "a * 2", 42);
        yield return new(typeof(Func<bool>), [], "true", true);
        yield return new(typeof(Func<LogType, object, bool>), [LogType.Error, "boom"], "a == LogType.Error and b == 'boom'", true);
        // tween getters and setters
        foreach (var (type, value) in TweenValues())
        {
            yield return new(typeof(Func<>).MakeGenericType(type), [], "shared", value);
            yield return new(typeof(Action<>).MakeGenericType(type), [value]);
        }
        // engine callbacks
        yield return new(typeof(Action<string, string, LogType>), ["message", "stack", LogType.Warning]);
        yield return new(typeof(Action<bool>), [false]);
        yield return new(typeof(InputField.OnValidateInput), ["ab", 2, 'c'], "c", 'c');
        yield return new(typeof(NavMesh.OnNavMeshPreUpdate), []);
        yield return new(typeof(Camera.CameraCallback), [camera]);
        yield return new(typeof(RectTransform.ReapplyDrivenProperties), [rect]);
        yield return new(typeof(Application.AdvertisingIdentifierCallback), ["ad-id", true, ""]);
        yield return new(typeof(Application.LowMemoryCallback), []);
        yield return new(typeof(AudioClip.PCMReaderCallback), [new float[4]]);
        yield return new(typeof(AudioClip.PCMSetPositionCallback), [512]);
        yield return new(typeof(VideoPlayer.EventHandler), [video]);
        yield return new(typeof(VideoPlayer.ErrorEventHandler), [video, "no decoder"]);
        yield return new(typeof(VideoPlayer.TimeEventHandler), [video, 1.5]);
        yield return new(typeof(VideoPlayer.FrameReadyEventHandler), [video, 12L]);
        // skeletal animation
        yield return new(typeof(TrackEntryDelegate), [entry]);
        yield return new(typeof(TrackEntryEventDelegate), [entry, new SkeletonEvent(0.5f, new EventData("hit"))]);
        yield return new(typeof(SkeletonAnimationDelegate), [skeleton]);
        yield return new(typeof(BoneUpdateDelegate), [Blank<Skeleton>()]);
        yield return new(typeof(MeshGenerationDelegate), [Blank<SkeletonMeshBuffers>()]);
        yield return new(typeof(MeshAssignmentDelegate), [mesh, material, texture]);
        yield return new(typeof(MultipleMeshAssignmentDelegate), [1, new[] { mesh }, new[] { material }, new Texture[] { texture }]);
        yield return new(typeof(RendererDelegate), [skeleton]);
        yield return new(typeof(InstructionDelegate), [Blank<SkeletonRendererInstruction>()]);
    }

    /// <summary>The value kinds tweens read and write; the script returns the shared value of the kind under test.</summary>
    private static IEnumerable<(Type, object)> TweenValues() =>
    [
        (typeof(float), 1.5f), (typeof(double), 2.25), (typeof(int), -3), (typeof(uint), 4u), (typeof(long), -5L),
        (typeof(ulong), 6UL), (typeof(string), "tween"), (typeof(Vector2), new Vector2(1, 2)),
        (typeof(Vector3), new Vector3(1, 2, 3)), (typeof(Vector4), new Vector4(1, 2, 3, 4)),
        (typeof(Quaternion), new Quaternion(0, 0, 0, 1)), (typeof(Color), new Color(1, 0.5f, 0, 1)),
        (typeof(Rect), new Rect(1, 2, 3, 4)), (typeof(RectOffset), new RectOffset(1, 2, 3, 4)),
    ];

    [Fact]
    public void EveryKindCallsTheScriptFunction()
    {
        var kinds = Kinds().ToList();
        var registry = ScriptClassRegistry.FromAssemblies([typeof(ScriptHost).Assembly, typeof(GameObject).Assembly, typeof(LuaState).Assembly]);
        var slots = kinds.Select(k => k.Type).Distinct().Select((t, i) => (t, name: "Slot" + i)).ToDictionary(s => s.t, s => s.name);
        foreach (var (type, name) in slots)
            registry.Class(typeof(CallbackSlot<>).MakeGenericType(type), name).AllPublic().Constructors();
        registry.Bind(lua);

        var problems = new List<string>();
        foreach (var k in kinds)
        {
            try
            {
                if (Check(slots[k.Type], k) is { } problem) problems.Add(k + ": " + problem);
            }
            catch (Exception e)
            {
                problems.Add(k + ": " + e.GetBaseException().Message);
            }
        }
        Assert.True(problems.Count == 0, "Callback kinds that fail:\n" + string.Join("\n", problems));
    }

    private string? Check(string slotClass, Kind k)
    {
        lua.Set("shared", k.Expected);
        var slot = lua.DoString($$"""
            local slot = {{slotClass}}()
            slot.fn = function(...)
              got = { n = select('#', ...), ... }
              local a, b, c = ...
              return {{k.Result}}
            end
            return slot
            """)[0]!;
        var fn = (Delegate)slot.GetType().GetField("fn")!.GetValue(slot)!;
        object? result = fn.DynamicInvoke(k.Args);
        var seen = lua.DoString("return got.n, got[1], got[2], got[3], got[4]");
        if (Convert.ToInt32(seen[0]) != k.Args.Length) return "the script saw " + seen[0] + " arguments, not " + k.Args.Length;
        for (int a = 0; a < k.Args.Length && a < 4; a++)
            if (!Same(k.Args[a], seen[a + 1])) return "argument " + (a + 1) + " reached the script as " + (seen[a + 1] ?? "nil");
        var expected = fn.Method.ReturnType == typeof(void) ? null : k.Expected;
        return Same(expected, result) ? null : "returned " + (result ?? "nil") + ", not " + (expected ?? "nil");
    }

    private static bool Same(object? sent, object? back) => sent switch
    {
        null => back is null,
        byte[] bytes => back is byte[] b ? bytes.SequenceEqual(b) : back is string s && s.Select(c => (byte)c).SequenceEqual(bytes),
        char c => back is char b ? b == c : back is string s ? s == c.ToString() : Convert.ToDouble(back) == c,
        Enum e => Convert.ToDouble(e) == Convert.ToDouble(back),
        IConvertible when sent is not string and not bool => Convert.ToDouble(sent) == Convert.ToDouble(back),
        _ => Equals(sent, back),
    };
}
