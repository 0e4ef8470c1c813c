using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>A click blocker over its whole rectangle that never builds geometry or a material.</summary>
public sealed class AlphaImage : MaskableGraphic
{
    public override void SetMaterialDirty() { }

    public override void SetVerticesDirty() { }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
