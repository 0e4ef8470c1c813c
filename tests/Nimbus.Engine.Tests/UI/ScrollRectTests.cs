/*
 * Checks how a ScrollRect moves its content by dragging, inertia, wheel, code and scrollbar. The
 * constructor builds a vertical scroll view, and the tests act on it through the pointer helpers
 * or InputFeed while Host runs the frames. Content 1000 high in a view of 200 can travel 800
 * units. Since it hangs from the top edge, anchoredPosition.Y is the distance scrolled, and the
 * normalized position is 1 - Y / 800, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ScrollRectTests : PointerTest
{
    private static readonly Vector2 Center = new(400, 300);
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    /// <summary>A 200×200 view over a 200×1000 content anchored to the view's top edge.</summary>
    public ScrollRectTests()
    {
        var view = Box("view", Center, new Vector2(200, 200));
        scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        content = Box("content", Center, new Vector2(200, 1000), view.transform).rectTransform;
        // The anchors stretch the content across the view's top edge, so the 0 in sizeDelta means
        // the view's full width. The position is reset last because it is measured from these
        // anchors and the pivot.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 1000);
        content.anchoredPosition = Vector2.Zero;
        content.GetComponent<Image>()!.raycastTarget = false;
        scroll.content = content;
        Host.Step();
    }

    [Fact]
    public void Dragging_moves_the_content_and_reports_the_position()
    {
        // Without inertia the content stays where the drag left it, so the extra frames cannot
        // change the result: 1 - 250 / 800 = 0.6875.
        scroll.inertia = false;
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        // Six moves of 50 pixels; the drag begins with the first, so the content follows the other five.
        Drag(Center - new Vector2(0, 50), Center + new Vector2(0, 250), steps: 6);
        Host.RunFrames(3);
        Assert.Equal(250f, content.anchoredPosition.Y, 2);
        Assert.Equal(0.6875f, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(0.6875f, positions[^1].Y, 3);
        Assert.Equal(0f, content.anchoredPosition.X);
    }

    [Fact]
    public void Elastic_content_pulled_past_the_edge_springs_back()
    {
        Press(Center);
        for (int i = 1; i <= 4; i++) MoveTo(Center - new Vector2(0, 25 * i));
        float pulled = content.anchoredPosition.Y;
        // The pointer went 100 units down, but elastic content follows only part of the way. The
        // range demands a visible pull that is smaller than the pointer's path.
        Assert.InRange(pulled, -99f, -10f);
        Release();
        Host.RunFrames(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_content_never_leaves_the_view()
    {
        scroll.movementType = ScrollRect.MovementType.Clamped;
        Drag(Center, Center - new Vector2(0, 100), steps: 4);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        Drag(Center, Center + new Vector2(0, 900), steps: 6);
        // The six moves are 150 each and the first only starts the drag, which brings the content
        // to 750. These frames let it coast to the limit of 800 and show that it stops there.
        Host.RunFrames(30);
        Assert.Equal(800f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_flick_coasts_on_and_slows_to_a_stop()
    {
        Press(Center - new Vector2(0, 80));
        for (int i = 1; i <= 4; i++) MoveTo(Center - new Vector2(0, 80 - 40 * i));
        Release();
        float released = content.anchoredPosition.Y;
        Host.RunFrames(5);
        float coasting = content.anchoredPosition.Y;
        Assert.True(coasting > released + 10, $"released at {released}, then {coasting}");
        Host.RunFrames(200);
        // The comparison is exact, so the velocity must be set to zero at the end and not merely
        // shrink towards it.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_position_can_be_set()
    {
        scroll.scrollSensitivity = 50;
        InputFeed.MouseMove(Center);
        InputFeed.Scroll(new Vector2(0, -1));
        Host.Step();
        // One notch down times the sensitivity of 50 moves the content up by 50.
        Assert.Equal(50f, content.anchoredPosition.Y, 2);

        // Setting the position moves the content at once, without a step: 0 is the bottom at 800
        // and 0.5 is halfway at 400.
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, content.anchoredPosition.Y, 2);
        scroll.normalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(400f, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void A_scrollbar_follows_the_content_and_drives_it()
    {
        var bar = Box("bar", new Vector2(550, 300), new Vector2(20, 200)).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        scroll.verticalScrollbar = bar;
        scroll.verticalNormalizedPosition = 0.25f;
        Host.Step();
        // The handle shows the visible share of the content, 200 / 1000. Running from bottom to
        // top makes the bar's value equal the normalized position.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(0.25f, bar.value, 3);
        // The other direction works without a step: a value of 1 takes the content straight to the
        // top.
        bar.value = 1f;
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }
}
