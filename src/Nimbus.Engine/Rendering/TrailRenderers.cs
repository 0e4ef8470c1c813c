namespace Nimbus.Engine.Rendering;

/// <summary>The enabled trail renderers of the running engine, stepped once per frame after LateUpdate with the particles.</summary>
internal sealed class TrailRenderers
{
    // a plain list: a trail's slot belongs to the renderers' list, and trails are few
    private readonly List<TrailRenderer> trails = new();

    internal void Add(TrailRenderer t)
    {
        if (!trails.Contains(t)) trails.Add(t);
    }

    internal void Remove(TrailRenderer t) => trails.Remove(t);

    internal void Step(float now)
    {
        foreach (var t in trails) t.Step(now);
    }
}
