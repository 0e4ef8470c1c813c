using Nimbus.Content.Build;
using Nimbus.Content.Build.Skeletons;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;
using AnimationState = Nimbus.Engine.Skeletal.AnimationState;

namespace Nimbus.Content.Tests;

/// <summary>A skeleton source with its pictures, built into a bundle and read back.</summary>
[Collection("Engine")]
public sealed class SkeletonBuildTests : GameFixture
{
    private const string Source = """
        {
          "bones": [
            { "name": "root" },
            { "name": "upper", "parent": "root", "length": 10, "rotation": 5, "scale": [1, 1.5], "shear": [0, 3] },
            { "name": "lower", "parent": "upper", "x": 10, "length": 10, "inherit": "noScale" }
          ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body", "color": [1, 0.5, 0.5, 1] },
            { "name": "arm", "bone": "upper", "attachment": "arm", "blend": "additive" }
          ],
          "events": { "hit": { "int": 3, "string": "sword" } },
          "skins": {
            "default": {
              "body": { "body": { "width": 8, "height": 6, "x": 1, "rotation": 10 }, "body-hurt": { "image": "hurt" } },
              "arm": { "arm": { "type": "mesh", "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2], "hull": 3,
                       "weights": [ [["upper", 5, 1, 1]], [["upper", 10, 1, 0.5], ["lower", 0, 1, 0.5]], [["lower", 5, 1, 1]] ] } }
            }
          },
          "animations": {
            "attack": {
              "bones": {
                "upper": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 0.5, "angle": 45, "curve": "stepped" }, { "time": 1, "angle": 0 } ],
                           "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 2, "y": -1 } ] },
                "lower": { "scale": [ { "time": 0 }, { "time": 1, "x": 2, "y": 0.5 } ], "shear": [ { "time": 0.5, "x": 4 } ] }
              },
              "slots": { "body": { "color": [ { "time": 0, "color": [1, 1, 1, 1] }, { "time": 1, "color": [1, 0, 0, 0.5] } ],
                                   "attachment": [ { "time": 0.5, "name": "body-hurt" }, { "time": 0.9, "name": null } ] } },
              "deform": { "default": { "arm": { "arm": [ { "time": 0 }, { "time": 1, "offsets": [0, 1, 0, 1, 0, 1, 0, 1] } ] } } },
              "drawOrder": [ { "time": 0.5, "order": ["arm", "body"] }, { "time": 0.8 } ],
              "events": [ { "time": 0.5, "name": "hit" }, { "time": 0.7, "name": "hit", "int": 9 } ]
            },
            "idle": { "duration": 2, "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 } ] } } }
          },
          "defaultMix": 0.1,
          "mixes": [ { "from": "idle", "to": "attack", "duration": 0.25 } ]
        }
        """;

    public SkeletonBuildTests()
    {
        Write("art/heroes/knight.skel.json", Source);
        Write("art/heroes/knight.atlas/body.png", Png(8, 6, new Color32(200, 10, 10, 255)));
        Write("art/heroes/knight.atlas/hurt.png", Png(4, 4, new Color32(10, 200, 10, 255)));
        Write("art/heroes/knight.atlas/arm.png", Png(20, 3, new Color32(10, 10, 200, 255)));
    }

    [Fact]
    public void The_built_skeleton_reads_back_equal_to_its_source()
    {
        var (source, _) = SkeletonSource.Read(Path.Combine(Game, "art/heroes/knight.skel.json"), "knight.skel.json", 2048);
        Build();
        using var host = new HeadlessHost(new EngineOptions { LogToConsole = false });
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Options.PackageDir, "art/heroes.unity3d"), 0, Padding)!;
        var asset = bundle.LoadAsset<SkeletonDataAsset>("knight.skel")!;
        var loaded = asset.skeletonData;

        // the stored form holds everything the source says: written again, it is the same bytes
        Assert.Equal(SkeletonBinary.Write(source), SkeletonBinary.Write(loaded));
        Assert.Equal(["root", "upper", "lower"], loaded.bones.Select(b => b.name));
        Assert.Equal(Inherit.NoScale, loaded.bones[2].inherit);
        Assert.Equal((BlendMode.Normal, BlendMode.Additive), (loaded.slots[0].blendMode, loaded.slots[1].blendMode));
        Assert.Equal(0.25f, asset.CreateStateData().GetMix(loaded.FindAnimation("idle")!, loaded.FindAnimation("attack")!));
        Assert.Equal(0.1f, asset.CreateStateData().defaultMix);
        Assert.Equal(2, loaded.FindAnimation("idle")!.duration);
        Assert.Equal(1, loaded.FindAnimation("attack")!.duration);

        // and it poses alike at any time
        foreach (float t in new[] { 0f, 0.3f, 0.5f, 0.75f, 0.95f, 1f })
            Assert.Equal(Pose(source, t), Pose(loaded, t));

        // the pictures are on one atlas page, each where its region says
        var page = (Texture2D)loaded.atlas.pages[0]!;
        foreach (var (name, colour) in new[] { ("body", new Color32(200, 10, 10, 255)), ("hurt", new Color32(10, 200, 10, 255)), ("arm", new Color32(10, 10, 200, 255)) })
        {
            var r = loaded.atlas.FindRegion(name)!;
            int cx = (int)((r.u + r.u2) / 2 * page.width), cy = (int)((r.v + r.v2) / 2 * page.height);
            Assert.Equal(colour, page.GetPixel32(cx, cy));
            Assert.Equal(r.width, (int)MathF.Round((r.u2 - r.u) * page.width));
        }
    }

    private static string Pose(SkeletonData data, float time)
    {
        var s = new Skeleton(data);
        var state = new AnimationState(new AnimationStateData(data));
        var fired = new List<string>();
        state.Event = (_, e) => fired.Add($"{e.name}:{e.intValue}:{e.stringValue}");
        state.SetAnimation(0, "attack", false);
        state.Update(time);
        state.Apply(s);
        s.UpdateWorldTransform();
        var parts = s.bones.Select(b => $"{b.a:F4},{b.b:F4},{b.c:F4},{b.d:F4},{b.worldX:F4},{b.worldY:F4}").ToList();
        parts.AddRange(s.drawOrder.Select(x => $"{x.name}={x.attachment?.name}:{x.color}"));
        var arm = s.FindSlot("arm")!;
        var v = new float[6];
        arm.attachment!.ComputeWorldVertices(arm, v);
        parts.Add(string.Join(",", v.Select(f => f.ToString("F4"))));
        parts.AddRange(fired);
        return string.Join(" | ", parts);
    }

    [Theory]
    [InlineData("\"parent\": \"root\", \"length\": 10, \"rotation\": 5", "\"parent\": \"nobody\"", "its parent 'nobody' must come before it")]
    [InlineData("\"attachment\": \"body\", \"color\"", "\"attachment\": \"cape\", \"color\"", "shows 'cape', which no skin has")]
    [InlineData("{ \"time\": 0.7, \"name\": \"hit\"", "{ \"time\": 0.7, \"name\": \"miss\"", "event 'miss' that is not declared")]
    [InlineData("\"time\": 0.5, \"angle\": 45", "\"time\": 1.5, \"angle\": 45", "keys must be in time order")]
    [InlineData("{ \"time\": 1, \"x\": 2, \"y\": -1 }", "{ \"time\": -1, \"x\": 2, \"y\": -1 }", "time must be zero or more")]
    [InlineData("\"order\": [\"arm\", \"body\"]", "\"order\": [\"arm\", \"arm\"]", "twice")]
    [InlineData("[0, 1, 0, 1, 0, 1, 0, 1]", "[0, 1]", "takes 8 offsets per key")]
    [InlineData("\"blend\": \"additive\"", "\"blend\": \"glow\"", "slot 'arm': 'blend' must be one of normal, additive, multiply, screen, not 'glow'")]
    public void A_faulty_source_fails_the_build_naming_the_fault(string from, string to, string reason)
    {
        Assert.Contains(from, Source);
        Write("art/heroes/knight.skel.json", Source.Replace(from, to));
        var e = Assert.Throws<ContentError>(() => Build());
        Assert.Contains(reason, e.Message);
        Assert.Contains("knight.skel.json", e.Message);
    }

    [Fact]
    public void A_missing_picture_fails_the_build()
    {
        File.Delete(Path.Combine(Game, "art/heroes/knight.atlas/hurt.png"));
        var e = Assert.Throws<ContentError>(() => Build());
        Assert.Contains("'hurt' is missing", e.Message);
    }

    [Fact]
    public void Damaged_stored_data_is_refused_with_a_reason()
    {
        var (source, _) = SkeletonSource.Read(Path.Combine(Game, "art/heroes/knight.skel.json"), "knight.skel.json", 2048);
        var bytes = SkeletonBinary.Write(source);
        var pages = new Texture?[] { null };
        Assert.Contains("cut short", Assert.Throws<InvalidDataException>(() => SkeletonBinary.Read(bytes[..(bytes.Length / 2)], pages)).Message);
        var wrong = (byte[])bytes.Clone();
        wrong[0] = (byte)'X';
        Assert.Contains("not skeleton data", Assert.Throws<InvalidDataException>(() => SkeletonBinary.Read(wrong, pages)).Message);
        Assert.Contains("atlas pages", Assert.Throws<InvalidDataException>(() => SkeletonBinary.Read(bytes, [])).Message);
    }
}
