namespace Nimbus.Engine.Skeletal;

/// <summary>
/// Everything a skeleton is made from, shared by every skeleton made from it: bones (parents
/// first), slots (in setup draw order), skins, events, animations and the atlas the attachments draw from.
/// </summary>
public sealed class SkeletonData
{
    public SkeletonData(string name, SkeletonAtlas atlas)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
    }

    public string name { get; }
    public SkeletonAtlas atlas { get; }
    public List<BoneData> bones { get; } = new();
    public List<SlotData> slots { get; } = new();
    public List<Skin> skins { get; } = new();
    public List<EventData> events { get; } = new();
    public List<SkeletalAnimation> animations { get; } = new();
    /// <summary>The skin every skeleton falls back to for attachments its own skin lacks.</summary>
    public Skin? defaultSkin;
    /// <summary>Mix durations an animation state starts with: a default and pairs.</summary>
    public float defaultMix;
    public List<AnimationMix> mixes { get; } = new();

    public BoneData AddBone(string boneName, BoneData? parent)
    {
        if (parent is not null && (parent.index >= bones.Count || !ReferenceEquals(bones[parent.index], parent)))
            throw new ArgumentException($"bone '{boneName}': its parent '{parent.name}' is not a bone of this skeleton", nameof(parent));
        if (FindBone(boneName) is not null) throw new ArgumentException($"a second bone named '{boneName}'", nameof(boneName));
        var b = new BoneData(bones.Count, boneName, parent);
        bones.Add(b);
        return b;
    }

    public SlotData AddSlot(string slotName, BoneData bone)
    {
        if (FindSlot(slotName) is not null) throw new ArgumentException($"a second slot named '{slotName}'", nameof(slotName));
        var s = new SlotData(slots.Count, slotName, bone);
        slots.Add(s);
        return s;
    }

    public BoneData? FindBone(string boneName) => bones.Find(b => b.name == boneName);
    public SlotData? FindSlot(string slotName) => slots.Find(s => s.name == slotName);
    public Skin? FindSkin(string skinName) => skins.Find(s => s.name == skinName);
    public EventData? FindEvent(string eventName) => events.Find(e => e.name == eventName);
    public SkeletalAnimation? FindAnimation(string animationName) => animations.Find(a => a.name == animationName);

    public override string ToString() => name;
}

/// <summary>How long to mix from one animation to another.</summary>
public readonly record struct AnimationMix(string from, string to, float duration);
