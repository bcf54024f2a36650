/*
 * Takes CameraTexture through its states with cameras whose pictures the test delivers itself.
 * Deliver publishes to the stream's sink on the test thread, and the texture takes the picture up
 * in the next RunFrame, so most checks need just one frame. Opening and closing run in the
 * background, so tests wait for Started or WhenIdle before they judge a stream. Streams are kept
 * in order of opening, which is how a reopened camera is told from the first one.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Devices;

/// <summary>The texture's side of the hand-over, with pictures delivered by the test.</summary>
public sealed class CameraTextureTests : IDisposable
{
    // Camera and tool threads log under the test's own engine state: its log capture hears them alone.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly HeadlessHost _host = new();
    private readonly ManualCameraDevices _cameras = new("Cam A", "Cam B");

    /// <summary>
    /// xUnit makes a new instance for each test, so every test begins with an empty stream list and
    /// opening numbers start at 0.
    /// </summary>
    public CameraTextureTests() => _host.Engine.Device.Cameras = _cameras;

    public void Dispose()
    {
        // Disposing the host also stops its cameras, so it comes before the isolated state is
        // given up.
        _host.Dispose();
        _own.Dispose();
    }

    private (CameraTexture tex, ManualStream stream) Playing(string name = "Cam A")
    {
        var tex = new CameraTexture(name, 1920, 1080, 30);
        tex.Play();
        return (tex, _cameras.Started(_cameras.Streams.Length));
    }

    [Fact]
    public void Before_the_first_picture_the_texture_is_a_small_placeholder_and_the_request_is_passed_on()
    {
        var (tex, stream) = Playing();
        _host.RunFrame();
        // The device is open but has delivered nothing: the state stays Starting although
        // isPlaying is already true.
        Assert.Equal(CameraState.Starting, tex.state);
        Assert.True(tex.isPlaying);
        Assert.Equal((CameraTexture.PlaceholderSize, CameraTexture.PlaceholderSize), (tex.width, tex.height));
        Assert.False(tex.didUpdateThisFrame);
        Assert.Equal(new CameraRequest(1920, 1080, 30), stream.Request);
        Assert.Equal(0, tex.videoRotationAngle);
        Assert.False(tex.videoVerticallyMirrored);
    }

    [Fact]
    public void The_newest_picture_replaces_a_waiting_one_and_the_texture_changes_once_per_frame()
    {
        var (tex, stream) = Playing();
        // Two pictures arrive between frames. The sink keeps just the newer, so the frame shows
        // green with index 1, and Replaced counts the red one that was dropped.
        stream.Deliver(32, 18, 255, 0, 0, 0);
        stream.Deliver(32, 18, 0, 255, 0, 1);
        _host.RunFrame();

        Assert.True(tex.didUpdateThisFrame);
        Assert.Equal(CameraState.Playing, tex.state);
        Assert.Equal((32, 18), (tex.width, tex.height));
        Assert.Equal(1, tex.frameIndex);
        Assert.Equal(((byte)0, (byte)255, (byte)0), Real.Pixel(tex.texture, 5, 5));
        Assert.Equal(1, stream.Sink.Replaced);

        int version = tex.texture.Version;
        // A frame without a new picture must clear the flag and leave the texture unwritten, or
        // users would process the same picture twice.
        _host.RunFrame();
        Assert.False(tex.didUpdateThisFrame);
        Assert.Equal(version, tex.texture.Version);
    }

    [Fact]
    public void A_new_size_brings_a_new_texture_and_the_replaced_one_is_disposed_a_frame_later()
    {
        var (tex, stream) = Playing();
        var changes = new List<Texture2D>();
        // Attached while the placeholder is already in place, so the list holds only textures that
        // came after it.
        tex.textureChanged += t => changes.Add(t.texture);
        var placeholder = tex.texture;

        stream.Deliver(8, 4, 1, 2, 3, 0);
        _host.RunFrame();
        var first = tex.texture;
        Assert.NotSame(placeholder, first);
        // The old texture outlives the frame of the change, so code that still holds it can finish
        // that frame; it is gone after the next one.
        Assert.False(placeholder.IsDisposed);

        stream.Deliver(8, 4, 4, 5, 6, 1);
        _host.RunFrame();
        // Same size, same texture object: the pixels are rewritten in place and no change is
        // announced.
        Assert.Same(first, tex.texture);
        Assert.True(placeholder.IsDisposed);

        stream.Deliver(4, 8, 7, 8, 9, 2);
        _host.RunFrame();
        Assert.Equal((4, 8), (tex.width, tex.height));
        // Three pictures but two announcements: 8 by 4 replaced the placeholder, the second
        // picture reused it, and 4 by 8 brought another.
        Assert.Equal([first, tex.texture], changes);
    }

    [Fact]
    public void Pause_keeps_the_last_picture_and_play_resumes()
    {
        var (tex, stream) = Playing();
        stream.Deliver(8, 8, 200, 0, 0, 0);
        _host.RunFrame();
        tex.Pause();
        Assert.True(stream.Sink.Paused);
        Assert.False(tex.isPlaying);
        int version = tex.texture.Version;

        // Handed over while paused. Two frames pass, so a picture that was merely delayed would
        // show up too.
        stream.Deliver(8, 8, 0, 0, 200, 1);
        _host.RunFrames(2);
        Assert.Equal(version, tex.texture.Version);
        Assert.Equal(((byte)200, (byte)0, (byte)0), Real.Pixel(tex.texture, 0, 0));
        Assert.Equal(CameraState.Paused, tex.state);

        tex.Play();
        Assert.False(stream.Sink.Paused);
        stream.Deliver(8, 8, 0, 0, 200, 2);
        _host.RunFrame();
        Assert.True(tex.didUpdateThisFrame);
        Assert.Equal(((byte)0, (byte)0, (byte)200), Real.Pixel(tex.texture, 0, 0));
        // Still one stream: resuming goes on with the open device, whereas Play after Stop opens a
        // new one.
        Assert.Single(_cameras.Streams);
    }

    [Fact]
    public void Stop_releases_the_device_ignores_late_pictures_and_play_opens_it_again()
    {
        var (tex, stream) = Playing();
        stream.Deliver(8, 8, 10, 20, 30, 0);
        _host.RunFrame();
        tex.Stop();
        Assert.True(Real.Done(tex.WhenIdle()));
        Assert.True(stream.Stopped);
        Assert.Equal(CameraState.Stopped, tex.state);
        Assert.False(tex.isPlaying);

        int version = tex.texture.Version;
        // The test still holds the old stream, so it can act as a camera thread that finishes a
        // picture after the stop.
        stream.Deliver(8, 8, 90, 90, 90, 1);
        _host.RunFrames(2);
        Assert.Equal(version, tex.texture.Version);

        tex.Play();
        // Opening number 1 is the second one, counted from 0; the stopped stream is not used
        // again.
        var again = _cameras.Started(1);
        again.Deliver(8, 8, 90, 90, 90, 0);
        _host.RunFrame();
        Assert.True(tex.didUpdateThisFrame);
    }

    [Fact]
    public void Stop_right_after_play_leaves_no_device_open()
    {
        var tex = new CameraTexture("Cam A");
        tex.Play();
        tex.Stop();
        Assert.True(Real.Done(tex.WhenIdle()));
        // Whether a stream was made at all depends on how far the background opening got before
        // Stop. Assert.All accepts an empty list, so both outcomes pass as long as no stream is
        // left running.
        Assert.All(_cameras.Streams, s => Assert.True(s.Stopped));
    }

    [Fact]
    public void An_unplugged_camera_ends_its_texture_cleanly_with_a_log_line_and_the_frames_go_on()
    {
        using var log = new LogCapture();
        var (tex, stream) = Playing();
        var ended = 0;
        tex.ended += _ => ended++;
        stream.Deliver(8, 8, 50, 60, 70, 0);
        _host.RunFrame();

        // Fail reports from the camera's side; state, error and event are checked after the
        // following frame.
        stream.Sink.Fail("the camera was unplugged");
        _host.RunFrame();
        Assert.Equal(CameraState.Ended, tex.state);
        Assert.Equal("the camera was unplugged", tex.error);
        Assert.False(tex.isPlaying);
        Assert.Equal(1, ended);
        Assert.True(log.Contains("camera Cam A ended: the camera was unplugged", LogLevel.Warning));
        Assert.True(Real.Done(tex.WhenIdle()));
        Assert.True(stream.Stopped);
        // The last good picture stays on the texture after the camera has gone.
        Assert.Equal(((byte)50, (byte)60, (byte)70), Real.Pixel(tex.texture, 1, 1));

        _host.RunFrames(3);
        Assert.Equal(1, ended);
        // Stop after the end does not turn Ended into Stopped, so the state still tells that the
        // camera was lost.
        tex.Stop();
        Assert.Equal(CameraState.Ended, tex.state);
    }

    [Fact]
    public void An_unknown_camera_name_ends_with_a_reason()
    {
        var tex = new CameraTexture("Nobody's camera");
        tex.Play();
        // No stream appears for an unknown name, so there is no Started to wait for; frames run
        // until the refusal reaches the texture.
        Assert.True(Real.RunUntil(_host, () => tex.state == CameraState.Ended));
        Assert.Contains("Nobody's camera", tex.error);
        Assert.Empty(_cameras.Streams);
    }

    [Fact]
    public void The_empty_name_opens_the_first_camera_and_reports_its_name()
    {
        var tex = new CameraTexture();
        tex.Play();
        Assert.Equal("Cam A", _cameras.Started().Name);
        Assert.Equal("Cam A", tex.deviceName);
    }

    [Fact]
    public void Disposing_the_engine_stops_its_cameras()
    {
        // A second host with its own camera set, disposed by hand below and again by the using, so
        // Dispose has to bear a second call.
        using var host = new HeadlessHost();
        var cameras = new ManualCameraDevices("X");
        host.Engine.Device.Cameras = cameras;
        var tex = new CameraTexture("X");
        tex.Play();
        var s = cameras.Started();
        host.Dispose();
        // No frames run any more; the stop has to finish in the background alone.
        Assert.True(Real.Done(tex.WhenIdle()));
        Assert.True(s.Stopped);
    }
}
