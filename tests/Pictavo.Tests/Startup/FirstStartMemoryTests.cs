using System.Globalization;
using System.Text.RegularExpressions;
using Pictavo.Tests.Window;

namespace Pictavo.Tests.Startup;

/// <summary>
/// A first start builds the sample content in the application's own process: what that took
/// must not stay with the process for the rest of its run. Read from the memory lines a
/// development build logs at each scene change.
/// </summary>
public sealed partial class FirstStartMemoryTests : WindowTest
{
    public FirstStartMemoryTests() : base("pictavo-first-start-", firstStart: true) { }

    [GeneratedRegex(@"memory: .*managed heap [\d.]+ MB \(committed (?<committed>[\d.]+)\)")]
    private static partial Regex MemoryLine();

    [Fact]
    public void The_managed_memory_that_built_the_sample_content_is_given_back_before_the_first_scene()
    {
        const string script = """
            click buttonStart
            expect-scene CameraMode
            wait-input
            quit
            """;
        using var app = new AppProcess(Dir, script, "--headless", "--dev", "--camera", "synthetic");
        // The camera scene's memory line comes a moment after the scene opens.
        app.WaitFor("memory: resident", skip: 1);
        app.Continue();
        int code = app.WaitForExit();
        var output = app.Output;
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("building the sample content pack", output);
        var lines = MemoryLine().Matches(output).ToList();
        // The first-run dialog's scene and the camera scene.
        Assert.True(lines.Count >= 2, output);
        foreach (var m in lines)
        {
            double committed = double.Parse(m.Groups["committed"].Value, CultureInfo.InvariantCulture);
            // Building the pack commits well over 100 MB; the scenes themselves need a few tens.
            Assert.True(committed < 80, $"{committed} MB of managed memory still committed: {m.Value}");
        }
    }
}
