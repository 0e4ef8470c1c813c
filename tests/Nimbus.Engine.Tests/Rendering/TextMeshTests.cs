using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>World text laid out with the box font: at size 10 each glyph advances 5 pixels (half a unit at character size 1).</summary>
[Collection("Engine")]
public sealed class TextMeshTests : EngineTest
{
    private static TextMesh Make(string text, TextAnchor anchor = TextAnchor.UpperLeft, float characterSize = 1)
    {
        var t = new GameObject("label").AddComponent<TextMesh>();
        t.font = Font.CreateBoxFont();
        t.fontSize = 10;
        t.text = text;
        t.anchor = anchor;
        t.characterSize = characterSize;
        return t;
    }

    public static TheoryData<string, int> GlyphCounts => new()
    {
        { "ABC", 3 },
        { "A B\nC", 3 },          // spaces and line breaks draw nothing
        { "<b>A</b><color=red>B</color>", 2 }, // rich-text tags neither
        { "", 0 },
    };

    [Theory]
    [MemberData(nameof(GlyphCounts))]
    public void Each_visible_glyph_is_one_quad(string text, int glyphs)
    {
        var mesh = Make(text).mesh;
        Assert.Equal(glyphs * 4, mesh.vertexCount);
        Assert.Equal(glyphs * 6, mesh.triangles.Length);
    }

    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // where the middle of "ABCD" (2 units wide, 1 tall at size 10) lies against the object's origin
        { TextAnchor.UpperLeft, 1, -0.5f },
        { TextAnchor.MiddleCenter, 0, 0 },
        { TextAnchor.LowerRight, -1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void The_anchor_places_the_block_at_the_origin(TextAnchor anchor, float x, float y)
    {
        var (center, _) = Make("ABCD", anchor).bounds;
        Assert.Equal(x, center.X, 1);
        Assert.Equal(y, center.Y, 1);
    }

    [Fact]
    public void Character_size_and_the_objects_scale_size_the_text()
    {
        var t = Make("ABCD", TextAnchor.MiddleCenter);
        float width = t.bounds.size.X;
        t.characterSize = 2;
        Assert.Equal(2 * width, t.bounds.size.X, 3);
        t.transform.localScale = new Vector3(3, 3, 3);
        Assert.Equal(6 * width, t.bounds.size.X, 3);
    }

    [Fact]
    public void Right_alignment_lines_up_the_ends_of_the_lines()
    {
        var t = Make("AAAA\nA");
        t.alignment = TextAlignment.Right;
        var v = t.mesh.vertices;
        float firstLineEnd = v[3 * 4 + 1].X, secondLineEnd = v[4 * 4 + 1].X;
        Assert.Equal(firstLineEnd, secondLineEnd, 4);
        Assert.True(v.Min(p => p.X) >= 0, "the anchor keeps the block to the right of the origin");
    }
}
