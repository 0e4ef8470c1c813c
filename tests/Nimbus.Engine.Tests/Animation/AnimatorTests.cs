using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Tests.Animation;

[Collection("Engine")]
public class AnimatorTests : EngineTest
{
    public AnimatorTests() => Time.maximumDeltaTime = 5f;

    private const string Machine = """
    {
      "parameters": [
        { "name": "speed", "type": "Float" },
        { "name": "attack", "type": "Trigger" },
        { "name": "dead", "type": "Bool" }
      ],
      "layers": [
        {
          "name": "Base", "defaultState": "Idle",
          "anyState": [ { "to": "Die", "conditions": [ { "parameter": "dead", "mode": "If" } ] } ],
          "states": [
            { "name": "Idle", "clip": "idle",
              "transitions": [
                { "to": "Walk", "duration": 0.5, "conditions": [ { "parameter": "speed", "mode": "Greater", "threshold": 0.1 } ] },
                { "to": "Attack", "conditions": [ { "parameter": "attack" } ] } ] },
            { "name": "Walk", "clip": "walk" },
            { "name": "Attack", "clip": "attack",
              "transitions": [ { "to": "Idle", "exitTime": 1 } ] },
            { "name": "Die", "clip": "idle" }
          ]
        }
      ]
    }
    """;

    private static AnimationClip Clip(string name, float x, bool loop = true)
    {
        var clip = new AnimationClip(name) { wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Constant(0, 1, x));
        return clip;
    }

    private Animator Hero(out GameObject go)
    {
        go = new GameObject("hero");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimationFormat.ReadController("hero", Machine,
            [Clip("idle", 0), Clip("walk", 10), Clip("attack", 5, loop: false)]);
        return animator;
    }

    [Fact]
    public void Float_condition_blends_into_the_next_state_over_the_duration()
    {
        var animator = Hero(out var go);
        Host.Step(0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetFloat("speed", 1f);
        Host.Step(0.25);
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Walk", animator.GetNextAnimatorStateInfo(0).name);
        Assert.Equal(5f, go.transform.localPosition.X, 3);      // half way through the 0.5 s blend

        Host.Step(0.3);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("Walk", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Trigger_is_spent_and_exit_time_returns_to_idle()
    {
        var animator = Hero(out var go);
        Host.Step(0.1);
        animator.SetTrigger("attack");
        Host.Step(0.1);
        Assert.Equal("Attack", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(animator.GetBool("attack"));
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        Host.Step(0.5);
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Host.Step(0.5);                                           // past the end: back to idle
        Host.Step(0.1);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Any_state_bool_play_from_start_and_update_modes()
    {
        var animator = Hero(out _);
        Host.Step(0.1);
        animator.SetBool("dead", true);
        Host.Step(0.1);
        Assert.Equal("Die", animator.GetCurrentAnimatorStateInfo(0).name);
        animator.SetBool("dead", false);

        animator.Play("Walk");
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Time.timeScale = 0f;
        Host.Step(0.5);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        Host.Step(0.5);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        animator.enabled = false;
        Host.Step(0.5);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "clip": "nope" } ] } ] }""", "not among the controller's clips")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B" } ] } ] } ] }""", "goes to 'B'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "x" } ] } ] } ] } ] }""", "not a parameter")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    public void Controller_documents_that_do_not_fit_say_why(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AnimationFormat.ReadController("c", json, []));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Clip_document_reads_curves_with_straight_keys_and_events()
    {
        var clip = AnimationFormat.ReadClip("c", """
        { "loop": true, "curves": [ { "property": "localScale.y", "keys": [[0, 1], [2, 3]] } ],
          "events": [ { "time": 1, "function": "Hit", "string": "x" } ] }
        """);
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        Assert.Equal(2f, clip.length);
        Assert.Equal(2f, clip.curves[0].curve.Evaluate(1f), 4);
        Assert.Equal("Hit", clip.events.Single().functionName);
    }

    [Fact]
    public void A_later_layer_overrides_the_base_by_its_weight()
    {
        var go = new GameObject("hero");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimationFormat.ReadController("layers", """
            { "layers": [
                { "name": "Base", "states": [ { "name": "Idle", "clip": "idle" } ] },
                { "name": "Upper", "weight": 0.5, "states": [ { "name": "Wave", "clip": "wave" } ] } ] }
            """, [Clip("idle", 0), Clip("wave", 10)]);
        Host.Step(0.1);
        Assert.Equal(2, animator.layerCount);
        Assert.Equal("Wave", animator.GetCurrentAnimatorStateInfo(animator.GetLayerIndex("Upper")).name);
        Assert.Equal(5f, go.transform.localPosition.X, 3);
        animator.SetLayerWeight(1, 1f);
        Host.Step(0.1);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        animator.SetLayerWeight(1, 0f);
        Host.Step(0.1);
        Assert.Equal(0f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Advancing_animators_and_animations_allocates_nothing()
    {
        for (int i = 0; i < 10; i++)
        {
            var animator = Hero(out var go);
            animator.SetFloat("speed", i % 2);
            var legacy = new GameObject("legacy" + i).AddComponent<Engine.Animation>();
            legacy.AddClip(Clip("spin", i, loop: true), "spin");
            legacy.Play("spin");
        }
        Host.RunFrames(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) EngineSystems.animation.Step(1f / 30f, 1f / 30f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
