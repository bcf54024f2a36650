namespace Pictavo.Tests.Window;

/// <summary>
/// The application started on an X server that answers but cannot give its window an OpenGL 3.3
/// context: it ends with a message in words and a non-zero code, never a native crash.
/// </summary>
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
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["MESA_GL_VERSION_OVERRIDE"] = null };
        if (variable.Length > 0) environment[variable[..variable.IndexOf('=')]] = variable[(variable.IndexOf('=') + 1)..];
        using var app = new AppProcess(Dir, null, environment, Dir);
        int code = app.WaitForExit(60);
        var output = app.Output;
        Assert.True(code == 2, $"exit code {code}: {output}");
        var line = app.ErrorLines.FirstOrDefault(l => l.StartsWith("the window could not be opened: ", StringComparison.Ordinal));
        Assert.True(line != null, output);
        Assert.Contains(reason, line);
        Assert.Contains(advice, line);
        Assert.Contains($"the X display {display.Name} ", line);
    }
}
