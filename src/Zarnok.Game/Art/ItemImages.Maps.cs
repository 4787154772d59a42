/*
 * Paints landscape thumbnails from back to front: sky, stars or sun and clouds, then the ground
 * and objects of the map's style, then a dark edge. Map drives it all and passes one SeededRandom
 * to the helpers, which either build a ground outline (Ridge, Peaks) or draw an object (Pine,
 * Cactus). That generator is the shared state: each draw moves it on, so adding, removing or
 * reordering a draw changes what comes after it in existing maps. It is made anew from the seed in
 * each call, so pictures do not influence one another.
 */
using System.Numerics;

namespace Zarnok;

public static partial class ItemImages
{
    /// <summary>A landscape thumbnail of a map; <paramref name="seed"/> (the map's name) varies the layout.</summary>
    public static PixelImage Map(MapLook look, string seed)
    {
        var img = new PixelImage(MapWidth, MapHeight);
        var rng = new SeededRandom(seed);
        // Factors per colour channel for the time of day. None is above 1, so a tinted channel
        // stays within a byte.
        var tint = look.time switch
        {
            "dusk" => new Vector3(1.0f, 0.78f, 0.72f),
            "night" => new Vector3(0.38f, 0.45f, 0.7f),
            _ => Vector3.One,
        };
        // Tints a ground or object colour; the sky has its own colours for each time and skips
        // this. The casts cut off fractions: at night #c98e62, which is (201, 142, 98), becomes
        // (76, 63, 68).
        Rgba T(string hex)
        {
            var c = Rgba.Hex(hex);
            return new Rgba((byte)(c.r * tint.X), (byte)(c.g * tint.Y), (byte)(c.b * tint.Z), c.a);
        }

        // Reaches 2 pixels past the picture on each side, so the rectangle's own edge cannot show.
        var all = Shape.Rect(-2, -2, MapWidth + 2, MapHeight + 2);
        // Dusk and night decide the sky alone; the style matters only for the remaining times.
        var (skyTop, skyBottom) = look.time switch
        {
            "dusk" => ("#3d2c63", "#f7995c"),
            "night" => ("#060a1c", "#22305a"),
            _ => look.style == "desert" ? ("#4f9be0", "#f3dcb0") : look.style == "snow" ? ("#7fb2e6", "#e9f2fb") : ("#4d9be6", "#cbe6ff"),
        };
        img.Fill(all, PixelImage.Linear(V(0, 0), Rgba.Hex(skyTop), V(0, MapHeight * 0.7f), Rgba.Hex(skyBottom)));
        if (look.time == "night")
        {
            // Stars stay in the upper part, with y below 70, and come before the moon so that it
            // covers those behind it.
            for (var i = 0; i < 40; i++)
            {
                img.Fill(Shape.Circle(rng.Range(0, MapWidth), rng.Range(0, 70), rng.Range(0.5f, 1.3f)), new Rgba(255, 255, 255, (byte)rng.Range(120, 255)));
            }
            var moon = V(rng.Range(150, 230), 28);
            img.Fill(Shape.Circle(moon, 14), Rgba.Hex("#f4f1d6"), 1);
            img.Fill(Shape.Circle(moon, 24), new Rgba(244, 241, 214, 30), 10);
        }
        else
        {
            // Both branches take one draw for x, but dusk uses a wider span and a sun that stands
            // lower, at 74, near the hills.
            var sun = look.time == "dusk" ? V(rng.Range(60, 200), 74) : V(rng.Range(150, 230), look.style == "desert" ? 34 : 26);
            img.Fill(Shape.Circle(sun, look.style == "desert" ? 30 : 22), new Rgba(255, 240, 200, 60), 14);
            img.Fill(Shape.Circle(sun, look.style == "desert" ? 16 : 12), look.time == "dusk" ? Rgba.Hex("#ffb36b") : Rgba.Hex("#fff6d8"));
            for (var i = 0; i < 3; i++)
            {
                var cloud = V(rng.Range(10, 240), rng.Range(16, 50));
                var puff = Shape.Ellipse(cloud, V(22, 6)).Union(Shape.Circle(cloud + V(-6, -4), 7)).Union(Shape.Circle(cloud + V(6, -6), 9));
                img.Fill(puff, new Rgba(255, 255, 255, look.time == "dusk" ? (byte)90 : (byte)170), 2);
            }
        }

        switch (look.style)
        {
            case "desert":
                // Four ridges with growing base heights, each covering the foot of the one behind.
                // Only the farthest has flat tops, which gives the table mountains.
                img.Fill(Ridge(rng, 78, 10, 0.03f, flatTops: true), T("#c98e62"));
                img.Fill(Ridge(rng, 92, 6, 0.025f), T("#e0b27a"));
                img.Fill(Ridge(rng, 108, 7, 0.03f), T("#eac48c"));
                img.Fill(Ridge(rng, 124, 5, 0.04f), T("#f2d39f"));
                for (var i = 0; i < 4; i++)
                {
                    Cactus(img, V(rng.Range(10, 246), rng.Range(112, 136)), rng.Range(0.6f, 1.1f), T("#3f7d3a"));
                }
                for (var i = 0; i < 5; i++)
                {
                    var rock = V(rng.Range(0, 256), rng.Range(118, 142));
                    img.Fill(Shape.Ellipse(rock, V(rng.Range(4, 9), rng.Range(2, 4))), T("#a8794f"));
                }
                break;
            case "harbor":
            {
                img.Fill(Ridge(rng, 70, 9, 0.03f), T("#6f8d7e"));
                img.Fill(Ridge(rng, 80, 6, 0.05f), T("#4f6e5b"));
                // The water starts at 86 and covers the lower part of both hill lines, so their
                // feet form a level shore.
                img.Fill(Shape.Rect(-2, 86, MapWidth + 2, MapHeight + 2), PixelImage.Linear(V(0, 86), T("#2f6fa3"), V(0, MapHeight), T("#163a5c")));
                for (var i = 0; i < 26; i++)
                {
                    var y = rng.Range(90, 142);
                    var x = rng.Range(0, 256);
                    img.Fill(Shape.Segment(x, y, x + rng.Range(6, 18), y, 1.2f), new Rgba(255, 255, 255, 60));
                }
                // Quay with containers and a crane.
                img.Fill(Shape.Rect(-2, 96, 120, 112), T("#5b5f66"));
                img.Fill(Shape.Rect(-2, 110, 120, 116), T("#3a3d42"));
                var containerColors = new[] { "#c0392b", "#2e86c1", "#d4ac0d", "#27ae60", "#e67e22" };
                for (var i = 0; i < 7; i++)
                {
                    // Seven stacks, 15 pixels apart and 14 wide: the first starts at 8 and the
                    // last ends at 112, inside the quay's end at 120.
                    var x = 8 + i * 15;
                    // The cast cuts a value from 0 to 2.99 down to 0, 1 or 2, so a stack has one
                    // to three boxes. Each box takes a draw for its colour, so the stack height
                    // also shifts the draws that follow.
                    var stack = 1 + (int)rng.Range(0, 2.99f);
                    for (var k = 0; k < stack; k++)
                    {
                        var box = Shape.Rect(x, 96 - (k + 1) * 9, x + 14, 96 - k * 9);
                        // Taking 0.01 off the length keeps the index inside the array: with five
                        // colours the largest value is 4.99, which is cut to 4.
                        img.Fill(box, T(containerColors[(int)rng.Range(0, containerColors.Length - 0.01f)]));
                        img.Fill(box.Outline(1), new Rgba(0, 0, 0, 90));
                    }
                }
                var craneX = 100f;
                img.Fill(Shape.Segment(craneX, 96, craneX, 34, 4).Union(Shape.Segment(craneX - 22, 38, craneX + 60, 38, 3.5f))
                    .Union(Shape.Segment(craneX, 42, craneX + 30, 38, 2)).Union(Shape.Segment(craneX + 46, 38, craneX + 46, 70, 1.2f)), T("#e0a526"));
                // Pier and a boat.
                img.Fill(Shape.Rect(120, 102, 200, 106), T("#6b4a2f"));
                // Posts stand at 124, 138, 152, 166, 180 and 194. They come before the boat, whose
                // hull hides part of the last ones.
                for (var x = 124; x < 200; x += 14)
                {
                    img.Fill(Shape.Rect(x, 106, x + 3, 120), T("#4a3220"));
                }
                var boat = Shape.Polygon(170, 112, 238, 112, 230, 124, 178, 124);
                img.Fill(boat, T("#f2f2f2"));
                img.Fill(Shape.Rect(186, 102, 212, 112, 2), T("#c9d3dc"));
                img.Fill(Shape.Rect(178, 119, 230, 124), T("#b03a2e"));
                break;
            }
            case "snow":
                img.Fill(Peaks(rng, 40, 80, 5), T("#b9c8dc"));
                img.Fill(Peaks(rng, 60, 96, 6), T("#dfe8f3"));
                img.Fill(Ridge(rng, 110, 6, 0.03f), T("#f4f8fc"));
                for (var i = 0; i < 12; i++)
                {
                    var x = rng.Range(0, 256);
                    var y = rng.Range(100, 140);
                    // Trees lower in the picture are nearer and so larger: y = 100 scales by 0.83
                    // and y = 140 by 1.17.
                    Pine(img, V(x, y), rng.Range(0.6f, 1.1f) * (y / 120f), T("#1f4d3a"), T("#ffffff"));
                }
                for (var i = 0; i < 60; i++)
                {
                    img.Fill(Shape.Circle(rng.Range(0, 256), rng.Range(0, 144), rng.Range(0.6f, 1.4f)), new Rgba(255, 255, 255, 200));
                }
                break;
            default:
                // Styles without a case of their own get this green landscape: far peaks, a ridge
                // with small pines, then a nearer ridge with larger ones.
                img.Fill(Peaks(rng, 52, 86, 4), T("#8aa6c1"));
                img.Fill(Ridge(rng, 92, 8, 0.04f), T("#4d7a4a"));
                for (var i = 0; i < 18; i++)
                {
                    Pine(img, V(rng.Range(0, 256), rng.Range(88, 100)), rng.Range(0.35f, 0.55f), T("#2f5a33"), null);
                }
                img.Fill(Ridge(rng, 116, 6, 0.035f), T("#5f9c4a"));
                for (var i = 0; i < 14; i++)
                {
                    var y = rng.Range(108, 140);
                    Pine(img, V(rng.Range(0, 256), y), rng.Range(0.7f, 1.2f) * (y / 124f), T("#1f4a28"), null);
                }
                break;
        }
        // A faint edge frames the picture in lists.
        img.Fill(Shape.Rect(0, 0, MapWidth, MapHeight).Outline(3), new Rgba(0, 0, 0, 110));
        return img;
    }

    /// <summary>Rolling ground from <paramref name="baseY"/> down to the bottom edge.</summary>
    private static Shape Ridge(SeededRandom rng, float baseY, float amplitude, float frequency, bool flatTops = false)
    {
        // Two random phases, each up to about a full turn, shift the waves, so ridges with equal
        // numbers still differ.
        var p1 = rng.Range(0, 6.28f);
        var p2 = rng.Range(0, 6.28f);
        var pts = new List<Vector2> { V(-4, MapHeight + 4) };
        for (var x = -4f; x <= MapWidth + 4; x += 4)
        {
            // A slow wave plus a faster one at 40% of its strength; h stays within 1.4 × amplitude
            // of the base line.
            var h = MathF.Sin(x * frequency + p1) * amplitude + MathF.Sin(x * frequency * 2.7f + p2) * amplitude * 0.4f;
            if (flatTops)
            {
                // Heights above the threshold jump to one level and the rest are flattened. With
                // amplitude 10, a height over 3 becomes 16 and 3 becomes 0.9. Samples are 4 pixels
                // apart, so the jump makes a steep cliff.
                h = h > amplitude * 0.3f ? amplitude * 1.6f : h * 0.3f;
            }
            pts.Add(V(x, baseY - h));
        }
        pts.Add(V(MapWidth + 4, MapHeight + 4));
        return Shape.Polygon(pts.ToArray());
    }

    /// <summary>A chain of sharp peaks between <paramref name="top"/> and <paramref name="bottom"/>.</summary>
    private static Shape Peaks(SeededRandom rng, float top, float bottom, int count)
    {
        var pts = new List<Vector2> { V(-4, MapHeight + 4), V(-4, bottom) };
        // The chain spans the picture plus 4 pixels on each side, split evenly among the peaks, so
        // count must be above zero.
        var step = (MapWidth + 8f) / count;
        for (var i = 0; i < count; i++)
        {
            var x = -4 + i * step;
            // The top lies in the middle 30% of its step and in the upper half of the height
            // range, the valley after it in the lower half, so a peak never sinks below its
            // valleys. For 40 to 80, tops fall in 40 to 60 and valleys in 60 to 80.
            pts.Add(V(x + step * rng.Range(0.35f, 0.65f), rng.Range(top, (top + bottom) / 2f)));
            pts.Add(V(x + step, rng.Range((top + bottom) / 2f, bottom)));
        }
        pts.Add(V(MapWidth + 4, MapHeight + 4));
        return Shape.Polygon(pts.ToArray());
    }

    /// <summary>
    /// Draws a pine standing on foot; a null snow colour leaves out the white caps.
    /// </summary>
    private static void Pine(PixelImage img, Vector2 foot, float scale, Rgba green, Rgba? snow)
    {
        var s = 22f * scale;
        img.Fill(Shape.Rect(foot.X - s * 0.08f, foot.Y - s * 0.4f, foot.X + s * 0.08f, foot.Y), green.Darker(0.5f));
        for (var i = 0; i < 3; i++)
        {
            // Three tiers from the bottom up, each narrower. A tier is 0.7 s high but the next
            // starts only 0.42 s above it, so they overlap. The top ends 1.84 s over the foot,
            // about 40 pixels at scale 1.
            var baseY = foot.Y - s * (0.3f + i * 0.42f);
            var half = s * (0.5f - i * 0.12f);
            var tri = Shape.Polygon(V(foot.X - half, baseY), V(foot.X, baseY - s * 0.7f), V(foot.X + half, baseY));
            img.Fill(tri, PixelImage.Linear(V(foot.X - half, 0), green.Lighter(0.1f), V(foot.X + half, 0), green.Darker(0.25f)));
            if (snow is { } white)
            {
                // At 0.38 s up, the tier is still about 0.46 of its base width, so a cap of 0.45
                // just fits inside its sides.
                img.Fill(Shape.Polygon(V(foot.X - half * 0.45f, baseY - s * 0.38f), V(foot.X, baseY - s * 0.7f), V(foot.X + half * 0.45f, baseY - s * 0.38f)), white);
            }
        }
    }

    /// <summary>
    /// Draws a trunk of height s on foot, with a left arm leaving at 45% of the height and a higher
    /// right arm at 60%. All parts are one shape, so a single sideways gradient rounds them
    /// together.
    /// </summary>
    private static void Cactus(PixelImage img, Vector2 foot, float scale, Rgba green)
    {
        var s = 26f * scale;
        var cactus = Shape.Segment(foot, foot - V(0, s), s * 0.22f)
            .Union(Shape.Polyline(s * 0.16f, foot - V(0, s * 0.45f), foot - V(s * 0.32f, s * 0.45f), foot - V(s * 0.32f, s * 0.78f)))
            .Union(Shape.Polyline(s * 0.16f, foot - V(0, s * 0.6f), foot - V(-s * 0.3f, s * 0.6f), foot - V(-s * 0.3f, s * 0.9f)));
        img.Fill(cactus, PixelImage.Linear(foot - V(s * 0.3f, 0), green.Lighter(0.15f), foot + V(s * 0.3f, 0), green.Darker(0.3f)));
    }

    /// <summary>A small repeatable random sequence: the same name always gives the same picture.</summary>
    private sealed class SeededRandom
    {
        /// <summary>
        /// Must never be zero: the shifts and XORs in Next would keep it zero, and each draw would
        /// return the same number.
        /// </summary>
        private uint state;

        public SeededRandom(string seed)
        {
            // FNV-1a: string.GetHashCode differs from run to run.
            var h = 2166136261u;
            foreach (var ch in seed)
            {
                // Mixes in whole UTF-16 characters, not bytes, and relies on the product wrapping
                // at 32 bits. Changing either would redraw the maps.
                h = (h ^ ch) * 16777619u;
            }
            state = h == 0 ? 1u : h;
        }

        /// <summary>
        /// Advances the state by one xorshift step and returns a value from 0 up to, but not
        /// including, 1. The lowest 24 bits fit a float exactly, so the division cannot round up to
        /// 1.
        /// </summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state & 0xFFFFFF) / (float)0x1000000;
        }

        /// <summary>
        /// Takes exactly one draw, even when min equals max.
        /// </summary>
        public float Range(float min, float max) => min + (max - min) * Next();
    }
}
