namespace Nimbus.Engine.Skeletal;

/// <summary>A slot of a skeleton: its tint, the attachment it shows now and that attachment's deform offsets.</summary>
public sealed class Slot
{
    private Attachment? _attachment;
    private float[] _deform = [];

    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        this.data = data;
        this.skeleton = skeleton;
        this.bone = bone;
    }

    public SlotData data { get; }
    public Skeleton skeleton { get; }
    public Bone bone { get; }
    public string name => data.name;
    public Color color;

    /// <summary>Changing the attachment drops the deform offsets of the previous one.</summary>
    public Attachment? attachment
    {
        get => _attachment;
        set
        {
            if (ReferenceEquals(_attachment, value)) return;
            _attachment = value;
            deformCount = 0;
        }
    }

    /// <summary>Deform offsets of the current mesh; only the first <see cref="deformCount"/> are in use (zero: none).</summary>
    public float[] deform => _deform;
    public int deformCount { get; private set; }

    /// <summary>Room for <paramref name="length"/> deform offsets, all zero when they were not in use.</summary>
    public Span<float> UseDeform(int length)
    {
        if (_deform.Length < length) _deform = new float[length];
        if (deformCount != length)
        {
            Array.Clear(_deform, 0, length);
            deformCount = length;
        }
        return _deform.AsSpan(0, length);
    }

    public void ClearDeform() => deformCount = 0;

    public void SetToSetupPose()
    {
        color = data.color;
        attachment = data.attachmentName is null ? null : skeleton.GetAttachment(data.index, data.attachmentName);
        deformCount = 0;
    }

    public override string ToString() => data.name;
}
