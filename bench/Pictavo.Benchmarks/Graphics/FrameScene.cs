using System.Numerics;
using Pictavo.Platform;
using Rl = Raylib_cs;

namespace Pictavo.Benchmarks.Graphics;

/// <summary>
/// The capture frame the engine must draw fast: a 640 x 1136 target with the camera picture
/// (1280 x 720, turned a quarter) behind, ten part pictures of 500 x 800 with alpha, and a story
/// window (a panel and a few text lines), then the target shown in the window. Drawn once through
/// <see cref="GlBackend"/> and once by a bare raylib loop with the same pictures and placements.
/// </summary>
public sealed class FrameScene : IDisposable
{
    public const int Width = 640, Height = 1136;

    private readonly GlBackend _backend;
    private readonly RenderTarget _target;
    private readonly Texture2D _camera;
    private readonly Texture2D[] _parts;
    private readonly Texture2D _panel;
    private readonly Texture2D[] _lines;
    private readonly Texture2D _readBack;
    private readonly (Matrix3x2 m, Texture2D t)[] _quads;

    private readonly Rl.RenderTexture2D _bareTarget;
    private readonly List<(Rl.Texture2D tex, Rl.Rectangle dest, Vector2 origin, float degrees)> _bareQuads = [];
    private readonly List<Rl.Texture2D> _bareTextures = [];
    private int _cameraFrame;

    public FrameScene(GlBackend backend)
    {
        _backend = backend;
        _target = backend.CreateRenderTarget(Width, Height);
        _readBack = new Texture2D(Width, Height);

        _camera = Camera(1280, 720, 0);
        _parts = Enumerable.Range(0, 10).Select(Part).ToArray();
        _panel = Panel(600, 240);
        _lines = Enumerable.Range(0, 4).Select(i => TextLine(560, 36, i)).ToArray();

        var quads = new List<(Matrix3x2, Texture2D)>();
        // Camera picture turned a quarter, scaled to the target's height (1136 x 639 after the turn).
        quads.Add((QuadMatrix.Place(new Vector2(Width / 2f, Height / 2f), new Vector2(Height, Height * 720f / 1280f), 90, new Vector2(0.5f)), _camera));
        for (int i = 0; i < _parts.Length; i++)
        {
            var centre = new Vector2(120 + (i % 5) * 100, 330 + (i / 5) * 420);
            quads.Add((QuadMatrix.Place(centre, new Vector2(500, 800), (i - 5) * 4f, new Vector2(0.5f)), _parts[i]));
        }
        quads.Add((QuadMatrix.Rect(20, 860, 600, 240), _panel));
        for (int i = 0; i < _lines.Length; i++) quads.Add((QuadMatrix.Rect(40, 900 + i * 44, 560, 36), _lines[i]));
        _quads = [.. quads];
        foreach (var (_, t) in _quads) backend.Upload(t);

        // The bare loop gets the same pictures straight from the PNG codec, drawn with raylib's usual alpha blend.
        _bareTarget = Rl.Raylib.LoadRenderTexture(Width, Height);
        foreach (var (m, t) in _quads)
        {
            var tex = BareTexture(t);
            // Recover the placement from the matrix: centre, size and angle (no shear in this scene).
            var centre = Vector2.Transform(new Vector2(0.5f), m);
            float w = new Vector2(m.M11, m.M12).Length(), h = new Vector2(m.M21, m.M22).Length();
            float degrees = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
            _bareQuads.Add((tex, new Rl.Rectangle(centre.X, centre.Y, w, h), new Vector2(w / 2, h / 2), degrees));
        }
    }

    /// <summary>One frame through the backend: target, every quad, the target to the window, present.</summary>
    public void DrawBackendFrame(bool updateCamera = false)
    {
        if (updateCamera) NextCameraFrame();
        var b = _backend;
        b.BeginFrame();
        b.SetTarget(_target);
        b.Clear(Color.black);
        foreach (var (m, t) in _quads) b.DrawQuad(t, m, Color.white);
        b.SetTarget(null);
        b.Clear(Color.black);
        b.DrawRenderTarget(_target, QuadMatrix.Rect(0, 0, b.RenderWidth, b.RenderHeight), Color.white);
        b.EndFrame();
    }

    /// <summary>The same frame by plain raylib calls.</summary>
    public void DrawBareFrame()
    {
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.BeginTextureMode(_bareTarget);
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        var white = Rl.Color.White;
        foreach (var (tex, dest, origin, degrees) in _bareQuads)
            Rl.Raylib.DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, tex.Height), dest, origin, degrees, white);
        Rl.Raylib.EndTextureMode();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        Rl.Raylib.DrawTexturePro(_bareTarget.Texture, new Rl.Rectangle(0, 0, Width, -Height),
            new Rl.Rectangle(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight()), Vector2.Zero, 0, white);
        Rl.Raylib.EndDrawing();
    }

    /// <summary>Reads the whole target back into a reused picture.</summary>
    public Texture2D ReadBack()
    {
        _backend.ReadPixels(_target, 0, 0, _readBack);
        return _readBack;
    }

    /// <summary>A new camera frame arrived (its pixels were written elsewhere): only the upload is timed.</summary>
    public void NextCameraFrame()
    {
        var d = _camera.GetRawData();
        d[0] = (byte)++_cameraFrame;
        _camera.MarkChanged();
    }

    public void Dispose()
    {
        foreach (var t in _bareTextures) Rl.Raylib.UnloadTexture(t);
        Rl.Raylib.UnloadRenderTexture(_bareTarget);
        _target.Dispose();
        foreach (var (_, t) in _quads) t.Dispose();
    }

    private Rl.Texture2D BareTexture(Texture2D t)
    {
        var image = Rl.Raylib.LoadImageFromMemory(".png", t.EncodeToPNG(1));
        var tex = Rl.Raylib.LoadTextureFromImage(image);
        Rl.Raylib.UnloadImage(image);
        Rl.Raylib.SetTextureFilter(tex, Rl.TextureFilter.Bilinear);
        _bareTextures.Add(tex);
        return tex;
    }

    internal static Texture2D Camera(int w, int h, int seed)
    {
        var t = new Texture2D(w, h) { isOpaque = true, name = "camera" };
        var d = t.GetRawData();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                d[i] = (byte)(x * 255 / w); d[i + 1] = (byte)(y * 255 / h); d[i + 2] = (byte)((x ^ y) + seed); d[i + 3] = 255;
            }
        t.MarkChanged();
        return t;
    }

    // A soft-edged figure: opaque inside an ellipse, fading out over its rim, transparent around it.
    internal static Texture2D Part(int index)
    {
        const int w = 500, h = 800;
        var t = new Texture2D(w, h) { name = $"part{index}" };
        var d = t.GetRawData();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x - w / 2f) / (w / 2f), dy = (y - h / 2f) / (h / 2f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - r) * 8f, 0f, 1f);
                int i = (y * w + x) * 4;
                d[i] = (byte)(40 + index * 20); d[i + 1] = (byte)(x * 255 / w); d[i + 2] = (byte)(y * 255 / h); d[i + 3] = (byte)(a * 255);
            }
        t.MarkChanged();
        return t;
    }

    internal static Texture2D Panel(int w, int h)
    {
        var t = new Texture2D(w, h) { name = "story panel" };
        var d = t.GetRawData();
        for (int i = 0; i < d.Length; i += 4) { d[i] = 20; d[i + 1] = 20; d[i + 2] = 40; d[i + 3] = 200; }
        t.MarkChanged();
        return t;
    }

    // Stands in for a rasterised line of text: scattered opaque strokes on transparency.
    private static Texture2D TextLine(int w, int h, int seed)
    {
        var t = new Texture2D(w, h) { name = $"line{seed}" };
        var d = t.GetRawData();
        var rng = new Random(seed);
        for (int y = 4; y < h - 4; y++)
            for (int x = 0; x < w; x++)
                if ((x / 3 + y / 5 + seed) % 4 == 0 || rng.Next(10) == 0)
                {
                    int i = (y * w + x) * 4;
                    d[i] = d[i + 1] = d[i + 2] = 255; d[i + 3] = 255;
                }
        t.MarkChanged();
        return t;
    }
}
