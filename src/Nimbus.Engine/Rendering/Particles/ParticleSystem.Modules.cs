using System.Numerics;

namespace Nimbus.Engine.Rendering;

public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local = 0,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World = 1,
}

public enum ParticleSystemShapeType
{
    Sphere = 0,
    Hemisphere = 1,
    Cone = 2,
    Box = 3,
    Circle = 4,
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>A number of particles emitted at a time of the system's cycle, optionally repeated.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    /// <summary>How many times the burst fires per cycle; 0 fires on every interval until the cycle ends.</summary>
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}

public sealed partial class ParticleSystem
{
    /// <summary>The system's cycle, the particles' start values, time and space.</summary>
    public sealed class MainModule
    {
        private float _duration = 5f;
        private float _simulationSpeed = 1f;
        private int _maxParticles = 1000;

        /// <summary>Length of one cycle in seconds (at least 0.05).</summary>
        public float duration { get => _duration; set => _duration = Math.Max(0.05f, value); }
        public bool loop { get; set; } = true;
        public MinMaxCurve startDelay { get; set; } = 0f;
        public MinMaxCurve startLifetime { get; set; } = 5f;
        public MinMaxCurve startSpeed { get; set; } = 5f;
        public MinMaxCurve startSize { get; set; } = 1f;
        /// <summary>Rotation of each particle about the view axis, in radians.</summary>
        public MinMaxCurve startRotation { get; set; } = 0f;
        public MinMaxGradient startColor { get; set; } = Color.white;
        /// <summary>Share of <see cref="Physics.gravity"/> that pulls on the particles.</summary>
        public MinMaxCurve gravityModifier { get; set; } = 0f;
        public ParticleSystemSimulationSpace simulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed { get => _simulationSpeed; set => _simulationSpeed = Math.Max(0f, value); }
        /// <summary>Advance on real time, unaffected by <see cref="Time.timeScale"/>.</summary>
        public bool useUnscaledTime { get; set; }
        public bool playOnAwake { get; set; } = true;
        public int maxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }
    }

    /// <summary>How many particles are born: a steady rate and bursts at set times of the cycle.</summary>
    public sealed class EmissionModule
    {
        private ParticleBurst[] _bursts = Array.Empty<ParticleBurst>();

        public bool enabled { get; set; } = true;
        /// <summary>Particles per second.</summary>
        public MinMaxCurve rateOverTime { get; set; } = 10f;
        public int burstCount => _bursts.Length;

        public void SetBursts(ParticleBurst[] bursts) => _bursts = (ParticleBurst[])(bursts ?? Array.Empty<ParticleBurst>()).Clone();

        public ParticleBurst GetBurst(int index) => _bursts[index];

        public int GetBursts(ParticleBurst[] into)
        {
            int n = Math.Min(into.Length, _bursts.Length);
            Array.Copy(_bursts, into, n);
            return n;
        }

        internal ReadOnlySpan<ParticleBurst> bursts => _bursts;
    }

    /// <summary>Where particles are born and which way they leave, in the system's own space.</summary>
    public sealed class ShapeModule
    {
        public bool enabled { get; set; } = true;
        public ParticleSystemShapeType shapeType { get; set; } = ParticleSystemShapeType.Cone;
        public float radius { get; set; } = 1f;
        /// <summary>Share of the radius that emits, measured from the rim: 1 is the whole volume, 0 the surface.</summary>
        public float radiusThickness { get; set; } = 1f;
        /// <summary>Half-angle of the cone in degrees.</summary>
        public float angle { get; set; } = 25f;
        /// <summary>Part of the circle or cone rim that emits, in degrees.</summary>
        public float arc { get; set; } = 360f;
        /// <summary>Size of the box.</summary>
        public Vector3 scale { get; set; } = Vector3.One;

        /// <summary>A birth position and a unit direction, drawn from <paramref name="random"/>.</summary>
        internal (Vector3 position, Vector3 direction) Sample(ref ParticleRandom random)
        {
            if (!enabled) return (Vector3.Zero, Vector3.UnitZ);
            switch (shapeType)
            {
                case ParticleSystemShapeType.Sphere:
                case ParticleSystemShapeType.Hemisphere:
                {
                    var dir = random.OnUnitSphere();
                    if (shapeType == ParticleSystemShapeType.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                    return (dir * RadialDistance(ref random, 3), dir);
                }
                case ParticleSystemShapeType.Box:
                    return (new Vector3(random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f), random.Range(-0.5f, 0.5f)) * scale, Vector3.UnitZ);
                case ParticleSystemShapeType.Circle:
                {
                    var (c, s) = ArcPoint(ref random);
                    var outward = new Vector3(c, s, 0);
                    return (outward * RadialDistance(ref random, 2), outward);
                }
                default:
                {
                    var (c, s) = ArcPoint(ref random);
                    float d = RadialDistance(ref random, 2) / Math.Max(radius, 1e-6f);
                    float tilt = Mathf.Clamp(angle, 0, 90) * Mathf.Deg2Rad;
                    var dir = Vector3.Normalize(new Vector3(c * d * MathF.Sin(tilt), s * d * MathF.Sin(tilt), MathF.Cos(tilt)));
                    return (new Vector3(c, s, 0) * d * radius, dir);
                }
            }
        }

        private (float cos, float sin) ArcPoint(ref ParticleRandom random)
        {
            float a = random.Value() * Mathf.Clamp(arc, 0, 360) * Mathf.Deg2Rad;
            return (MathF.Cos(a), MathF.Sin(a));
        }

        /// <summary>A distance from the centre spread evenly over the emitting shell of a disc (2) or ball (3).</summary>
        private float RadialDistance(ref ParticleRandom random, int dimensions)
        {
            float inner = 1 - Mathf.Clamp01(radiusThickness);
            float lo = MathF.Pow(inner, dimensions);
            float u = lo + (1 - lo) * random.Value();
            return radius * (dimensions == 2 ? MathF.Sqrt(u) : MathF.Cbrt(u));
        }
    }

    /// <summary>Tints each particle by its age: the gradient is read at age over lifetime.</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled { get; set; }
        public Gradient color { get; set; } = new();
    }

    /// <summary>Scales each particle by its age: the curve is read at age over lifetime.</summary>
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled { get; set; }
        public AnimationCurve size { get; set; } = AnimationCurve.Linear(0, 1, 1, 1);
    }

    /// <summary>Plays the frames of a texture laid out as a grid (left to right, top row first) over each particle's life.</summary>
    public sealed class TextureSheetAnimationModule
    {
        private int _numTilesX = 1, _numTilesY = 1;

        public bool enabled { get; set; }
        public int numTilesX { get => _numTilesX; set => _numTilesX = Math.Max(1, value); }
        public int numTilesY { get => _numTilesY; set => _numTilesY = Math.Max(1, value); }
        /// <summary>How many times the frames run over a particle's life.</summary>
        public int cycleCount { get; set; } = 1;
        /// <summary>The frame a particle starts on.</summary>
        public MinMaxCurve startFrame { get; set; } = 0f;

        /// <summary>The frame shown at <paramref name="age01"/> of a particle's life.</summary>
        internal int Frame(float age01, float random)
        {
            int frames = _numTilesX * _numTilesY;
            int start = (int)startFrame.Evaluate(random);
            int f = start + (int)(Mathf.Clamp01(age01) * Math.Max(1, cycleCount) * frames);
            return ((f % frames) + frames) % frames;
        }

        /// <summary>The texture rectangle of a frame (u0, v0, u1, v1), rows counted from the top of the texture.</summary>
        internal Vector4 FrameRect(int frame)
        {
            float w = 1f / _numTilesX, h = 1f / _numTilesY;
            int col = frame % _numTilesX, row = frame / _numTilesX;
            float v1 = 1 - row * h;
            return new Vector4(col * w, v1 - h, (col + 1) * w, v1);
        }
    }
}
