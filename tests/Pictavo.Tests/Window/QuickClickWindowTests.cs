namespace Pictavo.Tests.Window;

/// <summary>
/// A click the window reads late: the press, its release and a move away all come in one poll of
/// the window, as in a slow frame or from a quick hand. The click acts where it happened, not
/// where the pointer is by the time the frame reads it.
/// </summary>
public sealed class QuickClickWindowTests : WindowTest
{
    public QuickClickWindowTests() : base("pictavo-quick-click-") { }

    [Fact]
    public void A_click_read_after_the_pointer_moved_on_presses_what_was_under_it()
    {
        NeedDisplay();
        const string script = """
            locate buttonStart
            wait-input
            expect-scene CameraMode
            quit
            """;
        using var app = new AppProcess(Dir, script, "--camera", "synthetic", "--camera-permission", "granted");
        var start = app.Located("buttonStart");
        app.WaitFor("script: wait-input");
        // Stopped, the application reads the press, its release and the move away in one poll.
        app.Signal("STOP");
        try
        {
            app.XDo("mousemove", "--window", "%1", AppProcess.Pixel(start.x), AppProcess.Pixel(start.y), "click", "1",
                "mousemove", "--window", "%1", "5", "5");
        }
        finally
        {
            app.Signal("CONT");
        }
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
    }
}
