/*
 * Covers a drop-down's open list, its value and its caption, using clicks on a headless host. The
 * constructor builds a two-option drop-down centred at (320, 568) and 300 by 50 in size, and
 * records reported changes in a list that the tests compare. Tests open the list with a click and
 * then reach its items by path under the list object, which exists for that only while the list is
 * open. Screen Y grows upward, so positions below the drop-down have smaller values.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class DropdownTests : WidgetScene
{
    private readonly Dropdown _dropdown;
    private readonly Text _caption;
    private readonly List<int> _changes = [];

    public DropdownTests()
    {
        var o = Box("Dropdown", P(320, 568), P(300, 50));
        var label = new SceneObject("Label", parent: o.transform);
        label.rectTransform!.Stretch();
        _caption = label.AddComponent<Text>();
        _dropdown = o.AddComponent<Dropdown>();
        _dropdown.captionText = _caption;
        _dropdown.AddOptions(["縦", "横"]);
        // Attached after the options are added, so the record holds only what the test itself
        // causes.
        _dropdown.onValueChanged.AddListener(_changes.Add);
        Host.RunFrame();
    }

    /// <summary>
    /// Call it only with the list open and with an index that exists; otherwise the lookup yields
    /// null and the test fails with an exception.
    /// </summary>
    private SceneObject Item(int i) => _dropdown.listObject!.transform.Find($"List/Content/Item {i}")!.gameObject;

    [Fact]
    public void A_click_opens_the_list_and_choosing_an_item_sets_the_value_and_closes_it()
    {
        Assert.Equal("縦", _caption.text);
        Click(_dropdown);
        Assert.True(_dropdown.IsExpanded);
        Assert.Equal("横", Item(1).GetComponentInChildren<Text>()!.text);
        // The list opens just under the drop-down, one drop-down height per item.
        var first = Host.ScreenPointOf(Item(0));
        Assert.Equal(320f, first.X, 1);
        // From the drop-down's centre, 25 down to its lower edge and 25 more to the middle of a 50
        // high item: 518.
        Assert.Equal(568f - 25 - 25, first.Y, 1);

        Click(Item(1).GetComponent<Button>()!);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(1, _dropdown.value);
        Assert.Equal("横", _caption.text);
        Assert.Equal([1], _changes);
        // The list counts as closed at once, but its object is looked for only after a further
        // frame, which gives its removal time to take effect.
        Host.RunFrame();
        Assert.Null(SceneObject.Find("Dropdown List"));
    }

    [Fact]
    public void A_press_outside_closes_the_list_without_a_change_and_reaches_nothing_below()
    {
        // Spans Y from 150 to 250, while the open list reaches from 543 down to 443. The click
        // therefore misses the list and lands where only the blocker can stop it.
        var below = Button("Behind", P(320, 200), P(200, 100));
        int clicks = 0;
        below.onClick.AddListener(() => clicks++);
        Click(_dropdown);
        Click(below);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Empty(_changes);
        Click(_dropdown);
        Click(_dropdown); // the list's blocker covers the drop-down too: this closes it
        Assert.False(_dropdown.IsExpanded);
    }

    [Fact]
    public void Choosing_the_current_item_reports_nothing()
    {
        Click(_dropdown);
        // Item 0 is already the value, so choosing it closes the list but is no change to report.
        Click(Item(0).GetComponent<Button>()!);
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);
    }

    [Fact]
    public void The_list_opens_above_when_there_is_no_room_below()
    {
        // The lower edge is now at 15, and two items of 50 need 100, so the list cannot fit
        // underneath.
        _dropdown.rectTransform!.position = new Vector3(320, 40, 0);
        Click(_dropdown);
        var first = Host.ScreenPointOf(Item(0));
        var second = Host.ScreenPointOf(Item(1));
        // 65 is the drop-down's upper edge, 40 + 25. The next check makes sure the first option
        // stays on top when the list opens upward.
        Assert.True(first.Y > 65 && second.Y > 65, $"items at {first.Y}, {second.Y}");
        Assert.True(first.Y > second.Y);
    }

    [Theory]
    [InlineData(568f)] // opens below
    [InlineData(40f)] // opens above
    public void The_open_list_has_a_border_all_round_and_casts_a_shadow_down_and_right(float y)
    {
        _dropdown.rectTransform!.position = new Vector3(320, y, 0);
        Click(_dropdown);
        // Measures a direct child of the list object in screen coordinates.
        Rect Of(string name) => RectTransformUtility.ScreenRectOf(_dropdown.listObject!.transform.Find(name)!.rectTransform!, null);
        var list = Of(Dropdown.ListPanelName);
        var border = Of(Dropdown.ListBorderName);
        var shadow = Of(Dropdown.ListShadowName);
        float w = _dropdown.listBorderWidth, o = _dropdown.listShadowOffset;
        static void Near(float[] expected, float[] actual) => Assert.All(expected.Zip(actual), p => Assert.Equal(p.First, p.Second, 2));
        // The border's rectangle is the list's, grown by the border width on all four sides.
        Near([list.xMin - w, list.yMin - w, list.xMax + w, list.yMax + w], [border.xMin, border.yMin, border.xMax, border.yMax]);
        // The shadow has the border's size, moved right by the offset and, because Y grows upward,
        // down by subtracting it.
        Near([border.xMin + o, border.yMin - o, border.width, border.height], [shadow.xMin, shadow.yMin, shadow.width, shadow.height]);
        // Drawn beneath the list, and visible: neither piece takes a press meant for the items or the blocker.
        var names = _dropdown.listObject!.transform.children.Select(c => c.gameObject.name).ToArray();
        Assert.Equal(["Blocker", Dropdown.ListShadowName, Dropdown.ListBorderName, Dropdown.ListPanelName], names);
        foreach (var piece in new[] { Dropdown.ListBorderName, Dropdown.ListShadowName })
        {
            var image = _dropdown.listObject.transform.Find(piece)!.gameObject.GetComponent<Image>()!;
            Assert.True(image.color.a > 0.2f, $"{piece} is hardly visible");
            Assert.False(image.raycastTarget);
        }
    }

    [Fact]
    public void Value_from_code_is_clamped_reported_and_shown()
    {
        // With two options the valid values are 0 and 1, so 5 becomes 1 and -3 becomes 0.
        _dropdown.value = 5;
        Assert.Equal(1, _dropdown.value);
        _dropdown.value = -3;
        Assert.Equal(0, _dropdown.value);
        _dropdown.SetValueWithoutNotify(1);
        Assert.Equal("横", _caption.text);
        // The reports carry the clamped values, and the quiet set to 1 in between adds none.
        Assert.Equal([1, 0], _changes);
        _dropdown.ClearOptions();
        Assert.Equal(0, _dropdown.value);
        Assert.Equal("", _caption.text);
        _dropdown.AddOptions(["ja", "en", "zh-tw", "zh-ch"]);
        _dropdown.value = 3;
        // Index 3 is the last of the four new options, which shows that clearing removed the
        // earlier two.
        Assert.Equal("zh-ch", _caption.text);
    }

    [Fact]
    public void Disabling_the_drop_down_closes_its_list_and_an_empty_one_does_not_open()
    {
        Click(_dropdown);
        // Opened first, so that deactivating the object has a list to close.
        _dropdown.gameObject.SetActive(false);
        Assert.False(_dropdown.IsExpanded);
        _dropdown.gameObject.SetActive(true);
        _dropdown.ClearOptions();
        Click(_dropdown);
        Assert.False(_dropdown.IsExpanded);
    }

    [Fact]
    public void A_long_list_scrolls_and_shows_the_chosen_item()
    {
        _dropdown.ClearOptions();
        _dropdown.AddOptions(Enumerable.Range(0, 40).Select(i => $"option {i}"));
        // Set before opening, so the list has to scroll to this item by itself as it opens.
        _dropdown.value = 30;
        Click(_dropdown);
        var chosen = Host.ScreenPointOf(Item(30));
        // The item must lie between the screen's bottom and the drop-down's lower edge at 543.
        // Unscrolled, item 30 would be centred at 518 - 30 * 50 = -982.
        Assert.InRange(chosen.Y, 0, 568 - 25);
        Click(Item(30).GetComponent<Button>()!);
        Assert.Equal(30, _dropdown.value);
    }
}
