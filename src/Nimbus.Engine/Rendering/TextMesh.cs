using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Rendering;

/// <summary>How the lines of a text mesh line up with each other.</summary>
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the world, laid out with the engine's font like UI text and drawn as a mesh of glyph quads in the
/// object's XY plane. At <see cref="characterSize"/> 1 ten font pixels make one unit. <see cref="anchor"/>
/// places the block of lines at the object's origin; <see cref="alignment"/> lines them up within it.
/// Without a material of its own it draws with the font's.
/// </summary>
public sealed class TextMesh : Renderer
{
    /// <summary>Units per font pixel at a character size of 1.</summary>
    public const float UnitsPerPixel = 0.1f;

    private static new readonly FieldTable<TextMesh> Stored = Renderer.Stored.Extend<TextMesh>()
        .String("text", t => t.text, (t, v) => t.text = v)
        .Object<Font>("font", t => t._font, (t, v) => t.font = v)
        .Int("fontSize", t => t.fontSize, (t, v) => t.fontSize = v)
        .Enum("fontStyle", t => t.fontStyle, (t, v) => t.fontStyle = v)
        .Float("characterSize", t => t.characterSize, (t, v) => t.characterSize = v)
        .Float("lineSpacing", t => t.lineSpacing, (t, v) => t.lineSpacing = v)
        .Enum("anchor", t => t.anchor, (t, v) => t.anchor = v)
        .Enum("alignment", t => t.alignment, (t, v) => t.alignment = v)
        .Float("offsetZ", t => t.offsetZ, (t, v) => t.offsetZ = v)
        .Bool("richText", t => t.richText, (t, v) => t.richText = v)
        .Color("color", t => t.color, (t, v) => t.color = v);

    public override FieldTable storedFields => Stored;

    public string text { get; set; } = "";

    /// <summary>The font; the engine's default font when none is set.</summary>
    public Font? font { get => _font ?? Font.defaultFont; set => _font = value; }
    private Font? _font;

    /// <summary>Font pixels the glyphs are made at; 0 takes the font's own size.</summary>
    public int fontSize { get; set; }
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;
    public float characterSize { get; set; } = 1;
    public float lineSpacing { get; set; } = 1;
    public TextAnchor anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment alignment { get; set; } = TextAlignment.Left;

    /// <summary>How far the glyphs sit in front of (negative) or behind the object's plane.</summary>
    public float offsetZ { get; set; }
    public bool richText { get; set; } = true;
    public Color color { get; set; } = Color.white;

    private readonly TextGenerator _generator = new();
    private readonly Mesh _mesh = new() { name = "TextMesh" };

    /// <summary>The glyph quads as laid out now (four vertices and two triangles per visible glyph), in the object's space.</summary>
    public Mesh mesh
    {
        get
        {
            Build();
            return _mesh;
        }
    }

    public override (Vector3 center, Vector3 size) bounds
    {
        get
        {
            var (c, s) = mesh.bounds;
            return (transform.TransformPoint(c), s * transform.lossyScale);
        }
    }

    internal override void Draw(IGraphicsDevice device, Camera camera, Matrix4x4 viewProjection)
    {
        var f = font;
        var mat = sharedMaterial ?? f?.material;
        if (f is null || mat is null) return;
        Build();
        if (_mesh.vertexCount == 0) return;
        // the glyphs live in the font's atlas: a material of the renderer's own draws them from there too
        if (mat.mainTexture != f.texture) mat.mainTexture = f.texture;
        device.DrawMesh(_mesh, transform.localToWorldMatrix, viewProjection, mat);
    }

    private void Build()
    {
        var f = font;
        if (f is null || !IsAlive(f))
        {
            _mesh.Clear();
            _built = null;
            return;
        }
        int column = (int)anchor % 3, row = (int)anchor / 3;
        var settings = new TextGenerationSettings
        {
            font = f,
            color = color,
            fontSize = fontSize > 0 ? fontSize : f.fontSize,
            lineSpacing = lineSpacing,
            richText = richText,
            scaleFactor = 1,
            fontStyle = fontStyle,
            textAnchor = (TextAnchor)(row * 3 + (int)alignment),
            horizontalOverflow = HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = Vector2.Zero,
            generateOutOfBounds = true,
        };
        var key = new BuildKey(text, settings, f.textureGeneration, characterSize, offsetZ, column);
        if (_built == key) return;
        // the generator lines the lines up around x = 0 by the alignment; the block (as wide as its longest
        // line) then moves so the anchor's column sits there
        float shift = column == (int)alignment ? 0 : _generator.GetPreferredWidth(text, settings) * ((int)alignment - column) * 0.5f;
        _generator.Populate(text, settings);
        var verts = _generator.verts;
        int quads = verts.Count / 4;
        float unit = characterSize * UnitsPerPixel;
        var positions = new Vector3[quads * 4];
        var uvs = new Vector2[quads * 4];
        var colours = new Color32[quads * 4];
        var triangles = new int[quads * 6];
        for (int i = 0; i < positions.Length; i++)
        {
            var v = verts[i];
            positions[i] = new Vector3((v.position.X + shift) * unit, v.position.Y * unit, offsetZ);
            uvs[i] = new Vector2(v.uv0.X, v.uv0.Y);
            colours[i] = v.color;
        }
        for (int q = 0; q < quads; q++)
        {
            int b = q * 4, t = q * 6;
            triangles[t] = b; triangles[t + 1] = b + 1; triangles[t + 2] = b + 2;
            triangles[t + 3] = b; triangles[t + 4] = b + 2; triangles[t + 5] = b + 3;
        }
        _mesh.Clear();
        _mesh.vertices = positions;
        _mesh.uv = uvs;
        _mesh.colors32 = colours;
        _mesh.triangles = triangles;
        _built = key with { generation = f.textureGeneration };
    }

    /// <summary>What the mesh was last built from: it is built again only when one of these moved.</summary>
    private readonly record struct BuildKey(string text, TextGenerationSettings settings, int generation, float characterSize, float offsetZ, int column);
    private BuildKey? _built;
}
