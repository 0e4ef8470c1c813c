using Nimbus.Content.Build;
using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Content.Tests;

/// <summary>Clip and controller sources built into bundles and played back.</summary>
[Collection("Engine")]
public sealed class AnimationBuildTests : GameFixture
{
    private const string Walk = """
        { "loop": true,
          "curves": [ { "path": "Body", "type": "Transform", "property": "localPosition.y", "keys": [[0, 0], [0.5, 1], [1, 0]] } ],
          "events": [ { "time": 0.5, "function": "Step", "string": "left" } ] }
        """;

    private const string Controller = """
        { "clips": ["art/hero/idle.anim", "art/hero/walk.anim"],
          "parameters": [ { "name": "moving", "type": "Bool" } ],
          "layers": [ { "defaultState": "Idle", "states": [
            { "name": "Idle", "clip": "idle", "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "moving" } ] } ] },
            { "name": "Walk", "clip": "walk" } ] } ] }
        """;

    [Fact]
    public void Controller_loads_with_its_clips_and_drives_the_object()
    {
        Write("art/hero/idle.anim.json", """{ "curves": [ { "path": "Body", "property": "localPosition.y", "keys": [[0, 0], [1, 0]] } ] }""");
        Write("art/hero/walk.anim.json", Walk);
        Write("art/hero/hero.controller.json", Controller);
        Build();
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "art/hero.unity3d"), 0, Padding)!;
        var controller = bundle.LoadAsset<RuntimeAnimatorController>("hero.controller")!;
        Assert.Equal(["idle", "walk"], controller.animationClips.Select(c => c.name).Order());

        var hero = new GameObject("hero");
        new GameObject("Body").transform.SetParent(hero.transform);
        var animator = hero.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.SetBool("moving", true);
        host.Step(0.25);        // the transition is taken at once and the walk runs this frame
        Assert.Equal("Walk", animator.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(0.5f, hero.transform.Find("Body")!.localPosition.Y, 3);
    }

    [Theory]
    [InlineData("""{ "curves": [ { "keys": [[0, 1]] } ] }""", "\"property\" is missing")]
    [InlineData("""{ "curves": [ { "property": "a", "keys": [[0, 1, 2]] } ] }""", "a key is [time, value]")]
    [InlineData("""{ "wrapMode": "Sometimes" }""", "\"wrapMode\" is not one of")]
    public void Clip_sources_that_do_not_fit_stop_the_build_with_the_reason(string source, string reason)
    {
        Write("art/hero/bad.anim.json", source);
        var e = Assert.Throws<ContentError>(Build);
        Assert.Contains("bad.anim", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Controller_naming_a_clip_it_does_not_list_stops_the_build()
    {
        Write("art/hero/walk.anim.json", Walk);
        Write("art/hero/hero.controller.json", Controller.Replace("\"art/hero/idle.anim\", ", ""));
        var e = Assert.Throws<ContentError>(Build);
        Assert.Contains("plays 'idle', which is not among the controller's clips", e.Message);
    }
}
