/*
 * Runs the application on a private X display whose Xft.dpi resource the test sets first, then
 * presses a sticker, moves 14 pixels and releases. The script locates the sticker before and
 * after, and the two positions tell a click from a drag. The resource must be merged before the
 * application starts on that display.
 */
using System.Diagnostics;

namespace Pictavo.Tests.Window;

/// <summary>The desktop's scale factor, read from the X resources of the application's display, sets how far a press may move and stay a click.</summary>
public sealed class DesktopScaleWindowTests : WindowTest
{
    public DesktopScaleWindowTests() : base("pictavo-scale-") { }

    private static string P(float v) => AppProcess.Pixel(v);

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
            // xrdb reads its standard input to the end, so without this close the wait below would
            // not return.
            xrdb.StandardInput.Close();
            xrdb.WaitForExit();
            Assert.Equal(0, xrdb.ExitCode);
        }
        const string script = $"""
            {WindowInputTests.ToClickedSticker}
            locate FrameSticker
            wait-input
            wait 1
            locate FrameSticker
            quit
            """;
        // Naming DISPLAY keeps AppProcess from creating a display of its own, which would lack the
        // resource; xdotool gets the same value.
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
        // At 96 dpi the test expects no "desktop scale factor 1" line at all.
        Assert.Equal(dense, app.Lines.Any(l => l.Contains("desktop scale factor " + factor, StringComparison.Ordinal)));
        // At 192 dpi x stays at part.x; at 96 it becomes part.x + 14, compared to one decimal.
        Assert.Equal(dense ? part.x : part.x + 14, after.x, 1);
    }
}
