using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pictavo.Tests.Window;

/// <summary>
/// An Xvfb of the test's own on a display number the server picks itself, for windows that need a
/// server configured otherwise than the suite's or whose keyboard map a test changes.
/// It keeps its state (the keyboard map) when its last client leaves.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    public string Name { get; }

    public PrivateDisplay(params string[] serverArguments)
    {
        // The server writes its number once it accepts connections; a fixed range of numbers ran
        // out when servers of earlier runs had left their lock files behind.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        foreach (var a in serverArguments) psi.ArgumentList.Add(a);
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }
        Name = ":" + number.ToString(CultureInfo.InvariantCulture);
    }

    [DllImport("libc", EntryPoint = "kill")] private static extern int Signal(int pid, int signal);

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            // A terminated server removes its lock file; a killed one leaves it behind.
            Signal(_server.Id, 15);
            if (!_server.WaitForExit(5000)) _server.Kill();
        }
        _server.Dispose();
    }
}
