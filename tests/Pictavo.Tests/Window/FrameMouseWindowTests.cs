using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Tests.Window;

/// <summary>
/// The mouse and keys on the parts of the edit scene in a real wide window, through real X events
/// (xdotool): a press picks the part under the pointer and drags it, the bin takes a dropped part,
/// the arrow keys move the focused one, a corner of its outline scales it; and the window comes
/// back where it was left.
/// </summary>
[Collection("GL")]
public sealed class FrameMouseWindowTests : WindowTest
{
    public FrameMouseWindowTests() : base("pictavo-mouse-") { }

    // A character, then a sticker over it; the character gets the focus back by Tab.
    private const string ToTwoParts = """
        click buttonStart
        expect-scene CameraMode
        wait 1
        click OnButtonToEdit
        expect-scene EditMode
        wait 1
        click CharaIcon
        wait 2
        click Button2
        wait 0.5
        click CharaIcon
        wait 0.5
        key Tab
        key Tab
        wait 0.5
        """;

    private static int Pushes(AppProcess app) => app.Lines.Count(l => l.Contains("hst_push", StringComparison.Ordinal));

    private static string P(float v) => AppProcess.Pixel(v);

    [Fact]
    public void A_press_on_an_unfocused_sticker_drags_it_the_arrows_move_it_and_the_bin_takes_it()
    {
        NeedDisplay();
        const string script = $"""
            {ToTwoParts}
            locate FrameSticker
            locate FrameChara
            locate ReturnIcon
            wait-input
            wait 0.5
            locate FrameSticker
            locate FrameChara
            wait-input
            wait 1
            locate FrameSticker
            wait-input
            wait 1
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic", "--size", "1600x1000");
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
        const string script = """
            click buttonStart
            expect-scene CameraMode
            wait 1
            click OnButtonToEdit
            expect-scene EditMode
            wait 1
            click Button2
            wait 0.5
            click CharaIcon
            wait 1
            locate FrameSticker
            locate Handle2
            wait-input
            wait 1
            locate FrameSticker
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic", "--size", "1600x1000");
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

    [Theory]
    [InlineData(96, "1")]
    [InlineData(192, "2")]
    public void The_desktop_s_scale_factor_is_read_and_a_short_move_at_twice_the_density_stays_a_click(int dpi, string factor)
    {
        NeedDisplay();
        using var display = new PrivateDisplay();
        using (var xrdb = Process.Start(new ProcessStartInfo("xrdb", ["-display", display.Name, "-merge"]) { RedirectStandardInput = true, UseShellExecute = false })!)
        {
            xrdb.StandardInput.WriteLine($"Xft.dpi: {dpi}");
            xrdb.StandardInput.Close();
            xrdb.WaitForExit();
            Assert.Equal(0, xrdb.ExitCode);
        }
        const string script = """
            click buttonStart
            expect-scene CameraMode
            wait 1
            click OnButtonToEdit
            expect-scene EditMode
            wait 1
            click Button2
            wait 0.5
            click CharaIcon
            wait 1
            locate FrameSticker
            wait-input
            wait 1
            locate FrameSticker
            quit
            """;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
        using var app = new AppProcess(Dir, script, env, new[] { "--camera", "synthetic", "--size", "1200x1300" });
        var part = app.Located("FrameSticker");
        // 14 pixels: past the drag threshold of a 1× display, short of a 2× one's.
        app.XDo("mousemove", "--window", "%1", P(part.x), P(part.y), "mousedown", "1", "sleep", "0.1",
            "mousemove", "--window", "%1", P(part.x + 14), P(part.y), "sleep", "0.1", "mouseup", "1");
        app.Continue();
        var after = app.Located("FrameSticker", 1);
        Assert.True(app.WaitForExit() == 0, app.Output);
        bool dense = factor == "2";
        Assert.Equal(dense, app.Lines.Any(l => l.Contains("desktop scale factor " + factor, StringComparison.Ordinal)));
        Assert.Equal(dense ? part.x : part.x + 14, after.x, 1);
    }

    private (int x, int y, int w, int h) Geometry(AppProcess app)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "search", "--sync", "--all", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Pictavo$", "getwindowgeometry", "--shell" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var values = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        p.WaitForExit();
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    [Fact]
    public void The_window_opens_again_at_the_size_and_place_it_was_left_at()
    {
        NeedDisplay();
        const string script = """
            wait 1
            wait-input
            wait 0.5
            quit
            """;
        using (var first = new AppProcess(Dir, script, "--camera", "synthetic", "--scene", "EngineTest"))
        {
            first.WaitFor("script: wait-input");
            first.XDo("windowsize", "%1", "700", "500", "windowmove", "%1", "120", "90");
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Geometry(first) is var g && (g.w, g.h) != (700, 500) && DateTime.UtcNow < until) Thread.Yield();
            first.Continue();
            Assert.True(first.WaitForExit() == 0, first.Output);
        }
        using var second = new AppProcess(Dir, script, "--camera", "synthetic", "--scene", "EngineTest");
        second.WaitFor("script: wait-input");
        var (x, y, w, h) = Geometry(second);
        second.Continue();
        Assert.True(second.WaitForExit() == 0, second.Output);
        Assert.Equal((700, 500), (w, h));
        Assert.True(Math.Abs(x - 120) <= 2 && Math.Abs(y - 90) <= 40, $"opened at {x}, {y}");
    }
}
