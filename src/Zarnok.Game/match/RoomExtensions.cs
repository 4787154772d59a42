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

    // What this client last wrote under each key of a room it is in, until the server speaks again: two kills in one
    // frame must add two, not write "known + 1" twice. Each write remembers the room's copy it was based on; any
    // update from the server replaces that copy, and from then on the room's copy is the truth again.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Room, Dictionary<string, (object? basis, int[] value)>> written = new();

    private static Dictionary<string, (object? basis, int[] value)> Written(Room room) =>
        written.GetValue(room, static _ => new Dictionary<string, (object?, int[])>(StringComparer.Ordinal));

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
        // A copy: changing it goes through the server like any other update. Counts only rise, so the larger of
        // the room's copy and this client's own unconfirmed write is the newest.
        room.customProperties.TryGetValue(key, out var v);
        var a = v is int[] { Length: 2 } known ? (int[])known.Clone() : new int[2];
        var mine = Written(room);
        if (mine.TryGetValue(key, out var w))
        {
            if (!ReferenceEquals(w.basis, v))
            {
                mine.Remove(key);
            }
            else
            {
                return (int[])w.value.Clone();
            }
        }
        return a;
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
        room.customProperties.TryGetValue(key, out var basis);
        room.SetCustomProperty(key, a);
        Written(room)[key] = (basis, (int[])a.Clone());
        return a;
    }
}
