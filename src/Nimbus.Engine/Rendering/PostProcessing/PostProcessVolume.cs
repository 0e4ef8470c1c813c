using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Rendering;

/// <summary>
/// Applies a profile to the cameras whose post-processing layer takes the volume's object layer: everywhere
/// (<see cref="isGlobal"/>) or inside the colliders of its object, fading over <see cref="blendDistance"/> outside
/// them. Volumes blend in priority order (lowest first), each by its weight.
/// </summary>
public sealed class PostProcessVolume : MonoBehaviour, ISerializedComponent
{
    private float _weight = 1;

    private static readonly FieldTable<PostProcessVolume> Stored = new FieldTable<PostProcessVolume>()
        .Object<PostProcessProfile>("sharedProfile", v => v.sharedProfile, (v, p) => v.sharedProfile = p)
        .Bool("isGlobal", v => v.isGlobal, (v, b) => v.isGlobal = b)
        .Float("blendDistance", v => v.blendDistance, (v, d) => v.blendDistance = d)
        .Float("weight", v => v.weight, (v, w) => v.weight = w)
        .Float("priority", v => v.priority, (v, p) => v.priority = p);

    public FieldTable storedFields => Stored;

    /// <summary>The profile, shared by every volume that holds it.</summary>
    public PostProcessProfile? sharedProfile { get; set; }
    public PostProcessProfile? profile { get => sharedProfile; set => sharedProfile = value; }
    public bool isGlobal { get; set; }
    public float blendDistance { get; set; }
    public float weight { get => _weight; set => _weight = Mathf.Clamp01(value); }
    public float priority { get; set; }

    public override void OnEnable() => EngineSystems.volumes.Add(this);
    public override void OnDisable() => EngineSystems.volumes.Remove(this);

    /// <summary>How much the volume counts for a camera at <paramref name="position"/>: its weight, faded with distance for a local volume.</summary>
    internal float InterpFactor(Vector3 position)
    {
        if (isGlobal) return weight;
        float nearest = float.MaxValue;
        foreach (var c in GetComponents<Collider>())
        {
            if (!c.enabled) continue;
            var b = c.bounds;
            var closest = Vector3.Clamp(position, b.min, b.max);
            nearest = MathF.Min(nearest, Vector3.Distance(closest, position));
        }
        if (nearest == float.MaxValue) return 0;
        if (nearest <= 0) return weight;
        return nearest >= blendDistance ? 0 : weight * (1 - nearest / blendDistance);
    }
}

/// <summary>The enabled volumes of the running engine.</summary>
internal sealed class PostProcessVolumes
{
    private readonly List<PostProcessVolume> volumes = new();

    internal void Add(PostProcessVolume v) { if (!volumes.Contains(v)) volumes.Add(v); }
    internal void Remove(PostProcessVolume v) => volumes.Remove(v);

    /// <summary>The volumes on the layers of <paramref name="layerMask"/>, lowest priority first (stable).</summary>
    internal List<PostProcessVolume> OnLayers(int layerMask, List<PostProcessVolume> into)
    {
        into.Clear();
        foreach (var v in volumes)
            if (v.isActiveAndEnabled && ((layerMask >> v.gameObject.layer) & 1) != 0 && v.sharedProfile is not null) into.Add(v);
        // by priority, volumes of equal priority in the order they were enabled: an insertion sort, stable and
        // without garbage (a camera asks every frame, and there are few volumes)
        for (int i = 1; i < into.Count; i++)
        {
            var v = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].priority > v.priority; j--) into[j + 1] = into[j];
            into[j + 1] = v;
        }
        return into;
    }
}
