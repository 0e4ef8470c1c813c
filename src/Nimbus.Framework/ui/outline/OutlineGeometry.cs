using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// The outline step shared by the outline effects: every triangle of a stream is grown outward by
/// the outline width, its texture coordinates extrapolated along its own edges, and the texture
/// rectangle it had before growing written into uv1 (minimum) and uv2 (maximum) for the shader.
/// The vertex count stays the same.
/// </summary>
internal static class OutlineGeometry
{
    /// <summary>Copies the geometry into <paramref name="scratch"/>, grows it and writes it back.</summary>
    public static void Apply(VertexHelper vh, List<UIVertex> scratch, float width)
    {
        vh.GetUIVertexStream(scratch);
        _ProcessVertices(scratch, width);
        vh.Clear();
        vh.AddUIVertexTriangleStream(scratch);
    }

    /// <summary>Grows each full triangle of the stream; one or two trailing vertices are left as they are.</summary>
    public static void _ProcessVertices(List<UIVertex> vertices, float width)
    {
        Span<UIVertex> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        for (int i = 0; i <= span.Length - 3; i += 3)
        {
            ref UIVertex p = ref span[i];
            ref UIVertex q = ref span[i + 1];
            ref UIVertex r = ref span[i + 2];
            float xMin = _Min(p.position.X, q.position.X, r.position.X);
            float xMax = _Max(p.position.X, q.position.X, r.position.X);
            float yMin = _Min(p.position.Y, q.position.Y, r.position.Y);
            float yMax = _Max(p.position.Y, q.position.Y, r.position.Y);
            var center = new Vector2((xMin + xMax) * 0.5f, (yMin + yMax) * 0.5f);

            Vector2 pq = Flat(q.position) - Flat(p.position);
            Vector2 qr = Flat(r.position) - Flat(q.position);
            Vector2 uvPq = Flat(q.uv0) - Flat(p.uv0);
            Vector2 uvQr = Flat(r.uv0) - Flat(q.uv0);
            bool pqMoreHorizontal = MathF.Abs(Vector2.Dot(Vector2.Normalize(pq), Vector2.UnitX))
                                    > MathF.Abs(Vector2.Dot(Vector2.Normalize(qr), Vector2.UnitX));
            (Vector2 triX, Vector2 triY, Vector2 uvX, Vector2 uvY) = pqMoreHorizontal ? (pq, qr, uvPq, uvQr) : (qr, pq, uvQr, uvPq);

            Vector2 uvMin = _Min(Flat(p.uv0), Flat(q.uv0), Flat(r.uv0));
            Vector2 uvMax = _Max(Flat(p.uv0), Flat(q.uv0), Flat(r.uv0));
            p = _SetNewPosAndUV(p, width, center, triX, triY, uvX, uvY, uvMin, uvMax);
            q = _SetNewPosAndUV(q, width, center, triX, triY, uvX, uvY, uvMin, uvMax);
            r = _SetNewPosAndUV(r, width, center, triX, triY, uvX, uvY, uvMin, uvMax);
        }
    }

    /// <summary>One corner moved outward by the width, its uv0 extrapolated by the same distance along the two edges.</summary>
    public static UIVertex _SetNewPosAndUV(UIVertex pVertex, float pOutLineWidth, Vector2 pPosCenter, Vector2 pTriangleX, Vector2 pTriangleY,
        Vector2 pUVX, Vector2 pUVY, Vector2 pUVOriginMin, Vector2 pUVOriginMax)
    {
        float offX = pVertex.position.X > pPosCenter.X ? pOutLineWidth : -pOutLineWidth;
        float offY = pVertex.position.Y > pPosCenter.Y ? pOutLineWidth : -pOutLineWidth;
        pVertex.position.X += offX;
        pVertex.position.Y += offY;

        float sx = Vector2.Dot(pTriangleX, Vector2.UnitX) > 0 ? 1 : -1;
        float sy = Vector2.Dot(pTriangleY, Vector2.UnitY) > 0 ? 1 : -1;
        Vector2 uv = Flat(pVertex.uv0)
                     + pUVX / pTriangleX.Length() * offX * sx
                     + pUVY / pTriangleY.Length() * offY * sy;
        pVertex.uv0 = new Vector4(uv, pVertex.uv0.Z, pVertex.uv0.W);
        pVertex.uv1 = new Vector4(pUVOriginMin, 0, 0);
        pVertex.uv2 = new Vector4(pUVOriginMax, 0, 0);
        return pVertex;
    }

    public static float _Min(float pA, float pB, float pC) => MathF.Min(pA, MathF.Min(pB, pC));
    public static float _Max(float pA, float pB, float pC) => MathF.Max(pA, MathF.Max(pB, pC));
    public static Vector2 _Min(Vector2 pA, Vector2 pB, Vector2 pC) => Vector2.Min(pA, Vector2.Min(pB, pC));
    public static Vector2 _Max(Vector2 pA, Vector2 pB, Vector2 pC) => Vector2.Max(pA, Vector2.Max(pB, pC));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    private static Vector2 Flat(Vector4 v) => new(v.X, v.Y);

    /// <summary>Makes the canvas pass uv1 and uv2 to shaders (the channel set is read once, before either is added).</summary>
    public static void SetShaderChannels(Graphic? graphic)
    {
        Canvas? canvas = graphic?.canvas;
        if (canvas is null) return;
        AdditionalCanvasShaderChannels channels = canvas.additionalShaderChannels;
        if ((channels & AdditionalCanvasShaderChannels.TexCoord1) == 0)
            canvas.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        if ((channels & AdditionalCanvasShaderChannels.TexCoord2) == 0)
            canvas.additionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord2;
    }
}
