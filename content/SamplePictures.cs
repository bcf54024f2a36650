/*
 * Draws the sample stickers and decorations as vector shapes on a Skia canvas. Two tables pair
 * each picture's asset name, titles and flag with a draw delegate; SampleContent writes the texts
 * as CSV rows and renders the delegates to PNG files at the sizes given here. A plain sticker
 * takes one route: a shape method builds an outline, Done turns the builder into a path, and
 * Sticker paints and disposes it. Richer stickers add details on top, and decorations paint
 * straight onto the canvas. Delegates run in parallel, so each creates its own paths, paints and
 * random generator and shares only read-only fields.
 */
using SkiaSharp;
using static Pictavo.Content.Raster;

namespace Pictavo.Content;

/// <summary>
/// The asset name becomes both the PNG file name and the first CSV column. The names fill four
/// columns in the order Japanese, English, traditional and simplified Chinese, so there must be
/// exactly four; they are joined without quoting, so a comma in one would shift the columns.
/// </summary>
internal sealed record PictureDesign(string asset, string[] names, string flag, Action<SKCanvas> draw);

/// <summary>The sample stickers (256 × 256) and decorations (640 × 1136), drawn in code.</summary>
internal static class SamplePictures
{
    /// <summary>
    /// The sticker outlines use literal coordinates for a 256-pixel square centred on 128, so
    /// changing this alone resizes the canvas but not the shapes.
    /// </summary>
    public const int StickerSize = 256;
    public const int DecorationWidth = 640, DecorationHeight = 1136;
    private static readonly SKColor Ink = new(0x3b, 0x2a, 0x38);

    /// <summary>
    /// One row yields both a CSV line, in this order, and a picture. The lambdas build a fresh path
    /// on every call because Sticker disposes the one it receives.
    /// </summary>
    public static readonly PictureDesign[] Stickers =
    [
        new("st_heart", ["ハート", "Heart", "愛心", "爱心"], "", c => Sticker(c, Heart(), new(0xff, 0x5a, 0x7a))),
        new("st_star", ["星", "Star", "星星", "星星"], "", c => Sticker(c, Done(SampleCharacters.StarPath(128, 134, 100, 44, 5)), new(0xff, 0xc8, 0x2a))),
        new("st_sparkle", ["キラキラ", "Sparkle", "閃亮", "闪亮"], "", c => Sticker(c, Sparkle(), new(0xb8, 0xe8, 0xff))),
        new("st_note", ["音符", "Music Note", "音符", "音符"], "", c => Sticker(c, Note(), new(0x6a, 0x5a, 0xe0))),
        new("st_flower", ["花", "Flower", "花朵", "花朵"], "", Flower),
        new("st_paw", ["肉球", "Paw", "貓掌", "猫掌"], "", c => Sticker(c, Paw(), new(0xff, 0xa8, 0xc0))),
        new("st_crown", ["王冠", "Crown", "皇冠", "皇冠"], "", c => Sticker(c, Crown(), new(0xf2, 0xc0, 0x30))),
        new("st_ribbon", ["リボン", "Ribbon", "緞帶", "缎带"], "", Ribbon),
        new("st_bolt", ["いなずま", "Lightning", "閃電", "闪电"], "", c => Sticker(c, Bolt(), new(0xff, 0xe0, 0x40))),
        new("st_cloud", ["くも", "Cloud", "雲朵", "云朵"], "", c => Sticker(c, Cloud(), new(0xf4, 0xf8, 0xff))),
        new("st_moon", ["三日月", "Crescent Moon", "彎月", "弯月"], "new", c => Sticker(c, Moon(), new(0xff, 0xe8, 0x8a))),
        new("st_bubble", ["ふきだし", "Speech Bubble", "對話框", "对话框"], "", Bubble),
        new("st_drop", ["しずく", "Drop", "水滴", "水滴"], "", c => Sticker(c, Drop(), new(0x5a, 0xb0, 0xf0, 230))),
        new("st_clover", ["クローバー", "Clover", "幸運草", "幸运草"], "new", Clover),
    ];

    public static readonly PictureDesign[] Decorations =
    [
        new("dc_lace", ["レースフレーム", "Lace Frame", "蕾絲邊框", "蕾丝边框"], "", Lace),
        new("dc_film", ["フィルム", "Film Strip", "底片", "胶片"], "", Film),
        new("dc_instant", ["インスタント写真", "Instant Photo", "拍立得", "拍立得"], "", Instant),
        new("dc_petals", ["花びら", "Petals", "花瓣", "花瓣"], "", Petals),
        new("dc_bubbles", ["シャボン玉", "Bubbles", "泡泡", "泡泡"], "", Bubbles),
        new("dc_vignette", ["ビネット", "Vignette", "暗角", "暗角"], "", Vignette),
        new("dc_stars", ["星空フレーム", "Starry Frame", "星空邊框", "星空边框"], "new", StarFrame),
        new("dc_light", ["光のもれ", "Light Leak", "漏光", "漏光"], "new", LightLeak),
    ];

    // A sticker: the shape with a thick white border and a soft shadow.
    private static void Sticker(SKCanvas c, SKPath shape, SKColor fill)
    {
        // Sticker takes ownership of the path, so a caller must not use or dispose it afterwards.
        using (shape)
        {
            using (var shadow = Stroke(new SKColor(0, 0, 0, 70), 22))
            {
                shadow.ImageFilter = SKImageFilter.CreateBlur(6, 6);
                // The offset moves only the shadow, down and to the right; Restore must come
                // before the border and fill or they would shift with it.
                c.Save();
                c.Translate(4, 6);
                c.DrawPath(shape, shadow);
                c.Restore();
            }
            // A stroke is centred on the outline, so half of the 20 pixels lies inside and is
            // covered by the fill drawn next, leaving about 10 visible outside. Shapes need that
            // much room, plus the shadow, before the canvas edge.
            using (var border = Stroke(SKColors.White, 20)) c.DrawPath(shape, border);
            using (var f = Fill(fill))
            {
                // The gradient runs between fixed canvas heights, not the shape's own bounds, and
                // Clamp holds the end colours beyond them. The crown's tip at y = 52, for example,
                // starts 11% of the way down.
                f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 30), new SKPoint(0, 230),
                    [Tint(fill, 0.35f), fill], SKShaderTileMode.Clamp);
                c.DrawPath(shape, f);
            }
            using (var line = Stroke(Shade(fill, 0.65f), 4)) c.DrawPath(shape, line);
        }
    }

    // Ends a builder: the finished path, its overlaps merged when asked.
    private static SKPath Done(SKPathBuilder b, bool simplify = false)
    {
        // The builder is spent after this call. Some callers also declare it with using; the
        // second Dispose has no effect.
        using (b)
        {
            var path = b.Detach();
            if (!simplify) return path;
            // Sticker strokes every contour, so overlapping parts left unmerged would show their
            // inner edges. Simplify returns null when it fails; the unmerged path is then
            // returned, still drawable. Either way the caller owns exactly one path.
            var merged = path.Simplify();
            if (merged == null) return path;
            path.Dispose();
            return merged;
        }
    }

    private static SKPath Heart()
    {
        var p = new SKPathBuilder();
        // The halves mirror each other about x = 128, so a point at x on the left has its partner
        // at 256 - x: 60 pairs with 196, 20 with 236. Edit both sides together.
        p.MoveTo(128, 214);
        p.CubicTo(40, 150, 20, 90, 60, 60);
        p.CubicTo(90, 38, 120, 52, 128, 84);
        p.CubicTo(136, 52, 166, 38, 196, 60);
        p.CubicTo(236, 90, 216, 150, 128, 214);
        p.Close();
        return Done(p);
    }

    private static SKPath Sparkle()
    {
        var p = SampleCharacters.StarPath(118, 128, 96, 22, 4);
        using var small = Done(SampleCharacters.StarPath(196, 64, 34, 9, 4));
        // Append keeps the small star as a separate contour in the same path, so both stars share
        // one shadow, border and gradient.
        p.AddPath(small, SKPathAddMode.Append);
        return Done(p);
    }

    private static SKPath Note()
    {
        var p = new SKPathBuilder();
        // The second note is the first moved by (100, -20), and the beam's upper corners at (100,
        // 56) and (214, 36) sit at the stem tops. Moving a stem means moving the beam too.
        p.AddOval(new SKRect(42, 160, 112, 212), SKPathDirection.Clockwise);
        p.AddOval(new SKRect(142, 140, 212, 192), SKPathDirection.Clockwise);
        p.AddRect(new SKRect(100, 56, 114, 186), SKPathDirection.Clockwise);
        p.AddRect(new SKRect(200, 36, 214, 166), SKPathDirection.Clockwise);
        using var beam = new SKPathBuilder();
        beam.MoveTo(100, 56);
        beam.LineTo(214, 36);
        beam.LineTo(214, 70);
        beam.LineTo(100, 90);
        beam.Close();
        using var beamPath = Done(beam);
        p.AddPath(beamPath, SKPathAddMode.Append);
        return Done(p, simplify: true);
    }

    private static SKPath Paw()
    {
        var p = new SKPathBuilder();
        p.AddOval(new SKRect(72, 110, 184, 210), SKPathDirection.Clockwise);
        // The toes do not touch: the middle two end at x = 126 and start again at 130. The sticker
        // border is wider than that 4-pixel gap, so it fills it with white.
        foreach (var (x, y) in new[] { (62f, 92f), (104f, 58f), (152f, 58f), (194f, 92f) })
            p.AddOval(new SKRect(x - 22, y - 26, x + 22, y + 26), SKPathDirection.Clockwise);
        return Done(p, simplify: true);
    }

    private static SKPath Crown()
    {
        var p = new SKPathBuilder();
        p.MoveTo(40, 196);
        p.LineTo(30, 78);
        p.LineTo(84, 130);
        p.LineTo(128, 52);
        p.LineTo(172, 130);
        p.LineTo(226, 78);
        p.LineTo(216, 196);
        p.Close();
        return Done(p);
    }

    private static SKPath Bolt()
    {
        var p = new SKPathBuilder();
        p.MoveTo(150, 26);
        p.LineTo(62, 140);
        p.LineTo(120, 140);
        p.LineTo(96, 232);
        p.LineTo(196, 106);
        p.LineTo(136, 106);
        p.Close();
        return Done(p);
    }

    private static SKPath Cloud()
    {
        var p = new SKPathBuilder();
        p.AddOval(new SKRect(30, 110, 120, 190), SKPathDirection.Clockwise);
        p.AddOval(new SKRect(70, 70, 170, 170), SKPathDirection.Clockwise);
        p.AddOval(new SKRect(130, 96, 226, 186), SKPathDirection.Clockwise);
        // Fills the dips between the round puffs and gives the cloud a flat base at y = 190.
        p.AddRect(new SKRect(70, 140, 190, 190), SKPathDirection.Clockwise);
        return Done(p, simplify: true);
    }

    private static SKPath Moon()
    {
        using var full = new SKPathBuilder();
        full.AddCircle(128, 128, 96, SKPathDirection.Clockwise);
        using var bite = new SKPathBuilder();
        bite.AddCircle(170, 100, 82, SKPathDirection.Clockwise);
        using var a = Done(full);
        using var b = Done(bite);
        // The bite's centre is about 50 pixels up and right of the moon's, and 50 + 82 exceeds the
        // radius 96, so the cut breaks through the rim and leaves a crescent instead of a ring. Op
        // returns null on failure, and unlike Done there is no usable shape to fall back on.
        return a.Op(b, SKPathOp.Difference) ?? throw new InvalidOperationException("moon shape");
    }

    private static SKPath Drop()
    {
        var p = new SKPathBuilder();
        p.MoveTo(128, 28);
        // Control points on both sides of each join lie on one line, so the sides and bottom are
        // smooth; only the tip at (128, 28) is a corner.
        p.CubicTo(170, 100, 204, 140, 204, 170);
        p.CubicTo(204, 214, 170, 232, 128, 232);
        p.CubicTo(86, 232, 52, 214, 52, 170);
        p.CubicTo(52, 140, 86, 100, 128, 28);
        p.Close();
        return Done(p);
    }

    private static void Flower(SKCanvas c)
    {
        var petals = new SKPathBuilder();
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees because y grows downward, which puts the first petal at the
            // top, (128, 70); the others follow in 72-degree steps.
            double a = -Math.PI / 2 + i * 2 * Math.PI / 5;
            float x = 128 + (float)Math.Cos(a) * 58, y = 128 + (float)Math.Sin(a) * 58;
            petals.AddCircle(x, y, 48, SKPathDirection.Clockwise);
        }
        Sticker(c, Done(petals, simplify: true), new(0xff, 0x9c, 0xc8));
        // The petals stop 10 pixels short of the middle (58 - 48), so this disc also covers the
        // gap they leave.
        using var centre = Oval(128, 128, 34, 34);
        Shape(c, centre, new SKColor(0xff, 0xd8, 0x4a), new SKColor(0xd8, 0x9a, 0x20), 4);
    }

    private static void Ribbon(SKCanvas c)
    {
        var p = new SKPathBuilder();
        p.MoveTo(128, 120);
        p.LineTo(30, 62);
        p.LineTo(40, 176);
        p.Close();
        p.MoveTo(128, 120);
        p.LineTo(226, 62);
        p.LineTo(216, 176);
        p.Close();
        p.MoveTo(118, 130);
        p.LineTo(86, 230);
        p.LineTo(110, 218);
        p.LineTo(128, 238);
        p.LineTo(128, 132);
        p.Close();
        p.MoveTo(138, 130);
        p.LineTo(170, 230);
        p.LineTo(146, 218);
        p.LineTo(128, 238);
        p.Close();
        Sticker(c, Done(p, simplify: true), new(0xe8, 0x3a, 0x5a));
        // Drawn after Sticker so it hides the point (128, 120) where both loops meet.
        using var knot = Oval(128, 122, 24, 22);
        Shape(c, knot, new SKColor(0xc8, 0x28, 0x48), Ink, 3);
    }

    private static void Bubble(SKCanvas c)
    {
        var p = new SKPathBuilder();
        p.AddRoundRect(new SKRoundRect(new SKRect(26, 40, 230, 176), 46), SKPathDirection.Clockwise);
        using var tail = new SKPathBuilder();
        tail.MoveTo(70, 160);
        tail.LineTo(54, 224);
        tail.LineTo(120, 168);
        tail.Close();
        using var tailPath = Done(tail);
        p.AddPath(tailPath, SKPathAddMode.Append);
        Sticker(c, Done(p, simplify: true), SKColors.White);
        using var dot = Fill(Ink);
        // The dots are centred on the body, which spans x 26 to 230 and y 40 to 176, not on the
        // canvas.
        foreach (var x in new[] { 88f, 128f, 168f }) c.DrawCircle(x, 108, 11, dot);
    }

    private static void Clover(SKCanvas c)
    {
        var p = new SKPathBuilder();
        foreach (var (dx, dy) in new[] { (0f, -1f), (1f, 0f), (0f, 1f), (-1f, 0f) })
        {
            float x = 128 + dx * 46, y = 118 + dy * 46;
            // (-dy, dx) is the leaf's direction turned a quarter, so the two circles sit side by
            // side across it. The upper leaf, (0, -1), is centred on (128, 72) and gets circles at
            // x = 146 and 110.
            p.AddCircle(x - dy * 18, y + dx * 18, 30, SKPathDirection.Clockwise);
            p.AddCircle(x + dy * 18, y - dx * 18, 30, SKPathDirection.Clockwise);
        }
        p.AddCircle(128, 118, 34, SKPathDirection.Clockwise);
        p.AddRect(new SKRect(122, 150, 134, 236), SKPathDirection.Clockwise);
        Sticker(c, Done(p, simplify: true), new(0x4c, 0xc0, 0x5a));
    }

    private static void Lace(SKCanvas c)
    {
        const int W = DecorationWidth, H = DecorationHeight, band = 46;
        using var white = Fill(new SKColor(255, 255, 255, 215));
        using var frame = new SKPathBuilder();
        // Both rectangles wind the same way, so the default winding rule would fill the opening
        // too; even-odd leaves it empty.
        frame.FillType = SKPathFillType.EvenOdd;
        frame.AddRect(new SKRect(0, 0, W, H), SKPathDirection.Clockwise);
        frame.AddRect(new SKRect(band, band, W - band, H - band), SKPathDirection.Clockwise);
        c.DrawPath(frame, white);
        // Scallops along the inner edge and holes in the band.
        for (float x = band; x < W - band; x += 28)
        {
            // Centred on the band's inner edge, so only half of each circle shows as a scallop.
            c.DrawCircle(x + 14, band, 14, white);
            c.DrawCircle(x + 14, H - band, 14, white);
        }
        for (float y = band; y < H - band; y += 28)
        {
            c.DrawCircle(band, y + 14, 14, white);
            c.DrawCircle(W - band, y + 14, 14, white);
        }
        // Clear erases to transparent whatever the paint's colour, so the holes must come after
        // the band and scallops. They reach 29 pixels in, while scallops start at 32, so the two
        // never touch.
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        for (float x = 24; x < W; x += 40) { c.DrawCircle(x, 22, 7, hole); c.DrawCircle(x, H - 22, 7, hole); }
        // Starts one step below the top row at y = 22 and ends at 1062, leaving the corners to the
        // horizontal rows.
        for (float y = 62; y < H - 40; y += 40) { c.DrawCircle(22, y, 7, hole); c.DrawCircle(W - 22, y, 7, hole); }
    }

    private static void Film(SKCanvas c)
    {
        const int W = DecorationWidth, H = DecorationHeight, band = 70;
        using var black = Fill(new SKColor(0x18, 0x16, 0x1a, 240));
        c.DrawRect(0, 0, band, H, black);
        c.DrawRect(W - band, 0, band, H, black);
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        // The last hole starts at y = 1100 and ends exactly at the bottom edge, 1136.
        for (float y = 20; y < H; y += 60)
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(20, y, 50, y + 36), 6), hole);
            c.DrawRoundRect(new SKRoundRect(new SKRect(W - 50, y, W - 20, y + 36), 6), hole);
        }
        using var edge = Stroke(new SKColor(0xff, 0xa0, 0x30, 200), 3);
        c.DrawLine(band, 0, band, H, edge);
        c.DrawLine(W - band, 0, W - band, H, edge);
    }

    private static void Instant(SKCanvas c)
    {
        const int W = DecorationWidth, H = DecorationHeight;
        using var paper = Fill(new SKColor(0xfb, 0xfa, 0xf4));
        using var frame = new SKPathBuilder();
        frame.FillType = SKPathFillType.EvenOdd;
        frame.AddRect(new SKRect(0, 0, W, H), SKPathDirection.Clockwise);
        // The margin is 40 pixels on three sides and 220 at the bottom; the star below is centred
        // in that strip, at y = 1026.
        frame.AddRect(new SKRect(40, 40, W - 40, H - 220), SKPathDirection.Clockwise);
        c.DrawPath(frame, paper);
        using var inner = Stroke(new SKColor(0, 0, 0, 40), 4);
        c.DrawRect(new SKRect(40, 40, W - 40, H - 220), inner);
        using var tape = Fill(new SKColor(0xff, 0xd0, 0x60, 170));
        c.Save();
        // Turns the tape counterclockwise around a point near its middle; Restore keeps the star
        // from being turned as well.
        c.RotateDegrees(-12, 120, 30);
        c.DrawRect(50, 5, 150, 50, tape);
        c.Restore();
        SampleCharacters.Star(c, W - 90, H - 110, 36, new SKColor(0xff, 0x8a, 0xa8));
    }

    private static void Petals(SKCanvas c)
    {
        // The draws form one sequence, so adding, removing or reordering a Range call changes
        // every later petal. That alters the picture and calls for a higher
        // SampleContent.Revision.
        var rnd = new SeededRandom(20240601);
        for (int i = 0; i < 46; i++)
        {
            float x = rnd.Range(0, DecorationWidth), y = rnd.Range(0, DecorationHeight);
            // Fewer petals in the middle of the picture.
            float cx = x - DecorationWidth / 2f, cy = y - DecorationHeight / 2f;
            // Skips centres inside an ellipse reaching 260 pixels sideways and 420 up and down, so
            // fewer than 46 petals may appear. The corner (0, 0) gives about 3.3 and is kept; 100
            // pixels right and down of the middle gives 0.2 and is skipped.
            if (cx * cx / (260f * 260f) + cy * cy / (420f * 420f) < 1) continue;
            float size = rnd.Range(14, 30), angle = rnd.Range(0, 360);
            byte alpha = (byte)rnd.Range(150, 235);
            c.Save();
            // Moving before turning spins the petal about its own centre; the other order would
            // swing it around the canvas corner.
            c.Translate(x, y);
            c.RotateDegrees(angle);
            using var petal = new SKPathBuilder();
            petal.MoveTo(0, -size);
            // A quadratic curve goes only halfway to its control point, so a petal of size 20 is
            // 40 long and 18 wide.
            petal.QuadTo(size * 0.9f, 0, 0, size);
            petal.QuadTo(-size * 0.9f, 0, 0, -size);
            petal.Close();
            using var f = Fill(new SKColor(0xff, 0xb4, 0xcc, alpha));
            c.DrawPath(petal, f);
            c.Restore();
        }
    }

    private static void Bubbles(SKCanvas c)
    {
        var rnd = new SeededRandom(77);
        for (int i = 0; i < 30; i++)
        {
            float x = rnd.Range(0, DecorationWidth), y = rnd.Range(DecorationHeight * 0.35f, DecorationHeight), r = rnd.Range(14, 56);
            using var f = Fill(SKColors.White);
            // The gradient's centre is shifted up and left, so that side stays nearly clear while
            // the lower right reaches the strongest tint.
            f.Shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.3f, y - r * 0.3f), r * 1.3f,
                [new SKColor(255, 255, 255, 20), new SKColor(0xc8, 0xe8, 0xff, 60), new SKColor(0xe0, 0xc8, 0xff, 150)],
                [0f, 0.7f, 1f], SKShaderTileMode.Clamp);
            c.DrawCircle(x, y, r, f);
            using var rim = Stroke(new SKColor(255, 255, 255, 160), 2);
            c.DrawCircle(x, y, r, rim);
            using var shine = Fill(new SKColor(255, 255, 255, 200));
            c.DrawOval(x - r * 0.4f, y - r * 0.45f, r * 0.18f, r * 0.1f, shine);
        }
    }

    private static void Vignette(SKCanvas c)
    {
        using var f = new SKPaint { IsAntialias = true, IsDither = false };
        // Transparent up to 385 pixels from the centre (0.55 × 700), so the middle of the left and
        // right edges, at 320, stays untouched; the corners, at about 652, reach an alpha near
        // 144. The first two stops repeat the dark colour at alpha 0, so only opacity changes
        // along the fade.
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(DecorationWidth / 2f, DecorationHeight / 2f), 700,
            [new SKColor(0x10, 0x08, 0x18, 0), new SKColor(0x10, 0x08, 0x18, 0), new SKColor(0x10, 0x08, 0x18, 170)],
            [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, DecorationWidth, DecorationHeight, f);
    }

    private static void StarFrame(SKCanvas c)
    {
        const int W = DecorationWidth, H = DecorationHeight;
        using var gold = Stroke(new SKColor(0xf0, 0xc8, 0x50, 230), 6);
        c.DrawRoundRect(new SKRoundRect(new SKRect(24, 24, W - 24, H - 24), 28), gold);
        using var thin = Stroke(new SKColor(0xf0, 0xc8, 0x50, 160), 2);
        c.DrawRoundRect(new SKRoundRect(new SKRect(38, 38, W - 38, H - 38), 20), thin);
        // One generator serves all four corners, so each gets a different scatter and their order
        // affects the result.
        var rnd = new SeededRandom(1234);
        foreach (var (cx, cy) in new[] { (60f, 60f), (W - 60f, 60f), (60f, H - 60f), (W - 60f, H - 60f) })
        {
            SampleCharacters.Star(c, cx, cy, 34, new SKColor(0xff, 0xe0, 0x70));
            for (int i = 0; i < 5; i++)
            {
                float x = cx + rnd.Range(-90, 90), y = cy + rnd.Range(-90, 90);
                // Around (60, 60) an offset can reach -30; clamping moves such a star to 10
                // instead of losing it off the canvas.
                x = Math.Clamp(x, 10, W - 10);
                y = Math.Clamp(y, 10, H - 10);
                SampleCharacters.Star(c, x, y, rnd.Range(6, 14), new SKColor(0xff, 0xf4, 0xc0, 220), 0);
            }
        }
    }

    private static void LightLeak(SKCanvas c)
    {
        using var f = new SKPaint { IsAntialias = true };
        // Fully transparent from 70% of the diagonal on, and Clamp keeps it so to the far corner.
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(DecorationWidth, DecorationHeight * 0.6f),
            [new SKColor(0xff, 0x80, 0x30, 170), new SKColor(0xff, 0xc0, 0x60, 60), new SKColor(0xff, 0xe0, 0xa0, 0)],
            [0f, 0.35f, 0.7f], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, DecorationWidth, DecorationHeight, f);
        using var g = new SKPaint { IsAntialias = true };
        // A second glow from the bottom right corner, gone after 520 pixels, which is before it
        // meets the first one.
        g.Shader = SKShader.CreateRadialGradient(new SKPoint(DecorationWidth, DecorationHeight), 520,
            [new SKColor(0xff, 0x50, 0x90, 130), new SKColor(0xff, 0x50, 0x90, 0)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, DecorationWidth, DecorationHeight, g);
    }
}
