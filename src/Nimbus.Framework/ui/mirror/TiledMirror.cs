using System.Numerics;
using System.Runtime.InteropServices;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>Tiled images: every second tile (counted from 1 at the left and bottom edges) shows the sprite mirrored.</summary>
public sealed class TiledMirror : IMirror
{
    private MirrorType _mirrorType;
    private Image? _image;

    public bool CanDraw => _image?.overrideSprite is not null;

    public void Init(MirrorType mirrorType, Image image)
    {
        _mirrorType = mirrorType;
        _image = image;
    }

    public void Draw(List<UIVertex> vertices)
    {
        Sprite sprite = _image!.overrideSprite!;
        Vector4 outer = sprite.outerUV;
        float ppu = _image.pixelsPerUnit;
        float tw = sprite.rect.width / ppu, th = sprite.rect.height / ppu;
        Rect rect = _image.GetPixelAdjustedRect();
        if (vertices.Count < 3) return;
        bool flipX = _mirrorType is MirrorType.HORIZONTAL or MirrorType.ALL;
        bool flipY = _mirrorType is MirrorType.VERTICAL or MirrorType.ALL;
        Span<UIVertex> span = CollectionsMarshal.AsSpan(vertices);
        for (int t = 0; t < span.Length / 3; t++)
        {
            Span<UIVertex> tri = span.Slice(t * 3, 3);
            float cx = (MathF.Min(tri[0].position.X, MathF.Min(tri[1].position.X, tri[2].position.X))
                        + MathF.Max(tri[0].position.X, MathF.Max(tri[1].position.X, tri[2].position.X))) / 2;
            float cy = (MathF.Min(tri[0].position.Y, MathF.Min(tri[1].position.Y, tri[2].position.Y))
                        + MathF.Max(tri[0].position.Y, MathF.Max(tri[1].position.Y, tri[2].position.Y))) / 2;
            bool mirrorColumn = flipX && MathF.Ceiling((cx - rect.xMin) / tw) % 2 == 0;
            bool mirrorRow = flipY && MathF.Ceiling((cy - rect.yMin) / th) % 2 == 0;
            foreach (ref UIVertex v in tri)
            {
                if (mirrorColumn) v.uv0 = new Vector4(outer.X + outer.Z - v.uv0.X, v.uv0.Y, 0, 0);
                if (mirrorRow) v.uv0 = new Vector4(v.uv0.X, outer.Y + outer.W - v.uv0.Y, 0, 0);
            }
        }
    }
}
