using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.Tests.UI;

/// <summary>Captures, as a triangle stream, the geometry a graphic hands to its renderer (add it after the effects under test).</summary>
public sealed class MeshProbe : MonoBehaviour, IMeshModifier
{
    public readonly List<UIVertex> Triangles = [];

    public void ModifyMesh(VertexHelper vh)
    {
        Triangles.Clear();
        vh.GetUIVertexStream(Triangles);
    }

    /// <summary>Rebuilds the graphic on this object now and answers its triangle stream.</summary>
    public List<UIVertex> Rebuild()
    {
        GetComponent<Graphic>()!.SetVerticesDirty();
        GetComponent<Graphic>()!.Rebuild(CanvasUpdate.PreRender);
        return Triangles;
    }
}
