using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>Trails laid by a moving object over steps of the controllable clock (1/8 s, exact in binary).</summary>
[Collection("Engine")]
public sealed class TrailRendererTests : EngineTest
{
    private const double Step = 0.125;

    private static TrailRenderer Trail(float time = 0.5f, float minVertexDistance = 0.1f)
    {
        var go = new GameObject("comet");
        var t = go.AddComponent<TrailRenderer>();
        t.time = time;
        t.minVertexDistance = minVertexDistance;
        t.sharedMaterial = new Material(Shader.Find(Shader.DefaultUIName)!);
        return t;
    }

    /// <summary>Steps once per offset, moving the object by it before the frame.</summary>
    private List<int> Counts(TrailRenderer trail, params float[] moves)
    {
        var counts = new List<int>();
        foreach (float dx in moves)
        {
            trail.transform.position += new Vector3(dx, 0, 0);
            Host.Step(Step);
            counts.Add(trail.positionCount);
        }
        return counts;
    }

    [Fact]
    public void Points_are_laid_as_the_object_moves_and_drop_off_after_the_trails_time()
    {
        var trail = Trail();
        // a point per frame; from the fifth on the oldest is more than 0.5 s old by the next frame
        Assert.Equal([1, 2, 3, 4, 5, 5, 5], Counts(trail, 1, 1, 1, 1, 1, 1, 1));
        Assert.Equal(new Vector3(3, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(7, 0, 0), trail.GetPosition(4));
        // standing still lays nothing, and the tail runs out; without autodestruct the object stays
        Assert.Equal([4, 3, 2, 1, 0], Counts(trail, 0, 0, 0, 0, 0));
        Assert.True(Object.IsAlive(trail.gameObject));
        Assert.Equal([1], Counts(trail, 0.5f));
    }

    [Fact]
    public void A_point_waits_for_the_minimum_distance_and_none_come_while_not_emitting()
    {
        var trail = Trail(time: 10, minVertexDistance: 0.1f);
        Assert.Equal([1, 1, 2, 2, 3], Counts(trail, 0, 0.06f, 0.06f, 0.06f, 0.06f));
        trail.emitting = false;
        Assert.Equal([3, 3], Counts(trail, 1, 1));
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void The_strip_fades_and_narrows_from_the_object_to_the_oldest_point()
    {
        var cam = new GameObject("eye").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var trail = Trail();
        trail.colorGradient.SetKeys([new GradientColorKey(Color.white, 0), new GradientColorKey(Color.white, 1)],
            [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        trail.widthCurve = AnimationCurve.Linear(0, 1, 1, 0);
        trail.widthMultiplier = 2;
        Counts(trail, 1, 1, 1, 1, 1);

        var device = new NullGraphicsDevice();
        FrameRenderer.Render(device);
        var batch = device.lastParticleBatch!;
        // five points, four segments of two triangles
        Assert.Equal(4 * 6, batch.vertexCount);
        var v = batch.vertices;
        // the newest point's two vertices, then the far vertex of each segment: ages 0, 1/4 ... 1 of the trail's time
        Assert.Equal(2f, Vector3.Distance(v[0].position, v[1].position), 4);
        var alphas = new[] { v[0].color.a, v[5].color.a, v[11].color.a, v[17].color.a, v[23].color.a };
        Assert.Equal([255, 191, 128, 64, 0], alphas.Select(a => (int)a));
        Assert.Equal(0f, Vector3.Distance(v[23].position, v[22].position), 4);
    }

    [Fact]
    public void An_autodestructing_trail_takes_its_object_once_the_last_point_is_gone()
    {
        var trail = Trail(time: 0.25f);
        trail.autodestruct = true;
        var go = trail.gameObject;
        Counts(trail, 1, 0, 0, 0);
        Assert.False(Object.IsAlive(go));
    }

    [Fact]
    public void A_trail_starts_afresh_when_its_object_comes_back()
    {
        var trail = Trail(time: 10);
        Counts(trail, 1, 1, 1);
        trail.gameObject.SetActive(false);
        trail.transform.position = new Vector3(50, 0, 0);
        trail.gameObject.SetActive(true);
        Assert.Equal([1], Counts(trail, 0));
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
    }
}
