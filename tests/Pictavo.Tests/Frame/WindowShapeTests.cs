/*
 * Loads the frame scenes in a FrameWorld at chosen screen sizes and measures controls and label
 * text in screen pixels. One test taps its way into scene states, one turns the simulated device
 * and back, and one reads upright labels in a list of languages. ShownControls decides which
 * controls count and with what rectangle; Spilled, built on InkRect, judges a label against its
 * button. Size and language are set before a scene loads, and frames run after input before
 * anything is measured. Faults are gathered and asserted at the end, so one failure names them
 * together.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Frame;

/// <summary>
/// Every control of the frame scenes is whole inside the screen and takes a tap at its middle,
/// in portrait and landscape screens of any shape, and in the simulated landscape orientation
/// the turned labels stay inside their buttons.
/// </summary>
public sealed class WindowShapeTests : IClassFixture<FramePackFixture>, IDisposable
{
    /// <summary>
    /// xunit builds the class anew for each test case, so each has its own world, ended by Dispose;
    /// only the pack fixture is shared.
    /// </summary>
    private readonly FrameWorld _world;

    public WindowShapeTests(FramePackFixture pack) => _world = new FrameWorld(pack);

    public void Dispose() => _world.Dispose();

    private static readonly (int w, int h)[] Sizes = [(560, 1300), (1280, 720), (640, 1136), (360, 640), (2560, 1440), (1300, 560), (640, 2000)];

    /// <summary>Each scene in the states its panels can be in, reached by tapping the controls that open them.</summary>
    private static readonly (string scene, string state, string[] taps)[] States =
    [
        (FrameScenes.CameraMode, "as it opens", []),
        (FrameScenes.CameraMode, "effects open", ["OnButtonOpenEffectMenu"]),
        (FrameScenes.CameraMode, "picture library open", [SceneNames.OnButtonPicturePic]),
        (FrameScenes.CameraMode, "team list open", [SceneNames.OnOpenTeamAtCamaraMode]),
        (FrameScenes.EditMode, "catalogue open", []),
        (FrameScenes.EditMode, "team tab", ["Button6"]),
        (FrameScenes.EditMode, "catalogue closed", ["Toggle Button"]),
    ];

    /// <summary>
    /// Passes on just the scene and state names. The test finds the taps again with Single, so a
    /// pair of scene and state must stand only once in States.
    /// </summary>
    public static TheoryData<string, string, int, int> Shapes()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var (scene, state, _) in States)
            foreach (var (w, h) in Sizes)
                data.Add(scene, state, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_control_lies_inside_the_screen_and_answers_a_tap_at_its_middle(string scene, string state, int width, int height)
    {
        _world.Host.Engine.SetScreenSize(width, height);
        _world.Load(scene);
        _world.Settle();
        var screen = new Rect(0, 0, width, height);
        // Held as a set because ShownControls is lazy and would otherwise look at the scene as it
        // is later. It tells what the taps brought from what was there already.
        var before = ShownControls(screen).Select(c => c.control).ToHashSet();
        var taps = States.Single(s => s.scene == scene && s.state == state).taps;
        if (taps.Contains("Toggle Button") && FrameLayout.For(width, height, edit: true).Wide)
        {
            // The side panel of a wide window stays open: it has no handle to close it.
            Assert.DoesNotContain(before, c => c.gameObject.name == "Toggle Button");
            return;
        }
        foreach (var name in taps)
        {
            // Looked up afresh for each tap, as an earlier one may have moved things. Single fails
            // the test when no shown control, or more than one, has the name.
            var (control, rect) = ShownControls(screen).Single(c => c.control.gameObject.name == name);
            _world.Host.Tap(rect.center.X, rect.center.Y);
            _world.Host.RunFrames(3);
        }

        // Fixes the scene as it is after the taps. The two checks that follow keep the loop from
        // passing on nothing or on taps that opened nothing.
        var controls = ShownControls(screen).ToList();
        Assert.NotEmpty(controls);
        if (taps.Length > 0) Assert.Contains(controls, c => !before.Contains(c.control));
        var outside = new List<string>();
        var covered = new List<string>();
        foreach (var (control, rect) in controls)
        {
            // A control is reported once: only when it lies inside the screen is it tried for a
            // tap. Controls from before the taps are still held to the screen's edges.
            if (!Inside(rect, screen)) outside.Add($"{Path(control)} {Show(rect)}");
            // An opened panel may cover what lies under it; what it brings must take taps.
            else if ((taps.Length == 0 || !before.Contains(control)) && !Answers(control, rect.center)) covered.Add($"{Path(control)} {Show(rect)} under {TopAt(rect.center)}");
        }
        Assert.True(outside.Count == 0, $"outside the {width} × {height} screen:\n" + string.Join("\n", outside));
        Assert.True(covered.Count == 0, "a tap at the middle does not reach:\n" + string.Join("\n", covered));
    }

    public static TheoryData<int, int, KeyCode, int> Turns()
    {
        var data = new TheoryData<int, int, KeyCode, int>();
        foreach (var (w, h) in new[] { (560, 1300), (1280, 720), (640, 1136) })
            foreach (var key in new[] { KeyCode.RightArrow, KeyCode.LeftArrow })
                foreach (var language in new[] { SettingController.LangJapanese, SettingController.LangEnglish, SettingController.LangTraditionalChinese })
                    data.Add(w, h, key, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turned_labels_fit_inside_their_buttons(int width, int height, KeyCode turn, int language)
    {
        _world.Store.SetInt(CO.LANGUAGE_SAVENAME, language);
        _world.Host.Engine.SetScreenSize(width, height);
        _world.LoadCamera();
        _world.Settle();
        // Must be read before the key press, since a turn may reshape the rectangles. A
        // FollowDirection on a plain transform has no rectangle and is left out.
        var upright = SceneObject.FindObjectsOfType<FollowDirection>().Where(f => f.transform is RectTransform).ToDictionary(f => f, f => ((RectTransform)f.transform).rect.size);
        _world.Host.KeyDown(KeyCode.LeftControl);
        _world.Host.Key(turn);
        _world.Host.KeyUp(KeyCode.LeftControl);
        _world.Host.RunFrames(10);
        Assert.NotEqual(DeviceOrientation.Portrait, Input.deviceOrientation);

        var spilled = new List<string>();
        int turned = 0;
        foreach (var follow in SceneObject.FindObjectsOfType<FollowDirection>())
        {
            var label = follow.GetComponent<Text>();
            var button = follow.GetComponentInParent<Button>();
            if (label == null || button == null || !label.isActiveAndEnabled || string.IsNullOrEmpty(label.text)) continue;
            turned++;
            if (Spilled(button, label) is { } fault) spilled.Add(fault);
        }
        Assert.True(turned > 0, "no turned label");
        // Back upright, each label has its first shape again.
        _world.Host.KeyDown(KeyCode.LeftControl);
        // One press was made above, so these two make three, after which the same key must have
        // come round to portrait, whichever arrow it is.
        for (int i = 0; i < 2; i++)
        {
            _world.Host.Key(turn);
            _world.Host.RunFrames(10);
        }
        _world.Host.KeyUp(KeyCode.LeftControl);
        Assert.Equal(DeviceOrientation.Portrait, Input.deviceOrientation);
        // Compared without slack, so a size that comes back slightly different fails. The spill
        // faults, gathered while turned, are asserted only after this.
        foreach (var (follow, size) in upright)
            Assert.Equal(size, ((RectTransform)follow.transform).rect.size);
        Assert.True(spilled.Count == 0, "labels out of their buttons:\n" + string.Join("\n", spilled));
    }

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void Upright_button_labels_of_the_camera_scene_stay_inside_and_break_no_word(int language)
    {
        _world.Store.SetInt(CO.LANGUAGE_SAVENAME, language);
        _world.Host.Engine.SetScreenSize(640, 1136);
        _world.LoadCamera();
        _world.Settle();
        var open = ShownControls(new Rect(0, 0, 640, 1136)).Single(c => c.control.gameObject.name == "OnButtonOpenEffectMenu");
        _world.Host.Tap(open.rect.center.X, open.rect.center.Y);
        _world.Host.RunFrames(5);

        var faults = new List<string>();
        int labels = 0;
        foreach (var button in SceneObject.FindObjectsOfType<Button>())
        {
            // Unlike in ShownControls, a button off the screen or scrolled away still counts,
            // because its label is measured against the button alone.
            if (!button.isActiveAndEnabled || FadedOut(button.transform)) continue;
            foreach (var label in button.GetComponentsInChildren<Text>())
            {
                if (!label.isActiveAndEnabled || string.IsNullOrEmpty(label.text)) continue;
                labels++;
                if (Spilled(button, label) is { } fault) faults.Add(fault);
                var layout = label.layout;
                // The first line cannot start inside a word, so it is skipped. A line starting at
                // index 3 of "Effect" has f before the break and e after it, which is a fault; a
                // break after a space is none. The index counts in displayText, not in text.
                foreach (var line in layout.lines.Skip(1))
                    if (line.start > 0 && line.start < layout.displayText.Length && InWord(layout.displayText[line.start - 1]) && InWord(layout.displayText[line.start]))
                        faults.Add($"{Path(button)}: \"{label.text}\" broken inside a word at {line.start}");
            }
        }
        Assert.True(labels > 5, $"only {labels} labels");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>What is wrong when the label's text is cut or its ink leaves the button; null when it is whole inside.</summary>
    private static string? Spilled(Button button, Text label)
    {
        var cam = RectTransformUtility.EventCameraOf(button);
        var box = RectTransformUtility.ScreenRectOf(button.rectTransform!, cam);
        var ink = InkRect(label, cam);
        // The box is grown by 1 and Inside allows another 0.5, so ink may stand out 1.5 pixels
        // before it is a fault. Text that does not fit is a fault wherever its ink lies.
        return !label.layout.fits || !Inside(ink, Grow(box, 1)) ? $"{Path(button)}: \"{label.text}\" {Show(ink)} in {Show(box)}" : null;
    }

    // Letters of scripts that put spaces between words; a line may break anywhere in Japanese and Chinese.
    private static bool InWord(char c) => char.IsLetterOrDigit(c) && c < 0x2E80;

    // ---- helpers ----

    /// <summary>
    /// Controls a person can see: active, not faded out, not in a panel put away (moved wholly
    /// out of the screen, as closed panels are), and in a scrolled list the part its viewport shows.
    /// </summary>
    private static IEnumerable<(Selectable control, Rect rect)> ShownControls(Rect screen)
    {
        foreach (var control in SceneObject.FindObjectsOfType<Selectable>())
        {
            if (!control.isActiveAndEnabled || control.rectTransform == null) continue;
            // The picture's hold on the keyboard draws nothing and takes no tap of its own: its parts do.
            if (control is FocusArea) continue;
            if (FadedOut(control.transform)) continue;
            var cam = RectTransformUtility.EventCameraOf(control);
            var rect = RectTransformUtility.ScreenRectOf(control.rectTransform, cam);
            bool seen = true;
            // Walks up to the root and stops at the first thing that hides the control. The
            // control's own place is not judged against the screen here, so one sticking out of a
            // visible panel is still returned and can be reported.
            for (var t = control.transform.parent; t != null && seen; t = t.parent)
            {
                if (t is not RectTransform box || t.gameObject.GetComponent<Canvas>() != null) continue;
                var view = RectTransformUtility.ScreenRectOf(box, cam);
                // An ancestor with less than a pixel on the screen hides the control, mask or not.
                // A mask cuts the rectangle to what shows: an item from x 0 to 100 in a viewport
                // from 40 to 200 comes back as 40 to 100, so its middle, 70, is a place a tap can
                // reach.
                if (Clip(view, screen) == null) seen = false;
                else if (t.gameObject.GetComponent<RectMask2D>() is { enabled: true })
                {
                    // Scrolled out of its viewport: the list is reachable, this item is not shown.
                    if (Clip(rect, view) is { } c) rect = c;
                    else seen = false;
                }
            }
            if (seen) yield return (control, rect);
        }
    }

    private static bool FadedOut(Transform t)
    {
        // Starts at the object itself. Each group's alpha is judged alone, not multiplied along
        // the way, so a single enabled group at 0.01 or less is enough.
        for (Transform? p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g && g.alpha <= 0.01f) return true;
        return false;
    }

    private string TopAt(Vector2 at)
    {
        var hits = new List<RaycastResult>();
        _world.Host.Engine.Raycaster.RaycastAll(at, hits);
        return hits.Count == 0 ? "nothing" : Path(hits[0].gameObject!.transform);
    }

    private bool Answers(Selectable control, Vector2 at)
    {
        var hits = new List<RaycastResult>();
        _world.Host.Engine.Raycaster.RaycastAll(at, hits);
        if (hits.Count == 0) return false;
        // The hit may be a part of the control, such as its label, so the control is looked for
        // among the hit's ancestors. A control found only further down the hits counts as covered.
        for (var t = hits[0].gameObject?.transform; t != null; t = t.parent)
            if (t.gameObject == control.gameObject) return true;
        return false;
    }

    /// <summary>The screen rectangle of a label's visible lines, turned with it.</summary>
    private static Rect InkRect(Text label, Camera? cam)
    {
        var r = label.rectTransform!.rect;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var line in label.layout.lines)
        {
            if (!line.visible || line.width <= 0) continue;
            // Layout positions run from the rectangle's top left, downwards.
            var a = new Vector2(r.x + line.x, r.yMax - line.top);
            var b = new Vector2(r.x + line.x + line.width, r.yMax - line.top - line.height);
            // All four corners are needed once the label is turned: for a square of side 10 at 45
            // degrees, two opposite corners share their x or y and would give no width or height,
            // where four give about 14.
            foreach (var corner in new[] { a, b, new Vector2(a.X, b.Y), new Vector2(b.X, a.Y) })
            {
                var s = RectTransformUtility.WorldToScreenPoint(cam, label.transform.TransformPoint(new Vector3(corner, 0)));
                x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
            }
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private static bool Inside(Rect r, Rect outer, float slack = 0.5f) =>
        r.xMin >= outer.xMin - slack && r.yMin >= outer.yMin - slack && r.xMax <= outer.xMax + slack && r.yMax <= outer.yMax + slack;

    private static Rect Grow(Rect r, float by) => Rect.MinMax(r.xMin - by, r.yMin - by, r.xMax + by, r.yMax + by);

    private static Rect? Clip(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Less than a pixel in either direction counts as no overlap. Spans that only touch, 0 to
        // 100 and 100 to 200, give 0, and spans apart give a negative number.
        return x1 - x0 < 1 || y1 - y0 < 1 ? null : Rect.MinMax(x0, y0, x1, y1);
    }

    private static string Show(Rect r) => $"({r.xMin:0},{r.yMin:0})–({r.xMax:0},{r.yMax:0})";

    private static string Path(Component c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
