using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>Materials' blend modes on meshes, particles and skeleton slots, read back from the window.</summary>
[Collection("Window")]
public sealed class BlendDrawTests
{
    // the background (0.5, 0.25, 0.75) under a grey (0.5) of full alpha
    private static readonly Color Background = new(0.5f, 0.25f, 0.75f);
    private static readonly (BlendMode mode, Color32 expected)[] Modes =
    [
        (BlendMode.Normal, new(128, 128, 128, 255)),
        (BlendMode.Additive, new(255, 191, 255, 255)),
        (BlendMode.Multiply, new(64, 32, 96, 255)),
        (BlendMode.Screen, new(191, 159, 223, 255)),
    ];

    private readonly WindowFixture _window;

    public BlendDrawTests(WindowFixture window) { _window = window; }

    private static Vector2 Pixel(Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, WindowFixture.Height - p.Y);
    }

    [Fact]
    public void Meshes_particles_and_skeleton_slots_blend_by_their_materials_modes()
    {
        var probes = new List<(string what, Vector2 at, Color32 expected)>();
        var px = ScenePixels.DrawWorld(_window, "blend-modes", cam =>
        {
            cam.backgroundColor = Background;
            for (int i = 0; i < Modes.Length; i++)
            {
                var at = new Vector3(-4.5f + 3 * i, 2, 0);
                var quad = new GameObject(Modes[i].mode.ToString());
                quad.transform.position = at;
                quad.transform.localScale = new Vector3(2, 2, 1);
                quad.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
                quad.AddComponent<MeshRenderer>().sharedMaterial =
                    new Material(Shader.Find("Unlit/Color")!) { color = new Color(0.5f, 0.5f, 0.5f, 1), blendMode = Modes[i].mode };
                probes.Add(($"a {Modes[i].mode} mesh", Pixel(cam, at), Modes[i].expected));
            }

            // one additive green particle over the background
            var fx = new GameObject("spark");
            fx.SetActive(false);
            fx.transform.position = new Vector3(-3, -2, 0);
            var ps = fx.AddComponent<ParticleSystem>();
            ps.useAutoRandomSeed = false;
            ps.shape.enabled = false;
            ps.main.startSpeed = 0f;
            ps.main.startSize = 2f;
            ps.main.startColor = new Color(0, 0.5f, 0, 1);
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts([new ParticleBurst(0, 1)]);
            fx.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find(Shader.DefaultUIName)!) { blendMode = BlendMode.Additive };
            fx.SetActive(true);
            probes.Add(("an additive particle", Pixel(cam, fx.transform.position), new(128, 191, 191, 255)));

            // a red body and a green glow slot over its right half, the glow additive
            var data = new SkeletonData("glow", new SkeletonAtlas([null]));
            var root = data.AddBone("root", null);
            var skin = new Skin("default");
            foreach (var (slotName, x, color, mode) in new[] { ("body", 0f, Color.red, BlendMode.Normal), ("glow", 1f, Color.green, BlendMode.Additive) })
            {
                var slot = data.AddSlot(slotName, root);
                slot.attachmentName = slotName;
                slot.color = color;
                slot.blendMode = mode;
                var region = new RegionAttachment(slotName) { width = 2, height = 2, x = x };
                region.UpdateOffsets();
                skin.SetAttachment(slot.index, slotName, region);
            }
            data.skins.Add(skin);
            data.defaultSkin = skin;
            var unit = new GameObject("unit");
            unit.transform.position = new Vector3(2.5f, -2, 0);
            unit.AddComponent<SkeletonAnimation>().skeletonDataAsset = new SkeletonDataAsset(data);
            probes.Add(("the normal body slot", Pixel(cam, unit.transform.position + new Vector3(-0.6f, 0, 0)), new(255, 0, 0, 255)));
            probes.Add(("the additive glow over the body", Pixel(cam, unit.transform.position + new Vector3(0.5f, 0, 0)), new(255, 255, 0, 255)));
            probes.Add(("the additive glow over the background", Pixel(cam, unit.transform.position + new Vector3(1.6f, 0, 0)), new(128, 255, 191, 255)));
        });
        foreach (var (what, at, expected) in probes)
        {
            var seen = px.At((int)at.X, (int)at.Y);
            Assert.True(Pixels.Near(seen, expected, 6), $"{what} at {at}: {seen}, expected {expected}");
        }
    }
}
