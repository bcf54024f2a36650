using System.Globalization;
using Pictavo.Benchmarks.Frame;
using Pictavo.Platform;
using static Pictavo.Benchmarks.Graphics.FrameTimes;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// The edit scene with ten parts in a desktop-shaped window (<c>--gl-wide [frames]</c>): the wide
/// layout, the frame at the window's height and the catalogue's icon grid open beside it, against
/// the phone layout of <c>--gl-edit</c> (640 × 1136, the layer strip open) in the same window and
/// run, in alternating blocks, each after a few frames to settle into its layout.
/// </summary>
public static class WideEditGlTimer
{
    private const int WideWidth = 1600, WideHeight = 1000;

    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 300;
        var problem = GlBackend.DisplayProblem();
        if (problem != null) { Console.Error.WriteLine(problem); return 2; }
        Log.ConsoleEnabled = false;

        using var backend = new GlBackend(new GlWindowOptions { Title = "Pictavo benchmark", Width = WideWidth, Height = FrameScene.Height, Resizable = false, TargetFps = 0 });
        var renderer = new SceneRenderer(backend) { Viewport = new Rect(0, 0, FrameScene.Width, FrameScene.Height) };
        var engine = new Engine(renderer, FrameScene.Width, FrameScene.Height);
        using var rig = new StripRig(engine);

        void Shape(int w, int h)
        {
            renderer.Viewport = new Rect(0, 0, w, h);
            engine.SetScreenSize(w, h);
            rig.Frames(5);
        }

        Shape(WideWidth, WideHeight);
        var menu = SceneObject.Find("MenuPanel")!.GetComponent<MenuPanelController>()!;
        if (!menu.IsSide) throw new InvalidOperationException("the catalogue is not beside the frame in the wide window");
        int icons = SceneObject.Find("MenuPanel/TabContent/CharacterList/Screen/Scroll View/Viewport/Content")!.transform.childCount;
        for (int i = 0; i < 60; i++) rig.Frame();

        var phone = new List<double>();
        var wide = new List<double>();
        const int block = 20;
        while (phone.Count < frames)
        {
            Shape(FrameScene.Width, FrameScene.Height);
            Time(phone, block, rig.Frame);
            Shape(WideWidth, WideHeight);
            Time(wide, block, rig.Frame);
        }

        double mp = Median(phone), mw = Median(wide);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"GL edit scene, ten parts; {phone.Count} frames each"));
        Console.WriteLine(string.Create(ci, $"  phone layout {FrameScene.Width}x{FrameScene.Height}, strip open   median {mp,7:F3} ms  p90 {P90(phone),7:F3} ms"));
        Console.WriteLine(string.Create(ci, $"  wide layout {WideWidth}x{WideHeight}, grid of {icons}   median {mw,7:F3} ms  p90 {P90(wide),7:F3} ms  ratio {mw / mp:F3}"));
        return 0;
    }
}
