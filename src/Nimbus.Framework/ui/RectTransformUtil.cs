using System.Numerics;
using Nimbus.Engine;

namespace Nimbus.Framework.UI;

/// <summary>Three plain rectangle setters for the scripts.</summary>
public static class RectTransformUtil
{
    /// <summary>vertical 1 sets the height, any other value the width, always.</summary>
    public static void SetSizeWithCurrentAnchors(RectTransform? rect, int vertical, float size) =>
        rect?.SetSizeWithCurrentAnchors(vertical == 1 ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, size);

    public static void SetAnchoredPositon(RectTransform? rect, float x, float y)
    {
        if (rect != null)
            rect.anchoredPosition3D = new Vector3(x, y, 0);
    }

    public static void SetlocalScale(RectTransform? rect, float sx, float sy, float sz)
    {
        if (rect != null)
            rect.localScale = new Vector3(sx, sy, sz);
    }
}
