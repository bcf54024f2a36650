using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Tests.Window;

/// <summary>
/// The application as its own process, with a script whose <c>wait-input</c> steps wait for
/// <see cref="Continue"/> and whose <c>locate</c> steps report where objects are in the window,
/// so a test can act on the window with real X events in between. Unless the test names a DISPLAY,
/// each application gets a private X server of its own, so window tests run side by side without
/// one's events or focus reaching another's window.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<string> _errorLines = [];
    private readonly IReadOnlyDictionary<string, string?> _environment;
    private readonly PrivateDisplay? _display;

    /// <summary>The test's own environment, unchanged.</summary>
    public static readonly IReadOnlyDictionary<string, string?> NoChange = new Dictionary<string, string?>();

    public AppProcess(string dir, string script, params string[] extra) : this(dir, script, NoChange, extra) { }

    /// <summary>With <paramref name="environment"/> set for the application and for xdotool (a private display's DISPLAY).</summary>
    public AppProcess(string dir, string script, IReadOnlyDictionary<string, string?> environment, params string[] extra)
        : this(dir, WriteScript(dir, "script.txt", script), environment, null, extra) { }

    /// <summary>
    /// Runs the script file <paramref name="scriptPath"/> (none when null) in <paramref name="workingDirectory"/>
    /// (the test's own when null); a null value in <paramref name="environment"/> removes that variable.
    /// </summary>
    public AppProcess(string dir, string? scriptPath, IReadOnlyDictionary<string, string?> environment, string? workingDirectory, params string[] extra)
    {
        if (!environment.ContainsKey("DISPLAY") && !extra.Contains("--headless"))
        {
            _display = new PrivateDisplay();
            environment = new Dictionary<string, string?>(environment) { ["DISPLAY"] = _display.Name };
        }
        _environment = environment;
        // A suite started in the background of a non-interactive shell ignores SIGINT, and the
        // application would inherit that: it starts with the default handling, as from a terminal.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add("--default-signal=INT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pictavo.dll"));
        if (scriptPath != null)
        {
            psi.ArgumentList.Add("--script");
            psi.ArgumentList.Add(scriptPath);
        }
        foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache") }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        SetEnvironment(psi, environment);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Add(e.Data, false);
        _process.ErrorDataReceived += (_, e) => Add(e.Data, true);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Runs the script to the application's end: its exit code and everything it wrote.</summary>
    public static (int code, string output) Run(string dir, string script, int seconds, params string[] extra) =>
        Run(dir, WriteScript(dir, "script.txt", script), NoChange, null, seconds, extra);

    /// <summary>Runs the script file to the application's end: its exit code and everything it wrote.</summary>
    public static (int code, string output) Run(string dir, string? scriptPath, IReadOnlyDictionary<string, string?> environment, string? workingDirectory,
        int seconds, params string[] extra)
    {
        using var app = new AppProcess(dir, scriptPath, environment, workingDirectory, extra);
        int code = app.WaitForExit(seconds);
        return (code, app.Output);
    }

    /// <summary>Writes <paramref name="script"/> into <paramref name="dir"/> as <paramref name="name"/>, and returns its path.</summary>
    public static string WriteScript(string dir, string name, string script)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, script);
        return path;
    }

    private static void SetEnvironment(ProcessStartInfo psi, IReadOnlyDictionary<string, string?> environment)
    {
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
    }

    public int Id => _process.Id;

    public Process Process => _process;

    private void Add(string? line, bool error)
    {
        if (line == null) return;
        lock (_lines)
        {
            _lines.Add(line);
            if (error) _errorLines.Add(line);
        }
    }

    /// <summary>The lines of both streams, in the order they arrived.</summary>
    public string[] Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>The lines of standard error alone.</summary>
    public string[] ErrorLines
    {
        get { lock (_lines) return [.. _errorLines]; }
    }

    public string Output => string.Join("\n", Lines);

    /// <summary>Waits for a line containing <paramref name="fragment"/> after the first <paramref name="skip"/> such lines.</summary>
    public string WaitFor(string fragment, int skip = 0, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        string? Find() => Lines.Where(l => l.Contains(fragment, StringComparison.Ordinal)).Skip(skip).FirstOrDefault();
        while (DateTime.UtcNow < deadline)
        {
            if (Find() is { } found) return found;
            if (_process.HasExited)
            {
                // The streams are read apart from the exit: an application that wrote its last
                // lines and quit at once may end before they arrive here. They are all in once
                // the streams are at their end.
                _process.WaitForExit();
                if (Find() is { } last) return last;
                break;
            }
            Thread.Sleep(20);
        }
        var ended = _process.HasExited ? $"the application ended with code {_process.ExitCode}" : $"nothing within {seconds} s";
        throw new TimeoutException($"no line with '{fragment}' (#{skip + 1}): {ended}; output:\n{Output}");
    }

    /// <summary>The centre and size, in window pixels, of the object of the <paramref name="skip"/>+1-th <c>locate</c> of it.</summary>
    public (float x, float y, float w, float h) Located(string name, int skip = 0)
    {
        var line = WaitFor($"located {name} ", skip);
        var f = line[(line.IndexOf($"located {name} ", StringComparison.Ordinal) + $"located {name} ".Length)..].Split(' ');
        float P(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
        return (P(0), P(1), P(2), P(3));
    }

    /// <summary>Ends the current <c>wait-input</c> step.</summary>
    public void Continue()
    {
        _process.StandardInput.WriteLine("go");
        _process.StandardInput.Flush();
    }

    public int WaitForExit(int seconds = 120)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(true);
            throw new TimeoutException($"the application did not exit within {seconds} s; output:\n{Output}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends the application the signal <paramref name="signal"/> ("TERM", "STOP", …) with kill.</summary>
    public void Signal(string signal)
    {
        using var p = Process.Start("kill", ["-" + signal, Id.ToString(CultureInfo.InvariantCulture)]);
        p.WaitForExit();
    }

    /// <summary>A window coordinate as xdotool takes it.</summary>
    public static string Pixel(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>A press and its release at the centre of <paramref name="at"/>, sent together: they reach the application as one poll of the window.</summary>
    public void QuickClick((float x, float y, float w, float h) at) =>
        XDo("mousemove", "--window", "%1", Pixel(at.x), Pixel(at.y), "mousedown", "1", "mouseup", "1");

    /// <summary>Runs xdotool against the application's window ("%1" in the arguments is the window), and returns what it printed.</summary>
    public string XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        SetEnvironment(psi, _environment);
        foreach (var a in new[] { "search", "--sync", "--all", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture), "--name", "^Pictavo$" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var err = p.StandardError.ReadToEnd();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
        return output;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
        _display?.Dispose();
    }
}
