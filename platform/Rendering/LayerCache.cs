using System.Numerics;

namespace Pictavo.Platform;

/// <summary>One draw of a recorded subtree: a quad (a picture's or a solid one), or a clip pushed or popped.</summary>
internal readonly record struct LayerDraw(LayerDrawKind Kind, Texture2D? Texture, int Version, FilterMode Filter, bool Opaque, Rect Source, Matrix3x2 Transform, Color Color)
{
    public static LayerDraw Quad(Texture2D? texture, Rect source, in Matrix3x2 transform, Color color) =>
        new(LayerDrawKind.Quad, texture, texture?.Version ?? 0, texture?.filterMode ?? FilterMode.Bilinear, texture?.isOpaque ?? false, source, transform, color);

    public static LayerDraw Clip(Rect rect) => new(LayerDrawKind.Clip, null, 0, FilterMode.Bilinear, false, rect, default, default);

    public static readonly LayerDraw Unclip = new(LayerDrawKind.Unclip, null, 0, FilterMode.Bilinear, false, default, default, default);

    /// <summary>The quad's pixel bounds (a quad is the unit square through its transform).</summary>
    public Rect Bounds()
    {
        var m = Transform;
        float ax = m.M31, bx = m.M21 + m.M31, cx = m.M11 + m.M21 + m.M31, dx = m.M11 + m.M31;
        float ay = m.M32, by = m.M22 + m.M32, cy = m.M12 + m.M22 + m.M32, dy = m.M12 + m.M32;
        return Rect.MinMax(MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)), MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)),
            MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx)), MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy)));
    }
}

internal enum LayerDrawKind : byte { Quad, Clip, Unclip }

/// <summary>
/// A cached layer's picture for one target size: the draws it holds, and those of the last two
/// frames, so a subtree that changes every frame is never drawn twice a frame.
/// </summary>
internal sealed class LayerCache(int width, int height) : IDisposable
{
    public readonly int Width = width, Height = height;
    public List<LayerDraw> Drawn = [];
    public List<LayerDraw> Before = [];
    public readonly List<LayerDraw> Held = [];
    public RenderTarget? Picture;
    /// <summary>The pixels of the target the picture stands for (whole pixels).</summary>
    public Rect Area;
    /// <summary>The plain colour the subtree was drawn over, where its own first quad is not its ground.</summary>
    public Color? Under;
    public long Used;

    /// <summary>Starts this frame's recording; the last one is kept to compare with.</summary>
    public List<LayerDraw> Begin()
    {
        (Before, Drawn) = (Drawn, Before);
        Drawn.Clear();
        return Drawn;
    }

    public bool Holds(Rect area, Color? under) => Picture is { IsDisposed: false } && Area == area && Under == under && Same(Drawn, Held);

    public static bool Same(List<LayerDraw> a, List<LayerDraw> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Equals(b[i])) return false;
        return true;
    }

    /// <summary>
    /// The whole-pixel area a picture of <paramref name="draws"/> stands for on any ground, when the first draw is
    /// an opaque upright quad whose rectangle holds every later quad (as its clips leave it), within a
    /// <paramref name="width"/> × <paramref name="height"/> target; else null.
    /// </summary>
    public static Rect? Ground(List<LayerDraw> draws, int width, int height)
    {
        if (draws.Count < 2 || draws[0] is not { Kind: LayerDrawKind.Quad } first) return null;
        var m = first.Transform;
        bool opaque = first.Color.a >= 1f && (first.Texture == null || first.Opaque);
        if (!opaque || m.M12 != 0 || m.M21 != 0) return null;
        var ground = first.Bounds();
        var clips = new ClipStack(stackalloc Rect[16]);
        const float slack = 1e-3f;
        for (int i = 1; i < draws.Count; i++)
        {
            var d = draws[i];
            if (clips.Take(d))
            {
                if (clips.Overflowed) return null;
                continue;
            }
            var b = clips.Clipped(d.Bounds());
            if (b.width <= 0 || b.height <= 0) continue;
            if (b.xMin < ground.xMin - slack || b.yMin < ground.yMin - slack || b.xMax > ground.xMax + slack || b.yMax > ground.yMax + slack) return null;
        }
        return WholePixels(ground, new Rect(0, 0, width, height));
    }

    /// <summary>
    /// The whole pixels of the target that <paramref name="draws"/> can reach (each quad as its clips
    /// leave it) within <paramref name="within"/>; null when none. <paramref name="drawn"/> is the
    /// sum of the quads' areas there, what drawing them afresh costs.
    /// </summary>
    public static Rect? Extent(List<LayerDraw> draws, Rect within, out float drawn)
    {
        drawn = 0;
        var clips = new ClipStack(stackalloc Rect[16]);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var d in draws)
        {
            if (clips.Take(d))
            {
                if (clips.Overflowed) return null;
                continue;
            }
            var b = clips.Clipped(d.Bounds()).Intersect(within);
            if (b.width <= 0 || b.height <= 0) continue;
            drawn += b.width * b.height;
            x0 = MathF.Min(x0, b.xMin); y0 = MathF.Min(y0, b.yMin);
            x1 = MathF.Max(x1, b.xMax); y1 = MathF.Max(y1, b.yMax);
        }
        return x1 > x0 ? WholePixels(Rect.MinMax(x0, y0, x1, y1), within) : null;
    }

    // The clips a walk through the draws is inside, so that a quad's bounds are taken as they leave it.
    private ref struct ClipStack(Span<Rect> clips)
    {
        private readonly Span<Rect> _clips = clips;
        private int _depth;

        /// <summary>Nested deeper than the stack holds: the walk cannot say what a quad leaves.</summary>
        public bool Overflowed { get; private set; }

        /// <summary>Takes a clip or its end; false for a quad.</summary>
        public bool Take(in LayerDraw d)
        {
            switch (d.Kind)
            {
                case LayerDrawKind.Clip:
                    if (_depth == _clips.Length) Overflowed = true;
                    else _clips[_depth] = _depth == 0 ? d.Source : _clips[_depth - 1].Intersect(d.Source);
                    _depth++;
                    return true;
                case LayerDrawKind.Unclip:
                    if (_depth > 0) _depth--;
                    return true;
                default:
                    return false;
            }
        }

        public readonly Rect Clipped(Rect bounds) => _depth > 0 ? bounds.Intersect(_clips[Math.Min(_depth, _clips.Length) - 1]) : bounds;
    }

    private static Rect? WholePixels(Rect r, Rect within)
    {
        float x0 = MathF.Max(within.xMin, MathF.Floor(r.xMin)), y0 = MathF.Max(within.yMin, MathF.Floor(r.yMin));
        float x1 = MathF.Min(within.xMax, MathF.Ceiling(r.xMax)), y1 = MathF.Min(within.yMax, MathF.Ceiling(r.yMax));
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : null;
    }

    public void Dispose()
    {
        Picture?.Dispose();
        Picture = null;
        Held.Clear();
    }
}
