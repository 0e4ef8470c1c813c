namespace Nimbus.Engine.Skeletal;

/// <summary>A curve timeline keying one bone.</summary>
public abstract class BoneTimeline : CurveTimeline
{
    protected BoneTimeline(int frameCount, int valuesPerFrame, int boneIndex) : base(frameCount, valuesPerFrame) => this.boneIndex = boneIndex;

    public int boneIndex { get; }
}

/// <summary>Rotation keys in degrees, added to the setup rotation; mixes the short way round.</summary>
public sealed class RotateTimeline(int frameCount, int boneIndex) : BoneTimeline(frameCount, 1, boneIndex)
{
    public void SetFrame(int frame, float time, float degrees)
    {
        frames[frame * 2] = time;
        frames[frame * 2 + 1] = degrees;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float weight, bool fromSetup)
    {
        int f = FrameAt(time);
        if (f < 0) return;
        var bone = skeleton.bones[boneIndex];
        float setup = bone.data.rotation, target = setup + Value(f, time, 0);
        float delta = fromSetup ? target - setup : target - bone.rotation;
        delta -= MathF.Round(delta / 360f) * 360f;
        bone.rotation += delta * weight;
    }

    public override void ResetToSetup(Skeleton skeleton) => skeleton.bones[boneIndex].rotation = skeleton.bones[boneIndex].data.rotation;
}

/// <summary>Keys of two values of a bone: translation (added to setup), scale (multiplying setup) or shear (added to setup).</summary>
public sealed class BonePairTimeline : BoneTimeline
{
    public BonePairTimeline(BoneProperty property, int frameCount, int boneIndex) : base(frameCount, 2, boneIndex) => this.property = property;

    public BoneProperty property { get; }

    public void SetFrame(int frame, float time, float x, float y)
    {
        frames[frame * 3] = time;
        frames[frame * 3 + 1] = x;
        frames[frame * 3 + 2] = y;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float weight, bool fromSetup)
    {
        int f = FrameAt(time);
        if (f < 0) return;
        var bone = skeleton.bones[boneIndex];
        var d = bone.data;
        float vx = Value(f, time, 0), vy = Value(f, time, 1);
        switch (property)
        {
            case BoneProperty.Translate:
                bone.x = MixValue(bone.x, d.x, d.x + vx, weight, fromSetup);
                bone.y = MixValue(bone.y, d.y, d.y + vy, weight, fromSetup);
                break;
            case BoneProperty.Scale:
                bone.scaleX = MixValue(bone.scaleX, d.scaleX, d.scaleX * vx, weight, fromSetup);
                bone.scaleY = MixValue(bone.scaleY, d.scaleY, d.scaleY * vy, weight, fromSetup);
                break;
            default:
                bone.shearX = MixValue(bone.shearX, d.shearX, d.shearX + vx, weight, fromSetup);
                bone.shearY = MixValue(bone.shearY, d.shearY, d.shearY + vy, weight, fromSetup);
                break;
        }
    }

    public override void ResetToSetup(Skeleton skeleton)
    {
        var bone = skeleton.bones[boneIndex];
        var d = bone.data;
        switch (property)
        {
            case BoneProperty.Translate: bone.x = d.x; bone.y = d.y; break;
            case BoneProperty.Scale: bone.scaleX = d.scaleX; bone.scaleY = d.scaleY; break;
            default: bone.shearX = d.shearX; bone.shearY = d.shearY; break;
        }
    }
}

public enum BoneProperty : byte { Translate = 0, Scale = 1, Shear = 2 }
