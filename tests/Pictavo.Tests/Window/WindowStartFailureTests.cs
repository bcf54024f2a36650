using System.Diagnostics;

namespace Pictavo.Tests.Window;

/// <summary>
/// The application started on an X server that answers but cannot give its window an OpenGL 3.3
/// context: it ends with a message in words and a non-zero code, never a native crash.
/// </summary>
[Collection("GL")]
public sealed class WindowStartFailureTests : WindowTest
{
    public WindowStartFailureTests() : base("pictavo-nogl-") { }

    public static TheoryData<string[], string, string, string> Servers => new()
    {
        // Xvfb arguments, an environment variable for the application, the reason, the advice.
        { ["-extension", "GLX"], "", "has no OpenGL support", "libgl1-mesa-dri" },
        { [], "MESA_GL_VERSION_OVERRIDE=2.1", "cannot give the window OpenGL 3.3", "MESA_GL_VERSION_OVERRIDE=2.1 holds it below that" },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void Without_a_usable_OpenGL_the_application_says_why_and_exits_with_code_2(string[] serverArguments, string variable, string reason, string advice)
    {
        using var display = new PrivateDisplay(serverArguments);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = Dir };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Pictavo.dll"), "--data-dir", Path.Combine(Dir, "data"), "--cache-dir", Path.Combine(Dir, "cache") })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment.Remove("MESA_GL_VERSION_OVERRIDE");
        if (variable.Length > 0) psi.Environment[variable[..variable.IndexOf('=')]] = variable[(variable.IndexOf('=') + 1)..];
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the application neither opened a window nor exited within a minute");
        }
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 2, $"exit code {p.ExitCode}: {output}");
        var line = stderr.Result.Split('\n').FirstOrDefault(l => l.StartsWith("the window could not be opened: ", StringComparison.Ordinal));
        Assert.True(line != null, output);
        Assert.Contains(reason, line);
        Assert.Contains(advice, line);
        Assert.Contains($"the X display {display.Name} ", line);
    }
}
