/*
 * Exercises a horizontal strip whose tiles can be selected, scrolled or, in ordering mode, dragged
 * to a new place. The constructor loads the developer scene and subscribes to the strip's events,
 * which collect as text in one list; tests press, move and release pointers through small helpers
 * and compare that list with the tile order. Further tests drive the same scene through
 * ScriptRunner's text steps, and the last one checks the rectangle arithmetic of BrintalUtility.
 * In the event texts, select, begin and end carry the tile's place plus two, while update counts
 * slots from zero.
 */
using System.Numerics;
using Brintal;
using Pictavo.DevScenes;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.EditorUi;

/// <summary>
/// The reorderable strip in its developer scene (twelve tiles, 0 to 11, on an overlay canvas, so
/// screen pixels are reference units), driven by the headless host's pointers. Each test records
/// the strip's five events in order.
/// </summary>
public sealed class ReorderableStripTests : IDisposable
{
    // An engine state of its own: the log lines and engine-wide names here are this test's alone.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// Process state is reset before the engine is registered and the scene loaded. Listeners are
    /// added after the first frames, so nothing raised during loading enters the record.
    /// </summary>
    public ReorderableStripTests()
    {
        ProcessState.Reset();
        App.Register(_host.Engine);
        _host.LoadScene(ReorderableStripScene.Name);
        _host.RunFrames(3);
        List.AddOnChangeModeListener(on => _events.Add(on ? "mode on" : "mode off"));
        List.AddOnSelectListener(i => _events.Add($"select {i}"));
        List.AddOnBeginOrderListener(i => _events.Add($"begin {i}"));
        List.AddOnUpdateOrderListener(i => _events.Add($"update {i}"));
        List.AddOnEndOrderListener(i => _events.Add($"end {i}"));
    }

    /// <summary>
    /// Undoes the setup in reverse: the host goes first, while its isolated engine state still
    /// exists, and the isolation, opened before the host was created, is closed last.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        ProcessState.Reset();
        _own.Dispose();
    }

    /// <summary>
    /// Looked up by name on every use, so no reference to the strip is kept between steps.
    /// </summary>
    private ReOrderableListHorizontal List => SceneObject.Find("Strip")!.GetComponent<ReOrderableListHorizontal>()!;
    private ScrollRect Scroll => List.ScrollRect!;
    /// <summary>
    /// Finds a tile by the index it carries, not by its present place, so it still finds the same
    /// tile after reordering. Single throws if the index is missing or occurs twice.
    /// </summary>
    private SceneObject Tile(int index) => List.Elements.Single(e => e.GetComponent<ElementIndex>()!.Index == index);
    private Vector2 At(int index) => _host.ScreenPointOf(Tile(index));
    private float ContentX => List.Content!.anchoredPosition.X;

    // Viewport: 600 wide around the screen's centre (x 20 .. 620), at y 668.
    private const float Y = 668, Left = 22, Right = 618;

    /// <summary>
    /// Leaves the pointer down. The caller continues with MoveTo or ends the press with Release,
    /// using the same pointer number.
    /// </summary>
    private void Hold(Vector2 p, float seconds, int pointer = -1)
    {
        _host.PointerDown(pointer, p);
        _host.RunFor(seconds);
    }

    /// <summary>
    /// Needs a pointer that is already down, because the start is its current position. The path is
    /// split into one step per frame, at least two, and the last step lands exactly on the target.
    /// </summary>
    private void MoveTo(Vector2 to, float seconds, int pointer = -1)
    {
        var from = _host.Engine.Raw.Pointers[pointer];
        int steps = Math.Max(2, (int)MathF.Round(seconds / _host.FrameTime));
        for (int i = 1; i <= steps; i++)
        {
            _host.PointerMove(pointer, Vector2.Lerp(from, to, (float)i / steps));
            _host.RunFrame();
        }
    }

    /// <summary>
    /// The frames after the release let the strip handle the drop and raise its closing events
    /// before a test reads them.
    /// </summary>
    private void Release(int pointer = -1)
    {
        _host.PointerUp(pointer);
        _host.RunFrames(2);
    }

    /// <summary>
    /// The switch happens somewhere between 0.15 and 0.4 seconds. A long press raises no select
    /// event as well, and ordering stays on after the finger lifts. Tile 3 reports as 5, its place
    /// plus two.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { "select 5" }, false)]
    [InlineData(0.15f, new[] { "select 5" }, false)]
    [InlineData(0.4f, new[] { "mode on" }, true)]
    public void A_press_selects_or_switches_to_ordering_by_how_long_it_is_held(float seconds, string[] expected, bool ordering)
    {
        Hold(At(3), seconds);
        Release();
        Assert.Equal(expected, _events);
        Assert.Equal(ordering, List.Orderable);
        Assert.Equal(Enumerable.Range(0, 12), List.Indexes);
    }

    [Fact]
    public void A_drag_before_the_long_press_scrolls_the_strip_and_never_orders()
    {
        float before = ContentX;
        // Far shorter than a long press, so the movement that follows is taken as scrolling.
        Hold(At(3), 0.02f);
        MoveTo(At(3) - new Vector2(200, 0), 0.5f);
        Release();
        // The pointer travels 200 to the left and the content must follow by more than 150, which
        // leaves room for the distance lost before the drag is recognised.
        Assert.True(ContentX < before - 150, $"content at {ContentX}, was {before}");
        Assert.DoesNotContain("mode on", _events);
        Assert.DoesNotContain(_events, e => e.StartsWith("select", StringComparison.Ordinal));
        Assert.False(List.Orderable);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_second_finger_never_starts_a_press(int pointer)
    {
        // Half a second would be enough for a long press with the main pointer, so the empty event
        // list shows that the pointer number alone rules it out.
        Hold(At(3), 0.5f, pointer);
        Release(pointer);
        Assert.Empty(_events);
        Assert.Null(ListElementHorizontal.ActiveElement);
    }

    [Fact]
    public void Touch_emulation_selects_like_the_mouse()
    {
        Hold(At(1), 0.05f, pointer: 0);
        Release(pointer: 0);
        Assert.Equal(["select 3"], _events);
    }

    /// <summary>
    /// In the second row tile 2 begins as 4 (2 plus two), passes slots 1 and 0, and ends as 2 (0
    /// plus two). The tiles 0 and 1 it passed each move one place to the right.
    /// </summary>
    public static TheoryData<int, float, float, string[], int[]> Drops => new()
    {
        // Over its own slot: begin and end at the same place, no update.
        { 2, 0, 0.3f, ["begin 4", "end 4", "mode off"], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11] },
        // To the far left: the first slot, one update per slot passed.
        { 2, Left - 300, 0.3f, ["begin 4", "update 1", "update 0", "end 2", "mode off"], [2, 0, 1, 3, 4, 5, 6, 7, 8, 9, 10, 11] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_lifted_tile_drops_into_the_placeholder_slot(int tile, float dx, float seconds, string[] expected, int[] order)
    {
        var start = At(tile);
        // The first, long press only turns ordering on; its event is cleared afterwards. The
        // second press can then be short, because in ordering mode a drag lifts the tile without
        // waiting.
        Hold(start, 0.3f);
        Release();
        _events.Clear();
        Hold(start, 0.02f);
        // With dx zero the tile is nudged 12 to the right, enough to lift it, and brought back to
        // 2 from the start, so it never leaves its own slot. Otherwise dx is an offset from the
        // tile: 22 - 300 moves it 278 to the left.
        var to = dx == 0 ? start + new Vector2(12, 0) : new Vector2(start.X + dx, Y);
        MoveTo(to, seconds);
        if (dx == 0) MoveTo(start + new Vector2(2, 0), 0.1f);
        Release();
        Assert.Equal(expected, _events);
        Assert.Equal(order, List.Indexes);
        // The placeholder exists only while a tile is held, and finishing a drop also ends
        // ordering mode.
        Assert.Null(SceneObject.Find(ReOrderableListHorizontal.DummyName));
        Assert.False(List.Orderable);
    }

    [Fact]
    public void Held_past_the_right_end_a_lifted_tile_scrolls_the_row_to_its_end_and_lands_last()
    {
        List.Orderable = true;
        Hold(At(1), 0.02f);
        // Right + 40 is x 658, beyond the viewport's edge at 620, where holding still keeps the
        // row scrolling.
        MoveTo(new Vector2(Right + 40, Y), 0.2f);
        // Taken while the tile is held, because the placeholder is gone after the release.
        var placeholder = SceneObject.Find(ReOrderableListHorizontal.DummyName)!;
        Assert.True(_host.RunUntil(() => Scroll.horizontalNormalizedPosition > 0.98f, 600), $"at {Scroll.horizontalNormalizedPosition}");
        _host.RunFor(0.3f);
        // The last of twelve places is 11; the strip's reference points come before the tiles
        // among the siblings and shift it.
        Assert.Equal(11 + ReOrderableStrip.ReferencePoints, placeholder.transform.GetSiblingIndex());
        Release();
        Assert.Equal(1, List.Indexes[^1]);
        Assert.Equal(12, List.Count);
        // The final event is the switch back to normal mode, so the end event is the one before
        // it: place 11 plus two.
        Assert.Equal("end 13", _events[^2]);
    }

    [Theory]
    [InlineData(false, Right + 40)]
    [InlineData(true, Left - 40)]
    public void Auto_scroll_moves_towards_the_hidden_end_also_in_a_mirrored_strip(bool mirrored, float edge)
    {
        if (mirrored) _host.Click(SceneObject.Find("MirrorButton")!);
        _host.RunFrames(2);
        // Read after mirroring has settled. The normalised position grows towards the hidden end
        // in both layouts, so one comparison serves both cases.
        float h0 = Scroll.horizontalNormalizedPosition;
        List.Orderable = true;
        // The first tiles lie at the row's start: the left end, or the right end when mirrored.
        Hold(At(1), 0.02f);
        // The pointer is held past the edge where tiles are hidden: x 658 on the right normally, x
        // -18 on the left when mirrored.
        MoveTo(new Vector2(edge, Y), 0.2f);
        _host.RunFor(0.5f);
        Assert.True(Scroll.horizontalNormalizedPosition > h0 + 0.1f, $"h {h0} -> {Scroll.horizontalNormalizedPosition}");
        // Back inside the window the scroll is left to its own inertia, which slows it.
        MoveTo(new Vector2(320, Y), 0.1f);
        // Speed is compared without its sign, since the two layouts scroll in opposite directions.
        float v = MathF.Abs(Scroll.velocity.X);
        _host.RunFor(0.3f);
        Assert.True(MathF.Abs(Scroll.velocity.X) < v);
        Release();
    }

    [Fact]
    public void Switching_ordering_off_from_outside_releases_the_held_tile()
    {
        List.Orderable = true;
        Hold(At(2), 0.02f);
        MoveTo(At(2) + new Vector2(30, 0), 0.1f);
        Assert.NotNull(SceneObject.Find(ReOrderableListHorizontal.DummyName));
        // Ordering ends while the pointer is still down. The release that follows must find no
        // active tile, and the count of twelve shows that the held tile went back into the row.
        _host.Run(() => List.Orderable = false);
        Release();
        Assert.Null(ListElementHorizontal.ActiveElement);
        Assert.Equal(12, List.Count);
    }

    /// <summary>
    /// Alternates one script tick with one frame, for at most 2000 rounds so that a stuck script
    /// cannot hang the run. It asserts only that the script finished; callers check Failure
    /// themselves.
    /// </summary>
    private ScriptRunner RunScript(string script)
    {
        var runner = new ScriptRunner(_host.Engine, ScriptRunner.Parse(script));
        for (int i = 0; i < 2000 && !runner.Finished; i++)
        {
            runner.Tick();
            _host.RunFrame();
        }
        Assert.True(runner.Finished);
        return runner;
    }

    /// <summary>
    /// Numbers after # count from 0, and a bare name means the first match. In the press with a
    /// wait, one touch both turns ordering on and then drags the tile. In the last row the press
    /// moves away at once, so it neither selects nor switches mode.
    /// </summary>
    public static TheoryData<string, string[]> ScriptTargets => new()
    {
        // The "Order" button's centre in reference units.
        { "click 440 448", ["mode on"] },
        // A name with a space, as older scripts write it.
        { "click Order Button", ["mode on"] },
        { "click Tile", ["select 2"] },
        { "click Tile#3", ["select 5"] },
        { "click \"Scroll View/Viewport/Content/Tile\"", ["select 2"] },
        // Tile 11 exists but lies outside the window; tile 4 is in view.
        { "expect-object Tile#11\nclick Tile#4", ["select 6"] },
        { "press Tile#2\nwait 0.4\nmove Tile#0 0.4\nrelease", ["mode on", "begin 4", "update 1", "update 0", "end 2", "mode off"] },
        { "press \"Content/Tile\"\nmove 320 300 0.3\nrelease", [] },
    };

    [Theory]
    [MemberData(nameof(ScriptTargets))]
    public void Script_steps_reach_objects_by_point_name_index_and_quoted_path(string script, string[] expected)
    {
        var runner = RunScript(script);
        Assert.Null(runner.Failure);
        Assert.Equal(expected, _events);
    }

    /// <summary>
    /// Twelve tiles end at Tile#11, so Tile#12 does not exist. The quoted path leaves out Content,
    /// the level between Viewport and Tile. Moving without a press parses correctly and fails only
    /// when the step runs.
    /// </summary>
    [Theory]
    [InlineData("click Tile#12", "Tile#12")]
    [InlineData("move 10 10 0.2", "needs a press")]
    [InlineData("expect-object \"Viewport/Tile\"", "Viewport/Tile")]
    public void A_script_target_that_is_not_there_fails_its_step(string script, string why)
    {
        // The short lookup timeout makes a missing object fail quickly, well within the 200 rounds
        // below.
        var runner = new ScriptRunner(_host.Engine, ScriptRunner.Parse(script)) { LookupTimeout = 0.2f };
        for (int i = 0; i < 200 && !runner.Finished; i++)
        {
            runner.Tick();
            _host.RunFrame();
        }
        Assert.Contains(why, runner.Failure);
    }

    /// <summary>
    /// A wrong number of arguments or a duration that is not a number is rejected by Parse, before
    /// any step touches the scene.
    /// </summary>
    [Theory]
    [InlineData("move Tile#1", "takes 2")]
    [InlineData("move Tile#1 soon", "not a number")]
    [InlineData("release now", "takes 0")]
    public void Pointer_steps_are_checked_when_read(string line, string why)
        => Assert.Contains(why, Assert.Throws<ScriptException>(() => ScriptRunner.Parse(line)).Message);

    /// <summary>
    /// The near edge belongs to the area and the far edge does not: x 10 in a width of 10 is
    /// outside, yet its distance is 0. Beyond the edges the distance is signed, so -1 gives -1 and
    /// 12 gives 2. With a width of -10, x 5 lies 5 - (-10) = 15 past the far edge.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, float> Areas => new()
    {
        { 0, 0, 10, 10, true, 0 },
        { 10, 5, 10, 10, false, 0 },
        { -1, 5, 10, 10, false, -1 },
        { 12, 5, 10, 10, false, 2 },
        // A negative size (a mirrored rectangle) includes nothing.
        { 5, 5, -10, 10, false, 15 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void Area_tests_take_a_corner_and_a_size(float x, float y, float w, float h, bool inside, float outX)
    {
        var area = new Rect(0, 0, w, h);
        Assert.Equal(inside, BrintalUtility.InArea(new Vector2(x, y), area));
        Assert.Equal(outX, BrintalUtility.OutArea(new Vector2(x, y), area).X);
    }
}
