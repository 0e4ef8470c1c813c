using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// Outlines a graphic that already carries a material on "Nimbus/UI/OutlineShader": the quads grow
/// by the width, and the colour and width go into that material's "_OutlineColor" and "_OutlineWidth".
/// </summary>
public sealed class OutlineBatter : BaseMeshEffect, ISerializedComponent
{
    public const string ShaderName = "Nimbus/UI/OutlineShader";

    private static readonly FieldTable<OutlineBatter> Stored = new FieldTable<OutlineBatter>()
        .Color("OutlineColor", o => o.OutlineColor, (o, v) => o.OutlineColor = v)
        .Int("OutlineWidth", o => o.OutlineWidth, (o, v) => o.OutlineWidth = v);

    public FieldTable storedFields => Stored;

    private static readonly List<UIVertex> m_VetexList = new();

    public Color OutlineColor = new(0, 0, 0, 1);
    public int OutlineWidth = 1;
    public Material? material;

    public override void Start()
    {
        base.Start();
        if (!CheckShader()) return;
        OutlineGeometry.SetShaderChannels(graphic);
        SetParams();
        graphic!.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh) => OutlineGeometry.Apply(vh, m_VetexList, OutlineWidth);

    public override void OnDestroy()
    {
        base.OnDestroy();
        material = null;
        if (GetComponent<Text>() is { } text) text.material = null!;
    }

    public bool CheckShader()
    {
        if (graphic is not { } g)
        {
            Debug.LogError("No Graphic Component !");
            return false;
        }
        // a graphic without a material of its own draws with the default one
        if (g.material is not { } m || ReferenceEquals(m, g.defaultMaterial))
        {
            Debug.LogError("No Material !");
            return false;
        }
        if (m.shader?.name != ShaderName)
        {
            Debug.LogError("Shader is Not " + ShaderName);
            return false;
        }
        return true;
    }

    private void SetParams()
    {
        if (graphic?.material is not { } m) return;
        m.SetColor("_OutlineColor", OutlineColor);
        m.SetFloat("_OutlineWidth", OutlineWidth);
    }
}
