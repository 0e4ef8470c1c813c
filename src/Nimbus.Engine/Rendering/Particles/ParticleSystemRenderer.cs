using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object as quads facing the camera,
/// all in one batch with the renderer's material, tested against depth without writing it. Optionally
/// clipped to a rectangle of the world's XY plane (a UI mask's area).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private UIBatch? _batch;
    private ParticleSystem? _system;
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>The clip rectangle in world X and Y; null draws unclipped.</summary>
    public Rect? clipRect { get; private set; }

    public void SetClipRect(Rect worldRect) => clipRect = worldRect;

    /// <summary>Clips to the area a rectangle transform covers (a rectangle mask's), as it stands now.</summary>
    public void ClipTo(RectTransform area)
    {
        area.GetWorldCorners(Corners);
        Vector3 min = Corners[0], max = Corners[0];
        foreach (var c in Corners)
        {
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        clipRect = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    public void ClearClipRect() => clipRect = null;

    private ParticleSystem? system => _system is not null && IsAlive(_system) ? _system : _system = GetComponent<ParticleSystem>();

    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            var ps = system;
            if (ps is null || ps.particleCount == 0) return (transform.position, Vector3.Zero);
            bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = transform.localToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ref readonly var p in ps.particles)
            {
                var at = local ? Vector3.Transform(p.position, m) : p.position;
                min = Vector3.Min(min, at - new Vector3(p.startSize / 2));
                max = Vector3.Max(max, at + new Vector3(p.startSize / 2));
            }
            return ((min + max) / 2, max - min);
        }
    }

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        var ps = system;
        var mat = sharedMaterial;
        if (ps is null || mat is null || ps.particleCount == 0) return;
        var batch = Build(ps, camera.transform.right, camera.transform.up, mat);
        device.DrawParticles(batch, viewProjection);
    }

    /// <summary>Six vertices (two triangles) per particle in world space, one draw for the whole system.</summary>
    internal UIBatch Build(ParticleSystem ps, Vector3 right, Vector3 up, Material material)
    {
        var batch = _batch ??= new UIBatch(this);
        batch.Clear();
        var particles = ps.particles;
        var verts = batch.Reserve(particles.Length * 6);
        bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = transform.localToWorldMatrix;
        float scale = local ? transform.lossyScale.X : 1;
        var colorOverLife = ps.colorOverLifetime.enabled ? ps.colorOverLifetime.color : null;
        var sizeOverLife = ps.sizeOverLifetime.enabled ? ps.sizeOverLifetime.size : null;
        var sheet = ps.textureSheetAnimation.enabled ? ps.textureSheetAnimation : null;
        var quad = UIVertex.simpleVert;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float age = p.age01;
            var center = local ? Vector3.Transform(p.position, toWorld) : p.position;
            float half = p.startSize * scale * 0.5f * (sizeOverLife?.Evaluate(age) ?? 1);
            Color color = p.startColor;
            if (colorOverLife is not null) color *= colorOverLife.Evaluate(age);
            var uv = sheet?.FrameRect(sheet.Frame(age, p.random)) ?? new Vector4(0, 0, 1, 1);
            float cos = MathF.Cos(p.rotation), sin = MathF.Sin(p.rotation);
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            quad.color = color;
            var o = verts.Slice(i * 6, 6);
            Corner(ref o[0], quad, center - r - u, uv.X, uv.Y);
            Corner(ref o[1], quad, center - r + u, uv.X, uv.W);
            Corner(ref o[2], quad, center + r + u, uv.Z, uv.W);
            o[3] = o[2];
            Corner(ref o[4], quad, center + r - u, uv.Z, uv.Y);
            o[5] = o[0];
        }
        batch.vertexCount += particles.Length * 6;
        var clip = clipRect;
        batch.draws.Add(new UIDrawCall
        {
            firstVertex = 0,
            vertexCount = batch.vertexCount,
            material = material,
            texture = material.mainTexture,
            clipped = clip.HasValue,
            clipRect = clip is { } c ? new Vector4(c.xMin, c.yMin, c.xMax, c.yMax) : default,
        });
        batch.version++;
        return batch;
    }

    private static void Corner(ref UIVertex v, in UIVertex template, Vector3 position, float u, float w)
    {
        v = template;
        v.position = position;
        v.uv0 = new Vector4(u, w, 0, 0);
    }
}
