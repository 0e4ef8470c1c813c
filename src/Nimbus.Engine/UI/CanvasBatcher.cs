using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// Gathers the graphics of one canvas layer, in hierarchy order, into one <see cref="UIBatch"/>
/// in the root canvas's coordinates. The batch is rebuilt only when some graphic changed its
/// geometry, material, alpha, clipping or place; otherwise last frame's vertices are drawn again.
/// </summary>
internal sealed class CanvasBatcher
{
    private struct Entry
    {
        public CanvasRenderer renderer;
        public int version;
        public Matrix4x4 matrix;
        public float alpha;
    }

    private List<Entry> _entries = new();
    private List<Entry> _previous = new();
    public readonly UIBatch batch;

    public CanvasBatcher(Canvas layer) => batch = new UIBatch(layer);

    /// <summary>How many times the batch vertices were rebuilt; an idle canvas keeps it still.</summary>
    public int rebuildCount { get; private set; }

    /// <summary>Collects <paramref name="layer"/>'s tree and rebuilds the batch when it changed.</summary>
    public void Update(Canvas layer, Canvas root, Material defaultMaterial)
    {
        var rootInverse = root.transform.worldToLocalMatrix;
        (_previous, _entries) = (_entries, _previous);
        _entries.Clear();
        Collect(layer.transform, layer, 1f, rootInverse);

        bool changed = _entries.Count != _previous.Count;
        for (int i = 0; !changed && i < _entries.Count; i++)
        {
            var a = _entries[i];
            var b = _previous[i];
            changed = !ReferenceEquals(a.renderer, b.renderer) || a.version != b.version || a.alpha != b.alpha || a.matrix != b.matrix;
        }
        // a nested canvas passes the channels it asks for, besides those of its root
        if (changed) Rebuild(root.additionalShaderChannels | layer.additionalShaderChannels, defaultMaterial);
    }

    private void Collect(Transform t, Canvas layer, float alpha, Matrix4x4 rootInverse)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var nested = go.GetComponent<Canvas>();
        if (nested is not null && !ReferenceEquals(nested, layer) && nested.isActiveAndEnabled && nested.overrideSorting) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.isActiveAndEnabled)
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        var r = go.GetComponent<CanvasRenderer>();
        if (r is not null && r.vertices.Count > 0 && !r.cull)
        {
            _entries.Add(new Entry
            {
                renderer = r,
                version = r.version,
                matrix = t.localToWorldMatrix * rootInverse,
                alpha = alpha * r.GetAlpha(),
            });
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), layer, alpha, rootInverse);
    }

    private void Rebuild(AdditionalCanvasShaderChannels channels, Material defaultMaterial)
    {
        rebuildCount++;
        batch.Clear();
        bool keepUv1 = (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0;
        bool keepUv2 = (channels & AdditionalCanvasShaderChannels.TexCoord2) != 0;
        bool keepUv3 = (channels & AdditionalCanvasShaderChannels.TexCoord3) != 0;
        bool keepNormal = (channels & AdditionalCanvasShaderChannels.Normal) != 0;
        bool keepTangent = (channels & AdditionalCanvasShaderChannels.Tangent) != 0;
        foreach (var e in _entries)
        {
            var r = e.renderer;
            var src = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.vertices);
            int first = batch.vertexCount;
            var dst = batch.Reserve(src.Length);
            var tint = r.GetColor();
            tint.a *= e.alpha;
            bool tinted = tint != Color.white;
            for (int i = 0; i < src.Length; i++)
            {
                var v = src[i];
                v.position = Vector3.Transform(v.position, e.matrix);
                if (tinted) v.color = (Color)v.color * tint;
                if (!keepUv1) v.uv1 = default;
                if (!keepUv2) v.uv2 = default;
                if (!keepUv3) v.uv3 = default;
                if (!keepNormal) v.normal = new Vector3(0, 0, -1);
                if (!keepTangent) v.tangent = UIVertex.DefaultTangent;
                dst[i] = v;
            }
            batch.vertexCount += src.Length;

            var material = r.GetMaterial() ?? defaultMaterial;
            var texture = r.GetTexture();
            var clip = r.hasRectClipping ? new Vector4(r.clipRect.xMin, r.clipRect.yMin, r.clipRect.xMax, r.clipRect.yMax) : default;
            int n = batch.draws.Count;
            if (n > 0)
            {
                var last = batch.draws[n - 1];
                if (ReferenceEquals(last.material, material) && ReferenceEquals(last.texture, texture)
                    && last.clipped == r.hasRectClipping && last.clipRect == clip && last.firstVertex + last.vertexCount == first)
                {
                    last.vertexCount += src.Length;
                    batch.draws[n - 1] = last;
                    continue;
                }
            }
            batch.draws.Add(new UIDrawCall
            {
                firstVertex = first,
                vertexCount = src.Length,
                material = material,
                texture = texture,
                clipped = r.hasRectClipping,
                clipRect = clip,
            });
        }
        batch.version++;
    }
}
