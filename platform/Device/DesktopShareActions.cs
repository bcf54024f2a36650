using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// What a desktop can do with a shared picture: copy it or a text to the clipboard (with wl-copy
/// or xclip, whichever the session has), open its folder, open it in the default viewer
/// (xdg-open). Tools run as separate processes with their arguments passed one by one, never
/// through a shell, and off the main thread; each action tells whether it worked and logs why not.
/// </summary>
public sealed class DesktopShareActions
{
    private readonly Func<string, string?> _findTool;
    private readonly Func<string, string?> _environment;

    /// <param name="findTool">Full path of a tool by name, or null; the default searches PATH.</param>
    /// <param name="environment">Environment variables (WAYLAND_DISPLAY, DISPLAY); the default reads the process's.</param>
    public DesktopShareActions(Func<string, string?>? findTool = null, Func<string, string?>? environment = null)
    {
        _findTool = findTool ?? FindOnPath;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>How long a tool may take before it counts as failed (or, for a viewer, as opened).</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A text clipboard of the window host, tried before the tools; null for none.</summary>
    public Func<string, bool>? TextClipboard { get; set; }

    public Task<ShareOutcome> CopyImageToClipboardAsync(string imagePath)
    {
        const string what = "copy picture";
        if (CheckFile(what, imagePath) is not { } file) return Task.FromResult(new ShareOutcome(ShareFailure.NoPicture));
        return ClipboardTool() switch
        {
            ("wl-copy", { } exe) => Run(what, exe, ["--type", "image/png"], () => File.ReadAllBytes(file), false),
            ("xclip", { } exe) => Run(what, exe, ["-selection", "clipboard", "-t", "image/png", "-i", file], null, false),
            _ => NoClipboard(what),
        };
    }

    public Task<ShareOutcome> CopyTextAsync(string text)
    {
        const string what = "copy text";
        text ??= "";
        if (TextClipboard is { } host)
        {
            try
            {
                if (host(text)) return Task.FromResult(ShareOutcome.Done);
            }
            catch (Exception ex) { Log.Warning($"{what}: {ex.Message}"); }
        }
        var bytes = Encoding.UTF8.GetBytes(text);
        return ClipboardTool() switch
        {
            ("wl-copy", { } exe) => Run(what, exe, ["--type", "text/plain;charset=utf-8"], () => bytes, false),
            ("xclip", { } exe) => Run(what, exe, ["-selection", "clipboard"], () => bytes, false),
            _ => NoClipboard(what),
        };
    }

    public Task<ShareOutcome> OpenFolderAsync(string imagePath)
    {
        const string what = "open folder";
        if (CheckFile(what, imagePath) is not { } file) return Task.FromResult(new ShareOutcome(ShareFailure.NoPicture));
        return Open(what, Path.GetDirectoryName(file)!);
    }

    public Task<ShareOutcome> OpenInViewerAsync(string imagePath)
    {
        const string what = "open picture";
        if (CheckFile(what, imagePath) is not { } file) return Task.FromResult(new ShareOutcome(ShareFailure.NoPicture));
        return Open(what, file);
    }

    /// <summary>The full path of an executable <paramref name="tool"/> in an absolute folder of PATH, or null.</summary>
    public static string? FindOnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path) || tool.Contains('/')) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            // A relative entry would run whatever lies in the current folder.
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, tool);
            try
            {
                if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                    return candidate;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private (string? kind, string? exe) ClipboardTool()
    {
        var wl = _findTool("wl-copy");
        var xclip = _findTool("xclip");
        bool wayland = !string.IsNullOrEmpty(_environment("WAYLAND_DISPLAY"));
        bool x11 = !string.IsNullOrEmpty(_environment("DISPLAY"));
        if (wayland && wl != null) return ("wl-copy", wl);
        if (x11 && xclip != null) return ("xclip", xclip);
        if (wl != null) return ("wl-copy", wl);
        if (xclip != null) return ("xclip", xclip);
        return (null, null);
    }

    private static Task<ShareOutcome> NoClipboard(string what)
    {
        Log.Warning($"{what}: no clipboard tool found (install wl-clipboard or xclip)");
        return Task.FromResult(new ShareOutcome(ShareFailure.NoClipboardTool));
    }

    private Task<ShareOutcome> Open(string what, string target)
    {
        if (_findTool("xdg-open") is not { } exe)
        {
            Log.Warning($"{what}: xdg-open not found");
            return Task.FromResult(new ShareOutcome(ShareFailure.NoOpener));
        }
        return Run(what, exe, [target], null, true);
    }

    // Full paths only, so no argument can be read as an option.
    private static string? CheckFile(string what, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning($"{what}: no picture given");
            return null;
        }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"{what}: unusable path {path}");
            return null;
        }
        if (!File.Exists(full))
        {
            Log.Warning($"{what}: no picture at {full}");
            return null;
        }
        return full;
    }

    private Task<ShareOutcome> Run(string what, string exe, string[] args, Func<byte[]>? stdin, bool runningCountsAsDone) => Task.Run(async () =>
    {
        var psi = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardInput = stdin != null,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null)
            {
                Log.Warning($"{what}: {exe} did not start");
                return new ShareOutcome(ShareFailure.ToolFailed, Path.GetFileName(exe), "did not start");
            }
            if (stdin != null)
            {
                try
                {
                    var data = stdin();
                    await p.StandardInput.BaseStream.WriteAsync(data).ConfigureAwait(false);
                }
                finally { p.StandardInput.Close(); }
            }
            using var cts = new CancellationTokenSource(Timeout);
            try
            {
                await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                if (runningCountsAsDone) return ShareOutcome.Done;
                Log.Warning($"{what}: {Path.GetFileName(exe)} did not finish within {Timeout.TotalSeconds:0} s");
                try { p.Kill(entireProcessTree: true); } catch (Exception) { }
                return new ShareOutcome(ShareFailure.ToolFailed, Path.GetFileName(exe), $"no answer within {Timeout.TotalSeconds:0} s");
            }
            if (p.ExitCode != 0)
            {
                Log.Warning($"{what}: {Path.GetFileName(exe)} failed with exit code {p.ExitCode}");
                return new ShareOutcome(ShareFailure.ToolFailed, Path.GetFileName(exe), $"exit code {p.ExitCode}");
            }
            return ShareOutcome.Done;
        }
        catch (Exception ex) when (ex is Win32Exception or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warning($"{what}: {Path.GetFileName(exe)}: {ex.Message}");
            return new ShareOutcome(ShareFailure.ToolFailed, Path.GetFileName(exe), ex.Message);
        }
    });
}
