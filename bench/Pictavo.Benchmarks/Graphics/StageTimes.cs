using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// Where a frame's time goes: the renderer names each stage as it starts, and this waits there for
/// the GL to finish what was asked before, so each stage is charged with its own drawing (a software
/// GL rasterises on flush). The waits slow the frame; the shares are what to read.
/// </summary>
internal sealed class StageTimes
{
    private readonly Dictionary<string, List<double>> _times = [];
    private readonly Dictionary<string, double> _frame = [];
    private readonly Stopwatch _clock = new();
    private string? _stage;

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    /// <summary>Without waiting for the GL: each stage is charged with its work on the processor only.</summary>
    public bool ProcessorOnly { get; init; }

    public bool Mark(string stage)
    {
        if (!ProcessorOnly)
        {
            Rlgl.DrawRenderBatchActive();
            glFinish();
        }
        if (_stage != null) _frame[_stage] = _frame.GetValueOrDefault(_stage) + _clock.Elapsed.TotalMilliseconds;
        _stage = stage;
        _clock.Restart();
        return true;
    }

    /// <summary>Runs one frame and files its stages.</summary>
    public void Frame(Action frame)
    {
        _frame.Clear();
        Mark("update");
        frame();
        Mark("end");
        _stage = null;
        foreach (var (k, v) in _frame)
        {
            if (!_times.TryGetValue(k, out var list)) _times[k] = list = [];
            list.Add(v);
        }
    }

    public double Total => _times.Values.Sum(FrameTimes.Median);

    public void Print(string title)
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"  {title}: stages by median, sum {Total:F3} ms"));
        foreach (var (k, v) in _times.OrderByDescending(p => FrameTimes.Median(p.Value)))
            if (FrameTimes.Median(v) >= 0.01) Console.WriteLine(string.Create(ci, $"    {k,-60} {FrameTimes.Median(v),7:F3} ms"));
    }
}
