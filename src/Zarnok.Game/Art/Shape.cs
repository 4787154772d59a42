/*
 * Models a shape as a function from a point to its signed distance, plus a box that bounds where
 * it can be painted. The factories build basic shapes, with Star and Regular going through Polygon
 * and Polyline through Segment. The combining methods wrap the existing functions in a new one, so
 * no shape changes after it is built and one can be reused in several others. Nothing is computed
 * per pixel until PixelImage.Fill walks the box and calls Distance, so a deeply nested shape costs
 * more for each sample.
 */
using System.Numerics;

namespace Zarnok;

/// <summary>
/// A 2D shape given by its signed distance (negative inside, in pixels) and a bounding box. Shapes combine
/// (union, subtraction, intersection) and fill with smooth edges, which keeps small generated icons crisp.
/// </summary>
public sealed class Shape
{
    private readonly Func<Vector2, float> distance;

    /// <summary>
    /// The box must enclose all points with a negative distance, because Fill looks no further than
    /// the box plus its softness and would cut off the rest. The function should not overstate the
    /// distance much either, as Fill skips runs of pixels on the strength of it.
    /// </summary>
    public Shape(Func<Vector2, float> distance, Vector2 min, Vector2 max)
    {
        this.distance = distance;
        this.min = min;
        this.max = max;
    }

    public Vector2 min { get; }

    public Vector2 max { get; }

    public float Distance(Vector2 p) => distance(p);

    public static Shape Circle(Vector2 center, float radius) =>
        new(p => Vector2.Distance(p, center) - radius, center - new Vector2(radius), center + new Vector2(radius));

    public static Shape Circle(float x, float y, float radius) => Circle(new Vector2(x, y), radius);

    public static Shape Ellipse(Vector2 center, Vector2 radii)
    {
        // An estimate that is exact on the edge and for circles. With both radii 5 and a point 10
        // away, k0 is 2 and k1 is 0.4, giving 2 * 1 / 0.4 = 5.
        return new Shape(p =>
        {
            var q = (p - center) / radii;
            var k0 = q.Length();
            // At the centre k0 and k1 are both zero and the division would give NaN, so the
            // distance to the nearest edge is returned directly.
            if (k0 < 1e-4f)
            {
                return -MathF.Min(radii.X, radii.Y);
            }
            var k1 = ((p - center) / (radii * radii)).Length();
            return k0 * (k0 - 1f) / k1;
        }, center - radii, center + radii);
    }

    /// <summary>A box of half size <paramref name="half"/> with corners rounded by <paramref name="radius"/>, turned by <paramref name="degrees"/>.</summary>
    public static Shape Box(Vector2 center, Vector2 half, float radius = 0f, float degrees = 0f)
    {
        // A radius above the shorter half side would make the inner box negative, so it is capped
        // there; a square then becomes a circle.
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        // The angle is negated because the sample point is turned back into the box's own axes,
        // rather than the box being turned.
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        // A turned box stays within a circle through its corners, so half the diagonal bounds it
        // at any angle, if loosely.
        var reach = degrees == 0f ? half : new Vector2(half.Length());
        return new Shape(p =>
        {
            var d = p - center;
            if (degrees != 0f)
            {
                d = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            }
            // q is measured from the corner of the box shrunk by radius. For half (50, 50), radius
            // 16 and a point at (50, 0), q is (16, -34): the outside term gives 16, the inside
            // term 0, and taking off the radius leaves 0, on the edge.
            var q = Vector2.Abs(d) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, center - reach, center + reach);
    }

    /// <summary>An axis-aligned box from corner to corner.</summary>
    public static Shape Rect(float x0, float y0, float x1, float y1, float radius = 0f) =>
        Box(new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f), new Vector2(MathF.Abs(x1 - x0) / 2f, MathF.Abs(y1 - y0) / 2f), radius);

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static Shape Segment(Vector2 a, Vector2 b, float thickness)
    {
        var r = thickness / 2f;
        var ab = b - a;
        // Keeps the division finite when both ends coincide; the stroke then becomes a dot of the
        // given thickness.
        var len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return new Shape(p =>
        {
            // Clamping t picks the nearest point on the stroke itself, not on its endless line,
            // which is what rounds the ends.
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - r;
        }, Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
    }

    public static Shape Segment(float x0, float y0, float x1, float y1, float thickness) =>
        Segment(new Vector2(x0, y0), new Vector2(x1, y1), thickness);

    /// <summary>A chain of strokes through the points.</summary>
    public static Shape Polyline(float thickness, params Vector2[] points)
    {
        // Needs at least two points, since the first stroke is made before the loop. Neighbouring
        // strokes share an end point, so their round caps form the joints.
        var shape = Segment(points[0], points[1], thickness);
        for (var i = 2; i < points.Length; i++)
        {
            shape = shape.Union(Segment(points[i - 1], points[i], thickness));
        }
        return shape;
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        // The function below runs long after this call, so it keeps its own copy that a caller's
        // later change to the array cannot reach. An empty array fails on the next line.
        var pts = (Vector2[])v.Clone();
        var lo = pts[0];
        var hi = pts[0];
        foreach (var p in pts)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return new Shape(p =>
        {
            // Distances stay squared through the loop, so only one square root is needed at the
            // end.
            var d = Vector2.DistanceSquared(p, pts[0]);
            var s = 1f;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
            {
                var e = pts[j] - pts[i];
                var w = p - pts[i];
                // The vector from the nearest point of this edge to p; the floor on the length
                // guards against two equal points in a row.
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                var c1 = p.Y >= pts[i].Y;
                var c2 = p.Y < pts[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                // Flips the sign for each edge that a horizontal ray from p crosses, upwards or
                // downwards, so an odd count ends negative, meaning inside. Pairing >= with <
                // counts a corner shared by two edges once, not twice.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    s = -s;
                }
            }
            return s * MathF.Sqrt(d);
        }, lo, hi);
    }

    public static Shape Polygon(params float[] xy)
    {
        // Values are read as x, y pairs; an odd last value is dropped by the integer division.
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        }
        return Polygon(pts);
    }

    /// <summary>A star of <paramref name="points"/> tips; the first tip points up, turned by <paramref name="degrees"/>.</summary>
    public static Shape Star(Vector2 center, float outer, float inner, int points, float degrees = 0f)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            // Tips and notches alternate, so five points give ten corners 36 degrees apart. Taking
            // off 90 puts the first one at the top, because y grows downwards.
            var angle = (degrees - 90f + i * 180f / points) * MathF.PI / 180f;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return Polygon(v);
    }

    /// <summary>A regular polygon with a corner pointing up, turned by <paramref name="degrees"/>.</summary>
    public static Shape Regular(Vector2 center, float radius, int sides, float degrees = 0f)
    {
        var v = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var angle = (degrees - 90f + i * 360f / sides) * MathF.PI / 180f;
            v[i] = center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
        return Polygon(v);
    }

    /// <summary>
    /// The radius runs along the middle of the band: radius 10 with thickness 4 covers 8 to 12.
    /// </summary>
    public static Shape Ring(Vector2 center, float radius, float thickness) => Circle(center, radius).Outline(thickness);

    /// <summary>The part of a ring from one angle to another, with round ends (degrees, 0 = right, clockwise on screen).</summary>
    public static Shape Arc(Vector2 center, float radius, float thickness, float fromDegrees, float toDegrees)
    {
        // Angles given in reverse order are swapped below, so the arc covers the same part either
        // way round.
        var span = toDegrees - fromDegrees;
        if (span < 0f)
        {
            (fromDegrees, span) = (toDegrees, -span);
        }
        var from = fromDegrees * MathF.PI / 180f;
        var sweep = MathF.Min(span, 360f) * MathF.PI / 180f;
        var a = center + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius;
        var b = center + new Vector2(MathF.Cos(from + sweep), MathF.Sin(from + sweep)) * radius;
        var half = thickness / 2f;
        return new Shape(p =>
        {
            var d = p - center;
            var angle = MathF.Atan2(d.Y, d.X) - from;
            // Wraps the angle into one full turn counted from the start. For an arc from 100 to
            // 235 degrees the sweep is 135; a point at 90 becomes 350, lies outside it and is
            // measured to the end caps.
            angle -= MathF.Floor(angle / (2f * MathF.PI)) * 2f * MathF.PI;
            if (angle <= sweep)
            {
                return MathF.Abs(d.Length() - radius) - half;
            }
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - half;
        }, center - new Vector2(radius + half), center + new Vector2(radius + half));
    }

    /// <summary>
    /// The minimum is negative where either shape is. Inside an overlap it can understate the depth
    /// to the joined edge, which is why Fill shortens its runs.
    /// </summary>
    public Shape Union(Shape other) =>
        new(p => MathF.Min(distance(p), other.distance(p)), Vector2.Min(min, other.min), Vector2.Max(max, other.max));

    /// <summary>
    /// Negating the other distance swaps its inside and outside. Cutting never enlarges a shape, so
    /// its own box still holds.
    /// </summary>
    public Shape Subtract(Shape other) => new(p => MathF.Max(distance(p), -other.distance(p)), min, max);

    /// <summary>
    /// When the two boxes do not meet, min ends up beyond max.
    /// </summary>
    public Shape Intersect(Shape other) =>
        new(p => MathF.Max(distance(p), other.distance(p)), Vector2.Max(min, other.min), Vector2.Min(max, other.max));

    public Shape Offset(float dx, float dy)
    {
        var d = new Vector2(dx, dy);
        // The sample is moved back by d, which moves the shape forward by d.
        return new Shape(p => distance(p - d), min + d, max + d);
    }

    /// <summary>Grows (positive) or shrinks (negative) the shape by <paramref name="amount"/> pixels.</summary>
    public Shape Grow(float amount) =>
        new(p => distance(p) - amount, min - new Vector2(amount), max + new Vector2(amount));

    /// <summary>A band of <paramref name="width"/> pixels centred on the edge.</summary>
    public Shape Outline(float width) =>
        new(p => MathF.Abs(distance(p)) - width / 2f, min - new Vector2(width), max + new Vector2(width));

    /// <summary>Turns the shape by <paramref name="degrees"/> about <paramref name="pivot"/>.</summary>
    public Shape Rotate(Vector2 pivot, float degrees)
    {
        // Two opposite rotations are needed: this one takes sample points back into the unturned
        // shape, while fs and fc below carry the box corners forward to find the new bounds.
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        var corners = new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) };
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        var (fs, fc) = MathF.SinCos(degrees * MathF.PI / 180f);
        foreach (var c in corners)
        {
            var d = c - pivot;
            var r = pivot + new Vector2(d.X * fc - d.Y * fs, d.X * fs + d.Y * fc);
            lo = Vector2.Min(lo, r);
            hi = Vector2.Max(hi, r);
        }
        return new Shape(p =>
        {
            var d = p - pivot;
            return distance(pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
        }, lo, hi);
    }

    /// <summary>The shape together with its mirror image across the vertical line x = <paramref name="axisX"/>.</summary>
    public Shape Mirrored(float axisX) =>
        new(p => MathF.Min(distance(p), distance(new Vector2(2f * axisX - p.X, p.Y))),
            new Vector2(MathF.Min(min.X, 2f * axisX - max.X), min.Y),
            new Vector2(MathF.Max(max.X, 2f * axisX - min.X), max.Y));
}
