/*
 * Runs the application on a private accessibility session and compares what a separate client
 * reads there with what the window should show. The application follows a script up to
 * `wait-input`; while it is held there, the test reads the tree and presses or clicks, then calls
 * `Continue` and expects exit code 0. The tree may be read only once the application has reported
 * its registration or the control sought has been located. The last test has no session and points
 * the application at a bus address where nothing listens.
 */
namespace Pictavo.Tests.Window;

/// <summary>
/// The window as a screen reader sees it, through a real client no one here wrote (Debian's
/// pyatspi) on a private session bus and display: the first-run dialog's buttons and their names
/// in the language shown, an action that presses a button, the focus as Tab moves it, a toggle's
/// state after a click; and a start without any accessibility bus.
/// </summary>
public sealed class AccessibilityWindowTests : WindowTest
{
    public AccessibilityWindowTests() : base("pictavo-a11y-") { }

    /// <summary>
    /// Nothing in this script clicks the button. The scene expected after `wait-input` comes only
    /// if the test has pressed it over the bus before `Continue`.
    /// </summary>
    private const string FirstRun = """
        expect-hit buttonStart
        locate buttonStart
        wait-input
        expect-scene CameraMode
        quit
        """;

    /// <summary>
    /// The application gets the session's environment, so it registers on the same bus that the
    /// client asks.
    /// </summary>
    private AppProcess Start(AccessibilitySession session, string script) =>
        new(Dir, AppProcess.WriteScript(Dir, "script.txt", script), session.Environment, null,
            "--camera", "synthetic", "--camera-permission", "granted", "--gallery-dir", Path.Combine(Dir, "pictures"));

    [Theory]
    [InlineData("en_US.UTF-8", "Agree and start", "Terms of Use", "Privacy Policy", "English")]
    [InlineData("ja_JP.UTF-8", "同意してはじめる", "利用規約", "プライバシーポリシー", "日本語")]
    public void The_first_run_dialog_shows_its_buttons_by_name_in_the_language_shown_and_its_action_agrees(
        string locale, string start, string terms, string policy, string language)
    {
        NeedDisplay();
        AccessibilitySession.NeedClient();
        using var session = new AccessibilitySession(Dir, locale);
        using var app = Start(session, FirstRun);
        app.Located("buttonStart");
        // The dialog is on screen by now, but the client can find it only after the registration.
        app.WaitFor("accessibility: registered");
        var tree = session.Tree();

        var dialog = Assert.Single(tree, n => n.role == "dialog");
        Assert.True(dialog.Has("modal"), string.Join(", ", dialog.states));
        var buttons = tree.Where(n => n.role == "push button").ToList();
        foreach (var name in new[] { start, terms, policy, language })
        {
            // Exactly one button may carry each name; a missing translation or a duplicate fails
            // here.
            var b = Assert.Single(buttons, n => n.name == name);
            Assert.True(b.Has("showing") && b.Has("enabled") && b.Has("focusable"), $"{name}: {string.Join(", ", b.states)}");
            // The pattern asks for a width and height above 20 and leaves the position open. It
            // also fails when the client gave no extents.
            Assert.True(b.extents is [_, _, > 20, > 20], $"{name} at {string.Join(",", b.extents ?? [])}");
        }
        // The start button is the default and holds the focus.
        Assert.True(Assert.Single(buttons, n => n.name == start).Has("focused"));
        // Checked across all the buttons, so that no second one claims the focus.
        Assert.Equal(new[] { start }, buttons.Where(n => n.Has("focused")).Select(n => n.name));

        // The client prints the action's name and whether it was done. The press must come before
        // `Continue`, which sends the script on to expect the next scene.
        Assert.Equal("click True", session.Press(start));
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
    }

    [Fact]
    public void The_focused_control_follows_tab()
    {
        NeedDisplay();
        AccessibilitySession.NeedClient();
        using var session = new AccessibilitySession(Dir, "en_US.UTF-8");
        using var app = Start(session, FirstRun);
        app.Located("buttonStart");
        app.WaitFor("accessibility: registered");
        // Joins all the names that claim the focus, so two at once give a text such as "A | B",
        // which equals no single name.
        string Focused() => string.Join(" | ", session.Tree().Where(n => n.Has("focused")).Select(n => n.name));
        Assert.Equal("Agree and start", Focused());

        var seen = new List<string>();
        // From the start button, Shift+Tab goes to "Privacy Policy" and then "Terms of Use", and a
        // plain Tab comes back to "Privacy Policy".
        foreach (var shift in new[] { true, true, false })
        {
            // Shift held as a hand holds it, across the window's next look at the keys.
            if (shift) app.XDo("windowfocus", "--sync", "%1", "keydown", "shift", "sleep", "0.1", "key", "Tab", "sleep", "0.1", "keyup", "shift");
            else app.XDo("windowfocus", "--sync", "%1", "key", "Tab");
            // The key takes effect some time after it is sent, so the tree is read until the focus
            // differs from the previous one. If it does not within 10 seconds, the old name is
            // noted and the comparison below fails.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            string now;
            while ((now = Focused()) == (seen.Count > 0 ? seen[^1] : "Agree and start") && DateTime.UtcNow < deadline) Thread.Sleep(50);
            seen.Add(now);
        }
        Assert.Equal(["Privacy Policy", "Terms of Use", "Privacy Policy"], seen);
        // The script still expects the camera scene, so the dialog has to be agreed to before it
        // goes on.
        session.Press("Agree and start");
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
    }

    [Fact]
    public void A_toggle_shows_checked_after_a_click()
    {
        NeedDisplay();
        AccessibilitySession.NeedClient();
        using var session = new AccessibilitySession(Dir, "en_US.UTF-8");
        // Here the script itself passes the dialog and opens the settings, and it waits there with
        // the toggle in view.
        const string script = """
            click buttonStart
            expect-scene CameraMode
            click OnButtonSetting
            expect-hit voiceToggle
            locate voiceToggle
            wait-input
            quit
            """;
        using var app = Start(session, script);
        var toggle = app.Located("voiceToggle");
        // The toggle is looked up by its English name, which is why the session's locale is fixed.
        var before = Assert.Single(session.Tree(), n => n.name == "Voice at the shutter" && n.role == "check box");
        Assert.True(before.Has("checkable"));
        // The test does not rely on the toggle's starting state; it only asks that the click
        // reverses it.
        bool wasOn = before.Has("checked");

        app.QuickClick(toggle);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        AccessibilitySession.Node after;
        // Reads the tree until the state changes or the time is up. The toggle must be there
        // exactly once in each reading, or the test fails at once.
        while ((after = Assert.Single(session.Tree(), n => n.name == "Voice at the shutter" && n.role == "check box")).Has("checked") == wasOn
            && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.Equal(!wasOn, after.Has("checked"));
        app.Continue();
        Assert.True(app.WaitForExit() == 0, app.Output);
    }

    [Fact]
    public void Without_an_accessibility_bus_the_application_says_so_once_and_works()
    {
        NeedDisplay();
        // The socket path lies in the test's own folder, where nothing has made a socket, so
        // connecting fails.
        var environment = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = $"unix:path={Dir}/no-bus" };
        // The wait keeps the application running after the scene has come up, which gives a
        // repeated message time to appear.
        const string script = """
            click buttonStart
            expect-scene CameraMode
            wait 1
            quit
            """;
        var (code, output) = AppProcess.Run(Dir, AppProcess.WriteScript(Dir, "script.txt", script), environment, null, 120,
            "--camera", "synthetic", "--camera-permission", "granted");
        Assert.True(code == 0, output);
        // One line in all may speak of accessibility, and the next check says which: a second
        // attempt that reported itself would fail here.
        Assert.Single(output.Split('\n'), l => l.Contains("accessibility:", StringComparison.Ordinal));
        Assert.Contains("accessibility: no accessibility bus answers", output);
    }
}
