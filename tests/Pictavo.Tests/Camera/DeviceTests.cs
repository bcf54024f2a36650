/*
 * Checks the simulated device behind the engine: the camera permission, the way the device is
 * held, and the options that set both up. Permission tests put a FocusProbe in the scene, make a
 * request and step the host, then compare the answer, the dialog and the focus changes. The
 * dialog's length is counted in frames, so exact frame numbers matter and no wall time is involved
 * there. Orientation is turned with keys sent through the host and read back through Input. The
 * parsing tests run no frames.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Devices;

/// <summary>Permissions, orientation and the device options of the command line.</summary>
public sealed class DeviceTests : IDisposable
{
    // Camera and tool threads log under the test's own engine state: its log capture hears them alone.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _own.Dispose();
    }

    /// <summary>Records focus changes as the application hears them.</summary>
    private sealed class FocusProbe : Behaviour
    {
        /// <summary>
        /// The frame number is kept with each change, so a test can check when the focus moved and
        /// not only that it did.
        /// </summary>
        public readonly List<(int frame, bool focus)> Changes = [];
        protected override void OnApplicationFocus(bool hasFocus) => Changes.Add((Time.frameCount, hasFocus));
    }

    /// <summary>
    /// Runs one frame so that the probe is part of the running scene before the caller makes a
    /// request; a focus loss in the next frame is then heard.
    /// </summary>
    private FocusProbe Probe()
    {
        var probe = new SceneObject("probe").AddComponent<FocusProbe>();
        _host.RunFrame();
        return probe;
    }

    [Fact]
    public void The_camera_is_held_by_default_and_a_request_changes_nothing()
    {
        var probe = Probe();
        Assert.True(Permissions.HasUserAuthorizedPermission(Permissions.Camera));
        Permissions.RequestUserPermission(Permissions.Camera);
        // Ten frames are more than the dialog of the deny test needs to open and close, so one
        // shown by mistake would leave its mark in the probe.
        _host.RunFrames(10);
        Assert.True(Permissions.HasUserAuthorizedPermission(Permissions.Camera));
        Assert.Empty(probe.Changes);
        // The request is recorded even though the permission was held already.
        Assert.Equal([Permissions.Camera], _host.Engine.Device.Permissions.Requests);
    }

    [Fact]
    public void Deny_camera_refuses_after_a_dialog_that_takes_the_focus_away_and_gives_it_back()
    {
        _host.Engine.Device.Apply(DeviceOptions.Parse(CommandLine.Parse(["--deny-camera"])));
        var probe = Probe();
        Assert.False(Permissions.HasUserAuthorizedPermission(Permissions.Camera));

        int asked = Time.frameCount;
        Permissions.RequestUserPermission(Permissions.Camera);
        Assert.True(_host.Engine.Device.Permissions.DialogShowing);
        _host.RunFrames(10);
        // The request is made between frames. The dialog counts as showing at once, but the
        // application hears of the lost focus in the next frame and gets it back five frames
        // later: asked in frame 1, the changes come in frames 2 and 7.
        Assert.Equal([(asked + 1, false), (asked + 6, true)], probe.Changes);
        Assert.False(Permissions.HasUserAuthorizedPermission(Permissions.Camera));
        Assert.False(_host.Engine.Device.Permissions.DialogShowing);
    }

    [Fact]
    public void Ask_grants_when_the_dialog_closes_and_not_before()
    {
        _host.Engine.Device.Permissions.SetMode(Permissions.Camera, PermissionMode.Ask);
        // Three frames of dialog: after two the permission is still missing and the focus away,
        // and the third brings both together.
        _host.Engine.Device.Permissions.DialogFrames = 3;
        var probe = Probe();
        Permissions.RequestUserPermission(Permissions.Camera);
        _host.RunFrames(2);
        Assert.False(Permissions.HasUserAuthorizedPermission(Permissions.Camera));
        Assert.False(_host.Engine.HasFocus);
        _host.RunFrame();
        Assert.True(Permissions.HasUserAuthorizedPermission(Permissions.Camera));
        Assert.True(_host.Engine.HasFocus);
        Assert.Equal(2, probe.Changes.Count);
    }

    [Fact]
    public void Permanently_refused_shows_no_dialog_and_keeps_the_focus()
    {
        _host.Engine.Device.Apply(DeviceOptions.Parse(CommandLine.Parse(["--camera-permission", "never"])));
        var probe = Probe();
        Permissions.RequestUserPermission(Permissions.Camera);
        Assert.False(_host.Engine.Device.Permissions.DialogShowing);
        _host.RunFor(0.6f);
        // Time has passed since the request, so a dialog that opened late would have been noticed
        // as well.
        Assert.Empty(probe.Changes);
        Assert.False(Permissions.HasUserAuthorizedPermission(Permissions.Camera));
        // The refusal belongs to the camera permission alone; another permission is still held.
        Assert.True(Permissions.HasUserAuthorizedPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
    }

    [Fact]
    public void Ctrl_right_and_ctrl_left_turn_the_simulated_device_while_the_screen_stays_portrait()
    {
        _host.RunFrame();
        Assert.Equal(DeviceOrientation.Portrait, Input.deviceOrientation);
        var seen = new List<DeviceOrientation>();
        _host.Engine.Device.orientationChanged += seen.Add;

        // Right goes round a ring of three: Portrait, LandscapeLeft, LandscapeRight and back to
        // Portrait. Left goes the other way, so from Portrait it leads to LandscapeRight. Either
        // Control key works, and the last press, an arrow without Control, adds nothing to the
        // list.
        _host.Key(KeyCode.LeftControl, KeyCode.RightArrow);
        _host.Key(KeyCode.LeftControl, KeyCode.RightArrow);
        _host.Key(KeyCode.RightControl, KeyCode.RightArrow);
        _host.Key(KeyCode.LeftControl, KeyCode.LeftArrow);
        _host.Key(KeyCode.RightArrow);
        Assert.Equal([DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight, DeviceOrientation.Portrait, DeviceOrientation.LandscapeRight], seen);
        Assert.Equal(DeviceOrientation.LandscapeRight, Input.deviceOrientation);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);

        // With the keys switched off, the same press that would lead to LandscapeLeft is ignored.
        _host.Engine.Device.orientationKeys = false;
        _host.Key(KeyCode.LeftControl, KeyCode.LeftArrow);
        Assert.Equal(DeviceOrientation.LandscapeRight, Input.deviceOrientation);

        // Setting the orientation from code works while the keys are off, and reaches positions
        // outside the ring.
        _host.Engine.Device.SetOrientation(DeviceOrientation.FaceUp);
        Assert.Equal(DeviceOrientation.FaceUp, Input.deviceOrientation);
    }

    /// <summary>
    /// Values may follow as the next argument or after an equals sign. In the last row both
    /// permission options are given: --camera-permission wins over --deny-camera, and its value is
    /// read without regard to case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], CameraSourceKind.Auto, PermissionMode.Granted)]
    [InlineData(new[] { "--camera", "synthetic" }, CameraSourceKind.Synthetic, PermissionMode.Granted)]
    [InlineData(new[] { "--camera", "auto", "--deny-camera" }, CameraSourceKind.Auto, PermissionMode.Deny)]
    [InlineData(new[] { "--camera-permission=ask" }, CameraSourceKind.Auto, PermissionMode.Ask)]
    [InlineData(new[] { "--deny-camera", "--camera-permission", "NEVER" }, CameraSourceKind.Auto, PermissionMode.Never)]
    public void Device_options_from_the_command_line(string[] args, CameraSourceKind camera, PermissionMode permission)
    {
        var o = DeviceOptions.Parse(CommandLine.Parse(args));
        Assert.Equal((camera, permission), (o.camera, o.cameraPermission));
    }

    [Fact]
    public void A_camera_path_must_exist_and_permission_values_are_checked()
    {
        // A value that is no known source name is taken as a path. The current folder exists on
        // any machine; it is stored in full, so a later change of working folder does not move it.
        var here = DeviceOptions.Parse(CommandLine.Parse(["--camera", "."]));
        Assert.Equal(CameraSourceKind.Pictures, here.camera);
        Assert.Equal(Path.GetFullPath("."), here.cameraPath);
        var missing = Assert.Throws<ArgumentException>(() => DeviceOptions.Parse(CommandLine.Parse(["--camera", "/no/such/folder"])));
        Assert.Contains("/no/such/folder", missing.Message);
        // A misspelt value throws instead of quietly leaving the camera granted.
        Assert.Throws<ArgumentException>(() => DeviceOptions.Parse(CommandLine.Parse(["--camera-permission", "maybe"])));
    }
}
