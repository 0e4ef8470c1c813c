using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;
using Nimbus.Engine.UI;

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
            hero.player.UpdateComplete = function(s) frames = (frames or 0) + 1 end
            """);
        host.RunFrames(34, 0.05);
        var log = (string)lua.DoString("return table.concat(log, '|')")[0]!;
        Assert.Equal("start attack|hit 5 at 0.50|turned 45.0|start idle|complete attack|complete idle", log);
        Assert.Equal(34.0, lua.DoString("return frames")[0]);
    }

    /// <summary>Two slots whose pictures lie on two atlas pages, so a graphic of it needs two meshes.</summary>
    private static SkeletonDataAsset TwoPages()
    {
        var atlas = new SkeletonAtlas(new Texture?[] { new Texture2D(4, 4), new Texture2D(4, 4) });
        var data = new SkeletonData("banner", atlas);
        var root = data.AddBone("root", null);
        var skin = new Skin("default");
        for (int page = 0; page < 2; page++)
        {
            var slot = data.AddSlot("part" + page, root);
            slot.attachmentName = "part" + page;
            var region = new RegionAttachment("part" + page) { region = atlas.Add(new AtlasRegion("part" + page, page, 0, 0, 1, 1, 4, 4)), width = 10, height = 10, x = page * 20 };
            region.UpdateOffsets();
            skin.SetAttachment(slot.index, "part" + page, region);
        }
        data.skins.Add(skin);
        data.defaultSkin = skin;
        data.animations.Add(new SkeletalAnimation("still", [], 1));
        return new SkeletonDataAsset(data);
    }

    [Fact]
    public void Every_skeletal_callback_kind_takes_a_script_function()
    {
        var world = new GameObject("world").AddComponent<SkeletonAnimation>();
        world.skeletonDataAsset = TwoPages();
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var ui = new GameObject("ui", typeof(RectTransform));
        ui.transform.SetParent(canvas.transform, false);
        ui.AddComponent<SkeletonGraphic>().skeletonDataAsset = TwoPages();
        lua.DoString("""
            calls = {}
            local function count(kind) return function(...) calls[kind] = (calls[kind] or 0) + 1 end end
            local world = GameObject.Find('world'):GetComponent(typeof(Skeletal.SkeletonAnimation))
            local graphic = GameObject.Find('ui'):GetComponent(typeof(Skeletal.SkeletonGraphic))
            world.player.UpdateLocal = count('skeleton animation')
            world.player.UpdateBones = count('bone update')
            world.player.OnPostProcessVertices = function(buffers) calls.vertices = buffers.vertexCount end
            world.player.OnInstructionsPrepared = function(i) calls.runs = i.submeshCount end
            world.OnRebuild = count('renderer')
            graphic.AssignMeshOverrideSingle = count('single mesh')
            graphic.AssignMeshOverrideMultiple = function(n, meshes, materials, textures)
                calls.multiple = n .. ' ' .. meshes[0].vertexCount .. ' ' .. (materials[1].mainTexture == textures[1] and 'paged' or 'unpaged')
            end
            """);
        host.RunFrames(2);
        world.RebuildMeshes();
        var calls = (LuaTable)lua.DoString("return calls")[0]!;
        Assert.Equal(2.0, calls.Get<double>("skeleton animation"));
        Assert.Equal(2.0, calls.Get<double>("bone update"));
        Assert.Equal(8.0, calls.Get<double>("vertices"));
        Assert.Equal(2.0, calls.Get<double>("runs"));
        Assert.Equal(1.0, calls.Get<double>("renderer"));
        Assert.Equal("2 4 paged", calls.Get<string>("multiple"));
        // one page only: the single assignment takes it
        lua.DoString("GameObject.Find('ui'):GetComponent(typeof(Skeletal.SkeletonGraphic)).skeleton:SetAttachment('part1', nil)");
        host.RunFrames(1);
        Assert.Equal(1.0, ((LuaTable)lua.DoString("return calls")[0]!).Get<double>("single mesh"));
    }
}
