using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Tests.Window;

/// <summary>
/// The application as its own process, with a script whose <c>wait-input</c> steps wait for
/// <see cref="Continue"/> and whose <c>locate</c> steps report where objects are in the window,
/// so a test can act on the window with real X events in between.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly IReadOnlyDictionary<string, string> _environment;

    public AppProcess(string dir, string script, params string[] extra) : this(dir, script, new Dictionary<string, string>(), extra) { }

    /// <summary>With <paramref name="environment"/> set for the application and for xdotool (a private display's DISPLAY).</summary>
    public AppProcess(string dir, string script, IReadOnlyDictionary<string, string> environment, params string[] extra)
    {
        _environment = environment;
        var scriptPath = Path.Combine(dir, "script.txt");
        File.WriteAllText(scriptPath, script);
        // A suite started in the background of a non-interactive shell ignores SIGINT, and the
        // application would inherit that: it starts with the default handling, as from a terminal.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal=INT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pictavo.dll"));
        foreach (var a in new[] { "--script", scriptPath, "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache") }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public Process Process => _process;

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
    }

    public string[] Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public string Output => string.Join("\n", Lines);

    /// <summary>Waits for a line containing <paramref name="fragment"/> after the first <paramref name="skip"/> such lines.</summary>
    public string WaitFor(string fragment, int skip = 0, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            var found = Lines.Where(l => l.Contains(fragment, StringComparison.Ordinal)).Skip(skip).FirstOrDefault();
            if (found != null) return found;
            if (_process.HasExited) break;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no line with '{fragment}' (#{skip + 1}); output:\n{Output}");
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

    /// <summary>Runs xdotool against the application's window: "%1" in the arguments is the window.</summary>
    public void XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var (k, v) in _environment) psi.Environment[k] = v;
        foreach (var a in new[] { "search", "--sync", "--all", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture), "--name", "^Pictavo$" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
    }
}
