using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>A vertical two-colour gradient over every glyph of a text, replacing the vertex colours.</summary>
public sealed class GradientText : BaseMeshEffect, ISerializedComponent
{
    private static readonly FieldTable<GradientText> Stored = new FieldTable<GradientText>()
        .Color("topColor", g => g.topColor, (g, v) => g.topColor = v)
        .Color("bottomColor", g => g.bottomColor, (g, v) => g.bottomColor = v);

    public FieldTable storedFields => Stored;

    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);
    private List<UIVertex>? mVertexList;

    public void SetColor(Color top, Color bottom)
    {
        topColor = top;
        bottomColor = bottom;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        mVertexList ??= new List<UIVertex>();
        vh.GetUIVertexStream(mVertexList);
        Span<UIVertex> stream = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mVertexList);
        // a glyph quad as two triangles: TL, TR, BR, BR, BL, TL
        for (int i = 0; i + 5 < stream.Length; i += 6)
        {
            stream[i].color = topColor;
            stream[i + 1].color = topColor;
            stream[i + 2].color = bottomColor;
            stream[i + 3].color = bottomColor;
            stream[i + 4].color = bottomColor;
            stream[i + 5].color = topColor;
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(mVertexList);
    }
}
