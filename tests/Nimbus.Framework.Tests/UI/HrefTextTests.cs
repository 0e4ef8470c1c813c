using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.Script;
using Nimbus.Framework.Tests.Script;
using Nimbus.Framework.UI;
using Nimbus.Lua;

namespace Nimbus.Framework.Tests.UI;

/// <summary>Links in text: parsing, rectangles per line, underlines, and clicks through the real event system.</summary>
[Collection("Engine")]
public sealed class HrefTextTests : IDisposable
{
    // advance 10 per narrow character at size 20, lines 20 high
    private static readonly Font Box = Font.CreateBoxFont();
    private static readonly Vector2 Centre = new(400, 300);
    private readonly ScriptHostFixture f = new();
    private readonly LuaState lua;
    private readonly Canvas canvas;

    public HrefTextTests()
    {
        f.AddHost<ScriptHost>();
        lua = ScriptHost.GetMainState()!;
        lua.DoString("clicks = {} function onLink(a, b) clicks[#clicks + 1] = b and (a.name .. ':' .. b) or a end owner = { name = 'mail' }");
        Screen.SetSize(800, 600);
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        f.Config.Host.RunFrames(3, 0.2);
    }

    public void Dispose() => f.Dispose();

    private string Clicks() => (string)lua.DoString("local s = table.concat(clicks, ';') clicks = {} return s")[0]!;

    private HrefText Label(string text, float width = 100)
    {
        var go = new GameObject("Label", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(width, 100);
        var label = go.AddComponent<HrefText>();
        label.font = Box;
        label.fontSize = 20;
        label.text = text;
        label.SetClickCallback((LuaFunction)lua.DoString("return onLink")[0]!, null);
        f.Config.Host.Step();
        return label;
    }

    private void Tap(Vector2 at)
    {
        InputFeed.MouseMove(at);
        f.Config.Host.Step();
        InputFeed.MouseButton(0, true);
        f.Config.Host.Step();
        InputFeed.MouseButton(0, false);
        f.Config.Host.Step();
    }

    [Fact]
    public void The_markup_is_hidden_and_each_link_knows_its_glyph_vertices()
    {
        var label = Label("a b cd<href=\"gate\">abc def</href>x <href=\"y\"></href>z", 1000);

        Assert.Equal("a b cdabc defx z", label.outputText);
        Assert.Equal(2, label.hrefInfos.Count);
        Assert.Equal((16, 40, "gate"), (label.hrefInfos[0].startIndex, label.hrefInfos[0].endIndex, label.hrefInfos[0].url));
        // an empty link: one zero-size rectangle at the next character, which no click can hit
        Assert.Equal((44, 44), (label.hrefInfos[1].startIndex, label.hrefInfos[1].endIndex));
        Assert.Equal(0, Assert.Single(label.hrefInfos[1].boxes).width);
    }

    [Theory]
    [InlineData("<href=\"a b\">x</href>")]   // white space in the target
    [InlineData("<href=\"a\">x")]            // no closing tag
    [InlineData("plain text")]
    public void Text_without_well_formed_markup_shows_as_it_is_and_has_no_links(string text)
    {
        var label = Label(text, 1000);
        Assert.Equal(text, label.outputText);
        Assert.Empty(label.hrefInfos);
    }

    [Fact]
    public void A_wrapped_link_gets_a_rectangle_per_line_and_answers_a_click_on_its_second_line()
    {
        // "see far" on the first line, "away now" on the second
        var label = Label("see <href=\"map\">far away</href> now");
        List<Rect> boxes = label.hrefInfos[0].boxes;

        Assert.Equal(2, boxes.Count);
        Assert.InRange(boxes[0].width, 26, 30);   // "far": three glyphs 10 apart, each a little narrower than its advance
        Assert.InRange(boxes[1].width, 36, 40);   // "away"
        Assert.True(boxes[1].yMax <= boxes[0].yMin + 0.5f, "the second rectangle lies below the first");

        Tap(Centre + boxes[1].center);
        Assert.Equal("map", Clicks());
        Tap(Centre + boxes[0].center - new Vector2(40, 0));   // on "see"
        Assert.Equal("", Clicks());
        label.SetClickCallback((LuaFunction)lua.DoString("return onLink")[0]!, (LuaTable)lua.DoString("return owner")[0]!);
        Tap(Centre + boxes[0].center);
        Assert.Equal("mail:map", Clicks());
    }

    [Fact]
    public void A_link_that_starts_a_line_has_one_rectangle_round_its_glyphs()
    {
        // a chat line "Bea: hi" below an earlier one: the link's first glyph lies left of and below the glyph before it
        var label = Label("hello there\n<href=\"player:1\">Bea</href>: hi", 1000);
        Rect box = Assert.Single(label.hrefInfos[0].boxes);
        Assert.InRange(box.width, 26, 30);
        Tap(Centre + box.center);
        Assert.Equal("player:1", Clicks());
    }

    [Fact]
    public void Two_links_on_one_line_have_their_own_rectangles_and_a_click_between_them_reports_neither()
    {
        var label = Label("<href=\"1\">ab</href>  <href=\"2\">cd</href>", 1000);
        Rect first = label.hrefInfos[0].boxes.Single(), second = label.hrefInfos[1].boxes.Single();
        Assert.True(first.xMax < second.xMin);

        Tap(Centre + new Vector2((first.xMax + second.xMin) / 2, first.center.Y));
        Assert.Equal("", Clicks());
        Tap(Centre + second.center);
        Assert.Equal("2", Clicks());
    }

    [Fact]
    public void Each_rectangle_gets_an_underline_quad_unless_underlines_are_off()
    {
        var label = Label("see <href=\"map\">far away</href> now");
        var probe = label.gameObject.AddComponent<MeshProbe>();
        List<UIVertex> stream = probe.Rebuild();

        int glyphs = "seefarawaynow".Length;
        Assert.Equal((glyphs + 2) * 6, stream.Count);
        List<UIVertex> underline = stream.Skip(glyphs * 6).Take(6).ToList();
        Rect box = label.hrefInfos[0].boxes[0];
        Assert.All(underline, v => Assert.Equal(new Color32(102, 204, 255, 255), v.color));
        Assert.Equal(box.yMin, underline.Min(v => v.position.Y), 3);
        Assert.Equal(box.yMin + 3, underline.Max(v => v.position.Y), 3);
        Assert.Equal((box.xMin, box.xMax), (underline.Min(v => v.position.X), underline.Max(v => v.position.X)));

        label.SetIsDrawUnderline(false);
        Assert.Equal(glyphs * 6, probe.Rebuild().Count);
        Tap(Centre + label.hrefInfos[0].boxes[1].center);
        Assert.Equal("map", Clicks());
    }

    [Fact]
    public void The_filter_decides_where_the_links_are_counted()
    {
        lua.DoString("function dropTags(s) return (s:gsub('<b>', ''):gsub('</b>', '')) end");
        var label = Label("", 1000);
        label.SetFilterRichMessageLabelFunction((LuaFunction)lua.DoString("return dropTags")[0]!);
        label.text = "<b>ab</b><href=\"x\">c</href>";
        Assert.Equal(8, label.hrefInfos[0].startIndex);
    }

    [Fact]
    public void Replaced_and_destroyed_handles_are_released()
    {
        var label = Label("");
        var first = (LuaFunction)lua.DoString("return onLink")[0]!;
        var owner = (LuaTable)lua.DoString("return owner")[0]!;
        var filter = (LuaFunction)lua.DoString("return function(s) return s end")[0]!;
        label.SetClickCallback(first, owner);
        label.SetFilterRichMessageLabelFunction(filter);
        var second = (LuaFunction)lua.DoString("return onLink")[0]!;
        label.SetClickCallback(second, null);
        Assert.False(first.IsAlive);
        Assert.False(owner.IsAlive);
        Assert.True(second.IsAlive);
        Nimbus.Engine.Object.DestroyImmediate(label.gameObject);
        Assert.False(second.IsAlive);
        Assert.False(filter.IsAlive);
    }
}
