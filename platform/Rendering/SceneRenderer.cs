using System.Numerics;

namespace Pictavo.Platform;

/// <summary>
/// Draws the scene through a render backend: each camera (by depth) draws the canvases it sees,
/// then the overlay canvases go on top. The screen is <see cref="Viewport"/> within the
/// window; everything outside it stays black.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly IRenderBackend _backend;
    private readonly List<UiQuad> _quads = [];
    private readonly WorkTargets _work = new();
    private long _frame;
    private string? _screenshotPath;
    private Engine? _engine;
    private List<Canvas>? _order;

    private readonly EffectLibrary _effects;

    // Cached layers by target size; the recording in progress; pictures to redraw at the frame's end.
    private readonly Dictionary<(CachedLayer layer, int width, int height), LayerCache> _layers = [];
    private List<LayerDraw>? _recording;
    private readonly List<LayerCache> _refresh = [];

    // Where the current target holds one plain colour: a camera's opaque clear, less what was drawn since.
    private RenderTarget? _plainTarget;
    private bool _plain;
    private Rect _plainArea;
    private Color _plainColor;
    private readonly List<Rect> _drawnOnPlain = [];

    public SceneRenderer(IRenderBackend backend)
    {
        _backend = backend;
        _effects = new EffectLibrary(backend);
    }

    public IRenderBackend Backend => _backend;

    /// <summary>The screen in window pixels (origin top left).</summary>
    public Rect Viewport { get; set; } = new(0, 0, EngineOptions.Current.ReferenceWidth, EngineOptions.Current.ReferenceHeight);

    /// <summary>Quads drawn in the last frame (for benchmarks and tests).</summary>
    public int QuadsLastFrame { get; private set; }

    private int _quadCount;

    /// <summary>Cached layers drawn from their pictures in the last frame (for benchmarks and tests).</summary>
    public int LayersPlacedLastFrame { get; private set; }

    private int _placed;

    /// <summary>
    /// Registers a full-screen effect (GLSL 330 fragment shader) under a name that cameras' passes use.
    /// An effect whose work depends on the pixel position alone (grain, strokes) may compute it in
    /// <paramref name="patternSource"/>: a shader run once for each picture size, whose result the
    /// effect reads as <c>uniform sampler2D pattern</c> at its own pixel (<c>texelFetch</c>).
    /// Where the picture a camera's passes start from is opaque, they run compiled with
    /// <see cref="OpaqueDefine"/> defined: an effect that keeps its source's alpha may then skip
    /// reading alpha and dividing by it.
    /// An effect whose colour at a pixel depends on that pixel's own colour alone
    /// (<paramref name="ownPixelOnly"/>) may run in place over the picture where the backend can
    /// (<see cref="IRenderBackend.CreateInPlaceShaderPass"/>), when a pass follows it: the pixel's
    /// colour is then <c>finalColor</c> when the shader starts, with <see cref="ShaderPass.InPlaceDefine"/> defined.
    /// </summary>
    public void RegisterEffect(string name, string fragmentSource, string? patternSource = null, bool ownPixelOnly = false)
        => _effects.Register(name, fragmentSource, patternSource, ownPixelOnly);

    /// <summary>Defined in an effect's shader when every pixel of the picture its camera's passes start from is opaque.</summary>
    public const string OpaqueDefine = "OPAQUE_PICTURE";

    /// <summary>
    /// Told the name of each stage of a frame as it starts (each camera, each object directly under
    /// a canvas's root, "overlay" and "present") and answers whether to draw it. A benchmark's
    /// breakdown times stages there, or leaves one out to see what it costs.
    /// </summary>
    public Func<string, bool>? StageProbe { get; set; }

    /// <summary>Whether subtrees marked <see cref="CachedLayer"/> are drawn from their pictures (off: every frame draws everything).</summary>
    public bool CacheLayers { get; set; } = true;

    /// <summary>Writes the screen of the next frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = path;

    /// <summary>Raised with the path once a requested screenshot is written (or with an error).</summary>
    public event Action<string, Exception?>? ScreenshotTaken;

    public void RenderFrame(Engine engine)
    {
        _engine = engine;
        _quadCount = 0;
        _placed = 0;
        _frame++;
        var vp = Viewport;
        _backend.BeginFrame();
        StageProbe?.Invoke("begin");
        try
        {
            string? shot = _screenshotPath;
            _screenshotPath = null;
            if (shot != null)
            {
                // Drawn off-screen at the viewport's size, so a shot is whole even where the window is smaller.
                var offscreen = _work.Take(this, (int)vp.width, (int)vp.height);
                _backend.SetTarget(offscreen);
                _backend.Clear(Color.black);
                DrawScreen(engine, new Rect(0, 0, vp.width, vp.height));
                _backend.SetTarget(null);
                _backend.Clear(Color.black);
                _backend.DrawRenderTarget(offscreen, QuadMatrix.Rect(vp), Color.white);
                SaveShot(shot, offscreen);
                _work.Give(offscreen);
            }
            else
            {
                _backend.SetTarget(null);
                if (!FirstCameraCovers(vp)) _backend.Clear(Color.black);
                DrawScreen(engine, vp);
            }
            RefreshLayers();
        }
        finally
        {
            StageProbe?.Invoke("present");
            _backend.EndFrame();
        }
        _work.Trim(_frame);
        _effects.Trim(_frame);
        TrimLayers();
        QuadsLastFrame = _quadCount;
        LayersPlacedLastFrame = _placed;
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

    /// <summary>
    /// Whether the lowest screen camera clears the whole window to an opaque colour itself, so a
    /// clear before it would only be painted over (a window's worth of pixels on a large screen).
    /// </summary>
    private bool FirstCameraCovers(Rect vp)
    {
        var cams = ScreenCameras();
        if (cams.Count == 0 || vp.x != 0 || vp.y != 0 || vp.width < _backend.RenderWidth || vp.height < _backend.RenderHeight) return false;
        var first = cams[0];
        return first.clearFlags == CameraClearFlags.SolidColor && first.backgroundColor.a >= 1 && first.rect == new Rect(0, 0, 1, 1) && first.postPass == null;
    }

    private readonly List<Camera> _screenCameras = [];

    /// <summary>Enabled cameras that draw to the screen, lowest depth first.</summary>
    private List<Camera> ScreenCameras()
    {
        _screenCameras.Clear();
        foreach (var cam in Camera.allCameras)
            if (cam.targetTexture == null) _screenCameras.Add(cam);
        return _screenCameras;
    }

    private void DrawScreen(Engine engine, Rect vp)
    {
        // The canvases are ordered once for the whole frame; every camera walks the same order.
        _order = engine.Raycaster.DrawOrder();
        _plain = false;
        try
        {
            float sw = engine.ScreenWidth, sh = engine.ScreenHeight;
            var cams = ScreenCameras();
            // A camera whose passes work on what lies beneath needs the cameras below it drawn
            // off-screen first. Its last pass then writes straight into the screen: one draw for a
            // one-pass effect, with no copies of the picture before or after.
            int staged = -1;
            for (int i = cams.Count - 1; i >= 0 && staged < 0; i--)
                if (ReadsBeneath(cams[i]) && cams[i].postPass != null && PassesOf(cams[i]).Count > 0) staged = i;
            int first = 0;
            if (staged >= 0)
            {
                var outer = _backend.CurrentTarget;
                int w = Math.Max(1, (int)MathF.Round(vp.width)), h = Math.Max(1, (int)MathF.Round(vp.height));
                var stage = _work.Take(this, w, h);
                var whole = new Rect(0, 0, w, h);
                _backend.SetTarget(stage);
                _backend.Clear(Color.black);
                for (int i = 0; i < staged; i++) DrawCamera(cams[i], whole, sw, sh);
                var cam = cams[staged];
                _plain = false;
                if (ViewIn(cam, whole, sw, sh) is { } view && view == whole)
                {
                    DrawCameraContent(cam, whole);
                    // Still drawing into the stage: a first pass in place joins the same run of drawing.
                    RunChain(PassesOf(cam), stage, outer, vp, replace: true, StaysOpaque(cams, staged));
                }
                else
                {
                    DrawCamera(cam, whole, sw, sh);
                    _backend.SetTarget(outer);
                    _backend.DrawRenderTarget(stage, QuadMatrix.Rect(vp), Color.white);
                }
                _plain = false;
                _work.Give(stage);
                first = staged + 1;
            }
            for (int i = first; i < cams.Count; i++) DrawCamera(cams[i], vp, sw, sh);

            // Overlay canvases: world units are screen pixels with y up.
            StageProbe?.Invoke("overlay");
            _backend.PushScissor(vp);
            var toPixels = new Matrix3x2(vp.width / sw, 0, 0, -vp.height / sh, vp.x, vp.y + vp.height);
            foreach (var canvas in _order)
                if (canvas.renderMode == RenderMode.ScreenSpaceOverlay) DrawTree(canvas.transform, toPixels, -1, 1f);
            if (engine.CurrentEventSystem?.FocusRingRect() is { } ring) DrawFocusRing(ring, toPixels, vp);
            _backend.PopScissor();
        }
        finally
        {
            _order = null;
            _plain = false;
        }
    }

    // A dark band outside a light band outside a blue one: one of them stands out on any background.
    private static readonly (float width, Color color)[] RingBands =
    [
        (1.5f, new Color(0.05f, 0.06f, 0.1f, 0.9f)),
        (2.5f, new Color(0.24f, 0.56f, 1f)),
        (1.5f, Color.white),
    ];

    /// <summary>The keyboard focus's ring, drawn on the window only: captures draw cameras, never this.</summary>
    private void DrawFocusRing(Rect screen, in Matrix3x2 toPixels, Rect vp)
    {
        var a = Vector2.Transform(new Vector2(screen.xMin, screen.yMax), toPixels);
        var b = Vector2.Transform(new Vector2(screen.xMax, screen.yMin), toPixels);
        float k = MathF.Max(1f, vp.height / 1000f);
        // Kept inside the window so a control at its edge still shows its ring.
        float pad = 1.5f * k, total = 0;
        foreach (var band in RingBands) total += band.width * k;
        float x0 = MathF.Max(vp.xMin + total, a.X - pad), y0 = MathF.Max(vp.yMin + total, a.Y - pad);
        float x1 = MathF.Min(vp.xMax - total, b.X + pad), y1 = MathF.Min(vp.yMax - total, b.Y + pad);
        if (x1 - x0 < 2 || y1 - y0 < 2) return;
        float outer = total;
        foreach (var (width, color) in RingBands)
        {
            float w = width * k;
            float ox0 = x0 - outer, oy0 = y0 - outer, ox1 = x1 + outer, oy1 = y1 + outer;
            SolidRect(ox0, oy0, ox1 - ox0, w, color);
            SolidRect(ox0, oy1 - w, ox1 - ox0, w, color);
            SolidRect(ox0, oy0 + w, w, oy1 - oy0 - 2 * w, color);
            SolidRect(ox1 - w, oy0 + w, w, oy1 - oy0 - 2 * w, color);
            outer -= w;
        }
    }

    private void SolidRect(float x, float y, float w, float h, Color color)
    {
        if (w <= 0 || h <= 0) return;
        Draw(LayerDraw.Quad(null, default, QuadMatrix.Rect(x, y, w, h), color));
    }

    private static bool ReadsBeneath(Camera cam) => cam.clearFlags != CameraClearFlags.SolidColor;

    /// <summary>
    /// Whether a picture cleared opaque stays so under the cameras below <paramref name="count"/>:
    /// drawing blends over it, which keeps alpha at one; only a clear to a see-through colour or
    /// another camera's passes could lower it.
    /// </summary>
    private static bool StaysOpaque(List<Camera> cams, int count)
    {
        for (int i = 0; i < count; i++)
            if (cams[i].postPass != null || (cams[i].clearFlags == CameraClearFlags.SolidColor && cams[i].backgroundColor.a < 1f)) return false;
        return true;
    }

    /// <summary>The camera's view within <paramref name="area"/> (its whole target area, pixels, top left); null when too small to draw.</summary>
    private static Rect? ViewIn(Camera cam, Rect area, float targetW, float targetH)
    {
        var pr = cam.pixelRect; // y up from the bottom of the target
        float sx = area.width / targetW, sy = area.height / targetH;
        var view = new Rect(area.x + pr.x * sx, area.y + (targetH - pr.y - pr.height) * sy, pr.width * sx, pr.height * sy);
        return view.width < 1 || view.height < 1 ? null : view;
    }

    /// <summary>Draws one camera into the current target; <paramref name="area"/> is the camera's whole target area (pixels, top left).</summary>
    private void DrawCamera(Camera cam, Rect area, float targetW, float targetH)
    {
        if (ViewIn(cam, area, targetW, targetH) is not { } view) return;
        var chain = PassesOf(cam);
        if (chain.Count == 0)
        {
            DrawCameraContent(cam, view);
            return;
        }

        _plain = false;
        var outer = _backend.CurrentTarget;
        int w = Math.Max(1, (int)MathF.Round(view.width)), h = Math.Max(1, (int)MathF.Round(view.height));
        var source = _work.Take(this, w, h);
        if (ReadsBeneath(cam) && outer != null)
        {
            // The passes work on what lies beneath too: draw into the target, take a copy of the
            // view to read from, and let the passes write the view back.
            DrawCameraContent(cam, view);
            _backend.SetTarget(source);
            _backend.Clear(Color.clear);
            _backend.DrawRenderTarget(outer, view, QuadMatrix.Rect(0, 0, w, h), Color.white);
            RunChain(chain, source, outer, view, replace: true);
        }
        else
        {
            // Drawn into a picture of the view's size; the result is placed over what lies beneath.
            _backend.SetTarget(source);
            _backend.Clear(Color.clear);
            DrawCameraContent(cam, new Rect(0, 0, w, h));
            RunChain(chain, source, outer, view, replace: false);
        }
        // What was learnt of a work picture's ground is not true of its next use.
        _plain = false;
        _work.Give(source);
    }

    /// <summary>
    /// Runs the passes in order over <paramref name="source"/>, one of the renderer's work pictures;
    /// the last writes into <paramref name="destination"/> of <paramref name="target"/>, the others
    /// into work pictures of the source's size, or into the source itself where they can run in place.
    /// </summary>
    private void RunChain(List<(ShaderPass pass, PostPass post)> chain, RenderTarget source, RenderTarget? target, Rect destination, bool replace, bool opaque = false)
    {
        RenderTarget? owned = null;
        for (int i = 0; i < chain.Count; i++)
        {
            var (pass, post) = chain[i];
            var pattern = _effects.PatternFor(post.Effect, source, _frame);
            if (i == chain.Count - 1)
            {
                if (opaque) pass = _effects.OpaquePassFor(post.Effect, pass);
                SetParameters(pass, post);
                _backend.SetTarget(target);
                _backend.DrawShaderPass(pass, source, destination, replace, pattern);
                break;
            }
            if (_effects.InPlacePassFor(post.Effect, pass, opaque) is { } inPlace)
            {
                // No copy and no change of target: the source may still be in its run of drawing.
                SetParameters(inPlace, post);
                _backend.SetTarget(source);
                _backend.DrawShaderPassInPlace(inPlace, new Rect(0, 0, source.width, source.height), pattern);
                continue;
            }
            if (opaque) pass = _effects.OpaquePassFor(post.Effect, pass);
            SetParameters(pass, post);
            var next = _work.Take(this, source.width, source.height);
            _backend.SetTarget(next);
            _backend.DrawShaderPass(pass, source, new Rect(0, 0, next.width, next.height), replace: true, pattern);
            if (owned != null) _work.Give(owned);
            owned = next;
            source = next;
        }
        if (owned != null) _work.Give(owned);
    }

    private static void SetParameters(ShaderPass pass, PostPass post)
    {
        foreach (var (k, v) in post.Parameters) pass.SetFloat(k, v);
    }

    private readonly List<(ShaderPass pass, PostPass post)> _chain = [];

    private List<(ShaderPass, PostPass)> PassesOf(Camera cam)
    {
        _chain.Clear();
        int guard = 0;
        for (var p = cam.postPass; p != null && guard < 16; p = p.Next, guard++)
            if (_effects.PassFor(p.Effect) is { } pass) _chain.Add((pass, p));
        return _chain;
    }

    private void DrawCameraContent(Camera cam, Rect view)
    {
        if (StageProbe?.Invoke(cam.gameObject.name) == false) return;
        _backend.PushScissor(view);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            _backend.Clear(cam.backgroundColor);
            Cleared(_backend.CurrentScissor ?? new Rect(0, 0, _backend.TargetWidth, _backend.TargetHeight), cam.backgroundColor);
        }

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
            if (StageProbe != null) DrawStages(canvas.transform, worldToPixels, mask);
            else DrawTree(canvas.transform, worldToPixels, mask, 1f);
        }
        _backend.PopScissor();
    }

    // A canvas drawn as DrawTree does, naming each object under its root first.
    private void DrawStages(Transform root, in Matrix3x2 worldToPixels, int mask)
    {
        if (!root.gameObject.activeInHierarchy || !StageProbe!(root.gameObject.name)) return;
        var kids = root.Children;
        bool own = root.gameObject.Components.Any(c => c is Graphic or CanvasGroup or RectMask2D or CachedLayer);
        if (own || (mask & (1 << root.gameObject.layer)) == 0) { DrawTree(root, worldToPixels, mask, 1f); return; }
        for (int i = 0; i < kids.Count; i++)
        {
            if (StageProbe(root.gameObject.name + "/" + kids[i].gameObject.name)) DrawTree(kids[i], worldToPixels, mask, 1f);
        }
    }

    private void DrawTree(Transform t, in Matrix3x2 worldToPixels, int mask, float alpha)
    {
        var o = t.gameObject;
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        if (_recording == null && CacheLayers)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CachedLayer { enabled: true } cached)
                {
                    DrawCached(cached, t, worldToPixels, mask, alpha);
                    return;
                }
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { enabled: true } g:
                    alpha *= g.alpha;
                    break;
                case RectMask2D { enabled: true } when t is RectTransform mrt:
                    PushClip(PixelBounds(mrt, worldToPixels));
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
        if (clipped) PopClip();
    }

    private void PushClip(Rect rect)
    {
        if (_recording != null) _recording.Add(LayerDraw.Clip(rect));
        else _backend.PushScissor(rect);
    }

    private void PopClip()
    {
        if (_recording != null) _recording.Add(LayerDraw.Unclip);
        else _backend.PopScissor();
    }

    /// <summary>
    /// A cached layer: its draws are recorded, then either its picture is placed (nothing changed
    /// since the picture was drawn) or the draws are replayed. Draws that came out the same two
    /// frames running are drawn into the picture at the frame's end, so one that changes every
    /// frame costs no more than before.
    /// </summary>
    private void DrawCached(CachedLayer layer, Transform t, in Matrix3x2 worldToPixels, int mask, float alpha)
    {
        int w = _backend.TargetWidth, h = _backend.TargetHeight;
        if (!_layers.TryGetValue((layer, w, h), out var cache)) _layers[(layer, w, h)] = cache = new LayerCache(w, h);
        cache.Used = _frame;
        _recording = cache.Begin();
        try { DrawTree(t, worldToPixels, mask, alpha); }
        finally { _recording = null; }

        // Either its own ground holds it, or it lies on a plain colour the picture starts from; and
        // placing the picture must cost less than drawing afresh (a sparse subtree draws few pixels).
        var clip = _backend.CurrentScissor ?? new Rect(0, 0, w, h);
        var extent = LayerCache.Extent(cache.Drawn, clip, out float drawn);
        var ground = LayerCache.Ground(cache.Drawn, w, h);
        Color? under = null;
        if (ground == null && extent is { } reach && PlainUnder(reach) is { } plain)
        {
            ground = reach;
            under = plain;
        }
        if (extent is not { } e || drawn < WorthPlacing * e.width * e.height) ground = null;
        if (ground is { } area && cache.Holds(area, under))
        {
            _quadCount++;
            _placed++;
            _backend.DrawRenderTarget(cache.Picture!, area, QuadMatrix.Rect(area), Color.white);
            if (_plain) Drew(area);
            return;
        }
        Replay(cache.Drawn);
        if (ground is { } stable && LayerCache.Same(cache.Drawn, cache.Before) && !_refresh.Contains(cache))
        {
            cache.Area = stable;
            cache.Under = under;
            _refresh.Add(cache);
        }
    }

    /// <summary>How many times its area a subtree must draw for its picture to be placed instead.</summary>
    private const float WorthPlacing = 1.5f;

    private void Replay(List<LayerDraw> draws)
    {
        foreach (var d in draws)
        {
            switch (d.Kind)
            {
                case LayerDrawKind.Clip: _backend.PushScissor(d.Source); break;
                case LayerDrawKind.Unclip: _backend.PopScissor(); break;
                default: Draw(d); break;
            }
        }
    }

    private void Draw(in LayerDraw d)
    {
        if (d.Texture is { IsDisposed: true }) return;
        // A quad wholly outside the clip (an icon scrolled out of its list) would only cost a draw.
        var bounds = d.Bounds();
        if (_backend.CurrentScissor is { } clip && !Overlaps(bounds, clip)) return;
        _quadCount++;
        if (d.Texture == null) _backend.DrawSolidQuad(d.Transform, d.Color);
        else _backend.DrawQuad(d.Texture, d.Source, d.Transform, d.Color);
        if (_plain) Drew(bounds);
    }

    private void Drew(Rect bounds)
    {
        if (!ReferenceEquals(_backend.CurrentTarget, _plainTarget)) return;
        if (_backend.CurrentScissor is { } clip) bounds = bounds.Intersect(clip);
        if (bounds.width > 0 && bounds.height > 0 && Overlaps(bounds, _plainArea)) _drawnOnPlain.Add(bounds);
    }

    private static bool Overlaps(Rect a, Rect b) => a.Intersect(b) is { width: > 0, height: > 0 };

    /// <summary>A clear of <paramref name="area"/>: an opaque one is the plain ground now (one before it is forgotten), another is drawn over it.</summary>
    private void Cleared(Rect area, Color color)
    {
        if (color.a >= 1f)
        {
            _plain = true;
            _plainTarget = _backend.CurrentTarget;
            _plainArea = area;
            _plainColor = color;
            _drawnOnPlain.Clear();
        }
        else if (_plain) Drew(area);
    }

    /// <summary>The plain colour all of <paramref name="area"/> of the current target holds now, if it does.</summary>
    private Color? PlainUnder(Rect area)
    {
        if (!_plain || !ReferenceEquals(_backend.CurrentTarget, _plainTarget)) return null;
        if (area.xMin < _plainArea.xMin || area.yMin < _plainArea.yMin || area.xMax > _plainArea.xMax || area.yMax > _plainArea.yMax) return null;
        foreach (var r in _drawnOnPlain)
            if (Overlaps(r, area)) return null;
        return _plainColor;
    }

    /// <summary>Draws the layers whose draws held still into their pictures, with no clip of the screen's.</summary>
    private void RefreshLayers()
    {
        if (_refresh.Count == 0) return;
        var outer = _backend.CurrentTarget;
        foreach (var cache in _refresh)
        {
            cache.Held.Clear();
            if (cache.Drawn.Any(d => d.Texture is { IsDisposed: true })) continue;
            if (cache.Picture is not { IsDisposed: false } picture)
            {
                cache.Picture?.Dispose();
                cache.Picture = picture = _backend.CreateRenderTarget(cache.Width, cache.Height);
            }
            _backend.SetTarget(picture);
            _backend.Clear(Color.clear);
            if (cache.Under is { } under)
            {
                _backend.PushScissor(cache.Area);
                _backend.Clear(under);
                _backend.PopScissor();
            }
            Replay(cache.Drawn);
            cache.Held.AddRange(cache.Drawn);
        }
        _refresh.Clear();
        _backend.SetTarget(outer);
    }

    private void TrimLayers()
    {
        List<(CachedLayer, int, int)>? stale = null;
        foreach (var (key, cache) in _layers)
            if (_frame - cache.Used > WorkTargets.KeepFrames || key.layer.IsDestroyed) (stale ??= []).Add(key);
        if (stale == null) return;
        foreach (var key in stale)
        {
            _layers[key].Dispose();
            _layers.Remove(key);
        }
    }

    private void DrawQuad(in UiQuad q, in Matrix3x2 localToPixels, float alpha)
    {
        var l = q.Local;
        if (l.width == 0 || l.height == 0) return;
        var color = alpha < 1 ? q.Color with { a = q.Color.a * alpha } : q.Color;
        if (color.a <= 0) return;
        var unitToLocal = new Matrix3x2(l.width, 0, 0, -l.height, l.xMin, l.yMax);
        var m = unitToLocal * localToPixels;
        if (q.Texture == null || q.Texture.IsDisposed)
        {
            if (q.Texture != null) return;
            if (_recording != null) _recording.Add(LayerDraw.Quad(null, default, m, color));
            else Draw(LayerDraw.Quad(null, default, m, color));
            return;
        }
        var tex = q.Texture;
        var src = new Rect(q.Uv.x * tex.width, q.Uv.y * tex.height, q.Uv.width * tex.width, q.Uv.height * tex.height);
        var quad = LayerDraw.Quad(tex, src, m, color);
        if (_recording != null) _recording.Add(quad);
        else Draw(quad);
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
        // Its target may have been drawn into by others since: what it holds is not known.
        _plain = false;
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
        _plain = false;
        _backend.SetTarget(outer);
    }

    public Texture2D ReadPixels(RenderTexture texture) => _backend.ReadPixels(TargetOf(texture));

    public void Dispose()
    {
        foreach (var cache in _layers.Values) cache.Dispose();
        _layers.Clear();
        _effects.Dispose();
        _work.Dispose();
    }
}
