/*
 * Checks the order of Camera.allCameras and when its array is made anew. The constructor loads a
 * scene with four cameras on a headless host, and the tests change depth, enabling, activity and
 * existence, reading the order as a string of names.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

public sealed class CameraOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, Camera> _cams = [];

    public CameraOrderTests()
    {
        // Only registered here. _cams is filled when LoadScene and RunFrame have run, so both must
        // come before any test reads it.
        _host.Engine.Scenes.Register("S", _ =>
        {
            foreach (var (name, depth) in new[] { ("a", 1f), ("b", 0f), ("c", 1f), ("d", -2f) })
            {
                var cam = new SceneObject(name, rect: false).AddComponent<Camera>();
                cam.depth = depth;
                _cams[name] = cam;
            }
        });
        _host.LoadScene("S");
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    private string Order() => string.Concat(Camera.allCameras.Select(c => c.gameObject.name));

    [Fact]
    public void Cameras_come_lowest_depth_first_and_equal_depths_in_enabling_order()
    {
        Assert.Equal("dbac", Order());
    }

    [Fact]
    public void The_order_follows_every_kind_of_change()
    {
        _cams["d"].depth = 5;
        Assert.Equal("bacd", Order());
        _cams["a"].enabled = false;
        Assert.Equal("bcd", Order());
        _cams["a"].enabled = true; // enabled again: now after c among equal depths
        Assert.Equal("bcad", Order());
        _cams["b"].gameObject.SetActive(false);
        Assert.Equal("cad", Order());
        EngineObject.DestroyImmediate(_cams["c"].gameObject);
        Assert.Equal("ad", Order());
        var e = new SceneObject("e", rect: false).AddComponent<Camera>();
        e.depth = 1;
        // b is inactive and c destroyed. a and e share depth 1, and a was enabled first; d is last
        // with depth 5.
        Assert.Equal("aed", Order());
    }

    [Fact]
    public void An_array_handed_out_keeps_its_contents_after_a_change()
    {
        var before = Camera.allCameras;
        _cams["b"].enabled = false;
        Assert.Equal(["d", "b", "a", "c"], before.Select(c => c.gameObject.name));
        // A change leads to a new array, so a caller may go on looping over the old one.
        Assert.NotSame(before, Camera.allCameras);
    }

    [Fact]
    public void Asking_again_without_a_change_allocates_nothing()
    {
        // The first call may build the array, so it comes before the count starts. The counter
        // covers this thread only, so work on others does not disturb it.
        var first = Camera.allCameras;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            Assert.Same(first, Camera.allCameras);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
