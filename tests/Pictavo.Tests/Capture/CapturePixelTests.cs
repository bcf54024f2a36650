/*
 * Takes captures and screenshots with the GL renderer and checks the colour of chosen pixels.
 * CameraScene builds a world with a solid camera picture and two coloured boxes at known places in
 * the frame, so a test can work out which pixel must have which colour. Rendering runs inside
 * gl.Run, which hands the test its backend and returns decoded pictures that are compared outside
 * with Near. Pixel (0, 0) is the bottom-left corner. The CapturePictureTests at the end check
 * turning, cutting and encoding on tiny pictures without a renderer.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Graphics;

namespace Pictavo.Tests.Capture;

/// <summary>What the capture pictures show, rendered by the real GL renderer in a hidden window.</summary>
[Collection("GL")]
public sealed class CapturePixelTests(GlFixture gl)
{
    private static readonly Color Green = new(0, 1, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// The camera scene with the camera picture (a solid colour, 1280 × 720) on screen, and a green
    /// box near the top of the frame and a blue one in its bottom-left corner.
    /// </summary>
    private static CaptureWorld CameraScene(GlBackend b, (byte r, byte g, byte bl)? picture = null, int width = 640, int height = 1136)
    {
        var cams = new ManualCameraDevicesForCapture("Front");
        // Red unless a test asks for another colour, so that it differs clearly from both boxes.
        var (r, g, bl) = picture ?? ((byte)255, (byte)0, (byte)0);
        cams.Pictures["Front"] = (1280, 720, r, g, bl);
        var w = new CaptureWorld(new SceneRenderer(b), width, height, cameras: cams)
        {
            Content = (world, _) =>
            {
                // Positions count from the middle of the 639 × 1136 frame, one unit to a picture
                // pixel: the centre (0, 400) lands at about (319, 968), the point the tests sample
                // for the frame.
                CaptureWorld.Box(world.Frame, new Vector2(0, 400), new Vector2(200, 100), Green);
                // The middle is 20 in from the left and bottom edges and the sides are 40, so the
                // box covers picture pixels 0 to 39 each way.
                CaptureWorld.Box(world.Frame, new Vector2(-319.5f + 20, -568 + 20), new Vector2(40, 40), Blue);
            },
        };
        w.Load("CameraMode");
        // Waits until the preview has its full height of 16 units and the camera's real width is
        // known; a capture before that could miss the camera picture or show it at the wrong size.
        Assert.True(w.RunUntil(() => w.Preview!.transform.localScale.Y == 16 && w.Preview.cameraTexture!.didUpdateThisFrame is var _ && w.Preview.cameraTexture.width == 1280));
        w.Host.RunFrame();
        return w;
    }

    /// <summary>
    /// Reads the file back from the album, so the checks cover encoding and writing as well as
    /// rendering.
    /// </summary>
    private static Texture2D Saved(CaptureWorld w, string name = "Image.png") => Texture2D.Decode(File.ReadAllBytes(Path.Combine(w.GalleryAlbum, name)))!;

    private static Texture2D Shared() => Texture2D.Decode(File.ReadAllBytes(PhotographController.SharePath))!;

    /// <summary>
    /// Compares red, green and blue but not alpha. The usual tolerance of 0.03 is between 7 and 8
    /// steps out of 255, which leaves room for rounding in the shaders.
    /// </summary>
    private static void Near(Color expected, Color actual, string where, float eps = 0.03f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) < eps && MathF.Abs(expected.g - actual.g) < eps && MathF.Abs(expected.b - actual.b) < eps,
            $"{where}: expected {expected}, got {actual}");

    [Fact]
    public void A_saved_picture_shows_the_camera_and_the_frame_and_a_shared_one_is_the_same_picture()
    {
        var (saved, shared) = gl.Run(b =>
        {
            using var w = CameraScene(b);
            w.Capture.OnButtonStorage();
            w.Settle();
            w.Capture.OnButtonShare();
            w.Settle();
            return (Saved(w), Shared());
        });
        Assert.Equal((639, 1136), (saved.width, saved.height));
        Near(Color.red, saved.GetPixel(319, 568), "saved, camera picture");
        Near(Green, saved.GetPixel(319, 968), "saved, frame");
        Near(Blue, saved.GetPixel(5, 5), "saved, frame corner");
        Near(Color.red, saved.GetPixel(319, 100), "saved, the camera picture covers the frame");
        // Near leaves alpha out, so opacity is checked on its own.
        Assert.Equal(255, Px.B(saved.GetPixel(319, 568).a));

        Assert.Equal((639, 1136), (shared.width, shared.height));
        // Compares the decoded pixels rather than the files, and exactly: saving and sharing have
        // to render the same way.
        Assert.True(saved.GetRawData().AsSpan().SequenceEqual(shared.GetRawData()), "the shared picture differs from the saved one");
    }

    [Fact]
    public void Every_capture_renders_at_size_8_so_a_tall_screen_gives_the_same_picture()
    {
        var saved = gl.Run(b =>
        {
            using var w = CameraScene(b, width: 600, height: 1300);
            // The screen's view is 19.5 units high here. Rendered at that size, the 16 unit frame
            // would start about 102 pixels above the bottom of the picture, and the corner checks
            // below would miss the blue box.
            Assert.Equal(9.75f, w.Cam("MainCamera").orthographicSize, 3);
            w.Capture.OnButtonStorage();
            w.Settle();
            Assert.Equal(9.75f, w.Cam("MainCamera").orthographicSize, 3);
            return Saved(w);
        });
        // The corner box of the frame lands in the picture's corner: the frame's 9 × 16 units fill it.
        Near(Blue, saved.GetPixel(1, 1), "corner");
        // The box ends at 40, so 38 is still inside it and 42 is already outside; together they
        // fix its scale to within a few pixels.
        Near(Blue, saved.GetPixel(38, 38), "corner box's far edge");
        Near(Color.red, saved.GetPixel(42, 42), "beside the corner box");
    }

    [Fact]
    public void In_landscape_left_the_picture_turns_a_quarter_anticlockwise()
    {
        var (saved, shared) = gl.Run(b =>
        {
            using var w = CameraScene(b);
            // The orientation changes after the scene is up, so both captures are turned while the
            // scene itself stays as it was built.
            w.Engine.Device.SetOrientation(DeviceOrientation.LandscapeLeft);
            w.Capture.OnButtonStorage();
            w.Settle();
            w.Capture.OnButtonShare();
            w.Settle();
            return (Saved(w), Shared());
        });
        foreach (var (picture, what) in new[] { (saved, "saved"), (shared, "shared") })
        {
            Assert.Equal((1136, 639), (picture.width, picture.height));
            // The captured (0, 0) corner, blue, lands at (1135, 0); the green box near the top moves to the left.
            Near(Blue, picture.GetPixel(1135, 0), $"{what}: (1135, 0)");
            // A pixel (x, y) moves to (1135 - y, x): (38, 38) goes to (1097, 38).
            Near(Blue, picture.GetPixel(1135 - 38, 38), $"{what}: the corner box");
            // The green box's (319, 968) goes to (167, 319). A turn the other way would put it
            // near the right edge instead.
            Near(Green, picture.GetPixel(1135 - 968, 319), $"{what}: the green box");
            Near(Color.red, picture.GetPixel(1135 - 568, 319), $"{what}: camera picture in the middle");
        }
    }

    [Fact]
    public void Two_shares_in_a_row_leave_the_second_picture()
    {
        var shared = gl.Run(b =>
        {
            using var w = CameraScene(b);
            w.Capture.OnButtonShare();
            w.Settle();
            // Recolours the frame between the shares, so a share file left over from the first
            // would still show green where yellow is expected.
            foreach (var img in w.Frame.GetComponentsInChildren<Image>()) img.color = new Color(1, 1, 0);
            w.Capture.OnButtonShare();
            w.Settle();
            Assert.Equal(["share.png"], Directory.GetFiles(AppPaths.persistentDataPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            return Shared();
        });
        Near(new Color(1, 1, 0), shared.GetPixel(319, 968), "the second share's colour");
    }

    [Fact]
    public void The_background_for_editing_is_the_bare_camera_picture()
    {
        var background = gl.Run(b =>
        {
            using var w = CameraScene(b);
            w.Capture.OnButtonShot();
            Assert.True(w.RunUntil(() => w.Engine.Scenes.ActiveScene.name == "EditMode"));
            return FrameMasterController.BackgroundImageData!;
        });
        Assert.Equal((639, 1136), (background.width, background.height));
        Near(Color.red, background.GetPixel(319, 568), "camera picture");
        // In a saved picture this point is green and the corner blue; camera red in both places
        // shows that the frame was left out.
        Near(Color.red, background.GetPixel(319, 968), "no frame");
        Near(Color.red, background.GetPixel(5, 5), "no frame corner");
    }

    // Camera colour (200, 100, 50): each effect changes it in its own way.
    [Theory]
    [MemberData(nameof(CaptureWorld.EveryEffect), MemberType = typeof(CaptureWorld))]
    public void Each_effect_changes_the_camera_picture_of_a_shot(int effect)
    {
        var (saved, shared) = gl.Run(b =>
        {
            using var w = CameraScene(b, ((byte)200, (byte)100, (byte)50));
            var menu = SceneObject.FindObjectOfType<CameraEffectController>()!;
            // The effect number is the index into this list, so its order must match the cases of
            // the switch below.
            Action[] choose = [menu.OnButtonNoEffect, menu.OnButtonWater, menu.OnButtonSepia, menu.OnButtonPencil, menu.OnButtonDithering];
            choose[effect]();
            // Gives the chosen effect a frame to take hold before the capture.
            w.Host.RunFrame();
            w.Capture.OnButtonStorage();
            w.Settle();
            w.Capture.OnButtonShare();
            w.Settle();
            return (Saved(w), Shared());
        });
        var source = Px.Rgb(200, 100, 50);
        var c = saved.GetPixel(319, 568);
        int r = Px.B(c.r), g = Px.B(c.g), bl = Px.B(c.b);
        switch (effect)
        {
            case 0:
                Near(source, c, "no effect");
                break;
            case 1: // watercolour: still warm, lighter and washed
                Assert.True(r > g && g > bl, $"watercolour keeps the hue: {c}");
                // The three channel differences are added up, so a shift spread thinly over all
                // channels still counts as a change.
                Assert.True(Math.Abs(r - 200) + Math.Abs(g - 100) + Math.Abs(bl - 50) > 20, $"watercolour changes the colour: {c}");
                break;
            case 2: // sepia of (200, 100, 50): the classic matrix
                // The sums come to 164.95, 146.8 and 114.35, cut to (164, 146, 114); the tolerance
                // of 0.04 is about 10 steps out of 255.
                Near(Px.Rgb(Math.Min(255, (int)(0.393 * 200 + 0.769 * 100 + 0.189 * 50)), (int)(0.349 * 200 + 0.686 * 100 + 0.168 * 50), (int)(0.272 * 200 + 0.534 * 100 + 0.131 * 50)), c, "sepia", 0.04f);
                break;
            case 3: // pencil: grey
                // Blue may stray twice as far as red, so a slightly tinted grey still passes.
                Assert.True(Math.Abs(r - g) < 12 && Math.Abs(g - bl) < 24, $"pencil is grey: {c}");
                break;
            case 4: // dithering: four levels per channel
                // Four even levels lie 85 apart, and each channel must be within 3 of one of them.
                foreach (var v in new[] { r, g, bl })
                    Assert.True(new[] { 0, 85, 170, 255 }.Any(l => Math.Abs(l - v) <= 3), $"dithering leaves only four levels: {c}");
                break;
        }
        // The frame's green box goes through the effect too, in saved and shared pictures alike.
        Assert.InRange(Px.B(saved.GetPixel(319, 968).g) - Px.B(shared.GetPixel(319, 968).g), -3, 3);
        // The other effects may change the box's colour, so plain green is expected without an
        // effect only.
        if (effect == 0) Near(Green, shared.GetPixel(319, 968), "no effect on the frame");
    }

    [Fact]
    public void The_screen_shows_the_effect_over_the_camera_picture_and_the_interface_stays_clean()
    {
        var (shot, button) = gl.Run(b =>
        {
            using var w = CameraScene(b, ((byte)200, (byte)100, (byte)50));
            SceneObject.FindObjectOfType<CameraEffectController>()!.OnButtonSepia();
            w.Host.RunFrame();
            var path = Path.Combine(w.Data.Path, "screen.png");
            var renderer = (SceneRenderer)w.Engine.Renderer;
            // The viewport and the engine's screen size must agree, and a frame must run with both
            // before the picture is requested, so that the layout fits the new size.
            renderer.Viewport = new Rect(0, 0, 320, 480);
            w.Engine.SetScreenSize(320, 480);
            w.Host.RunFrame();
            renderer.RequestScreenshot(path);
            // The request is carried out by the next frame, so the file can be read after this
            // one.
            w.Host.RunFrame();
            return (Texture2D.Decode(File.ReadAllBytes(path))!, ScreenPoints.Of(SceneObject.Find("OnButtonShot")!));
        });
        Assert.Equal((320, 480), (shot.width, shot.height));
        var c = shot.GetPixel(160, 240);
        Near(Px.Rgb(155, 138, 107), c, "sepia camera picture on screen", 0.05f);
        // The shutter button (white, drawn by the interface camera after the main camera) keeps its colour.
        Near(Color.white, shot.GetPixel((int)button.X, (int)button.Y - 15), "shutter button");
    }

    [Fact]
    public void The_open_effect_menu_hides_the_buttons_beneath_it()
    {
        var (shot, tiles) = gl.Run(b =>
        {
            using var w = CameraScene(b);
            SceneObject.FindObjectOfType<CameraEffectController>()!.OnButtonOpenEffectMenu();
            w.Host.RunFrame();
            var path = Path.Combine(w.Data.Path, "screen.png");
            ((SceneRenderer)w.Engine.Renderer).RequestScreenshot(path);
            w.Host.RunFrame();
            // Each choice's middle, a little above its label, with its own colour; the shutter and the
            // effects button lie beneath the choices.
            var tiles = new[] { "OnButtonNoEffect", "OnButtonWater", "OnButtonSepia", "OnButtonPencil", "OnButtonDithering" }
                .Select(n => SceneObject.Find(n)!)
                .Select(o => (o.name, at: ScreenPoints.Of(o) + new Vector2(0, 40), colour: o.GetComponent<Image>()!.color))
                .ToArray();
            return (Texture2D.Decode(File.ReadAllBytes(path))!, tiles);
        });
        foreach (var (name, at, colour) in tiles)
        {
            // An opaque choice lets nothing through from beneath; with any transparency the colour
            // check below would depend on what lies under it.
            Assert.Equal(1f, colour.a);
            Near(colour, shot.GetPixel((int)at.X, (int)at.Y), $"{name} at {at}");
        }
    }

    [Theory]
    [InlineData(245, 245, 240)] // a light picture: white digits alone would vanish
    [InlineData(20, 20, 30)]
    public void The_self_timers_count_reads_over_any_picture_with_nothing_of_the_picture_between_its_strokes(byte r, byte g, byte bl)
    {
        var (shot, box) = gl.Run(b =>
        {
            using var w = CameraScene(b, (r, g, bl));
            // Read when the shutter is pressed, so it can be set after the scene has loaded.
            CameraSettings.SelfTimerSeconds = 3;
            w.Capture.OnButtonShot();
            Assert.True(w.RunUntil(() => w.Capture.countdown!.isActiveAndEnabled));
            w.Host.RunFrames(2);
            var path = Path.Combine(w.Data.Path, "screen.png");
            ((SceneRenderer)w.Engine.Renderer).RequestScreenshot(path);
            w.Host.RunFrame();
            // Measured while the count is still up, before the second press hides it.
            var box = ScreenPoints.RectOf(w.Capture.countdown!.gameObject);
            w.Capture.OnButtonShot(); // called off
            return (Texture2D.Decode(File.ReadAllBytes(path))!, box);
        });
        // The digit's white face, its dark outline and dark ground; none of the picture's own colour.
        int face = 0, ink = 0, picture = 0, all = 0;
        // The picture's colour is told from white by more than the tolerance: for (245, 245, 240)
        // the channel differences add up to 35 / 255, about 0.14, against the 0.03 allowed below.
        var own = Px.Rgb(r, g, bl);
        float centreX = box.x + box.width / 2, centreY = box.y + box.height / 2;
        // Looks at a square of about 200 × 200 pixels around the middle of the label, some 40,000
        // in all.
        for (int y = (int)(centreY - 100); y < centreY + 100; y++)
            for (int x = (int)(centreX - 100); x < centreX + 100; x++)
            {
                var c = shot.GetPixel(x, y);
                // Brightness as the eye weighs it, with green counting most. Values from 0.5 to
                // 0.9, such as the smoothed edges of the digit, count as neither face nor ink.
                float lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
                all++;
                if (lum > 0.9f) face++;
                else if (lum < 0.5f) ink++;
                // Counted apart from brightness, because the light picture has a brightness of
                // about 0.96 and would pass for the white face.
                if (MathF.Abs(c.r - own.r) + MathF.Abs(c.g - own.g) + MathF.Abs(c.b - own.b) < 0.03f) picture++;
            }
        // A twentieth is about 2,000 pixels of white and a quarter about 10,000 of dark, enough
        // for a readable digit on its ground.
        Assert.True(face > all / 20, $"{face} of {all} pixels show the white face");
        Assert.True(ink > all / 4, $"{ink} of {all} pixels are dark around it");
        // A dark picture may share the ground's colour; a light one must not show at all.
        if (r > 128) Assert.True(picture < all / 50, $"{picture} of {all} pixels show the picture itself");
    }

    // ---- the camera picture in the frame ----

    /// <summary>The share of a picture row's pixels that are nearly black.</summary>
    private static float DarkShare(Texture2D picture, int y)
    {
        int dark = 0;
        for (int x = 0; x < picture.width; x++)
        {
            var c = picture.GetPixel(x, y);
            // The channels are added, so a pixel counts as dark when their sum is below 0.06; a
            // strong single colour does not.
            if (c.r + c.g + c.b < 0.06f) dark++;
        }
        return (float)dark / picture.width;
    }

    [Fact]
    public void A_landscape_camera_fills_the_whole_frame_of_a_saved_picture_or_shows_whole_when_set()
    {
        var (filled, whole) = gl.Run(b =>
        {
            Texture2D Shoot(bool fill)
            {
                using var w = new CaptureWorld(new SceneRenderer(b), cameras: new SyntheticCameraDevices());
                // Set before the scene loads, so the preview is laid out with the choice from the
                // start. Each call builds its own world, so neither layout carries over to the
                // other.
                CameraSettings.FillFrame = fill;
                w.Load("CameraMode");
                // The width is taken without its sign, because a mirrored preview has a negative X
                // scale.
                Assert.True(w.RunUntil(() => w.Preview!.cameraTexture?.width == SyntheticCameraDevices.Width && MathF.Abs(w.Preview.transform.localScale.X) > 1));
                w.Host.RunFrame();
                w.Capture.OnButtonStorage();
                w.Settle();
                return Saved(w);
            }
            return (Shoot(true), Shoot(false));
        });
        // The two outermost rows at each end, where a picture that is too small would first leave
        // a black edge.
        foreach (var y in new[] { 0, 1, 1134, 1135 })
            Assert.True(DarkShare(filled, y) < 0.05f, $"row {y} of the picture is {DarkShare(filled, y):P0} black");
        // Shown whole, the 16:9 picture is a band across the middle with black above and below.
        Assert.True(DarkShare(whole, 0) > 0.95f && DarkShare(whole, 1135) > 0.95f, "the whole picture should leave the top and bottom black");
        Assert.True(DarkShare(whole, 568) < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_preview_is_mirrored_and_saved_pictures_only_when_chosen(bool mirrorSaved)
    {
        var (saved, previewX) = gl.Run(b =>
        {
            var cams = new ManualCameraDevicesForCapture("Front");
            cams.Pictures["Front"] = (1280, 720, 255, 0, 0);
            cams.LeftHalves["Front"] = (0, 0, 255); // blue on the camera's left, red on its right
            using var w = new CaptureWorld(new SceneRenderer(b), cameras: cams);
            CameraSettings.MirrorSaved = mirrorSaved;
            w.Load("CameraMode");
            // Only the height is compared with 16, as the X scale carries the mirroring in its
            // sign.
            Assert.True(w.RunUntil(() => w.Preview!.cameraTexture?.width == 1280 && MathF.Abs(w.Preview.transform.localScale.Y - 16) < 0.01f));
            w.Host.RunFrame();
            // Noted before the capture, which may flip the preview for the saved picture and has
            // to put it back.
            float x = w.Preview!.transform.localScale.X;
            w.Capture.OnButtonStorage();
            w.Settle();
            Assert.Equal(x, w.Preview.transform.localScale.X); // the preview is mirrored again after the capture
            return (Saved(w), x);
        });
        Assert.True(previewX < 0, "the preview should be mirrored");
        // The camera picture is centred, so its two halves meet in the middle of the saved one;
        // the points at 100 and 539 lie well to either side. Unmirrored, the camera's blue left
        // stays on the left.
        Near(mirrorSaved ? Color.red : Blue, saved.GetPixel(100, 568), "the picture's left");
        Near(mirrorSaved ? Blue : Color.red, saved.GetPixel(539, 568), "the picture's right");
    }

    [Theory]
    [InlineData(PermissionMode.Deny)]
    [InlineData(PermissionMode.Never)]
    public void A_refused_camera_draws_nothing_in_a_saved_picture(PermissionMode mode)
    {
        var (saved, key) = gl.Run(b =>
        {
            using var w = new CaptureWorld(new SceneRenderer(b), cameras: new SyntheticCameraDevices());
            // The camera is asked for as the scene loads, so the refusal must be in place first.
            w.Engine.Device.Permissions.SetMode(Permissions.Camera, mode);
            w.Load("CameraMode");
            // Waits for the reason to be set, so that the capture is taken with the notice due on
            // screen; the key itself is checked after the run.
            w.RunUntil(() => w.Preview!.UnavailableKey != null, 3);
            w.Host.RunFrames(3);
            w.Capture.OnButtonStorage();
            w.Settle();
            return (Saved(w), w.Preview!.UnavailableKey);
        });
        Assert.Equal(DeviceCameraControllerQuad.RefusedMessageKey, key);
        int light = 0;
        // Every fourth pixel each way gives 160 × 284 points, close enough together to meet the
        // strokes of a large notice.
        for (int x = 0; x < saved.width; x += 4)
            for (int y = 0; y < saved.height; y += 4)
            {
                var c = saved.GetPixel(x, y);
                // A sum above 2.4 means an average above 0.8, so white or nearly white lettering
                // would be counted.
                if (c.r + c.g + c.b > 2.4f) light++;
            }
        Assert.Equal(0, light);
    }
}

/// <summary>The landscape turn and the cut of the read-back, on small pictures.</summary>
public sealed class CapturePictureTests
{
    [Fact]
    public void The_turn_puts_each_pixel_x_y_at_h_minus_1_minus_y_x()
    {
        var t = new Texture2D(3, 5);
        var px = t.GetRawData();
        // Writes into the texture's own data and gives each of the 15 pixels its index as red, so
        // a single pixel out of place is noticed.
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(i / 4), 0, 0, 255);
        // The sides differ, so a mix-up of width and height shows. Pixel (0, 0) goes to (4, 0) and
        // (2, 4) to (0, 2).
        var turned = CapturePicture.TurnLeft(t);
        Assert.Equal((5, 3), (turned.width, turned.height));
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 5; y++)
                Assert.Equal(t.GetPixel(x, y), turned.GetPixel(4 - y, x));
    }

    [Fact]
    public void Only_landscape_left_turns()
    {
        var t = new Texture2D(2, 3);
        // Goes through the whole enum, so a new orientation is covered too. Without a turn TurnFor
        // hands back the texture it was given, not a copy, which the caller must bear in mind
        // before disposing of either.
        foreach (var o in Enum.GetValues<DeviceOrientation>())
            Assert.Equal(o == DeviceOrientation.LandscapeLeft, CapturePicture.TurnFor(t, o) != t);
    }

    [Fact]
    public void The_cut_keeps_the_bottom_left_region_and_makes_it_opaque()
    {
        var t = new Texture2D(4, 4);
        var px = t.GetRawData();
        // Alpha starts at 0 so that the cut has to raise it, and the red index shows whether each
        // row starts in the right place: the second row begins at 4, the width of the source, not
        // at 3, the width of the cut.
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = ((byte)(i / 4), 7, 9, 0);
        var cut = CapturePicture.Cut(t, 3, 2);
        Assert.Equal((3, 2), (cut.width, cut.height));
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++)
            {
                var c = cut.GetPixel(x, y);
                Assert.Equal(t.GetPixel(x, y) with { a = 1 }, c);
            }
    }

    [Fact]
    public void An_opaque_picture_is_written_without_an_alpha_channel()
    {
        // Both the flag and the alpha bytes say opaque.
        var t = new Texture2D(3, 2) { isOpaque = true };
        var px = t.GetRawData();
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (10, 20, 30, 255);
        var png = CapturePicture.EncodePng(t);
        // The signature takes 8 bytes, the chunk's length and type 8, width and height 8 and the
        // bit depth 1, which puts the colour type at byte 25.
        Assert.Equal(2, png[25]); // IHDR colour type 2: RGB
        var back = Texture2D.Decode(png)!;
        // The last pixel of the last row, which would be wrong if three-byte pixels were written
        // with the row length of four-byte ones.
        Assert.Equal(Px.Rgb(10, 20, 30), back.GetPixel(2, 1));
    }
}
