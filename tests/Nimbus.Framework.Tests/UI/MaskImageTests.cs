using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

[Collection("Engine")]
public sealed class MaskImageTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MaskImage mask;
    private readonly RectTransform target;
    private readonly MeshProbe probe;

    public MaskImageTests()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var panel = new GameObject("Guide", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(1000, 600);
        var highlight = new GameObject("MaskImage", typeof(RectTransform)).AddComponent<Image>();
        highlight.transform.SetParent(panel.transform, false);
        mask = panel.AddComponent<MaskImage>();
        probe = panel.AddComponent<MeshProbe>();

        target = (RectTransform)new GameObject("Button", typeof(RectTransform)).transform;
        target.SetParent(canvas.transform, false);
        target.anchoredPosition = new Vector2(100, 50);
        target.sizeDelta = new Vector2(200, 100);
        host.Step();   // the overlay canvas takes the screen's size and place
    }

    public void Dispose() => host.Dispose();

    private List<Vector3> Mesh()
    {
        mask.Rebuild(CanvasUpdate.PreRender);
        return probe.Triangles.Select(v => v.position).ToList();
    }

    [Fact]
    public void The_sheet_has_a_hole_around_the_target_grown_by_the_offsets()
    {
        Assert.Equal(6, Mesh().Count);   // no target yet: the whole rectangle
        UIHelper.SetGuideMaskTarget(mask.gameObject, target.gameObject, false);
        List<Vector3> frame = Mesh();
        Assert.Equal(24, frame.Count);
        Assert.Equal(new Vector3(0, 0, 0), mask._targetMin);
        Assert.Equal(new Vector3(200, 100, 0), mask._targetMax);
        Assert.Contains(new Vector3(-10, 110, 0), frame);      // hole corner 4
        Assert.Contains(new Vector3(210, -10, 0), frame);      // hole corner 6
        Assert.Contains(new Vector3(-500, 300, 0), frame);     // outer corner 0
        Assert.DoesNotContain(new Vector3(100, 50, 0), frame);

        RectTransform highlight = mask._maskImg!.rectTransform;
        Assert.Equal(new Vector3(100, 50, 0), highlight.anchoredPosition3D);
        Assert.Equal(new Vector2(220, 120), highlight.sizeDelta);
    }

    [Fact]
    public void Clicks_pass_only_at_the_target()
    {
        Assert.True(mask.IsRaycastLocationValid(new Vector2(640, 360), null));
        UIHelper.SetGuideMaskTarget(mask.gameObject, target.gameObject, false);
        Vector2 screenCentre = new(Screen.width / 2f, Screen.height / 2f);
        Assert.False(mask.IsRaycastLocationValid(screenCentre + new Vector2(100, 50), null));
        Assert.True(mask.IsRaycastLocationValid(screenCentre + new Vector2(205, 50), null));   // in the offset margin: blocked
        UIHelper.SetGuideMaskDefault(mask.gameObject);
        Assert.True(mask.IsRaycastLocationValid(screenCentre + new Vector2(100, 50), null));
        Assert.Equal(6, Mesh().Count);
    }

    [Fact]
    public void A_replaced_target_leaves_the_hole_where_it_was()
    {
        UIHelper.SetGuideMaskTarget(mask.gameObject, target.gameObject, true);
        target.anchoredPosition = new Vector2(-300, -200);
        Assert.NotNull(mask.clone);
        Assert.NotSame(target, mask._target);
        Vector2 screenCentre = new(Screen.width / 2f, Screen.height / 2f);
        Assert.False(mask.IsRaycastLocationValid(screenCentre + new Vector2(100, 50), null));
        GameObject first = mask.clone!;
        UIHelper.SetGuideMaskTarget(mask.gameObject, target.gameObject, true);
        host.Step();
        Assert.False(Nimbus.Engine.Object.IsAlive(first));
    }

    [Fact]
    public void Explicit_bounds_let_clicks_through_near_the_highlight_centre()
    {
        UIHelper.SetGuideMaskSize(mask.gameObject, new Vector4(-50, -20, 50, 20));
        Assert.True(mask.is3D);
        Assert.Equal(new Vector2(120, 60), mask._maskImg!.rectTransform.sizeDelta);
        Assert.Equal(60, mask.click3DRadius);
        Vector2 screenCentre = new(Screen.width / 2f, Screen.height / 2f);
        Assert.False(mask.IsRaycastLocationValid(screenCentre + new Vector2(30, 30), null));
        Assert.True(mask.IsRaycastLocationValid(screenCentre + new Vector2(70, 0), null));
        Assert.Equal(24, Mesh().Count);

        UIHelper.SetGuideMaskColor(mask.gameObject, new Color(0, 0, 0, 0.5f));
        Assert.Equal(new Color(0, 0, 0, 0.5f), mask.color);
    }
}
