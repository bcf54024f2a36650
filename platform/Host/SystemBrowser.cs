using System.ComponentModel;
using System.Diagnostics;

namespace Pictavo.Platform;

/// <summary>
/// Opens web pages in the desktop's browser through <c>xdg-open</c>, started without a shell with
/// the address as its one argument. The answer says whether a browser could be opened: false when
/// the tool is missing or reports that it found no browser.
/// </summary>
public sealed class SystemBrowser(string executable = "xdg-open")
{
    /// <summary>How long the tool may take to report; one that is still running then is taken as opened.</summary>
    public TimeSpan ReportTime { get; init; } = TimeSpan.FromSeconds(10);

    public string Executable { get; } = executable;

    public async Task<bool> OpenAsync(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        Process? p;
        try
        {
            var psi = new ProcessStartInfo(Executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            p = Process.Start(psi);
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"cannot open the browser ({Executable}): {ex.Message}");
            return false;
        }
        if (p == null) return false;
        using (p)
        {
            // Drained so a chatty tool never blocks on a full pipe.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(ReportTime);
            try
            {
                await p.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            if (p.ExitCode == 0) return true;
            string said = (await errors.ConfigureAwait(false)).Trim();
            _ = output;
            Log.Warning($"the browser did not open ({Executable} ended with {p.ExitCode}){(said.Length > 0 ? ": " + said : "")}");
            return false;
        }
    }
}
