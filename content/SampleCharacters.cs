/*
 * Holds a table of character designs and paints a chosen one, with a chosen expression, onto a
 * Skia canvas. Draw runs the layers from back to front, and since later shapes cover earlier ones,
 * the order of calls decides what is seen. The layer methods build paths from fixed coordinates,
 * mostly mirrored about x = 300, and hand them to the Raster helpers to fill and outline. DrawIcon
 * reuses Draw under a scale and a clip. The drawing methods keep no state between calls, so the
 * same design and expression give the same picture.
 */
using SkiaSharp;
using static Pictavo.Content.Raster;

namespace Pictavo.Content;

/// <summary>
/// BackHair and FrontHair both branch on this, so a new style needs a look at each: BackHair draws
/// nothing for a style it has no case for, while FrontHair falls back to the rounded cap and short
/// side locks.
/// </summary>
internal enum HairStyle { Long, Short, Spiky, Ponytail, TwinTails, Messy }
internal enum Outfit { Sailor, Coat, Jacket, Robe, Sweater, Dress, Hoodie }
internal enum Expression { Normal, Smile, Surprise, Angry, Sad, Wink }

/// <summary>
/// The roles of main, second and accent depend on the outfit. Sailor uses main for collar and
/// skirt, second for torso and sleeves, accent for the bow; Jacket uses main for sleeves and flaps,
/// second for the torso, accent for the trousers. The record's equality compares names and patterns
/// by array reference, not by content.
/// </summary>
internal sealed record CharacterDesign(
    string asset, string[] names, string flag, HairStyle hair, SKColor hairColor, SKColor eyeColor, SKColor skin,
    Outfit outfit, SKColor main, SKColor second, SKColor accent, bool glasses, bool beret, Expression[] patterns);

/// <summary>
/// Draws the sample characters: 600 × 1000 standing figures on a transparent ground. The
/// expressions change only the face (eyes, brows, mouth, cheeks, inside x 200–400, y 215–370),
/// so the patterns of one character share everything else pixel for pixel.
/// </summary>
internal static class SampleCharacters
{
    /// <summary>
    /// The drawing code uses literal coordinates made for this size, so changing these constants
    /// does not rescale the figure.
    /// </summary>
    public const int Width = 600, Height = 1000;
    private static readonly SKColor Line = new(0x3b, 0x2a, 0x38);

    /// <summary>
    /// In each entry names runs Japanese, English, traditional Chinese, simplified Chinese, and
    /// patterns starts with Normal. Draw does not consult patterns, so an expression missing from a
    /// design's list can still be drawn.
    /// </summary>
    public static readonly CharacterDesign[] All =
    [
        new("fg_lumi", ["ルミ", "Lumi", "露米", "露米"], "", HairStyle.Long, new(0x9c, 0xc8, 0xf0), new(0x7a, 0x4f, 0xc9), new(0xff, 0xe4, 0xd4),
            Outfit.Sailor, new(0x2c, 0x3e, 0x7a), SKColors.White, new(0xe0, 0x3a, 0x4e), false, false,
            [Expression.Normal, Expression.Smile, Expression.Surprise, Expression.Angry, Expression.Sad]),
        new("fg_lumi_winter", ["ルミ（冬服）", "Lumi (Winter)", "露米（冬裝）", "露米（冬装）"], "skin", HairStyle.Long, new(0x9c, 0xc8, 0xf0), new(0x7a, 0x4f, 0xc9), new(0xff, 0xe4, 0xd4),
            Outfit.Coat, new(0xd9, 0xc3, 0xa0), new(0x6b, 0x4a, 0x3a), new(0xc8, 0x2c, 0x3c), false, true,
            [Expression.Normal, Expression.Smile, Expression.Surprise, Expression.Sad]),
        new("fg_kaito", ["カイト", "Kaito", "凱斗", "凯斗"], "", HairStyle.Spiky, new(0xa8, 0x2e, 0x2e), new(0xe0, 0x9a, 0x1c), new(0xf6, 0xd5, 0xbc),
            Outfit.Jacket, new(0x8e, 0x22, 0x2a), new(0xf4, 0xf4, 0xf0), new(0x36, 0x36, 0x40), false, false,
            [Expression.Normal, Expression.Smile, Expression.Angry, Expression.Surprise]),
        new("fg_seren", ["セレン", "Seren", "瑟蓮", "瑟莲"], "new", HairStyle.Ponytail, new(0xd8, 0xdc, 0xe6), new(0x2f, 0x9e, 0x6a), new(0xff, 0xe9, 0xdc),
            Outfit.Robe, new(0xfa, 0xfa, 0xff), new(0xd4, 0xa8, 0x3a), new(0x4a, 0x7c, 0xc8), false, false,
            [Expression.Normal, Expression.Smile, Expression.Surprise, Expression.Sad, Expression.Wink]),
        new("fg_orin", ["オリン", "Orin", "奧林", "奥林"], "", HairStyle.Short, new(0x6e, 0x4a, 0x2e), new(0x4a, 0x6a, 0x8a), new(0xf2, 0xd0, 0xb0),
            Outfit.Sweater, new(0x3e, 0x7a, 0x4e), new(0xee, 0xee, 0xe2), new(0x5a, 0x46, 0x36), true, false,
            [Expression.Normal, Expression.Smile, Expression.Angry, Expression.Sad]),
        new("fg_mika", ["ミカ", "Mika", "美香", "美香"], "new", HairStyle.TwinTails, new(0xf2, 0x8c, 0xb8), new(0x3a, 0x8c, 0xe0), new(0xff, 0xe6, 0xda),
            Outfit.Dress, new(0xff, 0x9e, 0xc6), SKColors.White, new(0xff, 0xd2, 0x3a), false, false,
            [Expression.Normal, Expression.Smile, Expression.Surprise, Expression.Wink, Expression.Angry]),
        new("fg_tobi", ["トビ", "Tobi", "托比", "托比"], "", HairStyle.Messy, new(0x5c, 0x9a, 0x3c), new(0x8a, 0x5a, 0x2a), new(0xf8, 0xdc, 0xc4),
            Outfit.Hoodie, new(0x4c, 0x8c, 0x6c), new(0x2e, 0x3a, 0x4a), new(0xf0, 0xc0, 0x40), false, false,
            [Expression.Normal, Expression.Smile, Expression.Surprise, Expression.Sad]),
    ];

    /// <summary>
    /// The text comes from the enum member's own name, so Smile gives "smile" and renaming a member
    /// changes the result. The invariant form keeps it the same under any system culture.
    /// </summary>
    public static string PatternName(Expression e) => e.ToString().ToLowerInvariant();

    /// <summary>
    /// Paints over whatever the canvas already holds and does not clear it. The layers use the
    /// canvas's current transform and clip and leave both unchanged, which is what lets DrawIcon
    /// wrap this call.
    /// </summary>
    public static void Draw(SKCanvas c, CharacterDesign d, Expression e)
    {
        BackHair(c, d);
        Body(c, d);
        Head(c, d);
        Face(c, d, e);
        // Glasses must follow Face. The lids of the angry and sad faces are skin-coloured patches
        // whose corners lie outside the lens circle of radius 34, so drawn later they would wipe
        // out part of the frame.
        if (d.glasses) Glasses(c);
        FrontHair(c, d);
        if (d.beret) Beret(c, d);
    }

    /// <summary>The icon: the head and shoulders on a rounded tile of the character's colour.</summary>
    public static void DrawIcon(SKCanvas c, CharacterDesign d, int size)
    {
        var tile = new SKRoundRect(new SKRect(2, 2, size - 2, size - 2), size * 0.18f);
        using (var bg = Fill(Tint(d.main, 0.55f))) c.DrawRoundRect(tile, bg);
        // Saves the state so that Restore can drop both the clip and the scale before the border
        // is drawn. The border then lies over the figure and keeps its width of 3 at any icon
        // size.
        c.Save();
        c.ClipRoundRect(tile, SKClipOperation.Intersect, true);
        // The tile shows 380 figure units across, so a size of 190 gives a scale of 0.5.
        float s = size / 380f;
        // Transforms reach a point in reverse order of these calls: figure point (300, 270) moves
        // to the origin, is scaled, then lands at (size / 2, size × 0.52). At any size the tile
        // therefore spans figure x 110 to 490 and y 72.4 to 452.4, and the clip cuts off the rest.
        c.Translate(size / 2f, size * 0.52f);
        c.Scale(s);
        c.Translate(-300, -270);
        Draw(c, d, Expression.Normal);
        c.Restore();
        using var border = Stroke(Shade(d.main, 0.7f), 3);
        c.DrawRoundRect(tile, border);
    }

    /// <summary>
    /// Runs first, so the body and head cover the roots of the hair. Short and Spiky have no case
    /// and add nothing here. The hair is darkened to 80 per cent, which sets it apart from the
    /// full-colour locks that FrontHair paints over it.
    /// </summary>
    private static void BackHair(SKCanvas c, CharacterDesign d)
    {
        var hair = d.hairColor;
        var dark = Shade(hair, 0.8f);
        switch (d.hair)
        {
            case HairStyle.Long:
            {
                using var p = new SKPathBuilder();
                p.MoveTo(172, 220);
                p.CubicTo(140, 380, 130, 560, 150, 690);
                // A quadratic curve between two points of equal height reaches only halfway to its
                // control point, so this hem dips to y 710, not 730. The same halving applies to
                // the other hems and mouths.
                p.QuadTo(300, 730, 450, 690);
                p.CubicTo(470, 560, 460, 380, 428, 220);
                p.Close();
                Shape(c, p, dark, Line);
                break;
            }
            case HairStyle.Ponytail:
            {
                using var p = new SKPathBuilder();
                // The path starts and ends where the head and front hair are painted later, so the
                // root is hidden and only the hanging part shows.
                p.MoveTo(390, 170);
                p.CubicTo(500, 180, 520, 380, 470, 600);
                p.QuadTo(455, 640, 440, 600);
                p.CubicTo(450, 420, 420, 300, 370, 230);
                p.Close();
                Shape(c, p, dark, Line);
                using var tie = Oval(392, 196, 22, 18);
                Shape(c, tie, d.accent, Line, 3);
                break;
            }
            case HairStyle.TwinTails:
                // Side is the mirror factor used throughout: offsets from x = 300 are multiplied
                // by it. Here the tails start at x 160 and 440 and their tips swing out to 130 and
                // 470.
                foreach (var side in new[] { -1f, 1f })
                {
                    using var p = new SKPathBuilder();
                    float x = 300 + side * 140;
                    p.MoveTo(x, 170);
                    p.CubicTo(x + side * 110, 240, x + side * 120, 480, x + side * 30, 650);
                    p.QuadTo(x + side * 5, 660, x - side * 5, 630);
                    p.CubicTo(x + side * 50, 480, x + side * 30, 300, x - side * 30, 220);
                    p.Close();
                    Shape(c, p, dark, Line);
                    using var bow = Oval(x, 185, 26, 20);
                    Shape(c, bow, d.accent, Line, 3);
                }
                break;
            case HairStyle.Messy:
            {
                // The hood of the hoodie sits behind the head, with two small ears.
                using var hood = new SKPathBuilder();
                // The hood depends on the Messy hair style and not on the outfit; only its colour
                // comes from the outfit's main. It has to be drawn here, before Body and Head, to
                // end up behind them.
                hood.MoveTo(160, 400);
                hood.CubicTo(120, 200, 200, 95, 300, 95);
                hood.CubicTo(400, 95, 480, 200, 440, 400);
                hood.Close();
                Shape(c, hood, Shade(d.main, 0.85f), Line);
                foreach (var side in new[] { -1f, 1f })
                {
                    using var ear = new SKPathBuilder();
                    ear.MoveTo(300 + side * 70, 110);
                    ear.LineTo(300 + side * 120, 55);
                    ear.LineTo(300 + side * 135, 140);
                    ear.Close();
                    Shape(c, ear, Shade(d.main, 0.85f), Line);
                }
                break;
            }
        }
    }

    /// <summary>
    /// Works from the back forwards: legs, arms, lower garment, torso, outfit details, neck. Each
    /// stage hides the raw edges of an earlier one, such as the waistband at y 630 to 640, which
    /// disappears under a torso that reaches past 660.
    /// </summary>
    private static void Body(SKCanvas c, CharacterDesign d)
    {
        var skin = d.skin;
        // These two flags sort the outfits into three outlines: a long skirt for Robe and Coat,
        // trousers for Jacket and Sweater, and a short skirt for the others.
        bool longSkirt = d.outfit is Outfit.Robe or Outfit.Coat;
        bool trousers = d.outfit is Outfit.Jacket or Outfit.Sweater;

        // Legs and shoes.
        foreach (var x in new[] { 262f, 338f })
        {
            using var leg = new SKPathBuilder();
            leg.AddRoundRect(new SKRoundRect(new SKRect(x - 22, 760, x + 22, 950), 14), SKPathDirection.Clockwise);
            // Under trousers the leg takes a slightly lighter accent, because the garment stops at
            // y 860 and the leg shows from there to the shoe. Hoodie has bare legs, and the
            // remaining outfits get a fixed pale colour.
            Shape(c, leg, trousers ? Shade(d.accent, 1.1f) : d.outfit == Outfit.Hoodie ? d.skin : new SKColor(0xf4, 0xf0, 0xf0), Line);
            // The shoes are pushed outwards by 8, to centres 254 and 346. With a half-width of 34
            // they end at 288 and start again at 312, so they do not touch.
            using var shoe = Oval(x + (x < 300 ? -8 : 8), 958, 34, 18);
            Shape(c, shoe, d.outfit == Outfit.Dress ? d.accent : new SKColor(0x4a, 0x36, 0x30), Line);
        }

        // Arms behind the torso.
        foreach (var side in new[] { -1f, 1f })
        {
            using var arm = new SKPathBuilder();
            arm.MoveTo(300 + side * 108, 445);
            arm.CubicTo(300 + side * 150, 520, 300 + side * 160, 600, 300 + side * 150, 670);
            arm.LineTo(300 + side * 112, 672);
            // The inner edge ends at x 220 or 380, inside the torso outline. The torso is painted
            // afterwards and hides the join at the shoulder.
            arm.CubicTo(300 + side * 118, 600, 300 + side * 105, 540, 300 + side * 80, 480);
            arm.Close();
            // Sailor is the only outfit whose sleeves take second; the others, Robe included, end
            // up with main.
            var sleeve = d.outfit == Outfit.Jacket ? d.main : d.outfit == Outfit.Sailor ? d.second : d.main;
            Shape(c, arm, d.outfit == Outfit.Robe ? d.main : sleeve, Line);
            // Drawn after its arm, so the top of the hand at y 666 overlaps the sleeve end at 670
            // and leaves no gap.
            using var hand = Oval(300 + side * 131, 690, 22, 24);
            Shape(c, hand, skin, Line);
        }

        // Lower garment.
        using (var lower = new SKPathBuilder())
        {
            if (trousers)
            {
                lower.MoveTo(232, 640);
                lower.LineTo(368, 640);
                lower.LineTo(372, 860);
                lower.LineTo(306, 860);
                // The inseam rises to (300, 720), which parts the shape into two legs, 228 to 294
                // and 306 to 372 at the bottom.
                lower.LineTo(300, 720);
                lower.LineTo(294, 860);
                lower.LineTo(228, 860);
                lower.Close();
                Shape(c, lower, d.accent, Line);
            }
            else
            {
                // Hem height and half-width by outfit: Robe and Coat 900 and 150, Hoodie 790 and
                // 125, Sailor and Dress 810 and 125. A Sailor skirt thus runs from x 175 to 425 at
                // its hem.
                float bottom = longSkirt ? 900 : d.outfit == Outfit.Hoodie ? 790 : 810;
                float flare = longSkirt ? 150 : 125;
                lower.MoveTo(238, 630);
                lower.LineTo(362, 630);
                lower.QuadTo(300 + flare + 10, bottom - 60, 300 + flare, bottom);
                lower.QuadTo(300, bottom + 22, 300 - flare, bottom);
                lower.QuadTo(300 - flare - 10, bottom - 60, 238, 630);
                lower.Close();
                // Only Hoodie takes second here; the other skirted outfits resolve to main.
                var colour = d.outfit switch { Outfit.Hoodie => d.second, Outfit.Dress => d.main, _ => d.outfit == Outfit.Sailor ? d.main : d.main };
                Shape(c, lower, colour, Line);
                if (d.outfit is Outfit.Sailor or Outfit.Dress)
                {
                    using var pleat = Stroke(Shade(colour, 0.75f), 3);
                    // Five lines fan out from the waist, 18 apart at the top and 40 apart at the
                    // bottom. The outermost goes from x 336 to 380, which stays inside the hem end
                    // at 425.
                    for (int i = -2; i <= 2; i++) c.DrawLine(300 + i * 18, 650, 300 + i * 40, bottom - 4, pleat);
                }
                if (d.outfit == Outfit.Dress)
                {
                    // Frills along the hem.
                    for (int i = 0; i < 9; i++)
                    {
                        // Spreads nine centres evenly between points 12 inside the hem ends. With
                        // a flare of 125 they run from 187 to 413 in steps of 28.25, less than the
                        // frill width of 36, so neighbours overlap and the row has no gaps.
                        float fx = 300 - flare + 12 + i * (2 * flare - 24) / 8f;
                        using var frill = Oval(fx, bottom + 2, 18, 12);
                        Shape(c, frill, d.second, Line, 3);
                    }
                }
                if (d.outfit == Outfit.Robe)
                {
                    using var trim = Stroke(d.second, 8);
                    c.DrawLine(300, 640, 300, bottom + 14, trim);
                    using var hem = new SKPathBuilder();
                    hem.MoveTo(300 - flare + 6, bottom - 6);
                    hem.QuadTo(300, bottom + 14, 300 + flare - 6, bottom - 6);
                    // The hem path is left open and the paint only strokes, so just the curve is
                    // drawn, with no line joining its ends.
                    c.DrawPath(hem, trim);
                }
            }
        }

        // Torso.
        using (var torso = new SKPathBuilder())
        {
            torso.MoveTo(205, 440);
            torso.QuadTo(300, 412, 395, 440);
            torso.CubicTo(392, 520, 372, 590, 366, 660);
            torso.QuadTo(300, 676, 234, 660);
            torso.CubicTo(228, 590, 208, 520, 205, 440);
            torso.Close();
            // For Jacket, Sweater and Sailor the torso is the shirt that shows between the flaps,
            // in the neckline or below the collar, so it takes second. The other outfits cover the
            // torso in main.
            var colour = d.outfit switch
            {
                Outfit.Jacket => d.second,
                Outfit.Sweater => d.second,
                Outfit.Sailor => d.second,
                _ => d.main,
            };
            Shape(c, torso, colour, Line);
        }

        switch (d.outfit)
        {
            case Outfit.Sailor:
            {
                using var collar = new SKPathBuilder();
                collar.MoveTo(215, 440);
                collar.LineTo(300, 540);
                collar.LineTo(385, 440);
                collar.QuadTo(300, 420, 215, 440);
                collar.Close();
                Shape(c, collar, d.main, Line);
                // The stripes are white in any design rather than taken from its colours. They
                // meet 12 above the collar's point at y 540, and the bow painted next covers that
                // point.
                using var stripe = Stroke(SKColors.White, 4);
                c.DrawLine(232, 452, 300, 528, stripe);
                c.DrawLine(368, 452, 300, 528, stripe);
                Bow(c, 300, 545, 44, d.accent);
                break;
            }
            case Outfit.Coat:
            {
                using var coat = new SKPathBuilder();
                // The coat starts with the same shoulder line as the torso, so it covers it
                // exactly there. Its hem ends near y 855 in the middle, leaving the long skirt
                // visible below it.
                coat.MoveTo(205, 440);
                coat.QuadTo(300, 412, 395, 440);
                coat.CubicTo(400, 600, 430, 760, 440, 840);
                coat.QuadTo(300, 870, 160, 840);
                coat.CubicTo(170, 760, 200, 600, 205, 440);
                coat.Close();
                Shape(c, coat, d.main, Line);
                using var seam = Stroke(Shade(d.main, 0.75f), 4);
                c.DrawLine(300, 470, 300, 860, seam);
                for (int i = 0; i < 4; i++)
                {
                    // The buttons sit at y 520, 600, 680 and 760, to the right of the centre seam
                    // so that the seam stays visible.
                    using var button = Oval(320, 520 + i * 80, 8, 8);
                    Shape(c, button, d.second, Line, 2);
                }
                // Scarf.
                using var scarf = new SKPathBuilder();
                scarf.AddRoundRect(new SKRoundRect(new SKRect(222, 410, 378, 462), 24), SKPathDirection.Clockwise);
                Shape(c, scarf, d.accent, Line);
                using var tail = new SKPathBuilder();
                // The hanging end starts at y 440, inside the scarf band that ends at 462, and is
                // painted after it, so it appears to lie over the band.
                tail.AddRoundRect(new SKRoundRect(new SKRect(330, 440, 372, 600), 14), SKPathDirection.Clockwise);
                Shape(c, tail, d.accent, Line);
                using var knit = Stroke(Shade(d.accent, 0.75f), 3);
                // The bound is exclusive: lines fall at y 560, 572 and 584, all above the scarf's
                // end at 600.
                for (int y = 560; y < 596; y += 12) c.DrawLine(336, y, 366, y, knit);
                break;
            }
            case Outfit.Jacket:
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    using var flap = new SKPathBuilder();
                    flap.MoveTo(300 + side * 95, 440);
                    // The inner edges stay 30 to 40 away from the centre, so a strip of shirt 60
                    // to 80 wide remains between the flaps for the zip.
                    flap.QuadTo(300 + side * 40, 425, 300 + side * 30, 440);
                    flap.LineTo(300 + side * 40, 665);
                    flap.LineTo(300 + side * 70, 662);
                    flap.CubicTo(300 + side * 80, 590, 300 + side * 98, 520, 300 + side * 95, 440);
                    flap.Close();
                    Shape(c, flap, d.main, Line);
                }
                using var zip = Stroke(Shade(d.accent, 1.3f), 3);
                c.DrawLine(300, 445, 300, 660, zip);
                break;
            }
            case Outfit.Robe:
            {
                using var sash = new SKPathBuilder();
                sash.MoveTo(230, 450);
                sash.LineTo(250, 450);
                sash.LineTo(370, 640);
                sash.LineTo(350, 648);
                sash.Close();
                Shape(c, sash, d.accent, Line, 3);
                using var gem = Oval(300, 470, 14, 14);
                Shape(c, gem, d.accent, Line, 3);
                using var gold = Stroke(d.second, 6);
                // Starts at y 484, the lower edge of the gem (470 + 14), so the line seems to hang
                // from it.
                c.DrawLine(300, 484, 300, 660, gold);
                break;
            }
            case Outfit.Sweater:
            {
                using var vest = new SKPathBuilder();
                vest.MoveTo(225, 450);
                vest.LineTo(265, 450);
                // The neckline dips to y 530 and leaves the shirt-coloured torso visible above it.
                // The tie must be drawn after the vest, because its tip reaches 536 and crosses
                // that point.
                vest.LineTo(300, 530);
                vest.LineTo(335, 450);
                vest.LineTo(375, 450);
                vest.CubicTo(372, 540, 366, 600, 364, 660);
                vest.QuadTo(300, 674, 236, 660);
                vest.CubicTo(234, 600, 228, 540, 225, 450);
                vest.Close();
                Shape(c, vest, d.main, Line);
                using var rib = Stroke(Shade(d.main, 0.8f), 3);
                // The bound is inclusive: x runs from 244 to 356 in steps of 14, which gives nine
                // ribs.
                for (int x = 244; x <= 356; x += 14) c.DrawLine(x, 640, x, 662, rib);
                Tie(c, d.accent);
                break;
            }
            case Outfit.Dress:
            {
                using var bodice = Stroke(d.second, 5);
                c.DrawLine(232, 600, 368, 600, bodice);
                Bow(c, 300, 455, 50, d.accent);
                foreach (var (x, y) in new[] { (250f, 520f), (350f, 540f) })
                    Star(c, x, y, 14, d.accent);
                break;
            }
            case Outfit.Hoodie:
            {
                using var pocket = new SKPathBuilder();
                pocket.MoveTo(240, 580);
                pocket.LineTo(360, 580);
                pocket.LineTo(370, 640);
                pocket.LineTo(230, 640);
                pocket.Close();
                // The torso behind is already main, so the pocket is darkened to stand out from
                // it.
                Shape(c, pocket, Shade(d.main, 0.9f), Line, 3);
                using var cord = Stroke(d.accent, 4);
                c.DrawLine(280, 445, 276, 520, cord);
                c.DrawLine(320, 445, 324, 520, cord);
                break;
            }
        }

        // Neck.
        using (var neck = new SKPathBuilder())
        {
            // Drawn last in Body, so it lies over collars and the scarf. Its top at y 380 is
            // hidden later by the head, whose chin reaches 404.
            neck.AddRoundRect(new SKRoundRect(new SKRect(278, 380, 322, 440), 10), SKPathDirection.Clockwise);
            Shape(c, neck, Shade(skin, 0.93f), Line, 3);
        }
    }

    private static void Head(SKCanvas c, CharacterDesign d)
    {
        // The ears go first so that the head covers their inner halves: they are centred at x 174
        // and 426, almost on the head's sides at 172 and 428.
        foreach (var side in new[] { -1f, 1f })
        {
            using var ear = Oval(300 + side * 126, 288, 16, 24);
            Shape(c, ear, d.skin, Line, 3);
        }
        using var head = new SKPathBuilder();
        head.MoveTo(172, 250);
        // A cubic with both control points at the same height reaches three quarters of the way to
        // them, so the skull tops out at y 250 - 0.75 × 120 = 160.
        head.CubicTo(170, 130, 430, 130, 428, 250);
        head.CubicTo(426, 330, 380, 400, 300, 404);
        head.CubicTo(220, 400, 174, 330, 172, 250);
        head.Close();
        Shape(c, head, d.skin, Line);
    }

    private static void FrontHair(SKCanvas c, CharacterDesign d)
    {
        var hair = d.hairColor;
        // Side locks first, so the cap covers where they start.
        float lockEnd = d.hair switch { HairStyle.Long => 440, HairStyle.Ponytail => 380, HairStyle.TwinTails => 360, _ => 320 };
        // The locks hang from the sides of the head, x 172 and 428. Only their length varies with
        // the style: they end at y 440 for Long, 380 for Ponytail, 360 for TwinTails and 320
        // otherwise.
        foreach (var side in new[] { -1f, 1f })
        {
            using var lockPath = new SKPathBuilder();
            float x = 300 + side * 128;
            lockPath.MoveTo(x - side * 4, 190);
            lockPath.CubicTo(x + side * 22, 260, x + side * 14, lockEnd - 60, x + side * 2, lockEnd);
            lockPath.CubicTo(x - side * 16, lockEnd - 60, x - side * 22, 280, x - side * 34, 200);
            lockPath.Close();
            Shape(c, lockPath, hair, Line, 3);
        }

        using var p = new SKPathBuilder();
        p.MoveTo(166, 290);
        // Both branches go from the left temple over the crown and must finish at (434, 290),
        // because the fringe below continues the same path from the right side back to the left.
        if (d.hair == HairStyle.Spiky)
        {
            p.LineTo(150, 200);
            p.LineTo(190, 190);
            p.LineTo(175, 120);
            p.LineTo(235, 140);
            p.LineTo(250, 70);
            p.LineTo(300, 118);
            p.LineTo(350, 60);
            p.LineTo(368, 135);
            p.LineTo(432, 110);
            p.LineTo(414, 185);
            p.LineTo(455, 200);
            p.LineTo(434, 290);
        }
        else
        {
            p.CubicTo(140, 150, 215, 92, 300, 92);
            p.CubicTo(385, 92, 460, 150, 434, 290);
        }
        // The fringe: locks that end in points along the forehead, above the eyebrows.
        var jitter = new SeededRandom(d.hair == HairStyle.Messy ? 7UL : 3UL);
        // Tips are listed from right to left, the direction in which the path returns. The loop
        // indexes both arrays by the length of tipsX, so they must have the same number of
        // entries.
        float[] tipsX = [404, 368, 334, 300, 266, 232, 196];
        float[] tipsY = [228, 218, 224, 214, 224, 218, 230];
        p.LineTo(430, 240);
        float prevX = 430;
        for (int i = 0; i < tipsX.Length; i++)
        {
            // Only Messy shifts its tips. The generator is made anew with a fixed seed on every
            // call, and x is drawn before y, so the fringe comes out the same for each expression;
            // swapping the two draws would change its shape.
            float jx = d.hair == HairStyle.Messy ? jitter.Range(-8, 8) : 0;
            float jy = d.hair == HairStyle.Messy ? jitter.Range(-6, 4) : 0;
            float tx = tipsX[i] + jx, ty = tipsY[i] + jy;
            // The control point lies midway between two tips and 46 above the new one, so the edge
            // arches up and comes down to a point. The first lock goes from (430, 240) by way of
            // (417, 182) to (404, 228).
            p.QuadTo((prevX + tx) / 2, ty - 46, tx, ty);
            prevX = tx;
        }
        p.QuadTo((prevX + 170) / 2, 190, 170, 246);
        p.Close();
        Shape(c, p, hair, Line);

        // Stroked after the cap is filled, since the fill would otherwise cover it.
        using var shine = Stroke(Tint(hair, 0.55f), 6);
        using var arc = new SKPathBuilder();
        arc.MoveTo(225, 130);
        arc.QuadTo(300, 108, 372, 130);
        c.DrawPath(arc, shine);
    }

    /// <summary>
    /// Runs last in Draw because it has to cover the crown of the front hair, which reaches y 92.
    /// Its lower edge passes near y 130, so the fringe stays visible.
    /// </summary>
    private static void Beret(SKCanvas c, CharacterDesign d)
    {
        using var beret = new SKPathBuilder();
        beret.MoveTo(160, 150);
        beret.CubicTo(170, 60, 420, 40, 450, 130);
        beret.QuadTo(320, 120, 160, 150);
        beret.Close();
        Shape(c, beret, d.second, Line);
        using var stalk = Oval(330, 62, 10, 8);
        Shape(c, stalk, d.second, Line, 3);
    }

    /// <summary>
    /// The lens centres repeat the eye positions that Face holds as constants (252 and 348 at y
    /// 284), so move both together. The bridge joins the lens edges: 252 + 34 = 286 and 348 - 34 =
    /// 314.
    /// </summary>
    private static void Glasses(SKCanvas c)
    {
        using var frame = Stroke(new SKColor(0x30, 0x30, 0x38), 5);
        c.DrawCircle(252, 284, 34, frame);
        c.DrawCircle(348, 284, 34, frame);
        c.DrawLine(286, 280, 314, 280, frame);
        using var glint = Stroke(new SKColor(255, 255, 255, 150), 4);
        c.DrawLine(232, 266, 244, 256, glint);
        c.DrawLine(328, 266, 340, 256, glint);
    }

    /// <summary>
    /// Chooses the parts for an expression and passes them positions; the helpers do the drawing.
    /// There is no default case, so an Expression value without one leaves the face blank. Keep new
    /// parts within the face area, as the patterns are meant to match outside it.
    /// </summary>
    private static void Face(SKCanvas c, CharacterDesign d, Expression e)
    {
        const float ly = 284, lx = 252, rx = 348;
        switch (e)
        {
            case Expression.Normal:
                Eye(c, d, lx, ly, 1f);
                Eye(c, d, rx, ly, 1f);
                Brows(c, d, 242, 0);
                Mouth(c, 300, 346, 28, 6);
                break;
            case Expression.Smile:
                ClosedEye(c, lx, ly, true);
                ClosedEye(c, rx, ly, true);
                Brows(c, d, 240, -3);
                OpenMouth(c, 300, 336, 30, 22);
                Blush(c);
                break;
            case Expression.Surprise:
                // A size of 1.18 is above the 1.1 limit in Eye, so the eye grows while its pupil
                // shrinks.
                Eye(c, d, lx, ly - 2, 1.18f);
                Eye(c, d, rx, ly - 2, 1.18f);
                Brows(c, d, 230, -5);
                using (var o = Oval(300, 346, 12, 15)) Shape(c, o, new SKColor(0x8a, 0x2a, 0x3a), Line, 3);
                break;
            case Expression.Angry:
                Eye(c, d, lx, ly + 2, 0.92f);
                Eye(c, d, rx, ly + 2, 0.92f);
                // Lids come after the eyes, because they work by covering the top of an eye with
                // skin, and before the brows, which they could otherwise overpaint. The slant
                // changes sign between the eyes to mirror them.
                Lid(c, d, lx, ly - 22, 1);
                Lid(c, d, rx, ly - 22, -1);
                Brows(c, d, 246, 12);
                Mouth(c, 300, 352, 26, -7);
                Vein(c, 378, 232);
                break;
            case Expression.Sad:
                Eye(c, d, lx, ly + 4, 0.9f);
                Eye(c, d, rx, ly + 4, 0.9f);
                Lid(c, d, lx, ly - 14, -1);
                Lid(c, d, rx, ly - 14, 1);
                Brows(c, d, 238, -10);
                Mouth(c, 300, 352, 24, -6);
                Tear(c, rx + 14, ly + 40);
                break;
            case Expression.Wink:
                // Only the eye at the viewer's left closes, and with the downward curve rather
                // than the arched one used for Smile.
                ClosedEye(c, lx, ly, false);
                Eye(c, d, rx, ly, 1f);
                Brows(c, d, 240, -3);
                OpenMouth(c, 300, 336, 26, 18);
                Blush(c);
                break;
        }
    }

    /// <summary>
    /// Stacks white, iris, pupil, highlight and lash line in that order. The outlines scale about
    /// (x, y) with size, but the highlight and the ends of the gradient keep fixed pixel offsets.
    /// </summary>
    private static void Eye(SKCanvas c, CharacterDesign d, float x, float y, float size)
    {
        using var white = Oval(x, y, 21 * size, 27 * size);
        Shape(c, white, SKColors.White, Line, 3);
        using var iris = Oval(x, y + 3, 15 * size, 21 * size);
        // The gradient spans y - 18 to y + 24, exactly the height of the iris at size 1. A larger
        // iris extends past both ends, where Clamp continues the end colours.
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(x, y - 18), new SKPoint(x, y + 24),
                   [Shade(d.eyeColor, 0.6f), Tint(d.eyeColor, 0.35f)], SKShaderTileMode.Clamp))
        using (var p = Fill(d.eyeColor))
        {
            // The shader takes the place of the paint's colour, so the eye colour given to Fill
            // does not show as a flat tone.
            p.Shader = shader;
            c.DrawPath(iris, p);
        }
        // Above size 1.1 the pupil is cut to 0.6 of its scaled size: at 1.18 its half-width is 7 ×
        // 1.18 × 0.6, about 5, against 7 in a normal eye.
        using var pupil = Oval(x, y + 4, 7 * size * (size > 1.1f ? 0.6f : 1f), 10 * size * (size > 1.1f ? 0.6f : 1f));
        // A line width of 0 makes Shape skip the outline, so the Line colour passed here has no
        // effect.
        Shape(c, pupil, new SKColor(0x22, 0x18, 0x28), Line, 0);
        using var hi = Oval(x - 6, y - 7, 5, 5);
        Shape(c, hi, SKColors.White, Line, 0);
        using var lash = Stroke(Line, 6);
        using var arc = new SKPathBuilder();
        arc.MoveTo(x - 24 * size, y - 10 * size);
        arc.QuadTo(x, y - 34 * size, x + 24 * size, y - 10 * size);
        c.DrawPath(arc, lash);
    }

    /// <summary>
    /// Draws one stroked curve in place of the eye. With happy it arches up, from ends at y + 6 to
    /// a middle at y - 6; without, it sags from y - 2 to y + 6.
    /// </summary>
    private static void ClosedEye(SKCanvas c, float x, float y, bool happy)
    {
        using var line = Stroke(Line, 6);
        using var p = new SKPathBuilder();
        if (happy)
        {
            p.MoveTo(x - 20, y + 6);
            p.QuadTo(x, y - 18, x + 20, y + 6);
        }
        else
        {
            p.MoveTo(x - 20, y - 2);
            p.QuadTo(x, y + 14, x + 20, y - 2);
        }
        c.DrawPath(p, line);
    }

    // A lid line across the top of an eye, slanted by side (angry or sad).
    private static void Lid(SKCanvas c, CharacterDesign d, float x, float y, int slant)
    {
        // A skin-coloured band 20 high that hides whatever is under it, with a line along its
        // lower edge as the new lid. A slant of 1 puts the left end 12 below the right end, and -1
        // does the opposite.
        using var lid = new SKPathBuilder();
        lid.MoveTo(x - 26, y - 16 + slant * 6);
        lid.LineTo(x + 26, y - 16 - slant * 6);
        lid.LineTo(x + 26, y + 4 - slant * 6);
        lid.LineTo(x - 26, y + 4 + slant * 6);
        lid.Close();
        using var skin = Fill(d.skin);
        c.DrawPath(lid, skin);
        using var line = Stroke(Line, 5);
        c.DrawLine(x - 24, y + 4 + slant * 6, x + 24, y + 4 - slant * 6, line);
    }

    private static void Brows(SKCanvas c, CharacterDesign d, float y, float tilt)
    {
        using var brow = Stroke(Shade(d.hairColor, 0.6f), 6);
        // tilt > 0 lowers the inner ends (angry), tilt < 0 raises them (worried).
        c.DrawLine(230, y - tilt * 0.4f, 272, y + tilt, brow);
        // Mirrors the left brow about x = 300. The outer ends move the other way by 0.4 of the
        // tilt: with y 246 and tilt 12, the inner ends are at 258 and the outer at 241.2.
        c.DrawLine(328, y + tilt, 370, y - tilt * 0.4f, brow);
    }

    private static void Mouth(SKCanvas c, float x, float y, float width, float curve)
    {
        using var line = Stroke(new SKColor(0x8a, 0x2a, 0x3a), 5);
        using var p = new SKPathBuilder();
        p.MoveTo(x - width / 2, y);
        // Doubling curve cancels the halving of a quadratic, so the middle sits exactly curve
        // below the corners. Normal (346, 6) has its middle at 352; a negative curve lifts the
        // middle and turns the corners down.
        p.QuadTo(x, y + curve * 2, x + width / 2, y);
        c.DrawPath(p, line);
    }

    private static void OpenMouth(SKCanvas c, float x, float y, float width, float depth)
    {
        using var p = new SKPathBuilder();
        p.MoveTo(x - width / 2, y);
        p.QuadTo(x, y - 4, x + width / 2, y);
        p.QuadTo(x + width / 2 - 2, y + depth, x, y + depth);
        p.QuadTo(x - width / 2 + 2, y + depth, x - width / 2, y);
        p.Close();
        Shape(c, p, new SKColor(0x9a, 0x2c, 0x40), Line, 3);
        // The tongue's lower edge is at y + depth - 6 + 5, one pixel inside the mouth. For Smile
        // that is 357 in a mouth that ends at 358.
        using var tongue = Oval(x, y + depth - 6, width / 4, 5);
        Shape(c, tongue, new SKColor(0xf2, 0x8a, 0x9a), Line, 0);
    }

    private static void Blush(SKCanvas c)
    {
        // An alpha of 90 lets the skin show through, so the blush has to be painted on top of the
        // finished head.
        using var pink = Fill(new SKColor(0xff, 0x6a, 0x8a, 90));
        c.DrawOval(226, 322, 22, 10, pink);
        c.DrawOval(374, 322, 22, 10, pink);
    }

    private static void Tear(SKCanvas c, float x, float y)
    {
        using var drop = new SKPathBuilder();
        drop.MoveTo(x, y - 14);
        drop.QuadTo(x + 10, y + 2, x, y + 8);
        drop.QuadTo(x - 10, y + 2, x, y - 14);
        drop.Close();
        // Uses its own blue outline instead of the shared Line, and a slightly transparent fill.
        Shape(c, drop, new SKColor(0x8a, 0xc8, 0xf8, 220), new SKColor(0x4a, 0x8a, 0xc8), 2);
    }

    private static void Vein(SKCanvas c, float x, float y)
    {
        using var red = Stroke(new SKColor(0xe0, 0x30, 0x40), 4);
        // Each pair picks a quadrant, and its stroke bends towards the centre. For (1, 1) it goes
        // from (x + 4, y + 12) round the corner at (x + 4, y + 4) to (x + 12, y + 4), which leaves
        // a cross-shaped gap between the four.
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            using var p = new SKPathBuilder();
            p.MoveTo(x + dx * 4, y + dy * 12);
            p.QuadTo(x + dx * 4, y + dy * 4, x + dx * 12, y + dy * 4);
            c.DrawPath(p, red);
        }
    }

    /// <summary>
    /// Size is the reach of one wing, not the full width: 44 at x 300 spans 256 to 344 and is 44
    /// high at the ends. The knot comes last to cover the point where the wings meet.
    /// </summary>
    internal static void Bow(SKCanvas c, float x, float y, float size, SKColor colour)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var wing = new SKPathBuilder();
            wing.MoveTo(x, y);
            wing.LineTo(x + side * size, y - size * 0.5f);
            wing.LineTo(x + side * size, y + size * 0.5f);
            wing.Close();
            Shape(c, wing, colour, Line, 3);
        }
        using var knot = Oval(x, y, size * 0.22f, size * 0.22f);
        Shape(c, knot, Shade(colour, 0.85f), Line, 3);
    }

    /// <summary>
    /// Has fixed coordinates that fit the Sweater neckline, so unlike Bow it cannot be placed
    /// elsewhere without a canvas transform.
    /// </summary>
    private static void Tie(SKCanvas c, SKColor colour)
    {
        using var tie = new SKPathBuilder();
        tie.MoveTo(292, 445);
        tie.LineTo(308, 445);
        tie.LineTo(314, 520);
        tie.LineTo(300, 536);
        tie.LineTo(286, 520);
        tie.Close();
        Shape(c, tie, colour, Line, 3);
    }

    /// <summary>
    /// Sets the inner radius to 0.45 of the outer one, which fixes how sharp the points look. A
    /// lineWidth of 0 gives a star without an outline.
    /// </summary>
    internal static void Star(SKCanvas c, float x, float y, float r, SKColor colour, float lineWidth = 3)
    {
        using var star = StarPath(x, y, r, r * 0.45f, 5);
        Shape(c, star, colour, Line, lineWidth);
    }

    /// <summary>
    /// Returns a new builder that the caller must dispose, as Star does.
    /// </summary>
    internal static SKPathBuilder StarPath(float x, float y, float outer, float inner, int points)
    {
        var p = new SKPathBuilder();
        for (int i = 0; i < points * 2; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and steps by
            // half a point. Five points give ten corners 36 degrees apart, with outer and inner
            // radii alternating; the first is at (x, y - outer).
            double a = -Math.PI / 2 + i * Math.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            float px = x + (float)(Math.Cos(a) * r), py = y + (float)(Math.Sin(a) * r);
            if (i == 0) p.MoveTo(px, py); else p.LineTo(px, py);
        }
        p.Close();
        return p;
    }
}
