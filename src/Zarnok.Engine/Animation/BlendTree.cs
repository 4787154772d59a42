/*
 * Turns one or two parameter values into one weight per child clip. The constructor copies the
 * children and precomputes their threshold order, distances and angles, so ComputeWeights can run
 * on each update without allocating. ComputeWeights clears the caller's array, settles the
 * single-child case itself, and otherwise hands over to one of three private methods chosen by
 * blendType. Those methods rely on the cleared array, because they write only the weights they
 * need or add to them. Weights are indexed in the order the children were given, not in threshold
 * order.
 */
using System.Numerics;

namespace Zarnok.Engine;

/// <summary>Clips blended by one or two float parameters; all children play in step (the same normalised time).</summary>
public sealed class BlendTree : Motion
{
    private readonly ChildMotion[] childList;
    /// <summary>
    /// Child indices sorted by threshold. With thresholds 5, 0, 2 it holds 1, 2, 0, so Weights1D
    /// can walk neighbours while still writing weights at the children's own indices. Equal
    /// thresholds keep their given order, because OrderBy is stable.
    /// </summary>
    private readonly int[] order1D;

    public BlendTree(string name, BlendTreeType blendType, string blendParameter, string? blendParameterY, IEnumerable<ChildMotion> children)
        : base(name)
    {
        this.blendType = blendType;
        this.blendParameter = blendParameter;
        this.blendParameterY = blendParameterY;
        childList = children.ToArray();
        if (childList.Length == 0)
        {
            throw new ArgumentException($"Blend tree '{name}' has no children", nameof(children));
        }
        // Only the 1D type may leave out the second parameter name; the other types read both x
        // and y.
        if (blendType != BlendTreeType.Simple1D && string.IsNullOrEmpty(blendParameterY))
        {
            throw new ArgumentException($"Blend tree '{name}' needs a second parameter", nameof(blendParameterY));
        }
        order1D = Enumerable.Range(0, childList.Length).OrderBy(i => childList[i].threshold).ToArray();
        childLength = childList.Select(c => c.position.Length()).ToArray();
        childAngle = childList.Select(c => c.position.LengthSquared() < 1e-12f ? 0f : MathF.Atan2(c.position.Y, c.position.X)).ToArray();
        if (blendType == BlendTreeType.SimpleDirectional2D)
        {
            // The cutoff is a squared length, so "at the centre" means closer than 1e-4.
            // WeightsSimpleDirectional uses the same cutoff and keeps a single centre index, which
            // is why two centre children are refused here.
            var centres = childList.Count(c => c.position.LengthSquared() < 1e-8f);
            if (centres > 1)
            {
                throw new ArgumentException($"Blend tree '{name}': a simple directional tree takes at most one child at the centre", nameof(children));
            }
        }
    }

    public BlendTreeType blendType { get; }

    public string blendParameter { get; }

    public string? blendParameterY { get; }

    public IReadOnlyList<ChildMotion> children => childList;

    /// <summary>
    /// The array itself, not a copy. Its elements must stay as they are, because order1D,
    /// childLength and childAngle are computed from them only in the constructor.
    /// </summary>
    internal ChildMotion[] childArray => childList;

    // Each child's distance from the centre and direction, so a weight update needs one arctangent, not one per pair.
    private readonly float[] childLength;
    private readonly float[] childAngle;

    /// <summary>
    /// Both indices start at -1, which is no valid position. ComputeWeights takes parameter values
    /// as arguments and does not read them.
    /// </summary>
    internal int parameterIndex = -1;
    internal int parameterIndexY = -1;

    /// <summary>Fills <paramref name="weights"/> (one per child) so they sum to 1.</summary>
    public void ComputeWeights(float x, float y, float[] weights)
    {
        // Clears only the first childList.Length entries, so the array may be longer than the
        // child list but not shorter.
        Array.Clear(weights, 0, childList.Length);
        if (childList.Length == 1)
        {
            weights[0] = 1f;
            return;
        }
        switch (blendType)
        {
            case BlendTreeType.Simple1D:
                Weights1D(x, weights);
                break;
            case BlendTreeType.SimpleDirectional2D:
                WeightsSimpleDirectional(new Vector2(x, y), weights);
                break;
            default:
                WeightsGradientBand(new Vector2(x, y), blendType == BlendTreeType.FreeformDirectional2D, weights);
                break;
        }
    }

    private void Weights1D(float x, float[] w)
    {
        var o = order1D;
        // At or beyond either end the outermost child plays alone; the weights are never
        // extrapolated. The loop below therefore only sees values strictly between the lowest and
        // highest threshold.
        if (x <= childList[o[0]].threshold)
        {
            w[o[0]] = 1f;
            return;
        }
        if (x >= childList[o[^1]].threshold)
        {
            w[o[^1]] = 1f;
            return;
        }
        for (var i = 0; i < o.Length - 1; i++)
        {
            float a = childList[o[i]].threshold, b = childList[o[i + 1]].threshold;
            if (x >= a && x <= b)
            {
                // With thresholds 0, 2 and 6 and x = 3, the pair is 2 and 6, f = (3 - 2) / (6 - 2)
                // = 0.25, and the weights are 0.75 and 0.25. The check on b - a avoids dividing by
                // a zero or tiny gap.
                var f = b - a < 1e-8f ? 0f : (x - a) / (b - a);
                w[o[i]] = 1f - f;
                w[o[i + 1]] += f;
                return;
            }
        }
    }

    private void WeightsSimpleDirectional(Vector2 p, float[] w)
    {
        var centre = -1;
        for (var i = 0; i < childList.Length; i++)
        {
            if (childList[i].position.LengthSquared() < 1e-8f)
            {
                centre = i;
            }
        }
        // A point at the centre has no direction, so the angle search below would mean nothing.
        // The centre child takes everything, or all children share equally when there is none.
        if (p.LengthSquared() < 1e-8f)
        {
            if (centre >= 0)
            {
                w[centre] = 1f;
            }
            else
            {
                for (var i = 0; i < childList.Length; i++)
                {
                    w[i] = 1f / childList.Length;
                }
            }
            return;
        }
        // The two children whose directions are the nearest on either side of p.
        var angle = MathF.Atan2(p.Y, p.X);
        int left = -1, right = -1;
        float bestLeft = float.MaxValue, bestRight = float.MaxValue;
        for (var i = 0; i < childList.Length; i++)
        {
            if (i == centre)
            {
                continue;
            }
            var c = childList[i].position;
            // The counter-clockwise turn from p to this child, brought into 0 up to a full turn.
            // The smallest d gives the left neighbour and the smallest remainder, r, the right
            // one.
            var d = MathF.Atan2(c.Y, c.X) - angle;
            while (d < 0f)
            {
                d += MathF.Tau;
            }
            while (d >= MathF.Tau)
            {
                d -= MathF.Tau;
            }
            if (d < bestLeft)
            {
                bestLeft = d;
                left = i;
            }
            var r = MathF.Tau - d;
            // A child exactly in p's direction is nearest on both sides. Without this its
            // clockwise turn would count as a full circle instead of zero; with it, left and right
            // become the same child and the one-direction case below applies.
            if (d == 0f)
            {
                r = 0f;
            }
            if (r < bestRight)
            {
                bestRight = r;
                right = i;
            }
        }
        if (left < 0)
        {
            w[centre] = 1f;
            return;
        }
        var a = childList[left].position;
        var b = childList[right].position;
        float wa, wb;
        var det = a.X * b.Y - a.Y * b.X;
        if (left == right || MathF.Abs(det) < 1e-8f || bestLeft + bestRight >= MathF.PI)
        {
            // Only one usable direction (or the gap is half a turn or more): slide along it from the centre.
            var nearest = bestLeft <= bestRight ? left : right;
            var dir = childList[nearest].position;
            // The share of the child's distance that p covers in its direction, capped at 1 below.
            // With p = (0.5, 0) and the child at (2, 0) it is 1 / 4, so the child gets 0.25 and
            // the centre 0.75.
            var along = MathF.Max(0f, Vector2.Dot(p, dir) / dir.LengthSquared());
            wa = MathF.Min(along, 1f);
            if (centre >= 0)
            {
                w[nearest] = wa;
                w[centre] = 1f - wa;
            }
            else
            {
                w[nearest] = 1f;
            }
            return;
        }
        // Solves p = wa * a + wb * b by Cramer's rule; det is not near zero here. With a = (0, 1),
        // b = (1, 0) and p = (0.5, 0.25), det is -1, wa is 0.25 and wb is 0.5. A centre child then
        // takes the remaining 0.25; without one, dividing by the sum gives 1/3 and 2/3.
        wa = (p.X * b.Y - p.Y * b.X) / det;
        wb = (a.X * p.Y - a.Y * p.X) / det;
        wa = MathF.Max(wa, 0f);
        wb = MathF.Max(wb, 0f);
        var sum = wa + wb;
        if (centre >= 0 && sum < 1f)
        {
            w[left] = wa;
            w[right] += wb;
            w[centre] = 1f - sum;
            return;
        }
        w[left] = wa / sum;
        w[right] += wb / sum;
    }

    // Gradient band interpolation; the directional form measures in (magnitude, angle) space so that
    // children in the same direction at different speeds blend by speed and neighbours by angle.
    private void WeightsGradientBand(Vector2 p, bool polar, float[] w)
    {
        const float angleWeight = 2f;
        var n = childList.Length;
        var total = 0f;
        var pLen = p.Length();
        var pAngle = pLen < 1e-6f ? 0f : MathF.Atan2(p.Y, p.X);
        for (var i = 0; i < n; i++)
        {
            var pi = childList[i].position;
            var piLen = childLength[i];
            // The child's influence is the smallest value found against the other children,
            // starting from 1. Each comparison gives 1 when p is at child i and 0 when it is level
            // with child j, so any one neighbour can silence the child.
            var h = 1f;
            for (var j = 0; j < n; j++)
            {
                if (j == i)
                {
                    continue;
                }
                Vector2 vij, vip;
                if (polar)
                {
                    var pjLen = childLength[j];
                    var avg = (piLen + pjLen) * 0.5f;
                    if (avg < 1e-6f)
                    {
                        continue;
                    }
                    float aij, aip;
                    // A child at the centre has no angle of its own, so it borrows p's direction.
                    // Its stored angle of 0 would otherwise pull the blend towards the positive x
                    // axis.
                    if (piLen < 1e-6f)
                    {
                        aij = pLen < 1e-6f ? 0f : Wrap(childAngle[j] - pAngle);
                        aip = 0f;
                    }
                    else if (pjLen < 1e-6f)
                    {
                        aij = pLen < 1e-6f ? 0f : Wrap(pAngle - childAngle[i]);
                        aip = aij;
                    }
                    else
                    {
                        aij = Wrap(childAngle[j] - childAngle[i]);
                        aip = pLen < 1e-6f ? 0f : Wrap(pAngle - childAngle[i]);
                    }
                    // Magnitudes are divided by the pair's mean length, so the result does not
                    // depend on the parameter's scale. For children at lengths 1 and 3 in p's
                    // direction, with p at length 2, vij is (1, 0) and vip is (0.5, 0), giving
                    // each child 0.5.
                    vij = new Vector2((pjLen - piLen) / avg, aij * angleWeight);
                    vip = new Vector2((pLen - piLen) / avg, aip * angleWeight);
                }
                else
                {
                    vij = childList[j].position - pi;
                    vip = p - pi;
                }
                var len2 = vij.LengthSquared();
                // Coincident children give no direction to measure along, so they skip each other
                // and end up with equal influence.
                if (len2 < 1e-12f)
                {
                    continue;
                }
                var hj = 1f - Vector2.Dot(vip, vij) / len2;
                if (hj < h)
                {
                    h = hj;
                }
            }
            h = MathF.Max(h, 0f);
            w[i] = h;
            total += h;
        }
        if (total < 1e-8f)
        {
            // Outside every band: take the nearest child.
            var best = 0;
            for (var i = 1; i < n; i++)
            {
                // Uses plain distance for the directional type too; on a tie the earlier child
                // wins.
                if (Vector2.DistanceSquared(childList[i].position, p) < Vector2.DistanceSquared(childList[best].position, p))
                {
                    best = i;
                }
            }
            w[best] = 1f;
            return;
        }
        for (var i = 0; i < n; i++)
        {
            w[i] /= total;
        }
    }

    /// <summary>An angle difference brought into -pi..pi.</summary>
    private static float Wrap(float a)
    {
        // One correction is enough, because two arctangent results differ by at most a full turn.
        // For example, 3 - (-3) = 6 becomes about -0.28.
        if (a > MathF.PI)
        {
            a -= MathF.Tau;
        }
        else if (a < -MathF.PI)
        {
            a += MathF.Tau;
        }
        return a;
    }
}
