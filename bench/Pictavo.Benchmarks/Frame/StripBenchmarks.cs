using BenchmarkDotNet.Attributes;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Frame;

/// <summary>
/// The layer strip with ten icons in the headless edit scene: a rebuild (as the composer asks
/// for one after every focus change), and one frame of dragging a lifted icon past the strip's
/// end while it scrolls by itself. An idle frame of the same scene is the baseline of both.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StripBenchmarks
{
    private StripRig _rig = null!;
    private System.Numerics.Vector2 _left, _right;
    private int _frame;

    [GlobalSetup(Targets = [nameof(RebuildStripAndFrame), nameof(IdleFrame)])]
    public void SetupIdle() => _rig = new StripRig(new HeadlessHost().Engine);

    [GlobalSetup(Target = nameof(DragFrameWithAutoScroll))]
    public void SetupDrag()
    {
        _rig = new StripRig(new HeadlessHost().Engine);
        (_left, _right) = _rig.BeyondEnds();
        _rig.LiftAnIcon();
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    /// <summary>The strip torn down and built again with ten icons, and the frame that lays it out and destroys the old one.</summary>
    [Benchmark]
    public void RebuildStripAndFrame()
    {
        _rig.Engine.MakeCurrent();
        _rig.Strip.Restart();
        _rig.Frame();
    }

    /// <summary>A frame with nothing to do but the scene's own behaviours and layout.</summary>
    [Benchmark(Baseline = true)]
    public void IdleFrame() => _rig.Frame();

    /// <summary>
    /// One frame with the lifted icon held beyond an end of the strip: the placeholder's slot, the
    /// scroll velocity, the row's layout. The icon goes to the other end every two seconds of frames.
    /// </summary>
    [Benchmark]
    public void DragFrameWithAutoScroll()
    {
        _frame++;
        var at = (_frame / 120) % 2 == 0 ? _right : _left;
        _rig.Engine.Raw.Pointers[-1] = at + new System.Numerics.Vector2(_frame % 2, 0);
        _rig.Frame();
    }
}
