using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Engine.Video;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>A skinned arm bent at its joint, world text and a video frame on a quad, drawn through the real device.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // the stand-in decoder is a shell program
[Collection("Window")]
public sealed class WorldMeshKindDrawTests
{
    private readonly WindowFixture _window;

    public WorldMeshKindDrawTests(WindowFixture window) { _window = window; }

    /// <summary>A strip 4 units long and 1 wide along x, from x = -2, in 8 segments; the second bone sits at x = 0.</summary>
    private static SkinnedMeshRenderer Arm(out Transform lower)
    {
        var upper = new GameObject("upper").transform;
        upper.position = new Vector3(-2, 0, 0);
        lower = new GameObject("lower").transform;
        lower.SetParent(upper, false);
        lower.localPosition = new Vector3(2, 0, 0);
        var verts = new List<Vector3>();
        var weights = new List<BoneWeight>();
        var tris = new List<int>();
        for (int i = 0; i <= 8; i++)
        {
            float x = -2 + i * 0.5f;
            float toLower = Math.Clamp((x + 0.5f) / 1f, 0, 1); // blended over the unit around the joint
            foreach (float y in new[] { -0.5f, 0.5f })
            {
                verts.Add(new Vector3(x, y, 0));
                weights.Add(new BoneWeight { boneIndex0 = 0, weight0 = 1 - toLower, boneIndex1 = 1, weight1 = toLower });
            }
            if (i > 0)
            {
                int b = 2 * (i - 1);
                tris.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
            }
        }
        var mesh = new Mesh { vertices = verts.ToArray() };
        mesh.triangles = tris.ToArray();
        mesh.boneWeights = weights.ToArray();
        mesh.bindposes = new[] { upper.worldToLocalMatrix, lower.worldToLocalMatrix };
        var skin = new GameObject("arm").AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = new[] { upper, lower };
        skin.sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
        return skin;
    }

    [Fact]
    public void A_skinned_arm_bends_up_at_its_joint()
    {
        var px = ScenePixels.DrawWorld(_window, "skinned-mesh", _ =>
        {
            Arm(out var lower);
            lower.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        });
        int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
        const float unit = WindowFixture.Height / 11.547f; // pixels per unit 10 units away at a 60° view
        Assert.True(ScenePixels.IsRed(px.At((int)(cx - 1.5f * unit), cy)), "the upper arm lies along x");
        Assert.True(ScenePixels.IsRed(px.At(cx, (int)(cy - 1.5f * unit))), "the lower arm points up");
        Assert.True(ScenePixels.IsBlack(px.At((int)(cx + 1.5f * unit), cy)), "nothing where the straight arm would be");
    }

    [Fact]
    public void World_text_is_drawn_with_the_engines_font_around_its_anchor()
    {
        var font = ScenePixels.ChineseFont(_window);
        var px = ScenePixels.DrawWorld(_window, "text-mesh", _ =>
        {
            var label = new GameObject("label").AddComponent<TextMesh>();
            label.font = font;
            label.fontSize = 32;
            label.characterSize = 0.4f; // lines of 1.28 units
            label.anchor = TextAnchor.MiddleCenter;
            label.alignment = TextAlignment.Center;
            label.text = "Nimbus\n你好";
            label.color = new Color(1, 0.9f, 0.2f, 1);
        });
        int bright = 0, outside = 0;
        for (int y = 0; y < WindowFixture.Height; y++)
            for (int x = 0; x < WindowFixture.Width; x++)
            {
                var c = px.At(x, y);
                if (c.r < 128 || c.g < 100) continue;
                bool nearCentre = Math.Abs(x - WindowFixture.Width / 2) < 90 && Math.Abs(y - WindowFixture.Height / 2) < 60;
                if (nearCentre) bright++; else outside++;
            }
        Assert.True(bright > 200, $"the glyphs cover the middle ({bright} lit pixels)");
        Assert.Equal(0, outside);
    }

    [Fact]
    public void A_video_frame_shows_on_the_material_of_a_quad_the_right_way_up()
    {
        string dir = Directory.CreateTempSubdirectory("video-draw").FullName;
        try
        {
            // a stand-in decoder: one 4 × 4 frame, its top two rows red, the bottom two blue (rows run top-down)
            string program = Path.Combine(dir, "decoder.sh");
            string red = string.Concat(Enumerable.Repeat(@"\377\000\000\377", 8)), blue = string.Concat(Enumerable.Repeat(@"\000\000\377\377", 8));
            File.WriteAllText(program, $"#!/bin/sh\nprintf '{red}{blue}'\n");
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var px = ScenePixels.DrawWorld(_window, "video-player", _ =>
            {
                var screen = new GameObject("screen");
                screen.transform.localScale = new Vector3(6, 4, 1);
                screen.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
                var renderer = screen.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
                var player = screen.AddComponent<VideoPlayer>();
                player.clip = new VideoClip(Path.Combine(dir, "clip.mp4"), 4, 4);
                player.renderMode = VideoRenderMode.MaterialOverride;
                player.targetMaterialRenderer = renderer;
                player.Play();
                player.texture!.filterMode = FilterMode.Point;
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (player.frame < 0 && DateTime.UtcNow < deadline)
                {
                    PlayerLoop.RunFrame(); // the clock stands still: frame 0 is due as soon as it is decoded
                    Thread.Sleep(1);
                }
                Assert.Equal(0, player.frame);
            }, videoDecoder: program);
            int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
            Assert.True(ScenePixels.IsRed(px.At(cx, cy - 20)), "the frame's top rows at the top");
            var bottom = px.At(cx, cy + 20);
            Assert.True(bottom.b > 200 && bottom.r < 60, "its bottom rows at the bottom");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
