using System.Numerics;
using Zarnok.Engine;

namespace Zarnok.Desktop.Backend;

/// <summary>
/// Turns the fingers a backend reports each frame (id and position) into the engine's touches: a new id goes
/// down, a known one moves, an id no longer reported is lifted where it was last seen.
/// </summary>
internal sealed class TouchFeed
{
    /// <summary>More fingers than this in one frame are ignored (Raylib tracks at most ten).</summary>
    public const int MaxPoints = 10;

    private readonly Dictionary<int, Vector2> down = new();
    private readonly List<int> lifted = new();

    /// <summary>Call once per input frame, after <see cref="Input.BeginFrame"/>.</summary>
    public void Feed(ReadOnlySpan<(int id, Vector2 position)> points)
    {
        lifted.Clear();
        foreach (var (id, last) in down)
        {
            if (!Reports(points, id))
            {
                lifted.Add(id);
                Input.SetTouch(id, last, TouchPhase.Ended);
            }
        }
        foreach (var id in lifted)
        {
            down.Remove(id);
        }
        foreach (var (id, position) in points)
        {
            if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
            {
                continue;
            }
            var known = down.TryGetValue(id, out var last);
            if (!known || last != position)
            {
                Input.SetTouch(id, position, known ? TouchPhase.Moved : TouchPhase.Began);
            }
            down[id] = position;
        }
    }

    private static bool Reports(ReadOnlySpan<(int id, Vector2 position)> points, int id)
    {
        foreach (var p in points)
        {
            if (p.id == id)
            {
                return true;
            }
        }
        return false;
    }
}
