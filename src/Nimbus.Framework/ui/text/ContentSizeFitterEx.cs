using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>A content-size fitter that also sizes a linked rectangle to its own size plus an offset.</summary>
public sealed class ContentSizeFitterEx : ContentSizeFitter
{
    private static new readonly FieldTable<ContentSizeFitterEx> Stored = ContentSizeFitter.Stored.Extend<ContentSizeFitterEx>()
        .Object<RectTransform>("linkRectTran", f => f.linkRectTran, (f, v) => f.linkRectTran = v)
        .Vector2("offsetSize", f => f.offsetSize, (f, v) => f.offsetSize = v);

    public override FieldTable storedFields => Stored;

    public RectTransform? linkRectTran;
    public Vector2 offsetSize;
    private RectTransform? rt;

    public override void Awake()
    {
        base.Awake();
        rt = (RectTransform)transform;
    }

    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        ResizeLinked();
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        ResizeLinked();
    }

    private void ResizeLinked()
    {
        if (rt != null && linkRectTran != null)
            linkRectTran.sizeDelta = rt.rect.size + offsetSize;
    }
}
