using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Tests.Window;

/// <summary>The window comes back at the size and place it was left at, maximised if it was, and on a monitor.</summary>
public sealed class WindowPlacementWindowTests : WindowTest
{
    public WindowPlacementWindowTests() : base("pictavo-placement-") { }

    // Each start waits for the test twice: once to be moved or resized, once more after a few
    // frames, so the application has seen the window's new shape before the next request.
    private const string Script = """
        wait 1
        wait-input
        frames 5
        wait-input
        quit
        """;

    private static readonly string[] Arguments = ["--camera", "synthetic", "--scene", "EngineTest"];

    private static (int x, int y, int w, int h) Geometry(AppProcess app)
    {
        var values = app.XDo("getwindowgeometry", "--shell").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Waits until the window has the size <paramref name="size"/>; its geometry then.</summary>
    private static (int x, int y, int w, int h) WaitForSize(AppProcess app, Func<(int w, int h), bool> size, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var g = Geometry(app);
            if (size((g.w, g.h))) return g;
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"the window is {g.w} × {g.h} at {g.x}, {g.y}, not {what}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Sizes and moves the window of a start waiting at its first step to 700 × 500 at 120, 90; the start then waits at its second.</summary>
    private static void SizeAndMove(AppProcess app)
    {
        app.WaitFor("script: wait-input");
        app.XDo("windowsize", "%1", "700", "500", "windowmove", "%1", "120", "90");
        WaitForSize(app, s => s == (700, 500), "700 × 500");
        app.Continue();
        app.WaitFor("script: wait-input", skip: 1);
    }

    /// <summary>Lets a start run through its remaining steps to its end.</summary>
    private static void Finish(AppProcess app)
    {
        app.Continue();
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
    }

    private static void AssertAtTheMovedPlace((int x, int y, int w, int h) at)
    {
        Assert.Equal((700, 500), (at.w, at.h));
        // Below the window manager's title bar, where there is one.
        Assert.True(Math.Abs(at.x - 120) <= 2 && Math.Abs(at.y - 90) <= 40, $"at {at.x}, {at.y}");
    }

    [Fact]
    public void The_window_opens_again_at_the_size_and_place_it_was_left_at()
    {
        NeedDisplay();
        using (var first = new AppProcess(Dir, Script, Arguments))
        {
            SizeAndMove(first);
            Finish(first);
        }
        using var second = new AppProcess(Dir, Script, Arguments);
        second.WaitFor("script: wait-input");
        var at = Geometry(second);
        Finish(second);
        AssertAtTheMovedPlace(at);
    }

    [Fact]
    public void A_window_left_off_every_monitor_opens_centred_on_the_screen()
    {
        NeedDisplay();
        Directory.CreateDirectory(Path.Combine(Dir, "data"));
        File.WriteAllText(Path.Combine(Dir, "data", "settings.json"),
            """{ "windowX": 5000, "windowY": -3000, "windowWidth": 700, "windowHeight": 500, "windowMaximized": 0 }""");
        using var app = new AppProcess(Dir, Script, Arguments);
        app.WaitFor("script: wait-input");
        var (x, y, w, h) = Geometry(app);
        Finish(app);
        // The private display's screen is 1280 × 1400.
        Assert.Equal((700, 500), (w, h));
        Assert.True(Math.Abs(x - (1280 - 700) / 2) <= 2 && Math.Abs(y - (1400 - 500) / 2) <= 2, $"opened at {x}, {y}");
    }

    [Fact]
    public void A_window_maximised_through_the_window_manager_opens_maximised_and_un_maximised_at_its_size_and_place()
    {
        NeedDisplay();
        using var display = new PrivateDisplay();
        using var manager = new WindowManager(display.Name, Dir);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };
        bool Full((int w, int h) s) => s.w >= 1200 && s.h >= 1300;

        // Resized and moved, then maximised by the window manager, and closed so.
        using (var first = new AppProcess(Dir, Script, environment, Arguments))
        {
            SizeAndMove(first);
            manager.SetMaximized(first, true);
            WaitForSize(first, Full, "maximised");
            Finish(first);
        }

        // Back maximised; un-maximised by the window manager it takes the size and place it had before.
        using (var second = new AppProcess(Dir, Script, environment, Arguments))
        {
            second.WaitFor("script: wait-input");
            WaitForSize(second, Full, "maximised");
            Assert.True(manager.IsMaximized(second), "not maximised in the window manager's eyes");
            manager.SetMaximized(second, false);
            AssertAtTheMovedPlace(WaitForSize(second, s => s == (700, 500), "700 × 500 again"));
            Assert.False(manager.IsMaximized(second));
            Finish(second);
        }

        // Closed un-maximised, it opens so.
        using var third = new AppProcess(Dir, Script, environment, Arguments);
        third.WaitFor("script: wait-input");
        var at = Geometry(third);
        bool maximized = manager.IsMaximized(third);
        Finish(third);
        Assert.False(maximized);
        AssertAtTheMovedPlace(at);
    }

    /// <summary>
    /// A desktop window manager (Openbox) on a display, with its own default settings, asked through
    /// the desktop's window-state requests (wmctrl) as a title bar's maximise button asks it.
    /// </summary>
    private sealed class WindowManager : IDisposable
    {
        private readonly Process _process;
        private readonly string _display;

        public WindowManager(string display, string dir)
        {
            _display = display;
            var home = Directory.CreateDirectory(Path.Combine(dir, "wm-home")).FullName;
            var psi = new ProcessStartInfo("openbox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("--sm-disable");
            psi.Environment["DISPLAY"] = display;
            psi.Environment["HOME"] = home;
            psi.Environment["XDG_CONFIG_HOME"] = home;
            _process = Process.Start(psi) ?? throw new InvalidOperationException("openbox did not start");
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(20);
            // Managing windows once it names itself on the root window.
            while (Run("wmctrl", "-m").code != 0)
            {
                if (_process.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("the window manager did not start");
                Thread.Sleep(50);
            }
        }

        private static string Window(AppProcess app) => app.XDo().Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();

        public void SetMaximized(AppProcess app, bool on)
        {
            var (code, output) = Run("wmctrl", "-i", "-r", Window(app), "-b", (on ? "add" : "remove") + ",maximized_vert,maximized_horz");
            if (code != 0) throw new InvalidOperationException($"wmctrl failed: {output}");
        }

        public bool IsMaximized(AppProcess app)
        {
            var (_, state) = Run("xprop", "-id", Window(app), "_NET_WM_STATE");
            return state.Contains("_NET_WM_STATE_MAXIMIZED_VERT", StringComparison.Ordinal) && state.Contains("_NET_WM_STATE_MAXIMIZED_HORZ", StringComparison.Ordinal);
        }

        private (int code, string output) Run(string tool, params string[] args)
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = _display;
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) p.Kill();
            return (p.ExitCode, output);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}
