using Pictavo.Platform;

namespace Pictavo.Tests.Graphics;

/// <summary>
/// Frames of a renderer taken as screenshots: a frame as the screen shows it, the same state drawn
/// again with every subtree afresh, and the first frame drawn from a cached picture; and how two
/// such frames compare.
/// </summary>
internal sealed class RendererShots(SceneRenderer renderer, Engine engine, Action frame, string prefix) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
    private int _count;

    private string NextPath()
    {
        Directory.CreateDirectory(_folder);
        return Path.Combine(_folder, $"{_count++}.png");
    }

    /// <summary>One frame, as the screen shows it.</summary>
    public Texture2D Shot()
    {
        var path = NextPath();
        renderer.RequestScreenshot(path);
        frame();
        return Texture2D.Decode(File.ReadAllBytes(path))!;
    }

    /// <summary>The state of the last frame drawn again, every subtree afresh (no step of the engine between).</summary>
    public Texture2D Fresh()
    {
        var path = NextPath();
        renderer.CacheLayers = false;
        try
        {
            renderer.RequestScreenshot(path);
            renderer.RenderFrame(engine);
        }
        finally { renderer.CacheLayers = true; }
        return Texture2D.Decode(File.ReadAllBytes(path))!;
    }

    /// <summary>Frames until one is drawn from its picture, at most <paramref name="frames"/>; that frame.</summary>
    public Texture2D Settled(int frames, string what)
    {
        for (int i = 0; i < frames; i++)
        {
            var shot = Shot();
            if (renderer.LayersPlacedLastFrame == 1) return shot;
        }
        Assert.Fail($"{what} never drawn from its picture");
        return null!;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Fails naming the first pixel that differs from the frame drawn afresh.</summary>
    public static void Same(Texture2D expected, Texture2D actual, string what)
    {
        Assert.Equal((expected.width, expected.height), (actual.width, actual.height));
        var e = expected.GetRawData();
        var a = actual.GetRawData();
        for (int i = 0; i < e.Length; i += 4)
            if (e[i] != a[i] || e[i + 1] != a[i + 1] || e[i + 2] != a[i + 2] || e[i + 3] != a[i + 3])
            {
                int p = i / 4;
                Assert.Fail($"{what}: pixel ({p % expected.width}, {p / expected.width}) is RGBA({a[i]},{a[i + 1]},{a[i + 2]},{a[i + 3]}), drawn afresh RGBA({e[i]},{e[i + 1]},{e[i + 2]},{e[i + 3]})");
            }
    }

    public static bool Differ(Texture2D a, Texture2D b) =>
        a.width != b.width || a.height != b.height || !a.GetRawData().AsSpan().SequenceEqual(b.GetRawData());
}
