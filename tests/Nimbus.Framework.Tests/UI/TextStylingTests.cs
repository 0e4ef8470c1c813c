using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

[Collection("Engine")]
public sealed class TextStylingTests : IDisposable
{
    // advance = size / 2 for narrow characters: 10 units at size 20
    private static readonly Font Box = Font.CreateBoxFont();
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public TextStylingTests()
    {
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private T Label<T>(string text, float width, params Type[] effects) where T : Text
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(width, 200);
        var label = go.AddComponent<T>();
        label.font = Box;
        label.fontSize = 20;
        foreach (Type effect in effects) go.AddComponent(effect);
        label.text = text;
        return label;
    }

    [Fact]
    public void The_gradient_shades_every_glyph_from_top_to_bottom_whatever_the_text_colour()
    {
        var text = Label<Text>("ab", 500, typeof(GradientText), typeof(MeshProbe));
        text.color = Color.red;
        List<UIVertex> stream = text.GetComponent<MeshProbe>()!.Rebuild();

        Assert.Equal(12, stream.Count);
        Color32 white = new(255, 255, 255, 255), black = new(0, 0, 0, 255);
        Assert.Equal([white, white, black, black, black, white, white, white, black, black, black, white], stream.Select(v => v.color));
        foreach (UIVertex v in stream)
            Assert.Equal(v.color.Equals(white), v.position.Y == stream.Max(o => o.position.Y));

        text.GetComponent<GradientText>()!.SetColor(Color.green, Color.blue);
        stream = text.GetComponent<MeshProbe>()!.Rebuild();
        Assert.Equal(new Color32(0, 255, 0, 255), stream[0].color);
        Assert.Equal(new Color32(0, 0, 255, 255), stream[2].color);
    }

    [Fact]
    public void Spacing_moves_each_glyph_by_its_place_in_the_whole_text()
    {
        var plain = Label<Text>("abcdef\ngh", 500, typeof(MeshProbe));
        var spaced = Label<Text>("abcdef\ngh", 500, typeof(TextSpacing), typeof(MeshProbe));
        spaced.GetComponent<TextSpacing>()!._textSpacing = 2;
        List<UIVertex> before = plain.GetComponent<MeshProbe>()!.Rebuild();
        List<UIVertex> after = spaced.GetComponent<MeshProbe>()!.Rebuild();

        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < after.Count; i++)
        {
            Assert.Equal(2f * (i / 6), after[i].position.X - before[i].position.X, 4);
            Assert.Equal(before[i].position.Y, after[i].position.Y);
        }
        Assert.Equal(8f, after[4 * 6].position.X - before[4 * 6].position.X, 4);   // the fifth glyph
        Assert.Equal(12f, after[6 * 6].position.X - before[6 * 6].position.X, 4);  // "g" starts the second line yet moves by 6 places

        var single = Label<Text>("a", 500, typeof(TextSpacing), typeof(MeshProbe));
        var alone = Label<Text>("a", 500, typeof(MeshProbe));
        Assert.Equal(alone.GetComponent<MeshProbe>()!.Rebuild().Select(v => v.position),
            single.GetComponent<MeshProbe>()!.Rebuild().Select(v => v.position));
    }

    [Theory]
    [InlineData("ab12345", 50, "ab\n12345")]        // broken after the third digit: the whole number moves down
    [InlineData("abcd12%", 60, "abcd\n12%")]        // a line starting with "%" right after a digit
    [InlineData("abc 1.5x", 50, "abc 1.5x")]        // broken at the space: nothing split
    [InlineData("ab1234567", 50, "ab\n1\n2\n34567")] // longer than a line: each pass keeps the first digit of the line above
    public void Numbers_are_not_split_by_an_automatic_line_break(string text, float width, string shown)
    {
        var fit = Label<FitText>(text, width);
        Assert.Equal(shown, fit.text);
    }

    [Fact]
    public void The_fitter_sizes_the_linked_rectangle_to_its_own_size_and_the_offset()
    {
        var text = Label<Text>("abcd", 500);
        var fitter = text.gameObject.AddComponent<ContentSizeFitterEx>();
        var frame = (RectTransform)new GameObject("Frame", typeof(RectTransform)).transform;
        frame.SetParent(canvas.transform, false);
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.linkRectTran = frame;
        fitter.offsetSize = new Vector2(20, 10);
        host.Step();

        Assert.Equal(new Vector2(40, 200), text.rectTransform.rect.size);
        Assert.Equal(new Vector2(60, 210), frame.sizeDelta);
    }
}
