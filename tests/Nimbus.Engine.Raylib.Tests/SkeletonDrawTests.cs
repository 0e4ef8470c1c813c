using System.Numerics;
using Nimbus.Content.Build.Skeletons;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Raylib.Tests;

/// <summary>The demo hero, from the game's own source and pictures, drawn mid-attack in the world and in a masked panel.</summary>
[Collection("Window")]
public sealed class SkeletonDrawTests
{
    private const float AttackHit = 0.38f;
    private readonly WindowFixture _window;

    public SkeletonDrawTests(WindowFixture window) { _window = window; }

    private static string GameDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nimbus.slnx"))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("the repository root");
    }

    /// <summary>The hero as the loader makes it: the stored form read back with its pages as textures.</summary>
    private static SkeletonDataAsset Hero()
    {
        var (data, pages) = SkeletonSource.Read(Path.Combine(GameDir(), "art/units/hero.skel.json"), "hero.skel.json", 2048);
        var textures = pages.Select(p =>
        {
            var t = new Texture2D(1, 1);
            Assert.True(t.LoadImage(p));
            return (Texture?)t;
        }).ToArray();
        return new SkeletonDataAsset(SkeletonBinary.Read(SkeletonBinary.Write(data), textures));
    }

    private static bool IsTunic(Color32 c) => c.b > 120 && c.b > c.r + 50;
    private static bool IsCape(Color32 c) => c.r > 120 && c.g < 80 && c.b < 90;
    private static bool IsSteel(Color32 c) => c.r > 150 && c.g > 150 && c.b > 160 && Math.Abs(c.r - c.b) < 60;

    [Fact]
    public void The_hero_mid_attack_in_the_world()
    {
        var bladeAt = Vector2.Zero;
        var px = ScenePixels.DrawWorld(_window, "skeleton-world", cam =>
        {
            cam.orthographic = true;
            cam.orthographicSize = 1.2f;
            cam.backgroundColor = new Color(0.1f, 0.12f, 0.1f);
            var go = new GameObject("hero");
            go.transform.position = new Vector3(-0.6f, -1.1f, 0);
            go.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
            var hero = go.AddComponent<SkeletonAnimation>();
            hero.skeletonDataAsset = Hero();
            hero.AnimationState!.SetAnimation(0, "attack", false);
            bool hit = false;
            hero.AnimationState.Event = (_, e) => hit = e.name == "hit";
            // to the strike; the drawing frame's own step is held still by a time scale of 0
            hero.AnimationState.Update(AttackHit);
            hero.Advance(0);
            Assert.True(hit);
            var sword = hero.skeleton!.FindBone("sword")!;
            var (x, y) = sword.LocalToWorld(55, 0);
            bladeAt = new Vector2(160 + (x * 0.01f - 0.6f) * 100, 120 - (y * 0.01f - 1.1f) * 100);
            hero.player.timeScale = 0;
        });
        // the blade where the sword bone holds it, reaching forward of the hero
        Assert.True(px.Count((int)bladeAt.X - 4, (int)bladeAt.Y - 4, (int)bladeAt.X + 4, (int)bladeAt.Y + 4, IsSteel) > 10, $"no blade near {bladeAt}");
        Assert.True(bladeAt.X > 160);
        // the tunic above the hip (the hip at 78 pixels over the feet)
        Assert.True(px.Count(90, 120 - 70, 125, 120 - 10, IsTunic) > 200);
        // the cape, a mesh weighted to the torso and the hip, behind the hero's back
        Assert.True(px.Count(60, 100, 95, 160, IsCape) > 150);
    }

    [Fact]
    public void A_world_skeleton_without_a_material_of_its_own_draws_after_the_solid_ground_behind_it()
    {
        var px = ScenePixels.DrawWorld(_window, "skeleton-on-ground", cam =>
        {
            cam.orthographic = true;
            cam.orthographicSize = 1.2f;
            var ground = new GameObject("ground");
            ground.transform.position = new Vector3(0, 0, 1);
            ground.transform.localScale = new Vector3(10, 10, 1);
            ground.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
            ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.green, renderQueue = 2000 };
            var go = new GameObject("hero");
            go.transform.position = new Vector3(-0.6f, -1.1f, 0);
            go.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
            go.AddComponent<SkeletonAnimation>().skeletonDataAsset = Hero();
        });
        // the pictures' clear texels leave the ground showing: no background anywhere
        Assert.Equal(0, px.Count(0, 0, WindowFixture.Width, WindowFixture.Height, ScenePixels.IsBlack));
        Assert.True(px.Count(90, 50, 125, 110, IsTunic) > 200, "the hero stands over the ground");
    }

    /// <summary>The hero in a brown panel with a rectangle mask at window x 40..280 from y 20, its feet at y 210.</summary>
    private static SkeletonGraphic HeroInMaskedPanel(Canvas canvas, float panelHeight)
    {
        var panel = ScenePixels.Place<Image>(canvas.transform, 40, 20, 240, panelHeight);
        panel.color = new Color(0.25f, 0.2f, 0.15f, 1);
        panel.gameObject.AddComponent<RectMask2D>();
        var g = ScenePixels.Place<SkeletonGraphic>(panel.transform, 40, 0, 120, 150);
        ((RectTransform)g.transform).pivot = new Vector2(0.5f, 0);
        ((RectTransform)g.transform).anchoredPosition = new Vector2(90, -190);
        g.skeletonDataAsset = Hero();
        return g;
    }

    [Fact]
    public void The_hero_mid_attack_in_a_panel_clipped_by_its_mask()
    {
        var px = ScenePixels.Draw(_window, "skeleton-panel", canvas =>
        {
            // the feet sit 40 pixels below the panel's bottom edge: the mask cuts the shins off
            var g = HeroInMaskedPanel(canvas, 150);
            g.AnimationState!.SetAnimation(0, "attack", false);
            g.AnimationState.Update(AttackHit - 1 / 30f);
        });
        // window rows: the panel spans y 20..170; the hero's hip is 78 above its feet at y 210
        Assert.True(px.Count(100, 80, 170, 125, IsTunic) > 300, "the tunic shows inside the panel");
        Assert.Equal(0, px.Count(0, 171, 320, 240, c => !ScenePixels.IsBlack(c)));
        Assert.True(px.Count(40, 20, 280, 170, c => Pixels.Near(c, new Color32(64, 51, 38, 255), 12)) > 10000, "the panel shows around the hero");
    }

    [Fact]
    public void A_window_above_a_masked_skeleton_covers_it_and_a_veil_dims_it()
    {
        var windowColor = new Color32(26, 26, 77, 255);
        var px = ScenePixels.Draw(_window, "skeleton-under-window", canvas =>
        {
            HeroInMaskedPanel(canvas, 200);
            // a window over the left half of the hero, its dark veil over everything: both later in the hierarchy
            var veil = ScenePixels.Place<Image>(canvas.transform, 0, 0, 320, 240);
            veil.color = new Color(0, 0, 0, 0.6f);
            var window = ScenePixels.Place<Image>(veil.transform, 0, 0, 105, 240);
            window.color = windowColor;
        });
        // the hero stands round x 130 with its tunic at rows 80..125: the left part is the window's, the right part dimmed
        Assert.Equal(0, px.Count(0, 0, 105, 240, c => !Pixels.Near(c, windowColor, 3)));
        Assert.True(px.Count(105, 80, 170, 125, c => c.b > 40 && c.b > c.r + 20) > 100, "the dimmed tunic beside the window");
        Assert.Equal(0, px.Count(105, 0, 320, 240, IsTunic));
    }
}
