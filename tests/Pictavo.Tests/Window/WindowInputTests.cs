
namespace Pictavo.Tests.Window;

/// <summary>
/// The application in a real window driven by real X events (xdotool through the X test
/// extension): quick clicks and the wheel. Needs a display (CI starts Xvfb).
/// </summary>
public sealed class WindowInputTests : WindowTest
{
    public WindowInputTests() : base("pictavo-input-") { }

    // From the first-run dialog to the edit scene's sticker tab, its icons shown.
    private const string ToStickerTab = """
        click buttonStart
        expect-scene CameraMode
        click OnButtonToEdit
        expect-scene EditMode
        click Button2
        expect-hit CharaIcon
        """;

    // From the first-run dialog to the edit scene, with a sticker of the catalogue placed.
    internal const string ToPlacedSticker = $"""
        {ToStickerTab}
        tap 90 100
        """;

    // The same, placed by clicking the first icon.
    internal const string ToClickedSticker = $"""
        {ToStickerTab}
        click CharaIcon
        expect-object FrameSticker
        """;

    [Fact]
    public void Quick_clicks_alone_lead_from_the_first_run_dialog_to_the_camera_scene()
    {
        NeedDisplay();
        const string script = """
            expect-hit buttonStart
            locate buttonStart
            wait-input
            expect-scene CameraMode
            expect-hit OnButtonToEdit
            locate OnButtonToEdit
            wait-input
            expect-scene EditMode
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic");
        app.QuickClick(app.Located("buttonStart"));
        app.Continue();
        app.QuickClick(app.Located("OnButtonToEdit"));
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
    }

    [Fact]
    public void The_wheel_scrolls_the_catalogue_and_ctrl_wheel_scales_the_focused_part_once_per_run()
    {
        NeedDisplay();
        // The list's scroll leaves no trace to wait for; each edit logs its history entry (hst_push:N).
        const string script = $"""
            {ToPlacedSticker}
            expect-object FrameSticker
            locate CharaIcon
            locate FrameSticker
            wait-input
            wait 1
            locate CharaIcon
            locate FrameSticker
            wait-input
            expect-log hst_push:2
            locate FrameSticker
            wait-input
            expect-log hst_push:3
            locate FrameSticker
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic");
        var icon = app.Located("CharaIcon");
        var part = app.Located("FrameSticker");
        int pushes = FrameMouseWindowTests.Pushes(app);

        // Six notches over the catalogue list, pointing at its first icon.
        app.XDo("mousemove", "--window", "%1", AppProcess.Pixel(icon.x), AppProcess.Pixel(icon.y), "click", "--repeat", "6", "--delay", "30", "5");
        app.Continue();
        var icon2 = app.Located("CharaIcon", 1);
        var part2 = app.Located("FrameSticker", 1);
        Assert.True(icon2.x < icon.x - 5, $"the list did not scroll: icon at {icon.x}, then {icon2.x}\n{app.Output}");
        Assert.Equal(part.w, part2.w, 1);
        Assert.Equal(pushes, FrameMouseWindowTests.Pushes(app));

        // Ctrl and three notches up, over the list: the part grows, in one history entry.
        app.XDo("mousemove", "--window", "%1", AppProcess.Pixel(icon.x), AppProcess.Pixel(icon.y), "keydown", "ctrl", "click", "--repeat", "3", "--delay", "30", "4", "keyup", "ctrl");
        app.Continue();
        var part3 = app.Located("FrameSticker", 2);
        Assert.True(part3.w > part2.w * 1.2f, $"the part did not grow: {part2.w} → {part3.w}\n{app.Output}");
        Assert.Equal(pushes + 1, FrameMouseWindowTests.Pushes(app));

        // A second run is a second entry.
        app.XDo("mousemove", "--window", "%1", AppProcess.Pixel(icon.x), AppProcess.Pixel(icon.y), "keydown", "ctrl", "click", "--repeat", "2", "--delay", "30", "5", "keyup", "ctrl");
        app.Continue();
        var part4 = app.Located("FrameSticker", 3);
        Assert.True(part4.w < part3.w, $"the part did not shrink: {part3.w} → {part4.w}");
        Assert.True(app.WaitForExit() == 0, app.Output);
        Assert.Equal(pushes + 2, FrameMouseWindowTests.Pushes(app));
    }

    [Fact]
    public void Escape_goes_back_from_the_edit_scene_asking_to_save_only_what_is_not_saved()
    {
        NeedDisplay();
        const string script = $"""
            {ToPlacedSticker}
            expect-object FrameSticker
            locate OnButtonBack
            wait-input
            expect-object DialogType02
            click buttonNo
            expect-scene CameraMode
            click OnButtonToEdit
            expect-scene EditMode
            expect-object FrameSticker
            expect-hit OnButtonStorage
            locate OnButtonStorage
            wait-input
            locate OnButtonShare
            wait-input
            expect-scene CameraMode
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic");
        // The catalogue menu is open, so Escape is the back button: the picture is not saved, so it asks.
        app.Located("OnButtonBack");
        app.XDo("windowfocus", "--sync", "%1", "key", "Escape");
        app.Continue();
        // Saved with Ctrl+S and nothing changed since: Escape goes straight back.
        // The frame handed over is built again first (expect-object): keys wait for a load to end.
        app.Located("OnButtonStorage");
        // Ctrl stays down until the save is seen: a busy application may poll a quick press and
        // release of Ctrl in one frame, and then never sees it held with S.
        app.XDo("windowfocus", "--sync", "%1", "keydown", "ctrl", "key", "s");
        app.Continue();
        app.WaitFor("Permission result: Granted");
        app.XDo("keyup", "ctrl");
        app.Located("OnButtonShare");
        app.XDo("windowfocus", "--sync", "%1", "key", "Escape");
        app.Continue();
        // The script's last scene check fails if a question held the scene.
        Assert.True(app.WaitForExit() == 0, app.Output);
        Assert.Single(app.Lines, l => l.StartsWith("[I] Permission result: Granted", StringComparison.Ordinal));
    }
}
