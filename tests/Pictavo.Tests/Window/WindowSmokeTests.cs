using System.Numerics;
using Pictavo.DevScenes;
using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>
/// The application in a real window: it starts, runs a script that takes a screenshot and exits
/// 0, and the picture shows the engine test scene. Needs a display (CI starts Xvfb); without one
/// the test fails rather than skips.
/// </summary>
public sealed class WindowSmokeTests : WindowTest
{
    public WindowSmokeTests() : base("pictavo-window-") { }

    /// <summary>
    /// Both callers get the engine test scene, so their scripts may name its objects without
    /// navigating first.
    /// </summary>
    private (int code, string output) RunApp(string script) => AppProcess.Run(Dir, script, 120, "--scene", EngineTestScene.Name);

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. The default tolerance of 0.04 is
    /// about 10 steps of 255.
    /// </summary>
    private static void Near(Color expected, Color actual, float eps = 0.04f)
        => Assert.True(MathF.Abs(expected.r - actual.r) < eps && MathF.Abs(expected.g - actual.g) < eps && MathF.Abs(expected.b - actual.b) < eps,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Application_window_runs_a_script_and_its_screenshot_shows_the_test_scene()
    {
        NeedDisplay();
        var shot = Path.Combine(Dir, "shot.png");
        // The frames step lets the scene draw before the screenshot, and quit ends the run with
        // code 0.
        var (code, output) = RunApp($"frames 5\nexpect-object Box0\nscreenshot {shot}\nquit\n");
        Assert.True(code == 0, $"exit code {code}: {output}");
        var picture = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(picture);

        // Reference units (640 × 1136, origin bottom left) onto the portrait picture.
        float s = Canvas.ScaleFor(new Vector2(640, 1136), 0.5f, picture!.width, picture.height);
        // The centre (320, 568) maps to the picture's centre, and other points keep their scaled
        // distance from it. With a 640 × 1136 picture and s = 1, (20, 20) lands on pixel (20, 20).
        Color At(float x, float y) => picture.GetPixel((int)(picture.width / 2f + (x - 320) * s), (int)(picture.height / 2f + (y - 568) * s));

        Near(EngineTestScene.Background, At(20, 20));
        Near(EngineTestScene.Red, At(170 - 60, 668));
        // The title is drawn: some white ink in its band, on the dark background.
        int ink = 0;
        // Steps of 2 give 200 columns by 18 rows, 3600 samples, of which more than 50 must be
        // light.
        for (int x = 120; x < 520; x += 2)
            for (int y = 1050; y < 1086; y += 2)
                if (At(x, y).r > 0.8f) ink++;
        Assert.True(ink > 50, $"only {ink} light pixels where the title should be");
    }

    [Fact]
    public void Without_a_sound_card_one_log_line_says_sound_is_off_and_nothing_of_the_sound_library_reaches_standard_error()
    {
        NeedDisplay();
        using var app = new AppProcess(Dir, "frames 3\nquit\n", "--scene", EngineTestScene.Name);
        Assert.True(app.WaitForExit() == 0, app.Output);
        Assert.DoesNotContain(app.ErrorLines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        var soundLines = File.ReadAllLines(Path.Combine(Dir, "data", LogFile.DefaultFileName)).Where(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)).ToArray();
        // With a card the device may still be busy: then it is the same one line.
        if (NoSoundCard) Assert.Single(soundLines);
        else Assert.True(soundLines.Length <= 1, string.Join("\n", soundLines));
        Assert.All(soundLines, l => Assert.Contains(" INFO sound is off: ", l));
    }

    // ALSA lists the cards it knows; no file or "no soundcards" means none.
    private static bool NoSoundCard =>
        !File.Exists("/proc/asound/cards") || File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);

    [Fact]
    public void A_failing_step_exits_non_zero_naming_the_step()
    {
        NeedDisplay();
        var (code, output) = RunApp("timeout 0.5\nframes 2\nexpect-scene Elsewhere\n");
        Assert.Equal(1, code);
        Assert.Contains("line 3 (expect-scene Elsewhere)", output);
    }

    [Fact]
    public void A_shot_with_the_synthetic_camera_reaches_the_edit_scene_and_saves_and_shares()
    {
        NeedDisplay();
        var gallery = Path.Combine(Dir, "gallery");
        // Each save and the share say in the log when they are done; a press while one runs is ignored.
        const string script = """
            click buttonStart
            expect-scene CameraMode
            expect-log selectCamera:
            click OnButtonShot
            expect-scene EditMode
            expect-log Permission result:
            click OnButtonStorage
            expect-log Permission result:
            click OnButtonStorage
            expect-log Permission result:
            click OnButtonShare
            expect-log share:
            quit
            """;
        var (code, output) = AppProcess.Run(Dir, script, 120, "--camera", "synthetic", "--gallery-dir", gallery);
        Assert.True(code == 0, $"exit code {code}: {output}");

        // The shot saves one picture itself; the edit scene's two saves keep both beside it.
        var files = Directory.GetFiles(Path.Combine(gallery, "Pictavo"), "*.png").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Image (2).png", "Image (3).png", "Image.png"], files.Select(Path.GetFileName));
        foreach (var f in files)
        {
            var picture = Texture2D.Decode(File.ReadAllBytes(f))!;
            Assert.Equal((639, 1136), (picture.width, picture.height));
            // The camera picture fills the middle band: colourful, not black.
            var mid = picture.GetPixel(320, 568);
            Assert.True(mid.r + mid.g + mid.b > 0.5f, $"{Path.GetFileName(f)} is dark in the middle: {mid}");
        }
        var share = Path.Combine(Dir, "data", "share.png");
        Assert.True(File.Exists(share), "the share picture was not written");
    }

    [Fact]
    public void With_the_camera_refused_a_shot_holds_no_white_square()
    {
        NeedDisplay();
        var gallery = Path.Combine(Dir, "gallery");
        const string script = """
            click buttonStart
            expect-scene CameraMode
            expect-object CameraUnavailable
            click OnButtonShot
            expect-scene EditMode
            quit
            """;
        var (code, output) = AppProcess.Run(Dir, script, 120, "--deny-camera", "--gallery-dir", gallery);
        Assert.True(code == 0, $"exit code {code}: {output}");
        var picture = Texture2D.Decode(File.ReadAllBytes(Path.Combine(gallery, "Pictavo", "Image.png")))!;
        int light = 0;
        for (int x = 0; x < picture.width; x += 3)
            for (int y = 0; y < picture.height; y += 3)
            {
                var c = picture.GetPixel(x, y);
                if (c.r + c.g + c.b > 2.4f) light++;
            }
        Assert.Equal(0, light);
    }
}
