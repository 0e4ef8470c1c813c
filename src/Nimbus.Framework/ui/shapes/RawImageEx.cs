using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>Shows a render texture with a material of its own on "Nimbus/UI/RenderTexture"; takes no clicks and draws nothing without a texture.</summary>
public sealed class RawImageEx : RawImage
{
    public const string ShaderName = "Nimbus/UI/RenderTexture";

    private Material? _ownMaterial;

    /// <summary>The image's own material, made at creation; a material set on it still takes precedence.</summary>
    public override Material defaultMaterial => _ownMaterial ?? base.defaultMaterial;

    public override void Awake()
    {
        base.Awake();
        raycastTarget = false;
        _ownMaterial = new Material(Shader.Find(ShaderName) ?? Shader.Register(ShaderName)) { name = ShaderName };
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (texture is null) vh.Clear();
        else base.OnPopulateMesh(vh);
    }
}
