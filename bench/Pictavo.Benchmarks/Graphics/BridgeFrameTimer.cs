using System.Diagnostics;
using System.Globalization;
using Pictavo.Benchmarks.Frame;
using Pictavo.Platform;
using static Pictavo.Benchmarks.Graphics.FrameTimes;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// What the accessibility bridge costs the edit scene's frame when no client listens
/// (<c>--a11y-frame [frames]</c>): the scene with ten parts drawn in a window, the bridge registered
/// on a private session's accessibility bus, in blocks with the bridge hooked to the frame and
/// taken off, alternating in the same run.
/// </summary>
public static class BridgeFrameTimer
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 600;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        Log.ConsoleEnabled = false;

        var runtime = Directory.CreateTempSubdirectory("pictavo-bench-runtime-").FullName;
        var psi = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        using var bus = Process.Start(psi)!;
        try
        {
            var address = bus.StandardOutput.ReadLine()!.Trim();
            using var backend = new GlBackend(new GlWindowOptions { Title = "Pictavo benchmark", Width = FrameScene.Width, Height = FrameScene.Height, Resizable = false, TargetFps = 0 });
            var engine = new Engine(new SceneRenderer(backend) { Viewport = new Rect(0, 0, backend.RenderWidth, backend.RenderHeight) }, backend.RenderWidth, backend.RenderHeight);
            using var rig = new StripRig(engine);
            using var bridge = AtSpiBridge.Start(engine, p => p, address);
            // The bridge answers the registry on frames: run them while it registers.
            var ready = bridge.Ready;
            for (int i = 0; i < 6000 && !ready.IsCompleted; i++) rig.Frame();
            if (!ready.Result) { Console.Error.WriteLine("the bridge did not register on the private accessibility bus"); return 1; }
            // Past the moments after the registry's own questions, when the tree is still read.
            var idle = Stopwatch.StartNew();
            while (idle.Elapsed < AtSpiBridge.IdleAfter + TimeSpan.FromSeconds(0.5)) rig.Frame();
            int readBefore = bridge.SnapshotsTaken;

            var off = new List<double>();
            var on = new List<double>();
            const int block = 20;
            while (off.Count < frames)
            {
                bridge.Attach(false);
                Time(off, block, rig.Frame);
                bridge.Attach(true);
                Time(on, block, rig.Frame);
            }
            double mOff = Median(off), mOn = Median(on);
            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(ci, $"GL edit scene {engine.ScreenWidth}x{engine.ScreenHeight}, ten parts; accessibility bridge registered, no client; {off.Count} frames each"));
            Console.WriteLine(string.Create(ci, $"  bridge off   median {mOff,7:F3} ms  p90 {P90(off),7:F3} ms"));
            Console.WriteLine(string.Create(ci, $"  bridge on    median {mOn,7:F3} ms  p90 {P90(on),7:F3} ms  ratio {mOn / mOff:F3}"));
            Console.WriteLine(string.Create(ci, $"  trees read while timing: {bridge.SnapshotsTaken - readBefore}"));
            return 0;
        }
        finally
        {
            if (!bus.HasExited) bus.Kill(true);
            try { Directory.Delete(runtime, true); } catch (IOException) { }
        }
    }
}
