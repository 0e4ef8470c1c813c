using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>Mirrors the triangle stream of one kind of image.</summary>
public interface IMirror
{
    bool CanDraw { get; }
    void Init(MirrorType mirrorType, Image image);
    void Draw(List<UIVertex> vertices);
}
