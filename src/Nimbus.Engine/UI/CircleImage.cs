using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// An image drawn as a filled circle: a fan of <see cref="triCount"/> triangles around the pivot,
/// its radius half the drawing width, sampling the ellipse inscribed in the sprite's texture rectangle.
/// The vertices are always white: the image colour does not tint the circle.
/// </summary>
public class CircleImage : Image
{
    protected static new readonly FieldTable<CircleImage> Stored = Image.Stored.Extend<CircleImage>()
        .Int("triCount", c => c.triCount, (c, v) => c.triCount = v);

    public override FieldTable storedFields => Stored;

    public int triCount = 30;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = DrawingRect();
        Sprite? s = overrideSprite;
        Vector4 uv = s?.outerUV ?? Vector4.Zero;
        var uvCentre = new Vector2((uv.X + uv.Z) / 2, (uv.Y + uv.W) / 2);
        float hu = (uv.Z - uv.X) / 2, hv = (uv.W - uv.Y) / 2;
        Color32 white = UIVertex.DefaultColor;

        vh.Clear();
        vh.AddVert(Vector3.Zero, white, uvCentre);
        float radius = r.width / 2;
        for (int i = 0; i < triCount; i++)
        {
            float a = 2 * MathF.PI - i * 2 * MathF.PI / triCount;
            (float sin, float cos) = MathF.SinCos(a);
            vh.AddVert(new Vector3(radius * cos, radius * sin, 0), white, new Vector2(uvCentre.X + hu * cos, uvCentre.Y + hv * sin));
        }
        for (int i = 1; i < triCount; i++) vh.AddTriangle(0, i, i + 1);
        vh.AddTriangle(0, triCount, 1);
    }

    /// <summary>The rectangle fitted to the sprite's aspect (the spare length placed by the pivot), less the sprite's padding.</summary>
    private Rect DrawingRect()
    {
        Rect r = GetPixelAdjustedRect();
        if (overrideSprite is not { } s) return r;
        Vector2 size = new(s.rect.width, s.rect.height);
        if (size.X <= 0 || size.Y <= 0) return r;
        Vector2 pivot = rectTransform.pivot;
        float aspect = size.X / size.Y;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = r.width / aspect;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        Vector4 pad = s.padding;
        var p = new Vector4(MathF.Round(pad.X) / size.X, MathF.Round(pad.Y) / size.Y, MathF.Round(pad.Z) / size.X, MathF.Round(pad.W) / size.Y);
        return Rect.MinMaxRect(r.x + r.width * p.X, r.y + r.height * p.Y, r.xMax - r.width * p.Z, r.yMax - r.height * p.W);
    }
}
