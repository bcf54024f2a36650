/*
 * Turns the first command-line argument into a choice of tool: a listed switch runs its own timer
 * or pack build and returns that call's result as the exit code, and anything else goes to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Pictavo.Benchmarks.Graphics;

namespace Pictavo.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // A quick timed GL run without BenchmarkDotNet's many processes.
        if (args.Length > 0 && args[0] == "--gl-frame") return GlFrameTimer.Run(args);
        if (args.Length > 0 && args[0] == "--gl-edit") return StripGlTimer.Run(args);
        if (args.Length > 0 && args[0] == "--gl-wide") return WideEditGlTimer.Run(args);
        if (args.Length > 0 && args[0] == "--capture") return Capture.CaptureTimer.Run(args);
        if (args.Length > 0 && args[0] == "--effect-passes") return Capture.EffectPassTimer.Run(args);
        if (args.Length > 0 && args[0] == "--capture-pack") return Capture.CameraSceneRig.BuildPack();
        if (args.Length > 0 && args[0] == "--picker") return Picker.PickerTimer.Run(args);
        // Reached with no arguments too; the switcher reads the whole array, BenchmarkDotNet's own
        // filters included.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
