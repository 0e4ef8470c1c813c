using System.Numerics;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// The enabled lights of the running engine, and the choice of the point lights that light one draw: those whose
/// range reaches the renderer's bounds, nearest first, at most <see cref="QualitySettings.pixelLightCount"/>.
/// A lit shader reads "_PointLightCount" and, per light i below it, "_PointLightPos[i]" (world position, 1 / range²)
/// and "_PointLightColor[i]" (colour × intensity); a light at distance d adds its colour × (1 − (d / range)²)²,
/// times the cosine of the angle to the surface's normal where the mesh has normals.
/// </summary>
internal sealed class PointLights
{
    /// <summary>The most point lights one draw takes (the size of the shaders' arrays).</summary>
    internal const int MaxPerDraw = 8;

    internal const string Keyword = "POINT_LIGHTS";

    private static readonly int CountId = Shader.PropertyToID("_PointLightCount");
    private static readonly int[] PositionIds = Ids("_PointLightPos");
    private static readonly int[] ColorIds = Ids("_PointLightColor");

    private readonly SlotList<Light> _lights = new();
    private readonly Light[] _chosen = new Light[MaxPerDraw];
    private readonly float[] _distances = new float[MaxPerDraw];

    private static int[] Ids(string name) => Enumerable.Range(0, MaxPerDraw).Select(i => Shader.PropertyToID($"{name}[{i}]")).ToArray();

    internal void Add(Light light) => _lights.Add(light);
    internal void Remove(Light light) => _lights.Remove(light);

    /// <summary>Puts the point lights that reach a renderer's world bounds on its material.</summary>
    internal void ApplyTo(Material m, Renderer renderer)
    {
        // without lights the bounds (a skinned mesh poses for them) are not needed
        int n = 0;
        if (_lights.Count > 0)
        {
            var (center, size) = renderer.bounds;
            n = Choose(center, size * 0.5f, QualitySettings.pixelLightCount);
        }
        m.SetFloat(CountId, n);
        // the lit shaders do the per-pixel work of point lights only in their variant with this keyword
        if (n > 0) m.EnableKeyword(Keyword);
        else m.DisableKeyword(Keyword);
        for (int i = 0; i < n; i++)
        {
            var l = _chosen[i];
            var p = l.transform.position;
            var c = l.color * l.intensity;
            m.SetVector(PositionIds[i], new Vector4(p, 1 / (l.range * l.range)));
            m.SetVector(ColorIds[i], new Vector4(c.r, c.g, c.b, 1));
            _chosen[i] = null!;
        }
    }

    /// <summary>Fills the first entries of the chosen lights, nearest first; answers how many.</summary>
    private int Choose(Vector3 center, Vector3 extent, int limit)
    {
        limit = Math.Clamp(limit, 0, MaxPerDraw);
        int n = 0;
        foreach (var l in _lights)
        {
            if (l.type != LightType.Point || l.range <= 0 || !l.isActiveAndEnabled) continue;
            // distance from the light to the nearest point of the box
            var offset = Vector3.Max(Vector3.Abs(l.transform.position - center) - extent, Vector3.Zero);
            float d = offset.Length();
            if (d >= l.range) continue;
            int at = n;
            while (at > 0 && _distances[at - 1] > d) at--;
            if (at >= limit) continue;
            for (int j = Math.Min(n, limit - 1); j > at; j--)
            {
                _chosen[j] = _chosen[j - 1];
                _distances[j] = _distances[j - 1];
            }
            _chosen[at] = l;
            _distances[at] = d;
            if (n < limit) n++;
        }
        return n;
    }
}
