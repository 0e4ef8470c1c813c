using Nimbus.Engine.Assets;
using System.Numerics;
using System.Text;
using Nimbus.Engine.Events;
using Nimbus.Engine.EventSystems;

namespace Nimbus.Engine.UI;

/// <summary>
/// A text box. Selecting it starts editing: typed characters (any script the window delivers, including text
/// composed by an input method) go in at the caret, Backspace/Delete/arrows/Home/End edit and move (Shift selects),
/// Return ends a single line (or breaks a multi-line text), Escape cancels back to the text before editing.
/// <see cref="onValueChanged"/> is raised on every edit and <see cref="onEndEdit"/> when editing ends.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, IDragHandler, IBeginDragHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    public enum InputType { Standard, AutoCorrect, Password }

    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }

    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    public class OnChangeEvent : EngineEvent<string> { }

    public class SubmitEvent : EngineEvent<string> { }

    private const float RepeatDelay = 0.5f, RepeatRate = 1f / 30f;
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~";

    private Text? label;
    private string value = "";
    private string originalText = "";
    private ContentType contentKind = ContentType.Standard;
    private int caret, anchor;
    private bool focused, canceled, submitting, activateAfterSubmit;
    private KeyCode repeatKey;
    private float repeatAt;
    private float blinkStart;
    private InputCaret? caretGraphic;
    private readonly TextGenerator layout = new();
    private readonly TextGenerator measure = new();
    private int drawStart, keptStart;
    private string shown = "";

    public Text? textComponent
    {
        get => label;
        set
        {
            label = value;
            if (label is not null) label.supportRichText = false;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    public int characterLimit { get; set; }

    public LineType lineType { get; set; } = LineType.SingleLine;

    public CharacterValidation characterValidation { get; set; } = CharacterValidation.None;

    public InputType inputType { get; set; } = InputType.Standard;

    public char asteriskChar { get; set; } = '*';

    public bool readOnly { get; set; }

    /// <summary>Select the whole text when editing starts.</summary>
    public bool onFocusSelectAll { get; set; } = true;

    public bool restoreOriginalTextOnEscape { get; set; } = true;

    /// <summary>Caret blinks per second.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public int caretWidth { get; set; } = 1;

    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);

    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);

    public OnChangeEvent onValueChanged { get; set; } = new();

    public SubmitEvent onEndEdit { get; set; } = new();

    /// <summary>Raised when Return ends a single-line edit (before <see cref="onEndEdit"/>).</summary>
    public SubmitEvent onSubmit { get; set; } = new();

    public OnValidateInput? onValidateInput { get; set; }

    public bool isFocused => focused;

    public bool multiLine => lineType != LineType.SingleLine;

    /// <summary>The content kind sets validation, line type and masking together.</summary>
    public ContentType contentType
    {
        get => contentKind;
        set
        {
            contentKind = value;
            switch (value)
            {
                case ContentType.Standard: Configure(InputType.Standard, CharacterValidation.None, null); break;
                case ContentType.Autocorrected: Configure(InputType.AutoCorrect, CharacterValidation.None, null); break;
                case ContentType.IntegerNumber: Configure(InputType.Standard, CharacterValidation.Integer, LineType.SingleLine); break;
                case ContentType.DecimalNumber: Configure(InputType.Standard, CharacterValidation.Decimal, LineType.SingleLine); break;
                case ContentType.Alphanumeric: Configure(InputType.Standard, CharacterValidation.Alphanumeric, LineType.SingleLine); break;
                case ContentType.Name: Configure(InputType.Standard, CharacterValidation.Name, LineType.SingleLine); break;
                case ContentType.EmailAddress: Configure(InputType.Standard, CharacterValidation.EmailAddress, LineType.SingleLine); break;
                case ContentType.Password: Configure(InputType.Password, CharacterValidation.None, LineType.SingleLine); break;
                case ContentType.Pin: Configure(InputType.Password, CharacterValidation.Integer, LineType.SingleLine); break;
            }
            UpdateLabel();
        }
    }

    private void Configure(InputType input, CharacterValidation validation, LineType? lines)
    {
        inputType = input;
        characterValidation = validation;
        if (lines is { } l) lineType = l;
    }

    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public int caretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, this.value.Length); UpdateLabel(); }
    }

    public int selectionAnchorPosition
    {
        get => anchor;
        set { anchor = Math.Clamp(value, 0, this.value.Length); UpdateLabel(); }
    }

    public int selectionFocusPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, this.value.Length); UpdateLabel(); }
    }

    private bool hasTextSelection => caret != anchor;

    private void SetText(string? input, bool sendCallback)
    {
        input ??= "";
        if (!multiLine) input = input.Replace("\r", "").Replace("\n", "");
        if (characterLimit > 0 && input.Length > characterLimit) input = input[..characterLimit];
        if (input == value) return;
        value = input;
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        if (sendCallback) onValueChanged.Invoke(value);
        UpdateLabel();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        EnsureCaretGraphic();
        UpdateLabel();
    }

    public override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// Starts editing (the field must be active and have a text component). Called by a submit handler, editing
    /// starts again once the submit has ended it, so a chat field stays ready for the next line.
    /// </summary>
    public void ActivateInputField()
    {
        if (submitting)
        {
            activateAfterSubmit = true;
            return;
        }
        if (label is null || !IsActive() || !IsInteractable() || focused) return;
        EnsureCaretGraphic();
        focused = true;
        originalText = value;
        canceled = false;
        if (onFocusSelectAll) { anchor = 0; caret = value.Length; }
        else caret = anchor = value.Length;
        blinkStart = Time.unscaledTime;
        UpdateLabel();
    }

    /// <summary>Ends editing; Escape before it restores the text it had when editing started.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        if (canceled && restoreOriginalTextOnEscape && value != originalText) SetText(originalText, true);
        anchor = caret;
        onEndEdit.Invoke(value);
        UpdateLabel();
    }

    private void Submit()
    {
        submitting = true;
        activateAfterSubmit = false;
        try
        {
            onSubmit.Invoke(value);
        }
        finally
        {
            submitting = false;
        }
        DeactivateInputField();
        if (activateAfterSubmit) ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        bool hadFocus = focused;
        base.OnPointerDown(eventData);
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(gameObject, eventData);
        // The first press selects everything; later presses place the caret.
        if (hadFocus && focused)
        {
            caret = anchor = IndexAt(eventData.position, eventData.pressEventCamera);
            UpdateLabel();
        }
        eventData.Use();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Dragging across the text selects from the press to the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!focused || eventData.button != PointerEventData.InputButton.Left) return;
        caret = IndexAt(eventData.position, eventData.pressEventCamera);
        UpdateLabel();
        eventData.Use();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsActive() && IsInteractable() && !focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            canceled = true;
            EventSystem.current?.SetSelectedGameObject(null, eventData);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (enter)
        {
            // what a fast typist typed in the frame of the Return belongs to the line it ends
            InsertTyped();
            if (lineType == LineType.MultiLineNewline) Insert('\n');
            else
            {
                Submit();
                eventData.Use();
                return;
            }
        }
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            anchor = 0;
            caret = value.Length;
        }
        else if (ctrl && (Input.GetKeyDown(KeyCode.C) || Input.GetKeyDown(KeyCode.X)))
        {
            // A password never leaves the field.
            if (hasTextSelection && inputType != InputType.Password) Clipboard.text = value.Substring(Math.Min(caret, anchor), Math.Abs(caret - anchor));
            if (Input.GetKeyDown(KeyCode.X) && !readOnly && hasTextSelection) DeleteSelection();
        }
        else if (ctrl && Input.GetKeyDown(KeyCode.V))
        {
            foreach (var c in Clipboard.text)
                if (!char.IsControl(c) || c == '\t' || (c == '\n' && multiLine)) Insert(c);
        }
        else
        {
            foreach (var key in EditKeys)
                if (Pressed(key)) Edit(key, shift);
            if (!enter) InsertTyped();
        }
        UpdateLabel();
        eventData.Use();
    }

    private void InsertTyped()
    {
        foreach (var c in Input.inputString)
            if (!char.IsControl(c) || c == '\t') Insert(c);
    }

    private static readonly KeyCode[] EditKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.Home, KeyCode.End,
    };

    /// <summary>A key press, or the key held long enough to repeat.</summary>
    private bool Pressed(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }
        if (repeatKey != key || !Input.GetKey(key) || now < repeatAt) return false;
        repeatAt = now + RepeatRate;
        return true;
    }

    private void Edit(KeyCode key, bool shift)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (readOnly) return;
                if (hasTextSelection) DeleteSelection();
                else if (caret > 0)
                {
                    int from = caret - (caret >= 2 && char.IsSurrogatePair(value[caret - 2], value[caret - 1]) ? 2 : 1);
                    Remove(from, caret - from);
                    caret = anchor = from;
                }
                break;
            case KeyCode.Delete:
                if (readOnly) return;
                if (hasTextSelection) DeleteSelection();
                else if (caret < value.Length) Remove(caret, caret + 1 < value.Length && char.IsSurrogatePair(value[caret], value[caret + 1]) ? 2 : 1);
                break;
            case KeyCode.LeftArrow:
                Move(!shift && hasTextSelection ? Math.Min(caret, anchor) : StepBack(caret), shift);
                break;
            case KeyCode.RightArrow:
                Move(!shift && hasTextSelection ? Math.Max(caret, anchor) : StepForward(caret), shift);
                break;
            case KeyCode.Home:
                Move(multiLine ? LineStart(caret) : 0, shift);
                break;
            case KeyCode.End:
                Move(multiLine ? LineEnd(caret) : value.Length, shift);
                break;
            case KeyCode.UpArrow:
                Move(multiLine ? VerticalNeighbour(caret, -1) : 0, shift);
                break;
            case KeyCode.DownArrow:
                Move(multiLine ? VerticalNeighbour(caret, 1) : value.Length, shift);
                break;
        }
    }

    private void Move(int to, bool extendSelection)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!extendSelection) anchor = caret;
        blinkStart = Time.unscaledTime;
    }

    private int StepBack(int i) => i >= 2 && char.IsSurrogatePair(value[i - 2], value[i - 1]) ? i - 2 : Math.Max(0, i - 1);

    private int StepForward(int i) => i + 1 < value.Length && char.IsSurrogatePair(value[i], value[i + 1]) ? i + 2 : Math.Min(value.Length, i + 1);

    private int LineStart(int i) => i == 0 ? 0 : value.LastIndexOf('\n', i - 1) + 1;

    private int LineEnd(int i) => value.IndexOf('\n', i) is var n && n >= 0 ? n : value.Length;

    private int VerticalNeighbour(int i, int direction)
    {
        int start = LineStart(i), column = i - start;
        if (direction < 0)
        {
            if (start == 0) return 0;
            int prevStart = LineStart(start - 1);
            return Math.Min(prevStart + column, start - 1);
        }
        int end = LineEnd(i);
        if (end >= value.Length) return value.Length;
        int nextStart = end + 1;
        return Math.Min(nextStart + column, LineEnd(nextStart));
    }

    /// <summary>Puts one typed character in at the caret, after validation, replacing any selection.</summary>
    private void Insert(char c)
    {
        if (readOnly) return;
        if (!multiLine && c is '\n' or '\r') return;
        int at = Math.Min(caret, anchor);
        string without = hasTextSelection ? value.Remove(at, Math.Abs(caret - anchor)) : value;
        if (onValidateInput is not null) c = onValidateInput(without, at, c);
        else if (characterValidation != CharacterValidation.None) c = Validate(without, at, c);
        if (c == '\0') return;
        if (characterLimit > 0 && without.Length >= characterLimit) return;
        value = without.Insert(at, c.ToString());
        caret = anchor = at + 1;
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(value);
    }

    private void DeleteSelection()
    {
        int at = Math.Min(caret, anchor);
        Remove(at, Math.Abs(caret - anchor));
        caret = anchor = at;
    }

    private void Remove(int at, int count)
    {
        if (count <= 0) return;
        value = value.Remove(at, count);
        caret = Math.Min(caret, value.Length);
        anchor = Math.Min(anchor, value.Length);
        blinkStart = Time.unscaledTime;
        onValueChanged.Invoke(value);
    }

    /// <summary>The character to insert for <paramref name="ch"/> at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    protected char Validate(string current, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
                bool beforeDash = pos == 0 && current.Length > 0 && current[0] == '-';
                if (beforeDash) return '\0';
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0) return ch;
                if (ch == '.' && characterValidation == CharacterValidation.Decimal && !current.Contains('.')) return ch;
                return '\0';
            case CharacterValidation.Alphanumeric:
                return ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '\0';
            case CharacterValidation.Name:
                char prev = pos > 0 ? current[pos - 1] : ' ';
                if (char.IsLetter(ch)) return pos == 0 || prev == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == '\'' && !current.Contains('\'') && pos > 0 && prev != ' ') return ch;
                if (ch == ' ' && pos > 0 && prev != ' ' && prev != '\'') return ch;
                return '\0';
            case CharacterValidation.EmailAddress:
                if (ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return ch;
                if (ch == '@' && !current.Contains('@')) return ch;
                if (EmailSpecials.Contains(ch)) return ch;
                if (ch == '.' && pos > 0 && current[pos - 1] != '.' && (pos >= current.Length || current[pos] != '.')) return ch;
                return '\0';
            default:
                return ch;
        }
    }

    /// <summary>The text as shown: masked for passwords.</summary>
    private string DisplayText => inputType == InputType.Password ? new string(asteriskChar, value.Length) : value;

    private void UpdateLabel()
    {
        shown = DisplayText;
        drawStart = 0;
        if (label is not null && IsAlive(label))
        {
            if (!multiLine) ScrollToCaret();
            label.text = shown;
        }
        if (placeholder is not null && IsAlive(placeholder)) placeholder.enabled = value.Length == 0;
        caretGraphic?.SetVerticesDirty();
    }

    public override void LateUpdate()
    {
        if (!focused || caretGraphic is null) return;
        // Redraw when the blink phase flips.
        bool visible = CaretVisible;
        if (visible != caretGraphic.drawnVisible) caretGraphic.SetVerticesDirty();
    }

    internal bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (caretBlinkRate <= 0f) return true;
            float period = 1f / caretBlinkRate;
            return (Time.unscaledTime - blinkStart) % period < period / 2f;
        }
    }

    private void EnsureCaretGraphic()
    {
        if (caretGraphic is not null && IsAlive(caretGraphic) || label is null) return;
        var go = new GameObject(name + " Input Caret", typeof(RectTransform));
        go.transform.SetParent(label.transform.parent, false);
        go.transform.SetSiblingIndex(label.transform.GetSiblingIndex());
        go.layer = gameObject.layer;
        var rt = (RectTransform)go.transform;
        var source = label.rectTransform;
        rt.anchorMin = source.anchorMin;
        rt.anchorMax = source.anchorMax;
        rt.pivot = source.pivot;
        rt.anchoredPosition3D = source.anchoredPosition3D;
        rt.sizeDelta = source.sizeDelta;
        rt.localRotation = source.localRotation;
        rt.localScale = source.localScale;
        caretGraphic = go.AddComponent<InputCaret>();
        caretGraphic.field = this;
        caretGraphic.raycastTarget = false;
    }

    /// <summary>
    /// Shows the part of a single line that fits the label and holds the caret: the window starts where it did,
    /// moves right while the caret is beyond the right edge, left when the caret is before it or room frees up.
    /// </summary>
    private void ScrollToCaret()
    {
        var l = label!;
        float width = l.rectTransform.rect.width;
        var full = shown;
        if (width <= 0f || full.Length == 0) return;
        var settings = l.GetGenerationSettings(new Vector2(width, l.rectTransform.rect.height));
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        measure.Populate(full, settings);
        float X(int i)
        {
            if (i < measure.characterCount) return measure.characters[i].cursorPos.X;
            if (measure.characterCount == 0) return 0f;
            var last = measure.characters[measure.characterCount - 1];
            return last.cursorPos.X + last.charWidth;
        }
        int Next(int i) => i + 1 < full.Length && char.IsHighSurrogate(full[i]) ? i + 2 : i + 1;
        int Previous(int i) => i >= 2 && char.IsLowSurrogate(full[i - 1]) ? i - 2 : i - 1;

        int start = Math.Min(keptStart, caret);
        while (start < caret && X(caret) - X(start) > width) start = Next(start);
        int end = start;
        while (end < full.Length && X(Next(end)) - X(start) <= width) end = Next(end);
        while (start > 0 && X(end) - X(Previous(start)) <= width) start = Previous(start);
        keptStart = start;
        drawStart = start;
        shown = full.Substring(start, end - start);
    }

    /// <summary>Lays the shown text out as the label does, for caret and selection geometry and hit testing.</summary>
    internal TextGenerator Layout()
    {
        var l = label!;
        layout.Populate(shown, l.GetGenerationSettings(l.rectTransform.rect.size));
        return layout;
    }

    /// <summary>A text index as an index into the shown part.</summary>
    internal int Shown(int index) => Math.Clamp(index - drawStart, 0, shown.Length);

    /// <summary>The caret position nearest a screen point.</summary>
    private int IndexAt(Vector2 screenPoint, Nimbus.Engine.Rendering.Camera? camera)
    {
        if (label is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(label.rectTransform, screenPoint, camera, out var local)) return value.Length;
        var gen = Layout();
        if (gen.characterCount == 0 || gen.lineCount == 0) return drawStart;
        int line = gen.lineCount - 1;
        for (int i = 0; i < gen.lineCount; i++)
            if (local.Y > gen.lines[i].topY - gen.lines[i].height) { line = i; break; }
        int start = gen.lines[line].startCharIdx;
        int end = line + 1 < gen.lineCount ? gen.lines[line + 1].startCharIdx : Math.Min(shown.Length, gen.characterCount);
        for (int i = start; i < end && i < gen.characterCount; i++)
        {
            var ch = gen.characters[i];
            if (i < shown.Length && shown[i] == '\n') return i + drawStart;
            if (local.X < ch.cursorPos.X + ch.charWidth / 2f) return i + drawStart;
        }
        return end + drawStart;
    }

    /// <summary>Top-left corner of the caret before character <paramref name="index"/>, and the line height there.</summary>
    internal (Vector2 position, float height) CaretGeometry(TextGenerator gen, int index)
    {
        if (gen.characterCount == 0 && label is not null)
        {
            // an empty field: the caret stands where a first character would go, as the label aligns it
            measure.Populate(" ", label.GetGenerationSettings(label.rectTransform.rect.size));
            gen = measure;
            index = 0;
        }
        if (gen.lineCount == 0) return (Vector2.Zero, label?.fontSize ?? 0);
        int line = 0;
        for (int i = 0; i < gen.lineCount; i++)
            if (gen.lines[i].startCharIdx <= index) line = i;
        var info = gen.lines[line];
        float x;
        if (index < gen.characterCount) x = gen.characters[index].cursorPos.X;
        else if (gen.characterCount > 0)
        {
            var last = gen.characters[gen.characterCount - 1];
            x = last.cursorPos.X + last.charWidth;
        }
        else x = 0f;
        return (new Vector2(x, info.topY), info.height);
    }

    protected static new readonly FieldTable<InputField> Stored = Selectable.Stored.Extend<InputField>()
        .Object<Text>("textComponent", f => f.label, (f, v) => f.label = v)
        .Object<Graphic>("placeholder", f => f.placeholder, (f, v) => f.placeholder = v)
        .String("text", f => f.value, (f, v) => f.value = v)
        .Int("characterLimit", f => f.characterLimit, (f, v) => f.characterLimit = v)
        .Enum("contentType", f => f.contentKind, (f, v) => f.contentKind = v)
        .Enum("lineType", f => f.lineType, (f, v) => f.lineType = v)
        .Enum("characterValidation", f => f.characterValidation, (f, v) => f.characterValidation = v)
        .Enum("inputType", f => f.inputType, (f, v) => f.inputType = v)
        .String("asteriskChar", f => f.asteriskChar.ToString(), (f, v) => { if (v.Length > 0) f.asteriskChar = v[0]; })
        .Bool("readOnly", f => f.readOnly, (f, v) => f.readOnly = v)
        .Bool("onFocusSelectAll", f => f.onFocusSelectAll, (f, v) => f.onFocusSelectAll = v)
        .Float("caretBlinkRate", f => f.caretBlinkRate, (f, v) => f.caretBlinkRate = v)
        .Int("caretWidth", f => f.caretWidth, (f, v) => f.caretWidth = v)
        .Color("caretColor", f => f.caretColor, (f, v) => f.caretColor = v)
        .Color("selectionColor", f => f.selectionColor, (f, v) => f.selectionColor = v);

    public override FieldTable storedFields => Stored;
}

/// <summary>Draws an input field's caret, or its selection highlight, behind the text.</summary>
public sealed class InputCaret : MaskableGraphic
{
    internal InputField? field;
    internal bool drawnVisible;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        drawnVisible = false;
        if (field is null || !IsAlive(field) || !field.isFocused || field.textComponent is null) return;
        var gen = field.Layout();
        int a = field.Shown(Math.Min(field.caretPosition, field.selectionAnchorPosition));
        int b = field.Shown(Math.Max(field.caretPosition, field.selectionAnchorPosition));
        if (a == b)
        {
            if (!field.CaretVisible) return;
            drawnVisible = true;
            var (p, h) = field.CaretGeometry(gen, a);
            Quad(vh, p.X, p.Y - h, p.X + field.caretWidth, p.Y, field.caretColor);
            return;
        }
        drawnVisible = true;
        // One highlight per line the selection touches.
        for (int line = 0; line < gen.lineCount; line++)
        {
            int start = gen.lines[line].startCharIdx;
            int end = line + 1 < gen.lineCount ? gen.lines[line + 1].startCharIdx : gen.characterCount;
            int from = Math.Max(a, start), to = Math.Min(b, end);
            if (from >= to) continue;
            var (p0, h) = field.CaretGeometry(gen, from);
            var (p1, _) = field.CaretGeometry(gen, to);
            float x1 = to >= end && line + 1 < gen.lineCount ? gen.characters[end - 1].cursorPos.X + gen.characters[end - 1].charWidth : p1.X;
            Quad(vh, p0.X, p0.Y - h, x1, p0.Y, field.selectionColor);
        }
    }

    private static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, Color color)
    {
        Color32 c = color;
        int i = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, y0, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(x0, y1, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(x1, y1, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(x1, y0, 0), c, Vector2.Zero);
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}
