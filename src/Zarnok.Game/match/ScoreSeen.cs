using System.Runtime.CompilerServices;
using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// The team points of a match this client has seen scored: the score it found in the room, plus each point it
/// counted since. Points are counted when a victim's owner counts the kill (every client at the same relayed
/// message), so every honest member's "score" is within what the others have seen; another member's value past it
/// is refused. It also pairs the owners' counts: a kill counts only from a member that has just counted a death of
/// one of the characters it runs, one kill for each such death, and it scores when that victim was of another team.
/// </summary>
public sealed class ScoreSeen
{
    /// <summary>Deaths a member counted and whose kill has not come yet, kept at most (the oldest go first).</summary>
    public const int MaxPendingDeaths = 16;

    private static readonly ConditionalWeakTable<Room, ScoreSeen> rooms = new();

    private readonly int[] baseline = new int[2];
    private readonly int[] counted = new int[2];


    // For each member, the victims whose deaths it counted and whose kills it has not counted yet.
    private readonly Dictionary<int, Queue<Player>> pendingDeaths = new();

    /// <summary>
    /// The tally of a room, made the first time a point is counted or judged there, from the room's copy then: no
    /// write has been taken before it without this client either counting it or judging it.
    /// </summary>
    public static ScoreSeen For(Room room) => rooms.GetValue(room, static r =>
    {
        var s = new ScoreSeen();
        if (r.customProperties.TryGetValue(RoomExtensions.score, out var v) && v is int[] { Length: 2 } known)
        {
            s.baseline[0] = known[0];
            s.baseline[1] = known[1];
        }
        return s;
    });

    /// <summary>This client counted <paramref name="value"/> points for a team (before writing them).</summary>
    public void Scored(int teamIndex, int value)
    {
        if ((uint)teamIndex < 2u)
        {
            counted[teamIndex] += value;
        }
    }

    /// <summary>The member <paramref name="senderActor"/>, which runs the victim, counted its death.</summary>
    public void DeathCounted(int senderActor, Player victim)
    {
        if (!pendingDeaths.TryGetValue(senderActor, out var queue))
        {
            pendingDeaths[senderActor] = queue = new Queue<Player>(2);
        }
        if (queue.Count >= MaxPendingDeaths)
        {
            queue.Dequeue();
        }
        queue.Enqueue(victim);
    }

    /// <summary>The member counts a kill: the victim whose death it counted before, or none.</summary>
    public Player? KillCounted(int senderActor) =>
        pendingDeaths.TryGetValue(senderActor, out var queue) && queue.Count > 0 ? queue.Dequeue() : null;

    /// <summary>The most points this client has seen a team score.</summary>
    public int Ceiling(int teamIndex) => (uint)teamIndex < 2u ? baseline[teamIndex] + counted[teamIndex] : 0;
}
