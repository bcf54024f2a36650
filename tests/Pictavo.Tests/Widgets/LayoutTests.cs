/*
 * Checks HorizontalLayoutGroup by building a row of sized children, running frames on the
 * inherited Host and reading back where the children ended up. Row builds the scene, while Placed
 * and Places turn child rectangles into distances from the row's left and top edges, so expected
 * numbers are plain sums of padding, widths and spacing. Layout normally happens inside
 * Host.RunFrame, but preferred sizes and the scrolled content are also read before a frame has
 * run. LayoutPasses counts the passes, which exposes both a missed layout and a needless one.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Widgets;

public sealed class LayoutTests : WidgetScene
{
    /// <summary>A 500 × 100 row with children of the given sizes; positions read as (left, top) from the row's top-left.</summary>
    private (HorizontalLayoutGroup group, List<RectTransform> kids) Row(params (float w, float h)[] sizes)
    {
        var row = Box("Content", P(320, 568), P(500, 100));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        var kids = new List<RectTransform>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var k = Child($"E{i}", row.transform, new Vector2(sizes[i].w, sizes[i].h));
            kids.Add(k.rectTransform!);
        }
        return (group, kids);
    }

    /// <summary>
    /// Takes the child's top-left corner through world space into the row's local space, so the
    /// result does not depend on the child's anchors or pivot. Local y points up, hence top is yMax
    /// minus y. Rounding to 3 decimals lets callers compare whole tuples exactly.
    /// </summary>
    private static (float left, float top, float w, float h) Placed(HorizontalLayoutGroup g, RectTransform k)
    {
        var gr = g.rectTransform!;
        var r = k.rect;
        var tl = gr.InverseTransformPoint(k.TransformPoint(new Vector3(r.xMin, r.yMax, 0)));
        var grr = gr.rect;
        return (MathF.Round(tl.X - grr.xMin, 3), MathF.Round(grr.yMax - tl.Y, 3), r.width, r.height);
    }

    /// <summary>
    /// The inner height is 100 − 20 = 80, so the 40-high child has 40 to spare: top 10, 10 + 20 =
    /// 30 or 10 + 40 = 50. Reversed, the last child comes first: 10, then 10 + 40 + 5 = 55, then 55
    /// + 60 + 5 = 120.
    /// </summary>
    public static TheoryData<TextAnchor, bool, float[], float[]> Alignments => new()
    {
        // alignment, reversed, lefts of the three children (80, 60, 40 wide; 10 padding; spacing 5; 290 to spare), tops (heights 40, 60, 20)
        { TextAnchor.UpperLeft, false, [10, 95, 160], [10, 10, 10] },
        { TextAnchor.MiddleCenter, false, [10 + 145, 95 + 145, 160 + 145], [30, 20, 40] },
        { TextAnchor.LowerRight, false, [10 + 290, 95 + 290, 160 + 290], [50, 30, 70] },
        { TextAnchor.UpperLeft, true, [120, 55, 10], [10, 10, 10] },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Children_sit_in_one_row_inside_padding_with_spacing_and_alignment(TextAnchor align, bool reversed, float[] lefts, float[] tops)
    {
        var (g, kids) = Row((80, 40), (60, 60), (40, 20));
        g.padding = new RectOffset(10, 10, 10, 10);
        g.spacing = 5;
        g.childAlignment = align;
        g.reverseArrangement = reversed;
        Host.RunFrame();
        for (int i = 0; i < 3; i++)
        {
            var p = Placed(g, kids[i]);
            Assert.Equal(lefts[i], p.left, 2);
            Assert.Equal(tops[i], p.top, 2);
        }
        // The group only positions here; the child keeps the width it was created with.
        Assert.Equal(80f, kids[0].rect.width);
    }

    [Fact]
    public void Forced_expansion_with_controlled_width_fills_the_row()
    {
        var (g, kids) = Row((80, 40), (60, 60));
        g.childControlWidth = true;
        g.childForceExpandWidth = true;
        g.childControlHeight = true;
        g.childForceExpandHeight = true;
        g.spacing = 10;
        kids[0].gameObject.AddComponent<LayoutElement>().preferredWidth = 100;
        kids[1].gameObject.AddComponent<LayoutElement>().preferredWidth = 200;
        Host.RunFrame();
        // 500 − 10 spacing − 300 preferred = 190 shared: 95 each.
        Assert.Equal((0f, 0f, 195f, 100f), Placed(g, kids[0]));
        // The second child starts after the first one's 195 and the spacing of 10, and gets 200 +
        // 95 = 295. The two widths and the gap add up to the row's 500.
        Assert.Equal((205f, 0f, 295f, 100f), Placed(g, kids[1]));
    }

    [Fact]
    public void Ignored_and_inactive_children_are_left_out()
    {
        var (g, kids) = Row((50, 50), (50, 50), (50, 50));
        var marker = kids[0];
        marker.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        marker.anchoredPosition = new Vector2(-123, 7);
        kids[1].gameObject.SetActive(false);
        Host.RunFrame();
        Assert.Equal(new Vector2(-123, 7), marker.anchoredPosition);
        // The third child starts at the left edge, so neither the ignored nor the inactive one
        // takes up width or spacing.
        Assert.Equal(0f, Placed(g, kids[2]).left);
    }

    [Fact]
    public void A_size_fitter_grows_the_content_with_the_row_and_the_scroll_view_follows()
    {
        // The content starts only 10 wide, so the widths checked below can only come from the
        // fitter.
        var s = Scroll(P(320, 568), P(400, 120), P(10, 120));
        var content = s.content!;
        var g = content.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10;
        g.padding = new RectOffset(5, 5, 0, 0);
        content.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 8; i++) Child("LayerElement", content, new Vector2(100, 100));
        // Read straight away, before any frame: the content is laid out on demand.
        s.horizontalNormalizedPosition = 1;
        // 5 + 800 + 70 + 5 = 880, which leaves 880 − 400 = 480 to scroll. Position 1 therefore
        // puts the content at x = −480.
        Assert.Equal(5 + 8 * 100 + 7 * 10 + 5, content.rect.width);
        Assert.Equal(-(880f - 400f), content.anchoredPosition.X, 0.01f);
        Assert.Equal(1f, s.horizontalNormalizedPosition, 4);

        // Removing elements shrinks it, and the elastic end pulls the row back into view.
        for (int i = 7; i >= 2; i--) EngineObject.DestroyImmediate(content.GetChild(i).gameObject);
        Host.RunFor(1f);
        // Two elements give 220, less than the 400 wide view, so there is nothing left to scroll
        // and the content rests at 0.
        Assert.Equal(5 + 200 + 10 + 5, content.rect.width);
        Assert.Equal(0f, content.anchoredPosition.X, 0.01f);
    }

    /// <summary>
    /// Widths add up with the spacing, while the height is that of the tallest child plus top and
    /// bottom padding: 3 + 60 + 4 = 67. No frame is run, so the sizes must be measured when they
    /// are read.
    /// </summary>
    [Fact]
    public void The_row_reports_its_preferred_size()
    {
        var (g, _) = Row((80, 40), (60, 60));
        g.padding = new RectOffset(1, 2, 3, 4);
        g.spacing = 7;
        Assert.Equal(1 + 80 + 7 + 60 + 2, g.preferredWidth);
        Assert.Equal(3 + 60 + 4, g.preferredHeight);
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below. There is no default, so an
    /// unmatched name would change nothing and fail the pass count.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "child added", "child removed", "children reordered", "child deactivated", "child activated",
        "child resized", "child moved by other code", "preferred width", "ignored", "padding changed",
        "padding replaced", "spacing", "alignment", "reversed", "row resized",
    ];

    /// <summary>
    /// Lists the active children in sibling order, ignored ones included. Removing or deactivating
    /// a child therefore shortens the array, which also counts as a difference.
    /// </summary>
    private static (float, float, float, float)[] Places(HorizontalLayoutGroup g) =>
        g.transform.Children.OfType<RectTransform>().Where(c => c.gameObject.activeSelf).Select(c => Placed(g, c)).ToArray();

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_row_lays_out_again_after_each_kind_of_change_and_not_on_a_quiet_frame(string change)
    {
        var (g, kids) = Row((80, 40), (60, 60), (40, 20));
        g.padding = new RectOffset(10, 10, 10, 10);
        g.spacing = 5;
        // Some changes need a starting state that must be in place before the first frame: widths
        // under the group's control, or a child that is already inactive.
        if (change == "preferred width")
        {
            g.childControlWidth = true;
            foreach (var k in kids) k.gameObject.AddComponent<LayoutElement>().preferredWidth = 50;
        }
        if (change == "child activated") kids[1].gameObject.SetActive(false);
        Host.RunFrame();
        // Baseline for the quiet frames here and for the single extra pass expected after the
        // change.
        int passes = g.LayoutPasses;
        Host.RunFrames(3);
        Assert.Equal(passes, g.LayoutPasses);

        var before = Places(g);
        switch (change)
        {
            case "child added": Child("E3", g.transform, new Vector2(30, 30)); break;
            case "child removed": EngineObject.DestroyImmediate(kids[0].gameObject); break;
            case "children reordered": kids[2].SetAsFirstSibling(); break;
            case "child deactivated": kids[0].gameObject.SetActive(false); break;
            case "child activated": kids[1].gameObject.SetActive(true); break;
            case "child resized": kids[0].sizeDelta = new Vector2(120, 40); break;
            case "child moved by other code": kids[1].anchoredPosition += new Vector2(33, 0); break;
            case "preferred width": kids[0].gameObject.GetComponent<LayoutElement>()!.preferredWidth = 90; break;
            case "ignored": kids[0].gameObject.AddComponent<LayoutElement>().ignoreLayout = true; break;
            // Alters the offset object in place, so the group's own padding setter never runs and
            // the row has to notice the new value by itself. The next case goes through the
            // setter.
            case "padding changed": g.padding.left = 30; break;
            case "padding replaced": g.padding = new RectOffset(0, 0, 0, 0); break;
            case "spacing": g.spacing = 20; break;
            case "alignment": g.childAlignment = TextAnchor.MiddleRight; break;
            case "reversed": g.reverseArrangement = true; break;
            // From the upper left, a new row width would leave the children's offsets as they
            // were. The row is first aligned right at 300 wide and the pass count taken again, so
            // only the step to 400 is counted. The first child then lands at 10 + (380 − 190) =
            // 200 instead of 10.
            case "row resized": g.rectTransform!.sizeDelta = new Vector2(300, 100); g.childAlignment = TextAnchor.UpperRight; Host.RunFrame(); passes = g.LayoutPasses; g.rectTransform.sizeDelta = new Vector2(400, 100); break;
        }
        Host.RunFrame();
        Assert.Equal(passes + 1, g.LayoutPasses);
        var after = Places(g);
        // A child moved from outside is put back where it was, so its placement is expected to
        // match the earlier one.
        if (change != "child moved by other code") Assert.NotEqual(before, after);

        // What the frame placed is what a forced layout places.
        g.SetLayoutNow();
        Assert.Equal(after, Places(g));
        // Read after the forced pass, so that pass belongs to the baseline and the next frames
        // must not repeat it.
        int forced = g.LayoutPasses;
        Host.RunFrames(2);
        Assert.Equal(forced, g.LayoutPasses);
    }
}
