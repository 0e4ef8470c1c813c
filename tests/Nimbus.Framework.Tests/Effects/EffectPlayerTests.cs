using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Timeline;
using Nimbus.Framework.Assets;
using Nimbus.Framework.World;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.Effects;

/// <summary>Effect players, binders, projectiles and beams on the controllable clock.</summary>
[Collection("Engine")]
public sealed class EffectPlayerTests : IDisposable
{
    private const double Step = 0.125;
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly LuaState lua = new();

    public EffectPlayerTests() => lua.DoString("ends = 0 function finished() ends = ends + 1 end");

    public void Dispose()
    {
        lua.Dispose();
        log.Dispose();
        host.Dispose();
    }

    private double Ends => (double)lua.DoString("return ends")[0]!;

    public static TheoryData<string, double> FinishCases => new()
    {
        // effect, seconds of play when the end callback has run
        { "length 2 at speed 2", 1.125 },
        { "length 0.3", 0.5 },
        // the last particle dies at 1 s; the player sees it in the next frame
        { "one-shot particles of 1 s", 1.125 },
        { "timeline of 1.5 s", 1.5 },
        { "director without a timeline", 0.5 },
    };

    private static GameObject Effect(string kind, out VFXPlayer player)
    {
        var go = new GameObject(kind);
        go.SetActive(false);
        switch (kind)
        {
            case "one-shot particles of 1 s":
            {
                var ps = go.AddComponent<ParticleSystem>();
                ps.main.loop = false;
                ps.main.duration = 0.5f;
                ps.main.startLifetime = 0.5f;
                break;
            }
            case "timeline of 1.5 s":
            case "director without a timeline":
            {
                var d = go.AddComponent<PlayableDirector>();
                if (kind == "timeline of 1.5 s") d.playableAsset = new TimelineAsset { fixedDuration = 1.5 };
                break;
            }
        }
        player = go.AddComponent<VFXPlayer>();
        if (kind == "length 2 at speed 2") { player.maxPlayTime = 2; player.SetSpeed(2); }
        if (kind == "length 0.3") player.maxPlayTime = 0.3f;
        go.SetActive(true);
        return go;
    }

    [Theory]
    [MemberData(nameof(FinishCases))]
    public void Each_kind_of_effect_calls_back_once_when_it_has_finished(string kind, double seconds)
    {
        Effect(kind, out var player);
        player.Set(null, lua.GetFunction("finished"), null, false);
        int frames = 0;
        while (Ends == 0 && frames < 100)
        {
            host.Step(Step);
            frames++;
        }
        Assert.Equal(seconds, frames * Step, 6);
        host.RunFrames(8, Step);
        Assert.Equal(1, Ends);
        Assert.False(player._isAlive);
        Assert.Equal(kind == "director without a timeline", log.Any("timeline的playableAsset资源丢失！name=director without a timeline"));
    }

    [Fact]
    public void A_looping_effect_never_ends_and_a_finished_one_destroys_itself_when_asked()
    {
        Effect("length 0.3", out var looping);
        looping.isLoop = true;
        looping.Set(null, lua.GetFunction("finished"), null, false);
        var gone = Effect("length 0.3", out var auto);
        auto.Set(null, null, null, true);
        host.RunFrames(40, Step);
        Assert.Equal(0, Ends);
        Assert.True(looping._isAlive);
        Assert.False(Engine.Object.IsAlive(gone));
    }

    [Fact]
    public void Speed_and_real_time_reach_the_particles_the_animators_and_the_director()
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        var animator = new GameObject("body").AddComponent<Animator>();
        animator.transform.SetParent(go.transform, false);
        var player = go.AddComponent<VFXPlayer>();
        player.SetSpeed(3);
        player.SetUnTimeScale(true);
        Assert.Equal(3, ps.main.simulationSpeed);
        Assert.True(ps.main.useUnscaledTime);
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, animator.updateMode);
        Assert.Equal(3, player.GetSpeed());

        var timed = new GameObject("timed");
        var d = timed.AddComponent<PlayableDirector>();
        d.Play(new TimelineAsset { fixedDuration = 10 });
        var p2 = timed.AddComponent<VFXPlayer>();
        p2.SetSpeed(2);
        p2.SetUnTimeScale(true);
        Assert.Equal(2, d.playableGraph.GetRootPlayable(0).GetSpeed());
        Assert.Equal(DirectorUpdateMode.UnscaledGameTime, d.timeUpdateMode);
    }

    [Fact]
    public void The_height_clip_goes_to_clipping_materials_only_when_the_height_changes()
    {
        var go = new GameObject("fx");
        var clipping = new Material(Shader.Find(Shader.DefaultUIName)!);
        clipping.SetFloat("_WorldClip", 1);
        var plain = new Material(Shader.Find(Shader.DefaultUIName)!);
        go.AddComponent<ParticleSystemRenderer>().sharedMaterials = [clipping, plain];
        var player = go.AddComponent<VFXPlayer>();
        player.clipHeightToggle = true;
        player.Set(null, null, null, false);
        player.isLoop = true;
        go.transform.position = new Vector3(0, 4, 0);
        host.Step(Step);
        Assert.Equal(4, clipping.GetFloat("_ClipHight"));
        Assert.False(plain.HasProperty("_ClipHight"));
    }

    [Fact]
    public void A_binder_follows_the_flagged_axes_and_stops_entirely_when_its_target_is_gone()
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(1, 2, 3);
        target.transform.rotation = Rotation.Euler(0, 90, 0);
        var entity = new GameObject("entity");
        entity.transform.rotation = Rotation.Euler(0, 45, 0);
        var fx = new GameObject("fx");
        fx.transform.position = new Vector3(9, 9, 9);
        var binder = fx.AddComponent<VFXBinder>();
        binder.followPosX = binder.followPosZ = true;
        binder.SetFollowTarget(target.transform);
        binder.SetFollowEntity(entity.transform);
        host.Step(Step);
        Assert.Equal(new Vector3(1, 9, 3), fx.transform.position);
        Assert.Equal(45f, Rotation.ToEuler(fx.transform.rotation).Y, 3);
        Assert.Null(binder.followEntityTransform);

        binder.followRotaion = true;
        binder.SetFollowEntity(entity.transform, false);
        host.Step(Step);
        Assert.Equal(90f, Rotation.ToEuler(fx.transform.rotation).Y, 3);

        binder.followRotaion = false;
        Engine.Object.DestroyImmediate(target);
        fx.transform.rotation = Quaternion.Identity;
        host.Step(Step);
        Assert.Equal(Quaternion.Identity, fx.transform.rotation);
    }

    [Fact]
    public void A_material_list_answers_the_last_material_of_a_state()
    {
        var list = new GameObject("m").AddComponent<MaterialList>();
        var a = new Material(Shader.Find(Shader.DefaultUIName)!) { name = "a" };
        var b = new Material(Shader.Find(Shader.DefaultUIName)!) { name = "b" };
        list.materials.Add(new MaterialState { state = "hit", mat = a });
        list.materials.Add(new MaterialState { state = "idle", mat = b });
        list.materials.Add(new MaterialState { state = "hit", mat = b });
        Assert.Same(b, list.getMaterialByState("hit"));
        Assert.Null(list.getMaterialByState("dead"));
    }

    private static CurveFly Projectile(params Vector3[] inner)
    {
        var root = new GameObject("arrow");
        var fly = root.AddComponent<CurveFly>();
        var start = new GameObject("Start");
        start.transform.SetParent(root.transform, false);
        fly.start = start.transform;
        var points = new GameObject("CurvePoint");
        points.transform.SetParent(root.transform, false);
        foreach (var p in inner)
        {
            var c = new GameObject("p");
            c.transform.SetParent(points.transform, false);
            c.transform.localPosition = p;
        }
        var socket = new GameObject("HitSocket");
        socket.transform.SetParent(root.transform, false);
        new GameObject("EndPoint").transform.SetParent(socket.transform, false);
        new GameObject("FlyEffect").transform.SetParent(root.transform, false);
        return fly;
    }

    public static TheoryData<float, float> Progress => new()
    {
        // flying, expected x of the flying object on a straight 10-unit flight with 20 segments
        { 0f, 0f }, { 0.5f, 5f }, { 0.52f, 5f }, { 1f, 10f }, { 1.7f, 10f }, { -0.3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Without_inner_points_a_projectile_flies_straight_in_steps_of_the_samples(float flying, float x)
    {
        var fly = Projectile();
        fly.Setup(new Vector3(10, 0, 0));
        fly.Play();
        fly.flying = flying;
        host.Step(Step);
        var effect = fly.FlyEffect!;
        Assert.Equal(x, effect.position.X, 4);
        Assert.Equal(21, fly.curvePoints!.Count);
        Assert.Equal(21, fly.curvePointsDir!.Count);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, effect.rotation)), new Vec3Tolerance());
        Assert.True(log.Any("CurveFlyarrow开始播放"));
    }

    [Fact]
    public void The_curve_bends_through_the_inner_points_and_errors_are_logged_not_thrown()
    {
        var fly = Projectile(new Vector3(0, 4, 0));
        var pts = new List<Vector3> { Vector3.Zero, new(5, 10, 0), new(10, 0, 0) };
        // a quadratic curve: half-way is a quarter of the way to the middle point, above the chord's middle
        Assert.Equal(new Vector3(5, 5, 0), fly.CalculateBezierPoint(pts, 0.5f));
        Assert.Equal(new Vector3(10, 0, 0), fly.CalculateBezierPoint(pts, 1));

        fly.BulletFly();
        Assert.True(log.Any("贝塞尔曲线子弹报错了,arrow,"));
        fly.start = null;
        fly.Setup(Vector3.One);
        Assert.True(log.Any("setup fail.start is nil.arrow"));
        Assert.Equal(Vector3.Zero, fly.endAnchorPos);
    }

    private (ChainLighting bolt, Transform from, Transform to) Bolt()
    {
        var go = new GameObject("bolt");
        go.AddComponent<LineRenderer>().sharedMaterial = new Material(Shader.Find(Shader.DefaultUIName)!);
        var bolt = go.AddComponent<ChainLighting>();
        var from = new GameObject("from").transform;
        var to = new GameObject("to").transform;
        to.position = new Vector3(8, 0, 0);
        bolt.Play(from, to);
        return (bolt, from, to);
    }

    [Fact]
    public void The_bolt_ends_stay_on_its_moving_anchors_with_seventeen_points_and_a_cycling_texture()
    {
        var (bolt, from, to) = Bolt();
        var line = bolt.GetLineRender()!;
        var offsets = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            from.position = new Vector3(0, i, 0);
            to.position = new Vector3(8, 0, i);
            host.Step(Step);
            Assert.Equal(17, line.positionCount);
            Assert.Equal(from.position, line.GetPosition(0));
            Assert.Equal(to.position, line.GetPosition(16));
            offsets.Add(line.sharedMaterial!.GetTextureOffset("_MainTex").Y);
        }
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f }, offsets);

        var shape = Enumerable.Range(0, 17).Select(line.GetPosition).ToArray();
        Time.timeScale = 0;
        host.Step(Step);
        Assert.Equal(shape, Enumerable.Range(0, 17).Select(line.GetPosition));

        bolt.PlayEnd();
        Assert.Equal(0, line.positionCount);
        Assert.False(bolt.isPlaying);
    }

    [Theory]
    [InlineData(0.5f, 1f, 2)]
    [InlineData(15f, 0f, 4097)]
    public void A_displacement_below_the_detail_is_one_segment_and_no_detail_is_still_bounded(float displacement, float detail, int points)
    {
        var (bolt, _, _) = Bolt();
        bolt.displacement = displacement;
        bolt.detail = detail;
        host.Step(Step);
        Assert.Equal(points, bolt.GetLineRender()!.positionCount);
    }
}

internal sealed class Vec3Tolerance : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    public int GetHashCode(Vector3 v) => 0;
}
