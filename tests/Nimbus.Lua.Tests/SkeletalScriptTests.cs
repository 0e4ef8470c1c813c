using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;

namespace Nimbus.Lua.Tests;

[Collection("Engine")]
public sealed class SkeletalScriptTests : EngineLua
{
    /// <summary>One bone, an attack of a second with a hit at half way, and an idle loop.</summary>
    private static SkeletonDataAsset Hero()
    {
        var data = new SkeletonData("hero", new SkeletonAtlas(new Texture?[] { null }));
        var root = data.AddBone("root", null);
        var hit = new EventData("hit") { intValue = 5 };
        data.events.Add(hit);
        var events = new EventTimeline(1);
        events.SetFrame(0, new SkeletonEvent(0.5f, hit));
        var turn = new RotateTimeline(2, root.index);
        turn.SetFrame(0, 0, 0);
        turn.SetFrame(1, 1, 90);
        data.animations.Add(new SkeletalAnimation("attack", [events, turn], 1));
        data.animations.Add(new SkeletalAnimation("idle", [], 0.5f));
        return new SkeletonDataAsset(data);
    }

    [Fact]
    public void Scripts_drive_the_animation_state_and_hear_its_entries_and_events()
    {
        var go = new GameObject("hero");
        go.AddComponent<SkeletonAnimation>().skeletonDataAsset = Hero();
        lua.DoString("""
            log = {}
            local hero = GameObject.Find('hero'):GetComponent(typeof(Skeletal.SkeletonAnimation))
            local state = hero.AnimationState
            state.Complete = function(entry) table.insert(log, 'complete ' .. entry.animation.name) end
            state.Start = function(entry) table.insert(log, 'start ' .. entry.animation.name) end
            local attack = state:SetAnimation(0, 'attack', false)
            attack.Event = function(entry, e)
                table.insert(log, string.format('%s %d at %.2f', e.name, e.intValue, entry.trackTime))
                table.insert(log, string.format('turned %.1f', hero.skeleton.rootBone.rotation))
            end
            state:AddAnimation(0, 'idle', true, 0)
            hero.UpdateComplete = function(s) frames = (frames or 0) + 1 end
            """);
        host.RunFrames(34, 0.05);
        var log = (string)lua.DoString("return table.concat(log, '|')")[0]!;
        Assert.Equal("start attack|hit 5 at 0.50|turned 45.0|start idle|complete attack|complete idle", log);
        Assert.Equal(34.0, lua.DoString("return frames")[0]);
    }
}
