using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Draws the scene through a render backend: each camera (by depth) draws the canvases it sees,
/// then the overlay canvases go on top. The portrait area is <see cref="Viewport"/> within the
/// window; everything outside it stays black.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly IRenderBackend _backend;
    private readonly List<UiQuad> _quads = [];
    private readonly Dictionary<string, string> _effectSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderPass> _passes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _brokenEffects = new(StringComparer.Ordinal);
    private RenderTarget? _effectSource, _effectResult, _frameTarget;
    private string? _screenshotPath;
    private Engine? _engine;
    private List<Canvas>? _order;

    public SceneRenderer(IRenderBackend backend) { _backend = backend; }

    public IRenderBackend Backend => _backend;

    /// <summary>The portrait area in window pixels (origin top left).</summary>
    public Rect Viewport { get; set; } = new(0, 0, EngineOptions.Current.ReferenceWidth, EngineOptions.Current.ReferenceHeight);

    /// <summary>Quads drawn in the last frame (for benchmarks and tests).</summary>
    public int QuadsLastFrame { get; private set; }

    private int _quadCount;

    /// <summary>Registers a full-screen effect (GLSL 330 fragment shader) under a name that cameras' passes use.</summary>
    public void RegisterEffect(string name, string fragmentSource)
    {
        _effectSources[name] = fragmentSource;
        if (_passes.Remove(name, out var old)) old.Dispose();
        _brokenEffects.Remove(name);
    }

    /// <summary>Writes the portrait area of the next frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Raised with the path once a requested screenshot is written (or with an error).</summary>
    public event Action<string, Exception?>? ScreenshotTaken;

    public void RenderFrame(Engine engine)
    {
        _engine = engine;
        _quadCount = 0;
        var vp = Viewport;
        _backend.BeginFrame();
        try
        {
            string? shot = _screenshotPath;
            _screenshotPath = null;
            RenderTarget? offscreen = null;
            if (shot != null || NeedsOffscreenFrame())
            {
                offscreen = _frameTarget = Fit(_frameTarget, (int)vp.width, (int)vp.height);
                _backend.SetTarget(offscreen);
                _backend.Clear(Color.black);
                DrawScreen(engine, new Rect(0, 0, vp.width, vp.height));
                _backend.SetTarget(null);
                _backend.Clear(Color.black);
                _backend.DrawRenderTarget(offscreen, QuadMatrix.Rect(vp), Color.white);
                if (shot != null) SaveShot(shot, offscreen);
            }
            else
            {
                _backend.SetTarget(null);
                _backend.Clear(Color.black);
                DrawScreen(engine, vp);
            }
        }
        finally
        {
            _backend.EndFrame();
        }
        QuadsLastFrame = _quadCount;
    }

    private void SaveShot(string path, RenderTarget target)
    {
        try
        {
            var picture = _backend.ReadPixels(target);
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, picture.EncodeToPNG());
            File.Move(tmp, full, overwrite: true);
            ScreenshotTaken?.Invoke(full, null);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            ScreenshotTaken?.Invoke(path, ex);
        }
    }

    private void DrawScreen(Engine engine, Rect vp)
    {
        // The canvases are ordered once for the whole frame; every camera walks the same order.
        _order = engine.Raycaster.DrawOrder();
        try
        {
            foreach (var cam in Camera.allCameras)
                if (cam.targetTexture == null) DrawCamera(cam, vp, engine.ScreenWidth, engine.ScreenHeight);

            // Overlay canvases: world units are screen pixels with y up.
            _backend.PushScissor(vp);
            var toPixels = new Matrix3x2(vp.width / engine.ScreenWidth, 0, 0, -vp.height / engine.ScreenHeight, vp.x, vp.y + vp.height);
            foreach (var canvas in _order)
                if (canvas.renderMode == RenderMode.ScreenSpaceOverlay) DrawTree(canvas.transform, toPixels, -1, 1f);
            _backend.PopScissor();
        }
        finally
        {
            _order = null;
        }
    }

    /// <summary>Draws one camera into the current target; <paramref name="area"/> is the camera's whole target area (pixels, top left).</summary>
    private void DrawCamera(Camera cam, Rect area, float targetW, float targetH)
    {
        var pr = cam.pixelRect; // y up from the bottom of the target
        float sx = area.width / targetW, sy = area.height / targetH;
        var view = new Rect(area.x + pr.x * sx, area.y + (targetH - pr.y - pr.height) * sy, pr.width * sx, pr.height * sy);
        if (view.width < 1 || view.height < 1) return;

        var chain = PassesOf(cam);
        if (chain.Count == 0)
        {
            DrawCameraContent(cam, view);
            return;
        }

        var outer = _backend.CurrentTarget;
        int w = (int)MathF.Round(view.width), h = (int)MathF.Round(view.height);
        RenderTarget source;
        // A camera that keeps what lies beneath works on that too: it draws straight into its
        // target, and the passes read the target (or a copy of its view, when the view is a part of it).
        bool beneath = cam.clearFlags != CameraClearFlags.SolidColor && outer != null;
        if (beneath)
        {
            DrawCameraContent(cam, view);
            if (w == outer!.width && h == outer.height && view.x == 0 && view.y == 0) source = outer;
            else
            {
                _effectSource = Fit(_effectSource, w, h);
                _backend.SetTarget(_effectSource);
                _backend.Clear(Color.clear);
                _backend.DrawRenderTarget(outer, view, QuadMatrix.Rect(0, 0, w, h), Color.white);
                source = _effectSource;
            }
        }
        else
        {
            // Draw into a picture of the view's size; the result is placed over what lies beneath.
            _effectSource = Fit(_effectSource, w, h);
            _backend.SetTarget(_effectSource);
            _backend.Clear(Color.clear);
            DrawCameraContent(cam, new Rect(0, 0, w, h));
            source = _effectSource;
        }
        for (int i = 0; i < chain.Count; i++)
        {
            var (pass, post) = chain[i];
            foreach (var (k, v) in post.Parameters) pass.SetFloat(k, v);
            // Two work pictures take turns; the first pass may read the camera's own target.
            RenderTarget result = source == _effectResult ? (_effectSource = Fit(_effectSource, w, h)) : (_effectResult = Fit(_effectResult, w, h));
            _backend.SetTarget(result);
            _backend.DrawShaderPass(pass, source);
            source = result;
        }
        _backend.SetTarget(outer);
        if (beneath)
        {
            // The result already holds what lay beneath: replace it rather than blend over it.
            _backend.PushScissor(view);
            _backend.Clear(Color.clear);
            _backend.PopScissor();
        }
        _backend.DrawRenderTarget(source, QuadMatrix.Rect(view), Color.white);
    }

    private readonly List<(ShaderPass pass, PostPass post)> _chain = [];

    private List<(ShaderPass, PostPass)> PassesOf(Camera cam)
    {
        _chain.Clear();
        int guard = 0;
        for (var p = cam.postPass; p != null && guard < 16; p = p.Next, guard++)
            if (PassFor(p) is { } pass) _chain.Add((pass, p));
        return _chain;
    }

    /// <summary>Whether a camera drawing to the window runs passes over what lies beneath, which needs the frame drawn off-screen.</summary>
    private static bool NeedsOffscreenFrame()
    {
        foreach (var cam in Camera.allCameras)
            if (cam.targetTexture == null && cam.postPass != null && cam.clearFlags != CameraClearFlags.SolidColor) return true;
        return false;
    }

    private void DrawCameraContent(Camera cam, Rect view)
    {
        _backend.PushScissor(view);
        if (cam.clearFlags == CameraClearFlags.SolidColor) _backend.Clear(cam.backgroundColor);

        float size = cam.orthographicSize, aspect = cam.aspect;
        var camToPixels = new Matrix3x2(view.width / (2 * size * aspect), 0, 0, -view.height / (2 * size), view.x + view.width / 2, view.y + view.height / 2);
        var worldToPixels = QuadMatrix.From(cam.worldToCameraMatrix) * camToPixels;
        int mask = cam.cullingMask;
        foreach (var canvas in _order ?? (_engine ?? Engine.Current).Raycaster.DrawOrder())
        {
            switch (canvas.renderMode)
            {
                case RenderMode.ScreenSpaceOverlay:
                    continue;
                case RenderMode.ScreenSpaceCamera when canvas.worldCamera != cam:
                    continue;
            }
            if ((mask & (1 << canvas.gameObject.layer)) == 0 && canvas.renderMode == RenderMode.WorldSpace) continue;
            DrawTree(canvas.transform, worldToPixels, mask, 1f);
        }
        _backend.PopScissor();
    }

    private void DrawTree(Transform t, in Matrix3x2 worldToPixels, int mask, float alpha)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        bool clipped = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    alpha *= g.alpha;
                    break;
                case RectMask2D { enabled: true } when t is RectTransform mrt:
                    _backend.PushScissor(PixelBounds(mrt, worldToPixels));
                    clipped = true;
                    break;
            }
        }
        if (alpha > 0 && (mask & (1 << o.layer)) != 0)
        {
            Matrix3x2 localToPixels = default;
            bool haveMatrix = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { enabled: true } g || g.IsDestroyed) continue;
                if (!haveMatrix) { localToPixels = QuadMatrix.From(t.localToWorldMatrix) * worldToPixels; haveMatrix = true; }
                _quads.Clear();
                g.PopulateQuads(_quads);
                foreach (var q in _quads) DrawQuad(q, localToPixels, alpha);
            }
        }
        var kids = t.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], worldToPixels, mask, alpha);
        if (clipped) _backend.PopScissor();
    }

    private void DrawQuad(in UiQuad q, in Matrix3x2 localToPixels, float alpha)
    {
        var l = q.Local;
        if (l.width == 0 || l.height == 0) return;
        var color = alpha < 1 ? q.Color with { a = q.Color.a * alpha } : q.Color;
        if (color.a <= 0) return;
        var unitToLocal = new Matrix3x2(l.width, 0, 0, -l.height, l.xMin, l.yMax);
        var m = unitToLocal * localToPixels;
        _quadCount++;
        if (q.Texture == null || q.Texture.IsDisposed)
        {
            if (q.Texture == null) _backend.DrawSolidQuad(m, color);
            return;
        }
        var tex = q.Texture;
        var src = new Rect(q.Uv.x * tex.width, q.Uv.y * tex.height, q.Uv.width * tex.width, q.Uv.height * tex.height);
        _backend.DrawQuad(tex, src, m, color);
    }

    private static Rect PixelBounds(RectTransform rt, in Matrix3x2 worldToPixels)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var p = Vector2.Transform(new Vector2(w.X, w.Y), worldToPixels);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private ShaderPass? PassFor(PostPass post)
    {
        if (_passes.TryGetValue(post.Effect, out var pass)) return pass;
        if (_brokenEffects.Contains(post.Effect)) return null;
        if (!_effectSources.TryGetValue(post.Effect, out var src))
        {
            Log.Warning($"unknown camera effect: {post.Effect}");
            _brokenEffects.Add(post.Effect);
            return null;
        }
        try
        {
            pass = _backend.CreateShaderPass(src);
            _passes[post.Effect] = pass;
            return pass;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            _brokenEffects.Add(post.Effect);
            return null;
        }
    }

    private RenderTarget Fit(RenderTarget? current, int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (current != null && !current.IsDisposed && current.width == w && current.height == h) return current;
        current?.Dispose();
        return _backend.CreateRenderTarget(w, h);
    }

    private RenderTarget TargetOf(RenderTexture rt)
    {
        if (rt.GpuResource is RenderTarget t && !t.IsDisposed) return t;
        var target = _backend.CreateRenderTarget(rt.width, rt.height);
        rt.GpuResource = target;
        return target;
    }

    public void RenderCamera(Camera camera)
    {
        _engine ??= Engine.Current;
        var outer = _backend.CurrentTarget;
        if (camera.targetTexture is { } rt)
        {
            var target = TargetOf(rt);
            _backend.SetTarget(target);
            DrawCamera(camera, new Rect(0, 0, rt.width, rt.height), rt.width, rt.height);
        }
        else
        {
            _backend.SetTarget(null);
            DrawCamera(camera, Viewport, _engine.ScreenWidth, _engine.ScreenHeight);
        }
        _backend.SetTarget(outer);
    }

    public Texture2D ReadPixels(RenderTexture texture) => _backend.ReadPixels(TargetOf(texture));

    public void Dispose()
    {
        foreach (var p in _passes.Values) p.Dispose();
        _passes.Clear();
        _effectSource?.Dispose();
        _effectResult?.Dispose();
        _frameTarget?.Dispose();
    }
}
