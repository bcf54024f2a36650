/*
 * Drives the capture buttons headless and checks the sounds, files, share requests, scene changes
 * and camera state they leave behind. Tests of the camera scene mostly start from Camera, which
 * loads it and runs one frame; those of the edit scene load it themselves. A press starts work
 * that goes on over later frames, so a test runs until the expected scene, file or sound turns up,
 * or calls Settle, before it reads the result. The picture kept for editing is held in a static
 * property and outlives the scene that took it. WatchingRenderer replaces the renderer where the
 * state of each camera during its render matters.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;

namespace Pictavo.Tests.Capture;

/// <summary>The shutter, save, save-and-back and share flows, headless: order, sizes, files, the capture effect.</summary>
public sealed class CaptureFlowTests
{
    private static CaptureWorld Camera(int voice = 0, int width = 640, int height = 1136)
    {
        var w = new CaptureWorld(voice: voice, screenWidth: width, screenHeight: height);
        w.Load("CameraMode");
        w.Host.RunFrame();
        return w;
    }

    [Fact]
    public void The_shutter_saves_the_picture_keeps_the_camera_picture_and_opens_the_edit_scene()
    {
        using var w = Camera();
        var preview = w.Preview!;
        // The camera has to be playing first, or the check for Paused after the press would say
        // nothing about freezing.
        Assert.True(w.Host.RunUntil(() => preview.cameraTexture?.isPlaying == true));
        w.Capture.OnButtonShot();
        Assert.Equal(CameraState.Paused, preview.cameraTexture!.state); // frozen on the shot at once
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "EditMode"));

        Assert.Equal(["Image.png"], w.GalleryFiles());
        var saved = Texture2D.Decode(File.ReadAllBytes(Path.Combine(w.GalleryAlbum, "Image.png")))!;
        // The picture has the frame's 9 to 16 shape at full height: 1136 × 9 / 16 = 639, one pixel
        // less than the 640 wide screen.
        Assert.Equal((639, 1136), (saved.width, saved.height));
        var background = FrameMasterController.BackgroundImageData;
        Assert.NotNull(background);
        Assert.Equal((639, 1136), (background!.width, background.height));
        Assert.Contains(w.Lines(), l => l.StartsWith("Permission result: Granted (", StringComparison.Ordinal));
        Assert.Equal(["shutter"], w.Sounds.Plays.Select(p => p.Clip));
    }

    [Fact]
    public void A_new_shot_releases_the_picture_of_the_one_before()
    {
        using var w = Camera();
        w.Capture.OnButtonShot();
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "EditMode"));
        var first = FrameMasterController.BackgroundImageData!;
        w.Central.GetComponent<FrameMasterController>()!.GotoCameraMode();
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "CameraMode"));
        w.Host.RunFrames(2);
        // Returning to the camera scene must not release the picture; that happens when the next
        // shot replaces it.
        Assert.False(first.IsDisposed);
        w.Capture.OnButtonShot();
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "EditMode"));
        Assert.True(first.IsDisposed);
        Assert.False(FrameMasterController.BackgroundImageData!.IsDisposed);
    }

    [Fact]
    public void With_voices_on_the_voice_plays_then_the_click_then_the_capture()
    {
        using var w = Camera(voice: 1);
        // Length is how long the fake sounds last, and so how long the voice holds back the click.
        w.Sounds.Length = 0.5f;
        int pressed = w.Host.Frame;
        w.Capture.OnButtonShot();
        // Checked before any frame runs, so the dialog opens within the press itself.
        Assert.NotNull(SceneObject.Find("Canvas Front/DialogShutter"));
        Assert.True(w.RunUntil(() => w.GalleryFiles().Length == 1));

        var plays = w.Sounds.Plays;
        Assert.Equal(2, plays.Count);
        Assert.Matches("^voice[0-9]$", plays[0].Clip);
        Assert.Equal("shutter", plays[1].Clip);
        Assert.All(plays, p => Assert.Equal(0, p.GalleryFiles)); // nothing saved before the click
        // The voice starts in the very frame of the press; only the click is delayed.
        Assert.Equal(pressed, plays[0].Frame);
        // The click waits for the voice's half second (30 frames at 60 per second).
        Assert.InRange(plays[1].Frame - pressed, 29, 33);
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "EditMode"));
    }

    [Fact]
    public void With_voices_off_the_click_comes_at_once_and_no_dialog_shows()
    {
        using var w = Camera(voice: 0);
        int pressed = w.Host.Frame;
        w.Capture.OnButtonShot();
        Assert.Equal([("shutter", pressed)], w.Sounds.Plays.Select(p => (p.Clip, p.Frame)));
        Assert.Null(SceneObject.Find("DialogShutter"));
        // The click is heard in the frame of the press, but the file follows in a later frame.
        Assert.Empty(w.GalleryFiles());
        Assert.True(w.RunUntil(() => w.GalleryFiles().Length == 1));
    }

    [Fact]
    public void A_voice_longer_than_501_fixed_steps_stops_delaying_the_shutter()
    {
        using var w = Camera(voice: 1);
        // A 60 second voice would hold the click for 3600 frames, beyond the limit of the wait
        // below, so the test passes only if the delay is cut short.
        w.Sounds.Length = 60f;
        float pressed = Time.time;
        w.Capture.OnButtonShot();
        Assert.True(w.Host.RunUntil(() => w.Sounds.Plays.Count == 2, 2000));
        // 501 steps of 0.02 s of frame time.
        Assert.InRange(Time.time - pressed, 501 * 0.02f - 0.05f, 501 * 0.02f + 0.05f);
        // Lets the capture that has just begun finish before the world is disposed of.
        w.Settle();
    }

    [Fact]
    public void A_second_press_while_a_capture_runs_takes_no_second_picture()
    {
        using var w = Camera();
        w.Capture.OnButtonShot();
        // Both further presses come before a frame has run, when the first capture is still under
        // way; the save button is held off in the same way as the shutter.
        w.Capture.OnButtonShot();
        w.Capture.OnButtonStorage();
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "EditMode"));
        Assert.Single(w.GalleryFiles());
        Assert.Single(w.Sounds.Plays);
    }

    [Fact]
    public void Each_camera_gets_its_own_size_back_after_every_capture()
    {
        using var w = Camera(width: 600, height: 1300);
        // A size unlike the other cameras' is needed here: if the capture put one common size back
        // on them all, equal sizes would hide it.
        w.Cam("StoryCamera").GetComponent<CameraSizeAdjuster>()!.SetSize(14.0156f);
        // One camera's view cut to a part of the screen, as the edit scene's are.
        w.Cam("MainCamera").rect = new Rect(0.1f, 0.2f, 0.5f, 0.6f);
        var before = CameraSceneParts.CaptureCameras.ToDictionary(n => n, n => w.Cam(n).orthographicSize);
        var views = CameraSceneParts.CaptureCameras.ToDictionary(n => n, n => w.Cam(n).rect);
        // A 600 × 1300 screen is narrower than 9 to 16, so the view grows to keep 9 units of
        // width: 4.5 × 1300 / 600 = 9.75.
        Assert.Equal(9.75f, before["MainCamera"], 3);
        Assert.Equal(14.0156f, before["StoryCamera"], 3);

        // Sizes as each camera renders: watched through a renderer that notes them.
        var sizes = new List<(string, float, RenderTexture?, Rect)>();
        // Set after the sizes are noted and before the first capture, and it records the values at
        // the moment of each render, which are gone again once the capture ends.
        w.Engine.Renderer = new WatchingRenderer(c => sizes.Add((c.gameObject.name, c.orthographicSize, c.targetTexture, c.rect)));
        w.Capture.OnButtonStorage();
        w.Settle();
        w.Capture.OnButtonShare();
        w.Settle();

        // The order is the drawing order, later cameras over earlier ones, and appears twice: once
        // for the save and once for the share. The "Capture Clear" camera is left out of the order
        // and size checks, but it too must render into the capture texture.
        Assert.Equal(["RowCamera", "MainCamera", "StoryCamera", "RowCamera", "MainCamera", "StoryCamera"], sizes.Where(s => s.Item1 != "Capture Clear").Select(s => s.Item1));
        // Half of the frame's 16 units of height, whatever size the camera has on screen.
        Assert.All(sizes.Where(s => s.Item1 != "Capture Clear"), s => Assert.Equal(8f, s.Item2));
        Assert.All(sizes, s => Assert.Same(w.Capture.cr, s.Item3));
        Assert.All(views, v => Assert.Contains(sizes, s => s.Item1 == v.Key && s.Item4 == new Rect(0, 0, 1, 1)));
        foreach (var (name, size) in before)
        {
            Assert.Equal(size, w.Cam(name).orthographicSize);
            Assert.Equal(views[name], w.Cam(name).rect);
            // A camera left with the capture texture as its target would no longer draw to the
            // screen.
            Assert.Null(w.Cam(name).targetTexture);
        }
    }

    [Fact]
    public void The_capture_effect_shrinks_over_30_frames_after_a_save_and_not_after_a_share()
    {
        using var w = new CaptureWorld();
        w.Load("EditMode");
        w.Host.RunFrame();
        var effect = w.Capture.CapturedImage!;
        Assert.False(effect.activeSelf);

        w.Capture.OnButtonStorage();
        Assert.True(w.Host.RunUntil(() => effect.activeSelf, 5));
        Assert.Equal(Vector3.One, effect.transform.localScale);
        Assert.Equal(30, effect.GetComponent<CapturedImageController>()!.count);
        var scales = new List<float>();
        // Each frame takes one thirtieth off the scale. The first reading is 29/30 and the last
        // 1/30; the thirtieth frame hides the effect, so 29 values are noted. The bound of 40
        // stops the loop if it never hides.
        for (int i = 0; i < 40 && effect.activeSelf; i++)
        {
            w.Host.RunFrame();
            if (effect.activeSelf) scales.Add(effect.transform.localScale.X);
        }
        Assert.False(effect.activeSelf);
        Assert.Equal(Enumerable.Range(1, 29).Reverse().Select(n => n / 30f), scales);
        w.Settle();

        w.Capture.OnButtonShare();
        for (int i = 0; i < 10; i++)
        {
            w.Host.RunFrame();
            Assert.False(effect.activeSelf);
        }
    }

    [Fact]
    public void Saving_twice_keeps_both_pictures_in_the_album()
    {
        using var w = new CaptureWorld();
        w.Load("EditMode");
        w.Host.RunFrame();
        for (int i = 0; i < 2; i++)
        {
            w.Capture.OnButtonStorage();
            w.Settle();
        }
        // The second save gets a number instead of overwriting the first. The space in "Image
        // (2).png" sorts before the dot in "Image.png".
        Assert.Equal(["Image (2).png", "Image.png"], w.GalleryFiles());
        Assert.Equal(2, w.Lines().Count(l => l.StartsWith("Permission result: Granted", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_save_is_only_logged_and_save_and_back_still_returns_to_the_camera_scene()
    {
        using var w = new CaptureWorld();
        w.Load("EditMode");
        w.Host.RunFrame();
        // The album folder cannot be made: a file stands where it would go.
        Directory.CreateDirectory(AppPaths.picturesPath);
        File.WriteAllText(w.GalleryAlbum, "not a folder");
        w.Capture.OnButtonSaveAndBack();
        Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "CameraMode"));
        Assert.Contains(w.Lines(), l => l.StartsWith("Permission result: Failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_shares_leave_one_share_file_and_hand_it_to_the_share_sheet()
    {
        using var w = new CaptureWorld();
        w.Load("EditMode");
        w.Host.RunFrame();
        for (int i = 0; i < 2; i++)
        {
            w.Capture.OnButtonShare();
            w.Settle();
        }
        var data = AppPaths.persistentDataPath;
        // The second share overwrites the first, so one picture remains; the settings file lives
        // in the same folder and is left out of the count.
        Assert.Equal(["share.png"], Directory.GetFiles(data).Select(Path.GetFileName).Where(n => n != "settings.json"));
        var history = w.Engine.Device.ShareSheet.History;
        Assert.Equal(2, history.Count);
        Assert.All(history, r => Assert.Equal(("#Pictavo", "", Path.Combine(data, "share.png")), (r.text, r.link, r.imagePath)));
        Assert.Empty(w.GalleryFiles());
        var shared = Texture2D.Decode(File.ReadAllBytes(Path.Combine(data, "share.png")))!;
        Assert.Equal((639, 1136), (shared.width, shared.height));
        // The share panel shows the picture.
        var panel = SceneObject.FindObjectOfType<DesktopSharePanel>()!;
        // The panel holds the latest request itself, not one that merely looks the same, as both
        // requests have equal contents.
        Assert.Same(history[^1], panel.shown);
        Assert.True(panel.panel!.activeSelf);
        panel.Close();
        Assert.False(panel.panel.activeSelf);
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait, 639, 1136)]
    [InlineData(DeviceOrientation.LandscapeLeft, 1136, 639)]
    [InlineData(DeviceOrientation.LandscapeRight, 639, 1136)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, 639, 1136)]
    [InlineData(DeviceOrientation.FaceUp, 639, 1136)]
    public void Saved_and_shared_pictures_are_turned_only_in_landscape_left(DeviceOrientation orientation, int width, int height)
    {
        using var w = new CaptureWorld();
        w.Load("EditMode");
        w.Host.RunFrame();
        // Set after the scene has loaded and before the press, since the turn follows how the
        // device is held when the picture is taken.
        w.Engine.Device.SetOrientation(orientation);
        w.Capture.OnButtonStorage();
        w.Settle();
        w.Capture.OnButtonShare();
        w.Settle();
        var saved = Texture2D.Decode(File.ReadAllBytes(Path.Combine(w.GalleryAlbum, "Image.png")))!;
        var shared = Texture2D.Decode(File.ReadAllBytes(PhotographController.SharePath))!;
        // A quarter turn swaps the sides, so the size alone tells whether the picture was turned.
        Assert.Equal((width, height), (saved.width, saved.height));
        Assert.Equal((width, height), (shared.width, shared.height));
    }

    /// <summary>Draws nothing, but tells of each camera render as it happens.</summary>
    private sealed class WatchingRenderer(Action<Camera> onRender) : IFrameRenderer
    {
        public void RenderFrame(Engine engine) { }
        public void RenderCamera(Camera camera) => onRender(camera);
        /// <summary>
        /// Returns a blank picture of the target's size, which lets the cutting, encoding and
        /// saving go on without any drawing.
        /// </summary>
        public Texture2D ReadPixels(RenderTexture texture) => new(texture.width, texture.height);
    }
}
