/*
 * Drives the effect menu and the orientation followers on a headless engine and compares the state
 * they leave behind. The effect tests load the camera scene of a CaptureWorld, call the menu's
 * button handlers, then read three things that must agree: the static effect mode, the linked
 * passes on the main camera and the highlight of each menu entry. The follower tests put one
 * follower in an empty scene, change the device orientation and sample the transform after each
 * frame. Frames advance only when a test runs them, so every step can be checked by number.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Capture;

/// <summary>Switching the camera effects, and the orientation followers' three-frame steps.</summary>
public sealed class EffectSwitchingTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, since it holds temporary folders, a
    /// log subscription and isolated engine state.
    /// </summary>
    private static CaptureWorld CameraScene()
    {
        var w = new CaptureWorld();
        w.Load("CameraMode");
        w.Host.RunFrame();
        return w;
    }

    /// <summary>
    /// Searches the current scene on each call, so after a scene load it has to be called again; a
    /// menu kept from before belongs to the replaced scene.
    /// </summary>
    private static CameraEffectController Menu() => SceneObject.FindObjectOfType<CameraEffectController>()!;

    /// <summary>The effects of the main camera's pass chain, in order.</summary>
    private static string[] Chain(Camera cam)
    {
        // Follows the Next links from the camera's first pass, so the order of the names is the
        // order of the chain. A camera without a pass gives an empty array, which is what choice 0
        // expects.
        var names = new List<string>();
        for (var p = cam.postPass; p != null; p = p.Next) names.Add(p.Effect);
        return [.. names];
    }

    private static bool[] Highlights(CameraEffectController menu)
    {
        // Entry i of the result is child i of the menu content, so the children must stand in the
        // order of the effect numbers. Every child needs a focus object, and Find must return it
        // even while it is inactive, because that is how a false is read.
        var content = menu.transform.Find(CameraEffectController.ContentPath)!;
        return [.. Enumerable.Range(0, content.childCount).Select(i => content.GetChild(i).Find(CameraEffectController.FocusName)!.gameObject.activeSelf)];
    }

    /// <summary>
    /// The pass names are compared in order: for choice 1 the tone pass must come before the
    /// watercolour pass.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0])]
    [InlineData(1, new[] { CameraEffects.ToneName, CameraEffects.WatercolorName })]
    [InlineData(2, new[] { CameraEffects.SepiaName })]
    [InlineData(3, new[] { CameraEffects.PencilName })]
    [InlineData(4, new[] { CameraEffects.DitheringName })]
    public void Each_choice_switches_on_only_its_passes(int choice, string[] passes)
    {
        using var w = CameraScene();
        var menu = Menu();
        // Start from another choice, so what the last one switched on must go off.
        menu.OnButtonWater();
        menu.OnButtonDithering();
        // The index is the effect number, so this order must match the choices in the data rows.
        // Choice 4 presses dithering a second time, which must leave it on.
        Action[] buttons = [menu.OnButtonNoEffect, menu.OnButtonWater, menu.OnButtonSepia, menu.OnButtonPencil, menu.OnButtonDithering];
        buttons[choice]();

        Assert.Equal(choice, CameraEffectController.effectMode);
        Assert.Equal(passes, Chain(w.Cam("MainCamera")));
        Assert.Equal(choice == 1, menu.toneFilter!.enabled);
        Assert.Equal(choice == 1, menu.waterColorFilter!.enabled);
        // Sepia, pencil and dithering (2 to 4) share this one component, while watercolour uses
        // two components of its own.
        Assert.Equal(choice >= 2, menu.postEffect!.enabled);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == choice), Highlights(menu));
        Assert.All(CameraSceneParts.CaptureCameras.Where(n => n != "MainCamera"), n => Assert.Null(w.Cam(n).postPass));
    }

    [Fact]
    public void Sepia_after_watercolour_leaves_only_the_material_pass_and_moves_the_highlight()
    {
        using var w = CameraScene();
        var menu = Menu();
        menu.OnButtonWater();
        Assert.Equal([false, true, false, false, false], Highlights(menu));
        menu.OnButtonSepia();
        Assert.Equal([false, false, true, false, false], Highlights(menu));
        Assert.False(menu.toneFilter!.enabled);
        Assert.False(menu.waterColorFilter!.enabled);
        Assert.True(menu.postEffect!.enabled);
        // The enabled flag can't tell which of the choices sharing this component is active; the
        // material can.
        Assert.Same(menu.sepia, menu.postEffect.mat);
        Assert.Equal([CameraEffects.SepiaName], Chain(w.Cam("MainCamera")));
    }

    [Fact]
    public void The_chosen_effect_comes_back_after_the_edit_scene()
    {
        // The mode is static and so outlives the scene, while the menu and camera are built anew.
        // The second load must therefore put the passes and the highlight back from the mode
        // alone.
        using var w = CameraScene();
        Menu().OnButtonPencil();
        w.Load("EditMode");
        w.Host.RunFrame();
        Assert.Null(w.Cam("MainCamera").postPass); // the edit scene has no effect menu
        w.Load("CameraMode");
        w.Host.RunFrame();
        Assert.Equal(3, CameraEffectController.effectMode);
        Assert.Equal([CameraEffects.PencilName], Chain(w.Cam("MainCamera")));
        Assert.Equal([false, false, false, true, false], Highlights(Menu()));
    }

    [Fact]
    public void The_menu_opens_and_closes_by_its_positions()
    {
        using var w = CameraScene();
        var menu = Menu();
        var rt = (RectTransform)menu.transform;
        Assert.Equal(new Vector2(0, -1000), rt.anchoredPosition);
        // No frame runs between the call and the check, so the handler must move the menu at once,
        // without an animation.
        menu.OnButtonOpenEffectMenu();
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        menu.OnButtonCloseEffectMenu();
        Assert.Equal(new Vector2(0, -1000), rt.anchoredPosition);
    }

    [Fact]
    public void The_effect_buttons_are_named_after_their_handlers_and_work_by_a_click()
    {
        using var w = CameraScene();
        var menu = Menu();
        menu.OnButtonOpenEffectMenu();
        w.Host.RunFrame();
        w.Host.Click(SceneObject.Find("OnButtonSepia")!);
        Assert.Equal(2, CameraEffectController.effectMode);
        // These nine are only looked up by name and checked for a Button; the click above covers
        // sepia.
        foreach (var name in new[] { "OnButtonShot", "OnButtonToEdit", "ChangeCamera", "OnButtonOpenEffectMenu", "OnButtonCloseEffectMenu",
                     "OnButtonNoEffect", "OnButtonWater", "OnButtonPencil", "OnButtonDithering" })
            Assert.NotNull(SceneObject.Find(name)?.GetComponent<Button>());
    }
}

/// <summary>FollowDirection, ReverseDirectionX and ReverseDirectionY over orientation changes.</summary>
public sealed class OrientationFollowerTests
{
    /// <summary>
    /// The orientation is set before the component is added, so the follower already meets it when
    /// it starts. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, T follower) Element<T>(DeviceOrientation start) where T : OrientationFollower, new()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("S", _ => { });
        host.LoadScene("S");
        host.Engine.Device.SetOrientation(start);
        var o = new SceneObject("Label");
        var f = o.AddComponent<T>();
        host.RunFrame(); // Start
        return (host, f);
    }

    /// <summary>
    /// Read back from the rotation, not from the value that was set: a turn that ends at 360 gives
    /// 0 here.
    /// </summary>
    private static float Angle(OrientationFollower f) => f.transform.localEulerAngles.Z;

    /// <summary>
    /// Sets the orientation once, then reads after each frame, so the first value already includes
    /// the first step. The default of four frames covers the three steps and one more that must
    /// hold still.
    /// </summary>
    private static List<float> Steps(HeadlessHost host, Func<float> read, DeviceOrientation to, int frames = 4)
    {
        host.Engine.Device.SetOrientation(to);
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            values.Add(read());
        }
        return values;
    }

    /// <summary>
    /// The difference is not taken around the circle: 359.995 against 0 fails although the angles
    /// nearly coincide.
    /// </summary>
    private static void Near(IEnumerable<float> expected, IEnumerable<float> actual)
    {
        var e = expected.ToArray();
        var a = actual.ToArray();
        Assert.Equal(e.Length, a.Length);
        for (int i = 0; i < e.Length; i++)
            Assert.True(MathF.Abs(e[i] - a[i]) < 0.01f, $"step {i}: expected {string.Join(", ", e)} but got {string.Join(", ", a)}");
    }

    // Angles as the engine reports them, in [0, 360): −30 reads 330.
    [Theory]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft, new[] { 330f, 300f, 270f, 270f })]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.LandscapeRight, new[] { 30f, 60f, 90f, 90f })]
    [InlineData(DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait, new[] { 300f, 330f, 0f, 0f })]
    [InlineData(DeviceOrientation.LandscapeRight, DeviceOrientation.Portrait, new[] { 60f, 30f, 0f, 0f })]
    // Read as 270, landscape-left goes to landscape-right's 90 through the upside-down 180.
    [InlineData(DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight, new[] { 210f, 150f, 90f, 90f })]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.FaceUp, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.PortraitUpsideDown, new[] { 0f, 0f, 0f, 0f })]
    public void FollowDirection_turns_in_three_equal_steps(DeviceOrientation from, DeviceOrientation to, float[] expected)
    {
        var (host, f) = Element<FollowDirection>(from);
        using (host)
            Near(expected, Steps(host, () => Angle(f), to));
    }

    [Fact]
    public void Back_from_landscape_left_read_as_270_turns_on_to_360_the_short_way()
    {
        // The target must be 360, not 0: from 270 the steps are then +30 (300, 330, 360), whereas
        // a target of 0 would give −90 a step (180, 90, 0).
        var (host, f) = Element<FollowDirection>(DeviceOrientation.LandscapeLeft);
        using (host)
        {
            Assert.Equal(270f, Angle(f), 2); // set at once when the element starts
            host.Engine.Device.SetOrientation(DeviceOrientation.Portrait);
            host.RunFrame();
            Assert.Equal(270f, f.rot_ini, 2);
            Assert.Equal(360f, f.rot_fnl);
            // Counts the steps still to come; the first was taken in the same frame that noticed
            // the change.
            Assert.Equal(2, f.animtimer);
            Assert.Equal(300f, Angle(f), 2);
            host.RunFrame();
            Assert.Equal(330f, Angle(f), 2);
            host.RunFrame();
            Assert.Equal(0, f.animtimer);
            Assert.Equal(0f, Angle(f), 2); // 360 reads 0
        }
    }

    [Fact]
    public void Face_up_and_back_shows_no_movement()
    {
        var (host, f) = Element<FollowDirection>(DeviceOrientation.Portrait);
        using (host)
        {
            Near([0, 0], Steps(host, () => Angle(f), DeviceOrientation.FaceUp, 2));
            // A turn would still have one step left after two frames, so 0 shows that face up
            // started none, though it is recorded as the orientation.
            Assert.Equal(0, f.animtimer);
            Assert.Equal(DeviceOrientation.FaceUp, f.ori);
            // Back to portrait: a turn from 0 to 0.
            host.Engine.Device.SetOrientation(DeviceOrientation.Portrait);
            host.RunFrame();
            // Portrait counts as a change because face up was recorded before it, so a turn does
            // start, with equal ends.
            Assert.Equal((0f, 0f, 2), (f.rot_ini, f.rot_fnl, f.animtimer));
            Near([0, 0], [Angle(f), Steps(host, () => Angle(f), DeviceOrientation.Portrait, 1)[0]]);
        }
    }

    [Fact]
    public void A_change_during_a_turn_restarts_from_the_current_angle()
    {
        var (host, f) = Element<FollowDirection>(DeviceOrientation.Portrait);
        using (host)
        {
            // One step only, which leaves the first turn unfinished. The new turn gets three full
            // steps of (90 − 330) / 3 = −80, not the two that were left.
            Near([330], Steps(host, () => Angle(f), DeviceOrientation.LandscapeLeft, 1));
            // From 330 (−30 as set, read back in [0, 360)) to landscape-right's 90: thirds of the way from 330.
            Near([250f, 170f, 90f], Steps(host, () => Angle(f), DeviceOrientation.LandscapeRight, 3));
            Assert.Equal(330f, f.rot_ini, 2);
        }
    }

    /// <summary>
    /// Only landscape-left mirrors, with a scale of −1. A flip from 1 to −1 moves 2/3 a frame: 1/3,
    /// −1/3, −1.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft, new[] { 1f / 3, -1f / 3, -1f, -1f })]
    [InlineData(DeviceOrientation.LandscapeLeft, DeviceOrientation.Portrait, new[] { -1f / 3, 1f / 3, 1f, 1f })]
    [InlineData(DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight, new[] { -1f / 3, 1f / 3, 1f, 1f })]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.LandscapeRight, new[] { 1f, 1f, 1f, 1f })]
    [InlineData(DeviceOrientation.Portrait, DeviceOrientation.FaceDown, new[] { 1f, 1f, 1f, 1f })]
    public void The_mirrors_flip_their_own_axis_in_three_steps(DeviceOrientation from, DeviceOrientation to, float[] expected)
    {
        var (hx, x) = Element<ReverseDirectionX>(from);
        using (hx)
        {
            // Keeps the whole scale of each frame, so the other two axes are checked during the
            // flip as well as after it.
            var scales = new List<Vector3>();
            Near(expected, Steps(hx, () => { scales.Add(x.transform.localScale); return x.transform.localScale.X; }, to));
            Assert.All(scales, s => Assert.Equal((1f, 1f), (s.Y, s.Z)));
        }
        var (hy, y) = Element<ReverseDirectionY>(from);
        using (hy)
        {
            var scales = new List<Vector3>();
            Near(expected, Steps(hy, () => { scales.Add(y.transform.localScale); return y.transform.localScale.Y; }, to));
            Assert.All(scales, s => Assert.Equal((1f, 1f), (s.X, s.Z)));
        }
    }

    /// <summary>
    /// Only the frame run by Element has passed, so the full value must be there already; a turn
    /// from 0 to 90 would show 30.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.LandscapeLeft, 270f, -1f)]
    [InlineData(DeviceOrientation.LandscapeRight, 90f, 1f)]
    [InlineData(DeviceOrientation.Portrait, 0f, 1f)]
    public void Elements_start_in_the_orientation_the_device_is_held(DeviceOrientation start, float angle, float mirror)
    {
        var (h1, turn) = Element<FollowDirection>(start);
        using (h1) Assert.Equal(angle, Angle(turn), 2);
        var (h2, flip) = Element<ReverseDirectionX>(start);
        using (h2) Assert.Equal(mirror, flip.transform.localScale.X);
    }
}
