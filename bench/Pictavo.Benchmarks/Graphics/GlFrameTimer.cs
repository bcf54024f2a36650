/*
 * Measures five kinds of frame and the target's read-back, then prints medians, 90th percentiles
 * and ratios to the bare raylib loop. Run checks for a usable display, opens the backend with both
 * scenes on it, and warms up. It then fills one list of milliseconds per kind through
 * FrameTimes.Time and reduces the lists only after the measuring ends. The scenes draw through the
 * shared backend, so they are declared after it and disposed before it.
 */
using System.Globalization;
using Pictavo.Platform;
using static Pictavo.Benchmarks.Graphics.FrameTimes;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// A quick timed run of <see cref="FrameScene"/> in one window and one process: bare and backend
/// frames alternate in blocks so both see the same machine state. <c>--gl-frame [frames]</c>.
/// </summary>
public static class GlFrameTimer
{
    public static int Run(string[] args)
    {
        // args[0] is the switch itself, so the count is args[1]; a missing or unreadable number
        // gives 400.
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 400;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }

        using var backend = new GlBackend(new GlWindowOptions { Title = "Pictavo benchmark", Width = FrameScene.Width, Height = FrameScene.Height, Resizable = false, TargetFps = 0 });
        using var scene = new FrameScene(backend);
        using var engineScene = new EngineFrameScene(backend);
        // Untimed rounds of each kind, so first-use costs such as JIT compilation stay out of the
        // lists.
        for (int i = 0; i < 60; i++) { scene.DrawBareFrame(); scene.DrawBackendFrame(); scene.DrawBackendFrame(true); engineScene.Frame(); }

        var bare = new List<double>();
        var engine = new List<double>();
        var camera = new List<double>();
        var full = new List<double>();
        var fullCamera = new List<double>();
        const int block = 20;
        // Only whole blocks run, so the count rounds up: 50 asks for three rounds and gives 60
        // frames. The five lists grow equally, so testing one is enough.
        while (bare.Count < frames)
        {
            Time(bare, block, scene.DrawBareFrame);
            Time(engine, block, () => scene.DrawBackendFrame());
            Time(camera, block, () => scene.DrawBackendFrame(true));
            Time(full, block, () => engineScene.Frame());
            Time(fullCamera, block, () => engineScene.Frame(true));
        }
        var reads = new List<double>();
        Time(reads, 5, () => scene.ReadBack());
        // The first five reads only warm up; the list is emptied and used again for the hundred
        // that count.
        reads.Clear();
        Time(reads, 100, () => scene.ReadBack());

        double mb = Median(bare), me = Median(engine), mc = Median(camera), mr = Median(reads);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"GL frame 640x1136 (camera 1280x720 turned, 10 parts 500x800 alpha, story window), {bare.Count} frames each"));
        Console.WriteLine(string.Create(ci, $"  bare raylib loop         median {mb,7:F3} ms  p90 {P90(bare),7:F3} ms"));
        Console.WriteLine(string.Create(ci, $"  backend                  median {me,7:F3} ms  p90 {P90(engine),7:F3} ms  ratio {me / mb:F3}"));
        Console.WriteLine(string.Create(ci, $"  backend + camera upload  median {mc,7:F3} ms  p90 {P90(camera),7:F3} ms  ratio {mc / mb:F3}"));
        double mf = Median(full), mfc = Median(fullCamera);
        Console.WriteLine(string.Create(ci, $"  engine (scene)           median {mf,7:F3} ms  p90 {P90(full),7:F3} ms  ratio {mf / mb:F3}"));
        Console.WriteLine(string.Create(ci, $"  engine + camera upload   median {mfc,7:F3} ms  p90 {P90(fullCamera),7:F3} ms  ratio {mfc / mb:F3}"));
        Console.WriteLine(string.Create(ci, $"  read back 640x1136       median {mr,7:F3} ms"));
        return 0;
    }
}
