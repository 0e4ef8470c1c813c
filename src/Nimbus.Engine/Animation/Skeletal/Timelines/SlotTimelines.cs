namespace Nimbus.Engine.Skeletal;

/// <summary>Tint keys of a slot: red, green, blue, alpha.</summary>
public sealed class ColorTimeline(int frameCount, int slotIndex) : CurveTimeline(frameCount, 4)
{
    public int slotIndex { get; } = slotIndex;

    public void SetFrame(int frame, float time, Color color)
    {
        int i = frame * 5;
        frames[i] = time;
        frames[i + 1] = color.r; frames[i + 2] = color.g; frames[i + 3] = color.b; frames[i + 4] = color.a;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float weight, bool fromSetup)
    {
        int f = FrameAt(time);
        if (f < 0) return;
        var slot = skeleton.slots[slotIndex];
        var setup = slot.data.color;
        var c = slot.color;
        c.r = MixValue(c.r, setup.r, Value(f, time, 0), weight, fromSetup);
        c.g = MixValue(c.g, setup.g, Value(f, time, 1), weight, fromSetup);
        c.b = MixValue(c.b, setup.b, Value(f, time, 2), weight, fromSetup);
        c.a = MixValue(c.a, setup.a, Value(f, time, 3), weight, fromSetup);
        slot.color = c;
    }

    public override void ResetToSetup(Skeleton skeleton) => skeleton.slots[slotIndex].color = skeleton.slots[slotIndex].data.color;
}

/// <summary>
/// Keys that switch something that cannot be blended, so they take effect only when the animation's
/// weight is at least one half.
/// </summary>
public abstract class SwitchTimeline(int frameCount) : Timeline(frameCount, 0)
{
    public sealed override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float weight, bool fromSetup)
    {
        if (weight < 0.5f) return;
        int f = FrameAt(time);
        if (f >= 0) Switch(skeleton, f);
    }

    /// <summary>Makes the switch of key <paramref name="frame"/>.</summary>
    protected abstract void Switch(Skeleton skeleton, int frame);
}

/// <summary>Keys that switch the attachment a slot shows (null: nothing).</summary>
public sealed class AttachmentTimeline : SwitchTimeline
{
    public AttachmentTimeline(int frameCount, int slotIndex) : base(frameCount)
    {
        this.slotIndex = slotIndex;
        attachmentNames = new string?[frameCount];
    }

    public int slotIndex { get; }
    public string?[] attachmentNames { get; }

    public void SetFrame(int frame, float time, string? attachmentName)
    {
        frames[frame] = time;
        attachmentNames[frame] = attachmentName;
    }

    protected override void Switch(Skeleton skeleton, int frame)
    {
        string? n = attachmentNames[frame];
        skeleton.slots[slotIndex].attachment = n is null ? null : skeleton.GetAttachment(slotIndex, n);
    }

    public override void ResetToSetup(Skeleton skeleton)
    {
        var slot = skeleton.slots[slotIndex];
        string? n = slot.data.attachmentName;
        slot.attachment = n is null ? null : skeleton.GetAttachment(slotIndex, n);
    }
}

/// <summary>Offsets of a mesh's vertices over time (per vertex, or per bone entry for weighted meshes).</summary>
public sealed class DeformTimeline : CurveTimeline
{
    public DeformTimeline(int frameCount, int slotIndex, MeshAttachment attachment) : base(frameCount, 0)
    {
        this.slotIndex = slotIndex;
        this.attachment = attachment;
        offsets = new float[frameCount][];
    }

    public int slotIndex { get; }
    public MeshAttachment attachment { get; }
    public float[][] offsets { get; }

    public void SetFrame(int frame, float time, float[] vertexOffsets)
    {
        if (vertexOffsets.Length != attachment.deformLength)
            throw new ArgumentException($"mesh '{attachment.name}' takes {attachment.deformLength} offsets per key, not {vertexOffsets.Length}", nameof(vertexOffsets));
        frames[frame] = time;
        offsets[frame] = vertexOffsets;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float weight, bool fromSetup)
    {
        var slot = skeleton.slots[slotIndex];
        if (!ReferenceEquals(slot.attachment, attachment)) return;
        int f = FrameAt(time);
        if (f < 0) return;
        var deform = slot.UseDeform(attachment.deformLength);
        float[] a = offsets[f];
        float[]? b = null;
        float p = 0;
        if (f + 1 < frameCount)
        {
            float t0 = frames[f], t1 = frames[f + 1];
            p = Percent(f, t1 > t0 ? (time - t0) / (t1 - t0) : 1);
            b = offsets[f + 1];
        }
        for (int i = 0; i < deform.Length; i++)
        {
            float v = b is null ? a[i] : a[i] + (b[i] - a[i]) * p;
            deform[i] = MixValue(deform[i], 0, v, weight, fromSetup);
        }
    }

    public override void ResetToSetup(Skeleton skeleton)
    {
        var slot = skeleton.slots[slotIndex];
        if (ReferenceEquals(slot.attachment, attachment)) slot.ClearDeform();
    }
}

/// <summary>Keys that rearrange the draw order: per key the slot indices back to front, or null for the setup order.</summary>
public sealed class DrawOrderTimeline : SwitchTimeline
{
    public DrawOrderTimeline(int frameCount) : base(frameCount) => drawOrders = new int[frameCount][];

    public int[]?[] drawOrders { get; }

    public void SetFrame(int frame, float time, int[]? drawOrder)
    {
        frames[frame] = time;
        drawOrders[frame] = drawOrder;
    }

    protected override void Switch(Skeleton skeleton, int frame)
    {
        var order = drawOrders[frame];
        if (order is null) { ResetToSetup(skeleton); return; }
        for (int i = 0; i < order.Length; i++) skeleton.drawOrder[i] = skeleton.slots[order[i]];
    }

    public override void ResetToSetup(Skeleton skeleton) => skeleton.slots.CopyTo(skeleton.drawOrder, 0);
}

/// <summary>Events at points in time; applying fires those after the last time up to the time, in order.</summary>
public sealed class EventTimeline : Timeline
{
    public EventTimeline(int frameCount) : base(frameCount, 0) => events = new SkeletonEvent[frameCount];

    public SkeletonEvent[] events { get; }

    /// <summary>Keys must be set in time order.</summary>
    public void SetFrame(int frame, SkeletonEvent e)
    {
        frames[frame] = e.time;
        events[frame] = e;
    }

    /// <summary>Fires the events with <paramref name="lastTime"/> &lt; time ≤ <paramref name="time"/>; a negative last time includes those at 0.</summary>
    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? fired, float weight, bool fromSetup)
    {
        if (fired is null) return;
        for (int i = 0; i < events.Length; i++)
        {
            float t = frames[i];
            if (t > time) break;
            if (t > lastTime) fired.Add(events[i]);
        }
    }

    public override void ResetToSetup(Skeleton skeleton) { }
}
