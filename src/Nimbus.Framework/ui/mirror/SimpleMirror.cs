using System.Runtime.InteropServices;
using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>Simple and sliced images: the geometry is squeezed into the kept half (or quarter) and mirrored into the rest.</summary>
public sealed class SimpleMirror : IMirror
{
    private MirrorType _mirrorType;
    private Image? _image;

    public bool CanDraw => true;

    public void Init(MirrorType mirrorType, Image image)
    {
        _mirrorType = mirrorType;
        _image = image;
    }

    public void Draw(List<UIVertex> vertices)
    {
        Rect rect = _image!.GetPixelAdjustedRect();
        ChangeVertexPos(rect, vertices);
        MirrorUtil.RemoveInvalidVertex(vertices);
        MirrorUtil.MirrorVertex(rect, vertices, _mirrorType);
    }

    /// <summary>Maps the full width onto the left half and/or the full height onto the upper half.</summary>
    private void ChangeVertexPos(Rect rect, List<UIVertex> vertices)
    {
        bool squeezeX = _mirrorType is MirrorType.HORIZONTAL or MirrorType.ALL;
        bool squeezeY = _mirrorType is MirrorType.VERTICAL or MirrorType.ALL;
        foreach (ref UIVertex v in CollectionsMarshal.AsSpan(vertices))
        {
            if (squeezeX) v.position.X = (v.position.X + rect.x) * 0.5f;
            if (squeezeY) v.position.Y = (v.position.Y + rect.y + rect.height) * 0.5f;
        }
    }
}
