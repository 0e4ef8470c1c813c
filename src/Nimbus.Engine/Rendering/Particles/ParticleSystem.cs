using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// Emits, moves and ages particles; a <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// Simulated once per frame after LateUpdate on game or real time (<see cref="MainModule.useUnscaledTime"/>),
/// times the simulation speed.
/// </summary>
public sealed partial class ParticleSystem : MonoBehaviour, ISlotted
{
    int ISlotted.slot { get; set; } = -1;

    /// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float startLifetime;
        public float remainingLifetime;
        public float startSize;
        /// <summary>Radians about the view axis.</summary>
        public float rotation;
        public Color32 startColor;
        /// <summary>A number in [0, 1) fixed at birth, for the particle's random picks over its life.</summary>
        public float random;

        /// <summary>Age over lifetime, 0 at birth.</summary>
        public readonly float age01 => startLifetime > 0 ? 1 - remainingLifetime / startLifetime : 1;
    }

    private enum PlayState { Stopped, Playing, Paused }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private PlayState _state = PlayState.Stopped;
    private bool _emitting;
    /// <summary>Seconds since play began, start delay included.</summary>
    private float _elapsed;
    private float _delay;
    private float _rateCarry;
    private ParticleRandom _random;
    private bool _seeded;

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();
    public TextureSheetAnimationModule textureSheetAnimation { get; } = new();

    /// <summary>The seed each play starts from when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed { get; set; }
    public bool useAutoRandomSeed { get; set; } = true;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => Math.Clamp(_elapsed - _delay, 0, main.duration);

    public int particleCount => _count;
    public bool isPlaying => _state == PlayState.Playing;
    public bool isPaused => _state == PlayState.Paused;
    /// <summary>Not playing and no particle left: stopped by hand, or a one-shot cycle whose particles have all died.</summary>
    public bool isStopped => _state == PlayState.Stopped;
    public bool isEmitting => _emitting && _state == PlayState.Playing;

    /// <summary>The live particles, in no particular order.</summary>
    internal ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        _particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public override void OnEnable()
    {
        EngineSystems.particles.Add(this);
        if (main.playOnAwake && !isPlaying) Play(false);
    }

    public override void OnDisable()
    {
        EngineSystems.particles.Remove(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    /// <summary>Starts emitting from the beginning of the cycle, or goes on after a pause.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            if (ps._state == PlayState.Playing) ps._state = PlayState.Paused;
    }

    /// <summary>Ends emission; the particles already born live on unless asked to clear them too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren)) ps.StopSelf(stopBehavior);
    }

    /// <summary>Removes every particle without stopping emission.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._count = 0;
            if (!ps._emitting && ps._state == PlayState.Playing) ps._state = PlayState.Stopped;
        }
    }

    /// <summary>Still emitting or holding particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
            if (ps._count > 0 || ps.isEmitting) return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureSeeded();
        for (int i = 0; i < count; i++) Spawn(0);
        if (_count > 0 && _state == PlayState.Stopped) _state = PlayState.Playing;
    }

    /// <summary>Advances the system by <paramref name="t"/> seconds at once (from the start of a fresh play when <paramref name="restart"/>).</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var ps in Family(withChildren))
        {
            if (restart)
            {
                ps.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
                ps.PlaySelf();
            }
            else if (ps._state == PlayState.Stopped) ps.PlaySelf();
            ps.Advance(t);
            if (ps._state == PlayState.Playing) ps._state = PlayState.Paused;
        }
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    private void PlaySelf()
    {
        if (_state == PlayState.Paused)
        {
            _state = PlayState.Playing;
            return;
        }
        if (_state == PlayState.Playing) return;
        _seeded = false;
        EnsureSeeded();
        _state = PlayState.Playing;
        _emitting = true;
        _elapsed = 0;
        _rateCarry = 0;
        _delay = Math.Max(0, main.startDelay.Evaluate(_random.Value()));
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (_count == 0) _state = PlayState.Stopped;
    }

    private void EnsureSeeded()
    {
        if (_seeded) return;
        _random = new ParticleRandom(useAutoRandomSeed ? (uint)System.Random.Shared.Next() : randomSeed);
        _seeded = true;
    }

    /// <summary>One frame of simulation, called by the frame loop.</summary>
    internal void Step(float deltaTime, float unscaledDeltaTime)
    {
        if (_state != PlayState.Playing) return;
        Advance((main.useUnscaledTime ? unscaledDeltaTime : deltaTime) * main.simulationSpeed);
    }

    private void Advance(float dt)
    {
        if (dt <= 0) return;
        AgeParticles(dt);
        if (_emitting) EmitOver(dt);
        else _elapsed += dt;
        if (!_emitting && _count == 0) _state = PlayState.Stopped;
    }

    private void AgeParticles(float dt)
    {
        var pull = Gravity() * dt;
        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                ps[i--] = ps[--_count];
                continue;
            }
            p.velocity += pull;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>Gravity in the simulation space.</summary>
    private Vector3 Gravity()
    {
        float k = main.gravityModifier.Evaluate(0.5f);
        if (k == 0) return Vector3.Zero;
        var g = Physics.gravity * k;
        return main.simulationSpace == ParticleSystemSimulationSpace.World ? g : transform.InverseTransformDirection(g);
    }

    /// <summary>Emission over the next <paramref name="dt"/> seconds, cycle by cycle; each newborn is moved for what remains of the step.</summary>
    private void EmitOver(float dt)
    {
        float end = _elapsed + dt;
        float cycleStart = _delay;
        while (_emitting && _elapsed < end)
        {
            float t0 = _elapsed - cycleStart;
            if (t0 < 0)
            {
                _elapsed = Math.Min(end, cycleStart);
                continue;
            }
            float segmentEnd = Math.Min(end - cycleStart, main.duration);
            EmitInCycle(t0, segmentEnd, end - cycleStart);
            _elapsed = cycleStart + segmentEnd;
            if (segmentEnd < main.duration) break;
            if (main.loop)
            {
                // the next cycle starts where this one ended
                end -= main.duration;
                _elapsed -= main.duration;
            }
            else _emitting = false;
        }
        if (!_emitting) _elapsed = end;
    }

    /// <summary>Rate and bursts for cycle times [<paramref name="t0"/>, <paramref name="t1"/>); <paramref name="now"/> is where the step ends.</summary>
    private void EmitInCycle(float t0, float t1, float now)
    {
        if (!emission.enabled) return;
        float rate = emission.rateOverTime.Evaluate(_random.Value());
        if (rate > 0)
        {
            float due = _rateCarry + rate * (t1 - t0);
            int n = (int)due;
            for (int j = 0; j < n; j++) Spawn(now - (t0 + (j + 1 - _rateCarry) / rate));
            _rateCarry = due - n;
        }
        foreach (var b in emission.bursts)
        {
            float interval = Math.Max(b.repeatInterval, 0.0001f);
            int cycles = b.cycleCount > 0 ? b.cycleCount : int.MaxValue;
            // the first firing at or after t0
            int first = t0 <= b.time ? 0 : (int)MathF.Ceiling((t0 - b.time) / interval);
            for (int k = first; k < cycles; k++)
            {
                float at = b.time + k * interval;
                if (at >= t1) break;
                for (int c = 0; c < b.count; c++) Spawn(now - at);
            }
        }
    }

    /// <summary>Adds one particle that has already lived <paramref name="age"/> seconds.</summary>
    private void Spawn(float age)
    {
        if (_count >= main.maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(main.maxParticles, Math.Max(16, _particles.Length * 2)));
        ref var r = ref _random;
        var (pos, dir) = shape.Sample(ref r);
        var velocity = dir * main.startSpeed.Evaluate(r.Value());
        if (main.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = transform.TransformPoint(pos);
            velocity = transform.TransformDirection(velocity);
        }
        var p = new Particle
        {
            position = pos,
            velocity = velocity,
            startLifetime = main.startLifetime.Evaluate(r.Value()),
            startSize = main.startSize.Evaluate(r.Value()),
            rotation = main.startRotation.Evaluate(r.Value()),
            startColor = main.startColor.Evaluate(r.Value()),
            random = r.Value(),
        };
        p.remainingLifetime = p.startLifetime - Math.Max(0, age);
        if (p.remainingLifetime <= 0) return;
        p.position += p.velocity * Math.Max(0, age);
        _particles[_count++] = p;
    }
}
