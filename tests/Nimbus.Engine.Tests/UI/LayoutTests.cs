/*
 * Checks where the layout groups, the size fitter and layout elements put rectangles and how large
 * they make them. Tests build small trees with Rect, Item and Row, start the layout with
 * ForceRebuildLayoutImmediate or CanvasUpdateRegistry.PerformUpdate, and read placements back
 * through Box. The immediate call lays out the given root straight away; PerformUpdate only
 * handles what property changes have marked as dirty. Box measures from the parent's top left
 * corner with the distance down as positive, so expected values can be added up from padding,
 * sizes and spacing.
 */
using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests : EngineTest
{
    private static RectTransform Rect(string name, RectTransform? parent = null, float w = 100, float h = 100)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        // Passing false keeps the local values and ignores the world position. Without a parent
        // the rectangle is a root of its own.
        if (parent is not null) rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The rectangle starts at zero size, so any size seen later was given by the group. The
    /// default of -1 leaves a property unset, which differs from asking for 0.
    /// </summary>
    private static RectTransform Item(RectTransform parent, string name, float prefW, float prefH, float minW = -1, float minH = -1, float flexW = -1)
    {
        var rt = Rect(name, parent, 0, 0);
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.preferredWidth = prefW;
        e.preferredHeight = prefH;
        e.minWidth = minW;
        e.minHeight = minH;
        e.flexibleWidth = flexW;
        return rt;
    }

    /// <summary>Left, top (distance below the parent's top edge), width, height of a child placed by a group.</summary>
    private static (float left, float top, float width, float height) Box(RectTransform child)
    {
        var size = child.sizeDelta;
        // Moves from the pivot to the left and top edges and flips y. With a centred pivot, size
        // 100 by 30 and position (60, -25), left is 60 - 50 = 10 and top is -(-25 + 15) = 10. This
        // holds only for children anchored to the parent's top left corner, where sizeDelta is the
        // real size.
        return (child.anchoredPosition.X - size.X * child.pivot.X, -(child.anchoredPosition.Y + size.Y * (1 - child.pivot.Y)), size.X, size.Y);
    }

    private static HorizontalLayoutGroup Row(RectTransform rt, bool expand)
    {
        var g = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 10, 10);
        g.spacing = 5;
        g.childForceExpandWidth = expand;
        g.childForceExpandHeight = false;
        return g;
    }

    /// <summary>
    /// The children need 100 + 50 + 50, two gaps of 5 and padding of 20, together 230, so a width
    /// of 410 leaves 180 over. Centring shifts the row by 90 and right alignment by 180. Expanding
    /// gives each of the three children 60 more, so the lefts become 10, 10 + 160 + 5 = 175 and 175
    /// + 110 + 5 = 290.
    /// </summary>
    [Theory]
    // alignment, expand, expected lefts and widths
    [InlineData(TextAnchor.UpperLeft, false, new[] { 10f, 115f, 170f }, new[] { 100f, 50f, 50f })]
    [InlineData(TextAnchor.UpperCenter, false, new[] { 100f, 205f, 260f }, new[] { 100f, 50f, 50f })]
    [InlineData(TextAnchor.UpperRight, false, new[] { 190f, 295f, 350f }, new[] { 100f, 50f, 50f })]
    [InlineData(TextAnchor.UpperLeft, true, new[] { 10f, 175f, 290f }, new[] { 160f, 110f, 110f })]
    public void A_row_places_children_by_alignment_and_shares_space_when_expanding(TextAnchor alignment, bool expand, float[] lefts, float[] widths)
    {
        var root = Rect("row", null, 410, 100);
        var g = Row(root, expand);
        g.childAlignment = alignment;
        var kids = new[] { Item(root, "a", 100, 30), Item(root, "b", 50, 30), Item(root, "c", 50, 30) };
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(lefts, kids.Select(k => Box(k).left));
        Assert.Equal(widths, kids.Select(k => Box(k).width));
        Assert.All(kids, k => Assert.Equal(10f, Box(k).top));
        // The preferred width is what the children ask for, so neither the surplus nor expanding
        // changes it.
        Assert.Equal(230f, g.preferredWidth);
    }

    [Fact]
    public void A_squeezed_row_lerps_between_minimum_and_preferred()
    {
        var root = Rect("row", null, 120, 50);
        var g = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        var a = Item(root, "a", 100, 10, minW: 20);
        var b = Item(root, "b", 100, 10, minW: 20);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // The minimums add up to 40 and the preferred widths to 200. The available 120 lies
        // halfway between, so each child gets 20 + 0.5 × 80 = 60, and the second starts where the
        // first ends.
        Assert.Equal(60f, Box(a).width);
        Assert.Equal(60f, Box(b).left);
    }

    [Fact]
    public void Flexible_children_take_the_surplus_in_proportion()
    {
        var root = Rect("row", null, 400, 50);
        var g = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        var a = Item(root, "a", 50, 10, flexW: 1);
        var b = Item(root, "b", 50, 10, flexW: 3);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // The surplus of 400 - 100 = 300 is split 1 to 3, adding 75 to the first child and 225 to
        // the second.
        Assert.Equal(new[] { 125f, 275f }, new[] { Box(a).width, Box(b).width });
    }

    [Fact]
    public void Across_the_row_children_are_aligned_in_the_padded_space()
    {
        var root = Rect("row", null, 300, 100);
        var g = Row(root, expand: false);
        g.childAlignment = TextAnchor.MiddleLeft;
        var a = Item(root, "a", 50, 30);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // Padding leaves 80 of the 100 units in height, so the child sits at 10 + (80 - 30) / 2 =
        // 35. Once height is expanded, it fills those 80 units from the top padding down.
        Assert.Equal((10f, 35f, 50f, 30f), Box(a));
        g.childForceExpandHeight = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal((10f, 10f, 50f, 80f), Box(a));
    }

    [Fact]
    public void Children_the_group_does_not_control_keep_their_size()
    {
        var root = Rect("column", null, 200, 400);
        var g = root.gameObject.AddComponent<VerticalLayoutGroup>();
        // With control off the group only positions the children, and their own sizeDelta decides
        // how much room they take.
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.UpperCenter;
        g.spacing = 10;
        var a = Rect("a", root, 80, 40);
        var b = Rect("b", root, 120, 60);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // Each child is centred by itself in the 200 units: (200 - 80) / 2 = 60 and (200 - 120) /
        // 2 = 40. The second starts below the first's 40 plus the gap of 10.
        Assert.Equal((60f, 0f, 80f, 40f), Box(a));
        Assert.Equal((40f, 50f, 120f, 60f), Box(b));
    }

    [Fact]
    public void Ignored_and_inactive_children_take_no_place_and_reverse_order_flips()
    {
        var root = Rect("row", null, 300, 50);
        var g = root.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        var a = Item(root, "a", 40, 10);
        // This child and the floating one stand between "a" and "b" in sibling order, so "b" would
        // move right by 40 for either if it were counted.
        var hidden = Item(root, "hidden", 40, 10);
        hidden.gameObject.SetActive(false);
        var floating = Item(root, "floating", 40, 10);
        floating.GetComponent<LayoutElement>()!.ignoreLayout = true;
        var b = Item(root, "b", 60, 10);
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal(new[] { 0f, 40f }, new[] { Box(a).left, Box(b).left });
        g.reverseArrangement = true;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // Reversed, "b" comes first with its width of 60, and "a" follows at 60.
        Assert.Equal(new[] { 60f, 0f }, new[] { Box(a).left, Box(b).left });
    }

    /// <summary>
    /// Three columns need 320 of the 330 units and three rows need exactly 170. Filling by rows
    /// puts index 3 first in the second row, at top 50 + 10 = 60; filling by columns puts it at the
    /// head of the second column, at left 110. From the right corner index 0 takes the third column
    /// at 2 × 110 = 220, so the spare 10 units stay on the right.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 3, 0f, 60f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 3, 110f, 0f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 0, 220f, 0f)]
    public void A_grid_fills_rows_or_columns_from_its_corner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int index, float left, float top)
    {
        var root = Rect("grid", null, 330, 170);
        var g = root.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 10);
        g.startCorner = corner;
        g.startAxis = axis;
        var kids = Enumerable.Range(0, 5).Select(i => Rect("k" + i, root)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        Assert.Equal((left, top, 100f, 50f), Box(kids[index]));
    }

    [Fact]
    public void A_fixed_column_grid_reports_its_rows_as_preferred_height()
    {
        var root = Rect("grid", null, 0, 0);
        var g = root.gameObject.AddComponent<GridLayoutGroup>();
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 2;
        g.cellSize = new Vector2(40, 20);
        g.spacing = new Vector2(4, 6);
        for (int i = 0; i < 5; i++) Rect("k" + i, root);
        var fitter = root.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
        // Five cells in two columns make three rows, the last half empty. Width is 2 × 40 + 4 = 84
        // and height is 3 × 20 + 2 × 6 = 72.
        Assert.Equal(new Vector2(84, 72), root.rect.size);
    }

    [Fact]
    public void Nested_groups_size_from_the_inside_out()
    {
        var column = Rect("column", null, 300, 0);
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 4;
        v.padding = new RectOffset(0, 0, 5, 5);
        v.childForceExpandHeight = false;
        var fitter = column.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int r = 0; r < 3; r++)
        {
            var row = Rect("row" + r, column, 0, 0);
            var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            h.childForceExpandWidth = false;
            // The taller cell decides the row's height, since "cell2" asks for just 10.
            Item(row, "cell", 50, 20 + r * 10);
            Item(row, "cell2", 50, 10);
            rows.Add(row);
        }
        // Only the column is rebuilt by name. The heights of the inner rows must be worked out
        // first, because the column's fitted height is their sum.
        LayoutRebuilder.ForceRebuildLayoutImmediate(column);
        // rows are 20, 30 and 40 high; plus padding 10 and two gaps of 4
        Assert.Equal(108f, column.rect.height);
        // Each top adds the previous row's height and a gap of 4: 5, then 5 + 20 + 4 = 29, then 29
        // + 30 + 4 = 63.
        Assert.Equal(new[] { 5f, 29f, 63f }, rows.Select(r => Box(r).top));
        Assert.All(rows, r => Assert.Equal(300f, Box(r).width));
        Assert.Equal(50f, Box(rows[2].GetChild(1).GetComponent<RectTransform>()!).left);
    }

    [Fact]
    public void The_higher_priority_element_wins()
    {
        var rt = Rect("x");
        var low = rt.gameObject.AddComponent<LayoutElement>();
        low.layoutPriority = 0;
        low.preferredWidth = 500;
        var high = rt.gameObject.AddComponent<LayoutElement>();
        high.preferredWidth = 80;
        high.minWidth = 90;
        // The second element outranks priority 0 with its default priority, so the 500 is ignored.
        // Its minimum of 90 then lifts its preferred 80, as a preferred size is not reported below
        // the minimum.
        Assert.Equal(90f, LayoutUtility.GetPreferredWidth(rt));
        high.enabled = false;
        // A disabled element no longer takes part, so the lower priority gets its turn.
        Assert.Equal(500f, LayoutUtility.GetPreferredWidth(rt));
    }

    [Fact]
    public void A_change_marks_the_outermost_group_and_the_pass_rebuilds_it_once()
    {
        var column = Rect("column", null, 200, 200);
        column.gameObject.AddComponent<VerticalLayoutGroup>();
        var row = Rect("row", column);
        row.gameObject.AddComponent<HorizontalLayoutGroup>().childForceExpandWidth = false;
        var cell = Item(row, "cell", 50, 50);
        // Works off the rebuilds queued by building the tree, so that the counter read next is a
        // stable base for the comparisons.
        CanvasUpdateRegistry.PerformUpdate();
        int before = LayoutRebuilder.rebuildCount;

        // Two changes on a cell two levels down must merge into one rebuild of the column, not one
        // per property or per group. The final pass, with nothing changed, must add none.
        cell.GetComponent<LayoutElement>()!.preferredHeight = 80;
        cell.GetComponent<LayoutElement>()!.preferredWidth = 70;
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Equal(before + 1, LayoutRebuilder.rebuildCount);
        Assert.Equal(70f, Box(cell).width);
        CanvasUpdateRegistry.PerformUpdate();
        Assert.Equal(before + 1, LayoutRebuilder.rebuildCount);
    }

    [Fact]
    public void A_fitted_text_takes_its_preferred_size_and_grows_with_its_words()
    {
        var font = Font.CreateBoxFont();
        var rt = Rect("label", null, 10, 10);
        var text = rt.gameObject.AddComponent<Text>();
        text.font = font;
        text.fontSize = 20;
        // Without wrapping, the preferred width follows the length of the text and not the initial
        // width of 10.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.text = "abc";
        var fitter = rt.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        float short_ = rt.rect.width;
        Assert.Equal(text.preferredWidth, short_);
        Assert.True(rt.rect.height > 0);

        text.text = "abcabc";
        // There is no forced rebuild this time, so the new text itself must have marked the layout
        // as dirty. Twice the letters should double the width; the factor 1.5 leaves some margin.
        CanvasUpdateRegistry.PerformUpdate();
        Assert.True(rt.rect.width > short_ * 1.5f, $"width {rt.rect.width} after {short_}");
    }
}
