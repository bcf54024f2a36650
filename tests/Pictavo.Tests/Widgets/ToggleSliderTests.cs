/*
 * Checks Toggle, ToggleGroup and Slider through taps, drags, keys and values set from code.
 * MakeToggle and MakeSlider build the objects by hand and connect the parts that each control
 * drives: the check mark, or the fill and the handle. Tests usually attach a listener after this
 * setup, so their logs hold only the changes they cause. Group rules that apply at the start need
 * one frame before they can be seen.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class ToggleTests : WidgetScene
{
    private Toggle MakeToggle(string name, float y, ToggleGroup? group = null, bool on = false)
    {
        var box = Box(name, P(320, y), P(200, 60));
        var check = new SceneObject("Checkmark", parent: box.transform);
        var mark = check.AddComponent<Image>();
        // The mark lies on top of the box and must not take the click meant for the toggle.
        mark.raycastTarget = false;
        var t = box.AddComponent<Toggle>();
        t.graphic = mark;
        // The state is set silently and before the group is assigned, so the toggle joins with its
        // starting state already in place.
        t.SetIsOnWithoutNotify(on);
        t.group = group;
        return t;
    }

    [Fact]
    public void A_click_flips_the_toggle_shows_its_mark_and_reports_the_state()
    {
        var t = MakeToggle("Toggle", 568);
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        Assert.False(t.graphic!.enabled);
        Click(t);
        Assert.True(t.isOn);
        Assert.True(t.graphic.enabled);
        Click(t);
        t.isOn = true;       // from code: reported too
        t.isOn = true;       // no change: not reported
        // The silent setter leaves the log at three entries but must still update the mark, which
        // is checked below.
        t.SetIsOnWithoutNotify(false);
        Assert.Equal([true, false, true], seen);
        Assert.False(t.graphic.enabled);
        t.interactable = false;
        // With interactable off, the click must leave the toggle off.
        Click(t);
        Assert.False(t.isOn);
    }

    [Theory]
    [InlineData(false, 1, new[] { true, false, false })]   // clicking the one on keeps it on
    [InlineData(true, 1, new[] { false, false, false })]   // unless switching off is allowed
    [InlineData(false, 3, new[] { false, false, true })]   // another one takes over
    public void In_a_group_one_toggle_is_on(bool allowSwitchOff, int clicked, bool[] states)
    {
        var groupObj = new SceneObject("Tabs", parent: Canvas.transform);
        var group = groupObj.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var toggles = new[] { MakeToggle("Tab1", 800, group, on: true), MakeToggle("Tab2", 700, group), MakeToggle("Tab3", 600, group) };
        var log = new List<string>();
        // Each pass of foreach has its own t, so every listener logs the name of its own toggle.
        foreach (var t in toggles) t.onValueChanged.AddListener(v => log.Add($"{t.name}={v}"));
        Host.RunFrame();
        Click(toggles[clicked - 1]);
        Assert.Equal(states, toggles.Select(t => t.isOn).ToArray());
        // The old toggle reports that it is off before the new one reports that it is on, and code
        // listening to both can rely on that order.
        if (clicked == 3) Assert.Equal(["Tab1=False", "Tab3=True"], log);
        if (!allowSwitchOff && clicked == 1) Assert.Empty(log);
    }

    [Fact]
    public void A_group_that_must_keep_one_on_turns_the_first_on_at_start_and_can_still_clear_all()
    {
        var groupObj = new SceneObject("Tabs", parent: Canvas.transform);
        var group = groupObj.AddComponent<ToggleGroup>();
        var a = MakeToggle("A", 800, group);
        var b = MakeToggle("B", 700, group);
        Host.RunFrame();
        // Neither toggle was on, so the first frame turns on A.
        Assert.True(a.isOn);
        b.isOn = true;
        Assert.False(a.isOn);
        Assert.Same(b, group.GetFirstActiveToggle());
        b.isOn = false; // refused: it is the only one on
        Assert.True(b.isOn);
        // Clears the group even though switching off is not allowed, unlike the single toggle
        // refused above.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
    }
}

public sealed class SliderTests : WidgetScene
{
    // Slide area 400 × 40 centred at (320, 568): x 120..520 (or y 368..768 when vertical).
    private Slider MakeSlider(Slider.Direction direction = Slider.Direction.LeftToRight)
    {
        bool vertical = direction is Slider.Direction.BottomToTop or Slider.Direction.TopToBottom;
        var root = Box("Slider", P(320, 568), vertical ? P(40, 400) : P(400, 40));
        var fillArea = new SceneObject("Fill Area", parent: root.transform);
        fillArea.rectTransform!.Stretch();
        var fill = new SceneObject("Fill", parent: fillArea.transform);
        // With no size of its own, the fill gets its extent from the anchors that the slider sets.
        fill.rectTransform!.sizeDelta = Vector2.Zero;
        // The fill lets presses through, so they count as presses on the track.
        fill.AddComponent<Image>().raycastTarget = false;
        var area = new SceneObject("Handle Slide Area", parent: root.transform);
        area.rectTransform!.Stretch();
        var handle = new SceneObject("Handle", parent: area.transform);
        // The handle is 20 long along the slide axis, so it covers 10 units on either side of its
        // centre.
        handle.rectTransform!.sizeDelta = vertical ? new Vector2(0, 20) : new Vector2(20, 0);
        handle.AddComponent<Image>();
        var s = root.AddComponent<Slider>();
        s.direction = direction;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        Host.RunFrame();
        return s;
    }

    /// <summary>
    /// The value is the distance along the area: (220 − 120) / 400 = 0.25 and (668 − 368) / 400 =
    /// 0.75. The two reversed directions give one minus that.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 220f, 0.25f)]
    [InlineData(Slider.Direction.RightToLeft, 220f, 0.75f)]
    [InlineData(Slider.Direction.BottomToTop, 668f, 0.75f)]
    [InlineData(Slider.Direction.TopToBottom, 668f, 0.25f)]
    public void A_press_on_the_track_sets_the_value_from_the_position(Slider.Direction direction, float at, float expected)
    {
        var s = MakeSlider(direction);
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        bool vertical = direction is Slider.Direction.BottomToTop or Slider.Direction.TopToBottom;
        Tap(vertical ? P(320, at) : P(at, 568));
        Assert.Equal(expected, s.value, 3);
        // A single tap must report once, with the final value.
        Assert.Equal([s.value], seen);
        // The fill reaches the value and the handle sits on it.
        var handleCentre = Host.ScreenPointOf(s.handleRect!.gameObject);
        Assert.Equal(at, vertical ? handleCentre.Y : handleCentre.X, 1);
    }

    [Fact]
    public void Dragging_moves_the_value_with_the_pointer_and_clamps_at_the_ends()
    {
        var s = MakeSlider();
        s.minValue = 0;
        s.maxValue = 10;
        // The press at 170 misses the handle, which sits at 120, so the value follows the pointer
        // without an offset: (470 − 120) / 400 × 10 = 8.75.
        Drag(P(170, 568), P(470, 568), 0.2f, release: false);
        Assert.Equal(8.75f, s.value, 2);
        Host.PointerMove(-1, P(900, 568));
        Host.RunFrame();
        Assert.Equal(10f, s.value);
        Host.PointerUp(-1);
        Host.RunFrame();
        // The fill is driven through its anchor, and 1 means that it spans the full width.
        Assert.Equal(1f, s.fillRect!.anchorMax.X);
    }

    [Fact]
    public void Grabbing_the_handle_does_not_make_it_jump()
    {
        var s = MakeSlider();
        s.value = 0.5f;
        Host.RunFrame();
        Host.PointerDown(-1, P(328, 568)); // 8 units right of the handle's centre
        Host.RunFrame();
        // A press on the handle keeps its distance to the centre, here 8 units, instead of moving
        // the handle under the pointer.
        Assert.Equal(0.5f, s.value, 3);
        Host.PointerMove(-1, P(368, 568));
        Host.RunFrame();
        // The offset is taken off again: 368 − 8 = 360, and (360 − 120) / 400 = 0.6.
        Assert.Equal(0.6f, s.value, 3);
        Host.PointerUp(-1);
        Host.RunFrame();
    }

    /// <summary>
    /// Whole numbers round to the nearest, so 1.3 becomes 1 and 1.6 becomes 2. NaN needs care
    /// because it fails every comparison and Math.Clamp would return it; here it must end up as 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 4f, 1.3f, 1.3f)]
    [InlineData(true, 0f, 4f, 1.3f, 1f)]
    [InlineData(true, 0f, 4f, 1.6f, 2f)]
    [InlineData(true, 0f, 4f, 9f, 4f)]
    [InlineData(false, 0f, 4f, -2f, 0f)]
    [InlineData(false, 0f, 1f, float.NaN, 0f)]
    public void Values_are_clamped_and_rounded_for_whole_numbers(bool whole, float min, float max, float set, float expected)
    {
        var s = MakeSlider();
        // Range and rounding are set before the value, so the assignment below is the step that
        // clamps and rounds.
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Whole_number_drags_step_and_report_each_step_once()
    {
        var s = MakeSlider();
        s.maxValue = 4;
        s.wholeNumbers = true;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // Each whole step spans 100 units. The press at 120 lands on the handle at value 0 and
        // reports nothing, and the many moves within one step must not repeat its value.
        Drag(P(120, 568), P(520, 568), 0.5f);
        Assert.Equal([1f, 2f, 3f, 4f], seen);
    }

    [Fact]
    public void Arrow_keys_step_a_selected_slider()
    {
        var s = MakeSlider();
        s.maxValue = 10;
        s.wholeNumbers = true;
        // Arrow keys go to the selected control, so nothing would move without this. Each key is
        // one whole step: 0, 1, 2, then back to 1.
        s.Select();
        Host.Key(KeyCode.RightArrow);
        Host.Key(KeyCode.RightArrow);
        Host.Key(KeyCode.LeftArrow);
        Assert.Equal(1f, s.value);
    }
}
