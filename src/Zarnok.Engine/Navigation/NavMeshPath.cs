using System.Numerics;

namespace Zarnok.Engine;

/// <summary>A computed path: its corners from start to end, and whether it reaches the target.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new(16);

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int cornerCount => cornerList.Count;

    /// <summary>A copy of the corners (allocates; see <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] corners => cornerList.ToArray();

    public Vector3 GetCorner(int i) => cornerList[i];

    /// <summary>Copies as many corners as fit and returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, cornerList.Count);
        cornerList.CopyTo(0, results, 0, n);
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float length
    {
        get
        {
            var l = 0f;
            for (var i = 1; i < cornerList.Count; i++)
            {
                l += Vector3.Distance(cornerList[i - 1], cornerList[i]);
            }
            return l;
        }
    }

    public void ClearCorners()
    {
        cornerList.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}
