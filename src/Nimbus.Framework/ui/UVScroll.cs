using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.UI;

/// <summary>Scrolls the main texture of the renderer's own material by a speed per second.</summary>
public sealed class UVScroll : MonoBehaviour
{
    /// <summary>Scale (xy) and offset (zw) of the main texture, the material property textures are placed by.</summary>
    private const string MainTexScaleOffset = "_MainTex_ST";

    public float SpeedX;
    public float SpeedY;
    public float Direction;
    public Material? material;
    public float deltX;
    public float deltY;

    public override void Start() => material = GetComponent<Renderer>()?.material;

    public override void Update()
    {
        if (material == null)
            return;
        deltX += SpeedX * Time.deltaTime * Direction;
        deltY += SpeedY * Time.deltaTime * Direction;
        Vector4 st = material.HasProperty(MainTexScaleOffset) ? material.GetVector(MainTexScaleOffset) : new Vector4(1, 1, 0, 0);
        material.SetVector(MainTexScaleOffset, st with { Z = deltX, W = deltY });
    }
}
