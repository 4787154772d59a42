using System.Numerics;

namespace Zarnok.Engine;

/// <summary>A ribbon left behind a moving object: points older than <see cref="time"/> seconds drop off; width and colour run from start to end.</summary>
public sealed class TrailRenderer : Renderer
{
    private static readonly WorldLocal<State> local = new(static () => new State());

    private static State S => local.Value;

    /// <summary>What this class keeps per world.</summary>
    private sealed class State
    {
        public readonly List<TrailRenderer> all = new();
    }

    private static List<TrailRenderer> all => S.all;

    public float time = 0.5f;
    public float startWidth = 0.2f;
    public float endWidth;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>A new point is added once the object moved this far from the last one.</summary>
    public float minVertexDistance = 0.1f;

    public bool emitting = true;

    private Vector3[] points = new Vector3[64];
    private float[] stamps = new float[64];
    private int first;
    private int count;

    public static IReadOnlyList<TrailRenderer> allTrails => all;

    public int positionCount => count;

    /// <summary>Point <paramref name="i"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int i) => points[(first + i) % points.Length];

    /// <summary>0 for a point just laid, 1 for one about to drop off.</summary>
    public float GetPointAge01(int i) => time > 0f ? Math.Clamp((Time.time - stamps[(first + i) % stamps.Length]) / time, 0f, 1f) : 1f;

    public float WidthAt(float age01) => startWidth + (endWidth - startWidth) * age01;

    public Color ColorAt(float age01) => Color.Lerp(endColor, startColor, 1f - age01);

    protected override void OnEnable()
    {
        all.Add(this);
        Clear();
    }

    protected override void OnDisable() => all.Remove(this);

    public void Clear()
    {
        first = 0;
        count = 0;
    }

    protected override void LateUpdate()
    {
        var now = Time.time;
        while (count > 0 && now - stamps[first] > time)
        {
            first = (first + 1) % points.Length;
            count--;
        }
        if (!emitting)
        {
            return;
        }
        var pos = transform.position;
        if (count > 0 && Vector3.DistanceSquared(pos, GetPosition(count - 1)) < minVertexDistance * minVertexDistance)
        {
            return;
        }
        if (count == points.Length)
        {
            Grow();
        }
        var at = (first + count) % points.Length;
        points[at] = pos;
        stamps[at] = now;
        count++;
    }

    private void Grow()
    {
        var p = new Vector3[points.Length * 2];
        var s = new float[stamps.Length * 2];
        for (var i = 0; i < count; i++)
        {
            p[i] = points[(first + i) % points.Length];
            s[i] = stamps[(first + i) % stamps.Length];
        }
        points = p;
        stamps = s;
        first = 0;
    }
}
