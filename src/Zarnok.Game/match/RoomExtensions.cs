using Zarnok.Net;

namespace Zarnok;

/// <summary>
/// The room properties every client of a match agrees on: the players per team ("size"), the team scores
/// ("score"), both two 32-bit integers, and the match clock ("time", whole seconds as a 16-bit integer).
/// Updates go through the server and come back to every member, the writer included.
/// </summary>
public static class RoomExtensions
{
    public const string size = "size";
    public const string score = "score";
    public const string time = "time";
    public const string mode = "mode";

    /// <summary>
    /// What this client wrote under each key of a room it is in and the server has not sent back yet, oldest first:
    /// two kills in one frame must add two, not write "known + 1" twice, and a write made while earlier ones are on
    /// their way builds on the newest of them, not on the room's copy that shows only some.
    /// </summary>
    private sealed class Writes
    {
        public readonly Dictionary<string, List<(int first, int second)>> byKey = new(StringComparer.Ordinal);

        /// <summary>
        /// The arrays the writes send, one per key: the room writes one out before the write returns and keeps none
        /// of it, and the write hands it back, holding what was stored until that key's next write.
        /// </summary>
        public readonly int[] outgoingSize = new int[2];

        public readonly int[] outgoingScore = new int[2];

        public int[] Outgoing(string key) => key == size ? outgoingSize : outgoingScore;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Room, Writes> written = new();

    private static Writes For(Room room) => written.GetValue(room, static _ => new Writes());

    private static List<(int first, int second)> Written(Writes writes, string key)
    {
        if (!writes.byKey.TryGetValue(key, out var list))
        {
            writes.byKey[key] = list = new List<(int, int)>();
        }
        return list;
    }

    /// <summary>Both teams' sizes, as a new array.</summary>
    public static int[] GetSize(Room room) => GetTeamArray(room, size);

    /// <summary>One team's size (0 for a team that does not exist); makes nothing.</summary>
    public static int GetSize(Room room, int teamIndex) => Pick(Latest(room, size), teamIndex);

    /// <summary>Adds to a team's size and stores both; returns what it stored (this room's array for the key, written again by the next addition).</summary>
    public static int[] AddSize(Room room, int teamIndex, int value) => AddTeamArray(room, size, teamIndex, value);

    /// <summary>Both teams' scores, as a new array.</summary>
    public static int[] GetScore(Room room) => GetTeamArray(room, score);

    /// <summary>One team's score (0 for a team that does not exist); makes nothing.</summary>
    public static int GetScore(Room room, int teamIndex) => Pick(Latest(room, score), teamIndex);

    /// <summary>As <see cref="AddSize"/>, for the scores.</summary>
    public static int[] AddScore(Room room, int teamIndex, int value) => AddTeamArray(room, score, teamIndex, value);

    /// <summary>The match clock; before anybody wrote it, minus the waiting time.</summary>
    public static int GetTime(Room room) =>
        room.customProperties.TryGetValue(time, out var v) && v is short s ? s : -NetworkManagerCustom.WaitingForPlayersTime();

    /// <summary>Only the master client writes the clock; elsewhere this does nothing, so every client may call it.</summary>
    public static void SetTime(Room room, int value)
    {
        if (!Network.isMasterClient)
        {
            return;
        }
        // A whole second of a match (up to an hour) goes as a box shared by all: the clock ticking makes nothing.
        room.SetCustomProperty(time, Net.Protocol.ValueCodec.Box((short)Math.Clamp(value, short.MinValue, short.MaxValue)));
    }

    private static int Pick((int first, int second) pair, int teamIndex) => teamIndex switch
    {
        0 => pair.first,
        1 => pair.second,
        _ => 0,
    };

    private static int[] GetTeamArray(Room room, string key)
    {
        var (first, second) = Latest(room, key);
        return new[] { first, second };
    }

    /// <summary>The newest value of a team array: this client's last write still on its way, else the room's copy.</summary>
    private static (int first, int second) Latest(Room room, string key)
    {
        // The server sends this client's updates back in order, so of its own values only the last unconfirmed
        // ones are still on their way.
        var mine = Written(For(room), key);
        var onTheirWay = Math.Min(room.UnconfirmedWrites(key), mine.Count);
        mine.RemoveRange(0, mine.Count - onTheirWay);
        if (mine.Count > 0)
        {
            return mine[^1];
        }
        room.customProperties.TryGetValue(key, out var v);
        return v is int[] { Length: 2 } known ? (known[0], known[1]) : (0, 0);
    }

    private static int[] AddTeamArray(Room room, string key, int teamIndex, int value)
    {
        var (first, second) = Latest(room, key);
        var writes = For(room);
        var a = writes.Outgoing(key);
        if ((uint)teamIndex >= 2u)
        {
            Zarnok.Engine.Debug.LogError($"room property \"{key}\": there is no team {teamIndex}");
            a[0] = first;
            a[1] = second;
            return a;
        }
        if (teamIndex == 0)
        {
            first += value;
        }
        else
        {
            second += value;
        }
        a[0] = first;
        a[1] = second;
        if (room.SetCustomProperty(key, a))
        {
            Written(writes, key).Add((first, second));
        }
        return a;
    }
}
