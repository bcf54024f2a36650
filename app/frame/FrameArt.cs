/*
 * Draws the frame scenes' icon textures and keeps them for reuse. Each property passes a name and
 * a drawing routine to Get, which returns the cached texture or has Render draw one while it holds
 * the lock on Cache. The routines take their paints from Line and Fill and place their points in a
 * square of 96 units, with y growing downwards. Callers asking for the same icon receive the same
 * texture object, so disposing or changing it affects all of them.
 */
using Pictavo.Platform;
using SkiaSharp;

/// <summary>
/// The frame scenes' icons, drawn in code as white shapes on transparent ground (images tint
/// them), once per process.
/// </summary>
internal static class FrameArt
{
    /// <summary>
    /// The drawing routines use plain numbers made for 96 units, and only Arrow's mirroring reads
    /// this value. Raising it alone would enlarge the texture without enlarging the shapes.
    /// </summary>
    private const int Size = 96;
    private static readonly Dictionary<string, Texture2D> Cache = new(StringComparer.Ordinal);
    private static readonly SKColor Ink = SKColors.White;

    public static Texture2D Undo => Get("undo", c => Arrow(c, mirrored: false));
    public static Texture2D Redo => Get("redo", c => Arrow(c, mirrored: true));
    public static Texture2D Back => Get("back", DrawBack);
    public static Texture2D Trash => Get("trash", DrawTrash);
    public static Texture2D Picture => Get("picture", DrawPicture);
    public static Texture2D Story => Get("story", DrawStory);
    public static Texture2D Edit => Get("edit", DrawEdit);
    public static Texture2D Gear => Get("gear", DrawGear);
    /// <summary>
    /// A radius of 46 around 48 spans 2 to 94, so the smoothed edge stays inside the texture.
    /// </summary>
    public static Texture2D Disc => Get("disc", c => { using var p = Fill(); c.DrawCircle(48, 48, 46, p); });
    public static Texture2D Rounded => Get("rounded", c => { using var p = Fill(); c.DrawRoundRect(new SKRect(2, 2, 94, 94), 18, 18, p); });
    public static Texture2D Check => Get("check", DrawCheck);
    public static Texture2D Cross => Get("cross", DrawCross);
    public static Texture2D ChevronDown => Get("chevron-down", DrawChevronDown);

    /// <summary>
    /// The name alone selects the texture: two properties with one name would both get whichever
    /// picture was drawn first.
    /// </summary>
    private static Texture2D Get(string name, Action<SKCanvas> draw)
    {
        // The lock also covers the drawing, so a second thread asking for a missing icon waits and
        // then finds it in the cache.
        lock (Cache)
        {
            // A disposed texture stays in the dictionary until it is asked for again; then it is
            // redrawn and its entry replaced.
            if (Cache.TryGetValue(name, out var t) && !t.IsDisposed) return t;
            t = Render(draw);
            t.name = "icon-" + name;
            Cache[name] = t;
            return t;
        }
    }

    private static Texture2D Render(Action<SKCanvas> draw) => Texture2D.FromDrawing(Size, Size, draw);

    /// <summary>
    /// The snapshot is released here; the builder and the paint still belong to the caller, which
    /// disposes them.
    /// </summary>
    private static void Draw(SKCanvas c, SKPathBuilder path, SKPaint paint)
    {
        using var snapshot = path.Snapshot();
        c.DrawPath(snapshot, paint);
    }

    private static SKPaint Fill() => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = Ink };

    /// <summary>
    /// Round caps and joins reach half the width past the points: at width 14 a line ending at x =
    /// 80 is painted up to 87. Keep that margin from the border when moving points.
    /// </summary>
    private static SKPaint Line(float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, Color = Ink, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    // A hooked arrow turning back: left for undo, right for redo.
    private static void Arrow(SKCanvas c, bool mirrored)
    {
        // Maps x to 96 − x, so the arrow's tip at 12 lands on 84. Scaling without the shift would
        // put the shape at negative x, off the canvas.
        if (mirrored)
        {
            c.Translate(Size, 0);
            c.Scale(-1, 1);
        }
        using var line = Line(9);
        using var arc = new SKPathBuilder();
        arc.MoveTo(26, 40);
        arc.LineTo(58, 40);
        // Runs clockwise from the top of the oval, (60, 40), through 180 degrees to its bottom,
        // (60, 78). Passing false joins it to the line before, bridging x = 58 to 60.
        arc.ArcTo(new SKRect(38, 40, 82, 78), -90, 180, false);
        arc.LineTo(34, 78);
        Draw(c, arc, line);
        // The shaft starts at x = 26, inside this triangle, which hides its round end.
        using var head = new SKPathBuilder();
        head.MoveTo(12, 40);
        head.LineTo(34, 22);
        head.LineTo(34, 58);
        head.Close();
        using var fill = Fill();
        Draw(c, head, fill);
    }

    private static void DrawBack(SKCanvas c)
    {
        using var line = Line(10);
        using var p = new SKPathBuilder();
        p.MoveTo(60, 18);
        p.LineTo(30, 48);
        p.LineTo(60, 78);
        Draw(c, p, line);
    }

    private static void DrawTrash(SKCanvas c)
    {
        using var line = Line(7);
        c.DrawLine(20, 26, 76, 26, line);
        c.DrawLine(38, 16, 58, 16, line);
        // Left open at the top: the round ends reach up to 28.5 and so meet the lid line, whose
        // lower edge is at 29.5.
        using var body = new SKPathBuilder();
        body.MoveTo(26, 32);
        body.LineTo(31, 82);
        body.LineTo(65, 82);
        body.LineTo(70, 32);
        Draw(c, body, line);
        c.DrawLine(42, 42, 42, 72, line);
        c.DrawLine(54, 42, 54, 72, line);
    }

    private static void DrawPicture(SKCanvas c)
    {
        using var line = Line(7);
        c.DrawRoundRect(new SKRect(12, 20, 84, 76), 8, 8, line);
        using var fill = Fill();
        c.DrawCircle(34, 38, 7, fill);
        using var m = new SKPathBuilder();
        m.MoveTo(16, 72);
        m.LineTo(40, 50);
        m.LineTo(54, 62);
        m.LineTo(66, 48);
        m.LineTo(80, 72);
        m.Close();
        Draw(c, m, fill);
    }

    private static void DrawStory(SKCanvas c)
    {
        using var line = Line(7);
        c.DrawRoundRect(new SKRect(12, 18, 84, 66), 10, 10, line);
        // Both ends lie on the bubble's bottom edge, y = 66, which closes the shape.
        using var tail = new SKPathBuilder();
        tail.MoveTo(30, 66);
        tail.LineTo(24, 82);
        tail.LineTo(46, 66);
        Draw(c, tail, line);
        c.DrawLine(26, 36, 70, 36, line);
        c.DrawLine(26, 50, 56, 50, line);
    }

    private static void DrawEdit(SKCanvas c)
    {
        using var line = Line(8);
        using var p = new SKPathBuilder();
        p.MoveTo(22, 74);
        p.LineTo(26, 58);
        p.LineTo(62, 22);
        p.LineTo(74, 34);
        p.LineTo(38, 70);
        p.Close();
        Draw(c, p, line);
        c.DrawLine(20, 84, 76, 84, line);
    }

    // A cog of eight teeth around a hole.
    private static void DrawGear(SKCanvas c)
    {
        using var p = Fill();
        c.DrawCircle(48, 48, 30, p);
        // Each tooth is the same upright bar turned about the centre, so i = 2 gives 90 degrees,
        // the tooth on the right. Its lower end at y = 26 overlaps the disc, which begins at 18,
        // and leaves no gap.
        for (int i = 0; i < 8; i++)
        {
            // Rotations add up on the canvas; without restoring, the third tooth would stand at
            // 135 degrees instead of 90.
            c.Save();
            c.RotateDegrees(i * 45, 48, 48);
            c.DrawRoundRect(new SKRect(40, 6, 56, 26), 3, 3, p);
            c.Restore();
        }
        // Transparent paint in the normal blend mode would change nothing; Clear erases the
        // pixels. The hole must therefore come after the disc and teeth.
        using var hole = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.Transparent, BlendMode = SKBlendMode.Clear };
        c.DrawCircle(48, 48, 13, hole);
    }

    private static void DrawCheck(SKCanvas c)
    {
        using var line = Line(14);
        using var p = new SKPathBuilder();
        p.MoveTo(18, 50);
        p.LineTo(40, 72);
        p.LineTo(80, 26);
        Draw(c, p, line);
    }

    private static void DrawCross(SKCanvas c)
    {
        using var line = Line(12);
        c.DrawLine(24, 24, 72, 72, line);
        c.DrawLine(72, 24, 24, 72, line);
    }

    private static void DrawChevronDown(SKCanvas c)
    {
        using var line = Line(12);
        using var p = new SKPathBuilder();
        p.MoveTo(20, 34);
        p.LineTo(48, 62);
        p.LineTo(76, 34);
        Draw(c, p, line);
    }
}
