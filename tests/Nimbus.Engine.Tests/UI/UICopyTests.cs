using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UICopyTests : UITest
{
    [Fact]
    public void Instantiate_copies_what_the_graphics_and_canvases_draw_with()
    {
        var tex = new Texture2D(8, 8);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(2, 2, 2, 2));
        var panel = Make<Canvas>("panel", new Vector2(200, 100));
        panel.overrideSorting = true;
        panel.sortingOrder = 7;
        panel.additionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.25f;
        var img = Make<Image>("img", new Vector2(50, 50), panel.transform);
        img.sprite = sprite;
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.4f;
        img.color = Color.red;
        img.raycastTarget = false;
        var text = Make<Text>("text", new Vector2(100, 30), panel.transform);
        text.text = "<b>hi</b>";
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleCenter;
        text.resizeTextForBestFit = true;
        var mask = Make<RectMask2D>("mask", new Vector2(10, 10), panel.transform);
        mask.padding = new Vector4(1, 2, 3, 4);

        var copy = Object.Instantiate(panel.gameObject, Canvas.transform);
        var c = copy.GetComponent<Canvas>()!;
        Assert.True(c.overrideSorting);
        Assert.Equal(7, c.sortingOrder);
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1, c.additionalShaderChannels);
        Assert.Equal(0.25f, copy.GetComponent<CanvasGroup>()!.alpha);
        var i2 = copy.transform.Find("img")!.gameObject.GetComponent<Image>()!;
        Assert.Same(sprite, i2.sprite);
        Assert.Equal(Image.Type.Filled, i2.type);
        Assert.Equal(Image.FillMethod.Horizontal, i2.fillMethod);
        Assert.Equal(0.4f, i2.fillAmount);
        Assert.Equal(Color.red, i2.color);
        Assert.False(i2.raycastTarget);
        var t2 = copy.transform.Find("text")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("<b>hi</b>", t2.text);
        Assert.Equal(22, t2.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, t2.alignment);
        Assert.True(t2.resizeTextForBestFit);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.transform.Find("mask")!.gameObject.GetComponent<RectMask2D>()!.padding);

        // and the copy draws: 40% of the bar
        Frame();
        var s = t2.canvasRenderer.vertexCount;
        Assert.Equal(12, s);
        var xs = i2.canvasRenderer.vertices.Select(v => v.position.X).ToArray();
        Assert.Equal(20f, xs.Max() - xs.Min(), 3);
    }
}
