namespace Zarnok.Engine;

/// <summary>The agent a navigation mesh is baked for, and the grid it is baked on.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Walkable area keeps this far from walls and drops.</summary>
    public float agentRadius = 0.5f;

    /// <summary>Free height needed above a floor.</summary>
    public float agentHeight = 2f;

    /// <summary>The highest step walked up or down between neighbouring cells.</summary>
    public float agentClimb = 0.45f;

    /// <summary>Steepest walkable surface, degrees.</summary>
    public float agentSlope = 45f;

    /// <summary>Grid cell size in metres; smaller is finer and slower.</summary>
    public float cellSize = 0.25f;

    /// <summary>Walkable patches smaller than this (square metres) are dropped.</summary>
    public float minRegionArea = 1f;

    /// <summary>Layers whose colliders and sources a scene bake takes (all by default).</summary>
    public int layerMask = -1;

    /// <summary>Keep only the largest connected walkable area (drops the tops of crates no agent can reach).</summary>
    public bool keepLargestRegionOnly;

    internal void Validate()
    {
        if (!(cellSize > 0.01f) || !(agentRadius >= 0f) || !(agentHeight > 0f) || !(agentClimb >= 0f) || agentSlope is < 0f or >= 90f)
        {
            throw new ArgumentException($"Navigation settings out of range: cell {cellSize}, radius {agentRadius}, height {agentHeight}, climb {agentClimb}, slope {agentSlope}");
        }
    }
}
