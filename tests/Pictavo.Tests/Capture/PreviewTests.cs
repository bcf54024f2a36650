/*
 * Drives the camera preview and the frame's cameras inside a CaptureWorld, with a hand-controlled
 * camera list in place of real devices. A test sets permission, settings or screen size first,
 * loads a scene, mostly through StartCameraScene, and then advances the host frame by frame.
 * Cameras open in the background, so tests poll with Real.RunUntil, directly or through
 * ScaleOnceSized, before they look at a result. Where the permission wait itself is tested, frames
 * and game time are counted instead. The last two tests leave devices aside and check orthographic
 * size and pixel view against the window's shape.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Devices;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Capture;

/// <summary>The camera preview: permission, opening, quad sizing, switching cameras, and the orthographic sizes.</summary>
public sealed class PreviewTests
{
    private static ManualCameraDevicesForCapture Cameras(params string[] names) => new(names);

    /// <summary>
    /// After this one frame the preview has already asked for the camera: the dialog test finds
    /// isRequesting set as soon as this returns.
    /// </summary>
    private static void StartCameraScene(CaptureWorld w)
    {
        w.Load("CameraMode");
        w.Host.RunFrame();
    }

    /// <summary>Runs frames (with real pauses: cameras open on worker threads) until the quad has its size.</summary>
    private static Vector3 ScaleOnceSized(CaptureWorld w)
    {
        // A scale of exactly one stands for "not sized yet", so a caller that wants to wait for a
        // second sizing must put the scale back to one first.
        var preview = w.Preview!;
        Assert.True(Real.RunUntil(w.Host, () => preview.transform.localScale != Vector3.One), "the quad was never sized");
        return preview.transform.localScale;
    }

    /// <summary>
    /// Filling takes the larger of 9 / width and 16 / height as the scale, showing whole the
    /// smaller. For 1920 × 1080 that is 16 / 1080, giving 28.44 × 16, or 9 / 1920, giving 9 ×
    /// 5.0625. Mirroring only turns the sign of x.
    /// </summary>
    [Theory]
    // width, height, fill the frame, mirror the preview → the picture's object scale (world units; the frame is 9 × 16)
    [InlineData(1920, 1080, true, true, -28.444445f, 16f)]
    [InlineData(1920, 1080, false, true, -9f, 5.0625f)]
    [InlineData(1280, 720, true, false, 28.444445f, 16f)]
    [InlineData(640, 480, true, true, -21.333334f, 16f)]
    [InlineData(640, 480, false, false, 9f, 6.75f)]
    [InlineData(720, 1280, true, true, -9f, 16f)]
    [InlineData(480, 1280, false, true, -6f, 16f)]
    public void The_picture_covers_the_frame_or_shows_whole_and_the_preview_mirrors_as_set(int width, int height, bool fill, bool mirror, float x, float y)
    {
        var cams = Cameras("Front", "Back");
        // Both cameras get the same size, so one pair of expected numbers serves before and after
        // the switch.
        cams.Pictures["Front"] = (width, height, 10, 20, 30);
        cams.Pictures["Back"] = (width, height, 30, 20, 10);
        using var w = new CaptureWorld(cameras: cams);
        // The settings are in place before the scene loads, so the first layout already has to use
        // them.
        CameraSettings.FillFrame = fill;
        CameraSettings.MirrorPreview = mirror;
        StartCameraScene(w);

        var first = ScaleOnceSized(w);
        Assert.Equal(x, first.X, 3);
        Assert.Equal(y, first.Y, 3);
        Assert.Equal(1f, first.Z);

        // Every camera the same way: desktop cameras all face the user.
        w.Preview!.transform.localScale = Vector3.One;
        // The scale was just put back to one; otherwise ScaleOnceSized would return at once with
        // the first camera's size and the switch would go untested.
        w.Preview.ChangeCamera();
        var second = ScaleOnceSized(w);
        Assert.Equal(x, second.X, 3);
        Assert.Equal(y, second.Y, 3);
        // The log names the new index and the picture's size, which shows that the second layout
        // came from the second camera.
        Assert.True(w.Logged($"selectCamera:1\n{width}\n{height}\n30\nmag:"));
    }

    /// <summary>
    /// No frame runs between setting a value and reading the scale, so the layout must happen
    /// inside the setter's call and not in a later update.
    /// </summary>
    [Fact]
    public void A_changed_setting_lays_the_picture_out_at_once()
    {
        using var w = new CaptureWorld(cameras: Cameras("Front"));
        StartCameraScene(w);
        Assert.Equal(-28.444f, ScaleOnceSized(w).X, 3);
        CameraSettings.FillFrame = false;
        Assert.Equal(-9f, w.Preview!.transform.localScale.X, 3);
        Assert.Equal(5.0625f, w.Preview.transform.localScale.Y, 2);
        CameraSettings.MirrorPreview = false;
        Assert.Equal(9f, w.Preview.transform.localScale.X, 3);
        // The fallback passed here is 1, so reading 0 proves that both switched-off settings were
        // written to the store.
        Assert.Equal((0, 0), (w.Store.GetInt(CameraSettings.FillKey, 1), w.Store.GetInt(CameraSettings.MirrorPreviewKey, 1)));
    }

    [Fact]
    public void The_quad_waits_for_the_first_picture_and_shows_the_live_texture()
    {
        var cams = Cameras("Front");
        // With delivery held back, the camera can open without a picture, which keeps the preview
        // in its waiting state for as long as the test needs.
        cams.DeliverOnStart = false;
        using var w = new CaptureWorld(cameras: cams);
        StartCameraScene(w);
        // Time passes on purpose before the scale is checked: an early sizing from the
        // placeholder's dimensions would have had its chance to happen.
        Real.RunFor(w.Host, 0.1);
        var preview = w.Preview!;
        Assert.Equal(Vector3.One, preview.transform.localScale);
        Assert.Contains("16", w.Lines()); // the placeholder's width, logged while waiting
        var quad = SceneObject.Find("Camera Screen/Quad")!.GetComponent<RawImage>()!;
        Assert.Same(preview.cameraTexture!.texture, quad.texture);

        // The camera opens in the background: a picture handed over before it is open reaches nobody.
        Assert.True(Real.RunUntil(w.Host, () => cams.Opened.Length == 1), "the camera was never opened");
        cams.DeliverAll();
        Assert.Equal(new Vector3(-28.444445f, 16, 1), ScaleOnceSized(w));
        w.Host.RunFrame();
        // The texture was replaced by one of the picture's size: the quad shows the new one.
        Assert.Equal(1280, preview.cameraTexture!.width);
        Assert.Same(preview.cameraTexture.texture, quad.texture);
    }

    /// <summary>
    /// Each row holds the device names and the index expected after each call. The index goes up by
    /// one and wraps at the list's end: with three cameras 0 becomes 1, 2, 0, 1. A single camera
    /// stays at 0 and is still opened again by each call.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Front", "Back" }, new[] { 1, 0, 1, 0 })]
    [InlineData(new[] { "Only" }, new[] { 0, 0, 0 })]
    [InlineData(new[] { "A", "B", "C" }, new[] { 1, 2, 0, 1 })]
    public void ChangeCamera_steps_through_the_device_list_and_opens_each_by_name(string[] names, int[] expected)
    {
        var cams = Cameras(names);
        using var w = new CaptureWorld(cameras: cams);
        StartCameraScene(w);
        var preview = w.Preview!;
        Assert.NotNull(preview.cameraTexture);
        // The first opening must be finished before switching, or the counts awaited in the loop
        // would not match the calls.
        Assert.True(Real.RunUntil(w.Host, () => cams.Opened.Length == 1));
        Assert.Equal(names[0], cams.Opened[0]); // the first opening takes the default camera
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            preview.ChangeCamera();
            seen.Add(preview.selectCamera);
            Assert.Equal(names[preview.selectCamera], preview.cameraTexture!.deviceName);
            // The extra one is the default camera's opening: after the first change two openings
            // are expected, after the second three. Waiting here keeps the openings in the order
            // of the calls.
            Assert.True(Real.RunUntil(w.Host, () => cams.Opened.Length == seen.Count + 1));
        }
        Assert.Equal(expected, seen);
        Assert.Equal(expected.Select(i => names[i]), cams.Opened.Skip(1));
    }

    /// <summary>
    /// With permission but no devices the list is empty, not null; null is what a refused
    /// permission leaves. The texture is compared with itself from before the call, so the test
    /// holds whether or not one was made.
    /// </summary>
    [Fact]
    public void ChangeCamera_without_cameras_does_nothing()
    {
        using var w = new CaptureWorld(cameras: Cameras());
        StartCameraScene(w);
        var preview = w.Preview!;
        var first = preview.cameraTexture;
        preview.ChangeCamera();
        Assert.Equal(0, preview.selectCamera);
        Assert.Same(first, preview.cameraTexture);
        Assert.Empty(preview.deviceList!);
    }

    [Fact]
    public void Release_and_pause_stop_and_freeze_the_camera_and_do_nothing_before_one_is_opened()
    {
        using var w = new CaptureWorld(cameras: Cameras("Front"));
        w.Engine.Device.Permissions.SetMode(Permissions.Camera, PermissionMode.Never);
        StartCameraScene(w);
        // No camera was opened because permission is refused, so both calls must get by with a
        // null cameraTexture.
        w.Preview!.PauseCamera();
        w.Preview.ReleaseCamera();
        Assert.Null(w.Preview.cameraTexture);

        w.Engine.Device.Permissions.SetMode(Permissions.Camera, PermissionMode.Granted);
        // The scene is loaded again so that permission is asked for anew, and the preview is
        // fetched again afterwards because it belongs to the new scene.
        StartCameraScene(w);
        var preview = w.Preview!;
        ScaleOnceSized(w);
        preview.PauseCamera();
        Assert.Equal(CameraState.Paused, preview.cameraTexture!.state);
        preview.ReleaseCamera();
        Assert.Equal(CameraState.Stopped, preview.cameraTexture.state);
    }

    [Fact]
    public void A_permission_that_shows_no_dialog_ends_the_wait_after_half_a_second_and_opens_nothing()
    {
        using var w = new CaptureWorld(cameras: Cameras("Front"));
        w.Engine.Device.Permissions.SetMode(Permissions.Camera, PermissionMode.Never);
        // The step sets how finely the wait can be measured: at 0.05 s a frame, half a second is
        // about ten frames.
        w.Host.FrameTime = 0.05f;
        float? asked = null;
        // Catches the game time at which the refusal is logged; the wait is measured from there.
        void Note(LogEntry e)
        {
            if (e.Message == "forbidden camera") asked = Time.time;
        }
        // The handler is attached before loading, since the message comes during the load or its
        // first frame, and the finally block detaches it so that it does not outlive this test.
        Log.MessageReceived += Note;
        try
        {
            w.Host.LoadScene("CameraMode");
            w.Host.RunFrame();
        }
        finally { Log.MessageReceived -= Note; }
        var preview = w.Preview!;
        Assert.NotNull(asked);
        Assert.True(preview.isRequesting);

        while (preview.isRequesting && Time.time - asked!.Value < 2) w.Host.RunFrame();
        float waited = Time.time - asked!.Value;
        Assert.False(preview.isRequesting);
        // The wait ends in the first frame whose elapsed time is past 0.5 s.
        Assert.InRange(waited, 0.5f, 0.5f + 2 * w.Host.FrameTime);
        // Five more frames give a late opening time to show itself before its absence is checked.
        w.Host.RunFrames(5);
        Assert.Null(preview.cameraTexture);
        Assert.Null(preview.deviceList);
        preview.ChangeCamera();
        Assert.Null(preview.cameraTexture);
        // One entry means that neither the waiting nor ChangeCamera asked a second time.
        Assert.Equal(["android.permission.CAMERA"], w.Engine.Device.Permissions.Requests);
    }

    /// <summary>
    /// Both answers end the wait; only the granted one leads to a camera texture.
    /// </summary>
    [Theory]
    [InlineData(PermissionMode.Ask, true)]
    [InlineData(PermissionMode.Deny, false)]
    public void The_system_dialog_ends_the_wait_one_frame_after_the_focus_returns(PermissionMode mode, bool opens)
    {
        using var w = new CaptureWorld(cameras: Cameras("Front"));
        w.Engine.Device.Permissions.SetMode(Permissions.Camera, mode);
        w.Engine.Device.Permissions.DialogFrames = 3;
        w.Host.FrameTime = 0.1f; // the dialog's frames outlast the half second on their own
        StartCameraScene(w);
        var preview = w.Preview!;
        Assert.True(preview.isRequesting);
        // Dialog shown: focus lost. It answers after 3 frames, at a frame's start, and the focus returns.
        bool sawFocusBack = false;
        // Ten frames are enough for the three of the dialog and the return of focus; an endless
        // wait fails the isRequesting check below.
        for (int i = 0; i < 10 && preview.isRequesting; i++)
        {
            w.Host.RunFrame();
            if (w.Engine.HasFocus && !w.Engine.Device.Permissions.DialogShowing) sawFocusBack = true;
        }
        Assert.True(sawFocusBack);
        Assert.False(preview.isRequesting);
        // The texture is made after the wait has ended, so a few frames go by before looking for
        // it.
        w.Host.RunFrames(2);
        Assert.Equal(opens, preview.cameraTexture != null);
    }

    /// <summary>
    /// A screen narrower than 9:16 gets a larger size so that the frame's width still fits: 500 ×
    /// 1000 gives 8 × 0.5625 / 0.5 = 9. Wider ones stay at 8. Mode 1, the edit scene, multiplies
    /// the result by 1.4375: 8 becomes 11.5 and 9.75 becomes 14.0156.
    /// </summary>
    [Theory]
    [InlineData(500, 1000, 0, 9.0f)]
    [InlineData(600, 1300, 0, 9.75f)]
    [InlineData(1080, 1920, 0, 8.0f)]
    [InlineData(768, 1024, 0, 8.0f)]
    [InlineData(1920, 1080, 0, 8.0f)]
    [InlineData(600, 1300, 1, 14.0156f)]
    [InlineData(1080, 1920, 1, 11.5f)]
    public void The_frame_on_screen_keeps_the_width_of_a_16_by_9_screen(int width, int height, int mode, float size)
    {
        // As tall as a camera of orthographic size <size> over the whole screen would show the frame.
        using var w = new CaptureWorld(screenWidth: width, screenHeight: height);
        w.Load(mode == 0 ? "CameraMode" : "EditMode");
        w.Host.RunFrame();
        // The frame's height in pixels. Size 8 spans 16 units, so at size 9 on a 1000-pixel screen
        // the frame takes 1000 × 8 / 9 = 889 pixels.
        float h = height * 8f / size;
        // The capture bar needs 320 pixels beside a frame of full height. 1920 × 1080 leaves 1920
        // − 607.5 and is wide; 768 × 1024 leaves 768 − 576 = 192 and is not. The edit scene does
        // not use this layout.
        bool wide = width - height * 639f / 1136f >= 320 && mode == 0;
        foreach (var name in CameraSceneParts.CaptureCameras)
        {
            var cam = w.Cam(name);
            Assert.Equal(mode, cam.GetComponent<CameraSizeAdjuster>()!.mode);
            // The frame's 16 units on the screen, whether the camera's view is the frame or the whole window.
            var view = cam.pixelRect;
            Assert.Equal(h, view.height * 8f / cam.orthographicSize, 1);
            Assert.Equal(height / 2f, view.center.Y, 1);
            // A wide window has the frame left of the capture bar; any other, in the middle.
            if (!wide) Assert.Equal(width / 2f, view.center.X, 1);
            else Assert.True(view.xMax <= width - 200 && view.width < width, $"{view}");
        }
        Assert.Null(w.Cam("UICamera").GetComponent<CameraSizeAdjuster>());
    }

    /// <summary>
    /// One world is resized twice without reloading, so size and view must be worked out again
    /// while the scene runs.
    /// </summary>
    [Fact]
    public void The_size_follows_a_window_that_changes_shape()
    {
        using var w = new CaptureWorld(screenWidth: 640, screenHeight: 1136);
        w.Load("CameraMode");
        w.Host.RunFrame();
        var main = w.Cam("MainCamera");
        Assert.Equal(8f, main.orthographicSize, 3);
        w.Engine.SetScreenSize(500, 1000);
        w.Host.RunFrame();
        Assert.Equal(9f, main.orthographicSize, 3);
        // Wide enough for the capture bar: the view becomes the frame, as tall as the window.
        w.Engine.SetScreenSize(1600, 1000);
        w.Host.RunFrame();
        Assert.Equal(8f, main.orthographicSize, 3);
        Assert.Equal(1000f, main.pixelRect.height, 1);
        // 639 / 1136 is exactly 9:16, so a window 1000 pixels tall gives a view 562.5 pixels wide.
        Assert.Equal(1000f * 639 / 1136, main.pixelRect.width, 1);
    }
}
