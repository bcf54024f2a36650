using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Benchmarks.Content;
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Frame;

/// <summary>
/// The edit scene with ten parts (four characters, three stickers, three decorations) whose
/// bundles are in the composer's cache: writing the frame document, and an undo followed by a
/// redo, each reloading the whole frame. Setup also counts the frames from a tap on the undo
/// button until the canvas shows the earlier document.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private TenParts _parts = null!;
    private HeadlessHost _host = null!;
    private FrameMasterController _composer = null!;
    private Transform _canvas = null!;
    private string _document = "";

    [GlobalSetup]
    public void Setup()
    {
        _parts = new TenParts("pictavo-bench-frame");
        _host = new HeadlessHost();
        App.Register(_host.Engine);
        _host.LoadScene(FrameScenes.EditMode);
        _host.RunFrames(3);
        _composer = SceneObject.FindWithTag("EventSystem")!.GetComponent<FrameMasterController>()!;
        _canvas = SceneObject.FindWithTag("FrameMaster")!.transform;

        foreach (var (type, name) in _parts.Picks) Await(_host.Start(() => _composer.OnButtonCreateFrameParts(type, name)));
        if (_canvas.childCount != 10) throw new InvalidOperationException($"the frame holds {_canvas.childCount} parts, not 10");

        // One more edit, so that undo and redo each have a document to go to.
        _canvas.GetChild(9).localPosition = new Vector3(120, -80, 5);
        _host.Run(_composer.OnChangeFrame);
        _document = _composer.SaveFrame("bench");
        Console.WriteLine($"// frames from the tap on undo to the rebuilt frame (median of 20): {FramesUntilRebuilt()}");
    }

    /// <summary>
    /// Taps the undo and redo buttons in turn; after the frame in which the tap lands, counts the
    /// further frames until the canvas shows the document the history stepped to.
    /// </summary>
    private double FramesUntilRebuilt()
    {
        var counts = new List<int>();
        var undo = SceneObject.Find("OnButtonUndo")!;
        var redo = SceneObject.Find("OnButtonRedo")!;
        for (int i = 0; i < 20; i++)
        {
            bool back = i % 2 == 0;
            float wantX = back ? 0 : 120;
            var p = _host.ScreenPointOf(back ? undo : redo);
            _host.PointerDown(-1, p);
            _host.RunFrame();
            _host.PointerUp(-1);
            _host.RunFrame();
            int frames = 0;
            while (!(_canvas.childCount == 10 && _canvas.GetChild(9).gameObject.activeSelf && _canvas.GetChild(9).localPosition.X == wantX))
            {
                _host.RunFrame();
                if (++frames > 100) throw new InvalidOperationException("the frame was not rebuilt");
            }
            counts.Add(frames);
            _host.RunFrames(3);
        }
        counts.Sort();
        return (counts[9] + counts[10]) / 2.0;
    }

    private void Await(Task task)
    {
        for (int i = 0; i < 6000 && !task.IsCompleted; i++) _host.RunFrame();
        task.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        ProcessState.Reset();
        _parts.Dispose();
    }

    /// <summary>The whole document of ten parts written into the automatic slot.</summary>
    [Benchmark]
    public string SaveFrame() => _composer.SaveFrame(FrameMasterController.savedataName + FrameMasterController.autoSaveNum);

    /// <summary>Undo and redo, each rebuilding ten parts and restoring the focus (a frame's wait each included).</summary>
    [Benchmark]
    public void UndoThenRedo()
    {
        Await(_host.Start(() => _composer.OnButtonUndo()));
        Await(_host.Start(() => _composer.OnButtonRedo()));
    }

    /// <summary>The rebuild alone: the document of ten parts loaded, with the one frame the load waits.</summary>
    [Benchmark]
    public void LoadFrame() => Await(_host.Start(() => _composer.LoadFrame(_document, 2)));
}
