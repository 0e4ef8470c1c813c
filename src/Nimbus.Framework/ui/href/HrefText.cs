using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Nimbus.Engine;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.UI;
using Nimbus.Lua;

namespace Nimbus.Framework.UI;

/// <summary>
/// A text with clickable links written as &lt;href="target"&gt;shown text&lt;/href&gt;. It shows the text
/// without the markup, records one rectangle per line each link covers (optionally underlined) and
/// calls the script back with the link's target when a click lands in one of them.
/// </summary>
public sealed class HrefText : Text, IPointerClickHandler
{
    /// <summary>One link: its glyph vertices [startIndex, endIndex), its target and a rectangle per line.</summary>
    public sealed class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string url = "";
        public readonly List<Rect> boxes = new();
    }

    private static readonly Regex HrefRegex = new("<href=\"([^>\\n\\s]+)\">(.*?)(</href>)", RegexOptions.Singleline | RegexOptions.Compiled);

    private string _outputText = "";
    private readonly List<HrefInfo> _hrefInfos = new();
    private readonly StringBuilder _sTextBuilder = new();
    private Color32 _underlineColor = new(102, 204, 255, 255);
    private bool _isDrawUnderline = true;
    private LuaFunction? _luaFunction;
    private LuaTable? _luaTable;
    private LuaFunction? _filterRichMessageLabelFunction;
    private float _underlineHeight = 3;
    private TextGenerator? _dashGenerator;
    private readonly UIVertex[] _quad = new UIVertex[4];

    /// <summary>The links of the current text, in text order.</summary>
    public IReadOnlyList<HrefInfo> hrefInfos => _hrefInfos;

    /// <summary>The text as shown: the markup replaced by the links' visible texts.</summary>
    public string outputText => _outputText;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateText(m_Text);
    }

    public void SetIsDrawUnderline(bool value) => _isDrawUnderline = value;

    public void SetUnderlineHeight(float value) => _underlineHeight = value;

    public void SetUnderLineColor(byte r, byte g, byte b, byte a) => _underlineColor = new Color32(r, g, b, a);

    public void SetClickCallback(LuaFunction? luaFunction, LuaTable? luaTable)
    {
        Replace(ref _luaFunction, luaFunction);
        Replace(ref _luaTable, luaTable);
    }

    public void SetFilterRichMessageLabelFunction(LuaFunction? luaFunction) => Replace(ref _filterRichMessageLabelFunction, luaFunction);

    /// <summary>A script handle that is replaced or cleared is released.</summary>
    private static void Replace<T>(ref T? held, T? next) where T : LuaRef
    {
        if (!ReferenceEquals(held, next)) held?.Dispose();
        held = next;
    }

    /// <summary>Finds the links and where their glyphs lie: four vertices per character, none for spaces and line breaks.</summary>
    private void UpdateText(string outputText)
    {
        _sTextBuilder.Clear();
        int last = 0;
        foreach (Match match in HrefRegex.Matches(outputText))
        {
            _sTextBuilder.Append(outputText, last, match.Index - last).Append(match.Groups[2].Value);
            last = match.Index + match.Length;
        }
        _sTextBuilder.Append(outputText, last, outputText.Length - last);
        _outputText = _sTextBuilder.ToString();

        _hrefInfos.Clear();
        string working = _filterRichMessageLabelFunction is { } filter ? filter.Invoke<string, string>(outputText) ?? "" : outputText;
        int count = 0, previousEnd = 0;
        foreach (Match match in HrefRegex.Matches(working))
        {
            int before = Visible(working.AsSpan(previousEnd, match.Index - previousEnd));
            Group shown = match.Groups[2];
            int inside = Visible(working.AsSpan(shown.Index, shown.Length));
            var info = new HrefInfo { startIndex = (count + before) * 4, url = match.Groups[1].Value };
            count += before + inside;
            info.endIndex = count * 4;
            _hrefInfos.Add(info);
            previousEnd = match.Index + match.Length;
        }
    }

    private static int Visible(ReadOnlySpan<char> text)
    {
        int n = 0;
        foreach (char c in text)
            if (c is not (' ' or '\r' or '\n')) n++;
        return n;
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        string raw = m_Text;
        m_Text = _outputText;
        try { base.OnPopulateMesh(toFill); }
        finally { m_Text = raw; }

        int vertexCount = toFill.currentVertCount;
        UIVertex v = default;
        foreach (HrefInfo info in _hrefInfos)
        {
            info.boxes.Clear();
            if (info.startIndex >= vertexCount) continue;
            toFill.PopulateUIVertex(ref v, info.startIndex);
            var min = new Vector2(v.position.X, v.position.Y);
            Vector2 max = min;
            for (int i = info.startIndex; i < info.endIndex && i < vertexCount; i++)
            {
                toFill.PopulateUIVertex(ref v, i);
                Vector3 p = v.position;
                if (i > info.startIndex && (i - info.startIndex) % 4 == 0)
                {
                    toFill.PopulateUIVertex(ref v, i - 4);
                    Vector3 previous = v.position;
                    // left of and below the character before it: the link goes on on a new line
                    if (p.X < previous.X && p.Y < previous.Y)
                    {
                        info.boxes.Add(new Rect(min, max - min));
                        min = max = new Vector2(p.X, p.Y);
                        continue;
                    }
                }
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            info.boxes.Add(new Rect(min, max - min));
        }
        AddUnderline(toFill);
    }

    /// <summary>A quad along the bottom of every link rectangle, sampling the middle of the font's "-" glyph.</summary>
    private void AddUnderline(VertexHelper toFill)
    {
        if (!_isDrawUnderline) return;
        int vertexCount = toFill.currentVertCount;
        _dashGenerator ??= new TextGenerator();
        _dashGenerator.Populate("-", GetGenerationSettings(rectTransform.rect.size));
        IList<UIVertex> dash = _dashGenerator.verts;
        if (dash.Count < 4) return;
        float uMin = float.MaxValue, uMax = float.MinValue, vMin = float.MaxValue, vMax = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            uMin = MathF.Min(uMin, dash[k].uv0.X); uMax = MathF.Max(uMax, dash[k].uv0.X);
            vMin = MathF.Min(vMin, dash[k].uv0.Y); vMax = MathF.Max(vMax, dash[k].uv0.Y);
        }
        var uv = new Vector4((uMin + uMax) / 2, (vMin + vMax) / 2, 0, 0);
        foreach (HrefInfo info in _hrefInfos)
        {
            if (info.startIndex >= vertexCount) continue;
            foreach (Rect box in info.boxes)
            {
                float x = box.x, y = box.y, w = box.width, h = _underlineHeight;
                Span<Vector3> corners = [new(x, y + h, 0), new(x + w, y + h, 0), new(x + w, y, 0), new(x, y, 0)];
                for (int k = 0; k < 4; k++)
                {
                    UIVertex u = dash[k];
                    u.color = _underlineColor;
                    u.position = corners[k];
                    u.uv0 = uv;
                    _quad[k] = u;
                }
                toFill.AddUIVertexQuad(_quad);
            }
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out Vector2 local);
        foreach (HrefInfo info in _hrefInfos)
            foreach (Rect box in info.boxes)
                if (box.Contains(local)) OnClick(info);
    }

    private void OnClick(HrefInfo hrefInfo)
    {
        if (_luaFunction is null) return;
        if (_luaTable is not null) _luaFunction.Call(_luaTable, hrefInfo.url);
        else _luaFunction.Call(hrefInfo.url);
    }

    public override void OnDestroy()
    {
        Replace(ref _luaFunction, null);
        Replace(ref _luaTable, null);
        Replace(ref _filterRichMessageLabelFunction, null);
        base.OnDestroy();
    }
}
