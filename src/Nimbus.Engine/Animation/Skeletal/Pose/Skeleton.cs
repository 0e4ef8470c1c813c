namespace Nimbus.Engine.Skeletal;

/// <summary>
/// One posable instance of a <see cref="SkeletonData"/>: bones, slots, the draw order and the
/// skin it wears. Animations set the local pose; <see cref="UpdateWorldTransform"/> works out the world pose.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new Bone[data.bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.bones[i];
            bones[i] = new Bone(bd, this, bd.parent is null ? null : bones[bd.parent.index]);
        }
        slots = new Slot[data.slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(data.slots[i], this, bones[data.slots[i].bone.index]);
        drawOrder = (Slot[])slots.Clone();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData data { get; }
    public Bone[] bones { get; }
    public Slot[] slots { get; }
    /// <summary>Slots from back to front; draw-order keys rearrange it.</summary>
    public Slot[] drawOrder { get; }
    public Skin? skin { get; private set; }
    public Color color = Color.white;
    /// <summary>Where the root sits, and the scale of the whole skeleton (negative to flip).</summary>
    public float x, y, scaleX = 1, scaleY = 1;

    public Bone rootBone => bones[0];

    public void UpdateWorldTransform()
    {
        foreach (var b in bones) b.UpdateWorldTransform();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        slots.CopyTo(drawOrder, 0);
        foreach (var s in slots) s.SetToSetupPose();
    }

    public Bone? FindBone(string boneName) => Array.Find(bones, b => b.data.name == boneName);
    public Slot? FindSlot(string slotName) => Array.Find(slots, s => s.data.name == slotName);

    /// <summary>Wears the named skin; null wears only the default skin. Unknown names are an error.</summary>
    public void SetSkin(string? skinName)
    {
        if (skinName is null) { SetSkin((Skin?)null); return; }
        SetSkin(data.FindSkin(skinName) ?? throw new ArgumentException($"skeleton '{data.name}' has no skin '{skinName}'", nameof(skinName)));
    }

    /// <summary>
    /// Wears a skin. Slots showing an attachment switch to the new skin's attachment of that name (or the
    /// default skin's); slots showing nothing stay empty.
    /// </summary>
    public void SetSkin(Skin? newSkin)
    {
        if (ReferenceEquals(skin, newSkin)) return;
        skin = newSkin;
        foreach (var s in slots)
            if (s.attachment is { } shown) s.attachment = GetAttachment(s.data.index, shown.name);
    }

    /// <summary>The attachment by slot and name in the current skin, else in the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        skin?.GetAttachment(slotIndex, attachmentName) ?? data.defaultSkin?.GetAttachment(slotIndex, attachmentName);

    /// <summary>Shows the named attachment in the named slot (null: nothing); unknown names are an error.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"skeleton '{data.name}' has no slot '{slotName}'", nameof(slotName));
        slot.attachment = attachmentName is null ? null
            : GetAttachment(slot.data.index, attachmentName) ?? throw new ArgumentException($"slot '{slotName}' has no attachment '{attachmentName}'", nameof(attachmentName));
    }
}
