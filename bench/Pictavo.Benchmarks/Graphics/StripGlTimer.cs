/*
 * Measures the edit scene with its layer strip, at rest and during a drag, beside the bare raylib
 * loop. Run opens one backend, gives it to both the bare scene and an engine driven by StripRig,
 * and warms both up. Each round then times a bare, an idle and a drag block, and undoes the drag
 * so that the next round starts at rest. The medians and their ratios to the bare loop are printed
 * last.
 */
using System.Globalization;
using Pictavo.Benchmarks.Frame;
using Pictavo.Platform;
using static Pictavo.Benchmarks.Graphics.FrameTimes;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// The edit scene with ten parts and the layer strip open, drawn in a window (<c>--gl-edit [frames]</c>):
/// idle frames and frames of dragging a lifted icon past the strip's end, against the bare raylib
/// loop of <see cref="FrameScene"/> in the same window, in alternating blocks.
/// </summary>
public static class StripGlTimer
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 300;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        Log.ConsoleEnabled = false;

        using var backend = new GlBackend(new GlWindowOptions { Title = "Pictavo benchmark", Width = FrameScene.Width, Height = FrameScene.Height, Resizable = false, TargetFps = 0 });
        using var bareScene = new FrameScene(backend);
        // The viewport and the engine's screen size both come from the backend's render size, so
        // they agree.
        var engine = new Engine(new SceneRenderer(backend) { Viewport = new Rect(0, 0, backend.RenderWidth, backend.RenderHeight) }, backend.RenderWidth, backend.RenderHeight);
        using var rig = new StripRig(engine);
        var (left, right) = rig.BeyondEnds();
        for (int i = 0; i < 60; i++) { bareScene.DrawBareFrame(); rig.Frame(); }

        var bare = new List<double>();
        var idle = new List<double>();
        var drag = new List<double>();
        const int block = 20;
        int k = 0;
        while (bare.Count < frames)
        {
            Time(bare, block, bareScene.DrawBareFrame);
            Time(idle, block, rig.Frame);
            // Lifting happens outside the timed block, so the drag list holds only frames with the
            // icon already lifted.
            rig.LiftAnIcon();
            Time(drag, block, () =>
            {
                // k keeps counting across blocks, so the pointer changes ends every 60 drag
                // frames, which is three blocks: 0 to 59 right, 60 to 119 left.
                engine.Raw.Pointers[-1] = (k++ / 60) % 2 == 0 ? right : left;
                rig.Frame();
            });
            // The pointer entry must go before the next idle block; the three frames that follow
            // are untimed and let the engine process its removal.
            engine.Raw.Pointers.Remove(-1);
            rig.Frames(3);
            rig.Strip.List!.Orderable = false;
        }

        double mb = Median(bare), mi = Median(idle), md = Median(drag);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"GL edit scene {engine.ScreenWidth}x{engine.ScreenHeight}, ten parts, layer strip open; {bare.Count} frames each"));
        Console.WriteLine(string.Create(ci, $"  bare raylib loop            median {mb,7:F3} ms  p90 {P90(bare),7:F3} ms"));
        Console.WriteLine(string.Create(ci, $"  edit scene, strip open      median {mi,7:F3} ms  p90 {P90(idle),7:F3} ms  ratio {mi / mb:F3}"));
        Console.WriteLine(string.Create(ci, $"  dragging with auto-scroll   median {md,7:F3} ms  p90 {P90(drag),7:F3} ms  ratio {md / mb:F3}"));
        return 0;
    }
}
