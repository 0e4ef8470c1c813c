using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// A ribbon left behind a moving object: once per frame (after LateUpdate, on game time) the object's world
/// position becomes a new point when it has moved <see cref="minVertexDistance"/> from the last one, and points
/// older than <see cref="time"/> seconds drop off the tail. The strip faces the camera, from the object (age 0)
/// to the oldest point (age <see cref="time"/>), its width the <see cref="widthCurve"/> × <see cref="widthMultiplier"/>
/// and its colour the <see cref="colorGradient"/> at age / time, the texture stretched along it. The points are kept
/// in world space: the trail stays where the object went. It draws blended in one batch like particles, tested
/// against depth without writing it.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = new Vector3[16];
    private float[] _births = new float[16];
    private int _first, _count;
    private bool _hadPoints;
    private Vector3? _lastLaid;
    private UIBatch? _batch;

    /// <summary>Seconds a point lives.</summary>
    public float time { get; set; } = 5;
    /// <summary>How far the object moves before a new point is laid.</summary>
    public float minVertexDistance { get; set; } = 0.1f;
    public float widthMultiplier { get; set; } = 1;
    /// <summary>Width over the trail, 0 at the object and 1 at the oldest point.</summary>
    public AnimationCurve widthCurve { get; set; } = AnimationCurve.Constant(0, 1, 1);
    /// <summary>Colour over the trail, 0 at the object and 1 at the oldest point.</summary>
    public Gradient colorGradient { get; set; } = new();
    /// <summary>While false no points are laid; the trail shrinks away.</summary>
    public bool emitting { get; set; } = true;
    /// <summary>Destroy the object once its trail had points and all of them have dropped off (it stood still for <see cref="time"/>).</summary>
    public bool autodestruct { get; set; }

    public float startWidth
    {
        get => widthCurve.Evaluate(0) * widthMultiplier;
        set => widthCurve = AnimationCurve.Linear(0, value, 1, widthCurve.Evaluate(1));
    }

    public float endWidth
    {
        get => widthCurve.Evaluate(1) * widthMultiplier;
        set => widthCurve = AnimationCurve.Linear(0, widthCurve.Evaluate(0), 1, value);
    }

    public Color startColor
    {
        get => colorGradient.Evaluate(0);
        set => SetColors(value, endColor);
    }

    public Color endColor
    {
        get => colorGradient.Evaluate(1);
        set => SetColors(startColor, value);
    }

    private void SetColors(Color start, Color end) =>
        colorGradient.SetKeys([new GradientColorKey(start, 0), new GradientColorKey(end, 1)], [new GradientAlphaKey(start.a, 0), new GradientAlphaKey(end.a, 1)]);

    private static new readonly FieldTable<TrailRenderer> Stored = Renderer.Stored.Extend<TrailRenderer>()
        .Float("time", t => t.time, (t, v) => t.time = v)
        .Float("minVertexDistance", t => t.minVertexDistance, (t, v) => t.minVertexDistance = v)
        .Float("widthMultiplier", t => t.widthMultiplier, (t, v) => t.widthMultiplier = v)
        .Floats("widthCurve", t => t.widthCurve.StoredKeys(), (t, v) => t.widthCurve.ReadStoredKeys(v))
        .Floats("colorGradient.colorKeys", t => t.colorGradient.StoredColorKeys(), (t, v) => t.colorGradient.ReadColorKeys(v))
        .Floats("colorGradient.alphaKeys", t => t.colorGradient.StoredAlphaKeys(), (t, v) => t.colorGradient.ReadAlphaKeys(v))
        .Bool("emitting", t => t.emitting, (t, v) => t.emitting = v)
        .Bool("autodestruct", t => t.autodestruct, (t, v) => t.autodestruct = v);

    public override FieldTable storedFields => Stored;

    /// <summary>The points laid so far and still alive, oldest first.</summary>
    public int positionCount => _count;

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[Slot(index)] : Vector3.Zero;

    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _count);
        for (int i = 0; i < n; i++) positions[i] = _points[Slot(i)];
        return n;
    }

    /// <summary>Lays a point now, wherever the object is.</summary>
    public void AddPosition(Vector3 position) => Append(position, Time.time);

    /// <summary>Drops every point.</summary>
    public void Clear()
    {
        _first = _count = 0;
        _hadPoints = false;
        _lastLaid = null;
    }

    private int Slot(int index) => (_first + index) % _points.Length;

    public override void OnEnable()
    {
        base.OnEnable();
        EngineRun.Current.trails.Add(this);
    }

    /// <summary>A trail starts afresh when its object comes back (a pooled effect is moved while it is away).</summary>
    public override void OnDisable()
    {
        base.OnDisable();
        EngineRun.Current.trails.Remove(this);
        Clear();
    }

    internal void Step(float now)
    {
        while (_count > 0 && now - _births[_first] > time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        var at = transform.position;
        // measured from the last point laid, even once it has dropped off: an object standing still lays none
        if (emitting && (_lastLaid is not { } last || Vector3.Distance(last, at) >= minVertexDistance))
            Append(at, now);
        if (autodestruct && _hadPoints && _count == 0) Destroy(gameObject);
    }

    private void Append(Vector3 position, float birth)
    {
        if (_count == _points.Length)
        {
            var points = new Vector3[_points.Length * 2];
            var births = new float[points.Length];
            for (int i = 0; i < _count; i++)
            {
                points[i] = _points[Slot(i)];
                births[i] = _births[Slot(i)];
            }
            (_points, _births, _first) = (points, births, 0);
        }
        int slot = Slot(_count++);
        _points[slot] = position;
        _births[slot] = birth;
        _hadPoints = true;
        _lastLaid = position;
    }

    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            Vector3 min = transform.position, max = min;
            for (int i = 0; i < _count; i++)
            {
                min = Vector3.Min(min, _points[Slot(i)]);
                max = Vector3.Max(max, _points[Slot(i)]);
            }
            return ((min + max) / 2, max - min);
        }
    }

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        var mat = sharedMaterial;
        if (mat is null || _count == 0) return;
        var batch = Build(camera.transform.position, Time.time, mat);
        if (batch.vertexCount > 0) device.DrawParticles(batch, viewProjection);
    }

    /// <summary>
    /// The strip in world space from the object (while emitting) back to the oldest point: six vertices (two
    /// triangles) per segment.
    /// </summary>
    internal UIBatch Build(Vector3 eye, float now, Material material)
    {
        var batch = _batch ??= new UIBatch(this);
        batch.Clear();
        var head = transform.position;
        bool withHead = emitting && Vector3.DistanceSquared(head, _points[Slot(_count - 1)]) > 1e-10f;
        int n = _count + (withHead ? 1 : 0);
        if (n < 2) return batch;
        var verts = batch.Reserve((n - 1) * 6);
        var template = UIVertex.simpleVert;
        UIVertex prevLeft = default, prevRight = default;
        float life = time > 0 ? time : 1;
        // newest first: the head, then the points from the last laid to the oldest
        for (int i = 0; i < n; i++)
        {
            int index = withHead ? _count - i : _count - 1 - i;
            var p = index == _count ? head : _points[Slot(index)];
            float age = index == _count ? 0 : Math.Clamp((now - _births[Slot(index)]) / life, 0, 1);
            var toward = i < n - 1 ? Point(index - 1) - p : p - Point(index + 1);
            var side = LineRenderer.Across(toward, eye - p) * (widthCurve.Evaluate(age) * widthMultiplier * 0.5f);
            template.color = colorGradient.Evaluate(age);
            var left = template;
            left.position = p - side;
            left.uv0 = new Vector4(age, 0, 0, 0);
            var right = template;
            right.position = p + side;
            right.uv0 = new Vector4(age, 1, 0, 0);
            if (i > 0)
            {
                var o = verts.Slice((i - 1) * 6, 6);
                o[0] = prevLeft; o[1] = prevRight; o[2] = right;
                o[3] = prevLeft; o[4] = right; o[5] = left;
            }
            (prevLeft, prevRight) = (left, right);
        }
        batch.vertexCount = (n - 1) * 6;
        batch.draws.Add(new UIDrawCall { firstVertex = 0, vertexCount = batch.vertexCount, material = material, texture = material.mainTexture });
        batch.version++;
        return batch;

        Vector3 Point(int index) => index == _count ? head : _points[Slot(index)];
    }
}
