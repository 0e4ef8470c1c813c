using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.World;

/// <summary>Hue, saturation and value for the materials that read "_H", "_S" and "_V"; data only.</summary>
public sealed class SetHSV : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<SetHSV> Stored = new FieldTable<SetHSV>()
        .Float("h", c => c.h, (c, v) => c.h = v).Float("s", c => c.s, (c, v) => c.s = v).Float("v", c => c.v, (c, v) => c.v = v)
        .Float("H", c => c.H, (c, v) => c.H = v).Float("S", c => c.S, (c, v) => c.S = v).Float("V", c => c.V, (c, v) => c.V = v);

    public FieldTable storedFields => Stored;

    public float h;
    public float s = 1;
    public float v = 1;
    public float H;
    public float S = 1;
    public float V = 1;
    public readonly int hId = Shader.PropertyToID("_H");
    public readonly int sId = Shader.PropertyToID("_S");
    public readonly int vId = Shader.PropertyToID("_V");
}

/// <summary>A material that reads the camera's depth; data only.</summary>
public sealed class EnableDepthTexture : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<EnableDepthTexture> Stored = new FieldTable<EnableDepthTexture>()
        .Object<Material>("mat", c => c.mat, (c, v) => c.mat = v);

    public FieldTable storedFields => Stored;

    public Material? mat;
}
