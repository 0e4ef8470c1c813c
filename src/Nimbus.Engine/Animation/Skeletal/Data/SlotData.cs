namespace Nimbus.Engine.Skeletal;

/// <summary>
/// The setup pose of one slot: the bone it hangs on, its tint and the attachment it shows.
/// The order of slots in the skeleton is the setup draw order, back to front.
/// </summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        this.index = index;
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.bone = bone ?? throw new ArgumentNullException(nameof(bone));
    }

    public int index { get; }
    public string name { get; }
    public BoneData bone { get; }
    public Color color = Color.white;
    /// <summary>The attachment shown in the setup pose, looked up in the skin by this name; null shows nothing.</summary>
    public string? attachmentName;
    /// <summary>How the slot's attachment is drawn over what lies behind it.</summary>
    public Rendering.BlendMode blendMode;

    public override string ToString() => name;
}
