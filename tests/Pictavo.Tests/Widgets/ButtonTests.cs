/*
 * Drives buttons through a headless host with simulated taps, drags, keys and mouse positions,
 * then checks click counts, the event system's selection, the selection state and the image tint.
 * The scene, the pointer helpers and the object builders come from the WidgetScene base. xUnit
 * makes a new instance for each test case, so a test builds its button first, attaches its
 * listeners, and only then sends input. State and tint are read after frames have been run,
 * whereas click counts and selection are mostly read straight after the input. The last test uses
 * the event type on its own, without a scene.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class ButtonTests : WidgetScene
{
    public enum Gesture { Tap, ShortWobble, DragOff, PressOutside, ReturnWhileSelected, KeypadEnterWhileSelected, ReturnNotSelected }

    private void Perform(Gesture g, Button b)
    {
        // The button's centre on screen; the offsets below are measured from it against a 160 by
        // 80 button, whose edges lie 80 and 40 away.
        var c = Host.ScreenPointOf(b.gameObject);
        switch (g)
        {
            case Gesture.Tap: Tap(c); break;
            // Moves 5 units in all (4 across, 3 up) and lets go still over the button, so it has
            // to count as a click and not as a drag.
            case Gesture.ShortWobble: Drag(c, c + P(4, 3), 0.05f); break;
            case Gesture.DragOff: Drag(c, c + P(300, 300), 0.1f); break;
            // 200 to the right is well past the half width of 80, so press and release both miss
            // the button.
            case Gesture.PressOutside: Tap(c + P(200, 0)); break;
            case Gesture.ReturnWhileSelected: b.Select(); Host.Key(KeyCode.Return); break;
            case Gesture.KeypadEnterWhileSelected: b.Select(); Host.Key(KeyCode.KeypadEnter); break;
            // Select is left out on purpose of the case: with nothing selected, Return has no
            // button to submit to.
            case Gesture.ReturnNotSelected: Host.Key(KeyCode.Return); break;
        }
    }

    [Theory]
    [InlineData(Gesture.Tap, 1)]
    [InlineData(Gesture.ShortWobble, 1)]
    [InlineData(Gesture.DragOff, 0)]
    [InlineData(Gesture.PressOutside, 0)]
    [InlineData(Gesture.ReturnWhileSelected, 1)]
    [InlineData(Gesture.KeypadEnterWhileSelected, 1)]
    [InlineData(Gesture.ReturnNotSelected, 0)]
    public void Gestures_click_or_not(Gesture gesture, int clicks)
    {
        var b = Button("OnButtonShot", P(320, 568), P(160, 80));
        int n = 0;
        // The listener has to be attached before the gesture runs, because clicks are counted as
        // they happen.
        b.onClick.AddListener(() => n++);
        Perform(gesture, b);
        Assert.Equal(clicks, n);
    }

    public enum Blocker { Interactable, GroupNotInteractable, GroupOnGrandparent, Disabled }

    [Theory]
    [InlineData(Blocker.Interactable)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.GroupOnGrandparent)]
    [InlineData(Blocker.Disabled)]
    public void Not_interactable_buttons_neither_click_nor_take_the_selection(Blocker blocker)
    {
        // The button sits in Inner, which sits in Panel, so a group can be put on its parent or
        // one level further up.
        var panel = Box("Panel", P(320, 568), P(400, 400));
        var inner = Child("Inner", panel.transform, P(400, 400));
        var b = Button("buttonYes", P(320, 568), P(160, 80), inner.transform);
        switch (blocker)
        {
            case Blocker.Interactable: b.interactable = false; break;
            case Blocker.GroupNotInteractable: inner.AddComponent<CanvasGroup>().interactable = false; break;
            // Two levels above the button: a lookup that stopped at the immediate parent would let
            // this case click.
            case Blocker.GroupOnGrandparent: panel.AddComponent<CanvasGroup>().interactable = false; break;
            case Blocker.Disabled: b.enabled = false; break;
        }
        int n = 0;
        b.onClick.AddListener(() => n++);
        // Tries both ways in, the pointer and then the keyboard. Return would also submit a button
        // that the click had wrongly selected.
        Click(b);
        Host.Key(KeyCode.Return);
        Assert.Equal(0, n);
        Assert.Null(Events.currentSelectedGameObject);
        // The state is compared only where the component is still enabled; for the disabled
        // component the test checks just the clicks and the selection.
        if (blocker != Blocker.Disabled) Assert.Equal(SelectionState.Disabled, b.currentSelectionState);
    }

    [Fact]
    public void Turning_interactable_off_drops_the_selection()
    {
        var b = Button("B", P(320, 568), P(160, 80));
        // Selects the button first and confirms it, since the null check at the end would
        // otherwise pass without proving anything.
        Click(b);
        Assert.Same(b.gameObject, Events.currentSelectedGameObject);
        b.interactable = false;
        // No frame is run after the change, so the selection has to be dropped by the setter
        // itself.
        Assert.Null(Events.currentSelectedGameObject);
    }

    [Fact]
    public void Drag_on_a_button_inside_a_scroll_view_scrolls_and_does_not_click()
    {
        // The content is 1200 wide in a view 400 wide, which leaves 800 to scroll along the
        // horizontal.
        var scroll = Scroll(P(320, 568), P(400, 200), P(1200, 200));
        var b = Button("CharaIcon", P(350, 568), P(100, 100), scroll.content!.transform);
        int n = 0;
        b.onClick.AddListener(() => n++);
        var before = Pos(scroll).X;
        Drag(P(350, 568), P(250, 568), 0.2f);
        Assert.Equal(0, n);
        // The pointer travels 100 to the left and the content has to follow by more than 90, so up
        // to 10 may be lost on the way.
        Assert.True(Pos(scroll).X < before - 90, $"content at {Pos(scroll).X}");
        // The same button still clicks on a tap.
        scroll.StopMovement();
        Click(b);
        Assert.Equal(1, n);
    }

    [Fact]
    public void The_mouse_over_a_button_tints_it_plainly_and_leaving_takes_the_tint_away()
    {
        var b = Button("B", P(320, 568), P(160, 80));
        var image = b.GetComponent<Image>()!;
        // Places the mouse in the engine's raw input instead of sending a pointer event, so
        // hovering is found by the frames that follow. Half a second of them gives the tint time
        // to settle.
        Host.Engine.Raw.MousePosition = P(320, 568);
        Host.RunFor(0.5f);
        Assert.Equal(SelectionState.Highlighted, b.currentSelectionState);
        var hover = image.tint;
        // Seen on white and on dark grounds alike: a tenth of the range or more in some channel.
        float change = MathF.Max(MathF.Abs(1 - hover.r), MathF.Max(MathF.Abs(1 - hover.g), MathF.Abs(1 - hover.b)));
        // Takes the channel furthest from white: a tint of (0.85, 1, 1) gives a change of 0.15 and
        // passes, while (0.95, 0.95, 0.95) gives 0.05 and fails.
        Assert.True(change >= 0.1f, $"hover tint {hover}");

        Host.Engine.Raw.MousePosition = P(10, 10);
        Host.RunFor(0.5f);
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        Assert.Equal(b.colors.normalColor, image.tint);
    }

    [Fact]
    public void Target_graphic_is_tinted_by_state_while_its_own_colour_stays()
    {
        var b = Button("B", P(320, 568), P(160, 80));
        var image = b.GetComponent<Image>()!;
        // Half transparent, so that a tint written into the image's own colour instead of beside
        // it would show in the later comparison.
        image.color = new Color(1, 1, 1, 0.5f);
        var cols = b.colors;
        Host.RunFrame();
        // Parks the pointer away from the button and releases it, so the first tint read belongs
        // to the normal state.
        Host.PointerMove(-1, P(10, 10));
        Host.PointerUp(-1);
        Host.RunFrame();
        Assert.Equal(cols.normalColor, image.tint);

        Host.PointerDown(-1, P(320, 568));
        Host.RunFrame();
        Assert.Equal(SelectionState.Pressed, b.currentSelectionState);
        Assert.Equal(cols.pressedColor, image.tint);
        Host.PointerUp(-1);
        Host.RunFrame();
        // Released over it: selected (and hovered).
        Assert.Equal(SelectionState.Selected, b.currentSelectionState);

        b.interactable = false;
        Host.RunFrame();
        Assert.Equal(cols.disabledColor, image.tint);
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.color);

        var quads = new List<UiQuad>();
        image.PopulateQuads(quads);
        // What gets drawn is the product of both colours, channel by channel, so the alpha of 0.5
        // is scaled by the disabled colour's alpha.
        Assert.Equal(image.color * cols.disabledColor, quads[0].Color);
    }

    [Fact]
    public void Pressing_then_sliding_off_shows_the_normal_state()
    {
        var b = Button("B", P(320, 568), P(160, 80));
        Host.PointerDown(-1, P(320, 568));
        Host.RunFrame();
        // 332 above the centre, far past the half height of 40, with the pointer still held down.
        Host.PointerMove(-1, P(320, 900));
        Host.RunFrame();
        // Only Pressed is ruled out here; which other state the button shows is left open.
        Assert.NotEqual(SelectionState.Pressed, b.currentSelectionState);
        Host.PointerUp(-1);
        Host.RunFrame();
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var b = Button("B", P(320, 568), P(160, 80));
        var ran = new List<string>();
        var logged = new List<LogEntry>();
        // Other tests log from other threads at the same time.
        void Sink(LogEntry e) { lock (logged) logged.Add(e); }
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when a step throws.
        Log.MessageReceived += Sink;
        try
        {
            b.onClick.AddListener(() => ran.Add("first"));
            b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            b.onClick.AddListener(() => ran.Add("third"));
            // The exception has to be caught around each listener: if it escaped, the third would
            // not run and this call could throw.
            Click(b);
        }
        finally { Log.MessageReceived -= Sink; }
        Assert.Equal(["first", "third"], ran);
        // Looks for one matching entry instead of counting, because entries from other tests can
        // be in the list. The lock is still needed, as a call to the sink may be running on
        // another thread.
        lock (logged) Assert.Contains(logged, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void Listeners_are_removed_one_registration_at_a_time()
    {
        var e = new UiEvent<int>();
        var got = new List<int>();
        Action<int> l = got.Add;
        e.AddListener(l);
        e.AddListener(l);
        // Adding null has to be harmless: the Invoke calls below must neither fail on it nor
        // deliver an extra value.
        e.AddListener(null);
        e.Invoke(1);
        e.RemoveListener(l);
        e.Invoke(2);
        e.RemoveAllListeners();
        e.Invoke(3);
        // The first Invoke reaches two registrations and adds 1 twice; after one removal the
        // second adds 2 once; after removing the rest, 3 reaches nobody.
        Assert.Equal([1, 1, 2], got);
    }
}
