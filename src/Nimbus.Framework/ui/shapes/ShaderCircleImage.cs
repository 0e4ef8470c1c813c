using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>An ordinary image that hands its sprite's texture rectangle to the "Nimbus/UI/UICircle" shader as "_UVBound".</summary>
public sealed class ShaderCircleImage : Image
{
    public const string ShaderName = "Nimbus/UI/UICircle";

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (material.shader?.name == ShaderName)
            material.SetVector("_UVBound", overrideSprite?.outerUV ?? Vector4.Zero);
    }
}
