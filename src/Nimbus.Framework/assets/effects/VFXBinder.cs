using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Framework.Assets;

/// <summary>Makes an effect follow a target after all per-frame updates: chosen position axes, rotation, scale; or an entity's rotation.</summary>
public sealed class VFXBinder : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<VFXBinder> Stored = new FieldTable<VFXBinder>()
        .Object<Transform>("followTarget", b => b.followTarget, (b, v) => b.followTarget = v)
        .Bool("followPosX", b => b.followPosX, (b, v) => b.followPosX = v)
        .Bool("followPosY", b => b.followPosY, (b, v) => b.followPosY = v)
        .Bool("followPosZ", b => b.followPosZ, (b, v) => b.followPosZ = v)
        .Bool("followRotaion", b => b.followRotaion, (b, v) => b.followRotaion = v)
        .Bool("followScale", b => b.followScale, (b, v) => b.followScale = v);

    public FieldTable storedFields => Stored;

    public Transform? followTarget;
    public bool followPosX;
    public bool followPosY;
    public bool followPosZ;
    public bool followRotaion;
    public bool followScale;
    public Transform? followEntityTransform;
    public bool followEntityOnce;

    public void SetFollowTarget(Transform? target) => followTarget = target;

    public void SetFollowEntity(Transform? trans) => SetFollowEntity(trans, true);

    public void SetFollowEntity(Transform? trans, bool once)
    {
        followEntityTransform = trans;
        followEntityOnce = once;
    }

    public override void LateUpdate()
    {
        var target = followTarget;
        if (target is null || !IsAlive(target)) return;
        if (followPosX || followPosY || followPosZ)
        {
            var own = transform.position;
            var at = target.position;
            if (followPosX) own.X = at.X;
            if (followPosY) own.Y = at.Y;
            if (followPosZ) own.Z = at.Z;
            transform.position = own;
        }
        if (followRotaion) transform.rotation = target.rotation;
        else if (followEntityTransform is not null && IsAlive(followEntityTransform))
        {
            transform.rotation = followEntityTransform.rotation;
            if (followEntityOnce) followEntityTransform = null;
        }
        if (followScale) transform.localScale = target.lossyScale;
    }
}
