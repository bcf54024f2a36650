/*
 * Tests single-line text editing on two levels: a whole input field driven by simulated keys,
 * typing and pointer input, and the edit buffer alone, called directly. The field's constructor
 * wires up text, placeholder and field, records changes and ends of editing in lists, and swaps
 * the shared clipboard for one in memory. Dispose puts the clipboard back. Most tests focus the
 * field, run a short script of editing steps, and compare text, caret and recorded events. Caret
 * positions count UTF-16 units, whereas the character limit counts characters as seen.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class InputFieldTests : WidgetScene
{
    private readonly InputField _field;
    private readonly Text _text;
    private readonly Text _placeholder;
    private readonly List<string> _changes = [];
    private readonly List<string> _ends = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the clipboard that was in
    /// place before the swap.
    /// </summary>
    private readonly IClipboard _savedClipboard = Clipboard.System;

    public InputFieldTests()
    {
        var o = Box("InputField", P(320, 568), P(400, 60));
        var textObj = new SceneObject("Text", parent: o.transform);
        textObj.rectTransform!.Stretch();
        // Insets the text by 10 at each side, leaving 380 of the field's 400 width for it.
        textObj.rectTransform.offsetMin = new Vector2(10, 6);
        textObj.rectTransform.offsetMax = new Vector2(-10, -6);
        _text = textObj.AddComponent<Text>();
        _text.fontSize = 28;
        _text.alignment = TextAnchor.MiddleLeft;
        var ph = new SceneObject("Placeholder", parent: o.transform);
        ph.rectTransform!.Stretch();
        _placeholder = ph.AddComponent<Text>();
        _placeholder.text = "Search";
        _field = o.AddComponent<InputField>();
        _field.textComponent = _text;
        _field.placeholder = _placeholder;
        // No fade, so state colours apply without a transition.
        _field.colors = _field.colors with { fadeDuration = 0 };
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
        // Clipboard.System is static, so this swap is seen by all code in the process until
        // Dispose undoes it.
        Clipboard.System = new TestClipboard();
        // Something to click at (320, 200) that is neither the field nor a button.
        Box("Elsewhere", P(320, 200), P(200, 100));
        Host.RunFrame();
    }

    public override void Dispose()
    {
        Clipboard.System = _savedClipboard;
        base.Dispose();
    }

    private void Focus() => Click(_field);

    /// <summary>
    /// Runs editing steps: "t:abc" types text, a key name presses it, "S+" holds Shift and "C+"
    /// holds Ctrl with it ("S+Left", "C+V").
    /// </summary>
    private void Steps(string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Steps are separated by spaces, so a typed space is written as an underscore:
            // "t:team_one" types "team one".
            if (step.StartsWith("t:")) { Host.Type(step[2..].Replace('_', ' ')); continue; }
            var keys = new List<KeyCode>();
            var name = step;
            // Peels off prefixes one at a time: "S+Left" adds LeftShift and leaves "Left". A
            // prefix letter other than S counts as Ctrl.
            while (name.Length > 2 && name[1] == '+')
            {
                keys.Add(name[0] == 'S' ? KeyCode.LeftShift : KeyCode.LeftControl);
                name = name[2..];
            }
            // Other names must match a KeyCode member exactly, such as "Home" or "V"; a misspelled
            // one throws and fails the test.
            keys.Add(name switch
            {
                "Left" => KeyCode.LeftArrow,
                "Right" => KeyCode.RightArrow,
                "Bs" => KeyCode.Backspace,
                "Del" => KeyCode.Delete,
                _ => Enum.Parse<KeyCode>(name),
            });
            // The modifiers come first in the list and the main key last.
            Host.Key([.. keys]);
        }
    }

    [Fact]
    public void A_click_focuses_and_typing_including_committed_input_method_text_goes_in()
    {
        Assert.False(_field.isFocused);
        Focus();
        Assert.True(_field.isFocused);
        Assert.Same(_field.gameObject, Events.currentSelectedGameObject);
        Host.Type("Ab");
        Host.Type("日本語");
        Assert.Equal("Ab日本語", _field.text);
        Assert.Equal("Ab日本語", _text.text);
        Assert.Equal(5, _field.caretPosition);
        // Each Type call reports one change, not one per character, and committed input-method
        // text arrives the same way.
        Assert.Equal(["Ab", "Ab日本語"], _changes);
        Assert.False(_placeholder.enabled);
        Assert.Empty(_ends);
    }

    /// <summary>
    /// Some rows to trace: in "one two three" two word steps go from 13 to 8 and then 4, and typing
    /// X puts the caret at 5. With a selection, Left and Right only collapse it, to its start or
    /// its end. Backspace and Delete take a whole character, so the emoji's two units, or e with
    /// its accent, go together.
    /// </summary>
    [Theory]
    [InlineData("t:hello Bs", "hell", 4)]
    [InlineData("t:hello Left Left Bs", "helo", 2)]
    [InlineData("t:hello Home Del", "ello", 0)]
    [InlineData("t:hello Home Right t:X", "hXello", 2)]
    [InlineData("t:hello Left End t:!", "hello!", 6)]
    [InlineData("t:hello Home Bs Left", "hello", 0)]
    [InlineData("t:hello End Del Right", "hello", 5)]
    [InlineData("t:hello S+Left S+Left t:P", "helP", 4)]
    [InlineData("t:hello Home S+Right S+Right Bs", "llo", 0)]
    [InlineData("t:hello S+Home Del", "", 0)]
    [InlineData("t:hello S+Home Right", "hello", 5)]
    [InlineData("t:hello S+Home Left", "hello", 0)]
    [InlineData("t:hello C+A t:bye", "bye", 3)]
    [InlineData("t:one_two_three C+Left C+Left t:X", "one Xtwo three", 5)]
    [InlineData("t:one_two_three C+Bs", "one two ", 8)]
    [InlineData("t:a😀b Left Bs", "ab", 1)]
    [InlineData("t:e\u0301x Left Left Del", "x", 0)]
    public void Editing_keys_change_the_text_and_move_the_caret(string steps, string text, int caret)
    {
        Focus();
        Steps(steps);
        Assert.Equal(text, _field.text);
        Assert.Equal(caret, _field.caretPosition);
        // The text component has to mirror the field after each script, not just the field's own
        // value.
        Assert.Equal(text, _text.text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        Focus();
        Steps("t:team_one S+Left S+Left S+Left C+C");
        Assert.Equal("one", Clipboard.GetText());
        Assert.Equal("team one", _field.text);
        // End drops the selection first; pasting straight away would replace "one" instead of
        // adding to it.
        Steps("End C+V");
        Assert.Equal("team oneone", _field.text);
        Steps("Home S+Right S+Right S+Right S+Right C+X");
        Assert.Equal("team", Clipboard.GetText());
        Assert.Equal(" oneone", _field.text);
        Clipboard.SetText("line1\r\nline2\tend");
        Steps("C+V");
        Assert.Equal("line1line2end oneone", _field.text);
        // Line breaks and the tab are dropped on pasting, which leaves 5 + 5 + 3 = 13 characters,
        // inserted at the start where the cut left the caret.
        Assert.Equal(13, _field.caretPosition);
    }

    [Fact]
    public void A_clipboard_that_fails_loses_no_text()
    {
        Focus();
        // Selects the whole text, so a cut or paste that deleted before using the clipboard would
        // lose all of it.
        Steps("t:keep S+Home");
        ((TestClipboard)Clipboard.System).Broken = true;
        var logged = new List<LogEntry>();
        // Other tests log from other threads at the same time: count only this clipboard's failures.
        void Sink(LogEntry e) { lock (logged) logged.Add(e); }
        Log.MessageReceived += Sink;
        try { Steps("C+X C+V"); }
        finally { Log.MessageReceived -= Sink; }
        Assert.Equal("keep", _field.text);
        Assert.Equal("keep", _field.selectedText);
        // One failure comes from the cut and one from the paste; both are logged and neither
        // escapes to the caller.
        lock (logged) Assert.Equal(2, logged.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("clipboard busy")));
    }

    [Fact]
    public void Read_only_fields_copy_but_do_not_change()
    {
        _field.text = "fixed";
        _field.readOnly = true;
        Focus();
        // Typing and Backspace do nothing here, while selecting all still works and the cut only
        // copies.
        Steps("t:x Bs C+A C+X");
        Assert.Equal("fixed", _field.text);
        Assert.Equal("fixed", Clipboard.GetText());
        Clipboard.SetText("new");
        Steps("C+V");
        Assert.Equal("fixed", _field.text);
    }

    [Fact]
    public void Text_typed_with_Ctrl_held_is_not_inserted()
    {
        Focus();
        Host.KeyDown(KeyCode.LeftControl);
        // Ctrl stays down while the text arrives, as when a shortcut's letter is also delivered as
        // typed text.
        Host.Type("v");
        Host.KeyUp(KeyCode.LeftControl);
        Host.RunFrame();
        Assert.Equal("", _field.text);
    }

    /// <summary>
    /// The limit is 5. Three letters leave room for two emoji, which take two units each, so the
    /// caret ends at 3 + 4 = 7. Typing over a selection frees its places first: replacing "de" lets
    /// in "XY" but not "Z". Refusals count inputs, not characters, so a filled but not exceeded
    /// field gives 0.
    /// </summary>
    [Theory]
    [InlineData("t:abcdefg", "abcde", 5, 1)]
    [InlineData("t:日本語です。ね", "日本語です", 5, 1)]
    [InlineData("t:abc t:😀😀😀", "abc😀😀", 7, 1)]
    [InlineData("t:abcde t:f t:g", "abcde", 5, 2)]
    [InlineData("t:abcde S+Left S+Left t:XYZ", "abcXY", 5, 1)]
    [InlineData("t:ab paste", "ab123", 5, 1)]
    [InlineData("t:abc t:de", "abcde", 5, 0)]
    public void Character_limit_counts_characters_as_seen_and_keeps_the_first_that_fit(string steps, string text, int caret, int refusals)
    {
        _field.characterLimit = 5;
        var refused = new List<string>();
        _field.onCharacterLimitReached.AddListener(refused.Add);
        Clipboard.SetText("123456");
        Focus();
        // The word "paste" in a row stands for Ctrl+V, which inserts the six digits set above;
        // after "ab" only three fit.
        Steps(steps.Replace("paste", "C+V"));
        Assert.Equal(text, _field.text);
        Assert.Equal(caret, _field.caretPosition);
        // Each turned-away input is reported once, with the text as it stays.
        Assert.Equal(Enumerable.Repeat(text, refusals), refused);
    }

    [Fact]
    public void Lowering_the_limit_or_setting_a_long_text_cuts_it_and_reports_the_change()
    {
        _field.text = "abcdefgh";
        _field.characterLimit = 3;
        Assert.Equal("abc", _field.text);
        _field.text = "123456";
        Assert.Equal("123", _field.text);
        // The change is reported with the text after cutting: "123456" never appears in the
        // record.
        Assert.Equal(["abcdefgh", "abc", "123"], _changes);
    }

    public enum Ending { Return, KeypadEnter, ClickElsewhere, SelectionCleared, ClickAnotherButton }

    [Theory]
    [InlineData(Ending.Return, true)]
    [InlineData(Ending.KeypadEnter, true)]
    [InlineData(Ending.ClickElsewhere, false)]
    [InlineData(Ending.SelectionCleared, false)]
    [InlineData(Ending.ClickAnotherButton, false)]
    public void Editing_ends_once_on_Return_or_when_the_selection_moves_away(Ending ending, bool staysSelected)
    {
        // Placed clear of both the field and the box named Elsewhere, so clicking it moves the
        // selection to another widget.
        var other = Button("buttonYes", P(320, 900), P(100, 60));
        Focus();
        Host.Type("name");
        switch (ending)
        {
            case Ending.Return: Host.Key(KeyCode.Return); break;
            case Ending.KeypadEnter: Host.Key(KeyCode.KeypadEnter); break;
            case Ending.ClickElsewhere: Tap(P(320, 200)); break;
            case Ending.SelectionCleared: Events.SetSelectedGameObject(null); break;
            case Ending.ClickAnotherButton: Click(other); break;
        }
        Assert.Equal(["name"], _ends);
        Assert.False(_field.isFocused);
        // Return ends editing but leaves the field selected; the other endings take the selection
        // away as well.
        Assert.Equal(staysSelected, Events.currentSelectedGameObject == _field.gameObject);
        // Input after the end must change nothing, and the tap, which moves the selection away in
        // the Return cases, must not report a second end.
        Host.Type("more");
        Tap(P(320, 200));
        Assert.Equal("name", _field.text);
        Assert.Equal(["name"], _ends);
    }

    [Fact]
    public void Return_on_a_field_still_selected_starts_editing_again()
    {
        Focus();
        Host.Key(KeyCode.Return);
        Assert.False(_field.isFocused);
        Host.Key(KeyCode.Return);
        Assert.True(_field.isFocused);
        // Only the first Return ends an edit; the second begins one and reports nothing.
        Assert.Single(_ends);
    }

    [Fact]
    public void Setting_the_text_from_code_reports_a_change_but_no_end_of_editing()
    {
        _field.text = "old";
        Focus();
        // Changed while the field is being edited, which must neither end the edit nor leave the
        // caret beyond the new, empty text.
        _field.text = "";
        Assert.Equal(["old", ""], _changes);
        Assert.Empty(_ends);
        Assert.Equal(0, _field.caretPosition);
        // The placeholder is checked after a frame, so it need not reappear within the setter.
        Host.RunFrame();
        Assert.True(_placeholder.enabled);
        _field.SetTextWithoutNotify("quiet");
        // Still the two changes from before, although the text component does show the quiet text.
        Assert.Equal(2, _changes.Count);
        Assert.Equal("quiet", _text.text);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        _field.interactable = false;
        Focus();
        Host.Type("x");
        Assert.False(_field.isFocused);
        Assert.Equal("", _field.text);
    }

    [Fact]
    public void Turning_interactable_off_while_editing_ends_the_edit()
    {
        Focus();
        Host.Type("abc");
        _field.interactable = false;
        // The end of editing is looked for after a frame; the typed text must be kept and reported
        // once.
        Host.RunFrame();
        Assert.False(_field.isFocused);
        Assert.Equal(["abc"], _ends);
    }

    [Fact]
    public void Caret_follows_the_text_and_blinks()
    {
        _field.caretBlinkRate = 1; // on for half a second, off for half
        Focus();
        var empty = _field.GetCaretRect()!.Value;
        Host.Type("WWW");
        var after = _field.GetCaretRect()!.Value;
        Assert.True(after.x > empty.x + 20, $"caret at {after.x}, was {empty.x}");
        Assert.True(after.height > 20);
        // About 0.6 s after typing the caret is in the dark half of its one-second cycle; 0.5 s
        // later, at about 1.1 s, it is lit again.
        Host.RunFor(0.6f);
        Assert.False(_field.caretVisible);
        Host.RunFor(0.5f);
        Assert.True(_field.caretVisible);
        Steps("S+Left");
        Assert.Null(_field.GetCaretRect()); // a selection shows instead
        Assert.NotNull(_field.GetSelectionRect());
    }

    [Fact]
    public void A_click_puts_the_caret_at_the_nearest_character_and_shift_click_selects()
    {
        _field.text = "abcdefghij";
        Focus();
        var r = RectTransformUtility.ScreenRectOf(_text.rectTransform!, null);
        // Caret positions are local to the text, so they are added to its centre on screen to get
        // a point to tap.
        var endX = _text.GetCaretLocalPosition(10, out _).X;
        var fourX = _text.GetCaretLocalPosition(4, out _).X;
        var centre = Host.ScreenPointOf(_text.gameObject);
        // One unit right of the boundary before the fifth character, so boundary 4 is nearer than
        // 5.
        Tap(P(centre.X + fourX + 1, centre.Y));
        Assert.Equal(4, _field.caretPosition);
        Tap(P(r.xMin + 1, centre.Y));
        Assert.Equal(0, _field.caretPosition);
        Host.KeyDown(KeyCode.LeftShift);
        // 30 past the end of the text still counts as its end, so the selection runs from 0 to 10.
        Tap(P(centre.X + endX + 30, centre.Y));
        Host.KeyUp(KeyCode.LeftShift);
        Assert.Equal("abcdefghij", _field.selectedText);
    }

    // A quick Shift+click whose Shift was let go by the press's frame still selects; Shift
    // pressed after the press, in the same frame, does not.
    [Theory]
    [InlineData(KeyModifiers.Shift, false, "abcdefghij")]
    [InlineData(KeyModifiers.None, true, "")]
    public void A_click_selects_by_the_shift_held_at_its_press(KeyModifiers atPress, bool shiftHeld, string selected)
    {
        _field.text = "abcdefghij";
        Focus();
        var r = RectTransformUtility.ScreenRectOf(_text.rectTransform!, null);
        var endX = _text.GetCaretLocalPosition(10, out _).X;
        var centre = Host.ScreenPointOf(_text.gameObject);
        Tap(P(r.xMin + 1, centre.Y));
        Assert.Equal(0, _field.caretPosition);
        if (shiftHeld) Host.KeyDown(KeyCode.LeftShift);
        // Hands over the modifiers at the press separately from the keys held down, so the two can
        // disagree as they do in both rows.
        Host.TapWith(atPress, centre.X + endX + 30, centre.Y);
        Host.KeyUp(KeyCode.LeftShift);
        Assert.Equal(selected, _field.selectedText);
        // The caret goes to the end either way; Shift only decides whether position 0 stays as the
        // other end of a selection.
        Assert.Equal(10, _field.caretPosition);
    }

    [Fact]
    public void Dragging_across_the_text_selects_it()
    {
        _field.text = "abcdefghij";
        Focus();
        var centre = Host.ScreenPointOf(_text.gameObject);
        var x2 = centre.X + _text.GetCaretLocalPosition(2, out _).X;
        var x7 = centre.X + _text.GetCaretLocalPosition(7, out _).X;
        // From boundary 2 to boundary 7, which takes in the characters at indexes 2 to 6.
        Drag(P(x2, centre.Y), P(x7, centre.Y), 0.2f);
        Assert.Equal("cdefg", _field.selectedText);
    }

    [Fact]
    public void A_long_line_scrolls_to_keep_the_caret_inside_the_field()
    {
        Focus();
        // Sixty wide letters at font size 28 are meant to overrun the 380 available, so the line
        // has to scroll.
        Host.Type(new string('m', 60));
        var bounds = _text.rectTransform!.rect;
        var caret = _field.GetCaretRect() ?? default;
        Host.RunFrame();
        caret = CaretWhenLit();
        Assert.InRange(caret.xMax, bounds.xMin, bounds.xMax + 0.01f);
        // The caret must sit within 20 of the right edge, so the line scrolls no further than the
        // caret needs.
        Assert.True(caret.x > bounds.xMax - 20);
        Steps("Home");
        caret = CaretWhenLit();
        Assert.InRange(caret.x, bounds.xMin - 2, bounds.xMin + 2);
        var quads = new List<UiQuad>();
        _text.PopulateQuads(quads);
        // The line is drawn as one quad cropped to the field: it stays inside the bounds, and a UV
        // width under 1 shows that only part of the line's image is used.
        Assert.Single(quads);
        Assert.True(quads[0].Local.xMin >= bounds.xMin - 0.01f && quads[0].Local.xMax <= bounds.xMax + 0.01f);
        Assert.True(quads[0].Uv.width < 1);
    }

    /// <summary>
    /// Waits for the lit half of the blink before reading the caret, and fails here if it does not
    /// light within the limit of 120.
    /// </summary>
    private Rect CaretWhenLit()
    {
        Assert.True(Host.RunUntil(() => _field.caretVisible, 120));
        return _field.GetCaretRect()!.Value;
    }
}

/// <summary>
/// Keeps its text in memory; Broken makes reading and writing both throw, to imitate a clipboard
/// that cannot be reached.
/// </summary>
internal sealed class TestClipboard : IClipboard
{
    public string Text = "";
    public bool Broken;
    public string GetText() => Broken ? throw new IOException("clipboard busy") : Text;
    /// <summary>
    /// Throws before storing, so a failed write leaves the earlier text in place.
    /// </summary>
    public void SetText(string text) { if (Broken) throw new IOException("clipboard busy"); Text = text; }
}

/// <summary>
/// Uses the buffer without a field or a host, so a failure here points at the editing rules and not
/// at input or layout.
/// </summary>
public sealed class LineEditBufferTests
{
    /// <summary>
    /// The limit counts whole characters: 2 keeps "a😀", which is three UTF-16 units, and 1 keeps e
    /// together with its combining accent.
    /// </summary>
    [Theory]
    [InlineData("abc", 0, "abc")]
    [InlineData("abc", 2, "ab")]
    [InlineData("a😀b", 2, "a😀")]
    [InlineData("a😀b", 1, "a")]
    [InlineData("e\u0301e\u0301", 1, "e\u0301")]
    public void Limit_never_splits_a_character(string text, int limit, string kept)
    {
        var b = new LineEditBuffer { characterLimit = limit };
        b.SetText(text);
        Assert.Equal(kept, b.text);
    }

    [Fact]
    public void Caret_set_inside_a_surrogate_pair_snaps_to_its_start()
    {
        var b = new LineEditBuffer();
        b.SetText("a😀b");
        // The emoji takes indexes 1 and 2, so 2 falls between its halves and moves back to 1. The
        // later 99 is clamped to the length, 1 + 2 + 1 = 4.
        b.caretPosition = 2;
        Assert.Equal(1, b.caretPosition);
        b.caretPosition = 99;
        Assert.Equal(4, b.caretPosition);
    }

    /// <summary>
    /// Index 5 is the space between the words, and there the word before it is taken.
    /// </summary>
    [Theory]
    [InlineData("hello world", 3, "hello")]
    [InlineData("hello world", 8, "world")]
    [InlineData("hello world", 5, "hello")]
    public void Word_selection_takes_the_word_around_the_index(string text, int at, string word)
    {
        var b = new LineEditBuffer();
        b.SetText(text);
        b.SelectWordAt(at);
        Assert.Equal(word, b.selectedText);
    }
}
