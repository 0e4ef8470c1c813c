namespace Nimbus.Engine.Skeletal;

/// <summary>
/// A bone of a skeleton: its local transform (set by animations) and its world transform, the
/// 2x2 matrix [a b; c d] and the position (worldX, worldY) in the skeleton's space.
/// </summary>
public sealed class Bone
{
    private const float DegRad = MathF.PI / 180f;

    internal Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        this.data = data;
        this.skeleton = skeleton;
        this.parent = parent;
        SetToSetupPose();
    }

    public BoneData data { get; }
    public Skeleton skeleton { get; }
    public Bone? parent { get; }
    public string name => data.name;

    public float x, y, rotation, scaleX, scaleY, shearX, shearY;
    public Inherit inherit;
    public float a, b, c, d, worldX, worldY;

    /// <summary>The world rotation of the bone's x axis, in degrees.</summary>
    public float worldRotationX => MathF.Atan2(c, a) / DegRad;
    public float worldScaleX => MathF.Sqrt(a * a + c * c);
    public float worldScaleY => MathF.Sqrt(b * b + d * d);

    public void SetToSetupPose()
    {
        x = data.x; y = data.y; rotation = data.rotation;
        scaleX = data.scaleX; scaleY = data.scaleY;
        shearX = data.shearX; shearY = data.shearY;
        inherit = data.inherit;
    }

    /// <summary>Works out the world transform from the local one and the parent's world transform.</summary>
    public void UpdateWorldTransform()
    {
        float rx = (rotation + shearX) * DegRad, ry = (rotation + 90 + shearY) * DegRad;
        float la = MathF.Cos(rx) * scaleX, lb = MathF.Cos(ry) * scaleY;
        float lc = MathF.Sin(rx) * scaleX, ld = MathF.Sin(ry) * scaleY;
        float sx = skeleton.scaleX, sy = skeleton.scaleY;
        if (parent is null)
        {
            a = la * sx; b = lb * sx; c = lc * sy; d = ld * sy;
            worldX = x * sx + skeleton.x;
            worldY = y * sy + skeleton.y;
            return;
        }
        float pa = parent.a, pb = parent.b, pc = parent.c, pd = parent.d;
        worldX = pa * x + pb * y + parent.worldX;
        worldY = pc * x + pd * y + parent.worldY;
        switch (inherit)
        {
            case Inherit.Normal:
                break;
            case Inherit.OnlyTranslation:
                // the skeleton's own flip still applies
                pa = sx; pb = 0; pc = 0; pd = sy;
                break;
            case Inherit.NoRotationOrReflection:
            {
                // keep the lengths of the parent's axes, drop their directions
                float px = MathF.Sqrt(pa * pa + pc * pc), py = MathF.Sqrt(pb * pb + pd * pd);
                pa = px * MathF.Sign(sx); pb = 0; pc = 0; pd = py * MathF.Sign(sy);
                break;
            }
            default:
            {
                // keep the directions of the parent's axes at unit length
                float px = MathF.Sqrt(pa * pa + pc * pc);
                float ux = px > 1e-5f ? pa / px : 1, uy = px > 1e-5f ? pc / px : 0;
                bool reflected = pa * pd - pb * pc < 0;
                float flip = inherit == Inherit.NoScale && reflected ? -1 : 1;
                pa = ux; pc = uy; pb = -uy * flip; pd = ux * flip;
                break;
            }
        }
        a = pa * la + pb * lc; b = pa * lb + pb * ld;
        c = pc * la + pd * lc; d = pc * lb + pd * ld;
    }

    /// <summary>A point in the bone's space, in the skeleton's space.</summary>
    public (float x, float y) LocalToWorld(float localX, float localY) =>
        (localX * a + localY * b + worldX, localX * c + localY * d + worldY);

    /// <summary>A point in the skeleton's space, in the bone's space.</summary>
    public (float x, float y) WorldToLocal(float wx, float wy)
    {
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) return (0, 0);
        float dx = wx - worldX, dy = wy - worldY;
        return ((dx * d - dy * b) / det, (dy * a - dx * c) / det);
    }

    public override string ToString() => data.name;
}
