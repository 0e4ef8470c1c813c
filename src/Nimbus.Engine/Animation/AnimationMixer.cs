using System.Numerics;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine;

/// <summary>
/// The animated members below one root object and their blend for the current frame. Each frame: <see cref="Begin"/>,
/// then every playing state adds its weighted samples (layer by layer), then <see cref="Apply"/> writes each member
/// once: the weighted sum, topped up with the member's own value where the weights fall short of 1.
/// </summary>
internal sealed class AnimationMixer
{
    private readonly GameObject root;
    private readonly Dictionary<(string path, string type, string member), MemberChannel?> channels = new();
    private readonly List<MemberChannel> active = new();
    private readonly Dictionary<AnimationClip, BoundClip> bound = new();

    internal AnimationMixer(GameObject root) => this.root = root;

    /// <summary>The clip's curves tied to this root's members (made once per clip and kept).</summary>
    internal BoundClip Bind(AnimationClip clip)
    {
        if (bound.TryGetValue(clip, out var known) && known.version == clip.version) return known;
        var parts = new List<BoundCurve>(clip.curves.Count);
        foreach (var curve in clip.curves)
        {
            int dot = curve.property.LastIndexOf('.');
            // "material._Amount" is a whole float; "material._Color.r" one part of a colour
            if (dot == MemberChannel.MaterialPrefix.Length - 1 && curve.property.StartsWith(MemberChannel.MaterialPrefix, StringComparison.Ordinal)) dot = -1;
            string member = dot < 0 ? curve.property : curve.property[..dot];
            int part = dot < 0 ? 0 : PartIndex(curve.property[(dot + 1)..]);
            var key = (curve.path, curve.type, member);
            if (!channels.TryGetValue(key, out var channel))
            {
                channels[key] = channel = MemberChannel.Create(root, curve.path, curve.type, member);
                if (channel is not null) active.Add(channel);
            }
            if (channel is not null && part >= 0) parts.Add(new BoundCurve(channel, part, curve.curve));
        }
        return bound[clip] = new BoundClip(parts.ToArray(), clip.version);
    }

    internal void Begin()
    {
        for (int i = 0; i < active.Count; i++) active[i].Begin();
    }

    internal void Apply()
    {
        for (int i = 0; i < active.Count; i++) active[i].Apply();
    }

    private static int PartIndex(string part) => part switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => -1,
    };
}

internal readonly record struct BoundCurve(MemberChannel channel, int part, AnimationCurve curve);

/// <summary>A clip's curves tied to the members of one root.</summary>
internal sealed class BoundClip
{
    private readonly BoundCurve[] curves;
    internal readonly int version;

    internal BoundClip(BoundCurve[] curves, int version)
    {
        this.curves = curves;
        this.version = version;
    }

    /// <summary>Adds the clip's values at clip time <paramref name="time"/> with a weight, inside layer <paramref name="layer"/>.</summary>
    internal void Accumulate(float time, float weight, int layer, float layerWeight)
    {
        if (weight <= 0f || layerWeight <= 0f) return;
        foreach (var c in curves) c.channel.Add(c.part, c.curve.Evaluate(time), weight, layer, layerWeight);
    }
}

/// <summary>
/// One animated member (a float, a vector, a colour, the active state) of one component, read and written as up to
/// four numbers through accessors compiled once per member.
/// </summary>
internal sealed class MemberChannel
{
    private readonly object target;
    private readonly MemberAccess access;
    private Vector4 sum;
    private Vector4 weight;
    private int touchedLayer;
    private bool any;

    // a renderer's "material.<name>" member is a value of its property block
    internal const string MaterialPrefix = "material.";

    private MemberChannel(object target, MemberAccess access)
    {
        this.target = target;
        this.access = access;
    }

    /// <summary>The channel of a member, or null when the object, component or member is missing.</summary>
    internal static MemberChannel? Create(GameObject root, string path, string typeName, string member)
    {
        var go = path.Length == 0 ? root : root.transform.Find(path)?.gameObject;
        if (go is null) return null;
        if (typeName == "GameObject")
            return member is "active" or "m_IsActive" ? new MemberChannel(go, MemberAccess.Active) : null;
        var type = typeName == "Transform" ? typeof(Transform) : ComponentTypes.Find(typeName);
        var component = type is null ? null : go.GetComponent(type);
        if (component is null) return null;
        if (component is Rendering.Renderer && member.StartsWith(MaterialPrefix, StringComparison.Ordinal))
            return new MemberChannel(component, MemberAccess.MaterialProperty(member[MaterialPrefix.Length..]));
        var access = MemberAccess.For(component.GetType(), member);
        return access is null ? null : new MemberChannel(component, access);
    }

    internal void Begin()
    {
        sum = Vector4.Zero;
        weight = Vector4.Zero;
        touchedLayer = -1;
        any = false;
    }

    internal void Add(int part, float value, float stateWeight, int layer, float layerWeight)
    {
        if (layer != touchedLayer)
        {
            // A later layer overrides what the layers below it gave, by its weight.
            sum *= 1f - layerWeight;
            weight *= 1f - layerWeight;
            touchedLayer = layer;
        }
        float w = stateWeight * layerWeight;
        SetPart(ref sum, part, GetPart(sum, part) + value * w);
        SetPart(ref weight, part, GetPart(weight, part) + w);
        any = true;
    }

    internal void Apply()
    {
        if (!any || !Object.IsAlive(target as Object)) return;
        var current = access.read(target);
        var w = Vector4.Min(weight, Vector4.One);
        var filled = sum + (Vector4.One - w) * current;
        // Parts no curve touched keep their value exactly.
        access.write(target, new Vector4(
            weight.X > 0f ? filled.X : current.X,
            weight.Y > 0f ? filled.Y : current.Y,
            weight.Z > 0f ? filled.Z : current.Z,
            weight.W > 0f ? filled.W : current.W));
    }

    private static float GetPart(Vector4 v, int part) => part switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };

    private static void SetPart(ref Vector4 v, int part, float value)
    {
        switch (part)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            case 2: v.Z = value; break;
            default: v.W = value; break;
        }
    }
}
