using System.Numerics;
using Nimbus.Engine.Rendering;
using Particle = Nimbus.Engine.Rendering.ParticleSystem.Particle;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>
/// Particle systems on the controllable clock with fixed seeds. Steps are an eighth of a second, so emission
/// times and rates fall on exact binary fractions.
/// </summary>
[Collection("Engine")]
public sealed class ParticleSystemTests : EngineTest
{
    private const double Step = 0.125;

    /// <summary>A system configured while its object is inactive, then started by activating it.</summary>
    private static ParticleSystem System(Action<ParticleSystem> setup, uint seed = 7)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.shape.enabled = false;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 8f;
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    private static Particle[] Live(ParticleSystem ps)
    {
        var all = new Particle[ps.particleCount];
        ps.GetParticles(all);
        return all;
    }

    public static TheoryData<string, int, int> Counts => new()
    {
        // setup, frames, particles alive after them
        { "rate 8, lifetime 10", 8, 8 },
        { "rate 8, lifetime 0.5", 16, 4 },
        { "burst of 5 at 0, looping cycle of 1 s", 20, 15 },
        { "burst of 3 repeated 4 times every 0.25 s", 16, 12 },
        { "one-shot cycle of 1 s at rate 8", 24, 8 },
        { "rate 8 after a start delay of 0.5 s", 8, 4 },
        { "rate 80 capped at 20 particles", 8, 20 },
        { "rate 8 at simulation speed 2", 4, 8 },
    };

    private static void Setup(string name, ParticleSystem ps)
    {
        var m = ps.main;
        m.startLifetime = 10f;
        ps.emission.rateOverTime = 8f;
        switch (name)
        {
            case "rate 8, lifetime 0.5": m.startLifetime = 0.5f; break;
            case "burst of 5 at 0, looping cycle of 1 s":
                m.duration = 1;
                ps.emission.rateOverTime = 0f;
                ps.emission.SetBursts([new ParticleBurst(0, 5)]);
                break;
            case "burst of 3 repeated 4 times every 0.25 s":
                ps.emission.rateOverTime = 0f;
                ps.emission.SetBursts([new ParticleBurst(0.25f, 3, 4, 0.25f)]);
                break;
            case "one-shot cycle of 1 s at rate 8": m.duration = 1; m.loop = false; break;
            case "rate 8 after a start delay of 0.5 s": m.startDelay = 0.5f; break;
            case "rate 80 capped at 20 particles": ps.emission.rateOverTime = 80f; m.maxParticles = 20; break;
            case "rate 8 at simulation speed 2": m.simulationSpeed = 2; break;
        }
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void Emission_gives_the_expected_number_of_live_particles(string setup, int frames, int alive)
    {
        var ps = System(p => Setup(setup, p));
        Host.RunFrames(frames, Step);
        Assert.Equal(alive, ps.particleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        void Shape(ParticleSystem p)
        {
            p.shape.enabled = true;
            p.shape.shapeType = ParticleSystemShapeType.Sphere;
            p.main.startSpeed = new MinMaxCurve(1, 3);
            p.main.startSize = new MinMaxCurve(0.5f, 2);
        }
        var a = System(Shape, seed: 11);
        var b = System(Shape, seed: 11);
        var c = System(Shape, seed: 12);
        Host.RunFrames(12, Step);

        Assert.Equal(12, a.particleCount);
        Assert.Equal(Live(a), Live(b));
        Assert.NotEqual(Live(a).Select(p => p.position), Live(c).Select(p => p.position));

        // a replay from the stopped state starts the same sequence again
        var first = Live(a);
        a.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        a.Play();
        Host.RunFrames(12, Step);
        Assert.Equal(first, Live(a));
    }

    [Fact]
    public void Particles_move_at_their_start_speed_and_fall_by_the_gravity_share()
    {
        var ps = System(p =>
        {
            p.main.startSpeed = 2f;
            p.main.gravityModifier = 1f;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts([new ParticleBurst(0, 1)]);
        });
        Engine.Physics.gravity = new Vector3(0, -8, 0);
        Host.RunFrames(8, Step);

        var p = Assert.Single(Live(ps));
        // along +Z at 2 per second for the second since the burst; velocity gains g·dt before each move
        Assert.Equal(2f, p.position.Z, 4);
        Assert.Equal(-8 * Step * Step * (1 + 2 + 3 + 4 + 5 + 6 + 7), p.position.Y, 4);
        Assert.Equal(-8f * 7 * (float)Step, p.velocity.Y, 4);
    }

    public static TheoryData<ParticleSystemShapeType> Shapes => new()
    {
        ParticleSystemShapeType.Sphere, ParticleSystemShapeType.Hemisphere, ParticleSystemShapeType.Cone,
        ParticleSystemShapeType.Box, ParticleSystemShapeType.Circle,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_emits_inside_itself_in_its_direction(ParticleSystemShapeType type)
    {
        var ps = System(p =>
        {
            p.shape.enabled = true;
            p.shape.shapeType = type;
            p.shape.radius = 2;
            p.shape.angle = 30;
            p.shape.scale = new Vector3(2, 4, 6);
            p.main.startSpeed = 1f;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts([new ParticleBurst(0, 200)]);
        });
        ps.Simulate(0.001f);

        Assert.Equal(200, ps.particleCount);
        foreach (var p in Live(ps))
        {
            var start = p.position - p.velocity * 0.001f;
            var dir = Vector3.Normalize(p.velocity);
            switch (type)
            {
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                    Assert.True(start.Length() <= 2.001f);
                    Assert.True(Vector3.Dot(Vector3.Normalize(start), dir) > 0.999f, "outward");
                    if (type == ParticleSystemShapeType.Hemisphere) Assert.True(dir.Z >= 0);
                    break;
                case ParticleSystemShapeType.Cone:
                    Assert.True(MathF.Abs(start.Z) < 1e-3f && new Vector2(start.X, start.Y).Length() <= 2.001f);
                    Assert.True(dir.Z >= MathF.Cos(30 * Mathf.Deg2Rad) - 1e-4f, "within the cone's angle");
                    break;
                case ParticleSystemShapeType.Box:
                    Assert.True(MathF.Abs(start.X) <= 1.001f && MathF.Abs(start.Y) <= 2.001f && MathF.Abs(start.Z) <= 3.001f);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
                case ParticleSystemShapeType.Circle:
                    Assert.True(MathF.Abs(start.Z) < 1e-4f && start.Length() <= 2.001f);
                    Assert.True(Vector3.Dot(Vector3.Normalize(start), dir) > 0.999f, "outward");
                    break;
            }
        }
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_system_and_local_ones_move_with_it()
    {
        var world = System(p => { p.main.simulationSpace = ParticleSystemSimulationSpace.World; p.emission.SetBursts([new ParticleBurst(0, 1)]); p.emission.rateOverTime = 0f; });
        var local = System(p => { p.emission.SetBursts([new ParticleBurst(0, 1)]); p.emission.rateOverTime = 0f; });
        world.transform.position = local.transform.position = new Vector3(10, 0, 0);
        world.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        local.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        world.Play();
        local.Play();
        Host.Step(Step);
        world.transform.position = local.transform.position = new Vector3(20, 0, 0);
        Host.Step(Step);

        Assert.Equal(10f, Live(world)[0].position.X, 4);
        Assert.Equal(0f, Live(local)[0].position.X, 4);
        var renderer = local.gameObject.AddComponent<ParticleSystemRenderer>();
        Assert.Equal(20f, renderer.bounds.center.X, 4);
    }

    [Fact]
    public void Unscaled_systems_run_while_game_time_stands_still()
    {
        var scaled = System(_ => { });
        var unscaled = System(p => p.main.useUnscaledTime = true);
        Time.timeScale = 0;
        Host.RunFrames(8, Step);

        Assert.Equal(0, scaled.particleCount);
        Assert.Equal(8, unscaled.particleCount);
    }

    [Fact]
    public void Stop_pause_clear_and_the_end_of_a_one_shot_cycle_set_the_play_state()
    {
        var ps = System(p => { p.main.duration = 0.5f; p.main.loop = false; p.main.startLifetime = 0.5f; });
        Assert.True(ps.isPlaying && ps.isEmitting && ps.IsAlive());

        Host.RunFrames(4, Step);
        Assert.Equal(4, ps.particleCount);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsAlive() && !ps.isStopped, "particles outlive the cycle");
        Host.RunFrames(4, Step);
        Assert.True(ps.isStopped && !ps.IsAlive() && ps.particleCount == 0);

        ps.main.loop = true;
        ps.Play();
        Host.RunFrames(2, Step);
        ps.Pause();
        Host.RunFrames(4, Step);
        Assert.True(ps.isPaused);
        Assert.Equal(2, ps.particleCount);
        ps.Play();
        Host.RunFrames(1, Step);
        Assert.Equal(3, ps.particleCount);

        ps.Stop();
        Assert.True(ps.IsAlive() && !ps.isEmitting && !ps.isStopped);
        ps.Clear();
        Assert.True(ps.isStopped && !ps.IsAlive());

        // a child is driven by its parent's calls, and keeps the parent alive
        var child = System(_ => { });
        child.transform.SetParent(ps.transform, false);
        ps.Play();
        Host.Step(Step);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        ps.Clear(false);
        Assert.True(ps.IsAlive());
        Assert.False(ps.IsAlive(false));
        ps.Clear();
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Deactivating_clears_and_activating_plays_again()
    {
        var ps = System(_ => { });
        Host.RunFrames(4, Step);
        ps.gameObject.SetActive(false);
        Assert.True(ps.isStopped && ps.particleCount == 0);
        ps.gameObject.SetActive(true);
        Host.RunFrames(2, Step);
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void The_renderer_draws_every_particle_in_one_batch_with_its_age_colour_size_and_frame()
    {
        var ps = System(p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1, 0.5f, 1, 1);
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts([new ParticleBurst(0, 3)]);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color.SetKeys([new GradientColorKey(Color.white, 0), new GradientColorKey(Color.black, 1)],
                [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = AnimationCurve.Linear(0, 1, 1, 0);
            p.textureSheetAnimation.enabled = true;
            p.textureSheetAnimation.numTilesX = 2;
            p.textureSheetAnimation.numTilesY = 2;
        });
        var renderer = ps.gameObject.AddComponent<ParticleSystemRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find(Shader.DefaultUIName)!);
        renderer.SetClipRect(new Rect(-1, -1, 2, 2));
        var cam = new GameObject("eye").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        Host.RunFrames(4, Step);

        var device = new NullGraphicsDevice();
        FrameRenderer.Render(device);
        Assert.Equal(1, device.particleDraws);
        var batch = device.lastParticleBatch!;
        Assert.Equal(3 * 6, batch.vertexCount);

        // half-way through life: half the colour and alpha, half the size, the third of four frames
        var v = batch.vertices;
        Assert.Equal(new Color32(128, 64, 128, 128), v[0].color);
        Assert.Equal(1f, Vector3.Distance(v[0].position, v[2].position) / MathF.Sqrt(2), 3);
        Assert.Equal(new Vector4(0, 0, 0, 0), v[0].uv0);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), v[2].uv0);
        var draw = Assert.Single(batch.draws);
        Assert.True(draw.clipped);
        Assert.Equal(new Vector4(-1, -1, 1, 1), draw.clipRect);
    }
}
