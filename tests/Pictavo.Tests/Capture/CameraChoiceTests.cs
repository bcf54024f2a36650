/*
 * Runs the camera scene against fake camera devices and checks which camera opens, what text shows
 * and what is stored. CameraChoiceTests builds its world through CameraScene, which puts the
 * Pluggable devices and the permission in place before the scene loads; the tests then plug, click
 * or press, and read the outcome through Preview and Shown. SelfTimerTests uses a CaptureWorld and
 * sets the timer before the camera mode loads. Effects that take time are waited for by running
 * frames, while those due at once are checked straight after the call.
 */
using Pictavo.Platform;
using Pictavo.Tests.Devices;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Frame;

namespace Pictavo.Tests.Capture;

/// <summary>
/// Which camera shows, in the real camera scene: the notice without a camera, cameras plugged in
/// later, the name shown on a switch, the camera menu and the remembered choice, and the self-timer.
/// </summary>
public sealed class CameraChoiceTests(FramePackFixture pack) : IClassFixture<FramePackFixture>
{
    /// <summary>Cameras that can be plugged in and out while the scene runs.</summary>
    private sealed class Pluggable(params string[] names) : CameraDevices
    {
        private readonly ManualCameraDevicesForCapture _inner = new(names);
        /// <summary>
        /// Keeps the sink of each stream asked for while plugged in, so that Unplug can report a
        /// failure to it; lock on the list, as streams may be created on another thread.
        /// </summary>
        private readonly List<CameraFrameSink> _sinks = [];
        /// <summary>
        /// Starts false, so a test without an initialiser begins with no camera at all. Setting it
        /// raises no event: the scene finds out when it next asks for the devices.
        /// </summary>
        public volatile bool Plugged;

        public override IReadOnlyList<WebCamDevice> GetDevices() => Plugged ? _inner.GetDevices() : [];

        public override ICameraStream? CreateStream(string deviceName, CameraRequest request, CameraFrameSink sink)
        {
            if (!Plugged) return null;
            lock (_sinks) _sinks.Add(sink);
            return _inner.CreateStream(deviceName, request, sink);
        }

        /// <summary>The cable is pulled: the open cameras end, as a driver reports it.</summary>
        public void Unplug()
        {
            // Cleared before the sinks fail, so code that reacts to the failure by looking for
            // devices or opening a stream already finds none.
            Plugged = false;
            lock (_sinks)
                foreach (var s in _sinks) s.Fail("device unplugged");
        }
    }

    /// <summary>
    /// Looked up afresh on each use, because loading the camera scene again replaces the component
    /// and a kept reference would point at the old one.
    /// </summary>
    private static DeviceCameraControllerQuad Preview => SceneObject.Find("Camera Screen")!.GetComponent<DeviceCameraControllerQuad>()!;

    private static FrameWorld CameraScene(FramePackFixture pack, CameraDevices cameras, PermissionMode permission = PermissionMode.Granted)
    {
        var w = new FrameWorld(pack);
        // Devices and permission must be set before LoadCamera, since the scene opens its camera
        // as it starts.
        w.Host.Engine.Device.Cameras = cameras;
        w.Host.Engine.Device.Permissions.SetMode(Permissions.Camera, permission);
        w.LoadCamera();
        w.Settle();
        return w;
    }

    /// <summary>
    /// Gives the text a user could see, or null when the label is missing, disabled or under an
    /// inactive parent; a text set on a hidden label therefore counts as not shown.
    /// </summary>
    private static string? Shown(Text? t) => t != null && t.transform.parent!.gameObject.activeInHierarchy && t.isActiveAndEnabled ? t.text : null;

    [Theory]
    [InlineData(PermissionMode.Deny)]
    [InlineData(PermissionMode.Never)]
    public void A_refused_camera_is_explained_in_the_current_language(PermissionMode mode)
    {
        // The camera is plugged in, so the refusal is the one reason for the notice and the
        // missing-camera message would be wrong here.
        using var w = CameraScene(pack, new Pluggable("Cam") { Plugged = true }, mode);
        Assert.True(w.RunUntil(() => Shown(Preview.unavailableMessage) != null, 5), "no notice about the camera");
        Assert.Null(Preview.cameraTexture);
        // The notice follows the language, also when it changes while shown.
        foreach (var (lang, word) in new[] { (1, "許可"), (2, "Allow"), (3, "允許"), (4, "允许") })
        {
            w.Run(() => w.Central.GetComponent<SettingController>()!.SetLangNum(lang));
            // One frame is enough for the visible notice to take up the new language.
            w.Host.RunFrame();
            Assert.Equal(w.Message(DeviceCameraControllerQuad.RefusedMessageKey), Shown(Preview.unavailableMessage));
            Assert.Contains(word, Shown(Preview.unavailableMessage)!, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_camera_plugged_in_later_or_again_shows_its_picture_without_a_restart()
    {
        var cams = new Pluggable("Later Cam");
        using var w = CameraScene(pack, cams);
        Assert.True(w.RunUntil(() => Shown(Preview.unavailableMessage) != null, 5));
        Assert.Equal(w.Message(DeviceCameraControllerQuad.MissingMessageKey), Shown(Preview.unavailableMessage));

        cams.Plugged = true;
        // Runs just past one polling interval, so the scene has looked for devices at least once
        // since the camera appeared.
        w.Host.RunFor(DeviceCameraControllerQuad.DevicePollSeconds + 0.1f);
        Assert.True(Real.RunUntil(w.Host, () => Preview.cameraTexture?.width == 1280), "the camera plugged in was not opened");
        Assert.Equal("Later Cam", Preview.cameraTexture!.deviceName);
        w.Host.RunFrames(2);
        Assert.Null(Shown(Preview.unavailableMessage));

        // Pulled out and plugged in again: the picture comes back by itself.
        cams.Unplug();
        // The failure sent to the sink has to reach the texture as Ended before the missing-camera
        // notice is due.
        Assert.True(Real.RunUntil(w.Host, () => Preview.cameraTexture!.state == CameraState.Ended));
        w.Host.RunFrame();
        Assert.Equal(w.Message(DeviceCameraControllerQuad.MissingMessageKey), Shown(Preview.unavailableMessage));
        cams.Plugged = true;
        w.Host.RunFor(DeviceCameraControllerQuad.DevicePollSeconds + 0.1f);
        // The state is checked along with the width, so that the texture of the ended camera
        // cannot satisfy the wait.
        Assert.True(Real.RunUntil(w.Host, () => Preview.cameraTexture is { state: CameraState.Playing, width: 1280 }), "the camera plugged in again was not opened");
        w.Host.RunFrames(2);
        Assert.Null(Shown(Preview.unavailableMessage));
    }

    [Fact]
    public void Switching_shows_the_camera_name_for_a_moment_and_the_choice_is_remembered()
    {
        var cams = new Pluggable("Front Cam", "Side Cam") { Plugged = true };
        using (var w = CameraScene(pack, cams))
        {
            Assert.True(Real.RunUntil(w.Host, () => Preview.cameraTexture?.width == 1280));
            w.Host.Click(SceneObject.Find("ChangeCamera")!);
            Assert.Equal("Side Cam", Shown(Preview.notice));
            Assert.Equal("Side Cam", w.Store.GetString(CameraSettings.DeviceKey));
            w.Host.RunFor(DeviceCameraControllerQuad.NoticeSeconds + 0.1f);
            Assert.Null(Shown(Preview.notice));

            // The next visit opens the chosen camera.
            w.LoadCamera();
            w.Settle();
            Assert.True(Real.RunUntil(w.Host, () => Preview.cameraTexture?.width == 1280));
            Assert.Equal("Side Cam", Preview.cameraTexture!.deviceName);
            Assert.Equal(1, Preview.selectCamera);

            // Chosen in the settings: effective at once.
            CameraSettings.DeviceName = "Front Cam";
            // No frame runs between the assignment and this check, so the switch has to happen
            // within the setter; the new camera's picture is waited for afterwards.
            Assert.Equal("Front Cam", Preview.cameraTexture!.deviceName);
            Assert.True(Real.RunUntil(w.Host, () => Preview.cameraTexture.width == 1280));
        }
    }

    [Fact]
    public void A_long_press_on_the_switch_button_lists_the_cameras_by_name_and_a_choice_opens_one()
    {
        var cams = new Pluggable("Front Cam", "Side Cam", "Desk Cam") { Plugged = true };
        using var w = CameraScene(pack, cams);
        Assert.True(Real.RunUntil(w.Host, () => Preview.cameraTexture?.width == 1280));
        var button = SceneObject.Find("ChangeCamera")!;
        var p = w.Host.ScreenPointOf(button);
        w.Host.PointerDown(-1, p);
        // Held for 0.8 seconds without moving, long enough to count as a long press; the menu is
        // checked after the release, which must not close it.
        w.Host.RunFor(0.8f);
        w.Host.PointerUp(-1);
        w.Host.RunFrame();

        var menu = SceneObject.FindObjectOfType<CameraMenu>()!;
        Assert.True(menu.isOpen);
        Assert.Equal(["Front Cam", "Side Cam", "Desk Cam"], menu.Names);
        Assert.Equal("Front Cam", Preview.cameraTexture!.deviceName); // the long press did not switch as a tap does

        // The entries are numbered from 0, so "Camera 2" is the third name, "Desk Cam".
        w.Host.Click(SceneObject.Find("Camera 2")!);
        Assert.False(menu.isOpen);
        Assert.Equal("Desk Cam", Preview.cameraTexture!.deviceName);
        Assert.Equal("Desk Cam", w.Store.GetString(CameraSettings.DeviceKey));
    }
}

/// <summary>The self-timer: a countdown on screen with a tick a second, then the shot; a second press calls it off.</summary>
public sealed class SelfTimerTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void The_shutter_counts_down_with_a_tick_each_second_before_the_shot(int seconds)
    {
        using var w = new CaptureWorld();
        CameraSettings.SelfTimerSeconds = seconds;
        w.Load("CameraMode");
        w.Capture.OnButtonShot();
        var shown = new List<string>();
        var countdown = w.Capture.countdown!;
        int start = w.Engine.Clock.Frame;
        // The frame limit ends the loop if the countdown never does: at 60 frames a second, 3
        // seconds allow 300 frames and 10 seconds allow 720.
        while (w.Capture.isCountingDown && w.Engine.Clock.Frame - start < 60 * (seconds + 2))
        {
            // A number stays up for many frames and is noted when it changes, so 3 seconds give
            // "3", "2", "1".
            if (countdown.isActiveAndEnabled && (shown.Count == 0 || shown[^1] != countdown.text)) shown.Add(countdown.text);
            Assert.Empty(w.GalleryFiles());
            w.Host.RunFrame();
        }
        Assert.Equal(Enumerable.Range(1, seconds).Reverse().Select(i => i.ToString()), shown);
        // One tick for each number and then the shutter: 3 seconds make four sounds, with no tick
        // at zero.
        Assert.Equal(Enumerable.Repeat(CaptureSounds.TickClipName, seconds).Append(CaptureSounds.ShutterClipName), w.Sounds.Plays.Select(p => p.Clip));
        Assert.False(countdown.isActiveAndEnabled);
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "EditMode"));
        Assert.Equal(["Image.png"], w.GalleryFiles());
    }

    [Fact]
    public void A_second_press_during_the_countdown_calls_the_shot_off()
    {
        using var w = new CaptureWorld();
        CameraSettings.SelfTimerSeconds = 3;
        w.Load("CameraMode");
        w.Capture.OnButtonShot();
        w.Host.RunFor(1.5f);
        w.Capture.OnButtonShot();
        Assert.False(w.Capture.isCountingDown);
        // With the 1.5 seconds before it this makes 4.5, well past the moment a 3 second timer
        // would have fired.
        w.Host.RunFor(3);
        Assert.Equal("CameraMode", w.Engine.Scenes.ActiveScene.name);
        Assert.Empty(w.GalleryFiles());
        Assert.False(w.Capture.countdown!.isActiveAndEnabled);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void Only_off_three_and_ten_seconds_are_taken(int seconds)
    {
        using var w = new CaptureWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraSettings.SelfTimerSeconds = seconds);
        // Written straight to the store, past the setter's check, as a damaged or foreign settings
        // file might hold it; reading such a value gives 0, which is off.
        w.Store.SetInt(CameraSettings.SelfTimerKey, seconds);
        Assert.Equal(0, CameraSettings.SelfTimerSeconds);
    }
}
