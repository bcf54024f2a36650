using System.Globalization;
using Pictavo.Benchmarks.Frame;
using Pictavo.Platform;
using Rl = Raylib_cs;
using static Pictavo.Benchmarks.Graphics.FrameTimes;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// The edit scene with ten parts in a desktop-shaped window (<c>--gl-wide [frames] [options]</c>):
/// the wide layout, the frame at the window's height and the catalogue's icon grid open beside it,
/// against the phone layout of <c>--gl-edit</c> (640 × 1136, the layer strip open) in the same run,
/// in alternating blocks, each after a few frames to settle into its layout. The window takes each
/// layout's shape, as the application's does (<c>--one-window</c>: both drawn in one 1600 × 1136
/// window instead). Each layout is timed as drawn and with every subtree drawn afresh (no cached
/// layers). <c>--breakdown</c> adds the time of each stage of a frame (<c>--cpu</c>: on the processor
/// only), <c>--ablate</c> what leaving each stage out saves, <c>--shots DIR</c> a screenshot of each layout,
/// <c>--check</c> how many of the window's own pixels differ between a frame with its cached layers
/// placed and the same frame drawn afresh (<c>--control</c>: two frames drawn afresh, which must agree).
/// </summary>
public static class WideEditGlTimer
{
    private const int WideWidth = 1600, WideHeight = 1000;
    private const int Block = 20;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 300;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        Log.ConsoleEnabled = false;
        bool oneWindow = args.Contains("--one-window");

        using var backend = new GlBackend(new GlWindowOptions { Title = "Pictavo benchmark", Width = WideWidth, Height = FrameScene.Height, Resizable = false, TargetFps = 0 });
        var renderer = new SceneRenderer(backend) { Viewport = new Rect(0, 0, FrameScene.Width, FrameScene.Height) };
        var engine = new Engine(renderer, FrameScene.Width, FrameScene.Height);
        using var rig = new StripRig(engine);

        var phoneShape = (FrameScene.Width, FrameScene.Height);
        var wideShape = (WideWidth, WideHeight);
        void Shape((int w, int h) shape)
        {
            var (w, h) = shape;
            if (!oneWindow)
            {
                Rl.Raylib.SetWindowSize(w, h);
                for (int i = 0; i < 200 && (backend.RenderWidth != w || backend.RenderHeight != h); i++) rig.Frame();
                if (backend.RenderWidth != w || backend.RenderHeight != h)
                    throw new InvalidOperationException($"the window stayed {backend.RenderWidth}x{backend.RenderHeight}, not {w}x{h}");
            }
            renderer.Viewport = new Rect(0, 0, w, h);
            engine.SetScreenSize(w, h);
            rig.Frames(5);
        }

        Shape(wideShape);
        var menu = SceneObject.Find("MenuPanel")!.GetComponent<MenuPanelController>()!;
        if (!menu.IsSide) throw new InvalidOperationException("the catalogue is not beside the frame in the wide window");
        int icons = SceneObject.Find("MenuPanel/TabContent/CharacterList/Screen/Scroll View/Viewport/Content")!.transform.childCount;
        for (int i = 0; i < 60; i++) rig.Frame();

        if (Option(args, "--shots") is { } shots)
        {
            Directory.CreateDirectory(shots);
            foreach (var (shape, name) in new[] { (wideShape, "wide"), (phoneShape, "phone") })
            {
                Shape(shape);
                renderer.RequestScreenshot(Path.Combine(shots, name + ".png"));
                rig.Frame();
            }
        }

        if (args.Contains("--check"))
        {
            // The window's own pixels (not a screenshot's off-screen picture), read back after each
            // frame is presented: with the parts' picture placed and with everything drawn afresh.
            foreach (var (shape, name) in new[] { (wideShape, "wide"), (phoneShape, "phone") })
            {
                Shape(shape);
                rig.Frames(5);
                if (args.Contains("--control")) renderer.CacheLayers = false;
                rig.Frames(2);
                var placed = Rl.Raylib.LoadImageFromScreen();
                int layers = renderer.LayersPlacedLastFrame;
                renderer.CacheLayers = false;
                rig.Frame();
                var fresh = Rl.Raylib.LoadImageFromScreen();
                renderer.CacheLayers = true;
                var dir = Path.Combine(Path.GetTempPath(), "pictavo-bench-check-" + Environment.ProcessId);
                Directory.CreateDirectory(dir);
                string pa = Path.Combine(dir, "placed.png"), pb = Path.Combine(dir, "fresh.png");
                Rl.Raylib.ExportImage(placed, pa);
                Rl.Raylib.ExportImage(fresh, pb);
                var a = Texture2D.Decode(File.ReadAllBytes(pa))!.GetRawData();
                var b = Texture2D.Decode(File.ReadAllBytes(pb))!.GetRawData();
                Directory.Delete(dir, true);
                long differ = 0;
                int maxDelta = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
                for (int i = 0; i < a.Length; i += 4)
                    if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2])
                    {
                        differ++;
                        int p = i / 4, x = p % placed.Width, y = p / placed.Width;
                        minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                        for (int c = 0; c < 3; c++) maxDelta = Math.Max(maxDelta, Math.Abs(a[i + c] - b[i + c]));
                    }
                if (differ > 0) Console.WriteLine($"    differing pixels within ({minX},{minY})-({maxX},{maxY}), by at most {maxDelta}");
                Console.WriteLine($"  {name} window {placed.Width}x{placed.Height}: {layers} picture(s) placed, {differ} pixels differ from drawing afresh");
                Rl.Raylib.UnloadImage(placed);
                Rl.Raylib.UnloadImage(fresh);
            }
        }

        // Each layout as drawn, and drawn afresh, in alternating blocks.
        var timed = new Dictionary<(bool wide, bool cached), List<double>>();
        var quads = new Dictionary<(bool wide, bool cached), int>();
        foreach (var wide in new[] { false, true })
            foreach (var cached in new[] { true, false })
                timed[(wide, cached)] = [];
        while (timed[(false, true)].Count < frames)
            foreach (var wide in new[] { false, true })
            {
                Shape(wide ? wideShape : phoneShape);
                foreach (var cached in new[] { true, false })
                {
                    renderer.CacheLayers = cached;
                    rig.Frames(3);
                    Time(timed[(wide, cached)], Block, rig.Frame);
                    quads[(wide, cached)] = renderer.QuadsLastFrame;
                }
                renderer.CacheLayers = true;
            }

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"GL edit scene, ten parts; {frames} frames each{(oneWindow ? ", both in one 1600x1136 window" : "")}"));
        foreach (var cached in new[] { true, false })
        {
            double mp = Median(timed[(false, cached)]), mw = Median(timed[(true, cached)]);
            Console.WriteLine(cached ? "  as drawn:" : "  every subtree drawn afresh:");
            Console.WriteLine(string.Create(ci, $"    phone layout {FrameScene.Width}x{FrameScene.Height}, strip open   median {mp,7:F3} ms  p90 {P90(timed[(false, cached)]),7:F3} ms  {quads[(false, cached)]} quads"));
            Console.WriteLine(string.Create(ci, $"    wide layout {WideWidth}x{WideHeight}, grid of {icons}   median {mw,7:F3} ms  p90 {P90(timed[(true, cached)]),7:F3} ms  {quads[(true, cached)]} quads  ratio {mw / mp:F3}"));
        }
        Console.WriteLine(string.Create(ci, $"  wide as drawn / phone drawn afresh: {Median(timed[(true, true)]) / Median(timed[(false, false)]):F3}"));

        if (args.Contains("--breakdown"))
        {
            bool cpu = args.Contains("--cpu");
            var stages = new[] { new StageTimes { ProcessorOnly = cpu }, new StageTimes { ProcessorOnly = cpu } };
            for (int done = 0; done < frames; done += Block)
                for (int k = 0; k < 2; k++)
                {
                    Shape(k == 0 ? phoneShape : wideShape);
                    renderer.StageProbe = stages[k].Mark;
                    for (int i = 0; i < Block; i++) stages[k].Frame(rig.Frame);
                    renderer.StageProbe = null;
                }
            stages[0].Print("phone");
            stages[1].Print("wide");
        }

        if (args.Contains("--ablate"))
        {
            var names = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var shape in new[] { phoneShape, wideShape })
            {
                Shape(shape);
                renderer.StageProbe = s => { names.Add(s); return true; };
                rig.Frame();
                renderer.StageProbe = null;
            }
            // The floor: the window's ground cleared and presented, and the frame's work on the processor.
            const string Ground = "(everything but the window's ground)";
            Console.WriteLine("  stage left out: saving in ms, phone / wide");
            foreach (var name in names.Prepend(Ground))
            {
                Func<string, bool> without = name == Ground ? s => s == FrameScenes.Backdrop || s is "begin" or "present" : s => s != name;
                var saved = new double[2];
                for (int k = 0; k < 2; k++)
                {
                    Shape(k == 0 ? phoneShape : wideShape);
                    var all = new List<double>();
                    var left = new List<double>();
                    for (int done = 0; done < frames; done += Block / 2)
                    {
                        rig.Frames(2);
                        Time(all, Block / 2, rig.Frame);
                        renderer.StageProbe = without;
                        rig.Frames(2);
                        Time(left, Block / 2, rig.Frame);
                        renderer.StageProbe = null;
                    }
                    saved[k] = Median(all) - Median(left);
                }
                Console.WriteLine(string.Create(ci, $"    {name,-60} {saved[0],7:F3} {saved[1],7:F3}"));
            }
        }
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
