using System.Diagnostics;
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Scenes;

namespace Pictavo.Tests.Window;

/// <summary>
/// The application in a real window: it starts, runs a script that takes a screenshot and exits
/// 0, and the picture shows the engine test scene. Needs a display (CI starts Xvfb); without one
/// the test fails rather than skips.
/// </summary>
[Collection("GL")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private (int code, string output) RunApp(string script, params string[] extra)
    {
        var scriptPath = Path.Combine(_dir, "script.txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pictavo.dll"));
        foreach (var a in new[] { "--scene", EngineTestScene.Name, "--script", scriptPath, "--data-dir", Path.Combine(_dir, "data"), "--cache-dir", Path.Combine(_dir, "cache") }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the application did not exit within 2 minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static void Near(Color expected, Color actual, float eps = 0.04f)
        => Assert.True(MathF.Abs(expected.r - actual.r) < eps && MathF.Abs(expected.g - actual.g) < eps && MathF.Abs(expected.b - actual.b) < eps,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Application_window_runs_a_script_and_its_screenshot_shows_the_test_scene()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it under Xvfb (.ci/run starts one)");
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output) = RunApp($"frames 5\nexpect-object Box0\nscreenshot {shot}\nquit\n");
        Assert.True(code == 0, $"exit code {code}: {output}");
        var picture = Texture2D.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(picture);

        // Reference units (640 × 1136, origin bottom left) onto the portrait picture.
        float s = Canvas.ScaleFor(new Vector2(640, 1136), 0.5f, picture!.width, picture.height);
        Color At(float x, float y) => picture.GetPixel((int)(picture.width / 2f + (x - 320) * s), (int)(picture.height / 2f + (y - 568) * s));

        Near(EngineTestScene.Background, At(20, 20));
        Near(EngineTestScene.Red, At(170 - 60, 668));
        // The title is drawn: some white ink in its band, on the dark background.
        int ink = 0;
        for (int x = 120; x < 520; x += 2)
            for (int y = 1050; y < 1086; y += 2)
                if (At(x, y).r > 0.8f) ink++;
        Assert.True(ink > 50, $"only {ink} light pixels where the title should be");
    }

    [Fact]
    public void A_failing_step_exits_non_zero_naming_the_step()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it under Xvfb (.ci/run starts one)");
        var (code, output) = RunApp("frames 2\nexpect-scene Elsewhere\n");
        Assert.Equal(1, code);
        Assert.Contains("line 2 (expect-scene Elsewhere)", output);
    }
}
