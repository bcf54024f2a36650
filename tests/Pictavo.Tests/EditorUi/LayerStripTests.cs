/*
 * Tests how the layer strip follows the parts of the edit scene and how touches on it change them.
 * xUnit builds a new instance for each test case, so each starts with A, B and C, a closed menu
 * and an empty log. The gesture helpers are called in the order Press, MoveTo, Release and drive
 * one pointer, number -1. Results are read from the strip, the part order and the edit count after
 * frames have run.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Frame;

namespace Pictavo.Tests.EditorUi;

/// <summary>
/// The layer strip of the edit scene with the menu closed, over the real composer and history:
/// three parts A (a character, bottom), B (a sticker) and C (a decoration, top), touched through
/// the headless host's pointers.
/// </summary>
public sealed class LayerStripTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly PartsWorld _w;
    private readonly FramePartsController _a, _b, _c;

    /// <summary>
    /// The order of creation fixes the layers: C comes last, so it is on top and holds the focus.
    /// The log is cleared at the very end, so that lines from the set-up cannot count in a test.
    /// </summary>
    public LayerStripTests(FramePackFixture pack)
    {
        _w = new PartsWorld(pack);
        _a = _w.Character();
        _b = _w.Sticker();
        _c = _w.Decoration();
        SceneObject.Find("MenuPanel")!.GetComponent<MenuPanelController>()!.CloseMenu();
        Host.RunFrames(3);
        _w.ClearLog();
    }

    public void Dispose() => _w.Dispose();

    private HeadlessHost Host => _w.Host;
    private LayerUIController Strip => SceneObject.FindWithTag(SceneNames.LayerUI)!.GetComponent<LayerUIController>()!;
    private ReOrderableListHorizontal List => Strip.List!;
    private SceneObject Element(int k) => List.Elements[k];
    private Vector2 At(SceneObject o) => Host.ScreenPointOf(o);
    private SceneObject PictureIcon => SceneObject.Find(SceneNames.PictureIcon)!;
    private string[] Order => _w.World.PartNames;

    private static string Shown(SceneObject element)
        => element.transform.Find(LayerUIController.ElementPicture)!.gameObject.GetComponent<RawImage>()!.texture?.name ?? "-";

    private static string PictureOf(FramePartsController p) => Path.GetFileNameWithoutExtension(MenuPanelController.PictureName(p.type, p.assetName));

    private bool FocusShown(int k) => Element(k).transform.Find(LayerUIController.ElementFocus)!.gameObject.activeSelf;

    private void Press(Vector2 p, float seconds)
    {
        Host.PointerDown(-1, p);
        Host.RunFor(seconds);
    }

    /// <summary>
    /// Goes from where the pointer is now to the target in equal steps, one per frame, so Press
    /// must come first. At least two steps are taken, however short the time, and the last has the
    /// factor 1 and lands on the target itself.
    /// </summary>
    private void MoveTo(Vector2 to, float seconds)
    {
        var from = Host.Engine.Raw.Pointers[-1];
        int steps = Math.Max(2, (int)MathF.Round(seconds / Host.FrameTime));
        for (int i = 1; i <= steps; i++)
        {
            Host.PointerMove(-1, Vector2.Lerp(from, to, (float)i / steps));
            Host.RunFrame();
        }
    }

    private void Release()
    {
        Host.PointerUp(-1);
        Host.RunFrames(3);
    }

    [Fact]
    public void The_strip_shows_the_topmost_part_leftmost_and_a_tap_focuses_that_part()
    {
        Assert.Equal([PictureOf(_c), PictureOf(_b), PictureOf(_a)], List.Elements.Select(Shown));
        Assert.Equal([true, false, false], [FocusShown(0), FocusShown(1), FocusShown(2)]);

        Host.Click(Element(1));
        Host.RunFrames(2);
        Assert.True(_b.isFocused);
        Assert.False(_c.isFocused);
        Assert.Equal([false, true, false], [FocusShown(0), FocusShown(1), FocusShown(2)]);
        Assert.Equal(0, _w.Edits);
    }

    /// <summary>
    /// The expected order is written bottom layer first, while the slots count from the left,
    /// topmost part first. In the first row the strip C B A becomes A C B, which read from the
    /// right is BCA.
    /// </summary>
    public static TheoryData<int, int, string> Reorders => new()
    {
        // A (rightmost) to the leftmost slot: A on top.
        { 2, 0, "BCA" },
        // C (leftmost) to the rightmost slot: C at the bottom.
        { 0, 2, "CAB" },
        // Back onto its own slot: the order stays, still one edit.
        { 1, 1, "ABC" },
    };

    [Theory]
    [MemberData(nameof(Reorders))]
    public void A_long_press_and_drag_moves_a_part_to_another_layer_as_one_edit_without_rebuilding(int from, int to, string order)
    {
        var names = new Dictionary<string, char> { [_a.assetName] = 'A', [_b.assetName] = 'B', [_c.assetName] = 'C' };
        int rebuilds = Strip.RestartCount;
        var start = At(Element(from));
        var target = At(Element(to));
        // Holding for 0.4 seconds without movement is what turns ordering mode on; the element
        // must still be in its place by then.
        Press(start, 0.4f);
        Assert.True(List.Orderable);
        Assert.Equal(start, At(Element(from)));
        MoveTo(start + new Vector2(15, 0), 0.1f);
        // For a drag back to its own slot the pointer ends 2 units beside the starting point, not
        // exactly on it.
        MoveTo(target + new Vector2(from == to ? 2 : 0, 0), 0.3f);
        Release();
        Assert.Equal(order, new string(Order.Select(n => names[n]).ToArray()));
        Assert.Equal(1, _w.Edits);
        Assert.Equal(rebuilds, Strip.RestartCount);
        Assert.False(List.Orderable);
        // The strip already shows the new order.
        var parts = _w.World.Parts;
        Assert.Equal(parts.Reverse().Select(PictureOf), List.Elements.Select(Shown));
    }

    [Fact]
    public void Undo_of_a_reorder_restores_the_order_and_the_focus()
    {
        Host.Click(Element(2));
        Host.RunFrames(2);
        Assert.True(_a.isFocused);
        // Order is bottom first: A is at index 0 here and at the last index after the drag. One
        // Undo must bring it back to index 0 with the focus still on A.
        var before = Order;
        Press(At(Element(2)), 0.4f);
        MoveTo(At(Element(2)) + new Vector2(15, 0), 0.1f);
        MoveTo(At(Element(0)), 0.3f);
        Release();
        Assert.Equal(_a.assetName, Order[^1]);

        _w.World.Undo();
        Host.RunFrames(3);
        Assert.Equal(before, Order);
        Assert.Equal(_a.assetName, _w.World.Focused?.assetName);
        Assert.Equal(_a.assetName, Order[0]);
        Assert.Equal([false, false, true], [FocusShown(0), FocusShown(1), FocusShown(2)]);
    }

    [Fact]
    public void A_quick_drag_scrolls_the_strip_and_a_rebuild_keeps_the_scroll_position()
    {
        var content = List.Content!;
        float x0 = content.anchoredPosition.X;
        // Held for only 0.02 seconds before it moves, the pointer scrolls the strip instead of
        // starting a reorder.
        Press(At(Element(2)), 0.02f);
        MoveTo(At(Element(2)) - new Vector2(120, 0), 0.1f);
        Release();
        Host.RunFor(1f);
        Assert.False(List.Orderable);
        float scrolled = content.anchoredPosition.X;
        Assert.True(scrolled < x0 - 10, $"content at {scrolled}, was {x0}");
        Assert.Equal(0, _w.Edits);

        int rebuilds = Strip.RestartCount;
        Host.Run(() => _w.Composer.SelectFocus(1));
        Host.RunFrames(2);
        Assert.Equal(rebuilds + 1, Strip.RestartCount);
        // The rebuild makes a new content object, so the position has to be read through
        // List.Content; the variable above still points to the replaced one.
        Assert.NotSame(content, List.Content);
        Assert.Equal(scrolled, List.Content!.anchoredPosition.X, 2);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void The_picture_icon_shows_whether_there_is_a_picture_and_a_tap_focuses_it(bool picture, float alpha)
    {
        if (picture)
        {
            _w.Background();
            // The focus goes back to C, so that the focus checked at the end can come only from
            // the tap on the icon.
            _w.Focus(_c);
        }
        var image = PictureIcon.transform.Find(EditPanelsBuilder.PictureIconImage)!.gameObject.GetComponent<Image>()!;
        Assert.Equal(alpha, image.color.a);
        _w.ClearLog();
        Host.Click(PictureIcon);
        Host.RunFrames(2);
        var background = _w.World.Background.GetComponent<FramePartsController>()!;
        Assert.Equal(picture, background.isFocused);
        Assert.Equal(picture, PictureIcon.transform.Find(EditPanelsBuilder.PictureIconFocus)!.gameObject.activeSelf);
    }

    [Fact]
    public void A_long_press_on_the_picture_icon_orders_the_strip_and_its_drag_springs_back()
    {
        var home = PictureIcon.rectTransform!.anchoredPosition;
        Press(At(PictureIcon), 0.4f);
        Assert.True(List.Orderable);
        MoveTo(At(PictureIcon) - new Vector2(60, 0), 0.2f);
        Assert.NotEqual(home.X, PictureIcon.rectTransform!.anchoredPosition.X);
        var trash = SceneObject.Find(SceneNames.DeleteIcon)!;
        MoveTo(At(trash), 0.2f);
        Release();
        Assert.Equal(home, PictureIcon.rectTransform!.anchoredPosition);
        var lines = _w.Lines();
        Assert.Contains("end", lines);
        Assert.Contains(SceneNames.DeleteIcon, lines);
        // Unlike the drag of a part, this one leaves ordering mode on, and it counts no edit even
        // when dropped over the trash.
        Assert.True(List.Orderable);
        Assert.Equal(0, _w.Edits);
    }

    /// <summary>
    /// Escape during ordering ends only the ordering; in the other three rows the strip is put away
    /// and its List becomes null. The last value is checked only when the strip stays.
    /// </summary>
    [Theory]
    [InlineData(true, KeyCode.Escape, true, false)]
    [InlineData(false, KeyCode.Escape, false, false)]
    [InlineData(false, KeyCode.Return, false, false)]
    [InlineData(true, KeyCode.Return, false, false)]
    public void Back_leaves_ordering_mode_first_and_otherwise_puts_the_strip_away(bool ordering, KeyCode key, bool stripStays, bool stillOrdering)
    {
        if (ordering) Host.Run(() => List.Orderable = true);
        Host.Key(key);
        Assert.Equal(stripStays, Strip.List != null);
        if (stripStays) Assert.Equal(stillOrdering, List.Orderable);
        Host.Run(() => _w.Composer.SelectFocus(0));
        Host.RunFrames(2);
        Assert.NotNull(Strip.List);
        Assert.Equal(3, Strip.List!.Count);
    }

    [Fact]
    public void Return_that_ends_typing_in_the_search_field_leaves_the_strip()
    {
        // The set-up closed the menu, so it is toggled open to reach the field. Elsewhere Return
        // puts the strip away, but here it only takes the focus from the field.
        SceneObject.Find("MenuPanel")!.GetComponent<MenuPanelController>()!.ToggleButtonOn();
        Host.RunFrames(2);
        var field = SceneObject.Find("MenuPanel/TabPanel/InputField")!;
        Host.Click(field);
        Host.Type("lumi");
        Assert.True(field.GetComponent<InputField>()!.isFocused);
        Host.Key(KeyCode.Return);
        Assert.False(field.GetComponent<InputField>()!.isFocused);
        Assert.NotNull(Strip.List);
    }
}
