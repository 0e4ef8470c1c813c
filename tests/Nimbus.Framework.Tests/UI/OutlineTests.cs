using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;
using Nimbus.Framework.UI;

namespace Nimbus.Framework.Tests.UI;

[Collection("Engine")]
public sealed class OutlineTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A glyph quad TL, TR, BR, BL with u running left to right and v bottom to top.</summary>
    internal static UIVertex[] Glyph(float x, float y, float w, float h, Vector4 uv)
    {
        UIVertex Corner(float px, float py, float u, float v)
        {
            var c = UIVertex.simpleVert;
            c.position = new Vector3(px, py, 0);
            c.uv0 = new Vector4(u, v, 0.25f, 0.5f);
            return c;
        }
        return
        [
            Corner(x, y + h, uv.X, uv.W), Corner(x + w, y + h, uv.Z, uv.W),
            Corner(x + w, y, uv.Z, uv.Y), Corner(x, y, uv.X, uv.Y),
        ];
    }

    private static List<UIVertex> Run(IMeshModifier effect, params UIVertex[][] quads)
    {
        var vh = new VertexHelper();
        foreach (var q in quads) vh.AddUIVertexQuad(q);
        effect.ModifyMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        return stream;
    }

    private static T Effect<T>() where T : Component => new GameObject("Label", typeof(RectTransform)).AddComponent<T>();

    [Fact]
    public void A_glyph_grows_by_the_width_and_its_uv_is_extrapolated_with_the_old_rectangle_kept()
    {
        List<UIVertex> stream = Run(Effect<UIOutLine>(), Glyph(0, 0, 20, 30, new Vector4(0.10f, 0.50f, 0.20f, 0.65f)));

        Assert.Equal(6, stream.Count);
        foreach (UIVertex v in stream)
        {
            bool left = v.position.X < 10, bottom = v.position.Y < 15;
            Assert.Equal(left ? -1.5f : 21.5f, v.position.X, 5);
            Assert.Equal(bottom ? -1.5f : 31.5f, v.position.Y, 5);
            Assert.Equal(left ? 0.10f - 0.0075f : 0.20f + 0.0075f, v.uv0.X, 5);
            Assert.Equal(bottom ? 0.50f - 0.0075f : 0.65f + 0.0075f, v.uv0.Y, 5);
            Assert.Equal((0.25f, 0.5f), (v.uv0.Z, v.uv0.W));
            Assert.Equal(new Vector4(0.10f, 0.50f, 0, 0), v.uv1);
            Assert.Equal(new Vector4(0.20f, 0.65f, 0, 0), v.uv2);
            Assert.Equal(UIVertex.DefaultColor, v.color);
        }
    }

    [Fact]
    public void A_glyph_stored_rotated_in_the_atlas_extrapolates_along_its_own_edges()
    {
        // u runs bottom to top and v left to right
        UIVertex[] quad = Glyph(0, 0, 20, 20, Vector4.Zero);
        (quad[0].uv0, quad[1].uv0, quad[2].uv0, quad[3].uv0) =
            (new Vector4(0.2f, 0.1f, 0, 0), new Vector4(0.2f, 0.3f, 0, 0), new Vector4(0.1f, 0.3f, 0, 0), new Vector4(0.1f, 0.1f, 0, 0));

        foreach (UIVertex v in Run(Effect<UIOutLine>(), quad))
        {
            bool left = v.position.X < 10, bottom = v.position.Y < 10;
            Assert.Equal(bottom ? 0.1f - 0.0075f : 0.2f + 0.0075f, v.uv0.X, 5);
            Assert.Equal(left ? 0.1f - 0.015f : 0.3f + 0.015f, v.uv0.Y, 5);
            Assert.Equal(new Vector4(0.1f, 0.1f, 0, 0), v.uv1);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Only_full_triangles_change(int count)
    {
        var stream = new List<UIVertex>();
        UIVertex[] quad = Glyph(0, 0, 10, 10, new Vector4(0, 0, 1, 1));
        int[] order = [0, 1, 2, 2, 3, 0, 1];
        for (int i = 0; i < count; i++) stream.Add(quad[order[i]]);

        OutlineGeometry._ProcessVertices(stream, 1.5f);

        Assert.Equal(count, stream.Count);
        for (int i = 0; i < count; i++)
            Assert.Equal(i < count / 3 * 3 ? 1.5f : 0f, MathF.Abs(stream[i].position.X - quad[order[i]].position.X), 5);
    }

    [Fact]
    public void The_batter_moves_every_corner_by_its_whole_width()
    {
        var batter = Effect<OutlineBatter>();
        batter.OutlineWidth = 2;
        UIVertex[] quad = Glyph(3, 4, 10, 6, new Vector4(0, 0, 1, 1));
        List<UIVertex> stream = Run(batter, quad);
        int[] order = [0, 1, 2, 2, 3, 0];
        for (int i = 0; i < 6; i++)
        {
            Vector3 moved = stream[i].position - quad[order[i]].position;
            Assert.Equal(2f, MathF.Abs(moved.X));
            Assert.Equal(2f, MathF.Abs(moved.Y));
        }
    }

    [Theory]
    [InlineData(UIOutLine.OutLineColorAndType.Black_70, ".mat", true)]
    [InlineData(UIOutLine.OutLineColorAndType.Red_40, "1.mat", false)]
    [InlineData(UIOutLine.OutLineColorAndType.Default, ".mat", true)]
    public void Each_colour_picks_its_material_file(UIOutLine.OutLineColorAndType type, string ending, bool shadow)
    {
        var outline = Effect<UIOutLine>();
        outline.curColorAndType = type;
        Assert.Equal(ending, outline.GetMatName());
        Assert.Equal(shadow, outline.IsNeedTrunToShadow());
    }

    [Fact]
    public void A_text_already_on_the_outline_shader_keeps_its_material_and_the_canvas_passes_both_rectangle_channels()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var text = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        text.transform.SetParent(canvas.transform, false);
        var own = new Material(Shader.Find(UIOutLine.ShaderName)!);
        text.material = own;
        text.gameObject.AddComponent<UIOutLine>();
        host.Step();

        Assert.Same(own, text.material);
        Assert.Equal(AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2, canvas.additionalShaderChannels);
    }

    [Fact]
    public void The_batter_writes_its_colour_and_width_into_the_graphics_material_and_reports_a_wrong_shader()
    {
        var text = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
        var material = new Material(Shader.Find(OutlineBatter.ShaderName)!);
        text.material = material;
        var batter = text.gameObject.AddComponent<OutlineBatter>();
        batter.OutlineColor = new Color(1, 0, 0, 1);
        batter.OutlineWidth = 3;
        host.Step();
        Assert.Equal(new Vector4(1, 0, 0, 1), material.GetVector("_OutlineColor"));
        Assert.Equal(3f, material.GetFloat("_OutlineWidth"));

        var logged = new List<string>();
        Action<string, string, LogType> record = (message, _, _) => logged.Add(message);
        Application.logMessageReceived += record;
        var plain = new GameObject("Plain", typeof(RectTransform)).AddComponent<Text>();
        plain.material = new Material(Shader.Find("UI/Default")!);
        plain.gameObject.AddComponent<OutlineBatter>();
        new GameObject("Bare", typeof(RectTransform)).AddComponent<Text>().gameObject.AddComponent<OutlineBatter>();
        host.Step();
        Application.logMessageReceived -= record;
        Assert.Contains("Shader is Not Nimbus/UI/OutlineShader", logged);
        Assert.Contains("No Material !", logged);
    }
}
