/*
 * Runs the repository's test.sh as a child process and checks its exit code and output when the
 * environment lacks a display, Xvfb or a package. Two tests go through RunTestCommand, which
 * strips DISPLAY; the package test runs the script through throwaway-root.sh instead. The display
 * probe is an ordinary test too, but the first test also names it in a filter so that it runs
 * inside the nested test run.
 */
using System.Diagnostics;

namespace Pictavo.Tests.Window;

/// <summary>The README's test command on a machine without a display.</summary>
public sealed class TestCommandTests
{
    /// <summary>
    /// A null path keeps the inherited PATH; any other value replaces it whole. Bash is named by
    /// its full path, so a reduced PATH need not contain it.
    /// </summary>
    private static (int code, string stdout, string stderr) RunTestCommand(string? path, params string[] args)
    {
        var root = RepositoryFolder.Root;
        var info = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        info.ArgumentList.Add(Path.Combine(root, "test.sh"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        if (path != null) info.Environment["PATH"] = path;
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(5)), "the test command did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_test_command_starts_a_virtual_one_for_the_window_tests()
    {
        // The filter holds the probe's name as text, so renaming that method means changing it
        // here. It does not match this test, which keeps the nested run from starting itself
        // again.
        var (code, stdout, stderr) = RunTestCommand(null, "--no-build", "--filter", "FullyQualifiedName~TestCommandTests.The_tests_run_with_a_display_that_accepts_connections");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("virtual display :", stdout);
        Assert.Contains("Passed!", stdout);
    }

    /// <summary>What the window tests need of their surroundings; run on its own by the test above.</summary>
    [Fact]
    public void The_tests_run_with_a_display_that_accepts_connections()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "no DISPLAY");
        // Drops the colon and the screen: ":99.0" gives "99", hence the socket X99.
        var number = display!.TrimStart(':').Split('.')[0];
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // Connect throws when nothing listens, so a leftover socket file alone does not pass.
        socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
        Assert.True(socket.Connected);
    }

    [Fact]
    public void Without_a_display_or_Xvfb_the_test_command_says_in_one_line_what_to_install()
    {
        using var bin = new Pictavo.Tests.Storage.TempFolder();
        // A PATH with the shell's helpers but no Xvfb.
        foreach (var tool in new[] { "dirname", "dotnet" })
        {
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
            if (found != null) File.CreateSymbolicLink(bin.File(tool), found);
        }
        var (code, stdout, stderr) = RunTestCommand(bin.Path, "--no-build");
        Assert.NotEqual(0, code);
        // Exactly one non-empty line may reach standard error; a second message fails the test.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb", line);
        Assert.DoesNotContain("Passed", stdout);
    }

    [Fact]
    public void On_a_machine_that_lacks_a_package_the_tests_need_the_test_command_installs_it()
    {
        // In a throwaway copy of this machine without the X clipboard tool, as on a fresh one.
        const string Check = "set -o pipefail; dpkg -r xclip >/dev/null && ./test.sh --no-build --list-tests | grep '^installing' && dpkg-query -W -f='${Status}\\n' xclip";
        // With pipefail, a failing test.sh fails the check even if grep found its line.
        var (code, output) = Commands.RunAsRoot(RepositoryFolder.File("tools", "throwaway-root.sh"), ["bash", "-c", Check], RepositoryFolder.Root,
            new Dictionary<string, string?> { ["DISPLAY"] = null }, 10);
        Assert.True(code == 0, output);
        Assert.Contains("installing the packages the tests need: xclip\n", output);
        Assert.Contains("install ok installed\n", output);
    }
}
