using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// Shows a symmetric picture from half (or a quarter) of it: simple and sliced images are squeezed
/// into the kept part and mirrored into the rest; tiled images mirror every second tile.
/// </summary>
public sealed class MirrorImage : BaseMeshEffect, ISerializedComponent
{
    private static readonly FieldTable<MirrorImage> Stored = new FieldTable<MirrorImage>()
        .Enum("_mirrorType", m => m._mirrorType, (m, v) => m._mirrorType = v);

    public FieldTable storedFields => Stored;

    public MirrorType _mirrorType = MirrorType.HORIZONTAL;
    private readonly List<UIVertex> _vertices = new();
    private Dictionary<Image.Type, IMirror>? _mirrors;

    private Dictionary<Image.Type, IMirror> Mirrors => _mirrors ??= new()
    {
        [Image.Type.Simple] = new SimpleMirror(),
        [Image.Type.Sliced] = new SimpleMirror(),
        [Image.Type.Tiled] = new TiledMirror(),
    };

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || graphic is not Image) return;
        IMirror mirror = GetMirrorObject();
        vh.GetUIVertexStream(_vertices);
        mirror.Draw(_vertices);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_vertices);
    }

    private IMirror GetMirrorObject()
    {
        var image = (Image)graphic!;
        if (Mirrors.TryGetValue(image.type, out IMirror? mirror))
        {
            mirror.Init(_mirrorType, image);
            if (mirror.CanDraw) return mirror;
        }
        mirror = Mirrors[Image.Type.Simple];
        mirror.Init(_mirrorType, image);
        return mirror;
    }

    /// <summary>Sizes the rectangle to the sprite doubled along each mirrored axis.</summary>
    public void SetNativeSize()
    {
        if (graphic is not Image { overrideSprite: { } sprite } image) return;
        float w = sprite.rect.width / image.pixelsPerUnit, h = sprite.rect.height / image.pixelsPerUnit;
        RectTransform rt = image.rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = _mirrorType switch
        {
            MirrorType.HORIZONTAL => new Vector2(2 * w, h),
            MirrorType.VERTICAL => new Vector2(w, 2 * h),
            MirrorType.ALL => new Vector2(2 * w, 2 * h),
            _ => throw new ArgumentOutOfRangeException(nameof(_mirrorType)),
        };
        image.SetVerticesDirty();
    }

    public void SetVerticesDirty() => graphic?.SetVerticesDirty();
}
