/*
 * Runs cameras that make their own pictures through a real CameraTexture, from device list to
 * pixels. Open puts a device set on the host's engine, plays a texture and runs frames until a
 * first picture arrives; the tests then look at size, colour, order, pausing and stopping.
 * Pictures come from other threads, so these tests wait in wall time through Real until a
 * condition holds, not for a fixed number of frames. Fitting, name making and the per-device gate
 * are called directly, without a texture.
 */
using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Devices;

/// <summary>The synthetic, picture and system cameras, running on their own threads.</summary>
public sealed class CameraSourceTests : IDisposable
{
    // Camera and tool threads log under the test's own engine state: its log capture hears them alone.
    private readonly IDisposable _own = EngineState.Isolate();
    /// <summary>
    /// Field initialisers run from top to bottom, so the host starts up with the isolated engine
    /// state already in place.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Taken down in reverse order of creation, so whatever the host does while closing still
        // happens under the isolated state.
        _host.Dispose();
        _own.Dispose();
    }

    /// <summary>
    /// Returns right after a frame that took a new picture, so callers can read size and pixels at
    /// once without meeting the placeholder. The failure message is built after the wait, so it
    /// holds the error the camera ended with.
    /// </summary>
    private CameraTexture Open(CameraDevices devices, string name)
    {
        _host.Engine.Device.Cameras = devices;
        var tex = new CameraTexture(name, 1920, 1080, 30);
        tex.Play();
        Assert.True(Real.RunUntil(_host, () => tex.didUpdateThisFrame), $"no picture from {name}: {tex.error}");
        return tex;
    }

    /// <summary>
    /// Reads one pixel in 97: the step of 4 × 97 bytes stays on a red byte, and 1280 by 720 gives
    /// 9502 samples. A row of 1280 is no multiple of 97, so the samples shift from row to row
    /// instead of reading the same columns.
    /// </summary>
    private static int DistinctColours(Texture2D t)
    {
        var set = new HashSet<int>();
        var px = t.GetRawData();
        for (int i = 0; i < px.Length; i += 4 * 97) set.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        return set.Count;
    }

    [Fact]
    public void The_synthetic_camera_delivers_a_moving_colourful_picture_of_1280_by_720()
    {
        var tex = Open(new SyntheticCameraDevices(), CameraDevices.SyntheticName);
        Assert.Equal((1280, 720), (tex.width, tex.height));
        Assert.True(DistinctColours(tex.texture) > 200, "the picture looks blank");
        var px = tex.texture.GetRawData();
        // Checks 50 alpha bytes, 1013 pixels apart; the last is pixel 49637, in row 38 counted
        // from 0.
        Assert.All(Enumerable.Range(0, 50).Select(i => px[i * 4 * 1013 + 3]), a => Assert.Equal(255, a));

        // GetRawData can be written through, as Real.SolidPng does, so the bytes are copied here;
        // otherwise the later comparison could set one buffer against itself.
        var first = (byte[])px.Clone();
        long firstIndex = tex.frameIndex;
        Assert.True(Real.RunUntil(_host, () => tex.didUpdateThisFrame && tex.frameIndex > firstIndex));
        Assert.False(first.AsSpan().SequenceEqual(tex.texture.GetRawData()), "the picture did not move");
    }

    [Fact]
    public void Pausing_the_synthetic_camera_freezes_the_texture_and_stopping_ends_it()
    {
        var tex = Open(new SyntheticCameraDevices(), CameraDevices.SyntheticName);
        tex.Pause();
        // Version stands for writes to the texture. At the requested 30 pictures a second, 0.2 s
        // would bring about six, so an equal number shows that none got through.
        int version = tex.texture.Version;
        Real.RunFor(_host, 0.2);
        Assert.Equal(version, tex.texture.Version);

        tex.Play();
        Assert.True(Real.RunUntil(_host, () => tex.didUpdateThisFrame));

        tex.Stop();
        // The stop finishes in the background; the version is read only after that, so a picture
        // still under way cannot upset the comparison.
        Assert.True(Real.Done(tex.WhenIdle()));
        version = tex.texture.Version;
        Real.RunFor(_host, 0.2, () => Assert.False(tex.didUpdateThisFrame));
        Assert.Equal(version, tex.texture.Version);
        Assert.Equal(CameraState.Stopped, tex.state);
    }

    [Fact]
    public void A_folder_of_pictures_plays_in_name_order()
    {
        using var dir = new TempFolder();
        // Written b before a, so that the order of creation cannot pass for name order. If the
        // text file took a place in the cycle, the even and odd indexes below would no longer
        // match the colours.
        File.WriteAllBytes(dir.File("b.png"), Real.SolidPng(64, 48, 0, 0, 255));
        File.WriteAllBytes(dir.File("a.png"), Real.SolidPng(64, 48, 255, 0, 0));
        File.WriteAllText(dir.File("notes.txt"), "not a picture");
        var devices = new PictureCameraDevices(dir.Path);
        var tex = Open(devices, devices.DeviceName);
        Assert.Equal((64, 48), (tex.width, tex.height));

        var seen = new HashSet<long>();
        Real.RunUntil(_host, () =>
        {
            if (!tex.didUpdateThisFrame) return false;
            // The colour follows from the picture's own index: 0 is a.png (red), 1 is b.png
            // (blue), 2 is red again. Pictures the texture missed therefore do no harm.
            var expected = tex.frameIndex % 2 == 0 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255);
            Assert.Equal(expected, Real.Pixel(tex.texture, 32, 24));
            seen.Add(tex.frameIndex % 2);
            return seen.Count == 2;
        });
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_single_picture_is_fitted_within_the_request_and_an_empty_folder_ends_the_camera()
    {
        using var dir = new TempFolder();
        var file = dir.File("tall.png");
        File.WriteAllBytes(file, Real.SolidPng(300, 4000, 0, 200, 0));
        var devices = new PictureCameraDevices(file);
        var tex = Open(devices, devices.DeviceName);
        // The request is turned upright to 1080 by 1920; the scale is the smaller of 1080/300 =
        // 3.6 and 1920/4000 = 0.48, which gives 144 by 1920.
        Assert.Equal((144, 1920), (tex.width, tex.height));
        Assert.Equal(((byte)0, (byte)200, (byte)0), Real.Pixel(tex.texture, 72, 960));

        Directory.CreateDirectory(dir.File("empty"));
        var none = new PictureCameraDevices(dir.File("empty"));
        _host.Engine.Device.Cameras = none;
        var empty = new CameraTexture(none.DeviceName);
        empty.Play();
        // Open would wait for a picture that cannot come, so this waits for the end state instead.
        Assert.True(Real.RunUntil(_host, () => empty.state == CameraState.Ended));
        Assert.Contains("no pictures", empty.error);
    }

    [Fact]
    public void An_unreadable_picture_in_a_folder_is_skipped()
    {
        using var dir = new TempFolder();
        // Named to sort first, so the source meets the bad file before it has any good picture.
        File.WriteAllBytes(dir.File("1.png"), [1, 2, 3, 4]);
        File.WriteAllBytes(dir.File("2.png"), Real.SolidPng(20, 10, 9, 9, 9));
        var devices = new PictureCameraDevices(dir.Path);
        var tex = Open(devices, devices.DeviceName);
        Assert.Equal((20, 10), (tex.width, tex.height));
        Real.RunFor(_host, 0.15);
        Assert.Equal(CameraState.Playing, tex.state);
        Assert.Equal(((byte)9, (byte)9, (byte)9), Real.Pixel(tex.texture, 3, 3));
    }

    /// <summary>
    /// Pictures shrink to fit but are not enlarged: 640 by 480 stays as it is. 4000 by 3000 takes
    /// the smaller of 0.48 and 0.36 and becomes 1440 by 1080; turned upright, it gets an upright
    /// box and the same scale.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 640, 480)]
    [InlineData(4000, 3000, 1440, 1080)]
    [InlineData(3000, 4000, 1080, 1440)]
    [InlineData(1920, 1080, 1920, 1080)]
    [InlineData(3840, 1080, 1920, 540)]
    public void Picture_frames_fit_the_request_turned_to_the_picture(int w, int h, int fw, int fh)
    {
        Assert.Equal((fw, fh), PictureCameraDevices.FitFrame(w, h, 1920, 1080));
    }

    [Fact]
    public void FlashCap_without_a_camera_lists_nothing_and_the_default_falls_back_to_the_synthetic_camera()
    {
        var real = new FlashCapCameraDevices();
        var list = real.GetDevices();
        // GetFiles throws on a missing folder, so a system without /dev is sorted out first and
        // counts as having no camera.
        bool noNodes = !Directory.Exists("/dev") || Directory.GetFiles("/dev", "video*").Length == 0;
        if (!noNodes) return; // a machine with a camera lists it; nothing more to check here

        Assert.Empty(list);
        Assert.Null(real.CreateStream("any", new CameraRequest(1920, 1080, 30), new CameraFrameSink()));
        var auto = CameraDevices.FromOptions(DeviceOptions.Desktop);
        Assert.Equal([new WebCamDevice(CameraDevices.SyntheticName, false)], auto.GetDevices());
        var tex = Open(auto, "");
        Assert.Equal(CameraDevices.SyntheticName, tex.deviceName);
        Assert.Equal(1280, tex.width);
    }

    [Fact]
    public void A_device_opens_for_one_texture_at_a_time_and_same_named_cameras_stay_apart()
    {
        var first = Real.Result(DeviceGate.AcquireAsync("/dev/video-test", TimeSpan.FromSeconds(5)));
        var second = DeviceGate.AcquireAsync("/dev/video-test", TimeSpan.FromSeconds(5));
        // This wait is meant to run out, hence the short 0.1 s; the second caller gets the device
        // only once the first lets go.
        Assert.False(Real.Done(second, 0.1));
        first!.Dispose();
        Real.Result(second)!.Dispose();

        // Only the keys matter to UniqueName, so null descriptors will do. Numbering starts at 2,
        // and the first free number is taken; a name not yet in use stays unchanged.
        var taken = new Dictionary<string, FlashCap.CaptureDeviceDescriptor> { ["HD Webcam"] = null!, ["HD Webcam (2)"] = null! };
        Assert.Equal("HD Webcam (3)", FlashCapCameraDevices.UniqueName("HD Webcam", taken));
        Assert.Equal("Other", FlashCapCameraDevices.UniqueName("Other", taken));
    }

    [Fact]
    public void The_device_list_follows_the_engine_provider()
    {
        _host.Engine.Device.Cameras = new ManualCameraDevices("Front", "Back");
        Assert.Equal(["Front", "Back"], WebCamDevices.devices.Select(d => d.name));
    }
}
