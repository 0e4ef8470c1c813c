using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine;

/// <summary>
/// Immediate-mode overlay for diagnostics, called from OnGUI: labels, buttons and a text field
/// in screen pixels with the origin at the top-left corner, drawn over everything else.
/// </summary>
public static class GUI
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly UIBatch Batch = new();
        internal readonly TextGenerator Generator = new();
        internal Material? _material;
        internal int _frame = -1;
        internal Vector2? _pressStart;
        internal Rect? _focusedField;
        internal Color color = Color.white;
    }

    private static State S => EngineRun.Current.gui;

    private static UIBatch Batch => S.Batch;
    private static TextGenerator Generator => S.Generator;
    private static Material? _material { get => S._material; set => S._material = value; }
    private static int _frame { get => S._frame; set => S._frame = value; }
    private static Vector2? _pressStart { get => S._pressStart; set => S._pressStart = value; }
    private static Rect? _focusedField { get => S._focusedField; set => S._focusedField = value; }

    private static Material material => _material ??= new Material(Shader.Find(Shader.DefaultUIName)!) { name = "GUI" };

    /// <summary>Colour multiplied into everything drawn after it is set.</summary>
    public static Color color { get => S.color; set => S.color = value; }

    /// <summary>This frame's overlay geometry in screen pixels (y up), for the backend to draw last.</summary>
    public static UIBatch TakeFrame()
    {
        if (_frame != Time.frameCount) Begin();
        return Batch;
    }

    public static void Label(Rect position, string? text) => Label(position, text, GUISkin.label);

    public static void Label(Rect position, string? text, GUIStyle style)
    {
        Box(position, style);
        Text(position, text ?? "", style);
    }

    public static bool Button(Rect position, string? text) => Button(position, text, GUISkin.button);

    /// <summary>True in the frame the mouse is released over the button after being pressed on it.</summary>
    public static bool Button(Rect position, string? text, GUIStyle style)
    {
        Label(position, text, style);
        var mouse = MouseTopDown();
        if (Input.GetMouseButtonDown(0)) _pressStart = mouse;
        return Input.GetMouseButtonUp(0) && _pressStart is { } start && position.Contains(start) && position.Contains(mouse);
    }

    public static string TextField(Rect position, string? text) => TextField(position, text, GUISkin.textField);

    /// <summary>A one-line field: a click focuses it, typed characters append, backspace deletes.</summary>
    public static string TextField(Rect position, string? text, GUIStyle style)
    {
        text ??= "";
        var mouse = MouseTopDown();
        if (Input.GetMouseButtonDown(0)) _focusedField = position.Contains(mouse) ? position : (_focusedField == position ? null : _focusedField);
        if (_focusedField == position)
        {
            foreach (char c in Input.inputString)
            {
                if (c == '\b') { if (text.Length > 0) text = text[..^1]; }
                else if (c is not ('\n' or '\r') && !char.IsControl(c)) text += c;
            }
            if (Input.GetKeyDown(KeyCode.Backspace) && !Input.inputString.Contains('\b') && text.Length > 0) text = text[..^1];
        }
        Label(position, _focusedField == position && Time.frameCount / 15 % 2 == 0 ? text + "|" : text, style);
        return text;
    }

    private static Vector2 MouseTopDown() => new(Input.mousePosition.X, Screen.height - Input.mousePosition.Y);

    private static void Begin()
    {
        Batch.Clear();
        Batch.version++;
        _frame = Time.frameCount;
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) _pressStart = null;
    }

    private static void Box(Rect r, GUIStyle style)
    {
        var bg = style.normal.background * color;
        if (bg.a <= 0) return;
        if (_frame != Time.frameCount) Begin();
        float h = Screen.height;
        var s = Batch.Reserve(6);
        Color32 c = bg;
        Span<Vector2> p = stackalloc Vector2[] { new(r.xMin, h - r.yMin), new(r.xMax, h - r.yMin), new(r.xMax, h - r.yMax), new(r.xMax, h - r.yMax), new(r.xMin, h - r.yMax), new(r.xMin, h - r.yMin) };
        for (int i = 0; i < 6; i++)
        {
            var v = UIVertex.simpleVert;
            v.position = new Vector3(p[i], 0);
            v.color = c;
            s[i] = v;
        }
        Append(6, Texture2D.whiteTexture);
    }

    private static void Text(Rect r, string text, GUIStyle style)
    {
        var font = Font.defaultFont;
        if (font is null || text.Length == 0) return;
        if (_frame != Time.frameCount) Begin();
        var settings = new TextGenerationSettings
        {
            font = font,
            color = style.normal.textColor * color,
            fontSize = style.fontSize,
            lineSpacing = 1,
            richText = true,
            scaleFactor = 1,
            textAnchor = style.alignment,
            horizontalOverflow = style.wordWrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(r.width, r.height),
            pivot = new Vector2(0, 1),
        };
        Generator.Populate(text, settings);
        var verts = Generator.verts;
        int quads = verts.Count / 4;
        var s = Batch.Reserve(quads * 6);
        float h = Screen.height;
        var origin = new Vector3(r.x, h - r.y, 0);
        for (int q = 0; q < quads; q++)
        {
            // TL, TR, BR, BR, BL, TL
            for (int k = 0; k < 6; k++)
            {
                int src = 4 * q + k switch { 0 => 0, 1 => 1, 2 => 2, 3 => 2, 4 => 3, _ => 0 };
                var v = verts[src];
                v.position += origin;
                s[6 * q + k] = v;
            }
        }
        Append(quads * 6, font.texture);
    }

    private static void Append(int count, Texture texture)
    {
        int first = Batch.vertexCount;
        Batch.vertexCount += count;
        int n = Batch.draws.Count;
        if (n > 0 && ReferenceEquals(Batch.draws[n - 1].texture, texture))
        {
            var last = Batch.draws[n - 1];
            last.vertexCount += count;
            Batch.draws[n - 1] = last;
            return;
        }
        Batch.draws.Add(new UIDrawCall { firstVertex = first, vertexCount = count, material = material, texture = texture });
    }
}
