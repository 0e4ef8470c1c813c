/*
 * Drives an InputField with simulated mouse, key and text input and checks its text, focus,
 * events, clipboard use and drawn label. The constructor builds a field with a box-font label and
 * records its change and end-edit events in two lists. Input is queued through InputFeed and takes
 * effect when Host.Step runs a frame, which Click, Tap, Type and Chord take care of. Tests that
 * need several inputs in one frame feed them directly and step once. xUnit creates a new instance
 * for each test, so the field and lists start fresh.
 */
using System.Numerics;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Engine.Tests.UI;

[Collection("Engine")]
public sealed class InputFieldTests : PointerTest
{
    private static readonly Vector2 Center = new(400, 300);
    private readonly InputField field;
    private readonly List<string> changes = new();
    private readonly List<string> ends = new();

    public InputFieldTests()
    {
        var box = Box("input", Center, new Vector2(300, 40));
        var textGo = new GameObject("Text", typeof(RectTransform));
        textGo.transform.SetParent(box.transform, false);
        var rt = (RectTransform)textGo.transform;
        // Anchors at opposite corners with a zero sizeDelta stretch the label over the whole 300
        // by 40 box.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var text = textGo.AddComponent<Text>();
        text.font = Font.CreateBoxFont();
        text.fontSize = 20;
        // Keeps the label out of pointer hits, so clicks land on the box that carries the field.
        text.raycastTarget = false;
        field = box.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        Host.Step();
    }

    /// <summary>
    /// Press and release fall into separate frames, so the key is seen as held for one of them. A
    /// modifier fed beforehand stays down throughout.
    /// </summary>
    private void Tap(KeyCode key)
    {
        InputFeed.Key(key, true);
        Host.Step();
        InputFeed.Key(key, false);
        Host.Step();
    }

    /// <summary>
    /// The whole string arrives in one frame, yet the field still handles it character by
    /// character, as the change events "a", "ab", "abc" show.
    /// </summary>
    private void Type(string s)
    {
        InputFeed.Text(s);
        Host.Step();
    }

    [Fact]
    public void Clicking_focuses_and_typing_edits_at_the_caret()
    {
        Click(Center);
        Assert.True(field.isFocused);
        Type("abc");
        Assert.Equal("abc", field.text);
        Assert.Equal(new[] { "a", "ab", "abc" }, changes);
        Tap(KeyCode.Backspace);
        // After Backspace the text is "ab"; the arrow moves the caret between the two letters, so
        // X lands in the middle.
        Tap(KeyCode.LeftArrow);
        Type("X");
        Assert.Equal("aXb", field.text);
        Assert.Equal("aXb", field.textComponent!.text);
        Tap(KeyCode.Return);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "aXb" }, ends);
    }

    [Fact]
    public void A_click_and_a_key_tapped_within_one_frame_focus_and_submit()
    {
        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        // Both button events are queued before a single step, so the field must react to the
        // events themselves; the button's state at the end of the frame is already up again. The
        // Return below is fed the same way.
        InputFeed.MouseMove(Center);
        InputFeed.MouseButton(0, true);
        InputFeed.MouseButton(0, false);
        Host.Step();
        Assert.True(field.isFocused);
        Type("hi");
        InputFeed.Key(KeyCode.Return, true);
        InputFeed.Key(KeyCode.Return, false);
        Host.Step();
        Assert.Equal(new[] { "hi" }, submitted);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Characters_typed_in_the_frame_of_the_return_belong_to_the_submitted_line()
    {
        var submitted = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        Click(Center);
        Type("hell");
        // a fast typist: the last letter and the Return reach the same frame
        InputFeed.Text("o");
        // The text must be applied before the Return is handled, otherwise "hell" would be
        // submitted and the "o" lost.
        InputFeed.Key(KeyCode.Return, true);
        InputFeed.Key(KeyCode.Return, false);
        Host.Step();
        Assert.Equal(new[] { "hello" }, submitted);
        Assert.Equal("hello", field.text);
    }

    [Fact]
    public void A_submit_handler_that_activates_the_field_again_keeps_it_focused_for_the_next_line()
    {
        var sent = new List<string>();
        // The handler runs while the field is finishing its edit, so the reactivation made here
        // has to outlast that step. Clearing the text first makes the second line "two" and not
        // "onetwo".
        field.onSubmit.AddListener(v =>
        {
            sent.Add(v);
            field.text = "";
            field.ActivateInputField();
        });
        Click(Center);
        Type("one");
        Tap(KeyCode.Return);
        Assert.True(field.isFocused);
        Type("two");
        Tap(KeyCode.Return);
        Assert.Equal(new[] { "one", "two" }, sent);
        // Editing ends once per Return, even though the handler takes the focus back each time.
        Assert.Equal(2, ends.Count);
        Assert.Equal("", field.text);
    }

    [Fact]
    public void Focusing_selects_the_old_text_so_typing_replaces_it()
    {
        field.text = "old";
        changes.Clear();
        Click(Center);
        Type("n");
        Assert.Equal("n", field.text);
    }

    [Fact]
    public void Non_latin_text_and_surrogate_pairs_are_one_character_each_for_editing()
    {
        Click(Center);
        Type("你好😀");
        Assert.Equal("你好😀", field.text);
        // The emoji is two UTF-16 code units. Backspace must remove both, since removing one would
        // leave half a surrogate pair in the text.
        Tap(KeyCode.Backspace);
        Assert.Equal("你好", field.text);
        Tap(KeyCode.Home);
        Tap(KeyCode.Delete);
        Assert.Equal("好", field.text);
    }

    [Fact]
    public void Escape_restores_the_text_from_before_editing()
    {
        field.text = "keep";
        Click(Center);
        // Focusing selected "keep", so typing replaces it with "zz". Escape brings back the text
        // held at focus, and the end event reports that restored text.
        Type("zz");
        Tap(KeyCode.Escape);
        Assert.Equal("keep", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "keep" }, ends);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing()
    {
        Click(Center);
        Type("hi");
        // The box spans 250 to 550 across and 280 to 320 vertically, so this point misses it.
        Click(new Vector2(50, 50));
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "hi" }, ends);
    }

    /// <summary>
    /// Refused characters are dropped one at a time while the rest go in. The integer keeps only a
    /// leading minus, the decimal only its first point. The address drops its second @ and the
    /// repeated dot. The name drops the second space and capitalises the first letter of each word.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a.3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a-b_9 !", "ab9")]
    [InlineData(InputField.ContentType.EmailAddress, "a@b@c..d", "a@bc.d")]
    [InlineData(InputField.ContentType.Name, "john  smith", "John Smith")]
    public void Content_types_refuse_characters_they_do_not_allow(InputField.ContentType type, string typed, string expected)
    {
        field.contentType = type;
        Click(Center);
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void The_limit_stops_typing_and_passwords_are_masked()
    {
        field.characterLimit = 4;
        field.contentType = InputField.ContentType.Password;
        Click(Center);
        Type("secret");
        // Characters beyond the limit of 4 are dropped, while the field keeps the real text and
        // only the label shows asterisks.
        Assert.Equal("secr", field.text);
        Assert.Equal("****", field.textComponent!.text);
    }

    [Fact]
    public void A_multi_line_field_breaks_lines_on_return_and_a_single_line_drops_them()
    {
        field.lineType = InputField.LineType.MultiLineNewline;
        Click(Center);
        Type("ab");
        Tap(KeyCode.Return);
        Type("c");
        Assert.Equal("ab\nc", field.text);
        Assert.True(field.isFocused);

        field.lineType = InputField.LineType.SingleLine;
        // Text assigned from code is filtered as well: a single-line field removes the line break
        // and joins the two parts.
        field.text = "x\ny";
        Assert.Equal("xy", field.text);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        // With select-all on focus switched off, the click leaves just a caret, here behind the
        // last letter. Two shifted arrows then select "lo", which "p!" replaces.
        field.onFocusSelectAll = false;
        field.text = "hello";
        Click(Center);
        InputFeed.Key(KeyCode.LeftShift, true);
        Tap(KeyCode.LeftArrow);
        Tap(KeyCode.LeftArrow);
        InputFeed.Key(KeyCode.LeftShift, false);
        Type("p!");
        Assert.Equal("help!", field.text);
    }

    [Fact]
    public void The_caret_is_drawn_while_editing_and_a_click_places_it()
    {
        field.text = "abcdef";
        Click(Center);
        var caret = field.transform.GetComponentInChildren<InputCaret>()!;
        // Gives the caret another frame to build its geometry before the vertices are counted.
        Host.Step();
        Assert.True(caret.canvasRenderer.vertexCount >= 4);
        // A second click at the far left puts the caret before the first character.
        var left = new Vector2(400 - 148, 300);
        Click(left);
        Assert.Equal(0, field.caretPosition);
        Type("_");
        Assert.Equal("_abcdef", field.text);
    }

    /// <summary>Keeps the left edge of the caret's last geometry.</summary>
    private sealed class CaretProbe : MonoBehaviour, IMeshModifier
    {
        /// <summary>
        /// Stays NaN until caret geometry has been seen. An empty mesh leaves the last value in
        /// place.
        /// </summary>
        public float left = float.NaN;

        public void ModifyMesh(VertexHelper vh)
        {
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            if (stream.Count > 0) left = stream.Min(v => v.position.X);
        }
    }

    [Fact]
    public void The_caret_of_an_empty_field_stands_where_the_first_character_goes()
    {
        field.caretBlinkRate = 0f;
        Click(Center);
        var probe = field.transform.GetComponentInChildren<InputCaret>()!.gameObject.AddComponent<CaretProbe>();
        // The probe is added after the caret may already have been drawn, so the mesh is marked
        // dirty to make the next step rebuild it and call ModifyMesh.
        field.transform.GetComponentInChildren<InputCaret>()!.SetVerticesDirty();
        Host.Step();
        float empty = probe.left;
        Type("a");
        // Home brings the caret back in front of the "a", where it must stand within a rounding
        // step of its place in the empty field.
        Tap(KeyCode.Home);
        Assert.Equal(0, field.caretPosition);
        Assert.Equal(probe.left, empty, 1);
    }

    /// <summary>
    /// Control is queued without a step of its own, so it goes down in the same frame as the key
    /// and stays down for both frames of the Tap. The last step delivers its release, so later
    /// typing is not taken for a shortcut.
    /// </summary>
    private void Chord(KeyCode key)
    {
        InputFeed.Key(KeyCode.LeftControl, true);
        Tap(key);
        InputFeed.Key(KeyCode.LeftControl, false);
        Host.Step();
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_validation()
    {
        field.text = "12ab";
        Click(Center);
        Chord(KeyCode.C);
        Assert.Equal("12ab", Clipboard.text);
        // End drops the selection left from focusing; without it the paste would replace "12ab"
        // and not append to it.
        Tap(KeyCode.End);
        Chord(KeyCode.V);
        Assert.Equal("12ab12ab", field.text);

        Chord(KeyCode.A);
        Chord(KeyCode.X);
        Assert.Equal("", field.text);
        Assert.Equal("12ab12ab", Clipboard.text);

        field.contentType = InputField.ContentType.IntegerNumber;
        Chord(KeyCode.V);
        // Pasted text passes the same filter as typed text, so only the digits of "12ab12ab" get
        // in.
        Assert.Equal("1212", field.text);
    }

    [Fact]
    public void A_password_is_never_copied()
    {
        Clipboard.text = "before";
        field.contentType = InputField.ContentType.Password;
        field.text = "hunter2";
        Click(Center);
        Chord(KeyCode.C);
        Chord(KeyCode.X);
        Assert.Equal("before", Clipboard.text);
        // Cutting still deletes the selected password; it just leaves the clipboard alone.
        Assert.Equal("", field.text);
    }

    [Fact]
    public void A_long_single_line_scrolls_to_keep_the_caret_in_view()
    {
        Click(Center);
        // Sixty glyphs at 10 units each need 600 units, twice the width of the 300-unit label.
        var typed = string.Concat(Enumerable.Range(0, 60).Select(i => (char)('a' + i % 26)));
        Type(typed);
        var label = field.textComponent!;
        Assert.Equal(typed, field.text);
        Assert.True(label.text.Length < typed.Length, $"showing {label.text.Length} of {typed.Length}");
        // The label holds only the visible part of the text, a tail while the caret is at the end
        // and a beginning after Home. The field's own text stays complete.
        Assert.EndsWith(label.text, typed);
        Assert.True(label.preferredWidth <= label.rectTransform.rect.width + 0.5f);

        Tap(KeyCode.Home);
        Assert.StartsWith(label.text, typed);
        // The caret position counts in the whole text, not in the visible part, so the underscore
        // goes in front of all sixty characters.
        Type("_");
        Assert.Equal("_" + typed, field.text);

        field.text = "short";
        // Read without a step: assigning the text refreshes the label at once and drops the old
        // scroll offset, because "short" fits.
        Assert.Equal("short", label.text);
    }
}
