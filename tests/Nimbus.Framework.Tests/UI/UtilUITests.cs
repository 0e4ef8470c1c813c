using Nimbus.Engine;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.Tests.UI;

[Collection("Engine")]
public sealed class UtilUITests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("tab\\there", "tab\there")]
    [InlineData("\\u4e2d\\u6587", "中文")]
    [InlineData("plain", "plain")]
    [InlineData("bad \\q escape", "bad \\q escape")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Rich_text_escapes_become_characters(string? text, string expected)
    {
        Assert.Equal(expected, Util.ConvertRichText(text));
    }

    [Fact]
    public void Children_are_found_by_path_and_by_a_deep_search()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        var target = new GameObject("target");
        target.transform.SetParent(b.transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b.transform, Util.ChildT(root.transform, "a/b"));
        Assert.Same(target.transform, Util.FindChildLoop(root.transform, "target"));
        Assert.Null(Util.FindChildLoop(root.transform, "none"));
        Assert.Null(Util.FindChildLoop(null, "target"));
        Assert.Same(root, Util.SceneChild("root"));

        using var log = new LogCapture();
        Assert.Null(Util.Child((GameObject?)null, "x/y"));
        Assert.Null(Util.ChildT((GameObject?)null, "x/y"));
        Util.AddChild(null, a.transform, true);
        Assert.Equal(["go==nil in Child function:x/y", "go==nil in Child function", "parent or child is null."], log.Texts(LogType.Error));
    }

    [Fact]
    public void Components_are_added_only_when_asked()
    {
        var go = new GameObject("go");
        Assert.Null(Util.GetComponent<CanvasGroup>(go, false));
        CanvasGroup? added = Util.GetComponent<CanvasGroup>(go, true);
        Assert.NotNull(added);
        Assert.Same(added, Util.GetComponent(go, typeof(CanvasGroup), true));
    }

    [Fact]
    public void Texts_below_an_object_are_cleared_inactive_ones_too()
    {
        var root = new GameObject("root", typeof(RectTransform));
        var shown = new GameObject("shown", typeof(RectTransform)).AddComponent<Text>();
        shown.transform.SetParent(root.transform);
        shown.text = "hello";
        var hidden = new GameObject("hidden", typeof(RectTransform)).AddComponent<Text>();
        hidden.transform.SetParent(root.transform);
        hidden.text = "secret";
        hidden.gameObject.SetActive(false);
        Util.ClearText(root);
        Assert.Equal(("", ""), (shown.text, hidden.text));
    }

    [Fact]
    public void Numbers_format_with_two_decimals()
    {
        Assert.Equal("3.14", Util.FormatNum2(3.14159));
        Assert.Equal("-2.00", Util.FormatNum2(-2));
    }

    [Fact]
    public void A_screen_area_is_saved_as_a_picture_of_its_size()
    {
        string dir = Directory.CreateTempSubdirectory("nimbus-shot-").FullName;
        try
        {
            string path = Path.Combine(dir, "area.png");
            Util.CaptureShotArea(new Rect(1200, 700, 100, 50), path, Nimbus.Engine.Rendering.TextureFormat.RGBA32);
            var picture = new Nimbus.Engine.Rendering.Texture2D(1, 1);
            Assert.True(picture.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((100, 50), (picture.width, picture.height));

            using var log = new LogCapture();
            Util.CaptureShotArea(new Rect(0, 0, 10, 10), Path.Combine(dir, "missing", "x.png"), Nimbus.Engine.Rendering.TextureFormat.RGBA32);
            Assert.Single(log.Texts(LogType.Error));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_curve_is_read_from_its_json_text()
    {
        const string json = """
            {"preWrapMode":2,"postWrapMode":8,"length":2,"keys":[
              {"time":0,"value":0,"inTangent":0,"outTangent":"Infinity","inWeight":0.3333,"outWeight":0.3333,"weightedMode":0},
              {"time":0.5,"value":1.25,"inTangent":"-Infinity","outTangent":"NaN","inWeight":0.5,"outWeight":"bad","weightedMode":3}]}
            """;
        using var log = new LogCapture();
        AnimationCurve curve = Util.JsonToAnimationCurve(json)!;
        Assert.Equal((WrapMode.Loop, WrapMode.ClampForever, 2), (curve.preWrapMode, curve.postWrapMode, curve.length));
        Keyframe last = curve[1];
        Assert.Equal((0.5f, 1.25f, WeightedMode.Both), (last.time, last.value, last.weightedMode));
        Assert.True(float.IsPositiveInfinity(curve[0].outTangent) && float.IsNegativeInfinity(last.inTangent) && float.IsNaN(last.outTangent));
        Assert.Equal(0f, last.outWeight);
        Assert.Equal(["parseFloat failed:bad"], log.Texts(LogType.Error));
    }

    [Theory]
    [InlineData("not json [")]
    [InlineData("{\"preWrapMode\":2}")]
    [InlineData("[1,2]")]
    public void A_text_that_is_no_curve_gives_nothing_and_an_error(string text)
    {
        using var log = new LogCapture();
        Assert.Null(Util.JsonToAnimationCurve(text));
        Assert.Contains(log.Texts(LogType.Error), t => t.StartsWith("JsonToAnimationCurve err:") && t.EndsWith("," + text));
    }
}
