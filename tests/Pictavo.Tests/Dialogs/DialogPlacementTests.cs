/*
 * Opens dialogs in a DialogWorld and checks where they land, what they block and when they go. The
 * world has a front canvas, unless told otherwise, and a button beneath it whose clicks it counts,
 * so a tap that gets through a dialog shows in UnderneathClicks. Changes made by Destroy take
 * effect as frames run, which is why tests run the host before they look again. The last test
 * measures the download dialog's rectangles and compares its panel with a message dialog's.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Dialogs;

public sealed class DialogPlacementTests
{
    /// <summary>
    /// The last value is the full set of controls in the template, not a selection, and it includes
    /// controls that are not buttons, such as teamName. Names are compared exactly as spelt here.
    /// </summary>
    public static TheoryData<string, Type, string[]> Templates => new()
    {
        { "DialogType01", typeof(DialogType01), ["button"] },
        { "DialogType02", typeof(DialogType02), ["buttonYes", "buttonNo"] },
        { "DialogType03", typeof(DialogType03), ["buttonYes", "buttonNo", "teamName"] },
        { "DialogFirstTime", typeof(DialogFirstTime), ["buttonLanguage1", "buttonLanguage2", "buttonLanguage3", "buttonLanguage4", "buttonStart", "buttonTerms", "buttonPolicy"] },
        { "DialogPermission", typeof(DialogPermission), ["OnButtonCamera", "OnButtonCameraroll", "OnButtonAll", "OnButtonCansel"] },
        { "Alert", typeof(Alert), ["button"] },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_opens_as_the_last_child_of_the_front_canvas_with_its_named_buttons(string name, Type behaviour, string[] objects)
    {
        using var w = new DialogWorld();
        // Puts a dialog on the canvas beforehand; on an empty canvas the new one would be first
        // and last at once, and the position would prove nothing.
        w.Open<DialogType01>("DialogType01");
        SceneObject root = null!;
        w.Host.Run(() =>
        {
            // Open is generic, while the type is known here just at run time, so the closed method
            // is built by reflection. It is static, hence the null target.
            var open = typeof(Dialog).GetMethod(nameof(Dialog.Open))!.MakeGenericMethod(behaviour);
            root = ((Component)open.Invoke(null, [name])!).gameObject;
        });
        Assert.Equal(name, root.name);
        Assert.Same(w.Front!.transform, root.transform.parent);
        Assert.Equal(w.Front.transform.childCount - 1, root.transform.GetSiblingIndex());
        Assert.Contains(root.GetComponents<Dialog>(), c => c.GetType() == behaviour);
        w.Host.RunFrame();
        // Scripts click the controls by these names.
        var controls = root.GetComponentsInChildren<Selectable>().Select(c => c.gameObject.name).ToArray();
        // Both lists are sorted, so order does not matter, but a missing, renamed or additional
        // control fails.
        Assert.Equal(objects.Order(), controls.Order());
    }

    [Fact]
    public void A_dialog_blocks_touches_to_what_lies_under_it_until_it_goes()
    {
        using var w = new DialogWorld();
        // Shows first that this point does reach the button underneath, so that a later silence is
        // owed to the dialog.
        w.Host.Tap(40, 40);
        Assert.Equal(1, w.UnderneathClicks);

        var d = w.Open<DialogType01>("DialogType01");
        d.Init("s", "f", () => { });
        w.Host.RunFrame();
        // Off the panel, on the translucent blocker, and on the panel beside the button.
        w.Host.Tap(40, 40);
        w.Host.Tap(600, 1100);
        var panel = w.Host.ScreenPointOf(d.panel!.gameObject);
        w.Host.Tap(panel.X - 250, panel.Y);
        w.Host.Drag(new(40, 600), new(600, 600));
        // Still the one click from before the dialog: three taps and a drag have all been stopped.
        Assert.Equal(1, w.UnderneathClicks);

        d.Destroy(0);
        w.Host.RunFrame();
        w.Host.Tap(40, 40);
        Assert.Equal(2, w.UnderneathClicks);
    }

    [Fact]
    public void A_second_dialog_is_drawn_and_hit_over_the_first()
    {
        using var w = new DialogWorld();
        var calls = new List<string>();
        var first = w.Open<DialogType01>("DialogType01");
        first.Init("first", "f", () => calls.Add("first"));
        var second = w.Open<DialogType01>("DialogType01");
        second.Init("second", "f", () => calls.Add("second"));
        Assert.True(second.transform.GetSiblingIndex() > first.transform.GetSiblingIndex());
        // Both buttons lie at the same place: the newer dialog takes the click.
        Assert.Equal(w.Host.ScreenPointOf(first.button!.gameObject), w.Host.ScreenPointOf(second.button!.gameObject));
        w.Click(second.button);
        Assert.Equal(["second"], calls);
        // Once the newer dialog is gone, the same spot must reach the older one, which was covered
        // and not disabled.
        second.Destroy(0);
        w.Host.RunFrame();
        w.Click(first.button);
        Assert.Equal(["second", "first"], calls);
    }

    [Fact]
    public void Destroy_removes_the_dialog_at_the_end_of_the_frame_or_after_the_time()
    {
        using var w = new DialogWorld();
        var now = w.Open<DialogType01>("DialogType01");
        var later = w.Open<DialogType02>("DialogType02");
        now.Destroy(0);
        later.Destroy(0.5f);
        // Destroy(0) only marks the object: it still counts as alive until the frame has run.
        Assert.True(now.gameObject);
        w.Host.RunFrame();
        Assert.False(now.gameObject);
        Assert.Null(SceneObject.Find("DialogType01"));

        // The one frame and 0.4 s stay short of the 0.5 s asked for; another 0.15 s takes the
        // total past it, to at least 0.55 s.
        w.Host.RunFor(0.4f);
        Assert.True(later.gameObject);
        w.Host.RunFor(0.15f);
        Assert.False(later.gameObject);
        Assert.Equal(0, w.Front!.transform.childCount);
    }

    [Fact]
    public void Opening_a_dialog_in_a_scene_without_a_front_canvas_is_a_scene_error()
    {
        using var w = new DialogWorld(frontCanvas: false);
        var ex = Assert.Throws<InvalidOperationException>(() => w.Open<DialogType01>("DialogType01"));
        // The message has to name the missing canvas, so that the scene's mistake can be found
        // from the error.
        Assert.Contains("CanvasFront", ex.Message);
        Assert.Throws<InvalidOperationException>(() => w.Open<DialogType01>("NoSuchDialog"));
    }

    [Fact]
    public void The_alert_shows_free_texts_and_its_button_label()
    {
        using var w = new DialogWorld();
        int clicks = 0;
        var a = w.Open<Alert>("Alert");
        a.Init("Title", "Some detail", "Close", () => clicks++);
        Assert.Equal("Title", a.title!.text);
        Assert.Equal("Some detail", a.detail!.text);
        // The label is not on the button itself but on its first child.
        Assert.Equal("Close", a.button!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        w.Click(a.button);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Run once per language, because the length of the texts decides whether they fit and stay
    /// apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void The_download_dialog_stacks_its_title_bar_size_and_cancel_apart_in_a_rounded_panel_like_the_others(int language)
    {
        using var w = new DialogWorld(lang: language);
        // Has to come before LoadTemplate, which looks the Loading template up by name.
        Pictavo.Service.ServiceTemplates.Register(w.Host.Engine);
        Loading loading = null!;
        w.Host.Run(() => loading = EngineObject.Instantiate(Resources.LoadTemplate(Loading.TemplateName)!, w.Front!.transform).GetComponent<Loading>()!);
        w.Host.Run(() => loading.SetFileSize("123.4 MB / 456.7 MB"));
        // Opened just to have a message panel whose corner can be compared below.
        var message = w.Open<DialogType01>("DialogType01");
        w.Host.Run(() => message.Init("s", "f", () => { }));
        w.Host.RunFrames(2);

        var panel = loading.transform.Find("Panel")!.gameObject;
        var parts = new (string name, SceneObject o)[]
        {
            ("title", loading.title!.gameObject), ("bar", loading.slider!.gameObject),
            ("size", loading.filesize!.gameObject), ("cancel", loading.buttonCancel!.gameObject),
        };
        var box = ScreenPoints.RectOf(panel);
        for (int i = 0; i < parts.Length; i++)
        {
            var r = ScreenPoints.RectOf(parts[i].o);
            // Edges may coincide with the panel's. In these rectangles y grows upwards, so yMax is
            // the top and y the bottom.
            Assert.True(r.x >= box.x && r.y >= box.y && r.xMax <= box.xMax && r.yMax <= box.yMax, $"{parts[i].name} {r} leaves the panel {box}");
            for (int j = i + 1; j < parts.Length; j++)
            {
                var q = ScreenPoints.RectOf(parts[j].o);
                // Two rectangles overlap when they cross on both axes. The comparisons are strict,
                // so parts that merely touch, one ending at 100 where the next begins, count as
                // apart. The order check after this loop likewise lets a part's top meet the
                // bottom of the one above.
                Assert.False(r.x < q.xMax && q.x < r.xMax && r.y < q.yMax && q.y < r.yMax, $"{parts[i].name} {r} overlaps {parts[j].name} {q}");
            }
            // Top to bottom in this order.
            if (i > 0) Assert.True(r.yMax <= ScreenPoints.RectOf(parts[i - 1].o).y, $"{parts[i].name} is not below {parts[i - 1].name}");
        }
        // The number of characters that fit must reach the text's length, or its end would be cut
        // off.
        Assert.True(loading.filesize.CountFittingCharacters() >= loading.filesize.text.Length);
        Assert.True(loading.title.CountFittingCharacters() >= loading.title.text.Length, $"title cut off: {loading.title.text}");
        // The same rounded corner as a message dialog's panel.
        var corner = panel.transform.Find("Round00")?.gameObject.GetComponent<RawImage>();
        var messageCorner = message.panel!.Find("Round00")!.gameObject.GetComponent<RawImage>()!;
        Assert.NotNull(corner);
        // Asks for the very same texture object, not one that looks alike. The panel must also
        // carry no Image of its own beside the pieces that form its rounded shape.
        Assert.Same(messageCorner.texture, corner.texture);
        Assert.Null(panel.GetComponent<Image>());
    }
}
