using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>Extra horizontal space after every character: glyph g of the whole text moves right by g × spacing.</summary>
public sealed class TextSpacing : BaseMeshEffect, ISerializedComponent
{
    private static readonly FieldTable<TextSpacing> Stored = new FieldTable<TextSpacing>()
        .Float("_textSpacing", t => t._textSpacing, (t, v) => t._textSpacing = v);

    public FieldTable storedFields => Stored;

    private static readonly List<UIVertex> Stream = new();

    public float _textSpacing = 1f;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentIndexCount < 7) return;
        vh.GetUIVertexStream(Stream);
        for (int i = 6; i < Stream.Count; i++)
        {
            int g = i / 6, corner = i % 6;
            // stream corners 0-2 are quad vertices 0-2 and corner 4 is vertex 3; 3 and 5 repeat them
            if (corner is 3 or 5) continue;
            UIVertex v = Stream[i];
            v.position.X += _textSpacing * g;
            vh.SetUIVertex(v, corner < 3 ? i - 2 * g : 4 * g + 3);
        }
    }
}
