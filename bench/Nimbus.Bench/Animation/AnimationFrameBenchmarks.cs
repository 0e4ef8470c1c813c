using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Bench.Animation;

/// <summary>
/// One frame of 1,000 animated objects: 500 animators (a controller blending between a bob and a sway on a speed
/// parameter) and 500 legacy animations (a looping clip on position, scale and rotation); each object with a child
/// moved by the clips too. Against the same frame with the objects standing still (no animation components).
/// A benchmark call is one frame of the headless engine.
/// </summary>
[MemoryDiagnoser]
public class AnimationFrameBenchmarks
{
    private const int Objects = 1000;
    private HeadlessHost? host;

    private const string Machine = """
    { "parameters": [ { "name": "speed", "type": "Float" } ],
      "layers": [ { "defaultState": "Bob", "states": [
        { "name": "Bob", "clip": "bob", "transitions": [ { "to": "Sway", "duration": 0.5, "conditions": [ { "parameter": "speed", "mode": "Greater", "threshold": 0.5 } ] } ] },
        { "name": "Sway", "clip": "sway", "transitions": [ { "to": "Bob", "duration": 0.5, "conditions": [ { "parameter": "speed", "mode": "Less", "threshold": 0.5 } ] } ] } ] } ] }
    """;

    [GlobalSetup(Target = nameof(StillObjects))]
    public void SetupStill() => Build(animated: false);

    [GlobalSetup(Target = nameof(AnimatedObjects))]
    public void SetupAnimated() => Build(animated: true);

    [Benchmark(Baseline = true)]
    public void StillObjects() => host!.Step(1.0 / 30.0);

    [Benchmark]
    public void AnimatedObjects() => host!.Step(1.0 / 30.0);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    private void Build(bool animated)
    {
        host = new HeadlessHost();
        var bob = Clip("bob", "localPosition.y", "Arm");
        var sway = Clip("sway", "localPosition.x", "Arm");
        var legacy = Clip("spin", "localEulerAngles.y", "Arm");
        legacy.SetCurve("", typeof(Transform), "localScale.x", AnimationCurve.EaseInOut(0, 1, 1, 1.2f));
        var controller = AnimationFormat.ReadController("unit", Machine, [bob, sway]);
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("unit" + i);
            new GameObject("Arm").transform.SetParent(go.transform);
            if (!animated) continue;
            if (i % 2 == 0)
            {
                var animator = go.AddComponent<Animator>();
                animator.runtimeAnimatorController = controller;
                animator.SetFloat("speed", i % 4 == 0 ? 1f : 0f);
            }
            else
            {
                var animation = go.AddComponent<Engine.Animation>();
                animation.AddClip(legacy, "spin");
                animation.Play("spin");
            }
        }
        host.RunFrames(30);
    }

    private static AnimationClip Clip(string name, string property, string child)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Loop };
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        clip.SetCurve("", typeof(Transform), property, curve);
        clip.SetCurve(child, typeof(Transform), property, curve);
        return clip;
    }
}
