using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Raylib.Tests;

[Collection("Window")]
public sealed class ParticleDrawTests
{
    private readonly WindowFixture _window;

    public ParticleDrawTests(WindowFixture window) { _window = window; }

    private static ParticleSystem Burst(string name, Vector3 at, int count, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 3;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts([new ParticleBurst(0, count)]);
        setup(ps);
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material(Shader.Find(Shader.DefaultUIName)!);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Particles_draw_as_camera_facing_quads_behind_nearer_geometry_and_inside_their_clip_rectangle()
    {
        var px = ScenePixels.DrawWorld(_window, "particles", cam =>
        {
            var one = Burst("one", Vector3.Zero, 1, ps =>
            {
                ps.shape.enabled = false;
                ps.main.startSize = 4f;
                ps.main.startColor = Color.red;
            });
            one.GetComponent<ParticleSystemRenderer>()!.SetClipRect(Rect.MinMaxRect(0, -5, 5, 5));
            var box = new GameObject("box");
            box.transform.position = new Vector3(1, -1, -2);
            box.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateBox();
            box.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.green };
            Burst("cloud", new Vector3(-3.5f, 1.5f, 0), 400, ps =>
            {
                ps.shape.shapeType = ParticleSystemShapeType.Sphere;
                ps.shape.radius = 1.2f;
                ps.main.startSize = 0.15f;
                ps.main.startColor = new MinMaxGradient(new Color(1, 1, 0, 1), new Color(1, 0.3f, 0, 1));
            });
        });
        int cx = WindowFixture.Width / 2, cy = WindowFixture.Height / 2;
        Assert.True(ScenePixels.IsRed(px.At(cx + 20, cy - 20)), "the quad's right half");
        Assert.True(ScenePixels.IsBlack(px.At(cx - 20, cy - 20)), "the left half is outside the clip rectangle");
        var front = px.At(cx + 26, cy + 26);
        Assert.True(front.g > 200 && front.r < 60, "the nearer box covers the quad");
        int lit = 0;
        for (int y = 10; y < 100; y++)
            for (int x = 10; x < 110; x++)
                if (px.At(x, y).r > 150) lit++;
        Assert.InRange(lit, 800, 9000);
    }
}
