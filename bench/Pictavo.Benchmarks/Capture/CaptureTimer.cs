using System.Diagnostics;
using System.Globalization;
using Pictavo.Benchmarks.Graphics;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Capture;

/// <summary>
/// Timed runs of the camera scene in one window and one process (<c>--capture [frames]</c>):
/// the frame cost with each effect, the shutter to the written PNG and to the edit scene's first
/// frame (no voice), cycles of shot, edit, save and back with the peak resident memory of each,
/// and where the memory is after each phase (<c>--capture [frames] [shots] [cycles]</c>).
/// </summary>
public static class CaptureTimer
{
    private static readonly string[] EffectNames = ["no effect", "watercolour", "sepia", "pencil", "dithering"];

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 300;
        int shots = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 10;
        int cycles = args.Length > 3 && int.TryParse(args[3], out var c) ? c : 50;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        var ci = CultureInfo.InvariantCulture;

        CameraSceneRig.PreparePack();
        using var rig = new CameraSceneRig();
        rig.OpenCameraScene();
        for (int i = 0; i < 60; i++) rig.Frame();

        // Effects in turn, in blocks, so each sees the same machine state.
        var times = EffectNames.Select(_ => new List<double>()).ToArray();
        for (int e = 0; e < EffectNames.Length; e++) { rig.ChooseEffect(e); for (int i = 0; i < 30; i++) rig.Frame(); }
        const int block = 30;
        var sw = new Stopwatch();
        while (times[0].Count < frames)
            for (int e = 0; e < EffectNames.Length; e++)
            {
                rig.ChooseEffect(e);
                rig.Frame();
                for (int i = 0; i < block; i++)
                {
                    sw.Restart();
                    rig.Frame();
                    times[e].Add(sw.Elapsed.TotalMilliseconds);
                }
            }
        rig.ChooseEffect(0);
        double peakCamera = CameraSceneRig.PeakResidentMb();

        Console.WriteLine(string.Create(ci, $"Camera scene {rig.Engine.ScreenWidth}x{rig.Engine.ScreenHeight}: live 1280x720 synthetic camera, {CameraSceneRig.Parts} parts, embedded service; {times[0].Count} frames each"));
        // The ratio and the added cost against the no-effect frame of this run: the frame's cost
        // moves with the machine's state, and an effect's own cost is the difference.
        double none = FrameTimes.Median(times[0]);
        for (int e = 0; e < EffectNames.Length; e++)
        {
            double median = FrameTimes.Median(times[e]);
            var against = e == 0 ? "" : string.Create(ci, $"  {median / none,5:F2}x  {median - none,6:+0.000;-0.000} ms");
            Console.WriteLine(string.Create(ci, $"  frame, {EffectNames[e],-12} median {median,7:F3} ms  p90 {FrameTimes.P90(times[e]),7:F3} ms{against}"));
        }
        Console.WriteLine(string.Create(ci, $"  peak resident memory after the camera scene run: {peakCamera:F0} MB"));
        foreach (var (stage, rss, peak) in rig.Stages) Console.WriteLine(string.Create(ci, $"    {stage,-18} resident {rss,5:F0} MB  peak {peak,5:F0} MB"));
        Report("after the camera scene run");

        // Shots: shutter to PNG written, shutter to the edit scene's first frame; back to the camera scene between shots.
        var toPng = new List<double>();
        var toEdit = new List<double>();
        for (int i = 0; i < shots; i++)
        {
            if (rig.Scene != FrameScenes.CameraMode)
            {
                rig.Composer.GotoCameraMode();
                if (!rig.RunUntil(() => rig.Scene == FrameScenes.CameraMode && !rig.Composer.IsLoadingFrame)) throw new TimeoutException("no camera scene");
                for (int f = 0; f < 30; f++) rig.Frame();
            }
            var capture = rig.Capture;
            double png = double.NaN;
            var clock = Stopwatch.StartNew();
            capture.Saved += _ => png = clock.Elapsed.TotalMilliseconds;
            capture.OnButtonShot();
            while (rig.Scene != FrameScenes.EditMode && clock.Elapsed.TotalSeconds < 10) rig.Frame();
            rig.Frame(); // the edit scene's first frame, drawn
            toEdit.Add(clock.Elapsed.TotalMilliseconds);
            toPng.Add(png);
        }
        Console.WriteLine(string.Create(ci, $"  shutter to PNG written    median {FrameTimes.Median(toPng),7:F1} ms  (of {shots}: {string.Join(", ", toPng.Select(v => v.ToString("F0", ci)))})"));
        Console.WriteLine(string.Create(ci, $"  shutter to edit scene     median {FrameTimes.Median(toEdit),7:F1} ms  (of {shots}: {string.Join(", ", toEdit.Select(v => v.ToString("F0", ci)))})"));
        Console.WriteLine(string.Create(ci, $"  peak resident memory after the shots: {CameraSceneRig.PeakResidentMb():F0} MB"));
        Report("after the shots");

        // Cycles: shutter, the edit scene, save and back to the camera scene; the peak of each cycle on its own.
        var peaks = new List<double>();
        // The last shot stops at the edit scene's first frame: let that scene settle as a user would.
        for (int f = 0; f < 30; f++) rig.Frame();
        for (int i = 0; i < cycles; i++)
        {
            // No collection here: the cycles show what the application itself lets grow.
            CameraSceneRig.ResetPeak(collect: false);
            Cycle(rig);
            peaks.Add(CameraSceneRig.PeakResidentMb());
        }
        if (peaks.Count > 0)
        {
            double fifth = peaks[Math.Min(4, peaks.Count - 1)], last = peaks[^1];
            Console.WriteLine(string.Create(ci, $"  {cycles} cycles of shot, edit, save and back: peak resident memory {peaks.Max():F0} MB; cycle 5 {fifth:F0} MB, cycle {peaks.Count} {last:F0} MB ({(last / fifth - 1) * 100:+0.0;-0.0} %)"));
            Console.WriteLine("    peaks by cycle: " + string.Join(" ", peaks.Select(v => v.ToString("F0", ci))));
            Report($"after {cycles} cycles");
        }
        return 0;
    }

    private static void Cycle(CameraSceneRig rig)
    {
        if (rig.Scene != FrameScenes.CameraMode)
        {
            rig.Composer.GotoCameraMode();
            if (!rig.RunUntil(() => rig.Scene == FrameScenes.CameraMode && !rig.Composer.IsLoadingFrame)) throw new TimeoutException("no camera scene");
        }
        for (int f = 0; f < 10; f++) rig.Frame();
        rig.Capture.OnButtonShot();
        if (!rig.RunUntil(() => rig.Scene == FrameScenes.EditMode && !rig.Composer.IsLoadingFrame)) throw new TimeoutException("no edit scene");
        for (int f = 0; f < 10; f++) rig.Frame();
        rig.Capture.OnButtonSaveAndBack();
        if (!rig.RunUntil(() => rig.Scene == FrameScenes.CameraMode && !rig.Composer.IsLoadingFrame)) throw new TimeoutException("no camera scene after saving");
    }

    private static void Report(string phase)
    {
        Console.WriteLine($"  where the memory is {phase}:");
        foreach (var line in MemoryReport.Take().Lines()) Console.WriteLine("    " + line);
    }


}
