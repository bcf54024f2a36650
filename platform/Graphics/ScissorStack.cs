namespace Pictavo.Platform;

/// <summary>A clip rectangle in whole target pixels, top-left origin.</summary>
internal readonly record struct PixelRect(int x, int y, int width, int height)
{
    public Rect ToRect() => new(x, y, width, height);
}

/// <summary>Nested clip rectangles; each push is intersected with the one below it and the target.</summary>
internal sealed class ScissorStack
{
    private readonly List<PixelRect> _stack = [];

    public int Count => _stack.Count;
    public PixelRect? Current => _stack.Count == 0 ? null : _stack[^1];

    public PixelRect Push(Rect rect, int targetWidth, int targetHeight)
    {
        // Edges round to the nearest pixel boundary: a pixel is inside when its centre is.
        int x0 = Edge(rect.xMin, targetWidth), x1 = Edge(rect.xMax, targetWidth);
        int y0 = Edge(rect.yMin, targetHeight), y1 = Edge(rect.yMax, targetHeight);
        if (_stack.Count > 0)
        {
            var top = _stack[^1];
            x0 = Math.Max(x0, top.x); y0 = Math.Max(y0, top.y);
            x1 = Math.Min(x1, top.x + top.width); y1 = Math.Min(y1, top.y + top.height);
        }
        var r = x1 <= x0 || y1 <= y0 ? new PixelRect(Math.Max(x0, 0), Math.Max(y0, 0), 0, 0) : new PixelRect(x0, y0, x1 - x0, y1 - y0);
        _stack.Add(r);
        return r;
    }

    /// <summary>Removes the top rectangle and returns the one now in force (null: none).</summary>
    public PixelRect? Pop()
    {
        if (_stack.Count == 0) throw new InvalidOperationException("PopScissor without a matching PushScissor");
        _stack.RemoveAt(_stack.Count - 1);
        return Current;
    }

    public void Clear() => _stack.Clear();

    private static int Edge(float v, int limit) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Round(v), 0f, limit);
}
