using System.Diagnostics;
using System.Globalization;

namespace Pictavo.Tests.Window;

/// <summary>
/// An Xvfb of the test's own on a free display number from :80 to :89, for windows that need a
/// server configured otherwise than the suite's or whose keyboard map a test changes.
/// It keeps its state (the keyboard map) when its last client leaves.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    public string Name { get; }

    public PrivateDisplay(params string[] serverArguments)
    {
        for (int n = 80; n <= 89; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1400x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            foreach (var a in serverArguments) psi.ArgumentList.Add(a);
            var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !server.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _server = server;
                Name = ":" + n.ToString(CultureInfo.InvariantCulture);
                return;
            }
            // Another server took the number meanwhile.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no free display number from :80 to :89");
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
