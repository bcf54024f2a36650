/*
 * Times one frame of a populated scene without a window. Setup registers a scene builder, loads
 * the scene through the host and runs a few frames, so start-up work falls outside the
 * measurement. OneFrame then advances that same scene on every call, so object state carries over
 * between iterations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Core;

/// <summary>Cost of one headless frame: 2,000 objects, 300 behaviours with a per-frame step.</summary>
[MemoryDiagnoser, MedianColumn]
public class HeadlessFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update()
        {
            Angle += Time.deltaTime;
            if (Angle > 360) Angle = 0;
        }
    }

    private sealed class Mover : Behaviour
    {
        protected override void Update() => transform.localPosition += new Vector3(0.01f, 0, 0);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Engine.Scenes.Register("Bench", _ =>
        {
            new SceneObject("EventSystem", rect: false).AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            int behaviours = 0;
            // 40 groups of 49 items make 1,960 objects, and with the groups, canvas and event
            // system 2,002.
            for (int g = 0; g < 40; g++)
            {
                var group = new SceneObject($"Group{g}", parent: canvas.transform);
                for (int i = 0; i < 49; i++)
                {
                    var o = new SceneObject($"Item{g}_{i}", parent: group.transform);
                    o.AddComponent<Image>();
                    // Nine items per group qualify (0, 6, up to 48), so the cap of 300 is reached
                    // in Group33. Every tenth is a Mover: 30 against 270 Spinners.
                    if (behaviours < 300 && i % 6 == 0)
                    {
                        if (behaviours % 10 == 0) o.AddComponent<Mover>();
                        else o.AddComponent<Spinner>();
                        behaviours++;
                    }
                }
            }
        });
        _host.LoadScene("Bench");
        _host.RunFrames(3);
    }

    [Benchmark]
    public void OneFrame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
