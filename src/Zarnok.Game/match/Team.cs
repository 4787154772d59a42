using Zarnok.Engine;

namespace Zarnok;

/// <summary>One of the two teams of a match scene; its index in <see cref="GameManager.teams"/> is the team index.</summary>
[Serializable]
public sealed class Team
{
    /// <summary>Two players are friends when their teams' names are equal.</summary>
    public string name = "";

    public Material? material;

    /// <summary>The first appearance of a player or bot of this team.</summary>
    public Transform? spawn;

    /// <summary>One of these, at random, for each respawn.</summary>
    public Transform[] spawns = Array.Empty<Transform>();

    public Color color = new(1f, 1f, 1f, 1f);

    /// <summary>Set at game over for the winning team (both teams on a draw).</summary>
    public bool winner;
}
