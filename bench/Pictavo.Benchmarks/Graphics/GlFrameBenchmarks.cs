using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// The capture frame through the GL backend against a bare raylib loop (the baseline), and the
/// read-back of the 640 x 1136 target. Needs a display (Xvfb works); each benchmark process opens
/// its own window on the thread that runs the benchmark.
/// </summary>
[MemoryDiagnoser]
[HideColumns(Column.Error, Column.StdDev)]
[MedianColumn]
[Config(typeof(Cfg))]
public class GlFrameBenchmarks
{
    private sealed class Cfg : ManualConfig
    {
        public Cfg() => SummaryStyle = BenchmarkDotNet.Reports.SummaryStyle.Default.WithRatioStyle(RatioStyle.Value);
    }

    private GlBackend _backend = null!;
    private FrameScene _scene = null!;
    private EngineFrameScene _engineScene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new GlBackend(new GlWindowOptions { Title = "Pictavo benchmark", Width = FrameScene.Width, Height = FrameScene.Height, Resizable = false, TargetFps = 0 });
        _scene = new FrameScene(_backend);
        _engineScene = new EngineFrameScene(_backend);
        for (int i = 0; i < 10; i++) { _scene.DrawBareFrame(); _scene.DrawBackendFrame(); _engineScene.Frame(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engineScene.Dispose();
        _scene.Dispose();
        _backend.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare raylib frame")]
    public void BareRaylib() => _scene.DrawBareFrame();

    [Benchmark(Description = "backend frame")]
    public void Backend() => _scene.DrawBackendFrame();

    [Benchmark(Description = "backend frame + camera upload")]
    public void BackendWithCameraUpload() => _scene.DrawBackendFrame(updateCamera: true);

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _engineScene.Frame();

    [Benchmark(Description = "engine frame + camera upload")]
    public void EngineWithCameraUpload() => _engineScene.Frame(updateCamera: true);

    [Benchmark(Description = "read back 640x1136")]
    public Texture2D ReadBack() => _scene.ReadBack();
}
