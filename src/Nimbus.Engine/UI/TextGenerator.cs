using System.Numerics;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// Lays a string out in a rectangle and produces its glyph quads: four vertices per visible
/// character (top-left, top-right, bottom-right, bottom-left) in string order, none for spaces,
/// line breaks and markup tags. Wraps at spaces or between wide (CJK) characters, truncates lines
/// that do not fit, aligns, and can shrink the size to fit (best fit). Results are kept until the
/// string, the settings or the font's atlas change.
/// </summary>
public sealed class TextGenerator
{
    // typical ascent as a fraction of the size; aligns the baselines of mixed sizes on a line
    private const float AscentRatio = 0.8f;
    private const float ItalicSlant = 0.2f;

    private struct Item
    {
        public int index;
        public int codepoint;
        public int charCount;
        public int size;
        public FontStyle style;
        public Color32 color;
        public bool hidden;
        public bool lineBreak;
        public bool space;
        public CharacterInfo glyph;
        public bool hasGlyph;
        public float advance;
    }

    private struct Line
    {
        public int first, end;
        public float width;
        public int maxSize;
        public float height;
    }

    private readonly List<UIVertex> _verts = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<Item> _items = new();
    private readonly List<Line> _layout = new();
    private readonly Stack<int> _sizes = new();
    private readonly Stack<Color32> _colors = new();
    private string? _lastString;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasGeneration = -1;
    private bool _valid;
    // set by Parse for the line metrics of BreakLines
    private float _scale = 1f;
    private float _spacing = 1f;
    private int _fallbackSize = 1;

    public IList<UIVertex> verts => _verts;
    public IList<UICharInfo> characters => _chars;
    public IList<UILineInfo> lines => _lines;
    public int vertexCount => _verts.Count;
    public int characterCount => _chars.Count;
    public int characterCountVisible { get; private set; }
    public int lineCount => _lines.Count;
    public int fontSizeUsedForBestFit { get; private set; }
    public Rect rectExtents { get; private set; }

    public void Invalidate() => _valid = false;

    /// <summary>Lays the string out; false when there is no font to do it with.</summary>
    public bool Populate(string? str, TextGenerationSettings settings)
    {
        str ??= "";
        var font = settings.font;
        if (font is null || !Object.IsAlive(font))
        {
            Clear();
            return false;
        }
        if (_valid && _lastString == str && _lastSettings.Equals(settings) && _lastAtlasGeneration == font.textureGeneration) return true;
        Generate(str, settings, font);
        // rasterizing new glyphs may have rebuilt the atlas: lay out again with the final coordinates
        if (font.textureGeneration != _lastAtlasGeneration) Generate(str, settings, font);
        return true;
    }

    public bool PopulateWithErrors(string? str, TextGenerationSettings settings, GameObject? context)
    {
        bool ok = Populate(str, settings);
        if (!ok) Debug.LogWarning($"text on {context?.name ?? "?"} has no font to draw with");
        return ok;
    }

    public float GetPreferredWidth(string? str, TextGenerationSettings settings)
    {
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        if (settings.font is null) return 0;
        float scale = Scale(settings);
        Parse(str ?? "", settings, settings.font, settings.fontSize, scale);
        BreakLines(float.MaxValue, wrap: false);
        float w = 0;
        foreach (var l in _layout) w = MathF.Max(w, l.width);
        _valid = false;
        return w / scale;
    }

    public float GetPreferredHeight(string? str, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        if (settings.font is null) return 0;
        float scale = Scale(settings);
        Parse(str ?? "", settings, settings.font, settings.fontSize, scale);
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        BreakLines(settings.generationExtents.X * scale, wrap);
        float h = 0;
        foreach (var l in _layout) h += l.height;
        _valid = false;
        return h / scale;
    }

    private static float Scale(in TextGenerationSettings s) => s.scaleFactor > 0 ? s.scaleFactor : 1f;

    private void Clear()
    {
        _verts.Clear();
        _chars.Clear();
        _lines.Clear();
        characterCountVisible = 0;
        _valid = false;
    }

    private void Generate(string str, TextGenerationSettings settings, Font font)
    {
        Clear();
        float scale = Scale(settings);
        float width = settings.generationExtents.X * scale;
        float height = settings.generationExtents.Y * scale;
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = settings.verticalOverflow == VerticalWrapMode.Truncate;

        int size = Math.Max(1, settings.fontSize);
        if (settings.resizeTextForBestFit)
            size = BestFitSize(str, settings, font, scale, width, height, wrap);
        fontSizeUsedForBestFit = size;
        Parse(str, settings, font, size, scale);
        BreakLines(width, wrap);
        Emit(settings, scale, width, height, truncate);

        _lastString = str;
        _lastSettings = settings;
        _lastAtlasGeneration = font.textureGeneration;
        _valid = true;
    }

    /// <summary>The largest size between the limits at which the text fits the rectangle.</summary>
    private int BestFitSize(string str, TextGenerationSettings settings, Font font, float scale, float width, float height, bool wrap)
    {
        int lo = Math.Max(1, Math.Min(settings.resizeTextMinSize, settings.resizeTextMaxSize));
        int hi = Math.Max(lo, settings.resizeTextMaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Parse(str, settings, font, mid, scale);
            BreakLines(width, wrap);
            if (Fits(width, height, wrap)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private bool Fits(float width, float height, bool wrap)
    {
        float h = 0;
        foreach (var l in _layout)
        {
            h += l.height;
            if (!wrap && l.width > width + 0.5f) return false;
        }
        return h <= height + 0.5f;
    }

    /// <summary>Turns the string into items: glyphs with their size, style and colour, and hidden tags.</summary>
    private void Parse(string str, in TextGenerationSettings settings, Font font, int baseSize, float scale)
    {
        _items.Clear();
        _scale = scale;
        _spacing = settings.lineSpacing;
        _fallbackSize = Math.Max(1, baseSize);
        var sizes = _sizes;
        var colors = _colors;
        sizes.Clear();
        colors.Clear();
        int bold = settings.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = settings.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        Color32 baseColor = settings.color;
        int literalEnd = 0; // up to here the text is inside <noparse>
        for (int i = 0; i < str.Length;)
        {
            char ch = str[i];
            if (settings.richText && ch == '<' && i >= literalEnd)
            {
                var tag = RichTextParser.Read(str, i);
                if (tag.Kind != RichTextParser.TagKind.None)
                {
                    switch (tag.Kind)
                    {
                        case RichTextParser.TagKind.Bold: bold = Math.Max(0, bold + (tag.Closing ? -1 : 1)); break;
                        case RichTextParser.TagKind.Italic: italic = Math.Max(0, italic + (tag.Closing ? -1 : 1)); break;
                        case RichTextParser.TagKind.Size:
                            if (tag.Closing) { if (sizes.Count > 0) sizes.Pop(); }
                            else sizes.Push(tag.Size);
                            break;
                        case RichTextParser.TagKind.Color:
                            if (tag.Closing) { if (colors.Count > 0) colors.Pop(); }
                            else colors.Push(tag.Color);
                            break;
                        case RichTextParser.TagKind.NoParse when !tag.Closing:
                            int close = str.IndexOf(RichTextParser.NoParseClose, i + tag.Length, StringComparison.Ordinal);
                            literalEnd = close < 0 ? str.Length : close;
                            break;
                    }
                    for (int k = 0; k < tag.Length; k++)
                        _items.Add(new Item { index = i + k, codepoint = str[i + k], charCount = 1, hidden = true });
                    i += tag.Length;
                    continue;
                }
            }
            int cp = ch;
            int count = 1;
            if (char.IsHighSurrogate(ch) && i + 1 < str.Length && char.IsLowSurrogate(str[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, str[i + 1]);
                count = 2;
            }
            // sizes in markup scale with best fit like the base size
            int itemSize = sizes.Count > 0 ? Math.Max(1, (int)MathF.Round(sizes.Peek() * (baseSize / (float)Math.Max(1, settings.fontSize)))) : baseSize;
            var style = (bold > 0, italic > 0) switch
            {
                (true, true) => FontStyle.BoldAndItalic,
                (true, false) => FontStyle.Bold,
                (false, true) => FontStyle.Italic,
                _ => FontStyle.Normal,
            };
            var item = new Item
            {
                index = i,
                codepoint = cp,
                charCount = count,
                size = itemSize,
                style = style,
                color = colors.Count > 0 ? colors.Peek() : baseColor,
                lineBreak = ch == '\n',
                space = ch == ' ' || ch == '\r',
            };
            if (!item.lineBreak && ch != '\r')
            {
                int px = Math.Max(1, (int)MathF.Round(itemSize * scale));
                // rasterized glyphs are upright; italic comes from slanting the quad
                var rasterStyle = style is FontStyle.BoldAndItalic or FontStyle.Bold ? FontStyle.Bold : FontStyle.Normal;
                item.hasGlyph = font.GetCharacterInfo(cp, out item.glyph, px, rasterStyle);
                item.advance = item.hasGlyph ? item.glyph.advance : px * 0.5f;
            }
            _items.Add(item);
            i += count;
        }
    }

    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    /// <summary>Splits the items into lines no wider than <paramref name="width"/> when wrapping.</summary>
    private void BreakLines(float width, bool wrap)
    {
        _layout.Clear();
        int start = 0;
        float x = 0;
        int breakAt = -1; // first item of the next line if we break at the last opportunity
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.lineBreak)
            {
                AddLine(start, i + 1);
                start = i + 1;
                x = 0;
                breakAt = -1;
                continue;
            }
            if (it.hidden) continue;
            if (it.space)
            {
                x += it.advance;
                breakAt = i + 1;
                continue;
            }
            if (wrap && x + it.advance > width && HasVisible(start, i))
            {
                // before a wide character is always a break; otherwise the last space or wide character,
                // or mid-word when the word alone is wider than the line
                int next = IsWide(it.codepoint) || breakAt <= start ? i : breakAt;
                AddLine(start, next);
                start = next;
                x = 0;
                breakAt = -1;
                for (int k = start; k < i; k++)
                    if (!_items[k].hidden) x += _items[k].advance;
            }
            x += it.advance;
            if (IsWide(it.codepoint)) breakAt = i + 1;
        }
        AddLine(start, _items.Count);
    }

    private bool HasVisible(int from, int to)
    {
        for (int k = from; k < to; k++)
            if (!_items[k].hidden && !_items[k].space && !_items[k].lineBreak) return true;
        return false;
    }

    private float BaseSizeFor(int first, int end)
    {
        for (int k = first; k < end; k++)
            if (_items[k].size > 0) return _items[k].size;
        return _items.Count > 0 && first > 0 && _items[first - 1].size > 0 ? _items[first - 1].size : 0;
    }

    private void AddLine(int first, int end)
    {
        float w = 0, trailing = 0;
        int maxSize = 0;
        for (int k = first; k < end; k++)
        {
            var it = _items[k];
            if (it.hidden || it.lineBreak) continue;
            maxSize = Math.Max(maxSize, it.size);
            w += it.advance;
            trailing = it.space ? trailing + it.advance : 0;
        }
        if (maxSize == 0) maxSize = (int)BaseSizeFor(first, end);
        int px = (int)MathF.Round((maxSize > 0 ? maxSize : _fallbackSize) * _scale);
        _layout.Add(new Line { first = first, end = end, width = w - trailing, maxSize = maxSize, height = Font.LineHeight(px) * _spacing });
    }

    private void Emit(in TextGenerationSettings settings, float scale, float width, float height, bool truncate)
    {
        int visibleLines = _layout.Count;
        if (truncate)
        {
            float h = 0;
            visibleLines = 0;
            foreach (var l in _layout)
            {
                if (h + l.height > height + 0.5f) break;
                h += l.height;
                visibleLines++;
            }
        }
        if (settings.ellipsis && visibleLines > 0) Ellipsize(settings.font!, width, visibleLines, scale);
        float total = 0;
        for (int i = 0; i < visibleLines; i++) total += _layout[i].height;

        int anchor = (int)settings.textAnchor;
        float hAlign = (anchor % 3) * 0.5f;
        float vAlign = (anchor / 3) * 0.5f;
        var pivot = settings.pivot;
        float left = -pivot.X * settings.generationExtents.X;
        float top = (1 - pivot.Y) * settings.generationExtents.Y;
        rectExtents = new Rect(left, top - settings.generationExtents.Y, settings.generationExtents.X, settings.generationExtents.Y);

        float y = (height - total) * vAlign; // pixels down from the rectangle's top
        var v = UIVertex.simpleVert;
        int lineIndex = 0;
        foreach (var l in _layout)
        {
            bool visible = lineIndex < visibleLines;
            float x = (width - l.width) * hAlign;
            if (l.width > width && hAlign > 0 && settings.horizontalOverflow == HorizontalWrapMode.Wrap) x = 0;
            int firstChar = l.first < _items.Count ? _items[l.first].index : (_items.Count > 0 ? _items[^1].index + _items[^1].charCount : 0);
            if (visible)
                _lines.Add(new UILineInfo { startCharIdx = firstChar, height = (int)MathF.Round(l.height / scale), topY = top - y / scale, leading = 0 });
            for (int k = l.first; k < l.end; k++)
            {
                var it = _items[k];
                _chars.Add(new UICharInfo { cursorPos = new Vector2(left + x / scale, top - y / scale), charWidth = it.hidden || it.lineBreak ? 0 : it.advance / scale });
                if (it.charCount == 2) _chars.Add(default);
                if (it.hidden || it.lineBreak) continue;
                if (visible && !it.space)
                {
                    characterCountVisible++;
                    float itemPx = it.size * scale;
                    float boxTop = y + (l.maxSize * scale - itemPx) * AscentRatio;
                    var g = it.glyph;
                    float gx0 = x + g.minX, gx1 = x + g.maxX;
                    float gy0 = boxTop + g.top, gy1 = boxTop + g.bottom;
                    if (!it.hasGlyph) { gx1 = gx0; gy1 = gy0; }
                    // italic shears the whole line about its baseline, so a glyph reaching below it leans no
                    // further into the next one than its neighbours do
                    float slant = it.style is FontStyle.Italic or FontStyle.BoldAndItalic ? ItalicSlant : 0;
                    float baseline = y + l.maxSize * scale * AscentRatio;
                    float topShift = (baseline - gy0) * slant, bottomShift = (baseline - gy1) * slant;
                    v.color = it.color;
                    AddVertex(ref v, left + (gx0 + topShift) / scale, top - gy0 / scale, g.uMin, g.vMax);
                    AddVertex(ref v, left + (gx1 + topShift) / scale, top - gy0 / scale, g.uMax, g.vMax);
                    AddVertex(ref v, left + (gx1 + bottomShift) / scale, top - gy1 / scale, g.uMax, g.vMin);
                    AddVertex(ref v, left + (gx0 + bottomShift) / scale, top - gy1 / scale, g.uMin, g.vMin);
                }
                x += it.advance;
            }
            if (visible) y += l.height;
            lineIndex++;
        }
    }

    private const int Ellipsis = 0x2026;

    /// <summary>
    /// Ends the last shown line with "…" when lines below it are cut or it runs past the width: the characters
    /// (and the spaces before them) that leave no room for it are hidden, and the first of them shows the ellipsis.
    /// </summary>
    private void Ellipsize(Font font, float width, int visibleLines, float scale)
    {
        int last = visibleLines - 1;
        var line = _layout[last];
        bool linesCut = visibleLines < _layout.Count;
        if (!linesCut && line.width <= width + 0.5f) return;
        int sizeOf = line.end > line.first ? line.end - 1 : line.first;
        var look = _items[Math.Min(sizeOf, _items.Count - 1)];
        int px = Math.Max(1, (int)MathF.Round(Math.Max(1, look.size) * scale));
        var rasterStyle = look.style is FontStyle.BoldAndItalic or FontStyle.Bold ? FontStyle.Bold : FontStyle.Normal;
        bool hasGlyph = font.GetCharacterInfo(Ellipsis, out var glyph, px, rasterStyle);
        float advance = hasGlyph ? glyph.advance : px * 0.5f;

        // the line keeps the characters that leave room for the ellipsis
        int cut = line.first;
        float x = 0;
        for (int k = line.first; k < line.end; k++)
        {
            var it = _items[k];
            if (it.hidden || it.lineBreak) continue;
            if (x + it.advance + advance > width + 0.5f) break;
            x += it.advance;
            cut = k + 1;
        }
        while (cut > line.first && (_items[cut - 1].space || _items[cut - 1].hidden)) cut--;
        int end = Math.Max(line.end, Math.Min(cut + 1, _items.Count));
        for (int k = cut; k < end; k++)
        {
            var it = _items[k];
            it.hidden = true;
            _items[k] = it;
        }
        if (cut >= _items.Count) return;
        var mark = _items[cut];
        mark.hidden = false;
        mark.lineBreak = false;
        mark.space = false;
        mark.codepoint = Ellipsis;
        mark.size = look.size;
        mark.style = look.style;
        mark.color = look.color;
        mark.glyph = glyph;
        mark.hasGlyph = hasGlyph;
        mark.advance = advance;
        _items[cut] = mark;
        // the shown line now ends after the ellipsis; a cut line below starts after what it lent
        AddLine(line.first, end);
        _layout[last] = _layout[^1];
        _layout.RemoveAt(_layout.Count - 1);
        if (last + 1 < _layout.Count && _layout[last + 1].first < end)
        {
            var next = _layout[last + 1];
            next.first = end;
            _layout[last + 1] = next;
        }
    }

    private void AddVertex(ref UIVertex v, float x, float y, float u, float vv)
    {
        v.position = new Vector3(x, y, 0);
        v.uv0 = new Vector4(u, vv, 0, 0);
        _verts.Add(v);
    }
}
