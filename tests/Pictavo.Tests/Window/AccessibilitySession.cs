/*
 * Gives a test its own X display, D-Bus session bus and runtime folder, and reads an application's
 * accessibility tree through a Python client. The constructor starts the bus, waits for its
 * address and puts it into `Environment`, which must also be handed to the application, or the
 * client will not find it. `Tree` and `Press` each start a new client process by way of `Run` and
 * `Start`, so every call reads the state of that moment. `Dispose` ends the bus before it deletes
 * the folder the bus works in.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Pictavo.Tests.Window;

/// <summary>
/// A private desktop session for an assistive-technology client: a display of its own, a session
/// bus of its own (which starts the accessibility bus and its registry on the first question), and
/// a runtime folder of its own where that bus puts its socket. The client is Debian's pyatspi, run
/// by <see cref="Client"/> with the same environment as the application.
/// </summary>
internal sealed class AccessibilitySession : IDisposable
{
    private readonly PrivateDisplay _display = new();
    private readonly Process _bus;
    private readonly string _runtime;
    /// <summary>
    /// Path of the script, written into the caller's folder; `Dispose` leaves it there.
    /// </summary>
    private readonly string _client;

    /// <summary>
    /// A null value means that the variable is to be removed from the inherited environment, not
    /// set to nothing.
    /// </summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    public AccessibilitySession(string dir, string? locale = null)
    {
        _runtime = Directory.CreateTempSubdirectory("pictavo-runtime-").FullName;
        // A runtime folder has to be open to its owner alone. The call is not supported on
        // Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the process started here, so `_bus` is the one to kill at
        // the end. --print-address=1 makes it write its address to standard output, where it is
        // read below.
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = _runtime;
        psi.Environment["DISPLAY"] = _display.Name;
        _bus = Process.Start(psi) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // The wait is bounded so that a silent daemon fails the test and does not hang it. A
        // daemon that exits early ends the stream, which gives null and fails the same way.
        var address = _bus.StandardOutput.ReadLineAsync();
        if (!address.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(address.Result)) throw new InvalidOperationException("the session bus gave no address");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = _display.Name,
            ["DBUS_SESSION_BUS_ADDRESS"] = address.Result.Trim(),
            ["XDG_RUNTIME_DIR"] = _runtime,
        };
        if (locale != null)
        {
            // LC_ALL and LC_MESSAGES both take precedence over LANG, so they are removed for the
            // chosen locale to count. With no locale given, all three are inherited.
            env["LANG"] = locale;
            env["LC_ALL"] = null;
            env["LC_MESSAGES"] = null;
        }
        Environment = env;
        _client = Path.Combine(dir, "atspi_client.py");
        File.WriteAllText(_client, ClientScript);
    }

    /// <summary>Whether Debian's client library is installed (.ci/run installs it).</summary>
    public static void NeedClient()
    {
        // A missing package fails the test with the name of what to install; it does not skip it.
        Assert.True(File.Exists("/usr/lib/python3/dist-packages/pyatspi/__init__.py"), "this test needs python3-pyatspi and at-spi2-core (.ci/run installs them)");
        Assert.True(File.Exists("/usr/libexec/at-spi-bus-launcher"), "this test needs at-spi2-core (.ci/run installs it)");
    }

    /// <summary>One accessible object as the client read it.</summary>
    public sealed record Node(string role, string name, string[] states, int[]? extents)
    {
        /// <summary>
        /// Names are in the form the script prints, with hyphens for underscores, and must match
        /// exactly.
        /// </summary>
        public bool Has(string state) => states.Contains(state);
    }

    /// <summary>Every object under the application, depth first, as the client sees them.</summary>
    public List<Node> Tree() => JsonSerializer.Deserialize<List<Node>>(Run("dump").Trim())!;

    /// <summary>Runs the first action of the object named <paramref name="name"/>; what the client reports.</summary>
    public string Press(string name) => Run("press", name).Trim();

    /// <summary>
    /// Returns the client's standard output. A non-zero exit, such as no application or no object
    /// of that name, fails the test with the client's error text.
    /// </summary>
    private string Run(params string[] args)
    {
        using var p = Start(args);
        // Both streams are read while the client runs; a full pipe would otherwise block it and
        // the wait below with it.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // The limit is longer than the 30 seconds the script itself may spend looking for the
        // application.
        if (!p.WaitForExit(60_000)) p.Kill(true);
        Assert.True(p.ExitCode == 0, $"the client failed ({string.Join(' ', args)}): {error.Result}");
        return output.Result;
    }

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("/usr/bin/python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_client);
        // Each argument is passed on its own, so a name with spaces such as "Agree and start"
        // arrives whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("python3 did not start");
    }

    public void Dispose()
    {
        try
        {
            // Takes down the processes the daemon started along with it.
            if (!_bus.HasExited) _bus.Kill(true);
            _bus.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _bus.Dispose();
        _display.Dispose();
        // A folder that cannot be deleted is left behind without failing the test.
        try { Directory.Delete(_runtime, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The indentation up to the closing quotes is stripped, so Python gets unindented code. The
    /// script looks for the application every 0.2 seconds, as it may register late, and gives up
    /// with an error exit after 30. "dump" lists objects parent before children, without the
    /// application itself, and gives null extents where an object has no component interface.
    /// "press" takes the first object of that name, depth first, and prints its action's name and
    /// result, such as "click True".
    /// </summary>
    private const string ClientScript = """
        import json, sys, time
        import pyatspi

        def application():
            deadline = time.time() + 30
            while time.time() < deadline:
                for app in pyatspi.Registry.getDesktop(0):
                    try:
                        if app is not None and app.name == "Pictavo":
                            return app
                    except Exception:
                        pass
                time.sleep(0.2)
            sys.exit("no Pictavo on the accessibility bus")

        def nick(state):
            return getattr(state, "value_nick", str(state)).replace("_", "-")

        def walk(node, out):
            for i in range(node.childCount):
                child = node.getChildAtIndex(i)
                if child is None:
                    continue
                try:
                    e = child.queryComponent().getExtents(pyatspi.WINDOW_COORDS)
                    extents = [e.x, e.y, e.width, e.height]
                except NotImplementedError:
                    extents = None
                out.append({"role": child.getRoleName(), "name": child.name,
                            "states": sorted(nick(s) for s in child.getState().getStates()), "extents": extents})
                walk(child, out)
            return out

        def find(node, name):
            for i in range(node.childCount):
                child = node.getChildAtIndex(i)
                if child is None:
                    continue
                if child.name == name:
                    return child
                found = find(child, name)
                if found is not None:
                    return found
            return None

        command = sys.argv[1]
        if command == "dump":
            print(json.dumps(walk(application(), [])))
        elif command == "press":
            target = find(application(), sys.argv[2])
            if target is None:
                sys.exit("nothing named " + sys.argv[2])
            action = target.queryAction()
            print(action.getName(0), action.doAction(0))
        """;
}
