using System.Diagnostics;

namespace Pictavo.Tests;

/// <summary>Runs the project's scripts and the system's tools as a user would, for their exit code and output.</summary>
internal static class Commands
{
    /// <summary>Exit code and both streams; <paramref name="environment"/>'s null values remove a variable.</summary>
    public static (int code, string output) Run(string tool, IEnumerable<string> args, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null, int minutes = 5)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(minutes))) p.Kill(true);
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static (int code, string output) Run(string tool, params string[] args) => Run(tool, args, null);

    /// <summary>
    /// A script that needs root (a throwaway root, an install): run as it is when the tests run as
    /// root, else through sudo without a password prompt.
    /// </summary>
    public static (int code, string output) RunAsRoot(string script, IEnumerable<string> args, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null, int minutes = 5) =>
        Environment.UserName == "root"
            ? Run("bash", [script, .. args], workingDirectory, environment, minutes)
            : Run("sudo", ["-n", "--preserve-env", "bash", script, .. args], workingDirectory, environment, minutes);
}
