/*
 * Checks how RectMask2D hands its clip rectangle to the graphics and other clippables below it.
 * Tests build a small hierarchy on the canvas, call Frame so that clipping is worked out, and read
 * the result from the canvas renderer or from ClipListener. Rectangles are in canvas coordinates
 * with the origin in the middle, given as left, bottom, width and height. After moving or
 * reparenting an object, another Frame has to run before the clipping state is read.
 */
using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

/// <summary>An effect below a mask that only listens for the clip rectangle.</summary>
public sealed class ClipListener : MonoBehaviour, IClippable
{
    /// <summary>
    /// Keeps the reports in order of arrival, so the last entry is the clip state currently in
    /// force.
    /// </summary>
    public readonly List<(Rect rect, bool valid)> Reports = new();
    public RectTransform rectTransform => (RectTransform)transform;
    public void RecalculateClipping() { }
    public void Cull(Rect clipRect, bool validRect) { }
    public void SetClipRect(Rect clipRect, bool validRect) => Reports.Add((clipRect, validRect));
}

[Collection("Engine")]
public sealed class MaskTests : UITest
{
    [Fact]
    public void Graphics_below_a_mask_get_its_rectangle_in_canvas_coordinates()
    {
        var mask = Make<RectMask2D>("mask", new Vector2(100, 50));
        mask.rectTransform.anchoredPosition = new Vector2(10, 20);
        var img = Make<Image>("img", new Vector2(300, 300), mask.transform);
        Frame();
        Assert.True(img.canvasRenderer.hasRectClipping);
        // The mask is centred on (10, 20), so its corner is (10 - 50, 20 - 25). The image's own
        // size of 300 plays no part.
        Assert.Equal(new Rect(-40, -5, 100, 50), img.canvasRenderer.clipRect);
    }

    [Fact]
    public void Nested_masks_intersect_and_other_clippables_are_told_too()
    {
        var outer = Make<RectMask2D>("outer", new Vector2(100, 100));
        var inner = Make<RectMask2D>("inner", new Vector2(100, 100), outer.transform);
        inner.rectTransform.anchoredPosition = new Vector2(50, 0);
        var listener = Make<ClipListener>("fx", new Vector2(10, 10), inner.transform);
        // Switching the inner mask off and on makes the listener change masks twice; it must end
        // up under the inner one again.
        inner.enabled = false;
        inner.enabled = true;
        Frame();
        // The outer mask spans -50 to 50 across and the inner one 0 to 100, so 0 to 50 remains at
        // full height.
        Assert.Equal((new Rect(0, -50, 50, 100), true), listener.Reports[^1]);
    }

    [Fact]
    public void Graphics_wholly_outside_are_culled_and_come_back_when_they_move_in()
    {
        var mask = Make<RectMask2D>("mask", new Vector2(100, 100));
        var img = Make<Image>("img", new Vector2(20, 20), mask.transform);
        img.rectTransform.anchoredPosition = new Vector2(300, 0);
        Frame();
        Assert.True(img.canvasRenderer.cull);
        img.rectTransform.anchoredPosition = new Vector2(0, 0);
        Frame();
        Assert.False(img.canvasRenderer.cull);
        // Six vertices are one quad, so the geometry is there again after culling.
        Assert.Equal(6, img.canvasRenderer.vertexCount);
    }

    [Fact]
    public void Leaving_the_mask_removes_the_clipping()
    {
        var mask = Make<RectMask2D>("mask", new Vector2(100, 100));
        var img = Make<Image>("img", new Vector2(20, 20), mask.transform);
        Frame();
        // Confirms that clipping was on, so that the check after reparenting proves a removal.
        Assert.True(img.canvasRenderer.hasRectClipping);
        img.transform.SetParent(Canvas.transform, false);
        Frame();
        Assert.False(img.canvasRenderer.hasRectClipping);
    }
}
