using System.Numerics;

namespace Nimbus.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> EulerRotations => new()
    {
        // euler angles, vector, rotated vector
        { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Z first, then X, then Y.
        { new Vector3(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
        { new Vector3(0, 90, 90), Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(EulerRotations))]
    public void Euler_angles_rotate_z_then_x_then_y(Vector3 euler, Vector3 v, Vector3 expected)
        => Near(expected, Vector3.Transform(v, Rotation.Euler(euler)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 0, 0)]
    public void Euler_angles_read_back_as_set(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.ToEuler(q);
        Assert.True(Rotation.Angle(q, Rotation.Euler(back)) < 0.01f, $"read back {back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
    }

    [Fact]
    public void Euler_read_back_survives_gimbal_lock()
    {
        var q = Rotation.Euler(90, 30, 0);
        Assert.True(Rotation.Angle(q, Rotation.Euler(Rotation.ToEuler(q))) < 0.05f);
    }

    [Fact]
    public void World_pose_composes_parent_translation_rotation_and_scale()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Rotation.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.position + Vector3.Zero) + new Vector3(0, 0, 1));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));

        // Moving the parent moves the child (cached matrices are refreshed).
        parent.position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.position);
    }

    [Fact]
    public void SetParent_keeps_world_pose_unless_told_not_to()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 5, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var a = new GameObject("a").transform;
        a.position = new Vector3(1, 1, 0);
        a.SetParent(parent);
        Near(new Vector3(1, 1, 0), a.position);
        Near(new Vector3(-2, -2, 0), a.localPosition);
        Near(Vector3.One, a.lossyScale);

        var b = new GameObject("b").transform;
        b.position = new Vector3(1, 1, 0);
        b.SetParent(parent, false);
        Near(new Vector3(1, 1, 0), b.localPosition);
        Near(new Vector3(7, 7, 0), b.position);
    }

    [Fact]
    public void A_cycle_is_refused()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void Sibling_order_is_kept_and_editable()
    {
        var p = new GameObject("p").transform;
        var kids = Enumerable.Range(0, 3).Select(i => { var t = new GameObject("k" + i).transform; t.SetParent(p); return t; }).ToArray();
        kids[2].SetAsFirstSibling();
        kids[0].SetAsLastSibling();
        Assert.Equal(new[] { "k2", "k1", "k0" }, p.Cast<Transform>().Select(t => t.name));
        kids[0].SetSiblingIndex(1);
        Assert.Equal(1, kids[0].GetSiblingIndex());
        Assert.Same(kids[0], p.GetChild(1));
        Assert.Equal(3, p.childCount);
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_in_place()
    {
        var p = new GameObject("p").transform;
        var go = new GameObject("c");
        go.transform.SetParent(p);
        var kid = new GameObject("k");
        kid.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(3, 4, 5);
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        Assert.Same(p, rt.parent);
        Assert.Same(rt, kid.transform.parent);
        Near(new Vector3(3, 4, 5), rt.localPosition);
    }
}

[Collection("Engine")]
public sealed class RectTransformTests : EngineTest
{
    private static RectTransform Rect(string name, RectTransform? parent = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        if (parent is not null) rt.SetParent(parent, false);
        return rt;
    }

    private static RectTransform Canvas()
    {
        var root = Rect("root");
        root.sizeDelta = new Vector2(800, 600);
        return root;
    }

    [Fact]
    public void Stretched_child_follows_the_parent_with_offsets()
    {
        var root = Canvas();
        var child = Rect("child", root);
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);

        Assert.Equal(new Rect(-380, -270, 760, 540), child.rect);
        Assert.Equal(new Vector2(-40, -60), child.sizeDelta);
        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-390, -280, 0), corners[0]);
        Assert.Equal(new Vector3(370, 260, 0), corners[2]);

        root.sizeDelta = new Vector2(400, 600);
        Assert.Equal(360f, child.rect.width);
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10f, 100f, 0f, 0f, 60f)]
    [InlineData(RectTransform.Edge.Right, 10f, 100f, 1f, 1f, -60f)]
    [InlineData(RectTransform.Edge.Bottom, 5f, 50f, 0f, 0f, 30f)]
    [InlineData(RectTransform.Edge.Top, 5f, 50f, 1f, 1f, -30f)]
    public void Inset_from_an_edge_sets_anchor_size_and_position(RectTransform.Edge edge, float inset, float size,
        float anchorMin, float anchorMax, float anchored)
    {
        var child = Rect("c", Canvas());
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);
        bool vertical = edge is RectTransform.Edge.Top or RectTransform.Edge.Bottom;
        Assert.Equal(anchorMin, vertical ? child.anchorMin.Y : child.anchorMin.X);
        Assert.Equal(anchorMax, vertical ? child.anchorMax.Y : child.anchorMax.X);
        Assert.Equal(anchored, vertical ? child.anchoredPosition.Y : child.anchoredPosition.X);
        Assert.Equal(size, vertical ? child.rect.height : child.rect.width);
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_the_anchor_span()
    {
        var child = Rect("c", Canvas());
        child.anchorMin = new Vector2(0.25f, 0.5f);
        child.anchorMax = new Vector2(0.75f, 0.5f);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 500);
        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 70);
        Assert.Equal(new Vector2(100, 70), child.sizeDelta);
        Assert.Equal(500f, child.rect.width);
    }

    [Fact]
    public void Pivot_and_anchors_place_the_local_position()
    {
        var child = Rect("c", Canvas());
        child.anchorMin = child.anchorMax = new Vector2(1, 1);
        child.pivot = new Vector2(1, 1);
        child.anchoredPosition = new Vector2(-10, -10);
        Assert.Equal(new Vector3(390, 290, 0), child.localPosition);
        child.localPosition = new Vector3(0, 0, 7);
        Assert.Equal(new Vector2(-400, -300), child.anchoredPosition);
        Assert.Equal(new Vector3(-400, -300, 7), child.anchoredPosition3D);
    }

    [Fact]
    public void Size_changes_notify_the_object_and_stretched_children()
    {
        var root = Canvas();
        var stretched = Rect("s", root);
        stretched.anchorMin = Vector2.Zero;
        stretched.anchorMax = Vector2.One;
        var fixedSize = Rect("f", root);
        var a = stretched.gameObject.AddComponent<DimensionWatcher>();
        var b = fixedSize.gameObject.AddComponent<DimensionWatcher>();
        var c = root.gameObject.AddComponent<DimensionWatcher>();
        root.sizeDelta = new Vector2(100, 100);
        root.anchoredPosition = new Vector2(5, 5);
        Assert.Equal((1, 0, 1), (a.Count, b.Count, c.Count));
    }

    private sealed class DimensionWatcher : MonoBehaviour
    {
        public int Count;
        public override void OnRectTransformDimensionsChange() => Count++;
    }
}
