/*
 * Draws two families of square icons: region flags on a rounded card and perk symbols on a round
 * plate. Each public method takes a string key, builds a fresh image, lays down a drop shadow
 * first and then paints layers over it, so later fills cover earlier ones. The flag path paints
 * its motif on a second image and copies that through the card's outline, while the perk path
 * paints straight onto the plate. An unmatched key gets a fallback drawing: a globe for flags, a
 * plain disc for perks. Coordinates are icon pixels with y growing downwards, and many are
 * literals tuned to one icon size.
 */
using System.Numerics;

namespace Zarnok;

public static partial class ItemImages
{
    // ---- region flags

    /// <summary>A region's flag (<see cref="FlagLook.Flags"/>) on a 3:2 card centred in the icon.</summary>
    public static PixelImage Flag(string flag)
    {
        var img = new PixelImage(IconSize, IconSize);
        // The card is 116 by 80 units with its middle at (64, 64). DrawFlag derives its layout
        // from these edges but also uses fixed sizes, such as star and badge radii, so resizing
        // the card does not scale every motif.
        const float x0 = 6, y0 = 24, x1 = 122, y1 = 104;
        var card = Shape.Rect(x0, y0, x1, y1, 7);
        DropShadow(img, card);
        // The motif gets its own image because DrawFlag paints past the card's edges; drawn
        // directly on the icon, that overrun would show outside the rounded corners.
        var field = new PixelImage(IconSize, IconSize);
        DrawFlag(field, flag, x0, y0, x1, y1);
        // Keep the field inside the card's rounded corners.
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                // Distance is taken at the pixel's centre and turned into edge smoothing: a centre
                // on the outline gives 0.5, one half a pixel outside gives 0 and is skipped. Deep
                // inside, the value goes above 1 and is handed to Blend uncapped.
                var coverage = 0.5f - card.Distance(V(x + 0.5f, y + 0.5f));
                if (coverage > 0f)
                {
                    img.Blend(x, y, field.GetPixel(x, y), coverage);
                }
            }
        }
        // A soft sheen and a thin edge make the card read as a flag at small sizes.
        img.Fill(Shape.Rect(x0, y0, x1, (y0 + y1) / 2f, 7).Intersect(card), new Rgba(255, 255, 255, 28));
        // The edge goes on last so that neither the motif nor the sheen covers it.
        img.Fill(card.Outline(2), new Rgba(0, 0, 0, 120));
        return img;
    }

    /// <summary>
    /// Paints the motif for one key onto the given image and leaves trimming to the caller. Keys
    /// match exactly, including case; anything else, null included, reaches the globe in the
    /// default branch.
    /// </summary>
    private static void DrawFlag(PixelImage f, string flag, float x0, float y0, float x1, float y1)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        var mid = V((x0 + x1) / 2f, (y0 + y1) / 2f);
        // The background overshoots the card by 2 units on each side, so its own softened edge
        // falls outside the part Flag keeps and no pale fringe appears at the border.
        var all = Shape.Rect(x0 - 2, y0 - 2, x1 + 2, y1 + 2);
        switch (flag)
        {
            case "eu":
                f.Fill(all, Rgba.Hex("#1f3f99"));
                for (var i = 0; i < 12; i++)
                {
                    // Twelve steps of 30 degrees make a full circle of radius 25. Star 0 sits at
                    // the right and star 3 at the bottom, because y grows downwards.
                    var a = i * MathF.PI / 6f;
                    f.Fill(Shape.Star(mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 25f, 5.5f, 2.3f, 5), Rgba.Hex("#ffd42a"));
                }
                break;
            case "us":
            case "usw":
            {
                for (var i = 0; i < 13; i++)
                {
                    f.Fill(Shape.Rect(x0 - 2, y0 + i * h / 13f, x1 + 2, y0 + (i + 1) * h / 13f), i % 2 == 0 ? Rgba.Hex("#c8202f") : Rgba.White);
                }
                // East and west share the stripes; the west flag mirrors the canton and carries a sunset-orange "W".
                var west = flag == "usw";
                // With a card of 116 by 80 the canton is about 48.7 wide and 43.1 high, which is
                // exactly seven of the thirteen stripes, so its lower edge lands on a stripe
                // boundary.
                var cantonW = w * 0.42f;
                var cantonH = h * 7f / 13f;
                // Only the side touching the card's border gets the 2 unit overshoot; the inner
                // side stays exact.
                var cx0 = west ? x1 - cantonW : x0 - 2;
                var cx1 = west ? x1 + 2 : x0 + cantonW;
                f.Fill(Shape.Rect(cx0, y0 - 2, cx1, y0 + cantonH), Rgba.Hex("#27346e"));
                var starsFrom = west ? x1 - cantonW : x0;
                for (var row = 0; row < 5; row++)
                {
                    for (var col = 0; col < 6; col++)
                    {
                        // Six columns and five rows are spread between 5 unit insets, hence the
                        // divisors 5 and 4: columns are about 7.7 apart and rows about 8.3.
                        var p = V(starsFrom + 5 + col * (cantonW - 10) / 5f, y0 + 5 + row * (cantonH - 10) / 4f);
                        f.Fill(Shape.Star(p, 2.6f, 1.1f, 5), Rgba.White);
                    }
                }
                // The badge sits in the lower corner, on the opposite side from the canton in the
                // west version and likewise in the east one. Its top, at y 72, clears the canton's
                // bottom at about 67.
                var badge = west ? V(x0 + 18, y1 - 18) : V(x1 - 18, y1 - 18);
                f.Fill(Shape.Circle(badge, 14), west ? Rgba.Hex("#e8731c") : Rgba.Hex("#27346e"));
                f.Fill(Shape.Ring(badge, 14, 3), Rgba.White);
                var letter = west ? "W" : "E";
                // The offsets centre a letter of 15 by 21 pixels. MathF.Round sends halves to the
                // even number, so the east badge at (104, 86) gives 96.5 and 75.5, which become 96
                // and 76.
                PixelFont.Draw(f, letter, (int)MathF.Round(badge.X - 7.5f), (int)MathF.Round(badge.Y - 10.5f), 3, Rgba.White);
                break;
            }
            case "jp":
                f.Fill(all, Rgba.Hex("#f7f7f7"));
                f.Fill(Shape.Circle(mid, h * 0.3f), Rgba.Hex("#c4142b"));
                break;
            case "asia":
            {
                f.Fill(all, PixelImage.Linear(V(0, y0), Rgba.Hex("#b3121e"), V(0, y1), Rgba.Hex("#7c0c16")));
                f.Fill(Shape.Circle(mid + V(0, -4), 20), Rgba.Hex("#ffcc33"));
                for (var row = 0; row < 3; row++)
                {
                    var pts = new Vector2[17];
                    for (var i = 0; i < pts.Length; i++)
                    {
                        var x = x0 + i * w / 16f;
                        // Seventeen points span the width in 16 steps of 7.25. The wave centre
                        // lines lie at y 78, 87 and 96, swing by 3, and shift phase by one radian
                        // per row so that they don't run parallel. The top one crosses the lower
                        // rim of the sun, which ends at y 80.
                        pts[i] = V(x, y1 - 26 + row * 9 + MathF.Sin(i * 0.9f + row) * 3f);
                    }
                    f.Fill(Shape.Polyline(3.5f, pts), Rgba.Hex("#ffdd77").WithAlpha(0.9f));
                }
                break;
            }
            case "sa":
                f.Fill(all, Rgba.Hex("#1b9a4a"));
                f.Fill(Shape.Polygon(V(x0 + 10, mid.Y), V(mid.X, y0 + 8), V(x1 - 10, mid.Y), V(mid.X, y1 - 8)), Rgba.Hex("#ffd400"));
                f.Fill(Shape.Circle(mid, 19), Rgba.Hex("#23408f"));
                // The band is the top of a larger circle centred 26 below the middle. Its ends
                // fall about 19.5 to either side, right at the rim of the disc of radius 19.
                f.Fill(Shape.Arc(mid + V(0, 26), 34, 4, 235, 305), Rgba.White);
                break;
            case "au":
            {
                f.Fill(all, Rgba.Hex("#1c2b7f"));
                f.Fill(Shape.Star(V(x0 + 28, y1 - 22), 12, 5.5f, 7), Rgba.White);
                var cross = new[] { V(x1 - 26, y0 + 14), V(x1 - 42, y0 + 36), V(x1 - 12, y0 + 32), V(x1 - 26, y1 - 10), V(x1 - 20, y0 + 42) };
                for (var i = 0; i < cross.Length; i++)
                {
                    // The last entry in the array is the small star, so the order of the points
                    // matters.
                    var r = i == 4 ? 3.5f : 6.5f;
                    f.Fill(Shape.Star(cross[i], r, r * 0.45f, 7), Rgba.White);
                }
                f.Fill(Shape.Rect(x0 - 2, y0 - 2, x0 + w * 0.45f, y0 + h * 0.5f), Rgba.Hex("#26389a"));
                f.Fill(Shape.Segment(V(x0, y0), V(x0 + w * 0.45f, y0 + h * 0.5f), 6).Union(Shape.Segment(V(x0 + w * 0.45f, y0), V(x0, y0 + h * 0.5f), 6)), Rgba.White);
                f.Fill(Shape.Rect(x0 - 2, y0 + h * 0.25f - 5, x0 + w * 0.45f, y0 + h * 0.25f + 5).Union(Shape.Rect(x0 + w * 0.225f - 5, y0 - 2, x0 + w * 0.225f + 5, y0 + h * 0.5f)), Rgba.White);
                // Red is half as wide as the white cross beneath it, 5 against 10, which leaves a
                // 2.5 white border on each side. The diagonals, white cross and red cross must
                // stay in this order.
                f.Fill(Shape.Rect(x0 - 2, y0 + h * 0.25f - 2.5f, x0 + w * 0.45f, y0 + h * 0.25f + 2.5f).Union(Shape.Rect(x0 + w * 0.225f - 2.5f, y0 - 2, x0 + w * 0.225f + 2.5f, y0 + h * 0.5f)), Rgba.Hex("#c8202f"));
                break;
            }
            default:
            {
                // "Best region": a globe on a deep blue field.
                f.Fill(all, PixelImage.Linear(V(0, y0), Rgba.Hex("#14305c"), V(0, y1), Rgba.Hex("#0b1b36")));
                var globe = Shape.Circle(mid, 31);
                f.Fill(globe, PixelImage.Radial(mid - V(10, 10), 45, Rgba.Hex("#5cc3ff"), Rgba.Hex("#1565b5")));
                var line = new Rgba(255, 255, 255, 170);
                f.Fill(Shape.Ellipse(mid, V(12, 31)).Outline(2), line);
                f.Fill(Shape.Ellipse(mid, V(24, 31)).Outline(2), line);
                f.Fill(Shape.Segment(mid - V(0, 31), mid + V(0, 31), 2), line);
                f.Fill(Shape.Segment(mid - V(31, 0), mid + V(31, 0), 2), line);
                // The half width of 27 nearly matches the globe's chord at this height, √(31² −
                // 15²) ≈ 27.1; the intersection trims the stroke ends that would stick out.
                f.Fill(Shape.Segment(mid + V(-27, -15), mid + V(27, -15), 2).Intersect(globe), line);
                f.Fill(Shape.Segment(mid + V(-27, 15), mid + V(27, 15), 2).Intersect(globe), line);
                f.Fill(globe.Outline(2.5f), Rgba.White);
                // An orbit arrow: "the service picks".
                f.Fill(Shape.Arc(mid, 40, 4, 200, 320), Rgba.Hex("#ffd42a"));
                var tipAngle = 335f * MathF.PI / 180f;
                var tip = mid + new Vector2(MathF.Cos(tipAngle), MathF.Sin(tipAngle)) * 40f;
                // The arrowhead's base lies 0.3 radians, about 17 degrees, behind the tip: at
                // roughly 318 degrees, just inside the arc's end at 320, so no gap shows. Its two
                // corners are pushed 7 units inwards and outwards along the radius.
                var back = mid + new Vector2(MathF.Cos(tipAngle - 0.3f), MathF.Sin(tipAngle - 0.3f)) * 40f;
                var across = Vector2.Normalize(back - mid) * 7f;
                f.Fill(Shape.Polygon(tip, back + across, back - across), Rgba.Hex("#ffd42a"));
                break;
            }
        }
    }

    // ---- perk symbols

    private static readonly Dictionary<string, Rgba> PearkColors = new(StringComparer.Ordinal)
    {
        ["Stronger"] = Rgba.Hex("#e5484d"),
        ["Faster"] = Rgba.Hex("#38c6f4"),
        ["HighDamage"] = Rgba.Hex("#ff8a1f"),
        ["FastRespawn"] = Rgba.Hex("#46c96b"),
        ["Aiming"] = Rgba.Hex("#f0f3f7"),
        ["LongShot"] = Rgba.Hex("#f5d547"),
        ["AmmoX2"] = Rgba.Hex("#e0b45a"),
        ["MagsX2"] = Rgba.Hex("#8fb3d9"),
        ["GrenadesX2"] = Rgba.Hex("#9bbf4a"),
        ["HighFireRate"] = Rgba.Hex("#ffd23f"),
    };

    /// <summary>A perk's symbol on a round dark plate ringed in the perk's colour.</summary>
    public static PixelImage Peark(string peark)
    {
        var img = new PixelImage(IconSize, IconSize);
        var c = Center;
        // A key missing from the table falls back to grey, whereas a null key throws here. Keys
        // are case-sensitive and must match the switch below: a colour without a case yields the
        // plain disc in that colour, a case without a colour yields a grey symbol.
        var color = PearkColors.GetValueOrDefault(peark, Rgba.Hex("#c0c0c0"));
        var plate = Shape.Circle(c, 58);
        DropShadow(img, plate);
        img.Fill(plate, PixelImage.Radial(c - V(14, 18), 80, Rgba.Hex("#39414f"), Rgba.Hex("#12151b")));
        img.Fill(plate.Outline(5), PixelImage.Linear(V(0, 6), color.Lighter(0.3f), V(0, 122), color.Darker(0.35f)));
        // Shades a shape from its own top to its own bottom, so small and large parts alike run
        // the full range from light to dark. Parts joined with Union before the call share one
        // shadow and one gradient.
        void Paint(Shape s, Rgba col)
        {
            img.Fill(s.Offset(1.5f, 2.5f), new Rgba(0, 0, 0, 140), 2.5f);
            img.Fill(s, PixelImage.Linear(V(0, s.min.Y), col.Lighter(0.3f), V(0, s.max.Y), col.Darker(0.25f)));
        }
        // Call it after the symbols, since the text overlaps the area they occupy. The dark copy,
        // 2 pixels down and right, keeps the white text legible.
        void Times2()
        {
            PixelFont.Draw(img, "x2", 80, 84, 3, new Rgba(0, 0, 0, 150));
            PixelFont.Draw(img, "x2", 78, 82, 3, Rgba.White);
        }
        switch (peark)
        {
            case "Stronger":
                Paint(Heart(c + V(0, 2), 34), color);
                img.Fill(Shape.Rect(c.X - 4, c.Y - 14, c.X + 4, c.Y + 14, 2).Union(Shape.Rect(c.X - 14, c.Y - 4, c.X + 14, c.Y + 4, 2)).Offset(0, -1), Rgba.White);
                break;
            case "Faster":
                Paint(Shape.Polyline(11, V(40, 36), V(62, 64), V(40, 92)).Union(Shape.Polyline(11, V(66, 36), V(88, 64), V(66, 92))), color);
                img.Fill(Shape.Segment(V(20, 50), V(30, 50), 4).Union(Shape.Segment(V(16, 64), V(32, 64), 4)).Union(Shape.Segment(V(20, 78), V(30, 78), 4)), color.WithAlpha(0.7f));
                break;
            case "HighDamage":
                Paint(Shape.Star(c, 44, 20, 9, 10), color);
                img.Fill(Shape.Star(c, 24, 11, 9, 30), Rgba.Hex("#ffe066"));
                img.Fill(Shape.Circle(c, 7), Rgba.White);
                break;
            case "FastRespawn":
            {
                var arc = Shape.Arc(c, 30, 10, -60, 220);
                // The arc sweeps 280 degrees, and this is the point where it starts, about (79,
                // 38) for a centre of (64, 64). The head is built around it, so changing the arc's
                // start angle or radius means changing it here too.
                var end = c + new Vector2(MathF.Cos(-60 * MathF.PI / 180f), MathF.Sin(-60 * MathF.PI / 180f)) * 30f;
                var head = Shape.Polygon(end + V(-16, -6), end + V(10, -12), end + V(4, 14));
                Paint(arc.Union(head), color);
                img.Fill(Shape.Segment(c, c + V(0, -14), 5).Union(Shape.Segment(c, c + V(10, 6), 5)), Rgba.White);
                break;
            }
            case "Aiming":
            {
                var scope = Shape.Ring(c, 30, 6)
                    .Union(Shape.Segment(c + V(0, -44), c + V(0, -14), 5)).Union(Shape.Segment(c + V(0, 44), c + V(0, 14), 5))
                    .Union(Shape.Segment(c + V(-44, 0), c + V(-14, 0), 5)).Union(Shape.Segment(c + V(44, 0), c + V(14, 0), 5));
                Paint(scope, color);
                img.Fill(Shape.Circle(c, 6), Rgba.Hex("#ff3b3b"));
                break;
            }
            case "LongShot":
            {
                for (var i = 0; i < 4; i++)
                {
                    // Dashes of 8 units with gaps of 6 grow more opaque towards the cartridge,
                    // from 0.35 to 0.8. The last ends at x 66, short of the cartridge's base at
                    // about 71.
                    img.Fill(Shape.Segment(V(16 + i * 14, 70), V(24 + i * 14, 70), 4), color.WithAlpha(0.35f + i * 0.15f));
                }
                Paint(Bullet(V(96, 70), 13, 90f), color);
                Paint(Shape.Ring(V(100, 38), 13, 4).Union(Shape.Circle(V(100, 38), 4)), Rgba.Hex("#ff5a4e"));
                break;
            }
            case "AmmoX2":
                Paint(Bullet(V(47, 56), 16, 0f), color);
                Paint(Bullet(V(75, 56), 16, 0f), color);
                Times2();
                break;
            case "MagsX2":
            {
                Shape Mag(float x) => Shape.Polygon(V(x - 9, 30), V(x + 9, 30), V(x + 14, 92), V(x - 4, 94));
                Paint(Mag(46), color);
                Paint(Mag(70), color);
                // These caps are placed by hand, from 8 left to 9 right of each magazine's x (46
                // and 70), so they must move along with the magazines.
                img.Fill(Shape.Rect(38, 26, 55, 34, 2).Union(Shape.Rect(62, 26, 79, 34, 2)), color.Lighter(0.5f));
                Times2();
                break;
            }
            case "GrenadesX2":
                Paint(SmallGrenade(V(46, 66)), color);
                Paint(SmallGrenade(V(76, 62)), color);
                Times2();
                break;
            case "HighFireRate":
                for (var i = 0; i < 3; i++)
                {
                    var y = 42 + i * 22;
                    img.Fill(Shape.Segment(V(18, y), V(44, y), 4), color.WithAlpha(0.5f));
                    // The middle round is pushed 10 to the right to break up the column; its
                    // streak stays where the others are.
                    Paint(Bullet(V(70 + (i == 1 ? 10 : 0), y), 9, 90f), color);
                }
                break;
            default:
                Paint(Shape.Circle(c, 20), color);
                break;
        }
        return img;
    }

    /// <summary>A cartridge about 4 × <paramref name="s"/> long, tip up (0°) or pointing right (90°).</summary>
    private static Shape Bullet(Vector2 c, float s, float degrees)
    {
        // The centre is the pivot, not the midpoint: the base lies 1.9 × s below and the tip 1.7 ×
        // s above. For s = 16 that is 57.6 long and 14.4 wide. The case reaches slightly above the
        // tip's base, which avoids a seam.
        var bullet = Shape.Rect(c.X - s * 0.45f, c.Y - s * 0.6f, c.X + s * 0.45f, c.Y + s * 1.9f, 2)
            .Union(Shape.Circle(c + V(0, -s * 0.55f), s * 0.45f))
            .Union(Shape.Polygon(c + V(-s * 0.45f, -s * 0.55f), c + V(0, -s * 1.7f), c + V(s * 0.45f, -s * 0.55f)));
        return degrees == 0f ? bullet : bullet.Rotate(c, degrees);
    }

    /// <summary>
    /// The body's top at −13 overlaps the neck's bottom at −10, so the pieces join into one
    /// silhouette. The lever hangs to the right and the pin ring to the left, which makes the
    /// outline lopsided around the given centre.
    /// </summary>
    private static Shape SmallGrenade(Vector2 c) =>
        Shape.Ellipse(c + V(0, 6), V(15, 19))
            .Union(Shape.Rect(c.X - 6, c.Y - 22, c.X + 6, c.Y - 10, 2))
            .Union(Shape.Segment(c + V(6, -20), c + V(14, 2), 5))
            .Union(Shape.Ring(c + V(-11, -22), 5, 2.5f));
}
