/*
 * Draws profile badges in layers on one square image: drop shadow, background, border lines and,
 * last, the emblem. Badge picks the outline through BadgeShape, then hands the emblem's name,
 * centre and size to Emblem, which composes shapes and paints them straight onto the same image.
 * These methods keep no state between calls. Shape and emblem names are matched exactly, and an
 * unknown name falls back to a circle instead of failing. Later fills cover earlier ones, so the
 * order of the calls is part of the picture.
 */
using System.Numerics;

namespace Zarnok;

public static partial class ItemImages
{
    /// <summary>A profile badge: an outline shape in the background colour with an emblem in the foreground colour.</summary>
    public static PixelImage Badge(BadgeLook look)
    {
        var img = new PixelImage(IconSize, IconSize);
        var c = Center;
        var shape = BadgeShape(look.shape, c);
        DropShadow(img, shape);
        // The gradient runs between the shape's own top and bottom, not the image's, so each
        // outline gets the full range from light to dark whatever its height.
        img.Fill(shape, PixelImage.Linear(V(0, shape.min.Y), look.background.Lighter(0.25f), V(0, shape.max.Y), look.background.Darker(0.35f)));
        // Growing by a negative amount pulls the shape in, so this faint line runs 8 pixels inside
        // the edge and follows the outline.
        img.Fill(shape.Grow(-8).Outline(2), look.foreground.WithAlpha(0.35f));
        // The border goes on after the background so that it covers the rim of that fill.
        img.Fill(shape.Outline(6), PixelImage.Linear(V(0, shape.min.Y), look.foreground.Lighter(0.3f), V(0, shape.max.Y), look.foreground.Darker(0.35f)));
        // BadgeShape already centres the shield 2 pixels high; its emblem goes up by 3, one pixel
        // more than the shield itself.
        var emblemCenter = look.shape == "shield" ? c + V(0, -3) : c;
        // Emblems are not clipped to the badge, so the size has to keep them inside. An emblem 2 ×
        // size wide spans 48 pixels on a diamond or star and 60 on the other outlines.
        var size = look.shape is "diamond" or "star" ? 24f : 30f;
        Emblem(img, look.emblem, emblemCenter, size, look.foreground, look.background);
        return img;
    }

    /// <summary>
    /// Turns a shape name into its outline around the centre; a name not listed gives the circle.
    /// Badge tests the same strings for the shield's shift and the smaller emblem of diamond and
    /// star, so a renamed shape has to change in both places.
    /// </summary>
    private static Shape BadgeShape(string shape, Vector2 c) => shape switch
    {
        "shield" => ShieldShape(c + V(0, -2), 54),
        "hexagon" => Shape.Regular(c, 60, 6),
        "diamond" => Shape.Regular(c, 62, 4).Grow(-2).Grow(2),
        "star" => Shape.Star(c, 62, 50, 12),
        "square" => Shape.Box(c, V(52, 52), 16),
        _ => Shape.Circle(c, 56),
    };

    /// <summary>Draws one of the <see cref="BadgeLook.Emblems"/> centred on <paramref name="c"/>, about 2 × <paramref name="s"/> across.</summary>
    private static void Emblem(PixelImage img, string emblem, Vector2 c, float s, Rgba fg, Rgba bg)
    {
        // Both tones derive from the foreground: they are the two ends of Paint's gradient, and
        // some cases use them again for details drawn on top.
        var light = fg.Lighter(0.35f);
        var dark = fg.Darker(0.3f);
        // Fills a shape twice: a translucent black copy shifted right and down as its shadow, then
        // the shape itself with a gradient fitted to its height. Cases join their pieces with
        // Union and call this once, because a call per piece would drop the shadow of a later
        // piece onto an earlier one and restart the gradient in each.
        void Paint(Shape shape)
        {
            img.Fill(shape.Offset(1.5f, 2.5f), new Rgba(0, 0, 0, 110), 2.5f);
            img.Fill(shape, PixelImage.Linear(V(0, shape.min.Y), light, V(0, shape.max.Y), dark));
        }
        // Fixes the centre and size, so the cases below give only two numbers per point. Radii and
        // stroke widths do not pass through here and have to be multiplied by s by hand, or they
        // would not follow the emblem's size.
        Vector2 Q(float x, float y) => P(c, s, x, y);

        switch (emblem)
        {
            case "star":
                Paint(Shape.Star(c + V(0, 2), s * 1.05f, s * 0.44f, 5));
                break;
            case "bolt":
                Paint(Shape.Polygon(Q(0.25f, -1f), Q(-0.6f, 0.12f), Q(-0.05f, 0.12f), Q(-0.3f, 1f), Q(0.62f, -0.2f), Q(0.08f, -0.2f)));
                break;
            case "crosshair":
            {
                // The four hairs stop short of the centre, which leaves a gap around the dot that
                // is added last.
                var cross = Shape.Ring(c, s * 0.68f, s * 0.15f)
                    .Union(Shape.Segment(Q(0, -1), Q(0, -0.32f), s * 0.13f))
                    .Union(Shape.Segment(Q(0, 1), Q(0, 0.32f), s * 0.13f))
                    .Union(Shape.Segment(Q(-1, 0), Q(-0.32f, 0), s * 0.13f))
                    .Union(Shape.Segment(Q(1, 0), Q(0.32f, 0), s * 0.13f))
                    .Union(Shape.Circle(c, s * 0.12f));
                Paint(cross);
                break;
            }
            case "crown":
            {
                // The band under the crown is a separate rectangle that starts below the polygon,
                // so a slit of badge background shows between them.
                var crown = Shape.Polygon(Q(-0.95f, 0.55f), Q(-1.05f, -0.55f), Q(-0.45f, 0f), Q(0, -0.8f), Q(0.45f, 0f), Q(1.05f, -0.55f), Q(0.95f, 0.55f))
                    .Union(Shape.Rect(c.X - s * 0.95f, c.Y + s * 0.65f, c.X + s * 0.95f, c.Y + s * 0.9f, 2))
                    .Union(Shape.Circle(Q(-1.05f, -0.6f), s * 0.15f))
                    .Union(Shape.Circle(Q(0, -0.85f), s * 0.15f))
                    .Union(Shape.Circle(Q(1.05f, -0.6f), s * 0.15f));
                Paint(crown);
                break;
            }
            case "skull":
            {
                // Head and jaw are joined before the eyes, nose and tooth gaps are cut, since a
                // Union after a Subtract could fill a hole again. The tooth gaps run to 0.95 s,
                // past the jaw's end at 0.9 s, so they are open at the bottom.
                var skull = Shape.Circle(Q(0, -0.2f), s * 0.78f)
                    .Union(Shape.Rect(c.X - s * 0.45f, c.Y + s * 0.2f, c.X + s * 0.45f, c.Y + s * 0.9f, s * 0.15f))
                    .Subtract(Shape.Ellipse(Q(-0.32f, -0.12f), V(s * 0.22f, s * 0.25f)))
                    .Subtract(Shape.Ellipse(Q(0.32f, -0.12f), V(s * 0.22f, s * 0.25f)))
                    .Subtract(Shape.Polygon(Q(0, 0.18f), Q(-0.12f, 0.4f), Q(0.12f, 0.4f)))
                    .Subtract(Shape.Rect(c.X - s * 0.2f, c.Y + s * 0.62f, c.X - s * 0.12f, c.Y + s * 0.95f))
                    .Subtract(Shape.Rect(c.X + s * 0.12f, c.Y + s * 0.62f, c.X + s * 0.2f, c.Y + s * 0.95f));
                Paint(skull);
                break;
            }
            case "flame":
            {
                var outer = Shape.Circle(Q(0, 0.4f), s * 0.58f).Union(Shape.Polygon(Q(-0.56f, 0.3f), Q(-0.2f, -0.4f), Q(0.05f, -1.05f), Q(0.3f, -0.35f), Q(0.45f, -0.6f), Q(0.58f, 0.3f)));
                Paint(outer);
                // The bright core is filled directly instead of through Paint, so it casts no
                // shadow on the flame around it.
                var inner = Shape.Circle(Q(0, 0.55f), s * 0.3f).Union(Shape.Polygon(Q(-0.3f, 0.5f), Q(0.02f, -0.3f), Q(0.3f, 0.5f)));
                img.Fill(inner, fg.Lighter(0.7f));
                break;
            }
            case "wings":
            {
                // A leading edge sweeping up to the tip, with feathers hanging back from it; mirrored.
                var tip = Q(-1.05f, -0.62f);
                var root = Q(-0.12f, -0.05f);
                // Body and left wing only; the mirroring at the end supplies the right wing.
                Shape wing = Shape.Ellipse(Q(0, 0.05f), V(s * 0.2f, s * 0.32f)).Union(Shape.Segment(root, tip, s * 0.2f));
                // Normalized, so that the lengths in the loop are true multiples of s.
                var down = Vector2.Normalize(V(-0.55f, 1f));
                for (var i = 0; i < 5; i++)
                {
                    // Feathers start at 0.15, 0.34, 0.53, 0.72 and 0.91 of the way from root to
                    // tip. Their length grows with t, from about 0.42 s for the first to 0.76 s
                    // for the last, which makes the wing widest near its tip.
                    var t = 0.15f + i * 0.19f;
                    var start = Vector2.Lerp(root, tip, t);
                    wing = wing.Union(Shape.Segment(start, start + down * s * (0.35f + t * 0.45f), s * 0.15f));
                }
                // Mirrored about the vertical line through the centre before painting, so both
                // wings share one gradient and one shadow.
                Paint(wing.Mirrored(c.X));
                break;
            }
            case "anchor":
            {
                var anchor = Shape.Ring(Q(0, -0.75f), s * 0.17f, s * 0.12f)
                    .Union(Shape.Segment(Q(0, -0.55f), Q(0, 0.85f), s * 0.16f))
                    .Union(Shape.Segment(Q(-0.45f, -0.32f), Q(0.45f, -0.32f), s * 0.14f))
                    .Union(Shape.Arc(Q(0, 0.15f), s * 0.72f, s * 0.15f, 15, 165))
                    .Union(Shape.Polygon(Q(0.88f, 0.05f), Q(0.55f, 0.25f), Q(0.95f, 0.45f)))
                    .Union(Shape.Polygon(Q(-0.88f, 0.05f), Q(-0.55f, 0.25f), Q(-0.95f, 0.45f)));
                Paint(anchor);
                break;
            }
            case "heart":
                Paint(Heart(c, s));
                break;
            case "chevrons":
            {
                // Three equal strokes, each 0.5 lower than the one before.
                Shape chev = Shape.Polyline(s * 0.24f, Q(-0.8f, -0.25f), Q(0, -0.85f), Q(0.8f, -0.25f));
                chev = chev.Union(Shape.Polyline(s * 0.24f, Q(-0.8f, 0.25f), Q(0, -0.35f), Q(0.8f, 0.25f)));
                chev = chev.Union(Shape.Polyline(s * 0.24f, Q(-0.8f, 0.75f), Q(0, 0.15f), Q(0.8f, 0.75f)));
                Paint(chev);
                break;
            }
            case "swords":
            {
                // Builds one sword; sign flips every x, so 1 and -1 give the two crossing blades
                // from a single set of numbers.
                Shape Sword(float sign)
                {
                    var tip = Q(0.8f * sign, -0.85f);
                    var hilt = Q(-0.5f * sign, 0.55f);
                    var blade = Shape.Segment(tip, hilt, s * 0.17f);
                    var guard = Shape.Segment(Q(-0.62f * sign, 0.22f), Q(-0.18f * sign, 0.68f), s * 0.14f);
                    var grip = Shape.Segment(hilt, Q(-0.78f * sign, 0.85f), s * 0.14f);
                    return blade.Union(guard).Union(grip).Union(Shape.Circle(Q(-0.85f * sign, 0.92f), s * 0.12f));
                }
                // The swords are merged before painting, so they read as one flat emblem and
                // neither casts a shadow on the other.
                Paint(Sword(1).Union(Sword(-1)));
                break;
            }
            case "moon":
                // The crescent is what remains of the full disc after a smaller, shifted disc is
                // cut out of it.
                Paint(Shape.Circle(c, s * 0.88f).Subtract(Shape.Circle(Q(0.42f, -0.22f), s * 0.72f)));
                img.Fill(Shape.Star(Q(0.55f, 0.35f), s * 0.22f, s * 0.09f, 5), light);
                break;
            case "sun":
            {
                Shape sun = Shape.Circle(c, s * 0.45f);
                for (var i = 0; i < 8; i++)
                {
                    // Eight rays, 45 degrees apart. For i = 2 the angle is 90 degrees and dir is
                    // (0, 1), which points down because y grows downwards.
                    var a = i * MathF.PI / 4f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // A quarter turn of dir, used to spread a ray's base to both sides.
                    var side = new Vector2(-dir.Y, dir.X);
                    // Rays start at 0.58 s while the disc ends at 0.45 s. With s = 30 that leaves
                    // a ring of 3.9 pixels between them, and the tips reach 30.6 pixels from the
                    // centre.
                    sun = sun.Union(Shape.Polygon(c + dir * s * 0.58f + side * s * 0.16f, c + dir * s * 1.02f, c + dir * s * 0.58f - side * s * 0.16f));
                }
                Paint(sun);
                break;
            }
            case "paw":
                Paint(Shape.Ellipse(Q(0, 0.38f), V(s * 0.5f, s * 0.42f))
                    .Union(Shape.Ellipse(Q(-0.68f, -0.12f), V(s * 0.19f, s * 0.25f)))
                    .Union(Shape.Ellipse(Q(-0.25f, -0.58f), V(s * 0.2f, s * 0.26f)))
                    .Union(Shape.Ellipse(Q(0.25f, -0.58f), V(s * 0.2f, s * 0.26f)))
                    .Union(Shape.Ellipse(Q(0.68f, -0.12f), V(s * 0.19f, s * 0.25f))));
                break;
            case "trident":
            {
                var t = Shape.Segment(Q(0, -0.9f), Q(0, 1f), s * 0.15f)
                    .Union(Shape.Polyline(s * 0.15f, Q(-0.6f, -0.75f), Q(-0.6f, -0.15f), Q(0.6f, -0.15f), Q(0.6f, -0.75f)))
                    .Union(Shape.Polygon(Q(-0.78f, -0.7f), Q(-0.6f, -1.05f), Q(-0.42f, -0.7f)))
                    .Union(Shape.Polygon(Q(0.78f, -0.7f), Q(0.6f, -1.05f), Q(0.42f, -0.7f)))
                    .Union(Shape.Polygon(Q(-0.2f, -0.85f), Q(0, -1.15f), Q(0.2f, -0.85f)));
                Paint(t);
                break;
            }
            case "gem":
            {
                var gem = Shape.Polygon(Q(-0.95f, -0.3f), Q(-0.55f, -0.8f), Q(0.55f, -0.8f), Q(0.95f, -0.3f), Q(0, 0.95f));
                Paint(gem);
                // The facet edges are thin lines laid over the painted gem, so they have to follow
                // Paint. Their width is a fixed 2 pixels and does not scale with s.
                var facet = dark.WithAlpha(0.8f);
                img.Fill(Shape.Segment(Q(-0.95f, -0.3f), Q(0.95f, -0.3f), 2), facet);
                img.Fill(Shape.Polyline(2, Q(-0.55f, -0.8f), Q(-0.3f, -0.3f), Q(0, 0.95f)), facet);
                img.Fill(Shape.Polyline(2, Q(0.55f, -0.8f), Q(0.3f, -0.3f), Q(0, 0.95f)), facet);
                img.Fill(Shape.Polyline(2, Q(-0.3f, -0.3f), Q(0, -0.8f), Q(0.3f, -0.3f)), facet);
                break;
            }
            case "eye":
            {
                // The overlap of two large circles, one shifted up and one down, gives the pointed
                // lids.
                var almond = Shape.Circle(Q(0, 0.75f), s * 1.2f).Intersect(Shape.Circle(Q(0, -0.75f), s * 1.2f));
                Paint(almond);
                // The iris takes the badge's background colour, so it looks like a hole in the
                // eye; the pupil is drawn over it in the light tone.
                img.Fill(Shape.Circle(c, s * 0.4f), bg.Darker(0.2f));
                img.Fill(Shape.Circle(c, s * 0.2f), light);
                break;
            }
            case "leaf":
            {
                // The same overlap of two circles as in the eye, but shifted along the diagonal,
                // so the leaf lies aslant with its stem at the lower left.
                var leaf = Shape.Circle(Q(0.55f, 0.55f), s * 1.05f).Intersect(Shape.Circle(Q(-0.55f, -0.55f), s * 1.05f));
                Paint(leaf.Union(Shape.Segment(Q(-0.5f, 0.5f), Q(-0.85f, 0.85f), s * 0.12f)));
                img.Fill(Shape.Segment(Q(-0.45f, 0.45f), Q(0.5f, -0.5f), 2.5f), bg.WithAlpha(0.8f));
                break;
            }
            case "mountain":
            {
                var peaks = Shape.Polygon(Q(-1f, 0.75f), Q(-0.3f, -0.7f), Q(0.05f, -0.05f), Q(0.4f, -0.45f), Q(1f, 0.75f));
                Paint(peaks);
                // The snow cap shares the left peak's top point and is white whatever the badge's
                // colours are.
                img.Fill(Shape.Polygon(Q(-0.3f, -0.7f), Q(-0.5f, -0.28f), Q(-0.3f, -0.36f), Q(-0.15f, -0.22f), Q(-0.08f, -0.4f)), Rgba.White.WithAlpha(0.9f));
                break;
            }
            case "wave":
            {
                // A tiny disc that only gives the loop a shape to join the rows to.
                Shape wave = Shape.Circle(c, 0.1f);
                for (var row = 0; row < 3; row++)
                {
                    var pts = new Vector2[13];
                    for (var i = 0; i < pts.Length; i++)
                    {
                        // Thirteen points take x from -1 (i = 0) through 0 (i = 6) to 1 (i = 12).
                        // The sine covers 3π over that span, which is one and a half waves in each
                        // row.
                        var x = -1f + i / 6f;
                        pts[i] = Q(x, -0.55f + row * 0.55f + MathF.Sin(x * MathF.PI * 1.5f) * 0.18f);
                    }
                    wave = wave.Union(Shape.Polyline(s * 0.17f, pts));
                }
                Paint(wave);
                break;
            }
            case "snowflake":
            {
                Shape flake = Shape.Circle(c, s * 0.12f);
                for (var i = 0; i < 6; i++)
                {
                    // Arms are 60 degrees apart; taking off 90 makes the first point straight up.
                    var a = (i * 60f - 90f) * MathF.PI / 180f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-dir.Y, dir.X);
                    // Each arm gets two twigs that leave it at 0.55 s and end at 0.8 s along it,
                    // 0.28 s to either side.
                    flake = flake.Union(Shape.Segment(c, c + dir * s, s * 0.13f))
                        .Union(Shape.Segment(c + dir * s * 0.55f, c + dir * s * 0.8f + side * s * 0.28f, s * 0.1f))
                        .Union(Shape.Segment(c + dir * s * 0.55f, c + dir * s * 0.8f - side * s * 0.28f, s * 0.1f));
                }
                Paint(flake);
                break;
            }
            case "cross":
            {
                Shape cross = Shape.Circle(c, s * 0.25f);
                for (var i = 0; i < 4; i++)
                {
                    // One arm, narrow at the centre and wide at its end, is turned by 0, 90, 180
                    // and 270 degrees. The disc it is joined to covers the middle, where the
                    // narrow ends meet.
                    var arm = Shape.Polygon(Q(-0.18f, 0), Q(-0.5f, -1f), Q(0.5f, -1f), Q(0.18f, 0));
                    cross = cross.Union(arm.Rotate(c, i * 90f));
                }
                Paint(cross);
                break;
            }
            case "tower":
            {
                // Wall, ledge and three battlements are joined first, then door and window are
                // cut. The door reaches 1.0 s, below the wall's foot at 0.95 s, so its rounded
                // lower corners fall outside and the opening runs through the bottom edge.
                var tower = Shape.Rect(c.X - s * 0.55f, c.Y - s * 0.45f, c.X + s * 0.55f, c.Y + s * 0.95f)
                    .Union(Shape.Rect(c.X - s * 0.75f, c.Y - s * 0.6f, c.X + s * 0.75f, c.Y - s * 0.35f))
                    .Union(Shape.Rect(c.X - s * 0.75f, c.Y - s * 0.95f, c.X - s * 0.42f, c.Y - s * 0.5f))
                    .Union(Shape.Rect(c.X - s * 0.17f, c.Y - s * 0.95f, c.X + s * 0.17f, c.Y - s * 0.5f))
                    .Union(Shape.Rect(c.X + s * 0.42f, c.Y - s * 0.95f, c.X + s * 0.75f, c.Y - s * 0.5f))
                    .Subtract(Shape.Rect(c.X - s * 0.22f, c.Y + s * 0.35f, c.X + s * 0.22f, c.Y + s * 1f, s * 0.2f))
                    .Subtract(Shape.Rect(c.X - s * 0.1f, c.Y - s * 0.2f, c.X + s * 0.1f, c.Y + s * 0.1f));
                Paint(tower);
                break;
            }
            case "key":
            {
                var key = Shape.Ring(Q(-0.5f, -0.05f), s * 0.36f, s * 0.17f)
                    .Union(Shape.Segment(Q(-0.15f, -0.05f), Q(1f, -0.05f), s * 0.18f))
                    .Union(Shape.Rect(c.X + s * 0.55f, c.Y - s * 0.05f, c.X + s * 0.72f, c.Y + s * 0.4f))
                    .Union(Shape.Rect(c.X + s * 0.82f, c.Y - s * 0.05f, c.X + s * 0.98f, c.Y + s * 0.3f));
                // The key is laid out level, which keeps its teeth plain rectangles, and then
                // turned as a whole.
                Paint(key.Rotate(c, -35f));
                break;
            }
            default:
                // An unknown emblem name still gives a visible mark: a plain disc.
                Paint(Shape.Circle(c, s * 0.6f));
                break;
        }
    }

    /// <summary>
    /// Two discs make the lobes and a polygon fills the space down to the point. The polygon's
    /// upper edge dips in the middle, so it does not close the notch between the lobes.
    /// </summary>
    private static Shape Heart(Vector2 c, float s) =>
        Shape.Circle(P(c, s, -0.45f, -0.32f), s * 0.52f)
            .Union(Shape.Circle(P(c, s, 0.45f, -0.32f), s * 0.52f))
            .Union(Shape.Polygon(P(c, s, -0.93f, -0.12f), P(c, s, 0, 0.95f), P(c, s, 0.93f, -0.12f), P(c, s, 0, -0.3f)));
}
