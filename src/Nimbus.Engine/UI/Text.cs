using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// A string drawn in a rectangle with a TrueType font: size, style, alignment, line spacing,
/// wrapping and overflow, best fit and rich text. Its geometry is the text generator's glyph
/// quads, four vertices per visible character.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    /// <summary>What one engine run holds for this class.</summary>
    internal new sealed class State
    {
        internal readonly List<Text> Live = new();
        internal bool _trackingFonts;
    }

    private static State S => EngineRun.Current.texts;

    private static List<Text> Live => S.Live;
    private static bool _trackingFonts { get => S._trackingFonts; set => S._trackingFonts = value; }

    private Font? _font;
    /// <summary>The string as set; subclasses may swap it around a mesh rebuild without marking anything dirty.</summary>
    protected string m_Text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _alignByGeometry;
    private HorizontalWrapMode _horizontalOverflow;
    private VerticalWrapMode _verticalOverflow;
    private bool _ellipsis;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private readonly UIVertex[] _quad = new UIVertex[4];

    /// <summary>The font; texts without one use <see cref="Font.defaultFont"/>.</summary>
    public Font? font
    {
        get => _font is not null && IsAlive(_font) ? _font : Font.defaultFont;
        set { if (!ReferenceEquals(_font, value)) { _font = value; SetAllDirty(); } }
    }

    public virtual string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>
    /// Markup that shows <paramref name="literal"/> as it stands, every '&lt;' included (for what players type): the
    /// text inside &lt;noparse&gt;, with any "&lt;/noparse&gt;" in it split so that it cannot end the span early.
    /// </summary>
    public static string EscapeMarkup(string literal) =>
        RichTextParser.NoParseOpen
        + literal.Replace(RichTextParser.NoParseClose, "</no" + RichTextParser.NoParseClose + RichTextParser.NoParseOpen + "parse>", StringComparison.Ordinal)
        + RichTextParser.NoParseClose;

    public int fontSize { get => _fontSize; set => Set(ref _fontSize, Math.Max(0, value)); }
    public FontStyle fontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public float lineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public bool supportRichText { get => _richText; set => Set(ref _richText, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    public bool alignByGeometry { get => _alignByGeometry; set => Set(ref _alignByGeometry, value); }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set => Set(ref _verticalOverflow, value); }

    /// <summary>When the text does not fit its rectangle, its last shown line ends with "…" (a long name, a title).</summary>
    public bool ellipsis { get => _ellipsis; set => Set(ref _ellipsis, value); }
    public bool resizeTextForBestFit { get => _bestFit; set => Set(ref _bestFit, value); }
    public int resizeTextMinSize { get => _minSize; set => Set(ref _minSize, value); }
    public int resizeTextMaxSize { get => _maxSize; set => Set(ref _maxSize, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected static new readonly FieldTable<Text> Stored = MaskableGraphic.Stored.Extend<Text>()
        .Object<Font>("font", t => t._font, (t, v) => t.font = v)
        .String("text", t => t.m_Text, (t, v) => t.text = v)
        .Int("fontSize", t => t._fontSize, (t, v) => t.fontSize = v)
        .Enum("fontStyle", t => t._fontStyle, (t, v) => t.fontStyle = v)
        .Float("lineSpacing", t => t._lineSpacing, (t, v) => t.lineSpacing = v)
        .Bool("supportRichText", t => t._richText, (t, v) => t.supportRichText = v)
        .Enum("alignment", t => t._alignment, (t, v) => t.alignment = v)
        .Bool("alignByGeometry", t => t._alignByGeometry, (t, v) => t.alignByGeometry = v)
        .Enum("horizontalOverflow", t => t._horizontalOverflow, (t, v) => t.horizontalOverflow = v)
        .Enum("verticalOverflow", t => t._verticalOverflow, (t, v) => t.verticalOverflow = v)
        .Bool("ellipsis", t => t._ellipsis, (t, v) => t.ellipsis = v)
        .Bool("resizeTextForBestFit", t => t._bestFit, (t, v) => t.resizeTextForBestFit = v)
        .Int("resizeTextMinSize", t => t._minSize, (t, v) => t.resizeTextMinSize = v)
        .Int("resizeTextMaxSize", t => t._maxSize, (t, v) => t.resizeTextMaxSize = v);

    public override FieldTable storedFields => Stored;

    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Screen pixels per unit: glyphs are rasterized at this scale so scaled canvases stay sharp.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (c is null) return 1f;
            return c.scaleFactor;
        }
    }

    public override Texture mainTexture => font?.texture ?? (Texture)Texture2D.whiteTexture;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        color = color,
        fontSize = _fontSize,
        lineSpacing = _lineSpacing,
        richText = _richText,
        scaleFactor = pixelsPerUnit,
        fontStyle = _fontStyle,
        textAnchor = _alignment,
        alignByGeometry = _alignByGeometry,
        resizeTextForBestFit = _bestFit,
        resizeTextMinSize = _minSize,
        resizeTextMaxSize = _maxSize,
        updateBounds = false,
        verticalOverflow = _verticalOverflow,
        horizontalOverflow = _horizontalOverflow,
        ellipsis = _ellipsis,
        generationExtents = extents,
        pivot = rectTransform.pivot,
        generateOutOfBounds = false,
    };

    public override void OnEnable()
    {
        if (!_trackingFonts)
        {
            Font.textureRebuilt += OnFontRebuilt;
            _trackingFonts = true;
        }
        Live.Add(this);
        cachedTextGenerator.Invalidate();
        base.OnEnable();
    }

    public override void OnDisable()
    {
        Live.Remove(this);
        base.OnDisable();
    }

    private static void OnFontRebuilt(Font f)
    {
        foreach (var t in Live.ToArray())
            if (ReferenceEquals(t.font, f))
            {
                t.cachedTextGenerator.Invalidate();
                t.SetVerticesDirty();
                t.SetMaterialDirty();
            }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (font is null) return;
        var settings = GetGenerationSettings(rectTransform.rect.size);
        cachedTextGenerator.PopulateWithErrors(m_Text, settings, gameObject);
        var verts = cachedTextGenerator.verts;
        int n = verts.Count - verts.Count % 4;
        for (int i = 0; i < n; i += 4)
        {
            for (int k = 0; k < 4; k++) _quad[k] = verts[i + k];
            vh.AddUIVertexQuad(_quad);
        }
    }

    public override void SetNativeSize() { }

    // layout input: the text's preferred size; it has no minimum and does not stretch
    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0;
    public virtual float minHeight => 0;
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    public virtual float preferredWidth
    {
        get
        {
            var s = GetGenerationSettings(Vector2.Zero);
            return cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, s);
        }
    }

    public virtual float preferredHeight
    {
        get
        {
            var s = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().size.X, 0));
            return cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, s);
        }
    }
}
