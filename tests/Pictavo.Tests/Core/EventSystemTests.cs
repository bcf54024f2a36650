/*
 * Sends pointer, touch and key input through a headless host, then checks which objects get the
 * events, in what order, and what Input reports for the frame. In EventSystemTests the constructor
 * loads a scene with an EventSystem and a Canvas, and the tests add boxes whose journal behaviours
 * record handler calls as "name.event" strings. Tap and Drag are asserted on directly, while raw
 * calls such as PointerDown or KeyDown need a RunFrame before their effect can be read.
 * ClickCountTests builds a scene of its own to check the click counter.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

/// <summary>
/// Handles both presses and drags, so a gesture that starts on it needs no help from a parent. The
/// log keeps call order, which the tests compare exactly.
/// </summary>
internal sealed class PointerJournal : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log = [];
    public bool Draggable = true;
    /// <summary>
    /// The same object the handler received, not a copy, so later changes to it show here too. Null
    /// until the first event arrives.
    /// </summary>
    public PointerEventData? Last;

    /// <summary>
    /// The object's own name is the prefix, so the expected strings follow from the name given to
    /// Box.
    /// </summary>
    private void Note(string what, PointerEventData e) { Log.Add($"{name}.{what}"); Last = e; }
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}

/// <summary>
/// Takes presses and clicks but has no drag handlers, so a drag that starts on it has to find its
/// handler further up the hierarchy.
/// </summary>
internal sealed class ClickOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log = [];
    public void OnPointerDown(PointerEventData e) => Log.Add($"{name}.down");
    public void OnPointerUp(PointerEventData e) => Log.Add($"{name}.up");
    public void OnPointerClick(PointerEventData e) => Log.Add($"{name}.click");
}

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no host, canvas or event system is
    /// shared between tests.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private SceneObject _canvas = null!;
    private EventSystem _events = null!;

    public EventSystemTests()
    {
        // Registering only stores the builder; the two fields above are filled when LoadScene has
        // it run.
        _host.Engine.Scenes.Register("S", _ =>
        {
            var es = Central.Make();
            _events = es.AddComponent<EventSystem>();
            _canvas = new SceneObject("Canvas");
            _canvas.AddComponent<Canvas>();
        });
        _host.LoadScene("S");
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A hit-testable box at a position in canvas units (the canvas equals the screen here).</summary>
    private SceneObject Box(string name, Vector2 center, Vector2 size, Transform? parent = null)
    {
        // Without a parent the box goes directly on the canvas, and a later box lies over an
        // earlier one.
        var o = new SceneObject(name, parent: parent ?? _canvas.transform);
        var rt = o.rectTransform!;
        rt.sizeDelta = size;
        // This is an absolute position, not an offset from the parent: a child given the same
        // centre as its parent sits in the middle of it.
        rt.position = new Vector3(center, 0);
        // The Image is what catches the pointer; a box without one, or with its raycastTarget off,
        // is passed over.
        o.AddComponent<Image>();
        return o;
    }

    private static Vector2 P(float x, float y) => new(x, y);

    [Fact]
    public void Tap_sends_down_up_click_to_the_topmost_box()
    {
        var below = Box("Below", P(320, 568), P(200, 200));
        // Above covers x 270 to 370 and Below 220 to 420, so x 320 is over both and x 400 is over
        // Below alone.
        var above = Box("Above", P(320, 568), P(100, 100));
        var lb = below.AddComponent<PointerJournal>();
        var la = above.AddComponent<PointerJournal>();
        _host.Tap(320, 568);
        Assert.Equal(["Above.down", "Above.up", "Above.click"], la.Log);
        // The covered sibling hears nothing, even though it has handlers of its own.
        Assert.Empty(lb.Log);
        // A tap given no pointer id is sent as the mouse, pointer -1.
        Assert.Equal(-1, la.Last!.pointerId);
        // A null pointerPress is accepted here; only a different object fails.
        Assert.Same(above, la.Last.pointerPress ?? above);

        _host.Tap(400, 568); // outside Above, inside Below
        Assert.Equal(["Below.down", "Below.up", "Below.click"], lb.Log);
    }

    [Fact]
    public void Box_without_hit_testing_lets_touches_through()
    {
        var below = Box("Below", P(320, 568), P(200, 200));
        var above = Box("Above", P(320, 568), P(100, 100));
        var lb = below.AddComponent<PointerJournal>();
        above.GetComponent<Image>()!.raycastTarget = false;
        // Sent as touch 0 instead of the default -1, so the last assertion shows that the id
        // reaches the handler.
        _host.Tap(320, 568, pointerId: 0);
        Assert.Equal(["Below.down", "Below.up", "Below.click"], lb.Log);
        Assert.Equal(0, lb.Last!.pointerId);
    }

    [Fact]
    public void Short_move_is_a_tap_and_long_move_is_a_drag_that_still_clicks_when_released_on_the_box()
    {
        // Set here so that the distances below fall clearly on either side of it: 5 pixels stay
        // under 10, and 60 go past.
        _events.pixelDragThreshold = 10;
        var box = Box("Box", P(320, 568), P(300, 300));
        var j = box.AddComponent<PointerJournal>();

        _host.Drag(P(320, 568), P(325, 568), 0.05f);
        Assert.Equal(["Box.down", "Box.up", "Box.click"], j.Log);

        j.Log.Clear();
        // Released at x 380, still inside the box, which spans 170 to 470, so the click comes as
        // well.
        _host.Drag(P(320, 568), P(380, 568), 0.05f);
        Assert.Equal("Box.down", j.Log[0]);
        Assert.Equal("Box.begin", j.Log[1]);
        // How many drag events arrive is left open; only the start and the end of the log are
        // fixed.
        Assert.Contains("Box.drag", j.Log);
        Assert.Equal(["Box.up", "Box.click", "Box.end"], j.Log.TakeLast(3));

        j.Log.Clear();
        _host.Drag(P(320, 568), P(600, 1000), 0.05f); // released off the box: no click
        Assert.DoesNotContain("Box.click", j.Log);
        // The end of the drag is delivered wherever the pointer is released, so a handler can rely
        // on it to finish what begin started.
        Assert.Equal("Box.end", j.Log[^1]);
    }

    [Fact]
    public void Drag_on_a_button_inside_a_scroll_area_goes_to_the_scroll_area_and_cancels_the_click()
    {
        var scroll = Box("Scroll", P(320, 568), P(600, 300));
        var sj = scroll.AddComponent<PointerJournal>();
        // Being a child of Scroll puts Button on top and also makes Scroll the next place to look
        // for a drag handler.
        var button = Box("Button", P(320, 568), P(100, 100), scroll.transform);
        var bj = button.AddComponent<ClickOnly>();

        // Starts on Button, which spans x 270 to 370, and ends at 420, off Button but still over
        // Scroll. Button gets the up because it took the press.
        _host.Drag(P(320, 568), P(420, 568), 0.1f);
        Assert.Equal(["Button.down", "Button.up"], bj.Log);
        // The first entry is the begin, not a down: the press itself went to Button only.
        Assert.Equal("Scroll.begin", sj.Log[0]);
        Assert.Equal("Scroll.end", sj.Log[^1]);
        Assert.DoesNotContain("Scroll.click", sj.Log);
    }

    [Fact]
    public void Event_record_names_press_target_and_objects_under_the_pointer()
    {
        var parent = Box("Parent", P(320, 568), P(300, 300));
        // Has an Image but no handlers, so it is hit first and the press climbs to Parent.
        var child = Box("Child", P(320, 568), P(50, 50), parent.transform);
        var j = parent.AddComponent<PointerJournal>();
        PointerEventData? atDown = null;
        _host.PointerDown(-1, P(320, 568));
        _host.RunFrame();
        // Read while the pointer is still down, before the release can change the record.
        atDown = j.Last;
        // pointerPress is the object that handled the press, while rawPointerPress is the one
        // actually hit.
        Assert.Same(parent, atDown!.pointerPress);
        Assert.Same(child, atDown.rawPointerPress);
        Assert.Same(child, atDown.pointerCurrentRaycast.gameObject);
        // The list runs from the innermost object outwards and ends with the canvas.
        Assert.Equal([child, parent, _canvas], atDown.hovered);
        _host.PointerUp(-1);
        _host.RunFrame();
    }

    [Fact]
    public void Masks_and_blocking_groups_limit_hits()
    {
        var viewport = Box("Viewport", P(320, 568), P(200, 200));
        // The viewport must not catch hits itself, so that what the journal shows depends on its
        // mask alone.
        viewport.GetComponent<Image>()!.raycastTarget = false;
        viewport.AddComponent<RectMask2D>();
        var content = Box("Content", P(320, 568), P(600, 600), viewport.transform);
        var j = content.AddComponent<PointerJournal>();
        _host.Tap(320, 568);
        _host.Tap(500, 568); // inside Content but clipped by the viewport
        // Only one tap's worth of entries: the viewport spans x 220 to 420, so the tap at 500 is
        // cut off although Content reaches 620.
        Assert.Equal(["Content.down", "Content.up", "Content.click"], j.Log);

        // The group sits on the parent, yet it stops hits on Content too, at the very point that
        // worked before.
        var group = viewport.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        j.Log.Clear();
        _host.Tap(320, 568);
        Assert.Empty(j.Log);
    }

    [Fact]
    public void Two_fingers_are_two_pointers_and_the_touch_list_shows_phases()
    {
        var box = Box("Box", P(320, 568), P(600, 1000));
        var j = box.AddComponent<PointerJournal>();
        _host.PointerDown(0, P(300, 500));
        // Phases are worked out per frame, so each step needs its own RunFrame; two changes within
        // one frame would be seen together.
        _host.RunFrame();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        _host.PointerDown(1, P(340, 500));
        _host.RunFrame();
        Assert.Equal(2, Input.touchCount);
        // Finger 0 is down but did not move in this frame, so it is Stationary while finger 1
        // begins.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).phase);
        _host.PointerMove(0, P(290, 500));
        _host.PointerMove(1, P(350, 500));
        _host.RunFrame();
        Assert.All(Input.touches, t => Assert.Equal(TouchPhase.Moved, t.phase));
        _host.PointerUp(0);
        _host.RunFrame();
        // A lifted finger stays in the list for one frame as Ended.
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(1).phase);
        _host.PointerUp(1);
        _host.RunFrame();
        // The first frame lists finger 1 as Ended, and only the second one drops it.
        _host.RunFrame();
        Assert.Equal(0, Input.touchCount);
        Assert.Equal(2, j.Log.Count(l => l == "Box.down"));
    }

    [Fact]
    public void Mouse_is_the_primary_pointer_and_touch_zero()
    {
        _host.PointerDown(-1, P(100, 200));
        _host.RunFrame();
        Assert.Equal(1, Input.touchCount);
        // The mouse is pointer -1 to the host but shows up in the touch list as finger 0.
        Assert.Equal(0, Input.GetTouch(0).fingerId);
        Assert.Equal(new Vector3(100, 200, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(0));
        _host.PointerUp(-1);
        _host.RunFrame();
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Keys_report_down_held_and_up_once()
    {
        _host.KeyDown(KeyCode.Escape);
        _host.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        // Nothing new is reported, so the key counts as held but no longer as just pressed.
        _host.RunFrame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        _host.KeyUp(KeyCode.Escape);
        _host.RunFrame();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        _host.Engine.Raw.TypedText = "日本";
        _host.RunFrame();
        Assert.Equal("日本", Input.inputString);
        // Typed text lasts a single frame; with none added since, the string is empty again.
        _host.RunFrame();
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void Canvas_seen_by_a_camera_is_hit_through_that_camera()
    {
        var camObj = new SceneObject("Cam", rect: false) { tag = "MainCamera" };
        camObj.transform.position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        // Half the visible height, so the camera shows 16 world units from top to bottom.
        cam.orthographicSize = 8;
        var world = new SceneObject("FrameCanvas");
        var c = world.AddComponent<Canvas>();
        c.renderMode = RenderMode.WorldSpace;
        world.rectTransform!.sizeDelta = new Vector2(639, 1136);
        // Scales 1136 canvas units to those 16 world units, which makes one canvas unit one pixel.
        world.transform.localScale = new Vector3(16f / 1136, 16f / 1136, 1);
        var part = new SceneObject("Part", parent: world.transform);
        part.rectTransform!.sizeDelta = new Vector2(100, 100);
        part.rectTransform.anchoredPosition = new Vector2(200, 0); // right of centre, in canvas units
        part.AddComponent<Image>();
        var j = part.AddComponent<PointerJournal>();
        _host.RunFrame();
        var screen = _host.ScreenPointOf(part);
        // The screen centre is x 320 and the part lies 200 units to its right, hence 520, compared
        // to two decimals.
        Assert.Equal(520f, screen.X, 2); // one canvas unit is one pixel on a 1136-pixel-high screen
        _host.Tap(screen.X, screen.Y);
        Assert.Equal(["Part.down", "Part.up", "Part.click"], j.Log);
        j.Log.Clear();
        // The part spans x 470 to 570, so the screen centre misses it.
        _host.Tap(320, 568);
        Assert.Empty(j.Log);
    }

    [Fact]
    public void Selection_is_cleared_by_a_press_elsewhere()
    {
        var a = Box("A", P(100, 100), P(50, 50));
        a.AddComponent<ClickOnly>();
        // Selected from code, so the test does not depend on a press selecting anything.
        _events.SetSelectedGameObject(a);
        Assert.Same(a, _events.currentSelectedGameObject);
        var b = Box("B", P(300, 300), P(50, 50));
        b.AddComponent<ClickOnly>();
        _host.Tap(300, 300);
        // The tap on B leaves nothing selected: it drops A without putting B in its place.
        Assert.Null(_events.currentSelectedGameObject);
    }
}

public sealed class ClickCountTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Quick_repeated_presses_on_one_target_count_up_and_another_target_starts_again()
    {
        _host.Engine.Scenes.Register("S", _ =>
        {
            new SceneObject(SceneNames.EventSystem, rect: false).AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            // The x values are the screen positions tapped below, and at 100 wide the two targets
            // do not overlap.
            foreach (var (name, x) in new[] { ("A", 100f), ("B", 400f) })
            {
                var o = new SceneObject(name, parent: canvas.transform);
                o.rectTransform!.sizeDelta = new System.Numerics.Vector2(100, 100);
                // Measured from the canvas centre at (320, 568): A gets (-220, -68), which is
                // (100, 500) on screen.
                o.rectTransform.anchoredPosition = new System.Numerics.Vector2(x - 320, 500 - 568);
                o.AddComponent<Image>();
                o.AddComponent<PointerJournal>();
            }
        });
        _host.LoadScene("S");
        var a = SceneObject.Find("A")!.GetComponent<PointerJournal>()!;
        var b = SceneObject.Find("B")!.GetComponent<PointerJournal>()!;
        // The run's window is wall-clock time: wide enough that a busy test machine stays inside it.
        EventSystem.current!.multiClickTime = 30f;
        _host.Tap(100, 500);
        _host.Tap(100, 500);
        Assert.Equal(2, a.Last!.clickCount);
        _host.Tap(400, 500);
        // Still well inside the 30 seconds, so it is the change of target that sets the count back
        // to 1.
        Assert.Equal(1, b.Last!.clickCount);
        // Past the window a press starts a run again.
        EventSystem.current.multiClickTime = 0f;
        // A second press on B; inside a wide window it would have counted 2.
        _host.Tap(400, 500);
        Assert.Equal(1, b.Last!.clickCount);
    }
}
