/*
 * Checks how keyboard focus moves between controls, by sending keys and taps to a headless host
 * and reading which object the event system has selected. The constructor loads a scene with one
 * event system and one canvas and runs a frame, so `_events` and `_canvas` are set before a test
 * body starts. Tests build controls with the helpers, press keys through `_host`, and compare
 * `Focused` and the click log `_pressed` with the expected names. Positions are screen points with
 * y growing upwards, so a larger y is nearer the top and comes earlier in Tab order.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

/// <summary>Reads whether a key's press of this frame reached it, after the event system had it.</summary>
internal sealed class KeyReader : Behaviour
{
    public KeyCode key;
    public int seen;
    /// <summary>
    /// Counts the frames in which the press is still visible to ordinary code; a press that the
    /// event system used up leaves `seen` as it was.
    /// </summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(key)) seen++;
    }
}

/// <summary>
/// The keyboard focus of the event system, on controls laid out on an overlay canvas the size of
/// the screen: Tab order, layers, default and cancel, groups, text fields, the picture's area
/// and the ring.
/// </summary>
public sealed class KeyboardFocusTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private SceneObject _canvas = null!;
    private EventSystem _events = null!;
    /// <summary>
    /// Names of the clicked buttons in click order, filled by the listener that `Control` adds.
    /// Toggles, fields and drop-downs add nothing to it, so an empty list speaks for buttons alone.
    /// </summary>
    private readonly List<string> _pressed = [];

    public KeyboardFocusTests()
    {
        _host.Engine.Scenes.Register("S", _ =>
        {
            var es = new SceneObject("EventSystem", rect: false);
            _events = es.AddComponent<EventSystem>();
            _canvas = new SceneObject("Canvas");
            _canvas.AddComponent<Canvas>();
        });
        _host.LoadScene("S");
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The position is the control's centre: with the default size, one placed at (400, 900) covers
    /// x 350 to 450 and y 870 to 930. Without a parent it goes directly under the canvas.
    /// </summary>
    private T Control<T>(string name, float x, float y, Transform? parent = null, float w = 100, float h = 60) where T : Selectable, new()
    {
        var o = new SceneObject(name, parent: parent ?? _canvas.transform);
        o.rectTransform!.sizeDelta = new Vector2(w, h);
        o.rectTransform.position = new Vector3(x, y, 0);
        o.AddComponent<Image>();
        var c = o.AddComponent<T>();
        if (c is Button b) b.onClick.AddListener(() => _pressed.Add(name));
        return c;
    }

    private Button Button(string name, float x, float y, Transform? parent = null) => Control<Button>(name, x, y, parent);

    private string? Focused => _events.currentSelectedGameObject?.name;

    /// <summary>
    /// Shift goes down before Tab and is let go after it, so the Tab press sees it held and later
    /// keys do not.
    /// </summary>
    private void Tab(bool back = false)
    {
        if (back) _host.KeyDown(KeyCode.LeftShift);
        _host.Key(KeyCode.Tab);
        if (back) _host.KeyUp(KeyCode.LeftShift);
    }

    /// <summary>
    /// Notes the focus after each press, so the list starts with the first control reached and not
    /// with the one focused before. An entry is null when nothing has the focus.
    /// </summary>
    private List<string?> TabTimes(int n, bool back = false)
    {
        var seen = new List<string?>();
        for (int i = 0; i < n; i++)
        {
            Tab(back);
            seen.Add(Focused);
        }
        return seen;
    }

    /// <summary>A layer over the screen (a dialog) whose panel holds <paramref name="buttons"/> in a row.</summary>
    private (FocusScope scope, Button[] buttons) Dialog(params string[] buttons)
    {
        var root = new SceneObject("Dialog", parent: _canvas.transform);
        root.rectTransform!.Stretch();
        root.AddComponent<Image>().color = Color.clear;
        // Buttons 100 wide stand 120 apart, which leaves gaps of 20: two names give centres at x
        // 200 and 320, so Tab meets them in the order of the arguments.
        var made = buttons.Select((b, i) => Button(b, 200 + 120 * i, 500, root.transform)).ToArray();
        // No default or cancel button is set here. A test that wants the layer to open on a
        // certain button has to set it on the returned scope before it runs the next frame.
        var scope = root.AddComponent<FocusScope>();
        return (scope, made);
    }

    [Fact]
    public void Tab_goes_through_the_controls_in_reading_order_past_the_ones_that_cannot_take_it_and_round()
    {
        // Made out of order: rows from the top, each from the left; a control a little lower still in its row.
        Button("Bottom", 300, 200);
        // At y 1000 this is 10 higher than "TopLeft", yet both count as one row, so x decides and
        // "TopLeft" comes first.
        Button("TopRight", 500, 1000);
        Button("TopLeft", 100, 990);
        Button("Middle", 300, 600);
        // This button and the next three each drop out of the order for a different reason: not
        // interactable, not navigable, inactive, or placed below the screen.
        Button("Off", 400, 600).interactable = false;
        Button("Skipped", 200, 600).navigable = false;
        Button("Hidden", 250, 600).gameObject.SetActive(false);
        Button("Outside", 300, -500);

        // Four controls can take the focus, so the fifth press wraps to "TopLeft". Going back from
        // there wraps the other way, to "Bottom" first.
        Assert.Equal(["TopLeft", "TopRight", "Middle", "Bottom", "TopLeft"], TabTimes(5));
        Assert.Equal(["Bottom", "Middle", "TopRight"], TabTimes(3, back: true));
    }

    // Tab with the modifiers of its own press, and what the window reports of the keys held then.
    [Theory]
    [InlineData(KeyModifiers.Shift, false, "Left")]      // Shift+Tab whose Shift was let go within the frame
    [InlineData(KeyModifiers.None, true, "Right")]       // Tab first, Shift pressed after it in the same frame
    [InlineData(KeyModifiers.Shift | KeyModifiers.Control, false, "Middle")]
    [InlineData(KeyModifiers.Alt, true, "Middle")]
    public void Tab_moves_by_the_modifiers_held_at_its_press(KeyModifiers atPress, bool shiftHeld, string focused)
    {
        Button("Left", 100, 900);
        Button("Middle", 300, 900);
        Button("Right", 500, 900);
        // Two presses put the focus on the middle one of three, so a step in either direction, or
        // none, gives a different name.
        Tab();
        Tab();
        Assert.Equal("Middle", Focused);
        // The held key and the modifiers sent with the press are set apart, so they can disagree.
        // With Shift held but None at the press the focus goes right; with Shift at the press
        // alone it goes left. Control or Alt at the press leaves it where it is.
        if (shiftHeld) _host.KeyDown(KeyCode.LeftShift);
        _host.KeyWith(atPress, KeyCode.Tab);
        _host.KeyUp(KeyCode.LeftShift);
        Assert.Equal(focused, Focused);
    }

    [Fact]
    public void A_layer_keeps_tab_inside_takes_the_focus_on_opening_and_gives_it_back_on_closing()
    {
        Button("Below", 100, 900);
        Button("Opener", 300, 900);
        Tab();
        Tab();
        Assert.Equal("Opener", Focused);

        var (scope, buttons) = Dialog("No", "Yes");
        // Set before the frame in which the layer takes the focus, so that it opens on "Yes"
        // although "No" comes first in reading order.
        scope.defaultButton = buttons[1];
        _host.RunFrame();
        Assert.Equal("Yes", Focused);
        // From "Yes" the next stop is "No" again: the two buttons under the layer are passed over
        // while it is open.
        Assert.Equal(["No", "Yes", "No"], TabTimes(3));

        EngineObject.Destroy(scope.gameObject);
        // The focus has to be back on the opener by the second frame after the destroy.
        _host.RunFrame();
        _host.RunFrame();
        Assert.Equal("Opener", Focused);
    }

    [Theory]
    [InlineData(KeyCode.Return, "Yes")]
    [InlineData(KeyCode.KeypadEnter, "Yes")]
    [InlineData(KeyCode.Escape, "No")]
    public void Return_answers_and_escape_cancels_a_layer_from_any_of_its_controls(KeyCode key, string pressed)
    {
        var field = Control<InputField>("Field", 300, 700);
        var (scope, buttons) = Dialog("Other", "No", "Yes");
        // The field is made under the canvas and must be moved into the layer to count as one of
        // its controls. It is there to show that a focused text field does not keep Return or
        // Escape from the layer.
        field.transform.SetParent(scope.transform, false);
        scope.defaultButton = buttons[2];
        scope.cancelButton = buttons[1];
        // The first frame opens the layer, which moves the focus; selecting the field before that
        // would risk losing the selection. The second frame lets the field begin editing.
        _host.RunFrame();
        _events.SetSelectedGameObject(field.gameObject);
        _host.RunFrame();
        Assert.True(field.isFocused);
        _host.Key(key);
        // The whole log is compared, so a second click or a click on "Other" would fail too.
        Assert.Equal([pressed], _pressed);
    }

    [Fact]
    public void A_focused_button_takes_return_itself_and_a_key_that_did_something_is_not_seen_again()
    {
        var (scope, buttons) = Dialog("Other", "Yes");
        scope.defaultButton = buttons[1];
        scope.onCancel = () => _pressed.Add("cancelled");
        // The reader sits on the canvas and not in the dialog, so it outlives the layer and can
        // count the second Escape.
        var reader = _canvas.AddComponent<KeyReader>();
        reader.key = KeyCode.Escape;
        _host.RunFrame();
        // The layer opens on its default "Yes", and Tab wraps from there to "Other". Return now
        // has two candidates, the focused button and the default one.
        Tab();
        Assert.Equal("Other", Focused);

        _host.Key(KeyCode.Return);
        _host.Key(KeyCode.Space);
        // Had the default button answered Return, the first entry would be "Yes".
        Assert.Equal(["Other", "Other"], _pressed);
        _host.Key(KeyCode.Escape);
        Assert.Equal(["Other", "Other", "cancelled"], _pressed);
        // The cancel used the press, so the reader must not have seen it although it polls the
        // same key each frame.
        Assert.Equal(0, reader.seen);

        // With no layer to cancel, Escape is left to whoever reads it.
        EngineObject.Destroy(scope.gameObject);
        _host.RunFrame();
        _host.Key(KeyCode.Escape);
        Assert.Equal(1, reader.seen);
    }

    [Fact]
    public void Space_flips_a_toggle_and_opens_a_drop_down_whose_list_takes_the_arrows_return_and_escape()
    {
        var toggle = Control<Toggle>("Toggle", 200, 900);
        var drop = Control<Dropdown>("Drop", 200, 700, w: 200);
        drop.AddOptions(["one", "two", "three"]);
        Tab();
        // The toggle starts off: Space turns it on and Return turns it off again, so both keys
        // flip it.
        _host.Key(KeyCode.Space);
        Assert.True(toggle.isOn);
        _host.Key(KeyCode.Return);
        Assert.False(toggle.isOn);

        Tab();
        Assert.Equal("Drop", Focused);
        // On a closed drop-down an arrow changes the value directly, here from 0 to 1, and no list
        // opens.
        _host.Key(KeyCode.DownArrow);
        Assert.Equal(1, drop.value);
        Assert.False(drop.IsExpanded);

        _host.Key(KeyCode.Space);
        Assert.True(drop.IsExpanded);
        // The list opens with the focus on the item of the current value, 1. Down moves to item 2
        // without choosing it; Return then makes it the value, closes the list and hands the focus
        // back to the drop-down.
        Assert.Equal("Item 1", Focused);
        _host.Key(KeyCode.DownArrow);
        Assert.Equal("Item 2", Focused);
        _host.Key(KeyCode.Return);
        _host.RunFrame();
        Assert.False(drop.IsExpanded);
        Assert.Equal(2, drop.value);
        Assert.Equal("Drop", Focused);

        // Return opens the list as Space did. Up moves the focus inside it, and Escape closes it
        // without choosing, so the value stays 2.
        _host.Key(KeyCode.Return);
        _host.Key(KeyCode.UpArrow);
        _host.Key(KeyCode.Escape);
        _host.RunFrame();
        Assert.False(drop.IsExpanded);
        Assert.Equal(2, drop.value);
        Assert.Equal("Drop", Focused);
    }

    [Fact]
    public void A_text_field_takes_space_return_and_the_arrows_while_focused_and_tab_leaves_it()
    {
        var field = Control<InputField>("Field", 200, 900, w: 300);
        var text = new SceneObject("Text", parent: field.transform).AddComponent<Text>();
        field.textComponent = text;
        Button("After", 200, 700);
        Tab();
        Assert.True(field.isFocused);
        _host.Type("a b");
        // `Type` delivers characters and `Key` only a key press, so this Space adds no character
        // and the text stays "a b".
        _host.Key(KeyCode.Space);
        _host.Key(KeyCode.LeftArrow);
        Assert.Equal("a b", field.text);
        Assert.Empty(_pressed);
        // The arrow before this left the focus in the field, so one Tab is enough to reach "After"
        // and end the editing.
        Tab();
        Assert.Equal("After", Focused);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void A_group_is_one_tab_stop_its_arrows_go_to_the_nearest_control_and_tab_comes_back_to_the_last()
    {
        Button("Before", 100, 1050);
        var grid = new SceneObject("Grid", parent: _canvas.transform);
        grid.rectTransform!.Stretch();
        // The buttons join this group by being its descendants; nothing is set on the buttons
        // themselves.
        grid.AddComponent<ArrowGroup>();
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
                Button($"G{r}{c}", 150 + 150 * c, 800 - 150 * r, grid.transform);
        Button("After", 100, 300);

        Assert.Equal(["Before", "G00", "After"], TabTimes(3));
        // Going back from "After" enters the group at "G00", the member that had the focus last,
        // and the arrow moves below start there.
        Tab(back: true);
        var moves = new List<string?>();
        foreach (var k in new[] { KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.UpArrow })
        {
            _host.Key(k);
            moves.Add(Focused);
        }
        // Up from the top row stays; right past a row's end goes on to the next row.
        Assert.Equal(["G01", "G02", "G12", "G11", "G01", "G01"], moves);
        // From "G01" the first press reaches "G02", the end of the top row, and the second goes on
        // to "G10", the start of the next.
        _host.Key(KeyCode.RightArrow);
        _host.Key(KeyCode.RightArrow);
        Assert.Equal("G10", Focused);
        // Tab leaves the group, wraps to "Before" and enters again at "G10", not at the first
        // member. The empty click log below shows that the arrows moved the focus without pressing
        // anything.
        Assert.Equal(["After", "Before", "G10"], TabTimes(3));
        Assert.Empty(_pressed);
    }

    [Fact]
    public void A_tab_row_shows_each_tab_the_arrows_reach_and_a_named_member_is_where_tab_enters()
    {
        var row = _canvas.AddComponent<ArrowGroup>();
        // The group sits on the canvas, above everything here. With membership by hierarchy off,
        // only the buttons that name it in `arrowGroup` belong, and "Beside" remains a stop of its
        // own.
        row.byHierarchy = false;
        row.activateOnMove = true;
        var tabs = Enumerable.Range(0, 3).Select(i => Button("Tab" + i, 150 + 150 * i, 900)).ToArray();
        foreach (var t in tabs) t.arrowGroup = row;
        Button("Beside", 150, 700);
        // Without a named member, Tab would have no reason to enter at the middle tab before any
        // of them had the focus.
        row.current = tabs[1];
        Assert.Equal(["Tab1", "Beside"], TabTimes(2));
        Tab(back: true);
        _host.Key(KeyCode.RightArrow);
        Assert.Equal("Tab2", Focused);
        // Only the arrow's move pressed a tab; "Tab1" was entered twice by Tab and never clicked.
        Assert.Equal(["Tab2"], _pressed);
    }

    [Fact]
    public void The_picture_area_holds_the_keyboard_on_a_press_keeps_tab_for_its_parts_and_f6_moves_between_regions()
    {
        var areaObject = new SceneObject("Picture", parent: _canvas.transform);
        // The area covers x 120 to 520 and y 400 to 800, so the tap at (320, 600) is inside it and
        // the last one at (600, 900) is outside.
        areaObject.rectTransform!.sizeDelta = new Vector2(400, 400);
        areaObject.rectTransform.position = new Vector3(320, 600, 0);
        var area = areaObject.AddComponent<FocusArea>();
        int parts = 2, at = -1;
        // Returning true keeps Tab in the area. The counter starts at -1, so the first two calls
        // give 0 and 1, both below 2, and the third gives 2 and lets the focus move on to "Undo".
        area.onTab = forward => ++at < parts;
        var toolbar = new SceneObject("Toolbar", parent: _canvas.transform);
        toolbar.rectTransform!.Stretch();
        toolbar.AddComponent<FocusPane>();
        Button("Undo", 100, 1100, toolbar.transform);
        Button("Redo", 250, 1100, toolbar.transform);
        var side = new SceneObject("Side", parent: _canvas.transform);
        side.rectTransform!.Stretch();
        side.AddComponent<FocusPane>();
        Button("Icon", 100, 150, side.transform);

        // A press on the picture where no control is gives it the keyboard.
        _host.Tap(320, 600);
        Assert.Equal("Picture", Focused);
        // Its parts first, then on, and from the last control back to the picture.
        Assert.Equal(["Picture", "Picture", "Undo", "Redo", "Icon", "Picture"], TabTimes(6));
        // F6 enters a region at its first control: "Undo" is chosen although "Redo" was the last
        // one focused in the toolbar, and "Redo" is never a stop.
        Assert.Equal(["Undo", "Icon", "Picture", "Undo"], Enumerable.Range(0, 4).Select(_ =>
        {
            _host.Key(KeyCode.F6);
            return Focused;
        }).ToList());
        // A press on nothing takes the focus away.
        _host.Tap(600, 900);
        Assert.Null(Focused);
    }

    /// <summary>A vertical scroll view whose viewport is centred at (x, y), 300 × 200, with buttons 100 apart from its top in its content.</summary>
    private (ScrollRect scroll, Button[] buttons) ScrollList(string name, float x, float y, int count)
    {
        var view = new SceneObject(name, parent: _canvas.transform);
        view.rectTransform!.sizeDelta = new Vector2(300, 200);
        view.rectTransform.position = new Vector3(x, y, 0);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("Content", parent: view.transform);
        var crt = content.rectTransform!;
        // Anchored along the view's top edge with the pivot there too: the width follows the view,
        // and the height grows downwards by 100 for each button. Four buttons make 400 in a view
        // of 200, so 200 can be scrolled.
        crt.anchorMin = new Vector2(0, 1);
        crt.anchorMax = Vector2.One;
        crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, 100 * count);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = crt;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var buttons = new Button[count];
        for (int i = 0; i < count; i++)
        {
            // The position given here is replaced below. The anchors are set first because the
            // anchored position is measured from them.
            buttons[i] = Button($"{name}{i}", 0, 0, content.transform);
            var rt = buttons[i].rectTransform!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -50 - 100 * i);
        }
        return (scroll, buttons);
    }

    [Fact]
    public void Tab_reaches_what_a_scroll_view_hides_scrolls_it_into_view_and_skips_a_view_out_of_the_window()
    {
        Button("Above", 320, 1000);
        // The view spans y 600 to 800 and its buttons start with their centres at 750, 650, 550
        // and 450. "Row3" thus begins at the very place of "Below", yet the list has to be gone
        // through whole before "Below" gets its turn.
        var (scroll, _) = ScrollList("Row", 320, 700, 4);
        Button("Below", 320, 450);
        ScrollList("Away", 320, -600, 2);
        _host.RunFrame();

        // The list's four in its own order at its place, though two lie below its view; the list out of the window not at all.
        Assert.Equal(["Above", "Row0", "Row1", "Row2", "Row3", "Below", "Above"], TabTimes(7));
        // Two steps back from "Above" wrap to "Below" and then reach "Row3".
        Tab(back: true);
        Tab(back: true);
        Assert.Equal("Row3", Focused);
        var view = RectTransformUtility.ScreenRectOf((RectTransform)scroll.transform, null);
        var shown = RectTransformUtility.ScreenRectOf(SceneObject.Find("Row3")!.rectTransform!, null);
        // Unscrolled, "Row3" spans y 420 to 480, so the content must have moved up by at least 180
        // of its possible 200. Half a pixel is allowed for rounding.
        Assert.True(shown.yMin >= view.yMin - 0.5f && shown.yMax <= view.yMax + 0.5f, $"Row3 at {shown}, the view at {view}");
    }

    [Fact]
    public void The_ring_shows_after_keys_goes_round_the_focused_control_and_goes_away_on_a_press()
    {
        var a = Button("A", 200, 900);
        Button("B", 400, 900);
        // Focus set from code shows no ring; it takes a key to bring it up.
        _events.SetSelectedGameObject(a.gameObject);
        _host.RunFrame();
        Assert.Null(_events.FocusRingRect());
        Tab();
        var ring = _events.FocusRingRect();
        Assert.NotNull(ring);
        // The ring's rectangle is that of "B", the control Tab moved to, with no margin added.
        Assert.Equal(new Vector2(400, 900), ring!.Value.center);
        Assert.Equal(new Vector2(100, 60), ring.Value.size);
        _host.Tap(200, 900);
        Assert.Equal("A", Focused);
        Assert.Null(_events.FocusRingRect());
    }
}
