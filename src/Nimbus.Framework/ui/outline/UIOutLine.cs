using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework.UI;

/// <summary>
/// Outlines a text by a prepared material per colour: the glyph quads grow by the outline width and
/// the "Nimbus/UI/UIOutLine" shader draws glyph and ring inside them. Colour and thickness of the
/// ring live in the material assets, shared by every outline of one colour.
/// </summary>
public sealed class UIOutLine : BaseMeshEffect, ISerializedComponent
{
    public enum OutLineColorAndType { Black_70 = 0, Red_40 = 1, Default = 2 }

    public const string ShaderName = "Nimbus/UI/UIOutLine";
    public const string MaterialPath = "Assets/Art/Materials/UI/UIOutLine";

    private static readonly FieldTable<UIOutLine> Stored = new FieldTable<UIOutLine>()
        .Enum("colorAndType", o => o.colorAndType, (o, v) => o.colorAndType = v)
        .Float("OutlineWidth", o => o.OutlineWidth, (o, v) => o.OutlineWidth = v);

    public FieldTable storedFields => Stored;

    // one rebuild at a time on the main thread, so every outline shares it
    private static readonly List<UIVertex> m_VetexList = new();

    public OutLineColorAndType colorAndType = OutLineColorAndType.Default;
    public OutLineColorAndType curColorAndType = OutLineColorAndType.Default;
    public float OutlineWidth = 1.5f;
    private Material? material;

    public Material? Material => material;

    public override void Start()
    {
        if (CheckShader())
        {
            Prepare();
            return;
        }
        curColorAndType = colorAndType;
        ResourceManager.instance?.LoadAsset(MaterialPath + GetMatName(), typeof(Material), asset =>
        {
            if (!IsAlive(this)) return;
            material = asset as Material;
            if (GetComponent<Text>() is { } text) text.material = material!;
            Prepare();
        });
    }

    private void Prepare()
    {
        base.Start();
        OutlineGeometry.SetShaderChannels(graphic);
        Refresh();
    }

    public override void ModifyMesh(VertexHelper vh) => OutlineGeometry.Apply(vh, m_VetexList, OutlineWidth);

    /// <summary>Disabling leaves the grown geometry until the next rebuild.</summary>
    public override void OnDisable() { }

    public override void OnDestroy()
    {
        if (graphic is { } g) g.material = null!;
        base.OnDestroy();
    }

    public bool CheckShader() => graphic is { } g && g.material is { } m && m.shader?.name == ShaderName;

    /// <summary>The material file ending of the colour: nothing for the black ones, else the number.</summary>
    public string GetMatName()
    {
        int value = (int)curColorAndType;
        return (value is 0 or 2 ? "" : value.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ".mat";
    }

    public bool IsNeedTrunToShadow() => curColorAndType != OutLineColorAndType.Red_40;

    private void Refresh() => graphic?.SetVerticesDirty();
}
