using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>Shows any texture (a render target, a downloaded picture) over its rectangle, through a uv rectangle.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture mainTexture
    {
        get
        {
            if (_texture is not null && IsAlive(_texture)) return _texture;
            return material.mainTexture ?? Texture2D.whiteTexture;
        }
    }

    protected static new readonly FieldTable<RawImage> Stored = MaskableGraphic.Stored.Extend<RawImage>()
        .Object<Texture>("texture", i => i._texture, (i, v) => i.texture = v)
        .Rect("uvRect", i => i._uvRect, (i, v) => i.uvRect = v);

    public override FieldTable storedFields => Stored;

    public override void SetNativeSize()
    {
        var t = mainTexture;
        rectTransform.anchorMax = rectTransform.anchorMin;
        rectTransform.sizeDelta = new Vector2(t.width * _uvRect.width, t.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        var u = _uvRect;
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(u.xMin, u.yMin));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(u.xMin, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(u.xMax, u.yMax));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(u.xMax, u.yMin));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
