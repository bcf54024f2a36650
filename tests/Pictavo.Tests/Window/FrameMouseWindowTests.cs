
namespace Pictavo.Tests.Window;

/// <summary>
/// The mouse and keys on the parts of the edit scene in a real wide window, through real X events
/// (xdotool): a press picks the part under the pointer and drags it, the bin takes a dropped part,
/// the arrow keys move the focused one, a corner of its outline scales it.
/// </summary>
public sealed class FrameMouseWindowTests : WindowTest
{
    public FrameMouseWindowTests() : base("pictavo-mouse-") { }

    // A character, then a sticker over it; the character gets the focus back by Tab.
    private const string ToTwoParts = """
        click buttonStart
        expect-scene CameraMode
        click OnButtonToEdit
        expect-scene EditMode
        click CharaIcon
        expect-object FrameChara
        click Button2
        click CharaIcon
        expect-object FrameSticker
        key Tab
        key Tab
        """;

    // Wide, and inside the private display (1280 pixels wide): the pointer cannot reach what lies past its edge.
    private const string WideWindow = "1280x800";

    /// <summary>The history entries the application logged (not the script's own lines that wait for them).</summary>
    internal static int Pushes(AppProcess app) => app.Lines.Count(l => l.StartsWith("[I] hst_push:", StringComparison.Ordinal));

    private static string P(float v) => AppProcess.Pixel(v);

    [Fact]
    public void A_press_on_an_unfocused_sticker_drags_it_the_arrows_move_it_and_the_bin_takes_it()
    {
        NeedDisplay();
        Assert.True(FrameLayout.For(1280, 800, edit: true, contentScale: 1).Wide, "the window is meant to be wide");
        // Each edit logs its history entry (hst_push:N): the script waits for the edit the test's events make.
        const string script = $"""
            {ToTwoParts}
            locate FrameSticker
            locate FrameChara
            locate ReturnIcon
            wait-input
            expect-log hst_push:3
            locate FrameSticker
            locate FrameChara
            wait-input
            expect-log hst_push:4
            locate FrameSticker
            wait-input
            expect-log hst_push:5
            expect-absent FrameSticker
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic", "--size", WideWindow);
        var sticker = app.Located("FrameSticker");
        var chara = app.Located("FrameChara");
        var bin = app.Located("ReturnIcon");
        int pushes = Pushes(app);

        // Pressed on the sticker, which lies over the focused character, and dragged.
        app.XDo("mousemove", "--window", "%1", P(sticker.x), P(sticker.y), "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", "%1", P(sticker.x + 40), P(sticker.y + 30), "sleep", "0.1",
            "mousemove", "--window", "%1", P(sticker.x + 80), P(sticker.y + 60), "sleep", "0.1", "mouseup", "1");
        app.Continue();
        var moved = app.Located("FrameSticker", 1);
        var chara2 = app.Located("FrameChara", 1);
        Assert.True(moved.x > sticker.x + 60 && moved.y > sticker.y + 40, $"the sticker did not follow: {sticker} → {moved}\n{app.Output}");
        Assert.Equal(chara.x, chara2.x, 1);
        Assert.Equal(chara.y, chara2.y, 1);
        Assert.Equal(pushes + 1, Pushes(app));

        // Three presses of the right arrow: the sticker moves right, one edit after the pause.
        app.XDo("key", "--window", "%1", "--delay", "60", "Right", "Right", "Right");
        app.Continue();
        var nudged = app.Located("FrameSticker", 2);
        Assert.True(nudged.x > moved.x + 0.5f && nudged.x < moved.x + 10, $"the arrows moved the sticker from {moved.x} to {nudged.x}");
        Assert.Equal(moved.y, nudged.y, 1);
        Assert.Equal(pushes + 2, Pushes(app));

        // Dragged onto the bin: deleted, in one more edit.
        app.XDo("mousemove", "--window", "%1", P(nudged.x), P(nudged.y), "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", "%1", P((nudged.x + bin.x) / 2), P((nudged.y + bin.y) / 2), "sleep", "0.1",
            "mousemove", "--window", "%1", P(bin.x), P(bin.y), "sleep", "0.1", "mouseup", "1");
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
        Assert.Equal(pushes + 3, Pushes(app));
    }

    [Fact]
    public void Dragging_the_outline_s_corner_outwards_scales_the_focused_part_in_one_edit()
    {
        NeedDisplay();
        const string script = $"""
            {WindowInputTests.ToClickedSticker}
            locate FrameSticker
            locate Handle2
            wait-input
            expect-log hst_push:2
            locate FrameSticker
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic", "--size", WideWindow);
        var part = app.Located("FrameSticker");
        var corner = app.Located("Handle2");
        int pushes = Pushes(app);
        // Up and right, away from the centre, to half as far again.
        float dx = (corner.x - part.x) / 2, dy = (corner.y - part.y) / 2;
        app.XDo("mousemove", "--window", "%1", P(corner.x), P(corner.y), "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", "%1", P(corner.x + dx / 2), P(corner.y + dy / 2), "sleep", "0.1",
            "mousemove", "--window", "%1", P(corner.x + dx), P(corner.y + dy), "sleep", "0.1", "mouseup", "1");
        app.Continue();
        var grown = app.Located("FrameSticker", 1);
        Assert.True(app.WaitForExit() == 0, app.Output);
        Assert.True(grown.w > part.w * 1.35f && grown.w < part.w * 1.65f, $"the sticker went from {part.w} to {grown.w} wide");
        Assert.Equal(part.x, grown.x, 1);
        Assert.Equal(part.y, grown.y, 1);
        Assert.Equal(pushes + 1, Pushes(app));
    }
}
