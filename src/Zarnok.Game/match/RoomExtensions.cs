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

    // What this client wrote under each key of a room it is in and the server has not sent back yet, oldest first:
    // two kills in one frame must add two, not write "known + 1" twice, and a write made while earlier ones are on
    // their way builds on the newest of them, not on the room's copy that shows only some.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Room, Dictionary<string, List<int[]>>> written = new();

    private static List<int[]> Written(Room room, string key)
    {
        var byKey = written.GetValue(room, static _ => new Dictionary<string, List<int[]>>(StringComparer.Ordinal));
        if (!byKey.TryGetValue(key, out var list))
        {
            byKey[key] = list = new List<int[]>();
        }
        return list;
    }

    public static int[] GetSize(Room room) => GetTeamArray(room, size);

    public static int[] AddSize(Room room, int teamIndex, int value) => AddTeamArray(room, size, teamIndex, value);

    public static int[] GetScore(Room room) => GetTeamArray(room, score);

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
        room.SetCustomProperty(time, (short)Math.Clamp(value, short.MinValue, short.MaxValue));
    }

    private static int[] GetTeamArray(Room room, string key)
    {
        // A copy: changing it goes through the server like any other update. The server sends this client's
        // updates back in order, so of its own values only the last unconfirmed ones are still on their way.
        var mine = Written(room, key);
        var onTheirWay = Math.Min(room.UnconfirmedWrites(key), mine.Count);
        mine.RemoveRange(0, mine.Count - onTheirWay);
        if (mine.Count > 0)
        {
            return (int[])mine[^1].Clone();
        }
        room.customProperties.TryGetValue(key, out var v);
        return v is int[] { Length: 2 } known ? (int[])known.Clone() : new int[2];
    }

    private static int[] AddTeamArray(Room room, string key, int teamIndex, int value)
    {
        var a = GetTeamArray(room, key);
        if ((uint)teamIndex >= (uint)a.Length)
        {
            Zarnok.Engine.Debug.LogError($"room property \"{key}\": there is no team {teamIndex}");
            return a;
        }
        a[teamIndex] += value;
        if (room.SetCustomProperty(key, a))
        {
            Written(room, key).Add((int[])a.Clone());
        }
        return a;
    }
}
