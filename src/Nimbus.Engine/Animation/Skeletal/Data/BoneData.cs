namespace Nimbus.Engine.Skeletal;

/// <summary>How much of its parent's world transform a bone takes on.</summary>
public enum Inherit : byte
{
    /// <summary>Translation, rotation, scale, shear and reflection of the parent.</summary>
    Normal = 0,
    /// <summary>Only the parent's position; the bone keeps its own orientation and size.</summary>
    OnlyTranslation = 1,
    /// <summary>The parent's position and scale, not its rotation or reflection.</summary>
    NoRotationOrReflection = 2,
    /// <summary>The parent's position, rotation and reflection, not its scale.</summary>
    NoScale = 3,
    /// <summary>The parent's position and rotation, neither its scale nor its reflection.</summary>
    NoScaleOrReflection = 4,
}

/// <summary>The setup pose of one bone: its place in the hierarchy, length and local transform.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        this.index = index;
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.parent = parent;
    }

    public int index { get; }
    public string name { get; }
    /// <summary>Null for the root; parents always come before their children in the skeleton's list.</summary>
    public BoneData? parent { get; }
    public float length;
    public float x, y;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;
    public float scaleX = 1, scaleY = 1;
    /// <summary>Degrees added to the x and y axes' directions.</summary>
    public float shearX, shearY;
    public Inherit inherit = Inherit.Normal;

    public override string ToString() => name;
}
