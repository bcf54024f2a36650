using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>
/// The application worked from the keyboard alone, with real key events (xdotool through the X
/// test extension): the focus ring drawn round the focused control in the window, the first-run
/// dialog answered with Return, the settings opened with Tab and Return and closed with Escape.
/// </summary>
public sealed class KeyboardWindowTests : WindowTest
{
    public KeyboardWindowTests() : base("pictavo-keyboard-") { }

    // The ring's middle band (the renderer's blue), as a screenshot holds it.
    private static bool RingBlue(byte r, byte g, byte b) => Math.Abs(r - 61) < 14 && Math.Abs(g - 143) < 14 && b > 235;

    /// <summary>The bounds of the ring's pixels in a screenshot (x, y, width, height; y down), or null when there are none.</summary>
    private (int x, int y, int w, int h)? Ring(string file)
    {
        var path = Path.Combine(Dir, file);
        Assert.True(File.Exists(path), $"no screenshot {file}");
        var picture = Texture2D.Decode(File.ReadAllBytes(path))!;
        var px = picture.GetRawData();
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < picture.height; y++)
            for (int x = 0; x < picture.width; x++)
            {
                int i = (y * picture.width + x) * 4;
                if (!RingBlue(px[i], px[i + 1], px[i + 2])) continue;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? null : (x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    private static void Keys(AppProcess app, params string[] keys) =>
        app.XDo(["windowfocus", "--sync", "%1", "key", "--delay", "120", .. keys]);

    [Fact]
    public void Tab_moves_the_ring_return_agrees_and_escape_closes_the_settings_with_the_focus_back_on_their_button()
    {
        NeedDisplay();
        var script = $"""
            expect-hit buttonStart
            locate buttonTerms
            locate buttonPolicy
            locate buttonStart
            screenshot {Dir}/ring0.png
            wait-input
            expect-focus buttonPolicy
            screenshot {Dir}/ring1.png
            wait-input
            expect-focus buttonTerms
            screenshot {Dir}/ring2.png
            wait-input
            expect-scene CameraMode
            expect-hit OnButtonSetting
            expect-focus {FrameScenesPicture}
            locate OnButtonSetting
            wait-input
            expect-focus OnButtonSetting
            locate OnButtonSetting
            wait-input
            expect-object DialogSetting
            locate DialogSetting
            wait-input
            expect-absent DialogSetting
            expect-focus OnButtonSetting
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic", "--camera-permission", "granted");
        var terms = app.Located("buttonTerms");
        var policy = app.Located("buttonPolicy");
        app.Located("buttonStart");
        // Before any key, no ring.
        WaitFile("ring0.png");
        Assert.Null(Ring("ring0.png"));

        // The focus starts on the start button; Shift+Tab goes back along the row above it.
        Keys(app, "shift+Tab");
        app.Continue();
        var r1 = WaitRing("ring1.png");
        Keys(app, "shift+Tab");
        app.Continue();
        var r2 = WaitRing("ring2.png");
        Assert.True(r1.w > policy.w && r1.w < policy.w + 30 && r1.h > policy.h && r1.h < policy.h + 30, $"ring {r1} round a button of {policy.w} × {policy.h}");
        Assert.Equal(r1.y, r2.y);
        Assert.Equal(policy.x - terms.x, r1.x - r2.x, 2f);

        // Tab, Tab to the start button, and Return agrees.
        Keys(app, "Tab", "Tab", "Return");
        app.Continue();
        // In the camera scene: Tab past the picture and the top row to the settings.
        app.Located("OnButtonSetting");
        Keys(app, "Tab", "Tab", "Tab");
        app.Continue();
        app.Located("OnButtonSetting", 1);
        Keys(app, "Return");
        app.Continue();
        app.Located("DialogSetting");
        Keys(app, "Escape");
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
    }

    private const string FrameScenesPicture = "Picture";

    // A screenshot is moved into place whole once written.
    private void WaitFile(string file)
    {
        var path = Path.Combine(Dir, file);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(path) && DateTime.UtcNow < deadline) Thread.Sleep(20);
    }

    private (int x, int y, int w, int h) WaitRing(string file)
    {
        WaitFile(file);
        var ring = Ring(file);
        Assert.True(ring != null, $"no focus ring in {file}");
        return ring!.Value;
    }
}
