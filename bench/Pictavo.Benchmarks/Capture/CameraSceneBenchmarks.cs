using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;

namespace Pictavo.Benchmarks.Capture;

/// <summary>
/// One frame of the camera scene (live 1280 x 720 camera, ten parts, embedded service) with each
/// camera effect. Needs a display (Xvfb works). The quicker single-process run is <c>--capture</c>.
/// </summary>
[HideColumns(Column.Error, Column.StdDev)]
[MedianColumn]
[Config(typeof(Cfg))]
public class CameraSceneBenchmarks
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithRatioStyle(RatioStyle.Value);
    }

    private CameraSceneRig _rig = null!;

    /// <summary>0 none, 1 watercolour, 2 sepia, 3 pencil, 4 dithering.</summary>
    [Params(0, 1, 2, 3, 4)]
    public int Effect { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        CameraSceneRig.PreparePack();
        _rig = new CameraSceneRig();
        _rig.OpenCameraScene();
        _rig.ChooseEffect(Effect);
        for (int i = 0; i < 30; i++) _rig.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Description = "camera scene frame")]
    public void Frame() => _rig.Frame();
}
