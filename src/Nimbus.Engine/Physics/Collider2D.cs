using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>A flat shape in its object's local x-y plane, tested against points (click areas).</summary>
public abstract class Collider2D : MonoBehaviour
{
    public Vector2 offset { get; set; }

    public override void OnEnable() => EngineSystems.physics.Add(this);

    public override void OnDisable() => EngineSystems.physics.Remove(this);

    /// <summary>Whether the world point (its z ignored) lies inside the shape, seen along the object's local z axis.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var t = transform;
        var local = Vector3.Transform(new Vector3(point, t.position.Z), t.worldToLocalMatrix);
        return ContainsLocal(new Vector2(local.X, local.Y) - offset);
    }

    private protected abstract bool ContainsLocal(Vector2 point);
}

/// <summary>A polygon of local points (closed, even-odd inside rule).</summary>
public sealed class PolygonCollider2D : Collider2D, ISerializedComponent
{
    private Vector2[] pointList = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public Vector2[] points
    {
        get => pointList;
        set => pointList = value ?? [];
    }

    private protected override bool ContainsLocal(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = pointList.Length - 1; i < pointList.Length; j = i++)
        {
            Vector2 a = pointList[i], b = pointList[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The points are stored as one run of x, y per point; fewer than three are not a polygon and are ignored.</summary>
    private static readonly FieldTable<PolygonCollider2D> Stored = new FieldTable<PolygonCollider2D>()
        .Vector2("offset", c => c.offset, (c, v) => c.offset = v)
        .Floats("points", c => c.pointList.SelectMany(p => new[] { p.X, p.Y }).ToArray(), (c, flat) =>
        {
            if (flat.Length < 6) return;
            var list = new Vector2[flat.Length / 2];
            for (int i = 0; i < list.Length; i++) list[i] = new Vector2(flat[2 * i], flat[2 * i + 1]);
            c.pointList = list;
        });

    public FieldTable storedFields => Stored;
}

/// <summary>Point queries over the flat colliders.</summary>
public static class Physics2D
{
    /// <summary>The first enabled flat collider on the layers that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.DefaultRaycastLayers)
    {
        foreach (var c in EngineSystems.physics.colliders2D)
            if ((layerMask & (1 << c.gameObject.layer)) != 0 && c.OverlapPoint(point)) return c;
        return null;
    }
}
