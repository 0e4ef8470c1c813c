using Nimbus.Engine;

namespace Nimbus.Framework.UI;

/// <summary>Makes a background image cover the canvas at start, keeping its aspect.</summary>
public sealed class AutoSizeImage : MonoBehaviour
{
    public override void Start() => Util.AutoResizeImage(transform as RectTransform);
}
