using System.Globalization;

namespace Pictavo.Tests.Window;

/// <summary>The window comes back at the size and place it was left at.</summary>
public sealed class WindowPlacementWindowTests : WindowTest
{
    public WindowPlacementWindowTests() : base("pictavo-placement-") { }

    private static (int x, int y, int w, int h) Geometry(AppProcess app)
    {
        var values = app.XDo("getwindowgeometry", "--shell").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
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
