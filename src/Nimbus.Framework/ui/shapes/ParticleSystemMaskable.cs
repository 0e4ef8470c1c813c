using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// An invisible graphic that hands the clip rectangle of the rectangle mask above it to the particle
/// effects below it: their materials clip by "UI_CLIP_RECT" with "_ClipRect".
/// </summary>
public sealed class ParticleSystemMaskable : MaskableGraphic
{
    public const string ClipKeyword = "UI_CLIP_RECT";
    private static readonly int ClipRectId = Shader.PropertyToID("_ClipRect");

    public List<Material>? matList;

    public override void OnEnable()
    {
        color = new Color(0, 0, 0, 0);
        if (GetComponent<CanvasRenderer>() is null) gameObject.AddComponent<CanvasRenderer>();
        CollectMaterials();
        base.OnEnable();
    }

    private void CollectMaterials()
    {
        matList = new List<Material>();
        foreach (ParticleSystemRenderer r in GetComponentsInChildren<ParticleSystemRenderer>(true))
            foreach (Material m in r.sharedMaterials)
                matList.Add(m);
    }

    public override void SetClipRect(Rect clipRect, bool validRect)
    {
        if (matList is null) CollectMaterials();
        foreach (Material m in matList!)
        {
            if (validRect)
            {
                m.EnableKeyword(ClipKeyword);
                m.SetVector(ClipRectId, new Vector4(clipRect.x, clipRect.y, clipRect.x + clipRect.width, clipRect.y + clipRect.height));
            }
            else
            {
                m.DisableKeyword(ClipKeyword);
            }
        }
    }
}
