using Pictavo.Config;
using Pictavo.Content;
using Pictavo.Platform;
using Pictavo.Startup;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>
/// The splash scene while the start-up works: it is drawn while the embedded service's sample
/// pack is built, it stays whole through the second after the versions are saved, then fades
/// and gives way to the camera. Times are the engine's frame time.
/// </summary>
public sealed class SplashTests
{
    [Fact]
    public void The_splash_stays_whole_for_the_second_after_the_save_then_fades_out_and_the_camera_opens()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        w.NewProcess();
        var splash = w.StartSplash();
        var veil = SceneObject.Find(SplashScreenScene.VeilName)!.GetComponent<CanvasGroup>()!;
        Assert.Same(veil, splash.veil);
        Assert.InRange(splash.waitTime, 0.05f, 0.3f);

        var run = w.RunSplashToCamera();
        var seen = run.Frames;

        // Whole while the start-up works and through the settling second.
        Assert.All(seen.Where(s => s.SinceSave < 1.0), s => Assert.Equal(1f, s.Shown));
        // Then fading, frame by frame, to nearly nothing.
        var fade = seen.Where(s => s.Shown < 1f).Select(s => s.Shown).ToList();
        Assert.True(fade.Count >= 3, $"the fade lasted {fade.Count} frames");
        Assert.Equal(fade.OrderByDescending(a => a), fade);
        Assert.InRange(fade[^1], 0f, 0.25f);
        // The camera opens when the fade ends: no wait beyond it. The fade is timed from its first
        // frame, not from the save: the tables are read again in the background after the settling
        // second, and frames go on meanwhile as long as the machine takes.
        Assert.True(run.FadeFrom >= splash.settleTime, $"the fade began {run.FadeFrom:F3} s after the save");
        Assert.InRange(run.OpenedAfter - run.FadeFrom, splash.waitTime - 2 * w.Host.FrameTime, splash.waitTime + 0.1);
    }

    [Fact]
    public void While_the_sample_pack_is_built_the_splash_runs_and_asks_nothing_then_the_first_run_dialog_comes()
    {
        using var w = new StartupWorld();
        // Another process building the pack: ours waits for its lock.
        var gate = new FileStream(Path.Combine(w.DataDir, SampleContent.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        IDisposable? embedded = null;
        try
        {
            embedded = ContentConnection.Start(CommandLine.Parse([]));
            Assert.NotNull(embedded);
            w.StartSplash();
            int before = w.Host.Frame;
            w.Host.RunFrames(30);
            Assert.Equal(before + 30, w.Host.Frame);
            Assert.Equal("SplashScreen", w.ActiveScene);
            Assert.Null(w.Find<DialogFirstTime>());
            Assert.Empty(w.MessageDialogs);
            Assert.Empty(w.Requests);
            Assert.StartsWith(w.Service.BaseAddress.GetLeftPart(UriPartial.Authority), ApiList.ConnectGet);

            gate.Dispose();
            w.RunUntilOrFail(() => w.Find<DialogFirstTime>() is { } d && d.gameObject.activeSelf, "the first-run dialog", seconds: 60);
            Assert.True(File.Exists(Path.Combine(w.DataDir, SampleContent.PackFolderName, "versions.json")), "the sample pack was not built");
            Assert.Empty(w.Requests);
            Assert.DoesNotContain(w.Service.BaseAddress.GetLeftPart(UriPartial.Authority), ApiList.ConnectGet);
            Assert.StartsWith("http://127.0.0.1:", ApiList.ConnectGet);
        }
        finally
        {
            gate.Dispose();
            embedded?.Dispose();
        }
    }
}
